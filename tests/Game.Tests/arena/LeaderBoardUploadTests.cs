using System.Globalization;
using Engine;
using Game.Arena;
using Game.Screens;
using Game.Tests.Screens;
using Game.Tests.Support;
using GameServer;
using Plugins.PrefUtils.Scripts;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Arena;

/// <summary>The leaderboards' figures on the real server's save road, and the chapter map unlocking the boards.</summary>
public sealed class LeaderBoardUploadTests : IClassFixture<ServerFixture>
{
    readonly ServerFixture _server;
    public LeaderBoardUploadTests(ServerFixture server) { _server = server; }

    [Fact]
    public void Uploads_carry_the_four_power_figures_to_the_servers_boards()
    {
        using var f = new LeaderBoardFixture();
        Http.UseHandler(null);
        Http.Interceptors.Clear();
        var tokens = new TestTokens();
        Http.AddInterceptor(tokens);
        var userId = f.Result(tokens.LoginAsync(_server.Gate, "device-board-figures"));
        var sync = new GameObject("身份").AddComponent<ServerDataManager>();
        sync.serverUrl = _server.UploadUrl;
        sync.syncDataUrl = _server.DownloadUrl;
        _ = f.M; // made after the save component, so it joins its uploads itself
        _ = PVPArenaManager.Instance; // and so does the arena's, with the arena line-up's power

        ServerPlayerPrefs.SetInt("GameLevel", 20); // the second line-up slot is open
        LeaderBoardFixture.Own(101, 1, 1, slot: 1);
        LeaderBoardFixture.Own(201, 1, 3);
        Assert.True(f.Wait(sync.UploadDataAsync()).IsCompletedSuccessfully);

        var board = new PlayerStore(_server.Host.Database, new ServerOptions()).ReadBoard(long.Parse(userId, CultureInfo.InvariantCulture))!;
        Assert.Equal((79L, 93L, "201", 101L), (board.TotalPower, board.GeneralHighestPower, board.GeneralType, board.AvatarId));
        Assert.Equal(Hero.HeroManager.GetArenaPlayerAllFightingCapacity(), board.PvpPower);
        Assert.True(board.PvpPower > 0);
    }

    // main level → unlock requests sent when the chapter map starts
    [Theory]
    [InlineData(15, 0)]
    [InlineData(16, 1)]
    public void The_chapter_map_unlocks_the_boards_each_time_it_starts_past_level_15(int level, int unlocks)
    {
        using var hub = new HubFixture(level: level);
        var fake = new FakeHttp(_ => FakeHttp.Envelope(200, "成功"));
        Http.UseHandler(fake);
        Http.AddInterceptor(new TestTokens { UserToken = "tok" });
        ComercialLeaderBoardManager.host = LeaderBoardFixture.Host;
        hub.Open();
        Assert.NotNull(PanelMain.Instance);
        Assert.True(hub.Host.RunUntilReal(() => fake.Uploads.Count >= unlocks, TimeSpan.FromSeconds(10)));
        hub.Host.Run(0.2);
        Assert.Equal(unlocks, fake.Uploads.Count(s => s.Url == LeaderBoardFixture.Host + "/unlock/user/rank"));
    }
}
