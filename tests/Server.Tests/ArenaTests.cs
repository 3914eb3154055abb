using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The arena's fight settlement: a live user token, a well-formed key and result, and one settlement per key.</summary>
public class ArenaTests
{
    private const string Path = "/moss_gate/settlement/pvp/fight";

    private static KeyValuePair<string, string>[] Form(string key, string state) => [new("challenge_key", key), new("result_state", state)];

    [Fact]
    public async Task A_settled_fight_answers_its_reward_and_the_same_key_answers_already_settled_with_the_stored_result()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var (_, b) = await s.LoginDeviceAsync("device-b");

        var win = await s.PostAsync(Path, Form("k-1", "1"), a.UserToken);
        Assert.Equal(200, Code(win));
        Assert.Equal(GameServer.ArenaStore.WinReward, win.GetProperty("data").GetString());
        Assert.Equal(0, win.GetProperty("self_ranking").GetInt32());

        Assert.Equal((1, "结算成功"), (win.GetProperty("result_state").GetInt32(), win.GetProperty("msg").GetString()));

        // Asked again (a lost reply) with a loss this time: the first settlement stands, answered as a repeat.
        var again = await s.PostAsync(Path, Form("k-1", "2"), a.UserToken);
        Assert.Equal((201, "已经结算", 1), (Code(again), again.GetProperty("msg").GetString(), again.GetProperty("result_state").GetInt32()));
        Assert.Equal(GameServer.ArenaStore.WinReward, again.GetProperty("data").GetString());
        // Keys belong to their player: another player's "k-1" is a fight of its own.
        var other = await s.PostAsync(Path, Form("k-1", "2"), b.UserToken);
        Assert.Equal(GameServer.ArenaStore.LossReward, other.GetProperty("data").GetString());
    }

    [Theory]
    [InlineData("", "1", "challenge_key")]
    [InlineData("k'; DROP TABLE players;--", "1", "challenge_key")]
    [InlineData("k-2", "3", "result_state")]
    [InlineData("k-2", "", "result_state")]
    public async Task A_malformed_settlement_is_refused_naming_its_field(string key, string state, string field)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var reply = await s.PostAsync(Path, Form(key, state), a.UserToken);
        Assert.Equal(405, Code(reply));
        Assert.Equal(field, reply.GetProperty("field").GetString());
        // Nothing was stored: the well-formed key still settles as new.
        Assert.Equal(GameServer.ArenaStore.LossReward, (await s.PostAsync(Path, Form("k-2", "2"), a.UserToken)).GetProperty("data").GetString());
    }

    [Fact]
    public async Task A_settlement_without_a_live_user_token_is_refused()
    {
        await using var s = await StartAsync();
        Assert.Equal(401, Code(await s.PostAsync(Path, Form("k-1", "1"))));
        Assert.Equal(401, Code(await s.PostAsync(Path, Form("k-1", "1"), "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")));
    }
}
