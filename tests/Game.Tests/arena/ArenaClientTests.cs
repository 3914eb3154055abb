/*
 * Drives PVPArenaManager against a scripted server and checks, after each step, what a call
 * returned, which requests went out and what was left in balances, stored lists and analytics. A
 * test sets replies per path with On; the fake handler answers from them through Route, while Run
 * and Fails keep the fixture's host going until the client's task ends. Sent lists the requests in
 * order, which lets a test show that kept data was used and nothing was asked again. The HTTP
 * handler and its interceptors are static, so the constructor sets them up and Dispose takes them
 * out again for the next test.
 */
using System.Net;
using Engine;
using Entity;
using Game.Arena;
using Game.Tests.Ads;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using UniHttp;
using static Game.Arena.PVPArenaManager;

namespace Game.Tests.Arena;

/// <summary>
/// The arena's client against a fake server that records each request and answers set replies: counts and price,
/// buying one more use, the match list and its stored copy, the opponent check, the challenge, the fight's start and
/// settlement, the season, and the power it adds to save uploads.
/// </summary>
public sealed class ArenaClientTests : IDisposable
{
    /// <summary>
    /// Route cuts the literal /moss_gate off each path and Sent cuts off the length of Gate, so a
    /// change to the path here needs the same change in Route.
    /// </summary>
    const string Gate = "http://arena.test/moss_gate";
    /// <summary>
    /// Field initialisers run before the constructor body, so the economy fixture exists by the
    /// time GameServices.Compose is called.
    /// </summary>
    readonly EconomyFixture _f = new(shippedTables: true);
    readonly FakeHttp _http;
    readonly RecordingAnalytics _analytics = new();
    /// <summary>Replies by path (after the base address, without the query); each call takes the next, the last repeats.</summary>
    readonly Dictionary<string, Queue<Func<FakeHttp.Sent, HttpResponseMessage>>> _replies = new();

    public ArenaClientTests()
    {
        GameServices.Compose();
        // Cleared after Compose, so interceptors registered by then do not touch the requests of
        // these tests.
        UniHttp.UniHttp.Interceptors.Clear();
        _http = new FakeHttp(Route);
        UniHttp.UniHttp.UseHandler(_http);
        PVPArenaManager.GameBase = Gate;
        QM.Hub.DUVezAnalytics.CreateImplementation(new List<QM.Hub.IAnalytics> { _analytics }, new QM.Hub.AnalyticsConfig());
    }

    public void Dispose()
    {
        // Without this, requests of a later test would still be answered from this test's replies.
        UniHttp.UniHttp.UseHandler(null);
        UniHttp.UniHttp.Interceptors.Clear();
        _f.Dispose();
    }

    /// <summary>
    /// Asks for the instance on each use and holds none, so after a restart the tests talk to the
    /// one that is current then.
    /// </summary>
    static PVPArenaManager Arena => PVPArenaManager.Instance;

    HttpResponseMessage Route(FakeHttp.Sent s)
    {
        // AbsolutePath leaves the query out, so one entry for a path answers times_type=1 and
        // times_type=2 alike.
        var path = new Uri(s.Url).AbsolutePath["/moss_gate".Length..];
        // A path no test has set gets a 404 envelope, so an unexpected request reaches the client
        // as a refusal and still shows in the recorded requests.
        if (!_replies.TryGetValue(path, out var q) || q.Count == 0) return FakeHttp.Envelope(404, "没有这个接口");
        return (q.Count > 1 ? q.Dequeue() : q.Peek())(s);
    }

    /// <summary>
    /// Replaces the path's whole queue, so a test can change the server's answer midway by calling
    /// this again; replies not yet used are dropped.
    /// </summary>
    void On(string path, params Func<FakeHttp.Sent, HttpResponseMessage>[] replies) =>
        _replies[path] = new Queue<Func<FakeHttp.Sent, HttpResponseMessage>>(replies);

    /// <summary>
    /// data and extra go in as raw JSON: a string needs its own quotes, and extra starts with a
    /// comma because it adds fields beside data. The message is m and the code, such as m404, which
    /// the test of refused challenges relies on.
    /// </summary>
    void On(string path, int code, string data = "null", string extra = "") =>
        On(path, _ => FakeHttp.Json($"{{\"code\":{code},\"msg\":\"m{code}\",\"data\":{data}{extra}}}"));

    /// <summary>
    /// Builds the same body as the overload above, but as a value, so that several replies can be
    /// queued for one path.
    /// </summary>
    static Func<FakeHttp.Sent, HttpResponseMessage> Reply(int code, string data = "null", string extra = "") =>
        _ => FakeHttp.Json($"{{\"code\":{code},\"msg\":\"m{code}\",\"data\":{data}{extra}}}");

    /// <summary>
    /// Mind the order: bought goes out as buy_times and spent as total_times. Counts(3, 2, 5) means
    /// three free uses and two bought ones, all five spent.
    /// </summary>
    static string Counts(int free, int bought, int spent, int ranking = 7) =>
        $"{{\"free_times\":{free},\"total_times\":{spent},\"buy_times\":{bought},\"self_ranking\":{ranking}}}";

    /// <summary>
    /// gear is the opponent's slot, by which stored rows are replaced. The client leaves out a list
    /// row whose gear is 0.
    /// </summary>
    static string Row(string id, int gear, int ranking) =>
        $"{{\"id\":\"{id}\",\"ranking\":{ranking},\"server_user_nickname\":\"对手{id}\",\"isPlayer\":false,\"pvp_score\":10,\"gear_id\":{gear}}}";

