using GameServer;

namespace Game.Tests.Support;

/// <summary>One real game server on loopback for a test class, with its database in a temp folder.</summary>
public sealed class ServerFixture : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-server-" + Guid.NewGuid().ToString("N")[..10]);
    public readonly GameServerHost Host;

    public ServerFixture()
    {
        Directory.CreateDirectory(_dir);
        Host = GameServerHost.StartAsync(new ServerOptions { DatabasePath = Path.Combine(_dir, "game.db") }).GetAwaiter().GetResult();
    }

    /// <summary>Base address ending in "/moss_gate".</summary>
    public string Gate => Host.GameBaseAddress.ToString().TrimEnd('/');
    public string UploadUrl => Gate + "/update/user/info";
    public string DownloadUrl => Gate + "/get/user/info";

    public void Dispose()
    {
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        SaveFixture.DeleteDir(_dir);
    }
}
