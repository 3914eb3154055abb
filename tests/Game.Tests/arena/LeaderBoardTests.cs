/*
 * Exercises ComercialLeaderBoardManager against a fake server whose answer each test sets before
 * calling. A call fetches a board or reuses the kept reply, merges in a player's row built from
 * the save, sorts and numbers the rows, and remembers the server's place for GetPlayerRank. The
 * tests therefore check both the returned rows and the number of requests sent. Time moves only
 * through the fixture, which the cache and daily-level tests rely on. The later tests cover
 * renaming, the figures added to save uploads and the manager's lifetime.
 */
using System.Net;
using System.Text.Json;
using Engine;
using Game.Arena;
using Game.Data;
using Game.Tests.Support;
using Hero;
using Plugins.PrefUtils.Scripts;
using UniHttp;
using static Game.Arena.ComercialLeaderBoardManager;
using static Game.Tests.Arena.LeaderBoardFixture;

namespace Game.Tests.Arena;

/// <summary>The leaderboards' client: the player's own row, the re-sort, the five-minute cache, failures, the nickname and the upload figures.</summary>
public sealed class LeaderBoardTests : IDisposable
{
    /// <summary>
    /// A new fixture is built for each test case, so saved heroes, kept replies and the request
    /// list do not carry over. It starts the player "u1" at level 20 with no heroes.
    /// </summary>
    readonly LeaderBoardFixture _f = new(nickname: "老兵");
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Steps frames until the call ends and returns its rows. A failed call rethrows its own
    /// exception here, so tests that expect a failure use Wait and inspect the task.
    /// </summary>
    List<ComercialLeaderBoardEntity> Board(LeaderBoardType type, bool ignoreCache = false) => _f.Result(_f.M.GetLeaderBoard(type, ignoreCache));

    /// <summary>
    /// Writes the player's row as "我" whatever its id is, so an expected order can be read at a
    /// glance.
    /// </summary>
    static IEnumerable<string> Ids(IEnumerable<ComercialLeaderBoardEntity> rows) => rows.Select(r => r.isPlayer ? "我" : r.id);

    [Theory]
    [InlineData(LeaderBoardType.TotalCe, "/get/total/power/rank/info")]
    [InlineData(LeaderBoardType.HeroCe, "/get/general/power/rank/info")]
    [InlineData(LeaderBoardType.MainLevelDaily, "/get/game/level/rank/info")]
    [InlineData(LeaderBoardType.YttxLevelTotal, "/get/unify/game/level/rank/info")]
    [InlineData(LeaderBoardType.ArenaPVP, "/get/pvp/rank/info")]
    public void Each_board_is_a_get_of_its_path_through_the_request_interceptors(LeaderBoardType type, string path)
    {
        // Assert.Single also proves that one call sends exactly one request. The token header
        // comes from the interceptor the fixture registers, so its presence shows that the request
        // went through the interceptors.
        Board(type);
        var sent = Assert.Single(_f.Requests);
        Assert.Equal(HttpMethod.Get, sent.Method);
        Assert.Equal(Host + path, sent.Url);
        Assert.Equal("tok", sent.Headers["USER-TOKEN"]);
    }

    [Fact]
    public void An_unranked_player_is_sorted_in_by_local_power_but_stands_last_with_place_0_on_the_arena_board()
    {
        Own(101, 1, 3, slot: 0); // line-up power 96
        _f.Answer(0, Row("a", total: 200, score: 30, ranking: 1), Row("b", total: 100, score: 20, ranking: 2), Row("c", total: 50, score: 10, ranking: 3));

        // Power 96 falls between 100 and 50, so the player comes third, and "c" moves from the
        // server's place 3 to 4.
        var total = Board(LeaderBoardType.TotalCe);
        Assert.Equal(new[] { "a", "b", "我", "c" }, Ids(total));
        Assert.Equal(new[] { 1, 2, 3, 4 }, total.Select(r => r.ranking));
        Assert.Equal(96, total[2].total_power);

        // The arena board is not sorted by local values: the player is appended after the server's
        // rows with place 0 and score 0, and only the power, 96, comes from the save.
        var arena = Board(LeaderBoardType.ArenaPVP);
        Assert.Equal(new[] { "a", "b", "c", "我" }, Ids(arena));
        Assert.Equal(new[] { 1, 2, 3, 0 }, arena.Select(r => r.ranking));
        Assert.Equal((0, 96), (arena[3].pvp_score, arena[3].pvp_power));
    }

