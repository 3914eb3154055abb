/*
 * Drives the rank, nickname and version-check endpoints over HTTP against a server that each test
 * starts for itself, and checks the JSON replies. The board tests make players with PlayerAsync,
 * give them figures with ReachAsync and read the result with BoardAsync; PathOf, FigureOf and
 * ReachAsync switch on Board, so one theory body can cover the four boards. Order matters: a
 * player's first upload fixes the base of the daily board, and the order of later uploads decides
 * ties. The server's clock is moved by hand, so a test chooses when the day changes.
 */
using System.Text.Json;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The four figure boards, their unlock, the nickname change and the client version check.</summary>
public class LeaderBoardTests
{
    /// <summary>
    /// UnifyLevel has no arm of its own in the switches on Board but takes the default one. A
    /// member added here would therefore be tested as UnifyLevel until PathOf, FigureOf and
    /// ReachAsync each name it.
    /// </summary>
    public enum Board { TotalPower, HeroPower, DailyMainLevel, UnifyLevel }

    private static string PathOf(Board b) => b switch
    {
        Board.TotalPower => "/moss_gate/get/total/power/rank/info",
        Board.HeroPower => "/moss_gate/get/general/power/rank/info",
        Board.DailyMainLevel => "/moss_gate/get/game/level/rank/info",
        _ => "/moss_gate/get/unify/game/level/rank/info",
    };

    /// <summary>The member a board ranks by.</summary>
    private static string FigureOf(Board b) => b switch
    {
        Board.TotalPower => "total_power",
        Board.HeroPower => "general_highest_power",
        Board.DailyMainLevel => "game_level",
        _ => "unify_country_game_level",
    };

    // Every player's first upload sets this main level, so the daily board counts from it.
    private const int StartLevel = 100;

    /// <summary>
    /// Logs the device in and uploads GameLevel 100, so that a later 100 + n shows as n on the
    /// daily board. With unlock false the player can hold figures but has no place on a board, and
    /// its own ranking reads 0.
    /// </summary>
    private static async Task<Session> PlayerAsync(TestServer s, string device, bool unlock = true)
    {
        var (_, p) = await s.LoginDeviceAsync(device);
        // This upload has to come before any other that carries a level, because the daily gain is
        // counted from it.
        Assert.Equal(200, Code(await s.UpdateAsync(p.UserToken, ("up_insert_data", $$"""{"GameLevel":{{StartLevel}}}"""))));
        if (unlock)
            Assert.Equal(200, Code(await s.PostAsync("/moss_gate/unlock/user/rank", [], p.UserToken)));
        return p;
    }

    /// <summary>Uploads what puts <paramref name="value"/> on the board, as the client's save upload carries it.</summary>
    private static async Task ReachAsync(TestServer s, Session p, Board b, int value)
    {
        // The power board wants its figure as a string inside a JSON object, the level boards as a
        // bare number. For the daily board value 5 goes up as 105 and is read back as 5. In the $$
        // strings only double braces are filled in; single ones are the JSON's own.
        var field = b switch
        {
            Board.TotalPower => ("total_power", value.ToString()),
            Board.HeroPower => ("general_highest_data", $$"""{"general_highest_power":"{{value}}","general_type":"5"}"""),
            Board.DailyMainLevel => ("up_insert_data", $$"""{"GameLevel":{{StartLevel + value}}}"""),
            _ => ("up_insert_data", $$"""{"UnifyCountryGameLevel":{{value}}}"""),
        };
        Assert.Equal(200, Code(await s.UpdateAsync(p.UserToken, field)));
    }

    /// <summary>
    /// Hands back the reply whatever its code, so that refusals can be read too. The await inside
    /// keeps the request from being disposed before the reply has arrived.
    /// </summary>
    private static async Task<JsonElement> GetAsync(TestServer s, string path, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        return await s.SendAsync(req, token);
    }

    /// <summary>
    /// Self is the asking player's own place. It stands beside the rows, not in them, so it is
    /// there for a player the rows leave out.
    /// </summary>
    private static async Task<(JsonElement[] Rows, int Self)> BoardAsync(TestServer s, Board b, Session p)
    {
        var reply = await GetAsync(s, PathOf(b), p.UserToken);
        Assert.Equal(200, Code(reply));
        return (reply.GetProperty("data").EnumerateArray().ToArray(), reply.GetProperty("self_ranking").GetInt32());
    }

    /// <summary>
    /// Keeps the order of the reply, so comparing the result with a list of ids checks the ranking
    /// as well as who is shown.
    /// </summary>
    private static string[] Ids(JsonElement[] rows) => rows.Select(r => r.GetProperty("id").GetString()!).ToArray();

