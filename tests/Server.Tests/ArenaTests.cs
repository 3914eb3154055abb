/*
 * Drives the arena endpoints of a test server and checks the reply code, the data and what the
 * server still holds afterwards. All but the last test start a server of their own, so players,
 * scores and clock are not shared between them. The usual path is a player from ArenaPlayerAsync,
 * a list of five opponents from ListAsync, a challenge that names an opponent with its slot and
 * returns a key, a start that spends a challenge, and a settlement that pays for the key. Later
 * steps depend on earlier ones: a challenge is checked against the caller's current list, and a
 * settlement against the key's owner and age. Time moves only where a test advances s.Clock, and
 * SetScore changes places without a fight.
 */
using System.Text.Json;
using GameServer;
using static Server.Tests.ArenaClient;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The arena's counts, match list, opponent check, challenge and its settlement.</summary>
public class ArenaTests
{
    // The tests' clock starts at 16:00 China time; China-time midnight is 8 hours later.
    static readonly TimeSpan ToChinaMidnight = TimeSpan.FromHours(8);

    /// <summary>
    /// The code is asserted first, so a refused request fails here with its code and not with a
    /// missing data member. The total_times member is read as uses spent: it grows with a spend and
    /// stays put when uses are bought.
    /// </summary>
    static (int Free, int Spent, int Bought) Counts(JsonElement reply)
    {
        Assert.Equal(200, Code(reply));
        var d = reply.GetProperty("data");
        return (d.GetProperty("free_times").GetInt32(), d.GetProperty("total_times").GetInt32(), d.GetProperty("buy_times").GetInt32());
    }

    /// <summary>
    /// Kind 1 counts list refreshes, 3 free a day, and kind 2 counts challenges, 5 free a day. Both
    /// follow the same rules, so one body runs for the two and only the spending and buying
    /// requests differ.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    public async Task Counts_follow_buying_and_spending_refuse_a_spend_with_no_use_left_and_start_again_after_China_midnight(int kind, int free)
    {
        // The clock moves eight hours below while the same user token stays in use, hence the
        // LongTokens setting.
        await using var s = await StartAsync(LongTokens);
        var a = await s.ArenaPlayerAsync("device-a");
        Assert.Equal((free, 0, 0), Counts(await s.CountsAsync(a.UserToken, kind)));

        // A challenge is spent by starting a fight, and a second start of the same key spends
        // nothing, so kind 2 fetches a fresh key for each spend. Unwrap turns the nested task into
        // one that ends with the reply of the start.
        Task<JsonElement> Spend() => kind == 1
            ? s.PostFormAsync("moss_gate/deplete/flush/times", a.UserToken)
            : s.KeyAsync(a.UserToken).ContinueWith(k => s.PostFormAsync(Start, a.UserToken, ("challenge_key", k.Result))).Unwrap();
        for (int i = 0; i < free; i++) Assert.Equal(200, Code(await Spend()));
        // With the free uses gone and none bought the spend answers 522, and the counts read next
        // show that the refusal was not added to the spent figure.
        Assert.Equal(522, Code(await Spend()));
        Assert.Equal((free, free, 0), Counts(await s.CountsAsync(a.UserToken, kind)));

        var buy = kind == 1 ? "moss_gate/add/flush/times" : "moss_gate/add/challenge/times";
        Assert.Equal(200, Code(await s.PostFormAsync(buy, a.UserToken)));
        Assert.Equal(200, Code(await s.PostFormAsync(buy, a.UserToken)));
        // Buying raises only the third figure. For kind 1 this is (3, 3, 2), which leaves 3 + 2 -
        // 3 = 2 uses, so the next spend passes and gives (3, 4, 2).
        Assert.Equal((free, free, 2), Counts(await s.CountsAsync(a.UserToken, kind)));
        Assert.Equal(200, Code(await Spend()));
        Assert.Equal((free, free + 1, 2), Counts(await s.CountsAsync(a.UserToken, kind)));

        // One second before midnight the counts must still stand; the next second brings the new
        // day. The reset clears the bought uses too, including the one not yet spent: kind 1 goes
        // from (3, 4, 2) to (3, 0, 0).
        s.Clock.Advance(ToChinaMidnight - TimeSpan.FromSeconds(1));
        Assert.Equal((free, free + 1, 2), Counts(await s.CountsAsync(a.UserToken, kind)));
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((free, 0, 0), Counts(await s.CountsAsync(a.UserToken, kind)));
        Assert.Equal(200, Code(await Spend()));
        Assert.Equal((free, 1, 0), Counts(await s.CountsAsync(a.UserToken, kind)));
    }