    static string Rows(params (string id, int gear, int ranking)[] rows) => "[" + string.Join(",", rows.Select(r => Row(r.id, r.gear, r.ranking))) + "]";

    /// <summary>
    /// Keeps the host running until the task ends, for ten seconds at most. GetResult then rethrows
    /// the task's own exception, not an AggregateException around it.
    /// </summary>
    T Run<T>(Task<T> task)
    {
        Assert.True(_f.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "任务未在时限内结束");
        return task.GetAwaiter().GetResult();
    }

    void Run(Task task)
    {
        Assert.True(_f.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "任务未在时限内结束");
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returns the exception the client threw, without its AggregateException, so tests can check
    /// its exact type. A cancelled task does not pass, because IsFaulted is false for it.
    /// </summary>
    Exception Fails(Task task)
    {
        Assert.True(_f.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "任务未在时限内结束");
        Assert.True(task.IsFaulted, "应当失败");
        return task.Exception!.InnerException!;
    }

    /// <summary>
    /// Builds a finished copy under the list's lock, so requests made later do not appear in a
    /// result already taken.
    /// </summary>
    List<string> Sent() { lock (_http.Requests) return _http.Requests.Select(r => r.Method.Method + " " + r.Url[Gate.Length..]).ToList(); }

    static int Balance(BonusType t) => PlayerAssetsManager.Instance.GetFinancial(t);
    /// <summary>
    /// ChangeFinancial takes a difference, so the wanted balance is turned into one: going from 120
    /// to 49 passes -71.
    /// </summary>
    static void SetBalance(BonusType t, int v) => PlayerAssetsManager.Instance.ChangeFinancial(t, v - Balance(t), Statistics.MoneyMethods.GM);

    // ---- counts and price ----

    [Theory]
    [InlineData(3, 0, 3, 0, 50)]
    [InlineData(3, 2, 5, 0, 100)]
    [InlineData(3, 4, 7, 0, 150)]
    [InlineData(3, 5, 9, -1, 150)]
    [InlineData(3, 0, 2, 1, null)]
    public void The_counts_give_the_uses_left_and_the_price_of_one_more_only_when_none_is_left(int free, int bought, int spent, int left, int? price)
    {
        // The uses left are free + bought - spent: 3 + 4 - 7 = 0, and 3 + 5 - 9 = -1, which still
        // gets a price. The price is 50 with none bought, 100 after two, and 150 after four or
        // five.
        On("/get/common/used/info", 200, Counts(free, bought, spent));
        var (counts, p) = Run(Arena.GetChallengeCount());
        Assert.Equal(left, counts.Left);
        Assert.Equal(price, p?.number);
        if (p != null) Assert.Equal(BonusType.Diamond, p.currency);
        // Kept for a day: a second look asks nothing.
        Run(Arena.GetChallengeCount());
        Assert.Equal(["GET /get/common/used/info?times_type=2"], Sent());
    }

    /// <summary>
    /// The rows have no data, a null data, and a data that lacks just buy_times. The second column
    /// is text the logged error must contain.
    /// </summary>
    public static TheoryData<string, string> BadCounts => new()
    {
        { """{"code":200,"msg":""}""", "次数回复的 data" },
        { """{"code":200,"msg":"","data":null}""", "次数回复的 data" },
        { """{"code":200,"msg":"","data":{"free_times":3,"total_times":1,"self_ranking":2}}""", "buy_times" },
    };

    [Theory]
    [MemberData(nameof(BadCounts))]
    public void A_counts_reply_missing_a_field_fails_with_an_error_naming_it_and_keeps_nothing(string body, string named)
    {
        // The bad reply is meant to log errors; expected.Logged holds them for the assertion on
        // the field's name.
        using var expected = LogExpect.Errors("缺少字段", "解析失败", "JsonException");
        On("/get/common/used/info", _ => FakeHttp.Json(body));
        Fails(Arena.GetRefreshCount());
        Assert.Contains(expected.Logged, e => e.Contains(named));
        // Nothing was kept: the next look asks again.
        On("/get/common/used/info", 200, Counts(3, 0, 1));
        Assert.Equal(2, Run(Arena.GetRefreshCount()).counts.Left);
        Assert.Equal(2, Sent().Count);
    }

    // ---- buying one more use ----

    [Theory]
    [InlineData(TimesType.Refresh, "/add/flush/times", 1)]
    [InlineData(TimesType.Challenge, "/add/challenge/times", 2)]
    public void Buying_charges_the_price_tells_the_server_and_the_next_count_shows_the_bought_use(TimesType kind, string path, int type)
    {
        // With two uses already bought, one more costs 100, so 120 falls to 20. The second counts
        // reply has three bought: 3 + 3 - 5 = 1 use left, and so no price.
        SetBalance(BonusType.Diamond, 120);
        On("/get/common/used/info", Reply(200, Counts(3, 2, 5)), Reply(200, Counts(3, 3, 5)));
        On(path, 200);
        Assert.Equal(BuyResult.Bought, Run(Arena.BuyOneMore(kind)));
        Assert.Equal(20, Balance(BonusType.Diamond));
        var (counts, price) = Run(kind == TimesType.Refresh ? Arena.GetRefreshCount() : Arena.GetChallengeCount());
        Assert.Equal(1, counts.Left);
        Assert.Null(price);
        // The counts are asked for on both sides of the purchase, which shows that buying drops
        // the kept copy.
        Assert.Equal([$"GET /get/common/used/info?times_type={type}", "POST " + path, $"GET /get/common/used/info?times_type={type}"], Sent());
        // Request 1 is the purchase. The path alone tells the server which kind was bought.
        Assert.Empty(_http.Requests[1].Form);
    }

    [Fact]
    public void Buying_with_a_use_left_or_too_few_diamonds_charges_nothing_and_sends_no_purchase()
    {
        // 49 is one short of the first price of 50. The challenge counts below leave a use, so the
        // price does not come into play there; the refresh counts leave none, so it does.
        SetBalance(BonusType.Diamond, 49);
        On("/get/common/used/info", 200, Counts(3, 0, 2));
        Assert.Equal(BuyResult.NotNeeded, Run(Arena.BuyOneMore(TimesType.Challenge)));
        On("/get/common/used/info", 200, Counts(3, 0, 3));
        Assert.Equal(BuyResult.NotEnoughDiamonds, Run(Arena.BuyOneMore(TimesType.Refresh)));
        Assert.Equal(49, Balance(BonusType.Diamond));
        Assert.DoesNotContain(Sent(), s => s.StartsWith("POST"));
    }

    /// <summary>
    /// Columns: a label, the reply to the purchase, the buy_times that the re-read counts show, the
    /// expected result, and the diamonds expected from a start of 100.
    /// </summary>
    public static TheoryData<string, Func<FakeHttp.Sent, HttpResponseMessage>, int, BuyResult, int> BuyFailures => new()
    {
        // A definite refusal: the diamonds come back.
        { "refused", Reply(522, "null"), 0, BuyResult.Failed, 100 },
        // The reply was lost after the server recorded the purchase: the re-read shows it, nothing comes back.
        { "lost, recorded", _ => FakeHttp.Json("{}", HttpStatusCode.BadGateway), 1, BuyResult.Bought, 50 },
        { "unreadable, recorded", _ => FakeHttp.Json("<html>"), 1, BuyResult.Bought, 50 },
        // Lost before the server recorded it: the re-read shows no purchase, the diamonds come back.
        { "lost, not recorded", _ => FakeHttp.Json("{}", HttpStatusCode.BadGateway), 0, BuyResult.Failed, 100 },
    };

    [Theory]
    [MemberData(nameof(BuyFailures))]
    public void A_purchase_the_server_recorded_is_never_refunded_and_one_it_refused_is(string _, Func<FakeHttp.Sent, HttpResponseMessage> answer, int recorded, BuyResult result, int diamonds)
    {
        using var expected = LogExpect.Errors("被拒绝", "解析失败", "JsonException");
        SetBalance(BonusType.Diamond, 100);
        // The first reply leaves no use, so a purchase costs 50. The second is what the client
        // finds when it reads the counts again to learn whether a purchase with a lost reply was
        // recorded.
        On("/get/common/used/info", Reply(200, Counts(3, 0, 3)), Reply(200, Counts(3, recorded, 3)));
        On("/add/challenge/times", answer);
        Assert.Equal(result, Run(Arena.BuyOneMore(TimesType.Challenge)));
        Assert.Equal(diamonds, Balance(BonusType.Diamond));
        // Sending the purchase again after a lost reply could record it twice, so one request is
        // expected whatever the answer was.
        Assert.Equal(1, Sent().Count(s => s == "POST /add/challenge/times"));
    }

    [Fact]
    public void A_lost_purchase_whose_counts_cannot_be_read_is_settled_by_the_next_counts_reply()
    {
        using var expected = LogExpect.Errors("结果未知");
        SetBalance(BonusType.Diamond, 100);
        // Three counts replies in order: no use left, then a re-read that fails, then the one that
        // settles the purchase.
        On("/get/common/used/info", Reply(200, Counts(3, 0, 3)), _ => FakeHttp.Json("{}", HttpStatusCode.BadGateway), Reply(200, Counts(3, 0, 3)));
        On("/add/flush/times", _ => FakeHttp.Json("{}", HttpStatusCode.BadGateway));
        Assert.Equal(BuyResult.Unknown, Run(Arena.BuyOneMore(TimesType.Refresh)));
        // Neither the purchase nor the re-read gave an answer, so the price of 50 stays taken
        // until the counts can tell.
        Assert.Equal(50, Balance(BonusType.Diamond));
        // The counts, once read, show no purchase: the diamonds come back, once.
        Run(Arena.GetRefreshCount());
        Assert.Equal(100, Balance(BonusType.Diamond));
        // Goes to the server for counts once more, past any kept copy, to show that the refund is
        // not paid a second time.
        Run(Arena.FetchPlayerInfoInternal(1));
        Assert.Equal(100, Balance(BonusType.Diamond));
    }

    [Fact]
    public void A_second_tap_while_a_purchase_is_under_way_pays_nothing_and_sends_nothing()
    {
        SetBalance(BonusType.Diamond, 500);
        // Holds back the purchase's reply until the test sets it. The option keeps SetResult from
        // running the client's continuations inside the call.
        var hold = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        On("/get/common/used/info", 200, Counts(3, 0, 3));
        On("/add/challenge/times", Reply(200));
        // Just the purchase waits; other requests get their reply from Route at once.
        _http.Answer = (s, _) => s.Url.Contains("/add/") ? hold.Task : Task.FromResult(Route(s));
        var first = Arena.BuyOneMore(TimesType.Challenge);
        // Waits until the purchase has gone out, so the second tap falls in the middle of the
        // first and not before it.
        Assert.True(_f.Host.RunUntilReal(() => Sent().Contains("POST /add/challenge/times"), TimeSpan.FromSeconds(10)));
        var second = Arena.BuyOneMore(TimesType.Challenge);
        Assert.Equal(BuyResult.Busy, Run(second));
        // The reply is still held here, so 450 shows that the price of 50 is taken before the
        // server answers, and that the second tap took nothing.
        Assert.Equal(450, Balance(BonusType.Diamond));
        hold.SetResult(FakeHttp.Envelope(200));
        Assert.Equal(BuyResult.Bought, Run(first));
        Assert.Equal(450, Balance(BonusType.Diamond));
        Assert.Equal(["GET /get/common/used/info?times_type=2", "POST /add/challenge/times"], Sent());
    }

    // ---- match list ----

    [Fact]
    public void A_first_look_reads_the_refresh_counts_then_asks_for_a_new_list_and_keeps_the_counts_ranking()
    {
        // The counts say ranking 7 and the list reply says 9, so the value kept tells which of the
        // two was used.
        On("/get/common/used/info", 200, Counts(3, 0, 0, ranking: 7));
        On("/get/challenge/pvp/rank/info", 200, Rows(("a", 1, 5), ("b", 2, 6)), ",\"self_ranking\":9");
        var list = Run(Arena.FetchMatchList(MatchListRefreshType.Passive));
        Assert.Equal(["a", "b"], list.Select(r => r.id));
        // With no list stored yet, the ranking sent is -1.
        Assert.Equal(["GET /get/common/used/info?times_type=1", "GET /get/challenge/pvp/rank/info?refresh_type=1&ranking=-1"], Sent());
        Assert.Equal(7, Arena.LastMatchPlayerRanking);
        Assert.Equal(["a", "b"], Arena.StoredMatchList!.Select(r => r.id));
        Assert.Equal(6, Arena.StoredMatchList![1].ranking);
    }

    [Theory]
    [InlineData(521, new[] { "a" }, 4)]
    [InlineData(200, new[] { "c", "d" }, 11)]
    public void A_look_with_a_stored_list_sends_its_ranking_and_keeps_the_list_the_server_finds_unchanged(int code, string[] ids, int ranking)
    {
        // The first look stores row a with the counts' ranking of 4. On the second, code 521
        // leaves both as they are although the reply says 11, while 200 replaces the list and
        // takes 11.
        On("/get/common/used/info", 200, Counts(3, 0, 0, ranking: 4));
        On("/get/challenge/pvp/rank/info", Reply(200, Rows(("a", 1, 5)), ",\"self_ranking\":8"), Reply(code, code == 200 ? Rows(("c", 1, 3), ("d", 2, 4)) : "null", ",\"self_ranking\":11"));
        Run(Arena.FetchMatchList(MatchListRefreshType.Passive));
        _http.Requests.Clear();
        var list = Run(Arena.FetchMatchList(MatchListRefreshType.Passive));
        Assert.Equal(ids, list.Select(r => r.id));
        // The second look sends the kept ranking and does not read the counts again.
        Assert.Equal(["GET /get/challenge/pvp/rank/info?refresh_type=1&ranking=4"], Sent());
        Assert.Equal(ranking, Arena.LastMatchPlayerRanking);
        Assert.Equal(ids, Arena.StoredMatchList!.Select(r => r.id));
    }

    [Fact]
    public void After_a_new_season_the_stored_list_is_empty_and_the_next_look_asks_afresh()
    {
        On("/get/common/used/info", 200, Counts(3, 0, 0, ranking: 4));
        On("/get/challenge/pvp/rank/info", 200, Rows(("a", 1, 5)), ",\"self_ranking\":8");
        Run(Arena.FetchMatchList(MatchListRefreshType.Passive));
        // A score above zero, so that the drop to 0 at the new season can be seen.
        SetBalance(BonusType.PassCardScore, 6);
        int season = PassCardManager.PassCardSeasonRecord;
        Arena.OnNewSeason();
        // A new season leaves an empty list, not null, which is what a client that has stored none
        // reports.
        Assert.Empty(Arena.StoredMatchList!);
        Assert.Equal(-1, Arena.LastMatchPlayerRanking);
        Assert.Equal(0, Balance(BonusType.PassCardScore));
        Assert.Equal(season + 1, PassCardManager.PassCardSeasonRecord);
        Assert.Equal(("", ""), PassCardManager.ClaimLists);
        _http.Requests.Clear();
        // Answering "unchanged" to a client whose stored list is empty must yield that empty list
        // and no error.
        On("/get/challenge/pvp/rank/info", 521);
        Assert.Empty(Run(Arena.FetchMatchList(MatchListRefreshType.Passive)));
        Assert.Equal(["GET /get/challenge/pvp/rank/info?refresh_type=1&ranking=-1"], Sent());
    }

    [Theory]
    [InlineData(MatchListRefreshType.Active, true)]
    [InlineData(MatchListRefreshType.Passive, false)]
    public void A_list_answered_527_fails_with_the_season_end_and_a_refresh_is_spent_first(MatchListRefreshType type, bool stored)
    {
        if (stored) Arena.UpdateMatchListItem(new ComercialLeaderBoardEntity());
        On("/get/common/used/info", 200, Counts(3, 0, 0));
        On("/deplete/flush/times", 200);
        On("/get/challenge/pvp/rank/info", 527);
        var e = Assert.IsType<RequestException>(Fails(Arena.FetchMatchList(type)));
        // For 527 the client gives its own text in place of the server's, which would be m527
        // here.
        Assert.Equal("赛季已结束", e.Message);
        Assert.Equal(527, e.Code);
        // An active refresh spends a use before it asks for the list, so the spending request
        // comes first. A passive look must not start with one.
        Assert.Equal(type == MatchListRefreshType.Active, Sent().FirstOrDefault() == "POST /deplete/flush/times");
        if (stored) Assert.Empty(Arena.StoredMatchList!);
        else Assert.Null(Arena.StoredMatchList);
    }

    [Fact]
    public void A_list_reply_without_data_is_an_error_and_stores_nothing()
    {
        using var expected = LogExpect.Errors("对手列表的 data");
        On("/get/common/used/info", 200, Counts(3, 0, 0));
        // The ranking of 3 is readable, yet it must not be kept: without data the reply as a whole
        // is refused, and the ranking stays at -1.
        On("/get/challenge/pvp/rank/info", _ => FakeHttp.Json("""{"code":200,"msg":"","self_ranking":3}"""));
        Assert.IsType<InvalidDataException>(Fails(Arena.FetchMatchList(MatchListRefreshType.Passive)));
        Assert.Null(Arena.StoredMatchList);
        Assert.Equal(-1, Arena.LastMatchPlayerRanking);
    }

    [Fact]
    public void Opponents_without_an_id_or_a_slot_are_left_out_of_the_list_with_an_error()
    {
        using var expected = LogExpect.Errors("缺少 id 或 gear_id");
        On("/get/common/used/info", 200, Counts(3, 0, 0));
        // One entry of four is usable. The second has no id, the third has slot 0 and the last is
        // null, which makes the three the logged error counts.
        On("/get/challenge/pvp/rank/info", 200, "[" + Row("a", 1, 5) + ",{\"ranking\":6,\"gear_id\":2}," + Row("c", 0, 7) + ",null]");
        Assert.Equal(["a"], Run(Arena.FetchMatchList(MatchListRefreshType.Passive)).Select(r => r.id));
        Assert.Equal(["a"], Arena.StoredMatchList!.Select(r => r.id));
        Assert.Contains(expected.Logged, e => e.Contains("3 个对手"));
    }

    [Fact]
    public void A_changed_opponent_replaces_the_stored_row_of_its_slot()
    {
        On("/get/common/used/info", 200, Counts(3, 0, 0));
        On("/get/challenge/pvp/rank/info", 200, Rows(("a", 1, 5), ("b", 2, 6)));
        Run(Arena.FetchMatchList(MatchListRefreshType.Passive));
        // Rows are matched by slot and not by id, so z takes the place of b in slot 2. No row has
        // slot 9, so y changes nothing.
        Arena.UpdateMatchListItem(new ComercialLeaderBoardEntity { id = "z", gear_id = 2, ranking = 6 });
        Assert.Equal(["a", "z"], Arena.StoredMatchList!.Select(r => r.id));
        Arena.UpdateMatchListItem(new ComercialLeaderBoardEntity { id = "y", gear_id = 9 });
        Assert.Equal(["a", "z"], Arena.StoredMatchList!.Select(r => r.id));
    }

    // ---- opponent check and challenge ----

    [Theory]
    [InlineData(200, CheckChallengePlayerResult.Ok)]
    [InlineData(204, CheckChallengePlayerResult.RankingChange)]
    [InlineData(205, CheckChallengePlayerResult.PlayerBusy)]
    public void The_opponent_check_yields_the_verdict_with_the_servers_row(int code, CheckChallengePlayerResult verdict)
    {
        // Codes 204 and 205 are verdicts here, not failures. The row's id is q although p was
        // asked about, so the row returned can come only from the reply.
        On("/check/pvp/rank/info", code, Row("q", 3, 12));
        var (result, row) = Run(Arena.CheckCanChallengePlayer("p", 12));
        Assert.Equal(verdict, result);
        Assert.Equal("q", row.id);
        Assert.Equal(["GET /check/pvp/rank/info?ranking=12&rank_user_id=p"], Sent());
    }

    [Theory]
    [InlineData(404)]
    [InlineData(204)]
    [InlineData(200)]
    public void An_opponent_check_refused_or_without_its_row_fails(int code)
    {
        using var expected = LogExpect.Errors("对手检查的 data");
        // This reply has a null data. 404 fails as a refusal with its code, while 204 and 200,
        // good verdicts otherwise, fail because their row is missing.
        On("/check/pvp/rank/info", code);
        var e = Fails(Arena.CheckCanChallengePlayer("p", 1));
        if (code == 404) Assert.Equal(404, Assert.IsType<RequestException>(e).Code);
        else Assert.IsType<InvalidDataException>(e);
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones are filled in.
    /// heroes is raw JSON for the list's items, and an empty text gives an empty line-up.
    /// </summary>
    static string Entity(string heroes) =>
        $$"""{"heros":[{{heroes}}],"equipments":[],"soldiers":{"InfantrySoldier":"a","CavalrySoldier":"b","LancerSoldier":"c"},"pvp_score":3,"pvp_power":900,"playerLevel":12}""";

    /// <summary>
    /// These fields stand beside data and not inside it, so they go in as the extra argument of On.
    /// </summary>
    const string Key = ",\"server_user_nickname\":\"老王\",\"challenge_key\":\"k1\"";

    /// <summary>
    /// Brings the client to an accepted challenge against p in slot 2, with a list of two rows
    /// stored. It puts its own counts, list and challenge replies in place, and clears the recorded
    /// requests so that a test sees just those it causes.
    /// </summary>
    void Challenge(string heroes = """{"id":101,"level":"2,3","equipments":[]}""")
    {
        On("/get/common/used/info", 200, Counts(3, 0, 0));
        On("/get/challenge/pvp/rank/info", 200, Rows(("a", 1, 5), ("p", 2, 6)));
        Run(Arena.FetchMatchList(MatchListRefreshType.Passive));
        On("/challenge/pvp/player", 200, Entity(heroes), Key);
        Run(Arena.ChallengePlayer("p", 2));
        _http.Requests.Clear();
    }

    [Fact]
    public void A_challenge_keeps_the_opponents_battle_data_as_the_current_challenge()
    {
        Challenge();
        var c = Assert.Single(Arena.CurrentChallengePlayers);
        // The name and the key come from the challenge reply. That reply has no ranking, so the 6
        // is from p's row in the stored match list.
        Assert.Equal(("老王", "k1", 6), (c.server_user_nickname, c.challenge_key, c.ranking));
        Assert.Equal((101, "2,3"), (c.data.heros[0].id, c.data.heros[0].level));
        Assert.Equal(("a", "b", "c"), (c.data.soldiers.InfantrySoldier, c.data.soldiers.CavalrySoldier, c.data.soldiers.LancerSoldier));
        Assert.Equal(12, c.data.playerLevel);
        Assert.False(c.IsLocal);
        // The setup's requests were cleared: one more challenge shows its form.
        Run(Arena.ChallengePlayer("p", 2));
        var form = Assert.Single(_http.Requests).Form;
        Assert.Equal(new Dictionary<string, string> { ["challenge_id"] = "p", ["gear_id"] = "2" }, form);
    }

    [Fact]
    public void Unknown_heroes_in_an_opponents_line_up_are_left_out_with_an_error_and_the_fight_has_the_known_ones()
    {
        using var expected = LogExpect.Errors("未知武将");
        Challenge("""{"id":101,"level":"1,1","equipments":[]},{"id":98765,"level":"1,1","equipments":[]}""");
        Assert.Equal([101], Assert.Single(Arena.CurrentChallengePlayers).data.heros.Select(h => h.id));
        Assert.Contains(expected.Logged, e => e.Contains("98765"));
    }

    /// <summary>
    /// The rows have just an unknown hero, a null data, an empty line-up, a data with no fields,
    /// and a good line-up without a key. The first column joins data with the fields beside it.
    /// </summary>
    public static TheoryData<string, string, Type> BadChallenges => new()
    {
        { Entity("""{"id":98765,"level":"1,1","equipments":[]}""") + Key, "未知武将", typeof(InvalidDataException) },
        { "null" + Key, "挑战回复的 data", typeof(InvalidDataException) },
        { Entity("") + Key, "没有可出战的武将", typeof(InvalidDataException) },
        { "{}" + Key, "没有可出战的武将", typeof(InvalidDataException) },
        { Entity("""{"id":101,"level":"1,1","equipments":[]}"""), "challenge_key", typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BadChallenges))]
    public void A_challenge_reply_the_fight_cannot_use_fails_with_an_error_and_leaves_no_current_challenge(string dataAndExtra, string logged, Type error)
    {
        using var expected = LogExpect.Errors(logged, "没有可出战的武将");
        // A good challenge comes first, so the test also shows that a bad reply removes the
        // challenge that stood before it.
        Challenge();
        // On takes data and the fields beside it apart, so the text is cut at the nickname's
        // comma. The last row has no such part and goes in whole.
        int comma = dataAndExtra.IndexOf(",\"server_user_nickname\"", StringComparison.Ordinal);
        On("/challenge/pvp/player", 200, comma < 0 ? dataAndExtra : dataAndExtra[..comma], comma < 0 ? "" : dataAndExtra[comma..]);
        Assert.IsType(error, Fails(Arena.ChallengePlayer("p", 2)));
        Assert.Empty(Arena.CurrentChallengePlayers);
        Assert.Contains(expected.Logged, e => e.Contains(logged));
    }

    [Theory]
    [InlineData(527, "赛季已结束")]
    [InlineData(404, "m404")]
    public void A_refused_challenge_fails_with_its_message_and_leaves_no_current_challenge(int code, string message)
    {
        // 527 gets the client's own text, while 404 passes on the server's message, which On makes
        // from the code.
        Challenge();
        On("/challenge/pvp/player", code);
        var e = Assert.IsType<RequestException>(Fails(Arena.ChallengePlayer("p", 2)));
        Assert.Equal((code, message), (e.Code, e.Message));
        Assert.Empty(Arena.CurrentChallengePlayers);
    }

    // ---- start and settlement ----

    [Fact]
    public void The_fight_start_reports_the_players_place_spends_the_challenge_and_the_counts_are_read_again()
    {
        On("/get/common/used/info", 200, Counts(5, 0, 0, ranking: 4));
        Challenge();
        // Makes sure there is a kept copy of the counts. The spending below must drop it, or the
        // last read would send no request.
        Run(Arena.GetChallengeCount());
        On("/deplete/challenge/times", 200);
        _http.Requests.Clear();
        Run(Arena.ReportCombatStarted());
        Assert.NotNull(Arena._gameStartTime);
        var start = _analytics.Last("start_pvp")!;
        Assert.Contains("pvp_rank:" + Arena.LastMatchPlayerRanking, start);
        var spend = Assert.Single(_http.Requests);
        // The key given out with the challenge goes along, so the server can tie the spent use to
        // that fight.
        Assert.Equal(("POST /deplete/challenge/times", "k1"), ("POST " + spend.Url[Gate.Length..], spend.Form["challenge_key"]));
        Run(Arena.GetChallengeCount());
        Assert.Equal("GET /get/common/used/info?times_type=2", Sent().Last());
    }

    [Fact]
    public void A_refused_fight_start_fails_its_task()
    {
        Challenge();
        On("/deplete/challenge/times", 522);
        // A refused start reaches the caller as an exception with the server's code, so it cannot
        // pass for a fight that began.
        Assert.Equal(522, Assert.IsType<RequestException>(Fails(Arena.ReportCombatStarted())).Code);
    }

    [Theory]
    [InlineData(true, "4,12|1,500", 12, 1, "成功")]
    [InlineData(false, "1,100", 0, 0, "失败")]
    [InlineData(true, "1,500", 0, 1, "成功")]
    public void A_settled_fight_yields_its_reward_text_adds_a_pass_point_for_a_win_and_reports_the_result(bool win, string text, int score, int pass, string result)
    {
        // The reward text is a list of pairs parted by a bar. The reported score is the amount
        // beside 4, so "4,12|1,500" gives 12 and "1,500" gives 0. The pass point depends on the
        // win and not on the score.
        Challenge();
        int before = Balance(BonusType.PassCardScore);
        On("/settlement/pvp/fight", 200, $"\"{text}\"", ",\"self_ranking\":3");
        Assert.Equal(text, Run(Arena.ReportCombatCompleted(win)));
        Assert.Equal(before + pass, Balance(BonusType.PassCardScore));
        var form = Assert.Single(_http.Requests).Form;
        // A loss is sent as 2, not 0.
        Assert.Equal(("k1", win ? "1" : "2"), (form["challenge_key"], form["result_state"]));
        var end = _analytics.Last("end_pvp")!;
        Assert.Contains("result:" + result, end);
        Assert.Contains("score:" + score, end);
        Assert.Contains("pvp_rank:3", end);
        Assert.Contains("duker_num:1", end);
        // The server answers the settled key again (201): nothing is granted twice.
        On("/settlement/pvp/fight", 201, $"\"{text}\"");
        Assert.Equal("", Run(Arena.ReportCombatCompleted(win)));
        Assert.Equal(before + pass, Balance(BonusType.PassCardScore));
        // One end_pvp event after two settlements: the repeated reply is not reported either.
        Assert.Single(_analytics.Events, e => e.id == "end_pvp");
    }

    [Fact]
    public void A_settlement_after_the_season_end_yields_nothing_and_reports_nothing()
    {
        Challenge();
        int before = Balance(BonusType.PassCardScore);
        // After the season's end a settlement yields an empty text and does not throw, unlike the
        // list and the challenge, which fail on 527.
        On("/settlement/pvp/fight", 527);
        Assert.Equal("", Run(Arena.ReportCombatCompleted(true)));
        Assert.Equal(before, Balance(BonusType.PassCardScore));
        Assert.DoesNotContain(_analytics.Events, e => e.id == "end_pvp");
        // No key is noted as granted, because nothing was given out for it.
        Assert.Equal("", ServerPlayerPrefs.GetString(GrantedKeysKey, ""));
    }

    [Fact]
    public void A_settlement_reply_without_its_reward_grants_nothing_and_a_retry_grants_the_stored_reward_once()
    {
        using var expected = LogExpect.Errors("结算回复的 data");
        Challenge();
        int before = Balance(BonusType.PassCardScore);
        // The first reply lacks the reward, so nothing is granted. The retry's 201 is therefore
        // paid out, whereas a 201 for a fight already granted yields nothing: the client goes by
        // its own record, not by the code.
        On("/settlement/pvp/fight", Reply(200, "null"), Reply(201, "\"4,8\""));
        Assert.IsType<InvalidDataException>(Fails(Arena.ReportCombatCompleted(true)));
        Assert.Equal(before, Balance(BonusType.PassCardScore));
        Assert.Equal("4,8", Run(Arena.ReportCombatCompleted(true)));
        Assert.Equal(before + 1, Balance(BonusType.PassCardScore));
    }

    // ---- the season ----

    static long Unix(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeSeconds();

    [Fact]
    public void A_season_reward_reply_with_a_new_season_end_starts_a_new_season_once()
    {
        Challenge();
        // A score and a stored list, the latter from Challenge, give the new season something to
        // clear.
        SetBalance(BonusType.PassCardScore, 4);
        long end = Unix(Time.UtcNow.AddDays(3));
        On("/get/pvp/season/reward", 201, "null", $",\"server_season_finish_time\":{end}");
        Assert.Equal(201, Run(Arena.FetchArenaReward()).code);
        Assert.Empty(Arena.StoredMatchList!);
        Assert.Equal(0, Balance(BonusType.PassCardScore));
        // The server sends UTC seconds while the client keeps the end in the game's local time, so
        // the offset between the two clocks is added.
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(end) + (Time.Now - Time.UtcNow), Arena.NowSessionEndTime);
        // The pass notes the end it knew when it reset: the season that just ended.
        Assert.Equal(DateTime.UnixEpoch + (Time.Now - Time.UtcNow), PassCardManager.LastSessionEndTime);
        // The same end again: the season goes on.
        SetBalance(BonusType.PassCardScore, 4);
        Run(Arena.FetchArenaReward());
        Assert.Equal(4, Balance(BonusType.PassCardScore));
    }

    /// <summary>
    /// The rows have a failing code, an end 1000 seconds after the epoch and so long past, and no
    /// end at all. A null in the last column means that no error may be logged.
    /// </summary>
    public static TheoryData<int, string, string?> SeasonRepliesThatChangeNothing => new()
    {
        { 500, "", null },
        { 200, ",\"server_season_finish_time\":1000", "赛季结束时间无效" },
        { 201, "", "赛季结束时间无效" },
    };

    [Theory]
    [MemberData(nameof(SeasonRepliesThatChangeNothing))]
    public void A_season_reply_that_fails_or_names_no_future_end_starts_no_season(int code, string extra, string? error)
    {
        using var expected = LogExpect.Errors("赛季结束时间无效");
        Challenge();
        SetBalance(BonusType.PassCardScore, 4);
        // The data is a proper row, so the code or the season end alone decides the outcome.
        On("/get/pvp/season/reward", code, Row("me", 0, 3), extra);
        Assert.Equal(code, Run(Arena.FetchArenaReward()).code);
        // Both rows stored by Challenge are still there, so no new season cleared them.
        Assert.Equal(2, Arena.StoredMatchList!.Count);
        Assert.Equal(4, Balance(BonusType.PassCardScore));
        // The end still reads as the epoch in local time, as it does before a season reply has
        // been accepted.
        Assert.Equal(DateTime.UnixEpoch + (Time.Now - Time.UtcNow), Arena.NowSessionEndTime);
        // The error must be logged exactly when the row names one. Where it names none, the
        // fallback text makes any message about the season count as a fault.
        Assert.Equal(error != null, expected.Logged.Any(e => e.Contains(error ?? "赛季")));
    }

    [Fact]
    public void The_season_end_is_the_later_of_the_login_records_and_the_last_season_replys()
    {
        // The login record gets the later time and the reply, which arrives last, the earlier one,
        // so a client that simply kept the newest value would fail.
        long later = Unix(Time.UtcNow.AddDays(5)), earlier = Unix(Time.UtcNow.AddDays(2));
        ServerPlayerPrefs.InitData(new Dictionary<string, object?> { ["server_season_finish_time"] = (int)later }, EconomyFixture.UserId);
        On("/get/pvp/season/reward", 201, "null", $",\"server_season_finish_time\":{earlier}");
        Run(Arena.FetchArenaReward());
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(later) + (Time.Now - Time.UtcNow), Arena.NowSessionEndTime);
    }

