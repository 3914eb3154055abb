using Engine;
using Entity;
using Game.Data;
using Game.Tests.Support;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Tests;

public sealed class GameStartupTests : IClassFixture<ServerFixture>, IDisposable
{
    readonly ServerFixture _server;
    public GameStartupTests(ServerFixture server) => _server = server;

    public void Dispose() => Game.GameServices.Reset();

    string ServerBase => _server.Host.BaseAddress.ToString().TrimEnd('/');

    [Fact]
    public void LoginBacksTheFeaturesWithTheSaveStoreAndTheHeartbeatUploadsThem()
    {
        using var f = new SaveFixture();
        GameStartup.Install(ServerBase);
        Assert.True(f.Result(GameStartup.LoginAsync(ServerBase)));
        Assert.IsType<Game.Core.SavePrefStore>(Assert.IsType<PrefReportSaveStore>(ReportServices.Store).Store);

        Assert.Equal(500, PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Gold, 500, MoneyMethods.GM));
        var key = PlayerAssetsManager.GetKey(BonusType.Gold);
        Assert.True(File.Exists(ServerPlayerPrefs.JournalPath(GameStartup.UserId!)));
        f.Host.RunUntilReal(() => ServerPlayerPrefs.Journal.IsEmpty, TimeSpan.FromSeconds(15));
        Assert.True(ServerPlayerPrefs.Journal.IsEmpty, "the heartbeat should have confirmed the change");
        // The game's uploads carry the leaderboard figures, whoever fills them.
        var board = new GameServer.PlayerStore(_server.Host.Database, new GameServer.ServerOptions())
            .ReadBoard(long.Parse(GameStartup.UserId!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(new GameServer.BoardFigures(0, 0, "0", 0, 0), board);

        // The same device logs in again in a fresh process and gets its gold back from the server.
        var deviceId = GameStartup.DeviceId();
        ServerPlayerPrefs.Reset();
        Assert.True(f.Result(GameStartup.LoginAsync(ServerBase)));
        Assert.Equal(deviceId, GameStartup.DeviceId());
        Assert.Equal(500, ServerPlayerPrefs.GetInt(key));
    }

    [Fact]
    public void AFailedLoginLeavesTheGameRunningOnTheDevice()
    {
        using var expected = LogExpect.Errors("登录失败");
        using var f = new SaveFixture();
        GameStartup.Install("http://127.0.0.1:1");
        Assert.False(f.Result(GameStartup.LoginAsync("http://127.0.0.1:1")));
        Assert.True(f.Logged("登录失败", LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayerReportsStartOnceWithTheFirstSceneAfterTheLoginAndWriteToTheSave(bool sceneBeforeLogin)
    {
        using var f = new SaveFixture();
        SceneManager.Register("First", _ => { });
        GameStartup.Install(ServerBase);
        var login = GameStartup.LoginAsync(ServerBase);
        if (sceneBeforeLogin)
        {
            SceneManager.LoadScene("First");
            Assert.Null(f.Host.Find(Game.Report.UserTimeReport.ObjectName)); // the store is not settled yet
        }
        Assert.True(f.Result(login));
        if (!sceneBeforeLogin)
        {
            Assert.Null(f.Host.Find(Game.Report.UserTimeReport.ObjectName));
            SceneManager.LoadScene("First");
        }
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
}
