using System.Text.Json;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Arena;
using Game.Core;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Arena;

/// <summary>
/// The shipped tables, the game's wiring, a logged-in player and a fake game server answering by path (after
/// "/moss_gate", without the query) what the test sets; the arena's popups are opened and stepped headless.
/// </summary>
sealed class ArenaScreenFixture : IDisposable
{
    public const string Gate = "http://arena.test/moss_gate";
    public readonly EconomyFixture F = new(shippedTables: true);
    public readonly FakeHttp Server;
    public readonly Dictionary<string, Func<FakeHttp.Sent, HttpResponseMessage>> Routes = new();

    public ArenaScreenFixture()
    {
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        GameServices.Compose();
        Http.Interceptors.Clear();
        // The login's interceptor: the token, and every code but 200 and 201 refused.
        Http.AddInterceptor(new TestTokens { UserToken = "tok" });
        PlayerSession.UserId = EconomyFixture.UserId;
        Server = new FakeHttp(Route);
        Http.UseHandler(Server);
        ComercialLeaderBoardManager.host = Gate;
        PVPArenaManager.GameBase = Gate;
        Board(0);
    }

    HttpResponseMessage Route(FakeHttp.Sent s)
    {
        var path = new Uri(s.Url).AbsolutePath["/moss_gate".Length..];
        return Routes.TryGetValue(path, out var answer) ? answer(s) : FakeHttp.Envelope(404, "没有这个接口");
    }

    public List<FakeHttp.Sent> Requests { get { lock (Server.Requests) return Server.Requests.ToList(); } }
    public List<FakeHttp.Sent> To(string path) => Requests.Where(r => new Uri(r.Url).AbsolutePath.EndsWith(path)).ToList();

    static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>Every board answers these rows and the player's place.</summary>
    public void Board(int selfRanking, params ComercialLeaderBoardEntity[] rows)
    {
        foreach (var path in ComercialLeaderBoardManager.GetLeaderBoardApi.Values)
            Routes[path] = _ => FakeHttp.Json($"{{\"code\":200,\"msg\":\"成功\",\"data\":{JsonSerializer.Serialize(rows, Fields)},\"self_ranking\":{selfRanking}}}");
    }

    public static ComercialLeaderBoardEntity Row(string id, int ranking, int score = 0, int power = 0, int avatar = 0) =>
        new() { id = id, ranking = ranking, pvp_score = score, pvp_power = power, total_power = power, user_avatar_id = avatar, server_user_nickname = "玩家" + id };

    public void Run(double seconds = 0.6) => F.Host.Run(seconds);

    /// <summary>Steps frames until the task ends.</summary>
    public T Wait<T>(T task) where T : Task
    {
        Assert.True(F.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "任务未在时限内结束");
        return task;
    }

    public void Until(Func<bool> done) => Assert.True(F.Host.RunUntilReal(done, TimeSpan.FromSeconds(10)), "画面未在时限内就绪");

    /// <summary>The view of the topmost open popup of that template.</summary>
    public T Top<T>() where T : Behaviour => PopupManager.OpenPopups.Last().GetComponentInChildren<T>(true)!;

    public static bool IsOpen(string template) => PopupManager.OpenPopups.Any(p => p.GameObject.Name.StartsWith(template));

    /// <summary>Whether an open popup (a tip among them) shows a text holding <paramref name="part"/>.</summary>
    public static bool Shows(string part) => PopupManager.OpenPopups.Any(p =>
        p.GameObject.GetComponentsInChildren<Text>(false).Any(t => t.Value.Contains(part)));

    public void Dispose()
    {
        PopupManager.CloseAll();
        try { F.Dispose(); }
        finally
        {
            Http.UseHandler(null);
            Http.Interceptors.Clear();
        }
    }
}