    [Fact]
    public async Task A_figure_past_what_the_client_reads_shows_as_its_largest_on_the_arena_rows()
    {
        await using var s = await StartAsync();
        var p = await s.ArenaPlayerAsync("device-huge");
        // Both figures lie above int.MaxValue, 2147483647, yet the upload itself is accepted: the
        // limit applies to what the rows show.
        Assert.Equal(200, Code(await s.UpdateAsync(p.UserToken, ("total_power", "3000000000"), ("pvp_power", "5000000000"))));
        var board = await s.GetAsync("moss_gate/get/pvp/rank/info", p.UserToken);
        // Single also fails when the player is missing from the board or stands on it twice.
        var row = board.GetProperty("data").EnumerateArray().Single(r => r.GetProperty("id").GetString() == p.UserId);
        // The client reads 32-bit members: a larger number would make it refuse the whole list.
        Assert.Equal((int.MaxValue, int.MaxValue), (row.GetProperty("total_power").GetInt32(), row.GetProperty("pvp_power").GetInt32()));
    }

    [Fact]
    public async Task A_list_is_kept_for_its_ranking_and_made_again_after_a_spent_refresh_or_a_changed_place()
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        var self = (await s.CountsAsync(a.UserToken, 1)).GetProperty("data").GetProperty("self_ranking").GetInt32();
        // A new player stands behind all the bots, so with one player on the server its place is
        // the number of bots plus one.
        Assert.Equal(ArenaBots.Count + 1, self);

        // A ranking of -1 matches no place, so the server has to answer with a list. Passing the
        // real place asks whether the list already held is still good.
        var first = await s.ListAsync(a.UserToken, -1);
        Assert.Equal(200, Code(first));
        Assert.Equal(self, first.GetProperty("self_ranking").GetInt32());
        var rows = first.GetProperty("data").EnumerateArray().ToList();
        Assert.Equal([1, 2, 3, 4, 5], rows.Select(r => r.GetProperty("gear_id").GetInt32()));
        Assert.All(rows, r => Assert.True(r.GetProperty("ranking").GetInt32() < self + 4 && !r.GetProperty("isPlayer").GetBoolean()));
        // The rows come in order of place, so slot 1 holds the best placed opponent and slot 5 the
        // worst placed. Other tests rely on this when they take the first or last row.
        Assert.Equal(rows.Select(r => r.GetProperty("ranking").GetInt32()).Order(), rows.Select(r => r.GetProperty("ranking").GetInt32()));

        // The place has not changed and no refresh was spent, so the answer is 521 with null data:
        // the caller keeps the list it has.
        var same = await s.ListAsync(a.UserToken, self);
        Assert.Equal((521, JsonValueKind.Null), (Code(same), same.GetProperty("data").ValueKind));

        // Spending a refresh gives up the held list, so the same ranking that just got 521 now
        // gets a new list. That works once per refresh, as the second request shows.
        Assert.Equal(200, Code(await s.PostFormAsync("moss_gate/deplete/flush/times", a.UserToken)));
        Assert.Equal(200, Code(await s.ListAsync(a.UserToken, self)));
        Assert.Equal(521, Code(await s.ListAsync(a.UserToken, self)));

