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

    /// <summary>
    /// A challenge key the server issued to the device's player (who unlocks the arena and takes a new list), and
    /// the score a win over the list's first opponent pays: the server settles only keys it issued.
    /// </summary>
    public (string Key, int WinScore) IssueChallenge(string device) => Task.Run(async () =>
    {
        using var http = new HttpClient();
        async Task<System.Text.Json.JsonElement> Send(HttpMethod method, string path, Dictionary<string, string>? form, string? user = null, string? refresh = null)
        {
            using var req = new HttpRequestMessage(method, Gate + path);
            if (form is not null) req.Content = new FormUrlEncodedContent(form);
            if (user is not null) req.Headers.Add("USER-TOKEN", user);
            if (refresh is not null) req.Headers.Add("REFRESH-TOKEN", refresh);
            using var resp = await http.SendAsync(req);
            return System.Text.Json.JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        var login = new Dictionary<string, string> { ["certificate_type"] = "3", ["device_id"] = device };
        var refresh = (await Send(HttpMethod.Post, "/login", login, null, "0")).GetProperty("refresh_token").GetString()!;
        var token = (await Send(HttpMethod.Post, "/login", login, null, refresh)).GetProperty("user_token").GetString()!;
        await Send(HttpMethod.Post, "/unlock/user/pvp", new(), token);
        var list = await Send(HttpMethod.Get, "/get/challenge/pvp/rank/info?refresh_type=1&ranking=-1", null, token);
        var top = list.GetProperty("data")[0];
        var challenge = await Send(HttpMethod.Post, "/challenge/pvp/player",
            new() { ["challenge_id"] = top.GetProperty("id").GetString()!, ["gear_id"] = "1" }, token);
        return (challenge.GetProperty("challenge_key").GetString()!,
            ArenaStore.WinScore(list.GetProperty("self_ranking").GetInt32(), top.GetProperty("ranking").GetInt32()));
    }).GetAwaiter().GetResult();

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
