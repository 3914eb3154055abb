/*
 * Isolates one test's use of process-wide save, HTTP and log state. SaveFixture clears that state
 * when built and again when disposed, so two living at once would disturb each other. It never
 * calls InitData; the test does that, then uses Wait or Result to step the host's frames until a
 * task ends. FakeHttp, once plugged in through UseHandler, records each request before asking
 * Answer for the reply.
 */
using System.Net;
using System.Text;
using Engine;
using Engine.Hosting;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Support;

/// <summary>A fresh data folder, headless host, empty save store and captured log for one test.</summary>
public sealed class SaveFixture : IDisposable
{
    public readonly string Dir;
    /// <summary>
    /// True only when no folder was passed in; a passed folder outlives Dispose, so a later fixture
    /// can start on the same files.
    /// </summary>
    readonly bool _ownsDir;
    public readonly HeadlessHost Host;
    /// <summary>
    /// Locked on itself, since log lines may come from other threads; take the same lock to read it
    /// while work is running.
    /// </summary>
    public readonly List<(LogLevel level, string text)> Lines = new();
    /// <summary>
    /// Kept because Dispose must remove this same delegate; an equal-looking new lambda would
    /// remove nothing.
    /// </summary>
    readonly Action<LogLevel, string> _sink;

    /// <param name="dir">an existing data folder to reuse (a restarted process); a fresh one otherwise</param>
    public SaveFixture(string? dir = null)
    {
        _ownsDir = dir == null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "tiebi-save-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Dir);
        Host = new HeadlessHost(dataDir: Dir);
        ServerPlayerPrefs.Reset();
        UniHttp.UniHttp.Interceptors.Clear();
        UniHttp.UniHttp.UseHandler(null);
        UniHttp.UniHttp.RequestTimeout = TimeSpan.FromSeconds(15);
        Log.ToConsole = false;
        _sink = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        Log.Written += _sink;
    }

    public bool Logged(string part, LogLevel? level = null)
    {
        lock (Lines) return Lines.Any(l => l.text.Contains(part) && (level == null || l.level == level));
    }

    public int CountLogged(string part) { lock (Lines) return Lines.Count(l => l.text.Contains(part)); }

    public string JournalFile(string userId) => ServerPlayerPrefs.JournalPath(userId);

    /// <summary>Steps frames until the task ends (really waiting for other threads) and gives it back.</summary>
    public T Wait<T>(T task, double seconds = 10) where T : Task
    {
        // Completion is the only condition: a failed or cancelled task passes too, and the caller
        // must inspect it.
        Assert.True(Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(seconds)), "任务未在时限内结束");
        return task;
    }

    /// <summary>Steps frames until the task ends and gives its result (its failure rethrown).</summary>
    public T Result<T>(Task<T> task, double seconds = 10) => Wait(task, seconds).GetAwaiter().GetResult();

    /// <summary>
    /// Only sets the two addresses; the test calls StartHeartBeat itself when it wants the
    /// heartbeat.
    /// </summary>
    public ServerDataManager AddSync(string upload = "http://game.test/moss_gate/update/user/info", string download = "http://game.test/moss_gate/get/user/info")
    {
        var go = new GameObject("身份");
        var sync = go.AddComponent<ServerDataManager>();
        sync.serverUrl = upload;
        sync.syncDataUrl = download;
        return sync;
    }

    public void Dispose()
    {
        // The host fails on errors nobody expected (its own collection brings out dropped tasks' failures).
        try { Host.Dispose(); }
        finally
        {
            // Unhooked after the host's disposal, so lines logged during it are still captured,
            // and in the finally, so a throwing host leaves no state behind.
            Log.Written -= _sink;
            UniHttp.UniHttp.Interceptors.Clear();
            UniHttp.UniHttp.UseHandler(null);
            ServerPlayerPrefs.Reset();
            if (_ownsDir) DeleteDir(Dir);
        }
    }

    public static void DeleteDir(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>An in-process server: answers every request with a function of it and keeps what was sent.</summary>
public sealed class FakeHttp : HttpMessageHandler
{
    public sealed record Sent(HttpMethod Method, string Url, Dictionary<string, string> Form, Dictionary<string, string> Headers, double GameTime);

    public readonly List<Sent> Requests = new();
    /// <summary>
    /// Read anew for each request, so a test can swap it midway; assign it directly to delay a
    /// reply or watch the token.
    /// </summary>
    public Func<Sent, CancellationToken, Task<HttpResponseMessage>> Answer;

    public FakeHttp(Func<Sent, HttpResponseMessage>? answer = null)
    {
        answer ??= _ => Envelope(200, "成功", "{}");
        Answer = (s, _) => Task.FromResult(answer(s));
    }

    /// <summary>
    /// Sorted by HTTP method alone, whatever the address; the list is a snapshot that later
    /// requests don't change.
    /// </summary>
    public List<Sent> Uploads { get { lock (Requests) return Requests.Where(r => r.Method == HttpMethod.Post).ToList(); } }
    public List<Sent> Downloads { get { lock (Requests) return Requests.Where(r => r.Method == HttpMethod.Get).ToList(); } }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        var form = new Dictionary<string, string>();
        if (request.Content != null)
        {
            var body = await request.Content.ReadAsStringAsync(token);
            foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                // Split before decoding, and at the first '=' only, so escaped separators stay
                // inside values: "a=1&a=2&b" gives a = "2" (the last wins) and b = "".
                var kv = pair.Split('=', 2);
                form[WebUtility.UrlDecode(kv[0])] = kv.Length > 1 ? WebUtility.UrlDecode(kv[1]) : "";
            }
        }
        var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value));
        var sent = new Sent(request.Method, request.RequestUri!.ToString(), form, headers, Time.GameTime);
        lock (Requests) Requests.Add(sent);
        return await Answer(sent, token);
    }

    /// <summary>
    /// Both texts go in unescaped, so data must be valid JSON; the HTTP status stays 200 whatever
    /// the code.
    /// </summary>
    public static HttpResponseMessage Envelope(int code, string msg = "", string data = "null") =>
        Json($"{{\"code\":{code},\"msg\":\"{msg}\",\"data\":{data}}}");

    public static HttpResponseMessage Json(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
}