        // A place won since the list was made: the old ranking no longer holds.
        s.SetScore(a.UserId, 100_000);
        // The request still carries the old place. The mismatch with the current one is what
        // brings a new list, and the reply carries the new place, 1.
        var moved = await s.ListAsync(a.UserToken, self);
        Assert.Equal((200, 1), (Code(moved), moved.GetProperty("self_ranking").GetInt32()));
    }

    /// <summary>
    /// Both other players start with the same score as the caller, so they differ for the draw only
    /// in having a line-up.
    /// </summary>
    [Fact]
    public async Task Players_with_a_stored_line_up_come_first_in_a_list_and_a_player_without_one_is_no_opponent()
    {
        await using var s = await StartAsync();
        var bare = await s.ArenaPlayerAsync("bare", lineUp: false);
        var armed = await s.ArenaPlayerAsync("armed");
        var a = await s.ArenaPlayerAsync("device-a");
        // Lists are drawn at random, so one good draw could be luck; four draws make a wrong
        // preference more likely to show.
        for (int i = 0; i < 4; i++)
        {
            var ids = (await s.ListAsync(a.UserToken, -1)).GetProperty("data").EnumerateArray().Select(r => r.GetProperty("id").GetString()).ToList();
            Assert.Contains(armed.UserId, ids);
            Assert.DoesNotContain(bare.UserId, ids);
        }
    }

    /// <summary>
    /// The opponent's data comes from the record it uploaded, so the record mixes readable and
    /// unreadable values to show that a bad value is replaced by a default and does not fail the
    /// challenge.
    /// </summary>
    [Fact]
    public async Task The_challenge_hands_out_the_opponents_stored_line_up_levels_worn_equipment_and_player_level()
    {
        await using var s = await StartAsync();
        var (_, b) = await s.LoginDeviceAsync("opponent");
        // Hero ids appear as a number (301), as a string ("104") and as 0, an empty position that
        // must yield no hero. Item 8 is owned but worn by nobody, so it must not be handed out
        // with items 7 and 9.
        var record = """
            {"HeroUp":301,"HeroUp_1":0,"HeroUp_2":"104","HeroLevel301":"3,40","HeroLevel104":"oops",
             "eqmgr.hero_301":"[{\"type\":1,\"id\":7},{\"type\":2,\"id\":9}]","eqmgr.hero_104":"not json",
             "eqmgr":"[{\"id\":7,\"ConfigId\":1001,\"grade\":2,\"level\":5},{\"id\":8,\"ConfigId\":1002},{\"id\":9,\"ConfigId\":2001}]",
             "PlayerLevelManager._level":12}
            """;
        Assert.Equal(200, Code(await s.UpdateAsync(b.UserToken, ("up_insert_data", record), ("pvp_power", "4321"))));
        Assert.Equal(200, Code(await s.PostFormAsync("moss_gate/unlock/user/pvp", b.UserToken)));
        // A score of 10 puts the opponent just above a new player, and the same figure is expected
        // back as pvp_score at the end.
        s.SetScore(b.UserId, 10);
        var a = await s.ArenaPlayerAsync("device-a");

        var list = await s.ListAsync(a.UserToken, -1);
        var row = list.GetProperty("data").EnumerateArray().Single(r => r.GetProperty("id").GetString() == b.UserId);
        // The slot is taken from the row because the draw decides where the opponent lands, and
        // the challenge is refused when id and slot do not belong together.
        var reply = await s.PostFormAsync(Challenge, a.UserToken, ("challenge_id", b.UserId), ("gear_id", row.GetProperty("gear_id").ToString()));
        Assert.Equal(200, Code(reply));
        Assert.Equal(32, reply.GetProperty("challenge_key").GetString()!.Length);
        Assert.Equal("玩家" + b.UserId, reply.GetProperty("server_user_nickname").GetString());
        var data = reply.GetProperty("data");
        // The equipment ids are joined into one string because a tuple compares a list inside it
        // by reference; as text the heroes can be compared by value, order included.
        var heroes = data.GetProperty("heros").EnumerateArray()
            .Select(h => (h.GetProperty("id").GetInt32(), h.GetProperty("level").GetString(), string.Join(",", h.GetProperty("equipments").EnumerateArray().Select(e => e.GetInt32()))))
            .ToList();
        // An unreadable level is the first; an unreadable slot list wears nothing.
        Assert.Equal([(301, "3,40", "7,9"), (104, "1,1", "")], heroes);
        // Only items worn by a hero of the line-up remain, so item 8 is gone. Item 7 keeps the
        // grade it had in the uploaded record.
        Assert.Equal([7, 9], data.GetProperty("equipments").EnumerateArray().Select(e => e.GetProperty("id").GetInt32()));
        Assert.Equal(2, data.GetProperty("equipments")[0].GetProperty("grade").GetInt32());
        Assert.Equal((12, 4321, 10), (data.GetProperty("playerLevel").GetInt32(), data.GetProperty("pvp_power").GetInt32(), data.GetProperty("pvp_score").GetInt32()));
    }

    /// <summary>
    /// The id and the slot must both match the caller's own list. Each refusal below breaks that
    /// rule in a different way.
    /// </summary>
    [Fact]
    public async Task A_challenge_of_an_opponent_not_at_that_slot_of_the_callers_list_is_refused()
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        var b = await s.ArenaPlayerAsync("device-b");
        // No list has been drawn yet, so there is no slot to match, whoever the id names.
        Assert.Equal(404, Code(await s.PostFormAsync(Challenge, a.UserToken, ("challenge_id", "1"), ("gear_id", "1"))));
        var rows = (await s.ListAsync(a.UserToken, -1)).GetProperty("data").EnumerateArray().ToList();
        string Id(int gear) => rows[gear - 1].GetProperty("id").GetString()!;
        // The opponent is on the list but stands in slot 1, not 2.
        Assert.Equal(404, Code(await s.PostFormAsync(Challenge, a.UserToken, ("challenge_id", Id(1)), ("gear_id", "2"))));
        // The same pair is valid for the first player, but the second has drawn no list of its
        // own.
        Assert.Equal(404, Code(await s.PostFormAsync(Challenge, b.UserToken, ("challenge_id", Id(1)), ("gear_id", "1"))));
        // The bots' ids run from 1 to their count, and a list has five rows, so the first id not
        // on it names a real bot that was simply not drawn.
        var notListed = Enumerable.Range(1, ArenaBots.Count).Select(i => i.ToString()).First(id => rows.All(r => r.GetProperty("id").GetString() != id));
        Assert.Equal(404, Code(await s.PostFormAsync(Challenge, a.UserToken, ("challenge_id", notListed), ("gear_id", "1"))));
        // A matching pair passes, which shows that the earlier refusals came from the mismatch and
        // did not use up the list.
        Assert.Equal(200, Code(await s.PostFormAsync(Challenge, a.UserToken, ("challenge_id", Id(2)), ("gear_id", "2"))));
    }

    [Fact]
    public async Task The_check_answers_204_with_the_new_holder_who_then_takes_the_slot_and_205_while_someone_else_fights_the_opponent()
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        // Without a line-up this player is not offered as an opponent, so it can fight and change
        // places without turning up in the first player's list.
        var b = await s.ArenaPlayerAsync("device-b", lineUp: false);
        var rows = (await s.ListAsync(a.UserToken, -1)).GetProperty("data").EnumerateArray().ToList();
        // The last row is slot 5, the slot the new holder is expected to take over further down.
        var last = rows[^1];
        string id = last.GetProperty("id").GetString()!;
        int place = last.GetProperty("ranking").GetInt32();
        string Check(int at, string who) => $"moss_gate/check/pvp/rank/info?ranking={at}&rank_user_id={who}";

        var ok = await s.GetAsync(Check(place, id), a.UserToken);
        Assert.Equal((200, id), (Code(ok), ok.GetProperty("data").GetProperty("id").GetString()));

        // Another player fights the opponent: busy until that fight is settled or its key expires. Lists are drawn
        // at random from the places around, so the other player asks again until its list shares one with a's.
        JsonElement? found = null;
        for (int tries = 0; tries < 40 && found == null; tries++)
        {
            var bReply = await s.ListAsync(b.UserToken, -1);
            Assert.Equal(200, Code(bReply));
            foreach (var r in bReply.GetProperty("data").EnumerateArray())
                if (found == null && rows.Any(x => x.GetProperty("id").GetString() == r.GetProperty("id").GetString())) found = r;
        }
        // Failing with its own message keeps an unlucky series of draws apart from a wrong answer
        // by the server.
        var shared = found ?? throw new Xunit.Sdk.XunitException("no list of the other player shared an opponent in 40 draws");
        string sharedId = shared.GetProperty("id").GetString()!;
        int sharedPlace = shared.GetProperty("ranking").GetInt32();
        // The challenge alone makes the opponent busy; no start is sent for this key.
        var bKey = (await s.PostFormAsync(Challenge, b.UserToken, ("challenge_id", sharedId), ("gear_id", shared.GetProperty("gear_id").ToString()))).GetProperty("challenge_key").GetString()!;
        var busy = await s.GetAsync(Check(sharedPlace, sharedId), a.UserToken);
        Assert.Equal((205, sharedId), (Code(busy), busy.GetProperty("data").GetProperty("id").GetString()));
        // Settled as a loss on purpose: a loss adds no score, so the places stay as they were and
        // the next check of the same place can answer 200.
        Assert.Equal(200, Code(await s.PostFormAsync(Settle, b.UserToken, ("challenge_key", bKey), ("result_state", "2"))));
        Assert.Equal(200, Code(await s.GetAsync(Check(sharedPlace, sharedId), a.UserToken)));

        // A player above them all pushes everyone down a place: the place now holds the one that was above it.
        s.SetScore(b.UserId, 100_000);
        var changed = await s.GetAsync(Check(place, id), a.UserToken);
        Assert.Equal(204, Code(changed));
        var holder = changed.GetProperty("data");
        Assert.NotEqual(id, holder.GetProperty("id").GetString());
        // The new holder is reported with the slot of the opponent it replaces, 5. The two
        // challenges that follow show that the stored list changed with it: the holder is accepted
        // at slot 5 and the former opponent is refused there.
        Assert.Equal((place, 5), (holder.GetProperty("ranking").GetInt32(), holder.GetProperty("gear_id").GetInt32()));
        Assert.Equal(200, Code(await s.PostFormAsync(Challenge, a.UserToken, ("challenge_id", holder.GetProperty("id").GetString()!), ("gear_id", "5"))));
        Assert.Equal(404, Code(await s.PostFormAsync(Challenge, a.UserToken, ("challenge_id", id), ("gear_id", "5"))));
        // No one stands at place 10000, so there is no holder to report and the answer is 404, not
        // 204.
        Assert.Equal(404, Code(await s.GetAsync(Check(10_000, id), a.UserToken)));
    }

    // The check wrote whoever held the asked place into the caller's list: asked about the top place (or the caller's
    // own), it listed that holder (or the caller), and the challenge trusted the slot: a key, and the largest win.
    [Theory]
    [InlineData("top")]
    [InlineData("self")]
    public async Task The_check_lists_no_holder_outside_the_lists_window_nor_the_caller_and_the_challenge_takes_only_the_list(string asked)
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        var list = await s.ListAsync(a.UserToken, -1);
        int self = list.GetProperty("self_ranking").GetInt32();
        var first = list.GetProperty("data")[0];
        string listed = first.GetProperty("id").GetString()!;
        // The top place must lie outside the drawn list, or the "top" case would ask about an
        // opponent the caller may challenge.
        Assert.True(first.GetProperty("ranking").GetInt32() > 1);
        var top = (await s.GetAsync("moss_gate/get/pvp/rank/info", a.UserToken)).GetProperty("data")[0].GetProperty("id").GetString()!;
        // Each case pairs a place with the one who really holds it, while the request names the
        // listed opponent. The two differ, so the check has to answer with the holder.
        var (place, holder) = asked == "top" ? (1, top) : (self, a.UserId);

        var check = await s.GetAsync($"moss_gate/check/pvp/rank/info?ranking={place}&rank_user_id={listed}", a.UserToken);
        Assert.Equal(204, Code(check));
        // The holder is still reported, but gear_id 0 says that it was given no slot in the list.
        Assert.Equal((holder, 0), (check.GetProperty("data").GetProperty("id").GetString(), check.GetProperty("data").GetProperty("gear_id").GetInt32()));
        Assert.Equal(404, Code(await s.PostFormAsync(Challenge, a.UserToken, ("challenge_id", holder), ("gear_id", "1"))));
        // The slot still holds the opponent it was drawn with.
        Assert.Equal(200, Code(await s.PostFormAsync(Challenge, a.UserToken, ("challenge_id", listed), ("gear_id", "1"))));
    }

    /// <summary>
    /// The spent refresh takes effect at once, before a new list is asked for: the opponent and
    /// slot that were valid a moment ago are refused.
    /// </summary>
    [Fact]
    public async Task A_list_given_up_for_a_refresh_names_no_opponent_to_challenge()
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        var first = (await s.ListAsync(a.UserToken, -1)).GetProperty("data")[0];
        Assert.Equal(200, Code(await s.PostFormAsync("moss_gate/deplete/flush/times", a.UserToken)));
        Assert.Equal(404, Code(await s.PostFormAsync(Challenge, a.UserToken, ("challenge_id", first.GetProperty("id").GetString()!), ("gear_id", "1"))));
    }

    /// <summary>
    /// Follows one key through start, repeated start, settlement and repeated settlement, then
    /// settles a second key that was never started.
    /// </summary>
    [Fact]
    public async Task A_won_fight_pays_the_score_of_the_opponents_place_once_and_answers_a_repeat_with_the_stored_result()
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        var list = await s.ListAsync(a.UserToken, -1);
        int self = list.GetProperty("self_ranking").GetInt32();
        var top = list.GetProperty("data")[0];
        var key = (await s.PostFormAsync(Challenge, a.UserToken, ("challenge_id", top.GetProperty("id").GetString()!), ("gear_id", "1"))).GetProperty("challenge_key").GetString()!;
        // The expected score is worked out with the server's own rule from the two places shown in
        // the list, before the fight changes them.
        int gained = ArenaStore.WinScore(self, top.GetProperty("ranking").GetInt32());
        Assert.Equal(200, Code(await s.PostFormAsync(Start, a.UserToken, ("challenge_key", key))));
        // A repeated start answers 201 and spends nothing more, which the count of 1 further down
        // confirms.
        Assert.Equal(201, Code(await s.PostFormAsync(Start, a.UserToken, ("challenge_key", key))));

        var win = await s.PostFormAsync(Settle, a.UserToken, ("challenge_key", key), ("result_state", "1"));
        Assert.Equal((200, "结算成功", 1), (Code(win), win.GetProperty("msg").GetString(), win.GetProperty("result_state").GetInt32()));
        // The reward is a list of id,amount pairs parted by a bar. The amount of the first pair is
        // the score won, and it equals the whole score below because the player started with none.
        Assert.Equal($"4,{gained}|1,500", win.GetProperty("data").GetString());
        Assert.Equal(gained, await s.ScoreAsync(a));
        Assert.Equal(await PlaceAsync(s, a), win.GetProperty("self_ranking").GetInt32());

        // Asked again (a lost reply) with a loss this time: the first settlement stands and nothing more is paid.
        var again = await s.PostFormAsync(Settle, a.UserToken, ("challenge_key", key), ("result_state", "2"));
        Assert.Equal((201, "已经结算", 1), (Code(again), again.GetProperty("msg").GetString(), again.GetProperty("result_state").GetInt32()));
        Assert.Equal(win.GetProperty("data").GetString(), again.GetProperty("data").GetString());
        Assert.Equal(gained, await s.ScoreAsync(a));
        // One challenge spent for the fight, at its start.
        Assert.Equal(1, (await s.CountsAsync(a.UserToken, 2)).GetProperty("data").GetProperty("total_times").GetInt32());

        // The second fight is settled as a loss without a start. The score stays the same and the
        // spent count goes from 1 to 2, so leaving out the start does not save a challenge.
        var lossKey = await s.KeyAsync(a.UserToken);
        var loss = await s.PostFormAsync(Settle, a.UserToken, ("challenge_key", lossKey), ("result_state", "2"));
        Assert.Equal((200, ArenaStore.LossReward), (Code(loss), loss.GetProperty("data").GetString()));
        Assert.Equal(gained, await s.ScoreAsync(a));
        // Its start never arrived: the settlement spent the challenge.
        Assert.Equal(2, (await s.CountsAsync(a.UserToken, 2)).GetProperty("data").GetProperty("total_times").GetInt32());
    }

    /// <summary>
    /// Reads the place from the ranking board, so the place named in a settlement reply is compared
    /// with a second source.
    /// </summary>
    static async Task<int> PlaceAsync(TestServer s, Session p) =>
        (await s.GetAsync("moss_gate/get/pvp/rank/info", p.UserToken)).GetProperty("self_ranking").GetInt32();

    [Fact]
    public async Task Thirty_two_concurrent_settlements_of_one_key_pay_once()
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        var key = await s.KeyAsync(a.UserToken);
        // Wins and losses alternate, 16 of each, so a late settlement with the other result would
        // show up as a different reward or score.
        var replies = await Task.WhenAll(Enumerable.Range(0, 32).Select(i =>
            s.PostFormAsync(Settle, a.UserToken, ("challenge_key", key), ("result_state", i % 2 == 0 ? "1" : "2"))));
        // One request settles the key and the other 31 get 201 with the same reward text,
        // whichever result they sent themselves.
        Assert.Equal(1, replies.Count(r => Code(r) == 200));
        Assert.Equal(31, replies.Count(r => Code(r) == 201));
        var first = replies.Single(r => Code(r) == 200);
        Assert.All(replies, r => Assert.Equal(first.GetProperty("data").GetString(), r.GetProperty("data").GetString()));
        // Either result may come first. For a win the score is cut out of the reward: "4,30|1,500"
        // gives "4,30" and then 30. A loss must leave the score at 0.
        long expected = first.GetProperty("result_state").GetInt32() == 1 ? long.Parse(first.GetProperty("data").GetString()!.Split('|')[0].Split(',')[1]) : 0;
        Assert.Equal(expected, await s.ScoreAsync(a));
    }

    /// <summary>
    /// Foreign is a key issued to another player, Expired one issued to the caller but too old, and
    /// Unknown one that was not issued at all.
    /// </summary>
    public enum BadKey { Unknown, Foreign, Expired }

    [Theory]
    [InlineData(BadKey.Unknown)]
    [InlineData(BadKey.Foreign)]
    [InlineData(BadKey.Expired)]
    public async Task A_key_the_server_did_not_issue_to_the_caller_or_one_expired_is_refused_and_pays_nothing(BadKey kind)
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        var b = await s.ArenaPlayerAsync("device-b");
        var key = kind switch
        {
            BadKey.Unknown => "k-never-issued",
            BadKey.Foreign => await s.KeyAsync(b.UserToken),
            _ => await s.KeyAsync(a.UserToken),
        };
        // One second past the thirty minutes. The test after this one settles at exactly thirty,
        // so together they fix the limit as inclusive.
        if (kind == BadKey.Expired) s.Clock.Advance(TimeSpan.FromMinutes(30) + TimeSpan.FromSeconds(1));

        var start = await s.PostFormAsync(Start, a.UserToken, ("challenge_key", key));
        var settle = await s.PostFormAsync(Settle, a.UserToken, ("challenge_key", key), ("result_state", "1"));
        // The three kinds get the same code and message, so the reply does not tell whether a key
        // exists for someone else.
        Assert.Equal((404, "挑战不存在"), (Code(start), start.GetProperty("msg").GetString()));
        Assert.Equal((404, "挑战不存在"), (Code(settle), settle.GetProperty("msg").GetString()));
        Assert.Equal(0, await s.ScoreAsync(a));
        // The refused start and settlement spent no challenge either.
        Assert.Equal(0, (await s.CountsAsync(a.UserToken, 2)).GetProperty("data").GetProperty("total_times").GetInt32());
        // A stranger's attempt must not use the key up: its owner can still settle it.
        if (kind == BadKey.Foreign)
            Assert.Equal(200, Code(await s.PostFormAsync(Settle, b.UserToken, ("challenge_key", key), ("result_state", "1"))));
    }

    /// <summary>
    /// Thirty minutes to the second is the last moment a key is accepted.
    /// </summary>
    [Fact]
    public async Task A_key_settles_within_its_thirty_minutes()
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        var key = await s.KeyAsync(a.UserToken);
        s.Clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal(200, Code(await s.PostFormAsync(Settle, a.UserToken, ("challenge_key", key), ("result_state", "1"))));
    }

    /// <summary>
    /// The form is checked before the key is looked up: "k-2" was not issued, yet the answer is 405
    /// for the bad result_state and not 404 for the key. Only 1 and 2 are used as results, so 3 and
    /// an empty value are refused.
    /// </summary>
    [Theory]
    [InlineData("", "1", "challenge_key")]
    [InlineData("k'; DROP TABLE players;--", "1", "challenge_key")]
    [InlineData("k-2", "3", "result_state")]
    [InlineData("k-2", "", "result_state")]
    public async Task A_malformed_settlement_is_refused_naming_its_field(string key, string state, string field)
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        var reply = await s.PostFormAsync(Settle, a.UserToken, ("challenge_key", key), ("result_state", state));
        Assert.Equal((405, field), (Code(reply), reply.GetProperty("field").GetString()));
    }

    /// <summary>
    /// A missing times_type is treated like a bad one. For ranking, -1 is a valid request for a
    /// list, so -2 is the first negative value refused. The escaped rank_user_id reads 1' OR 1=1
    /// once decoded.
    /// </summary>
    [Theory]
    [InlineData("get/common/used/info?times_type=-1", "times_type")]
    [InlineData("get/common/used/info?times_type=3", "times_type")]
    [InlineData("get/common/used/info", "times_type")]
    [InlineData("get/challenge/pvp/rank/info?refresh_type=1&ranking=abc", "ranking")]
    [InlineData("get/challenge/pvp/rank/info?refresh_type=1&ranking=-2", "ranking")]
    [InlineData("get/challenge/pvp/rank/info?refresh_type=7&ranking=1", "refresh_type")]
    [InlineData("check/pvp/rank/info?ranking=x&rank_user_id=1", "ranking")]
    [InlineData("check/pvp/rank/info?ranking=1&rank_user_id=1%27%20OR%201%3D1", "rank_user_id")]
    [InlineData("check/pvp/rank/info?ranking=1&rank_user_id=-5", "rank_user_id")]
    public async Task A_bad_query_value_answers_405_naming_its_field(string pathAndQuery, string field)
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        var reply = await s.GetAsync("moss_gate/" + pathAndQuery, a.UserToken);
        Assert.Equal((405, field), (Code(reply), reply.GetProperty("field").GetString()));
    }

    /// <summary>
    /// Each row holds the path, the form field to overwrite and the text put in it.
    /// </summary>
    public static TheoryData<string, string, string> InjectedForms => new()
    {
        { "challenge/pvp/player", "challenge_id", "1; DROP TABLE arena_players;--" },
        { "challenge/pvp/player", "gear_id", "1 OR 1=1" },
        { "deplete/challenge/times", "challenge_key", "x' OR '1'='1" },
        { "settlement/pvp/fight", "challenge_key", "'); DELETE FROM arena_challenges;--" },
        { "settlement/pvp/fight", "result_state", "1; UPDATE arena_players SET pvp_score = 99999" },
    };

    [Theory]
    [MemberData(nameof(InjectedForms))]
    public async Task Sql_in_a_form_field_is_refused_naming_it_and_touches_nothing(string path, string field, string text)
    {
        await using var s = await StartAsync();
        var a = await s.ArenaPlayerAsync("device-a");
        var list = (await s.ListAsync(a.UserToken, -1)).GetProperty("data");
        var key = await s.KeyAsync(a.UserToken, 2);
        // The fields of all the paths are sent together with valid values, so the one overwritten
        // next is the only cause for a refusal.
        var fields = new Dictionary<string, string>
        {
            ["challenge_id"] = list[0].GetProperty("id").GetString()!, ["gear_id"] = "1", ["challenge_key"] = key, ["result_state"] = "1",
        };
        fields[field] = text;
        // Without a token the answer is 401, so the caller is checked before the fields are.
        var reply = await s.PostAsync("moss_gate/" + path, fields);
        Assert.Equal(401, Code(reply));
        reply = await s.PostAsync("moss_gate/" + path, fields, a.UserToken);
        Assert.Equal((405, field), (Code(reply), reply.GetProperty("field").GetString()));
        // The score is still 0, the board still holds the bots and the one player, and the key can
        // still be settled, so the tables named in the texts are intact.
        Assert.Equal(0, await s.ScoreAsync(a));
        Assert.Equal(ArenaBots.Count + 1, (await s.GetAsync("moss_gate/get/pvp/rank/info", a.UserToken)).GetProperty("data").GetArrayLength());
        Assert.Equal(200, Code(await s.PostFormAsync(Settle, a.UserToken, ("challenge_key", key), ("result_state", "2"))));
    }

    [Fact]
    public async Task A_nickname_holding_sql_is_shown_as_plain_text_on_the_arena_rows()
    {
        await using var s = await StartAsync();
        var b = await s.ArenaPlayerAsync("device-b");
        const string name = "x'); DROP TABLE arena_players;--";
        // The nickname is written straight to the table, so the test covers how a stored name is
        // read and shown, whatever a request would accept. It is bound as a parameter and
        // therefore stored letter for letter.
        using (var c = s.Host.Database.Connect())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "UPDATE players SET nickname = $n WHERE id = $id";
            cmd.Parameters.AddWithValue("$n", name);
            cmd.Parameters.AddWithValue("$id", long.Parse(b.UserId));
            cmd.ExecuteNonQuery();
        }
        var a = await s.ArenaPlayerAsync("device-a");
        var row = (await s.GetAsync("moss_gate/get/pvp/rank/info", a.UserToken)).GetProperty("data").EnumerateArray().Single(r => r.GetProperty("id").GetString() == b.UserId);
        Assert.Equal(name, row.GetProperty("server_user_nickname").GetString());
    }

    /// <summary>
    /// Compares the server's built-in bots and season rewards with the game's own tables, so a
    /// change on one side only fails here. No server is started.
    /// </summary>
    [Fact]
    public async Task The_bots_line_ups_hold_only_enabled_heroes_of_the_games_hero_table_and_their_scores_reach_every_dan_band()
    {
        // The tests run from a build folder, so the search climbs until it finds the folder with
        // the solution file, where the assets lie.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "TieBi.sln"))) dir = Path.GetDirectoryName(dir)!;
        // The first three lines are skipped as headings. In the rest the first column is the hero
        // id, and a last column of 1 marks the hero as enabled.
        var enabled = File.ReadAllLines(Path.Combine(dir, "assets", "StreamingAssets", "武将说明.csv")).Skip(3)
            .Select(l => l.Split(',')).Where(c => c[^1] == "1").Select(c => int.Parse(c[0])).ToHashSet();
        Assert.All(ArenaBots.All, b => Assert.All(b.Heroes, h => Assert.Contains(h.Hero, enabled)));
        // No hero may stand twice in one line-up.
        Assert.All(ArenaBots.All, b => Assert.Equal(b.Heroes.Count, b.Heroes.Select(h => h.Hero).Distinct().Count()));
        var scores = ArenaBots.All.Select(b => b.Score).ToList();
        // The lowest score must be at most 100 and the highest above 3500; on failure the message
        // lists the scores.
        Assert.True(scores.Min() <= 100 && scores.Max() > 3500, string.Join(",", scores));

        // And the season rewards are the game's table.
        var table = File.ReadAllLines(Path.Combine(dir, "assets", "StreamingAssets", "pvp赛季奖励.csv")).Skip(3)
            .Select(l => l.Split("\",\"")).Select(p => (p[0].Trim('"'), p[1].Trim('"'))).ToList();
        // The cells are quoted and contain commas themselves, so rows are split at the
        // quote-comma-quote between cells: "1,3","4,50" gives 1,3 and 4,50. The comparison covers
        // order as well as content.
        Assert.Equal(table, new ServerOptions().ArenaSeasonRewards.Select(r => ($"{r.From},{r.To}", r.Reward)));
    }
}
