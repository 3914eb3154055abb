using Engine;
using Entity;
using Game.Data;
using Game.Screens;
using Game.Tests.Identity;
using Game.Tests.Support;
using Player;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using Statistics;

namespace Game.Tests;

public sealed class GameStartupTests : IClassFixture<ServerFixture>
{
    readonly ServerFixture _server;
    public GameStartupTests(ServerFixture server) => _server = server;

    string ServerBase => _server.Host.BaseAddress.ToString().TrimEnd('/');

    /// <summary>Installs the services and opens the first scene with the play-time rules off (no notices to answer).</summary>
    void Start(IdentityFixture f)
    {
        LocalPrefs.SetInt(IdentityTemplate.RulesPrefKey, 0);
        GameStartup.Install(ServerBase);
        SceneManager.Register(LoadPanelManager.HubScene, _ => new GameObject("主城"));
        SceneManager.LoadScene(GameLoad.SceneName);
        Assert.True(f.Host.RunUntilReal(() => GameStartup.UserId != null && ReportServices.Store is PrefReportSaveStore { Store: Game.Core.SavePrefStore }, TimeSpan.FromSeconds(10)), "no login");
    }

    [Fact]
    public void The_login_backs_the_features_with_the_save_store_and_the_heartbeat_uploads_them()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-start-" + Guid.NewGuid().ToString("N")[..10]);
        string key;
        try
        {
            using (var f = new IdentityFixture(dir: dir))
            {
                try
                {
                    Start(f);
                    Assert.Equal(500, PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Gold, 500, MoneyMethods.GM));
                    key = PlayerAssetsManager.GetKey(BonusType.Gold);
                    Assert.True(File.Exists(ServerPlayerPrefs.JournalPath(GameStartup.UserId!)));
                    f.Host.RunUntilReal(() => ServerPlayerPrefs.Journal.IsEmpty, TimeSpan.FromSeconds(15));
                    Assert.True(ServerPlayerPrefs.Journal.IsEmpty, "the heartbeat should have confirmed the change");
                    // The game's uploads carry the leaderboards' figures from the login on (a new player has no hero).
                    var board = new GameServer.PlayerStore(_server.Host.Database, new GameServer.ServerOptions())
                        .ReadBoard(long.Parse(GameStartup.UserId!, System.Globalization.CultureInfo.InvariantCulture))!;
                    Assert.Equal((0L, 0L, "0", 0L), (board.TotalPower, board.GeneralHighestPower, board.GeneralType, board.AvatarId));
                }
                finally { GameStartup.Uninstall(); }
            }

            // The same device starts again and gets its gold back from the server.
            using (var f = new IdentityFixture(dir: dir))
            {
                try
                {
                    var deviceId = LocalPrefs.GetString(DeviceId.Key, "");
                    Start(f);
                    Assert.Equal(deviceId, DeviceId.GetDeviceId());
                    Assert.Equal(500, ServerPlayerPrefs.GetInt(key));
                }
                finally { GameStartup.Uninstall(); }
            }
        }
        finally { SaveFixture.DeleteDir(dir); }
    }

    [Fact]
    public void Player_reports_start_once_after_the_login_and_write_to_the_save()
    {
        using var f = new IdentityFixture();
        try
        {
            SceneManager.Register("First", _ => { });
            Start(f);
            SceneManager.LoadScene("First"); // a second scene load starts nothing more
            f.Host.Step(2);

            Assert.Single(SceneManager.PersistentScene.Roots, r => r.Name == Game.Report.UserTimeReport.ObjectName);
            Assert.NotEqual("", ServerPlayerPrefs.GetString("register_time", ""));
            Assert.NotEqual("", ServerPlayerPrefs.GetString(Game.Report.UserTimeReport.时长上报记录, ""));
            // The player's identity properties name the logged-in player and the server's area.
            var props = Game.Platform.VendorLog.Read("ThinkingData").Last(l => (string?)l["type"] == "user_set")["properties"]!;
            Assert.Equal(GameStartup.UserId, (string?)props["user_id"]);
            Assert.Equal("1", (string?)props["sever_id"]);
        }
        finally { GameStartup.Uninstall(); }
    }

    [Fact]
    public void The_started_game_carries_the_reminder_planner_and_plans_the_week_when_the_player_leaves()
    {
        using var f = new IdentityFixture();
        var plans = new List<string>();
        void OnLog(LogLevel level, string text) { if (text.StartsWith("添加通知：", StringComparison.Ordinal)) plans.Add(text); }
        Log.Written += OnLog;
        try
        {
            Start(f);
            var services = NotificationManager.Instance!.GameObject;
            Assert.Equal(GameStartup.ServicesObjectName, services.Name);
            Assert.Same(services, GameNotificationScheduler.Instance!.GameObject);
            GameLoop.SetFocus(false);
            Assert.Equal(21, plans.Count);
        }
        finally
        {
            Log.Written -= OnLog;
            GameStartup.Uninstall();
        }
    }

    // The desktop start-up builds the services and the first scene on a worker while the window comes up, and there
    // also runs the first frame's tick (the login's start); the login must still run on the loop's thread, and the
    // worker must get its own context back.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_scene_built_on_a_worker_logs_in_on_the_loops_thread(bool firstTickAhead)
    {
        using var f = new IdentityFixture();
        int loop = Environment.CurrentManagedThreadId;
        var loggedInOn = new List<int>();
        void OnLoggedIn(AntiAddictionManager _) => loggedInOn.Add(Environment.CurrentManagedThreadId);
        IdentityTemplate.LoggedIn += OnLoggedIn;
        try
        {
            LocalPrefs.SetInt(IdentityTemplate.RulesPrefKey, 0);
            SceneManager.Register(LoadPanelManager.HubScene, _ => new GameObject("主城"));
            SynchronizationContext? workerContext = null;
            var worker = new Thread(() =>
            {
                GameStartup.InstallAhead(ServerBase, firstTickAhead ? () => GameLoop.Tick(0) : null);
                workerContext = SynchronizationContext.Current;
            });
            worker.Start();
            worker.Join();
            Assert.Null(workerContext);
            Assert.Equal(GameLoad.SceneName, SceneManager.ActiveScene.Name);
            Assert.True(f.Host.RunUntilReal(() => GameStartup.UserId != null && loggedInOn.Count > 0, TimeSpan.FromSeconds(10)), "no login");
            Assert.Equal([loop], loggedInOn);
        }
        finally
        {
            IdentityTemplate.LoggedIn -= OnLoggedIn;
            GameStartup.Uninstall();
        }
    }

    // The desktop start-up wires the services before it waits for the server; a reset between two runs must not
    // leave the next start believing they are wired.
    [Fact]
    public void An_early_prepare_wires_the_services_once_and_a_reset_leaves_the_next_install_to_wire_them_again()
    {
        using var f = new IdentityFixture();
        try
        {
            GameStartup.Prepare();
            Assert.IsAssignableFrom<EconomyPlayerData>(ReportServices.Player);
            GameStartup.Uninstall();
            Assert.IsNotAssignableFrom<EconomyPlayerData>(ReportServices.Player);
            GameStartup.Install(ServerBase);
            Assert.IsAssignableFrom<EconomyPlayerData>(ReportServices.Player);
        }
        finally { GameStartup.Uninstall(); }
    }
}
