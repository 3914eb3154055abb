using System.Text.Json;
using Game.Arena;
using Game.Core;
using Game.Tests.Heroes;
using Game.Tests.Support;
using Hero;
using Plugins.PrefUtils.Scripts;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Arena;

/// <summary>The small hero tables, a logged-in player at level 20 and a fake game server that records every request and answers what the test sets.</summary>
sealed class LeaderBoardFixture : IDisposable
{
    public const string Host = "http://game.test/moss_gate";
    public readonly HeroFixture H = new(shippedTables: false);
    public readonly FakeHttp Server;
    /// <summary>The answer to the next requests; a board with no rows until a test sets one.</summary>
    public Func<FakeHttp.Sent, Task<HttpResponseMessage>> Reply;

    public LeaderBoardFixture(string? nickname = null)
    {
        SmallHeroTables.Write(H.F);
        var record = new Dictionary<string, object?> { ["GameLevel"] = 20 };
        if (nickname != null) record["server_user_nickname"] = nickname;
        ServerPlayerPrefs.InitData(record, "u1");
        PlayerSession.UserId = "u1";
        Reply = _ => Task.FromResult(Board(0));
        Server = new FakeHttp { Answer = (s, _) => Reply(s) };
        Http.UseHandler(Server);
        Http.AddInterceptor(new TestTokens { UserToken = "tok" });
        ComercialLeaderBoardManager.host = Host;
    }

    public ComercialLeaderBoardManager M => ComercialLeaderBoardManager.Instance;

    public void Advance(double seconds) => H.F.Advance(seconds);

    public List<FakeHttp.Sent> Requests { get { lock (Server.Requests) return Server.Requests.ToList(); } }

    /// <summary>Steps frames until the task ends and gives it back.</summary>
    public T Wait<T>(T task) where T : Task
    {
        Assert.True(H.F.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "任务未在时限内结束");
        return task;
    }

    public T Result<T>(Task<T> task) => Wait(task).GetAwaiter().GetResult();

    /// <summary>Owns the hero at grade and level; with a slot, puts it in the line-up there.</summary>
    public static void Own(int heroId, int grade, int level, int? slot = null)
    {
        ServerPlayerPrefs.SetInt("HeroAO" + heroId, 1);
        ServerPlayerPrefs.SetString("HeroLevel" + heroId, grade + "," + level);
        HeroManager.DealHeroData();
        if (slot is { } s) HeroManager.SetUpHeroId(heroId, s);
    }

    public static ComercialLeaderBoardEntity Row(string id, int total = 0, int hero = 0, int level = 0, int unify = 0, int score = 0, int ranking = 0) =>
        new() { id = id, ranking = ranking, total_power = total, general_highest_power = hero, game_level = level, unify_country_game_level = unify, pvp_score = score, server_user_nickname = "玩家" + id };

    static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    public static HttpResponseMessage Board(int selfRanking, params ComercialLeaderBoardEntity[] rows) =>
        FakeHttp.Json($"{{\"code\":200,\"msg\":\"成功\",\"data\":{JsonSerializer.Serialize(rows, Fields)},\"self_ranking\":{selfRanking}}}");

    public void Answer(HttpResponseMessage reply) => Reply = _ => Task.FromResult(reply);
    public void Answer(int selfRanking, params ComercialLeaderBoardEntity[] rows) => Reply = _ => Task.FromResult(Board(selfRanking, rows));

    public void Dispose()
    {
        try { H.Dispose(); }
        finally
        {
            Http.UseHandler(null);
            Http.Interceptors.Clear();
        }
    }
}
