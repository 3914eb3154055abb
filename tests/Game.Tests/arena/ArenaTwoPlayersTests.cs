using Game.Arena;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using UI.Arena;
using static Game.Arena.ComercialLeaderBoardManager;
using static Game.Arena.PVPArenaManager;

namespace Game.Tests.Arena;

/// <summary>
/// Two players against one real game server, taking turns on this client: once both have uploaded a line-up each
/// finds the other in the match list the screen loads (players are chosen before bots); a won fight moves the winner's score on the
/// arena board as both of them see it.
/// </summary>
public sealed class ArenaTwoPlayersTests : IDisposable, IClassFixture<ServerFixture>
{
    readonly ServerFixture _server;
    readonly EconomyFixture _f = new(shippedTables: true);

    public ArenaTwoPlayersTests(ServerFixture server)
    {
        _server = server;
        GameServices.Compose();
        PVPArenaManager.GameBase = server.Gate;
        ComercialLeaderBoardManager.host = server.Gate;
    }

    public void Dispose()
    {
        UniHttp.UniHttp.Interceptors.Clear();
        _f.Dispose();
    }

    T Run<T>(Task<T> task)
    {
        Assert.True(_f.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "任务未在时限内结束");
        return task.GetAwaiter().GetResult();
    }

    void Run(Task task) => Run(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return 0; }, TaskScheduler.Default));

    sealed record Player(TestTokens Tokens, string Id);

    /// <summary>This client now speaks for <paramref name="p"/>: its tokens, and nothing kept from the other's turn.</summary>
    void Be(Player p)
    {
        UniHttp.UniHttp.Interceptors.Clear();
        UniHttp.UniHttp.AddInterceptor(p.Tokens);
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.DeleteKey("pvpam.mlc");
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.DeleteKey("pvpam.lmpr");
        ComercialLeaderBoardManager.Instance.MarkLeaderBoardDirty(LeaderBoardType.ArenaPVP);
    }

    Player Join(string device)
    {
        var tokens = new TestTokens();
        UniHttp.UniHttp.Interceptors.Clear();
        UniHttp.UniHttp.AddInterceptor(tokens);
        var id = Run(tokens.LoginAsync(_server.Gate, device));
        // The line-up the save uploads, as the hub's save sync sends it.
        using var http = new HttpClient();
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["up_insert_data"] = """{"HeroUp":101,"HeroUp_1":"202","HeroLevel101":"2,5","HeroLevel202":"1,3"}""" });
        var reply = http.Send(tokens.Chain(new HttpRequestMessage(HttpMethod.Post, _server.UploadUrl) { Content = form }));
        Assert.Contains("\"code\":200", reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        Run(PVPArenaManager.Instance.EnablePvp());
        return new Player(tokens, id);
    }

    List<ComercialLeaderBoardEntity> ListOf(Player p)
    {
        Be(p);
        var source = new Engine.GameObject("列表").AddComponent<MatchPlayerDataSource>();
        Run(source.LoadData());
        return source.Shown.ToList();
    }

    int BoardScore(Player viewer, string of)
    {
        Be(viewer);
        var board = Run(ComercialLeaderBoardManager.Instance.GetLeaderBoard(LeaderBoardType.ArenaPVP, true));
        // The viewer's own row is built on the client (its score the server's).
        return board.Single(r => viewer.Id == of ? r.isPlayer : r.id == of).pvp_score;
    }

    [Fact]
    public void Two_players_meet_in_each_others_lists_and_a_won_fight_moves_the_score_on_both_boards()
    {
        var a = Join("arena-two-a");
        var b = Join("arena-two-b");

        var aList = ListOf(a);
        var bRow = Assert.Single(aList, r => r.id == b.Id);
        Assert.Contains(ListOf(b), r => r.id == a.Id);
        Assert.Equal((0, 0), (BoardScore(a, a.Id), BoardScore(b, a.Id)));

        // A fights B from A's list and wins.
        Be(a);
        Run(PVPArenaManager.Instance.FetchMatchList(MatchListRefreshType.Passive));
        var challenge = Run(PVPArenaManager.Instance.ChallengePlayer(bRow.id, bRow.gear_id));
        Assert.Contains(challenge.data!.heros, h => h.id == 101);
        Run(PVPArenaManager.Instance.ReportCombatStarted());
        var reward = Run(PVPArenaManager.Instance.ReportCombatCompleted(true));
        int won = Assets.Scripts.Arena.ArenaRewardItem.Create(reward).Single(r => r.rewardType == Entity.BonusType.DanScore).count;
        Assert.InRange(won, 10, 40);

        Assert.Equal((won, won), (BoardScore(a, a.Id), BoardScore(b, a.Id)));
        Assert.Equal((0, 0), (BoardScore(a, b.Id), BoardScore(b, b.Id)));
    }
}