    /// <summary>
    /// Built from the enum, so a new board joins these theories without being listed here.
    /// </summary>
    public static TheoryData<Board> Boards => new(Enum.GetValues<Board>());

    /// <summary>
    /// The logins run a, b, c, d while the figures arrive in another order, which keeps a ranking
    /// by age of account from passing for a ranking by figure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public async Task A_board_ranks_unlocked_players_highest_first_and_a_tie_goes_to_who_reached_the_figure_first(Board b)
    {
        await using var s = await StartAsync();
        var a = await PlayerAsync(s, "a");
        var bb = await PlayerAsync(s, "b");
        var c = await PlayerAsync(s, "c");
        var d = await PlayerAsync(s, "d");
        var locked = await PlayerAsync(s, "locked", unlock: false);

        await ReachAsync(s, bb, b, 9);
        await ReachAsync(s, c, b, 5);
        // a and c now both hold 5. a logged in first but uploaded last, so it must stand behind c.
        await ReachAsync(s, a, b, 5);
        // 50 would lead the board if locked players were counted, so the checks below fail if this
        // one leaks in.
        await ReachAsync(s, locked, b, 50);

        var (rows, self) = await BoardAsync(s, b, a);
        // c reached 5 before a did, though a came first to the game; d has no figure; the locked player is not shown.
        Assert.Equal([bb.UserId, c.UserId, a.UserId, d.UserId], Ids(rows));
        // Tied players do not share a place: the two holding 5 are ranked 2 and 3.
        Assert.Equal([1, 2, 3, 4], rows.Select(r => r.GetProperty("ranking").GetInt32()));
        // Take(3) leaves out d, which has reached no figure; d is checked only by its place.
        Assert.Equal([9, 5, 5], rows.Take(3).Select(r => r.GetProperty(FigureOf(b)).GetInt32()));
        Assert.Equal(3, self);
        // A locked player can still ask for the board and gets 0 as its own place.
        Assert.Equal(0, (await BoardAsync(s, b, locked)).Self);
        Assert.Equal(4, (await BoardAsync(s, b, d)).Self);

        // a now reaches 9 after b did: b keeps the top.
        await ReachAsync(s, a, b, 9);
        // a's tie is judged by when it reached 9, not by its earlier 5, so it passes c but stays
        // behind b.
        Assert.Equal([bb.UserId, a.UserId, c.UserId, d.UserId], Ids((await BoardAsync(s, b, a)).Rows));

        // Unlocking puts the locked player on the board with its figure.
        Assert.Equal(200, Code(await s.PostAsync("/moss_gate/unlock/user/rank", [], locked.UserToken)));
        // The 50 was uploaded before the unlock and not sent again, so a figure is kept while its
        // player is locked.
        Assert.Equal((locked.UserId, 1), (Ids((await BoardAsync(s, b, a)).Rows)[0], (await BoardAsync(s, b, locked)).Self));
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public async Task A_row_carries_the_arena_score_the_player_won(Board b)
    {
        await using var s = await StartAsync();
        // This player does not come from PlayerAsync, so the unlock is sent here; without it the
        // row looked up at the end would be missing.
        var p = await s.ArenaPlayerAsync("device-arena-board");
        Assert.Equal(200, Code(await s.PostAsync("/moss_gate/unlock/user/rank", [], p.UserToken)));
        // The settlement has to quote a challenge key, so the key is fetched first and the win is
        // then posted with it.
        var key = await s.KeyAsync(p.UserToken);
        var won = await s.PostFormAsync(ArenaClient.Settle, p.UserToken, ("challenge_key", key), ("result_state", "1"));
        Assert.Equal(200, Code(won));
        long score = await s.ScoreAsync(p);
        // A player without a win shows a pvp_score of 0. Without this check a win that earned
        // nothing would pass the comparison below as 0 against 0.
        Assert.True(score > 0);
        var (rows, _) = await BoardAsync(s, b, p);
        Assert.Equal(score, rows.Single(r => r.GetProperty("id").GetString() == p.UserId).GetProperty("pvp_score").GetInt64());
    }

    [Fact]
    public async Task A_row_carries_every_member_in_the_clients_order_with_the_uploaded_figures()
    {
        await using var s = await StartAsync();
        var p = await PlayerAsync(s, "a");
        Assert.Equal(200, Code(await s.PostAsync("/moss_gate/modify/user/name", [new("user_name", "铁壁")], p.UserToken)));
        // One upload carries the figures for several columns at once. GameLevel goes up as 103 and
        // comes back as game_level 3, the gain over the starting level.
        Assert.Equal(200, Code(await s.UpdateAsync(p.UserToken,
            ("total_power", "8800"), ("general_highest_data", """{"general_highest_power":"1520","general_type":"5"}"""),
            ("user_avatar_id", "7"), ("pvp_power", "4100"),
            ("up_insert_data", $$"""{"GameLevel":{{StartLevel + 3}},"UnifyCountryGameLevel":12}"""))));

        // Single holds because this is the only player on a fresh server.
        var row = (await BoardAsync(s, Board.TotalPower, p)).Rows.Single();

        // The names are compared as a sequence, so a member that moves fails here just as a
        // missing one does.
        Assert.Equal(["id", "ranking", "user_avatar_id", "general_type", "general_highest_power", "server_user_nickname", "total_power",
            "game_level", "unify_country_game_level", "isPlayer", "pvp_score", "pvp_power", "reward_data", "gear_id"],
            row.EnumerateObject().Select(m => m.Name));
        // Comparing the raw text also fixes the kind of each value and the lack of spacing: the
        // power uploaded as the string "1520" must come back as the number 1520, and the nickname
        // must not be escaped. isPlayer is false even though the player is reading its own row.
        Assert.Equal($$"""
            {"id":"{{p.UserId}}","ranking":1,"user_avatar_id":7,"general_type":5,"general_highest_power":1520,"server_user_nickname":"铁壁","total_power":8800,"game_level":3,"unify_country_game_level":12,"isPlayer":false,"pvp_score":0,"pvp_power":4100,"reward_data":null,"gear_id":0}
            """, row.GetRawText());
    }

    [Fact]
    public async Task Each_board_shows_its_top_100_and_a_player_below_them_still_learns_its_place()
    {
        await using var s = await StartAsync();
        var players = new List<Session>();
        // Makes 103 players, three more than a board shows, holding 1, 1, 2, 3 and so on up to
        // 102.
        for (int i = 0; i < 103; i++)
        {
            var p = await PlayerAsync(s, "p" + i);
            // Player i holds figure i on every board (the last one made is the top), but players 0 and 1 both hold 1.
            int v = Math.Max(1, i);
            // All four figures go up together, so the same players serve every board in the loop
            // below.
            Assert.Equal(200, Code(await s.UpdateAsync(p.UserToken, ("total_power", v.ToString()),
                ("general_highest_data", $$"""{"general_highest_power":"{{v}}","general_type":"3"}"""),
                ("up_insert_data", $$"""{"GameLevel":{{StartLevel + v}},"UnifyCountryGameLevel":{{v}}}"""))));
            players.Add(p);
        }

        foreach (var b in Enum.GetValues<Board>())
        {
            var (rows, self) = await BoardAsync(s, b, players[0]);
            Assert.Equal(100, rows.Length);
            Assert.Equal(Enumerable.Range(1, 100), rows.Select(r => r.GetProperty("ranking").GetInt32()));
            // The rows run from 102 down to 3. The figures 2, 1 and 1 fall on places 101 to 103,
            // outside the hundred shown.
            Assert.Equal(Enumerable.Range(3, 100).Reverse(), rows.Select(r => r.GetProperty(FigureOf(b)).GetInt32()));
            Assert.DoesNotContain(players[0].UserId, Ids(rows));
            // Below the top rows the place still counts ties by who reached the figure first.
            Assert.Equal(102, self);
            // Players 0 and 1 both hold 1; player 0 uploaded it first and takes 102, which leaves
            // 103 for player 1.
            Assert.Equal(103, (await BoardAsync(s, b, players[1])).Self);
            Assert.Equal(101, (await BoardAsync(s, b, players[2])).Self);
            Assert.Equal(1, (await BoardAsync(s, b, players[^1])).Self);
        }
    }

    [Fact]
    public async Task The_daily_level_board_counts_from_the_main_level_held_at_china_midnight()
    {
        // The clock moves 16 hours in all, so the tokens are given two days to outlive the test.
        await using var s = await StartAsync(o => o.UserTokenLifetime = TimeSpan.FromDays(2));
        // The test clock starts at 08:00 UTC, 16:00 in China.
        var a = await PlayerAsync(s, "a");
        var b = await PlayerAsync(s, "b");
        await ReachAsync(s, a, Board.DailyMainLevel, 3);

        // Reads both gains from one reply. Single also demands that a and b each have exactly one
        // row, so a player at 0 has to stay on the board.
        async Task<(int A, int B)> Gains()
        {
            var rows = (await BoardAsync(s, Board.DailyMainLevel, a)).Rows;
            int Of(Session p) => rows.Single(r => r.GetProperty("id").GetString() == p.UserId).GetProperty("game_level").GetInt32();
            return (Of(a), Of(b));
        }

        Assert.Equal((3, 0), await Gains());
        // Moves to 23:59:59 in China, the last second in which the first day's gains still count.
        s.Clock.Advance(TimeSpan.FromHours(8) - TimeSpan.FromSeconds(1));
        Assert.Equal((3, 0), await Gains());

        s.Clock.Advance(TimeSpan.FromSeconds(1));
        // No upload was needed for the change of day: a's 103 has become its new base, so its gain
        // falls from 3 to 0.
        Assert.Equal((0, 0), await Gains());
        Assert.Equal(1, (await BoardAsync(s, Board.DailyMainLevel, a)).Self);

        // The new day's first upload takes the level held before it as the base, so a level it carries counts.
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", $$"""{"GameLevel":{{StartLevel + 4}}}"""))));
        Assert.Equal(200, Code(await s.UpdateAsync(b.UserToken, ("up_insert_data", $$"""{"GameLevel":{{StartLevel + 2}}}"""))));
        // a went from 103 to 104 and b from 100 to 102, so the gains are 1 and 2 and b moves
        // ahead.
        Assert.Equal((1, 2), await Gains());
        Assert.Equal([b.UserId, a.UserId], Ids((await BoardAsync(s, Board.DailyMainLevel, a)).Rows));

        // UTC midnight is 08:00 in China: the day goes on.
        s.Clock.Advance(TimeSpan.FromHours(8));
        Assert.Equal((1, 2), await Gains());
    }

    /// <summary>
    /// Each row is a name sent and the name stored, or null where it must be refused. Outer spaces
    /// are trimmed, and quotes and SQL text are kept as written. Twelve Chinese characters pass and
    /// thirteen do not, yet the emoji name passes with more than thirteen UTF-16 units, so length
    /// is not counted in those units.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "  铁壁远征  ", "铁壁远征" },
        { "一二三四五六七八九十甲乙", "一二三四五六七八九十甲乙" },
        { "😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀" },
        { "';DROP TABLE", "';DROP TABLE" },
        { "a\" OR 1=1--", "a\" OR 1=1--" },
        { "一二三四五六七八九十甲乙丙", null },
        { "", null },
        { "   ", null },
        { "a\nb", null },
        { "名\u0007字", null },
        { "\u007f", null },
        // Format characters that change how a name reads without showing: bidirectional, zero-width, the byte-order mark.
        { "\u202E名字", null },
        { "名\u2066字", null },
        { "名\u200E字", null },
        { "名\u200B字", null },
        { "名\u200D字", null },
        { "\uFEFF名字", null },
        { "名\u061C字", null },
        // A joiner inside an emoji sequence is part of the emoji.
        { "👨\u200D👩\u200D👧", "👨\u200D👩\u200D👧" },
        { "👨\u200D", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_nickname_is_stored_as_plain_text_or_refused_with_nothing_changed(string name, string? stored)
    {
        await using var s = await StartAsync();
        var p = await PlayerAsync(s, "a");
        // Taken before the change, so that a refused name can be compared with what the player
        // had.
        var before = await NicknameAsync(s, p);

        var reply = await s.PostAsync("/moss_gate/modify/user/name", [new("user_name", name)], p.UserToken);

        if (stored is null)
        {
            // A refused name answers 404, and its message must open with the word for nickname so
            // that the player sees what was wrong.
            Assert.Equal(404, Code(reply));
            Assert.Matches("^昵称", reply.GetProperty("msg").GetString());
            Assert.Equal(before, await NicknameAsync(s, p));
            return;
        }
        Assert.Equal(200, Code(reply));
        Assert.Equal(stored, await NicknameAsync(s, p));
        // The name is read from the board as well as from the player's info, so both readers have
        // to agree on the stored text.
        Assert.Equal(stored, (await BoardAsync(s, Board.TotalPower, p)).Rows.Single().GetProperty("server_user_nickname").GetString());
        // The players are all still there.
        Assert.Equal(200, Code(await s.RestoreAsync(p)));
    }

    /// <summary>
    /// Gives null when the nickname is JSON null; a missing member would throw instead.
    /// </summary>
    private static async Task<string?> NicknameAsync(TestServer s, Session p) =>
        (await s.GetInfoAsync(p.UserToken)).GetProperty("data").GetProperty("server_user_nickname").GetString();

    /// <summary>
    /// Versions compare number by number: 1.10.0 is newer than 1.9.0, though as text it would sort
    /// below it. Missing parts count as zero, so 1.0 meets 1.0.0. Text that is no version answers
    /// 405, which keeps it apart from the 520 of a version that is merely too old.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "0.9.9", 520)]
    [InlineData("1.0.0", "1.0.0", 200)]
    [InlineData("1.0.0", "1.0", 200)]
    [InlineData("1.0.0", "1.0.1", 200)]
    [InlineData("1.0.0", "2", 200)]
    [InlineData("1.9.0", "1.10.0", 200)]
    [InlineData("1.9.0", "1.8.99", 520)]
    [InlineData("1.0.0", "", 405)]
    [InlineData("1.0.0", "abc", 405)]
    [InlineData("1.0.0", "1..0", 405)]
    [InlineData("1.0.0", "1.0.0-beta", 405)]
    [InlineData("1.0.0", "-1", 405)]
    [InlineData("1.0.0", " 1.0", 405)]
    [InlineData("1.0.0", "1.0.0.0.0.0.0.0.0", 405)]
    [InlineData("1.0.0", "99999999999", 405)]
    public async Task The_version_check_passes_a_version_at_least_the_required_one_and_sends_older_ones_to_the_download(
        string required, string asked, int code)
    {
        await using var s = await StartAsync(o => o.RequiredClientVersion = required);
        var p = await PlayerAsync(s, "a", unlock: false);

        // Escaping lets the leading space in " 1.0" reach the server as part of the value.
        var reply = await GetAsync(s, "/moss_gate/check/version?version_number=" + Uri.EscapeDataString(asked), p.UserToken);

        Assert.Equal(code, Code(reply));
        if (code == 520)
            Assert.Equal(s.Options.ClientDownloadUrl, reply.GetProperty("data").GetString());
        if (code == 405)
            Assert.Equal("version_number", reply.GetProperty("field").GetString());
    }

    [Fact]
    public async Task A_version_check_without_its_version_is_refused_naming_it()
    {
        await using var s = await StartAsync();
        var p = await PlayerAsync(s, "a", unlock: false);
        // The empty query leaves the version out; the other sends it twice, and is refused even
        // though both values agree.
        foreach (var query in new[] { "", "?version_number=1.0.0&version_number=1.0.0" })
            Assert.Equal("version_number", (await GetAsync(s, "/moss_gate/check/version" + query, p.UserToken)).GetProperty("field").GetString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("v1.0")]
    [InlineData("1..0")]
    public async Task A_required_version_that_is_no_version_is_refused_at_start(string required)
    {
        // Started, every version check would fail as a server fault.
        var dir = Directory.CreateTempSubdirectory("gs_test_").FullName;
        try
        {
            // The start itself has to throw, so there is no server to dispose, only the directory
            // to remove.
            await Assert.ThrowsAsync<ArgumentException>(() => StartAsync(dir, o => o.RequiredClientVersion = required));
        }
        finally
        {
            // Pooled connections can keep the database file open after use, and on Windows an open
            // file stops the directory from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(AccessTests.EveryBadToken), MemberType = typeof(AccessTests))]
    public async Task Every_endpoint_refuses_a_request_without_a_live_token_of_this_server_and_changes_nothing(AccessTests.BadToken kind)
    {
        await using var s = await StartAsync();
        // Left locked on purpose: if a refused unlock took effect, the place read at the end would
        // no longer be 0.
        var p = await PlayerAsync(s, "a", unlock: false);
        var before = await NicknameAsync(s, p);
        string? token = await AccessTests.TokenFor(s, kind, p);

        var replies = new List<JsonElement>();
        foreach (var b in Enum.GetValues<Board>())
            replies.Add(await GetAsync(s, PathOf(b), token));
        replies.Add(await GetAsync(s, "/moss_gate/check/version?version_number=1.0.0", token));
        replies.Add(await s.PostAsync("/moss_gate/unlock/user/rank", [], token));
        replies.Add(await s.PostAsync("/moss_gate/modify/user/name", [new("user_name", "冒名")], token));

        Assert.All(replies, r => Assert.Equal(401, Code(r)));
        Assert.All(replies, r => Assert.Equal(JsonValueKind.Null, r.GetProperty("data").ValueKind));
        // An expired token can no longer read anything, so that case logs the same device in again
        // to look at the same player.
        var again = kind == AccessTests.BadToken.Expired ? (await s.LoginDeviceAsync("a")).Session : p;
        Assert.Equal(before, await NicknameAsync(s, again));
        // Together with the nickname above, this shows that neither of the two posts left a trace
        // behind its 401.
        Assert.Equal(0, (await BoardAsync(s, Board.TotalPower, again)).Self);
    }
}