    [Fact]
    public void A_reset_forgets_the_current_challenge_and_the_counts_as_a_new_process_does()
    {
        On("/get/common/used/info", 200, Counts(3, 0, 0));
        Challenge();
        // Leaves a kept copy of the counts, so that the request after the restart shows it was
        // forgotten.
        Run(Arena.GetChallengeCount());
        _f.Restart();
        // Set again after the restart and before the next request, as the constructor does for a
        // new client.
        PVPArenaManager.GameBase = Gate;
        _http.Requests.Clear();
        Assert.Empty(Arena.CurrentChallengePlayers);
        Run(Arena.GetChallengeCount());
        Assert.Equal(["GET /get/common/used/info?times_type=2"], Sent());
    }

    // ---- requests without their own section ----

    [Fact]
    public void The_unlock_the_claim_and_the_version_check_send_their_requests_and_yield_the_replies()
    {
        On("/unlock/user/pvp", 200);
        On("/draw/pvp/season/reward", 201);
        On("/check/version", 520, "\"http://dl.test/new\"");
        Run(Arena.EnablePvp());
        Assert.Equal(201, Run(Arena.MarkArenaRewardClaimed()).code);
        var version = Run(Arena.CheckPVPVersions("1.4.0"));
        // Code 520 comes back to the caller with its data and is not thrown, since it carries the
        // address of the new version. The unlock, in contrast, fails on a refusal.
        Assert.Equal((520, "http://dl.test/new"), (version.code, version.data));
        Assert.Equal(["POST /unlock/user/pvp", "POST /draw/pvp/season/reward", "GET /check/version?version_number=1.4.0"], Sent());
        Assert.All(_http.Uploads, u => Assert.Empty(u.Form));
        On("/unlock/user/pvp", 500);
        Assert.Equal(500, Assert.IsType<RequestException>(Fails(Arena.EnablePvp())).Code);
    }

