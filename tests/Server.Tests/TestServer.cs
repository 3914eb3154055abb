/*
 * Starts a GameServerHost for a test and offers helpers that send requests to it and parse the
 * JSON replies. StartAsync fills in the options, lets the test change them, starts the host and
 * only then builds the object, whose HttpClient points at the address the host received. The
 * request helpers end in SendAsync, which checks the HTTP status and content type, leaving the
 * `code` in the body to the callers. LoginDeviceAsync yields a Session whose tokens the other
 * helpers take. Disposing stops the host and removes the folder if this object created it.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using GameServer;

namespace Server.Tests;

/// <summary>
/// Time stands still until Advance is called, so a test can pass a token's lifetime without
/// waiting. Only GetUtcNow is overridden; timers and timestamps taken from this provider still
/// follow the system.
/// </summary>
internal sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

internal sealed record Session(string UserId, string UserToken, string RefreshToken);

/// <summary>A real server on a free loopback port with its own database and clock, and a client that speaks to it
/// the way the game does.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Both lifetimes go into the options before `configure` runs, so a test that overrides them
    /// there can no longer rely on these constants.
    /// </summary>
    public static readonly TimeSpan UserLifetime = TimeSpan.FromHours(2);
    public static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(3);

    /// <summary>
    /// True when StartAsync made the temporary folder itself; a folder passed in by the caller is
    /// left alone on disposal.
    /// </summary>
    private readonly bool _ownsDirectory;

    /// <summary>
    /// Private because the host must already be running: its BaseAddress is read here.
    /// </summary>
    private TestServer(string dir, bool ownsDirectory, ServerOptions options, GameServerHost host)
    {
        _ownsDirectory = ownsDirectory;
        Directory = dir;
        Options = options;
        Host = host;
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    /// <summary>
    /// Inside this class the name hides System.IO.Directory, which is why calls to that type are
    /// written out in full.
    /// </summary>
    public string Directory { get; }
    public ServerOptions Options { get; }
    public GameServerHost Host { get; }
    public HttpClient Http { get; }
    /// <summary>
    /// The cast throws if a test's `configure` put another kind of clock into the options.
    /// </summary>
    public ManualTimeProvider Clock => (ManualTimeProvider)Options.Clock;

    public static Task<TestServer> StartAsync(Action<ServerOptions>? configure = null) =>
        StartAsync(System.IO.Directory.CreateTempSubdirectory("gs_test_").FullName, configure, ownsDirectory: true);

    /// <summary>A server on a database folder the caller keeps (and deletes).</summary>
    public static async Task<TestServer> StartAsync(string dir, Action<ServerOptions>? configure, bool ownsDirectory = false)
    {
        // Port 0 lets the system choose a free port, so servers of parallel tests do not collide;
        // the real one is known only from the host after its start.
        var options = new ServerOptions
        {
            DatabasePath = Path.Combine(dir, "server.db"),
            Urls = "http://127.0.0.1:0",
            UserTokenLifetime = UserLifetime,
            RefreshTokenLifetime = RefreshLifetime,
            Clock = new ManualTimeProvider(new DateTimeOffset(2026, 12, 1, 8, 0, 0, TimeSpan.Zero)),
        };
        // Runs after the defaults, so the test's values win, and before the start, so the host
        // sees them.
        configure?.Invoke(options);
        return new TestServer(dir, ownsDirectory, options, await GameServerHost.StartAsync(options));
    }

    /// <summary>POSTs a form (null: no body at all) with the given token headers (null: header left out).</summary>
    public async Task<JsonElement> PostAsync(string path, IEnumerable<KeyValuePair<string, string>>? form,
        string? userToken = null, string? refreshToken = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path);
        if (form is not null)
            req.Content = new FormUrlEncodedContent(form);
        // Awaited rather than returned as a task, or `req` would be disposed while still being
        // sent.
        return await SendAsync(req, userToken, refreshToken);
    }

    public async Task<JsonElement> SendAsync(HttpRequestMessage req, string? userToken = null, string? refreshToken = null)
    {
        // Adding without validation lets tests send values as they are. An empty string still adds
        // the header, which the second login step relies on, and only null leaves it out.
        if (userToken is not null) req.Headers.TryAddWithoutValidation("USER-TOKEN", userToken);
        if (refreshToken is not null) req.Headers.TryAddWithoutValidation("REFRESH-TOKEN", refreshToken);
        using var resp = await Http.SendAsync(req);
        Assert.Equal(System.Net.HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" }, resp.Content.Headers.ContentType);
        using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
        // The clone outlives `doc`, which is disposed on return; reading the original element
        // after that would throw.
        return doc.RootElement.Clone();
    }

    public static KeyValuePair<string, string>[] Device(string deviceId) =>
        [new("certificate_type", "3"), new("device_id", deviceId)];

    /// <summary>The visitor road: tokens "0" first, then the 507's refresh token with an empty user token.</summary>
    public async Task<(JsonElement Reply, Session Session)> LoginDeviceAsync(string deviceId)
    {
        var first = await PostAsync("moss_gate/login", Device(deviceId), "0", "0");
        Assert.Equal(507, first.GetProperty("code").GetInt32());
        var refresh = first.GetProperty("refresh_token").GetString()!;
        var second = await PostAsync("moss_gate/login", Device(deviceId), "", refresh);
        Assert.Equal(200, Code(second));
        // The user id and user token come from the second reply, the refresh token from the first.
        return (second, new Session(second.GetProperty("user_id").GetString()!, second.GetProperty("user_token").GetString()!, refresh));
    }

    /// <summary>
    /// Sends an empty form, so only the two tokens say who is logging in.
    /// </summary>
    public Task<JsonElement> RestoreAsync(Session s) => PostAsync("moss_gate/login", [], s.UserToken, s.RefreshToken);

    public async Task<JsonElement> GetInfoAsync(string? userToken)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "moss_gate/get/user/info");
        return await SendAsync(req, userToken);
    }

    /// <summary>The saved record of a player, server values left out.</summary>
    public async Task<Dictionary<string, string>> RecordAsync(string userToken)
    {
        // Values are kept as raw JSON, so a string keeps its quotation marks. ToDictionary throws
        // on a repeated name, so a reply holding a key twice fails the test.
        var reply = await GetInfoAsync(userToken);
        Assert.Equal(200, Code(reply));
        return reply.GetProperty("data").EnumerateObject()
            .Where(p => !PlayerStore.ServerKeys.Contains(p.Name))
            .ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    /// <summary>
    /// The fields stay a sequence and never become a dictionary, so a test can send the same name
    /// twice.
    /// </summary>
    public Task<JsonElement> UpdateAsync(string? userToken, params (string Name, string Value)[] fields) =>
        PostAsync("moss_gate/update/user/info", fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)), userToken);

    public static int Code(JsonElement reply) => reply.GetProperty("code").GetInt32();

    public async ValueTask DisposeAsync()
    {
        // The folder goes last, once the host has stopped using the database in it. An IOException
        // there is swallowed, so a file still held open does not fail a test that passed.
        Http.Dispose();
        await Host.DisposeAsync();
        if (_ownsDirectory)
            try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}