    // the server's place for the player, rows sent → rows yielded, whether the player's row is among them, server row left out
    [Theory]
    [InlineData(3, 10, 10, true, "r3")]
    [InlineData(1, 5, 5, true, "r1")]
    [InlineData(5, 5, 5, true, "r5")]
    [InlineData(0, 5, 6, true, null)]
    [InlineData(6, 5, 5, false, null)]
    [InlineData(250, 100, 100, false, null)]
    [InlineData(-1, 5, 5, false, null)]
    public void The_players_row_takes_the_servers_place_or_comes_in_unranked_and_the_board_is_numbered_again(int selfRanking, int sent, int count, bool withPlayer, string? replaced)
    {
        // A place from 1 to the number of rows sent replaces the row at that place, so the count
        // stays the same. Place 0 means unranked and adds a row, 5 becoming 6. A place past the
        // rows, or a negative one, adds no player row at all.
        Own(101, 1, 3, slot: 0);
        // From 1000 down in steps of 10, so the player's 96 sorts in near the bottom.
        _f.Answer(selfRanking, Enumerable.Range(1, sent).Select(i => Row("r" + i, total: 1010 - 10 * i, ranking: i)).ToArray());

        var rows = Board(LeaderBoardType.TotalCe);
        Assert.Equal(count, rows.Count);
        Assert.Equal(withPlayer ? 1 : 0, rows.Count(r => r.isPlayer));
        if (replaced != null) Assert.DoesNotContain(replaced, rows.Select(r => r.id));
        // Sorting follows the replacement, so the player does not stay at the server's place: with
        // 10 rows and place 3, r3 goes out and the player's 96 sinks to place 10.
        Assert.Equal(rows.Select(r => r.total_power).OrderByDescending(p => p), rows.Select(r => r.total_power));
        Assert.Equal(Enumerable.Range(1, count), rows.Select(r => r.ranking));
    }

    [Fact]
    public void A_place_beyond_the_rows_sent_gives_the_player_a_row_of_its_own_with_that_place()
    {
        // Place 250 lies outside the 100 rows, so the board itself holds no player row and the
        // place can only come from the reply's self_ranking.
        _f.Answer(250, Enumerable.Range(1, 100).Select(i => Row("r" + i, total: 1000 - i, ranking: i)).ToArray());
        var me = _f.Result(_f.M.GetPlayerRankAsync(LeaderBoardType.TotalCe));
        Assert.True(me.isPlayer);
        Assert.Equal(250, me.ranking);
        // The synchronous call reads the place kept from that reply. The hero board has not been
        // fetched, so its place is still 0.
        Assert.Equal(250, _f.M.GetPlayerRank(LeaderBoardType.TotalCe).ranking);
        Assert.Equal(0, _f.M.GetPlayerRank(LeaderBoardType.HeroCe).ranking);
    }

    // board → the rows' values of its key, in server order; equal values keep the server's order
    [Theory]
    [InlineData(LeaderBoardType.TotalCe)]
    [InlineData(LeaderBoardType.HeroCe)]
    [InlineData(LeaderBoardType.MainLevelDaily)]
    [InlineData(LeaderBoardType.YttxLevelTotal)]
    public void Each_board_sorts_by_its_own_value_and_equal_values_keep_the_servers_order(LeaderBoardType type)
    {
        // With r0 replaced by the player, 700, 700, 9, 700 remain for r1 to r4. Sorted downwards,
        // the three equal rows must stay as r1, r2, r4 before r3; an unstable sort could swap
        // them.
        int[] values = { 5, 700, 700, 9, 700 };
        ComercialLeaderBoardEntity RowOf(int i) => type switch
        {
            LeaderBoardType.TotalCe => Row("r" + i, total: values[i]),
            LeaderBoardType.HeroCe => Row("r" + i, hero: values[i]),
            LeaderBoardType.MainLevelDaily => Row("r" + i, level: values[i]),
            _ => Row("r" + i, unify: values[i]),
        };
        // The player is placed at 1 (it replaces r0), so only the server's rows stand around it.
        _f.Answer(1, Enumerable.Range(0, values.Length).Select(RowOf).ToArray());
        // The player's row is dropped because its value comes from the save and differs from board
        // to board, so its position would too.
        var rows = Board(type).Where(r => !r.isPlayer).ToList();
        Assert.Equal(new[] { "r1", "r2", "r4", "r3" }, Ids(rows));
    }