    // ---- the save upload ----

    [Theory]
    [InlineData("http://arena.test/moss_gate/update/user/info", true)]
    [InlineData("http://arena.test/moss_gate/get/user/info", false)]
    [InlineData("http://arena.test/moss_gate/update/user/info/x", false)]
    public void Only_the_save_upload_carries_the_arena_line_ups_power(string url, bool carried)
    {
        // Intercept writes into the form it is given. The rows show that the URL must end in
        // update/user/info: another path, or one that goes on after it, adds no power.
        var form = new Dictionary<string, string>();
        Arena.Intercept(url, form);
        Assert.Equal(carried, form.TryGetValue("pvp_power", out var power));
        if (carried) Assert.Equal(HeroManager.GetArenaPlayerAllFightingCapacity().ToString(), power);
    }

    [Fact]
    public void The_save_upload_carries_the_arena_power_once_the_manager_is_made_beside_the_save_sync()
    {
        // A hero is owned and set up first so that the arena power is above zero; otherwise a
        // power that was never worked out would look the same.
        HeroManager.DealHeroData();
        HeroManager.SaveHeroAlreadyHad(101);
        HeroManager.SetUpHeroId(101, 0);
        int power = HeroManager.GetArenaPlayerAllFightingCapacity();
        Assert.True(power > 0);
        var sync = new GameObject("身份").AddComponent<ServerDataManager>();
        sync.serverUrl = Gate + "/update/user/info";
        // Reading the property makes the manager. Nothing else here links it to the save sync, and
        // the constructor had cleared the interceptors.
        _ = Arena;
        On("/update/user/info", 200);
        ServerPlayerPrefs.SetInt("k", 1);
        Run(sync.UploadDataAsync());
        Assert.Equal(power.ToString(), Assert.Single(_http.Uploads).Form["pvp_power"]);
    }
}
