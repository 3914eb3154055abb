using GameServer;

namespace Game.Tests.Support;

/// <summary>One real game server on loopback for a test class, with its database in a temp folder.</summary>
public sealed class ServerFixture : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-server-" + Guid.NewGuid().ToString("N")[..10]);
    public readonly GameServerHost Host;

    public ServerFixture() : this(null) { }

    /// <summary>A server of its own, with options a test changes.</summary>
    internal ServerFixture(Action<ServerOptions>? configure)
    {
        Directory.CreateDirectory(_dir);
        var options = new ServerOptions { DatabasePath = Path.Combine(_dir, "game.db") };
        configure?.Invoke(options);
        Host = GameServerHost.StartAsync(options).GetAwaiter().GetResult();
    }

    /// <summary>The saved record of the tokens' player, fetched straight from the server.</summary>
    public Dictionary<string, object?> Record(TestTokens tokens)
    {
        using var client = new HttpClient();
        var body = client.Send(tokens.Chain(new HttpRequestMessage(HttpMethod.Get, DownloadUrl))).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return (Dictionary<string, object?>)Game.Core.SaveJson.ParseObject(body)["data"]!;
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
