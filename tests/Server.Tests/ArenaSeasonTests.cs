/*
 * Moves a manual clock across season ends and checks what the server answers before, at and after
 * them. The first test stays on one server: it collects places, a challenge key and an opponent
 * list during the season, jumps to FirstEnd, then shows that the old key and list are refused and
 * that each reward can be claimed once. The second restarts the server three times over one data
 * directory with a shared clock, so seasons and claims must come from stored data.
 */
using GameServer;
using static Server.Tests.ArenaClient;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The arena's seasons: their end, the roll that records each place's reward, and the claim.</summary>
public class ArenaSeasonTests
{
    // The tests' clock starts on 1 December 2026, 16:00 China time: the first season ends seven days on, at China midnight.
    static readonly DateTimeOffset FirstEnd = new(2026, 12, 8, 16, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Reward is the GET that shows the recorded place, Draw the POST that claims it. Both answer
    /// 201 when there is nothing to claim, be it before the first season end or after the claim.
    /// </summary>
    const string Reward = "moss_gate/get/pvp/season/reward", Draw = "moss_gate/draw/pvp/season/reward";

    [Fact]
    public async Task At_the_season_end_settling_answers_527_each_place_is_recorded_with_its_reward_and_claimed_once()
    {
        // The clock moves by more than a week, and a and b keep using their first tokens
        // throughout, so these must outlive it.
        await using var s = await StartAsync(LongTokens);
        var a = await s.ArenaPlayerAsync("device-a");
        var b = await s.ArenaPlayerAsync("device-b");
        s.SetScore(a.UserId, 3000);

        var none = await s.GetAsync(Reward, a.UserToken);
        Assert.Equal((201, FirstEnd.ToUnixTimeSeconds()), (Code(none), none.GetProperty("server_season_finish_time").GetInt64()));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, none.GetProperty("data").ValueKind);
        Assert.Equal(FirstEnd.ToUnixTimeSeconds().ToString(), (await s.GetInfoAsync(a.UserToken)).GetProperty("data").GetProperty("server_season_finish_time").GetString());
        // Read before the clock moves: after the roll, self_ranking refers to the new season and
        // could no longer be compared with the recorded place.
        int placeA = (await s.CountsAsync(a.UserToken, 1)).GetProperty("data").GetProperty("self_ranking").GetInt32();
        int placeB = (await s.CountsAsync(b.UserToken, 1)).GetProperty("data").GetProperty("self_ranking").GetInt32();
        // A key and an opponent list from the running season, kept for use after its end, when
        // both must be answered with 527.
        var key = await s.KeyAsync(a.UserToken);
        var oldList = (await s.ListAsync(b.UserToken, -1)).GetProperty("data")[0];

        // Lands exactly on the end, so that instant already counts as over.
        s.Clock.Advance(FirstEnd - s.Clock.GetUtcNow());
        var late = await s.PostFormAsync(Settle, a.UserToken, ("challenge_key", key), ("result_state", "1"));
        Assert.Equal((527, "赛季已结束"), (Code(late), late.GetProperty("msg").GetString()));
        var stale = await s.PostFormAsync(Challenge, b.UserToken, ("challenge_id", oldList.GetProperty("id").GetString()!), ("gear_id", "1"));
        Assert.Equal(527, Code(stale));

        var next = FirstEnd.AddDays(7).ToUnixTimeSeconds();
        foreach (var (who, place) in new[] { (a, placeA), (b, placeB) })
        {
            var open = await s.GetAsync(Reward, who.UserToken);
            Assert.Equal((200, next), (Code(open), open.GetProperty("server_season_finish_time").GetInt64()));
            var row = open.GetProperty("data");
            // Looks the reward up by place in the default options, with both ends of a range
            // included.
            var expected = new ServerOptions().ArenaSeasonRewards.First(r => place >= r.From && place <= r.To).Reward;
            Assert.Equal((who.UserId, place, expected), (row.GetProperty("id").GetString(), row.GetProperty("ranking").GetInt32(), row.GetProperty("reward_data").GetString()));

            var claim = await s.PostFormAsync(Draw, who.UserToken);
            Assert.Equal((200, place), (Code(claim), claim.GetProperty("data").GetProperty("ranking").GetInt32()));
            Assert.Equal(201, Code(await s.PostFormAsync(Draw, who.UserToken)));
            Assert.Equal(201, Code(await s.GetAsync(Reward, who.UserToken)));
        }
        Assert.Equal(next.ToString(), (await s.GetInfoAsync(a.UserToken)).GetProperty("data").GetProperty("server_season_finish_time").GetString());
        // The new season starts every player from 0; the bots keep their places.
        Assert.Equal(0, await s.ScoreAsync(a));
        Assert.Equal(ArenaBots.Count + 1, (await s.CountsAsync(a.UserToken, 1)).GetProperty("data").GetProperty("self_ranking").GetInt32());
        // A challenge opened in the new season settles normally, so the 527 above concerned the
        // old season's key and not the player.
        Assert.Equal(200, Code(await s.PostFormAsync(Settle, a.UserToken, ("challenge_key", await s.KeyAsync(a.UserToken)), ("result_state", "1"))));
    }

    [Fact]
    public async Task A_server_off_over_several_seasons_ends_the_next_season_after_now_and_claims_survive_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("gs_season_").FullName;
        // Created outside the servers and handed to each of them, so time carries on across the
        // restarts.
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 12, 1, 8, 0, 0, TimeSpan.Zero));
        try
        {
            Session a;
            await using (var s = await StartAsync(dir, o => { LongTokens(o); o.Clock = clock; }))
                a = await s.ArenaPlayerAsync("device-a");
            // From 1 December 08:00 UTC to 21 December 08:00. The ends on the 8th and 15th have
            // passed while no server ran, and the next is the 22nd at 16:00, FirstEnd plus 14
            // days. The reward must still be there to claim.
            clock.Advance(TimeSpan.FromDays(20));
            await using (var s = await StartAsync(dir, o => { LongTokens(o); o.Clock = clock; }))
            {
                var (_, again) = await s.LoginDeviceAsync("device-a");
                var open = await s.GetAsync(Reward, again.UserToken);
                Assert.Equal((200, FirstEnd.AddDays(14).ToUnixTimeSeconds()), (Code(open), open.GetProperty("server_season_finish_time").GetInt64()));
                Assert.Equal(200, Code(await s.PostFormAsync(Draw, again.UserToken)));
            }
            // Same directory and same time, but a new server: 201 shows that the claim was stored
            // and not just held in memory.
            await using (var s = await StartAsync(dir, o => { LongTokens(o); o.Clock = clock; }))
            {
                var (_, again) = await s.LoginDeviceAsync("device-a");
                Assert.Equal(201, Code(await s.PostFormAsync(Draw, again.UserToken)));
            }
        }
        finally
        {
            // Pooled connections can keep the database file open, which would make deleting the
            // directory fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
