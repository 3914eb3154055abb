/*
 * Runs the save heartbeat against a real game server on the loopback address, stops that server
 * and starts it again at the same address. The constructor picks the port and starts the server;
 * StopServer and StartServer then play the outage in the middle of the test. The test steps the
 * game host until the sync reports each state, and checks the notice on screen, the journal of
 * waiting changes and the number of log lines. The database stays in the temporary directory
 * across the restart, so the server comes back with its data.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Game.Screens;
using Game.Tests.Screens;
using Game.Tests.Support;
using GameServer;
using Plugins.PrefUtils.Scripts;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Core;

/// <summary>The save heartbeat against the real server while it stops and comes back: told once each way, progress kept meanwhile.</summary>
public sealed class SaveOfflineTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-offline-" + Guid.NewGuid().ToString("N")[..10]);
    readonly string _urls;
    GameServerHost? _server;

    public SaveOfflineTests()
    {
        Directory.CreateDirectory(_dir);
        // A fixed port, so the server that comes back is at the address the game already uses.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _urls = "http://127.0.0.1:" + port;
        StartServer();
    }

    // Off the game's thread: its context only runs while the host steps.
    void StartServer() => _server = Task.Run(() => GameServerHost.StartAsync(new ServerOptions { DatabasePath = Path.Combine(_dir, "game.db"), Urls = _urls })).GetAwaiter().GetResult();

    /// <summary>
    /// Does nothing when no server is running, and clears the field before disposing, so Dispose
    /// can call it again after a test has already stopped the server.
    /// </summary>
    void StopServer()
    {
        var server = _server;
        _server = null;
        if (server != null) Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The server goes first because its database file lies in the directory deleted next.
        StopServer();
        SaveFixture.DeleteDir(_dir);
    }

    /// <summary>
    /// True when no change is waiting for upload: deletes and sets are both empty.
    /// </summary>
    static bool Quiet() => ServerPlayerPrefs.Journal.deletedKeys.Count == 0 && ServerPlayerPrefs.Journal.upsertItems.Count == 0;

    [Fact]
    public void A_lost_server_is_told_once_each_way_and_the_top_bar_says_the_progress_waits_on_the_device()
    {
        using var f = new HubFixture(level: 5);
        var save = f.Save;
        string gate = _urls + "/moss_gate";
        var tokens = new TestTokens();
        Http.AddInterceptor(tokens);
        save.Result(tokens.LoginAsync(gate, "device-offline"));
        var sync = save.AddSync(gate + "/update/user/info", gate + "/get/user/info");
        sync.StartHeartBeat();
        Assert.True(f.Host.RunUntilReal(() => sync.HeartbeatRunning, TimeSpan.FromSeconds(10)));
        f.Open();
        var notice = GameObject.FindObjectOfType<OfflineNotice>()!.notice!;
        ServerPlayerPrefs.SetInt("ppk.st.level", 5);
        // A starting point with the server up: the change is uploaded and the notice stays hidden,
        // so what follows is due to the outage.
        Assert.True(f.Host.RunUntilReal(Quiet, TimeSpan.FromSeconds(15)));
        Assert.False(sync.Offline);
        Assert.False(notice.ActiveSelf);

        StopServer();
        ServerPlayerPrefs.SetInt("ppk.st.level", 6);
        Assert.True(f.Host.RunUntilReal(() => sync.Offline, TimeSpan.FromSeconds(15)));
        // Several cycles of retrying, and a focus loss, while it stays away.
        for (int i = 0; i < 4; i++)
        {
            // A new change in each cycle gives the heartbeat something to send, so it keeps
            // failing for about 22 seconds in all.
            ServerPlayerPrefs.SetInt("ppk.st.gold", 100 + i);
            f.Host.Run(5.5);
        }
        GameLoop.SetFocus(false);
        f.Host.Step(5);
        GameLoop.SetFocus(true);
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal(OfflineNotice.Message, notice.GetComponentInChildren<Engine.UI.Text>()!.Value);
        // The level set just after the stop is still in the journal, so the progress is kept on
        // the device.
        Assert.Equal(6, ServerPlayerPrefs.Journal.upsertItems["ppk.st.level"]);
        Assert.Equal(1, save.CountLogged(ServerDataManager.LostLine));

        StartServer();
        // Being online again is not enough: the waiting changes must have been uploaded too.
        Assert.True(f.Host.RunUntilReal(() => !sync.Offline && Quiet(), TimeSpan.FromSeconds(20)));
        f.Host.Step(2);
        Assert.False(notice.ActiveSelf);
        Assert.Equal(1, save.CountLogged(ServerDataManager.BackLine));
        Assert.Equal(1, save.CountLogged(ServerDataManager.LostLine));
        Assert.False(save.Logged("", LogLevel.Error), string.Join("\n", save.Lines.Where(l => l.level == LogLevel.Error)));
        var lines = save.Lines.Where(l => l.level >= LogLevel.Warning && l.text.Contains("ServerDataManager")).Select(l => l.level).ToList();
        // One warning for the loss and one for the return. A retry that logged a warning of its
        // own would make the list longer.
        Assert.Equal(new[] { LogLevel.Warning, LogLevel.Warning }, lines);
    }
}