    [Fact]
    public void On_the_arena_board_the_player_keeps_the_servers_order_numbers_and_score_of_the_row_it_replaces()
    {
        Own(101, 1, 3, slot: 0);
        // The scores 30, 20, 40 are deliberately out of order: a client-side sort would put "c"
        // first. The player takes over the place and the score 20 of "b".
        _f.Answer(2, Row("a", score: 30, ranking: 1), Row("b", score: 20, ranking: 2), Row("c", score: 40, ranking: 3));
        var rows = Board(LeaderBoardType.ArenaPVP);
        Assert.Equal(new[] { "a", "我", "c" }, Ids(rows));
        Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.ranking));
        // Without the server's score the player's own row read 0 on the arena board.
        Assert.Equal((20, 96), (rows[1].pvp_score, rows[1].pvp_power));

        // Built from local values alone the row has no score, only the arena line-up's power.
        var local = _f.M.GetPlayerRank(LeaderBoardType.ArenaPVP);
        Assert.Equal((0, 96, 2), (local.pvp_score, local.pvp_power, local.ranking));
    }

    [Fact]
    public void The_players_row_is_built_from_the_save()
    {
        // The line-up hero, 101, has power 79, while 201 is owned but not lined up and has 93. The
        // total counts the line-up alone, and the strongest hero is picked from all owned ones.
        Own(101, 1, 1, slot: 1);
        Own(201, 1, 3);
        ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", 7);
        var me = _f.M.GetPlayerRank(LeaderBoardType.HeroCe);
        Assert.Equal(("u1", "老兵", 0, 201, 93), (me.id, me.server_user_nickname, me.user_avatar_id, me.general_type, me.general_highest_power));
        // game_level is 0 although the save says 20, because this first look has just taken 20 as
        // the day's base.
        Assert.Equal((79, 7, 0, true, null, 0), (me.total_power, me.unify_country_game_level, me.game_level, me.isPlayer, me.reward_data, me.gear_id));
    }

    [Fact]
    public void The_first_look_of_each_day_takes_the_daily_base_so_the_day_starts_at_0_levels()
    {
        // 10:00 in China at the start: the base is the level of the first look.
        Assert.Equal(0, _f.M.GetPlayerRank(LeaderBoardType.MainLevelDaily).game_level);
        Assert.Equal(20, ServerPlayerPrefs.GetInt("clm.lstplv"));
        ServerPlayerPrefs.SetInt("GameLevel", 23);
        Assert.Equal(3, _f.M.GetPlayerRank(LeaderBoardType.MainLevelDaily).game_level);
        // Moves the clock from 10:00 to 23:59, still the same day, so the base stays 20. The next
        // minute crosses midnight and the base becomes 23.
        _f.Advance(13 * 3600 + 59 * 60);
        Assert.Equal(3, _f.M.GetPlayerRank(LeaderBoardType.MainLevelDaily).game_level);
        _f.Advance(60); // midnight, local time
        Assert.Equal(0, _f.M.GetPlayerRank(LeaderBoardType.MainLevelDaily).game_level);
        Assert.Equal(23, ServerPlayerPrefs.GetInt("clm.lstplv"));
        Assert.Equal(new DateTime(2026, 3, 2), new PrefDateTime("clm.plut").Get().Date);
    }

    [Theory]
    [MemberData(nameof(DayCrossings.Cases), MemberType = typeof(DayCrossings))]
    public void The_daily_base_is_taken_again_at_the_game_day_boundary_in_any_zone(int zone, int from, int to, bool newDay)
    {
        // The clock must be set before the first look, since that look stores both the base, 20,
        // and its day. After the level rises to 23, the second time gives 3 within the same game
        // day and 0 once a new one has begun.
        DayCrossings.Set(_f.H.F.Clock, zone, from);
        Assert.Equal(0, _f.M.GetPlayerRank(LeaderBoardType.MainLevelDaily).game_level);
        ServerPlayerPrefs.SetInt("GameLevel", 23);
        DayCrossings.Set(_f.H.F.Clock, zone, to);
        Assert.Equal(newDay ? 0 : 3, _f.M.GetPlayerRank(LeaderBoardType.MainLevelDaily).game_level);
    }

    [Fact]
    public void A_board_is_fetched_once_per_five_minutes_unless_marked_stale_or_asked_to_ignore_the_cache()
    {
        int Sent() => _f.Requests.Count;
        Board(LeaderBoardType.TotalCe);
        Assert.Equal(1, Sent());
        // At 299 seconds the reply is still served from the cache; two more seconds pass the
        // 300-second limit and cause the second request.
        _f.Advance(299);
        Board(LeaderBoardType.TotalCe);
        Assert.Equal(1, Sent());
        _f.Advance(2);
        Board(LeaderBoardType.TotalCe);
        Assert.Equal(2, Sent());

        // Each board keeps its own reply and stale mark.
        Board(LeaderBoardType.ArenaPVP);
        Assert.Equal(3, Sent());
        // The mark on the arena board must not make the total board fetch again. The two arena
        // calls that follow send one request between them, because a successful fetch clears the
        // mark.
        _f.M.MarkLeaderBoardDirty(LeaderBoardType.ArenaPVP);
        Board(LeaderBoardType.TotalCe);
        Assert.Equal(3, Sent());
        Board(LeaderBoardType.ArenaPVP);
        Board(LeaderBoardType.ArenaPVP);
        Assert.Equal(4, Sent());

        // The total board's reply is still fresh here, so the fifth request is due to the flag
        // alone.
        Board(LeaderBoardType.TotalCe, ignoreCache: true);
        Assert.Equal(5, Sent());
        Assert.Equal(Host + "/get/total/power/rank/info", _f.Requests[^1].Url);
    }

    [Fact]
    public void The_players_row_shows_current_figures_without_a_new_fetch()
    {
        // The hero is gained after the fetch. The second call uses the kept reply yet shows 96, so
        // the player's row is rebuilt from the save on each call and is not cached with the board.
        Board(LeaderBoardType.TotalCe);
        Own(101, 1, 3, slot: 0);
        Assert.Equal(96, Assert.Single(Board(LeaderBoardType.TotalCe)).total_power);
        Assert.Single(_f.Requests);
    }

    [Fact]
    public void Overlapping_calls_each_fetch_and_the_reply_that_arrives_last_is_kept()
    {
        // Holds each request open so that the test decides the order of the replies. The list is
        // locked because the handler may run on another thread than the test.
        var held = new List<TaskCompletionSource<HttpResponseMessage>>();
        _f.Reply = _ =>
        {
            var t = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (held) held.Add(t);
            return t.Task;
        };
        var first = _f.M.GetLeaderBoard(LeaderBoardType.TotalCe, false);
        var second = _f.M.GetLeaderBoard(LeaderBoardType.TotalCe, false);
        // Both requests must be in flight before either is answered; otherwise the second call
        // could be served from the first one's kept reply.
        Assert.True(_f.H.F.Host.RunUntilReal(() => { lock (held) return held.Count == 2; }, TimeSpan.FromSeconds(10)));

        // Answers the later request first. Each caller gets the rows of its own request, while the
        // kept place follows arrival: 7 at first, then 5 when the older request's reply comes in
        // last. Both places lie beyond the single row sent, so row 0 is the server's.
        held[1].SetResult(LeaderBoardFixture.Board(7, Row("b", total: 900)));
        Assert.Equal("b", _f.Result(second)[0].id);
        Assert.Equal(7, _f.M.GetPlayerRank(LeaderBoardType.TotalCe).ranking);
        held[0].SetResult(LeaderBoardFixture.Board(5, Row("a", total: 900)));
        Assert.Equal("a", _f.Result(first)[0].id);
        Assert.Equal(5, _f.M.GetPlayerRank(LeaderBoardType.TotalCe).ranking);
    }

    // a reply the server may send with members left out → the rows shown (ids, the player as 我) and the player's place
    [Theory]
    [InlineData("""{"code":200,"msg":""}""", "我", 1)]
    [InlineData("""{"code":200,"data":null,"self_ranking":0}""", "我", 1)]
    [InlineData("""{"code":200,"data":[{"id":"a","total_power":500},null,{}],"self_ranking":0}""", "a,我,", 2)]
    [InlineData("""{"code":200,"data":[{"total_power":"600","server_user_nickname":null,"id":null}]}""", ",我", 2)]
    public void Missing_members_read_as_safe_defaults(string body, string ids, int place)
    {
        // The player's 96 fixes the expected places. In the third reply the null entry is dropped
        // and the empty object becomes a row with power 0 and no id, which sorts below the player
        // and leaves the trailing comma. In the fourth, the text "600" is read as a number and
        // ranks above 96.
        Own(101, 1, 3, slot: 0);
        _f.Answer(FakeHttp.Json(body));
        var rows = Board(LeaderBoardType.TotalCe);
        Assert.Equal(ids, string.Join(",", Ids(rows)));
        // The nickname must not be null even where the server sent null or left it out.
        Assert.All(rows, r => Assert.NotNull(r.server_user_nickname));
        Assert.Equal(place, rows.Single(r => r.isPlayer).ranking);
    }

    /// <summary>
    /// Pairs a reply with the error the caller must see: JsonException for text or values that do
    /// not fit, RequestException for an error code in the envelope, and HttpRequestException when
    /// the connection itself fails.
    /// </summary>
    public static TheoryData<string, Type> Unreadable => new()
    {
        { "<html>网关错误</html>", typeof(JsonException) },
        { """{"code":200,"data":{"id":"a"}}""", typeof(JsonException) },
        { """{"code":200,"data":[{"total_power":"很多"}]}""", typeof(JsonException) },
        { """{"code":500,"msg":"服务器忙"}""", typeof(RequestException) },
        { "", typeof(HttpRequestException) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_failed_fetch_fails_the_call_with_the_request_error_and_the_board_keeps_its_last_reply(string body, Type error)
    {
        using var expected = LogExpect.Errors("解析失败", "JsonException");
        // A good reply comes first, with place 4, as the state that must survive. Marking the
        // board stale then forces the next call to fetch, since the cache would otherwise hide the
        // failure.
        _f.Answer(4, Row("a", total: 500));
        Board(LeaderBoardType.TotalCe);
        _f.M.MarkLeaderBoardDirty(LeaderBoardType.TotalCe);
        // The zero-length body is never sent as a reply: the handler throws in its place, which
        // stands for a lost connection.
        _f.Reply = _ => body.Length == 0 ? throw new HttpRequestException("连不上") : Task.FromResult(FakeHttp.Json(body));

        // Wait hands back the faulted task without throwing, and GetBaseException takes the real
        // error out of the AggregateException around it.
        var failed = _f.Wait(_f.M.GetLeaderBoard(LeaderBoardType.TotalCe, false));
        Assert.IsAssignableFrom(error, failed.Exception!.GetBaseException());
        if (error == typeof(RequestException)) Assert.Equal(500, ((RequestException)failed.Exception!.GetBaseException()).Code);
        Assert.IsAssignableFrom(error, _f.Wait(_f.M.GetPlayerRankAsync(LeaderBoardType.TotalCe)).Exception!.GetBaseException());
        Assert.Equal(4, _f.M.GetPlayerRank(LeaderBoardType.TotalCe).ranking);

        // Still stale: the next call asks again.
        _f.Answer(2, Row("b", total: 500));
        Assert.Equal("b", Board(LeaderBoardType.TotalCe)[0].id);
        // The four requests are the first good fetch, the two failed ones from GetLeaderBoard and
        // GetPlayerRankAsync, and the final good one. A failure therefore neither clears the stale
        // mark nor counts as a fresh reply.
        Assert.Equal(4, _f.Requests.Count);
    }

    [Fact]
    public void A_board_type_outside_the_list_is_refused_by_name()
    {
        // The asynchronous call reports the bad value through its task, while the two synchronous
        // ones throw directly. The value is refused before a request goes out.
        var unknown = (LeaderBoardType)9;
        var e = Assert.IsType<ArgumentOutOfRangeException>(_f.Wait(_f.M.GetLeaderBoard(unknown, false)).Exception!.GetBaseException());
        Assert.Equal("type", e.ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => _f.M.GetPlayerRank(unknown)).ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => _f.M.MarkLeaderBoardDirty(unknown)).ParamName);
        Assert.Empty(_f.Requests);
    }

    [Fact]
    public void Unlocking_the_boards_posts_an_empty_form_and_a_failure_is_only_a_warning()
    {
        _f.Answer(FakeHttp.Envelope(500, "服务器忙"));
        // The call returns nothing to wait on, so the test watches the log for the warning
        // instead.
        _f.M.EnableLeaderBoard();
        Assert.True(_f.H.F.Host.RunUntilReal(() => _f.H.F.Logged("开启排行榜失败"), TimeSpan.FromSeconds(10)));
        var sent = Assert.Single(_f.Requests);
        Assert.Equal((HttpMethod.Post, Host + "/unlock/user/rank", 0), (sent.Method, sent.Url, sent.Form.Count));
        Assert.DoesNotContain(_f.H.F.Logs, l => l.Level == LogLevel.Error);

        // With no host set, the call sends nothing, and the count stays at one after more frames.
        // The host is static; the next fixture's constructor sets it again.
        ComercialLeaderBoardManager.host = "";
        _f.M.EnableLeaderBoard();
        _f.H.F.Host.Run(0.2);
        Assert.Single(_f.Requests);
    }

    [Fact]
    public void A_changed_name_shows_for_the_rest_of_the_run_and_a_refused_one_reaches_the_caller()
    {
        Assert.Equal("老兵", _f.M.PlayerName);
        // The name of two spaces is not stopped locally: the refusal comes from the server, and
        // its code and message reach the caller. The old name stays because the new one is taken
        // over only after a successful reply.
        _f.Answer(FakeHttp.Envelope(404, "名字不能只有空格"));
        var refused = Assert.IsType<RequestException>(_f.Wait(_f.M.SetUserName("  ")).Exception!.GetBaseException());
        Assert.Equal(404, refused.Code);
        Assert.Contains("名字不能只有空格", refused.Message);
        Assert.Equal("老兵", _f.M.PlayerName);

        _f.Answer(FakeHttp.Envelope(200, "成功"));
        Assert.True(_f.Wait(_f.M.SetUserName("新名字")).IsCompletedSuccessfully);
        var sent = _f.Requests[^1];
        Assert.Equal((HttpMethod.Post, Host + "/modify/user/name"), (sent.Method, sent.Url));
        Assert.Equal(new Dictionary<string, string> { ["user_name"] = "新名字" }, sent.Form);
        Assert.Equal("新名字", _f.M.PlayerName);
        // The new name must also appear in the player's board row, not just in PlayerName.
        Assert.Equal("新名字", _f.M.GetPlayerRank(LeaderBoardType.TotalCe).server_user_nickname);
    }

    // Hidden characters: bidirectional override, isolate and mark, zero-width space and joiner, byte-order mark, a control.
    [Theory]
    [InlineData("\u202E名字", false)]
    [InlineData("名\u2066字", false)]
    [InlineData("名\u200E字", false)]
    [InlineData("名\u200B字", false)]
    [InlineData("名\u200D字", false)]
    [InlineData("\uFEFF名字", false)]
    [InlineData("名\t字", false)]
    [InlineData("👨\u200D👩\u200D👧", true)]   // the joiner of an emoji sequence
    [InlineData("名字😀", true)]
    [InlineData("名字\n", true)]   // trimmed by the server
    public void A_name_with_hidden_characters_is_refused_unsent(string name, bool sent)
    {
        _f.Answer(FakeHttp.Envelope(200, "成功"));
        int before = _f.Requests.Count;
        // The check runs before sending: a refused name fails the task with ArgumentException,
        // adds no request and leaves the old name. A zero-width joiner is refused between ordinary
        // characters but accepted inside an emoji sequence, and a control character is refused in
        // the middle yet accepted as a trailing line break.
        var task = _f.Wait(_f.M.SetUserName(name));
        Assert.Equal(sent, task.IsCompletedSuccessfully);
        Assert.Equal(sent ? before + 1 : before, _f.Requests.Count);
        // An accepted name is kept exactly as typed, trailing line break included.
        Assert.Equal(sent ? name : "老兵", _f.M.PlayerName);
        if (!sent) Assert.StartsWith("昵称不能包含不可见字符", Assert.IsType<ArgumentException>(task.Exception!.GetBaseException()).Message);
    }

    /// <summary>
    /// Each entry lists the owned heroes, then the expected hero id and power. Owning none gives 0
    /// and 0. In the last entry grade 2 lifts hero 101 from 96 to 113 at the same level 3.
    /// </summary>
    public static TheoryData<(int id, int grade, int level)[], int, int> Strongest => new()
    {
        { Array.Empty<(int, int, int)>(), 0, 0 },
        { new[] { (101, 1, 1), (201, 1, 2) }, 101, 79 },   // 79 each: the earlier hero stays
        { new[] { (101, 1, 1), (201, 1, 3) }, 201, 93 },
        { new[] { (101, 2, 3), (302, 1, 3) }, 101, 113 },
    };

    [Theory]
    [MemberData(nameof(Strongest))]
    public void The_strongest_hero_is_the_first_owned_one_of_the_highest_power_at_its_saved_level((int id, int grade, int level)[] owned, int heroId, int power)
    {
        foreach (var (id, grade, level) in owned) Own(id, grade, level);
        Assert.Equal((heroId, power), _f.M.GetHighestHeroIdAndPower());
    }

    // owned heroes as "id@grade,level[#slot]" → the upload's three figures
    [Theory]
    [InlineData("", "0", """{"general_highest_power":"0","general_type":"0"}""", "0")]
    [InlineData("101@1,1#1 201@1,3", "79", """{"general_highest_power":"93","general_type":"201"}""", "101")]
    [InlineData("101@1,3#0 302@1,2#1", "182", """{"general_highest_power":"96","general_type":"101"}""", "101")]
    public void Every_save_upload_carries_the_power_figures_as_text(string heroes, string total, string highest, string avatar)
    {
        // Splits "101@1,1#1" into 101, 1, 1, 1 for id, grade, level and slot. Without "#" there
        // are three parts, so the slot is null and the hero is owned but not lined up.
        foreach (var h in heroes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = h.Split('@', ',', '#');
            Own(int.Parse(parts[0]), int.Parse(parts[1]), int.Parse(parts[2]), parts.Length > 3 ? int.Parse(parts[3]) : null);
        }
        var form = new Dictionary<string, string> { ["up_insert_data"] = "{}" };
        // Intercept changes the form it is given: it adds three entries and leaves the existing
        // one alone. In the second case the total, 79, ignores the stronger hero outside the
        // line-up, who still supplies the highest figure, 93. In the third, 96 for hero 101 leaves
        // 86 for hero 302 in the total of 182.
        _f.M.Intercept("http://game.test/moss_gate/update/user/info", form);
        Assert.Equal(new Dictionary<string, string>
        {
            ["up_insert_data"] = "{}", ["total_power"] = total, ["general_highest_data"] = highest, ["user_avatar_id"] = avatar,
        }, form);

        // The upload address has to match to its end: a longer path that merely begins with it
        // leaves the form untouched.
        var other = new Dictionary<string, string>();
        _f.M.Intercept("http://game.test/moss_gate/update/user/info/other", other);
        Assert.Empty(other);
    }

    [Fact]
    public void The_manager_joins_the_save_uploads_of_a_logged_in_player_and_leaves_them_when_destroyed()
    {
        // The save component and its address are set up before the manager is first asked for, so
        // the manager finds an upload to join.
        var sync = new GameObject("身份").AddComponent<ServerDataManager>();
        sync.serverUrl = Host + "/update/user/info";
        var manager = _f.M;
        Assert.Contains("total_power", sync.BuildForm(new List<string>(), new List<string> { "GameLevel" }).Keys);
        GameObject.Destroy(manager.GameObject);
        // Frames must run for the destruction to take effect; only then is the manager out of the
        // uploads, and asking for it again yields a new one.
        _f.H.F.Host.Run(0.1);
        Assert.DoesNotContain("total_power", sync.BuildForm(new List<string>(), new List<string> { "GameLevel" }).Keys);
        Assert.NotSame(manager, _f.M);
    }

    [Fact]
    public void A_row_is_written_with_its_members_in_the_boards_order()
    {
        // The row's members are fields, which System.Text.Json skips unless IncludeFields is set.
        // The names are compared in sequence, so moving a field in the entity fails this test just
        // as renaming one does.
        var text = JsonSerializer.Serialize(Row("a"), new JsonSerializerOptions { IncludeFields = true });
        var names = JsonDocument.Parse(text).RootElement.EnumerateObject().Select(p => p.Name);
        Assert.Equal(new[]
        {
            "id", "ranking", "user_avatar_id", "general_type", "general_highest_power", "server_user_nickname", "total_power",
            "game_level", "unify_country_game_level", "isPlayer", "pvp_score", "pvp_power", "reward_data", "gear_id",
        }, names);
    }
}
