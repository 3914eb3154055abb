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
        _database = options.DatabasePath;
        Host = GameServerHost.StartAsync(options).GetAwaiter().GetResult();
    }

    readonly string _database;

    /// <summary>Runs the operator's send-mail command on this server's database; answers its exit code.</summary>
    public int SendMail(params string[] args) =>
        // Off the test thread: the game host's context would wait on itself for the write to end.
        Task.Run(() => MailOperator.RunAsync(["--db", _database, .. args], new ServerOptions(), TextWriter.Null)).GetAwaiter().GetResult();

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
