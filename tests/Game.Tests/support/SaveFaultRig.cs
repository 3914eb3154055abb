using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using Game.Core;
using GameServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Plugins.PrefUtils.Scripts;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Support;

/// <summary>
/// The save road under faults, in processes: the game server and the client each run as a child process of
/// the test assembly and are killed outright (SIGKILL); a fault proxy on 127.0.0.1 between them delays,
/// duplicates, reorders, holds back and drops deliveries, and lets held copies arrive after the client that
/// sent them was killed.
/// </summary>
public static class SaveFaultRig
{
    /// <summary>Name of the file in the client's data folder that tells it to stop changing keys.</summary>
    public const string StopFile = "stop-changes";
    public const string Deleted = "~";
    public const int Keys = 12;

    // ---- the server process ----

    public static int ServeForever(string db)
    {
        var host = GameServerHost.StartAsync(new ServerOptions { DatabasePath = db, Urls = "http://127.0.0.1:0" }).GetAwaiter().GetResult();
        Console.Out.WriteLine("ready " + host.BaseAddress);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    // ---- the client process ----

    /// <summary>
    /// Logs in (again and again until it works), runs the save heartbeat and changes keys until killed. Before a
    /// change it prints "i key value" and once SetValue has returned (the change is in the journal) "d".
    /// </summary>
    public static int PlayUntilKilled(string gate, string dir, string device, int seed)
    {
        // Long frames: the heartbeat's 5 s of game time pass in a few dozen frames, so uploads come often.
        using var host = new HeadlessHost(dataDir: dir) { FrameDelta = 0.1f };
        Engine.Log.ToConsole = false;
        Http.RequestTimeout = TimeSpan.FromMilliseconds(400);
        var tokens = new TestTokens();
        Http.AddInterceptor(tokens);
        var stdout = Console.Out;
        while (true)
        {
            var login = tokens.LoginAsync(gate, device);
            host.RunUntilReal(() => login.IsCompleted, TimeSpan.FromSeconds(5));
            if (login.IsCompletedSuccessfully) break;
            _ = login.Exception;
        }
        stdout.WriteLine("ready");
        stdout.Flush();
        var sync = new Engine.GameObject("身份").AddComponent<ServerDataManager>();
        sync.serverUrl = gate + "/update/user/info";
        sync.syncDataUrl = gate + "/get/user/info";
        sync.StartHeartBeat();
        var rng = new Random(seed);
        bool quiet = false;
        for (int n = 0; ; n++)
        {
            if (sync.HeartbeatTask is { IsCompleted: true }) sync.StartHeartBeat();
            bool stopping = File.Exists(Path.Combine(dir, StopFile));
            if (!stopping && rng.Next(3) == 0)
            {
                var key = "k" + rng.Next(Keys);
                var value = rng.Next(5) == 0 ? Deleted : seed.ToString(CultureInfo.InvariantCulture) + "." + n.ToString(CultureInfo.InvariantCulture);
                stdout.WriteLine("i " + key + " " + value);
                stdout.Flush();
                if (value == Deleted) ServerPlayerPrefs.DeleteKey(key);
                else ServerPlayerPrefs.SetString(key, value);
                stdout.WriteLine("d");
                stdout.Flush();
            }
            if (stopping && !quiet && ServerPlayerPrefs.Journal.IsEmpty)
            {
                quiet = true;
                stdout.WriteLine("quiet");
                stdout.Flush();
            }
            host.Step();
            Thread.Sleep(2);
        }
    }

    // ---- processes ----

    public sealed class Child : IDisposable
    {
        readonly Process _process;
        readonly List<string> _lines = new();
        readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Child(params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", typeof(ChildProgram).Assembly.Location }.Concat(args)) start.ArgumentList.Add(a);
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) { _exited.TrySetResult(); return; }
                lock (_lines) _lines.Add(e.Data);
            };
            _process.ErrorDataReceived += (_, _) => { };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public List<string> Lines { get { lock (_lines) return _lines.ToList(); } }

        public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < end)
            {
                lock (_lines) if (_lines.Any(match)) return true;
                if (_process.HasExited) return false;
                Thread.Sleep(10);
            }
            return false;
        }

        /// <summary>SIGKILL, then every line it printed before it died.</summary>
        public List<string> Kill()
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.WaitForExit();
            _exited.Task.Wait(TimeSpan.FromSeconds(5));
            return Lines;
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }

    /// <summary>A game server process on its own database file; killed and started again on the same file.</summary>
    public sealed class ServerProcess : IDisposable
    {
        readonly string _db;
        Child? _child;

        public ServerProcess(string db) { _db = db; Start(); }

        public Uri Base { get; private set; } = null!;
        public int Kills { get; private set; }

        void Start()
        {
            _child = new Child(ChildProgram.GameServer, _db);
            if (!_child.WaitForLine(l => l.StartsWith("ready ", StringComparison.Ordinal), TimeSpan.FromSeconds(30)))
                throw new InvalidOperationException("服务器进程没有启动: " + string.Join(" | ", _child.Lines));
            Base = new Uri(_child.Lines.First(l => l.StartsWith("ready ", StringComparison.Ordinal))[6..]);
        }

        public void KillAndRestart(TimeSpan down)
        {
            _child!.Dispose();
            Kills++;
            Thread.Sleep(down);
            Start();
        }

        public void Dispose() => _child?.Dispose();
    }

    // ---- the fault proxy ----

    public sealed class FaultProxy : IAsyncDisposable
    {
        readonly WebApplication _app;
        readonly Random _rng;
        readonly HttpClient _upstream = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(1) }) { Timeout = TimeSpan.FromSeconds(10) };
        readonly List<(DateTime due, Copy copy)> _held = new();
        readonly CancellationTokenSource _stop = new();
        readonly Task _releaser;

        public volatile Uri Upstream;
        public volatile bool Faults = true;
        public int Delayed, Duplicated, Held, Dropped, RepliesLost, LateDelivered, LateApplied;

        sealed record Copy(string Method, string PathAndQuery, List<KeyValuePair<string, string>> Headers, byte[] Body, string? ContentType, int Attempts);

        FaultProxy(WebApplication app, Uri upstream, int seed)
        {
            _app = app;
            Upstream = upstream;
            _rng = new Random(seed);
            _app.Run(Handle);
            _releaser = Task.Run(ReleaseLoop);
        }

        public static async Task<FaultProxy> StartAsync(Uri upstream, int seed)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var proxy = new FaultProxy(builder.Build(), upstream, seed);
            await proxy._app.StartAsync();
            return proxy;
        }

        public string Gate => _app.Urls.First().TrimEnd('/') + "/moss_gate";

        int Roll(int max) { lock (_rng) return _rng.Next(max); }

        public int HeldNow { get { lock (_held) return _held.Count; } }

        /// <summary>Every held copy is due now (the client that sent them may be long dead).</summary>
        public void ReleaseAll() { lock (_held) for (int i = 0; i < _held.Count; i++) _held[i] = (DateTime.MinValue, _held[i].copy); }

        async Task Handle(HttpContext ctx)
        {
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body);
            var headers = ctx.Request.Headers
                .Where(h => h.Key is not ("Host" or "Content-Length" or "Content-Type" or "Transfer-Encoding" or "Connection"))
                .Select(h => new KeyValuePair<string, string>(h.Key, h.Value.ToString())).ToList();
            var copy = new Copy(ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString, headers, body.ToArray(), ctx.Request.ContentType, 0);
            bool upload = copy.Method == "POST" && copy.PathAndQuery.EndsWith("/update/user/info", StringComparison.Ordinal);
            int roll = Faults ? Roll(100) : 100;
            if (!upload && roll < 60) roll = 100; // logins and downloads: fewer faults, so each start gets going
            switch (roll)
            {
                case < 10:
                    Interlocked.Increment(ref Delayed);
                    await Task.Delay(50 + Roll(400));
                    break;
                case < 20:
                    Interlocked.Increment(ref Duplicated);
                    Hold(copy);
                    break;
                case < 42:
                    // Held back: the client sees only its time-out, the copy arrives later, after later uploads.
                    Interlocked.Increment(ref Held);
                    Hold(copy);
                    await Task.Delay(Timeout.Infinite, ctx.RequestAborted).ContinueWith(_ => { });
                    ctx.Abort();
                    return;
                case < 50:
                    Interlocked.Increment(ref Dropped);
                    await Task.Delay(Roll(300));
                    ctx.Abort();
                    return;
            }
            HttpResponseMessage? reply = null;
            try { reply = await Forward(copy); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            if (reply is null || roll < 58)
            {
                if (reply is not null) Interlocked.Increment(ref RepliesLost);
                reply?.Dispose();
                ctx.Abort();
                return;
            }
            using (reply)
            {
                var bytes = await reply.Content.ReadAsByteArrayAsync();
                ctx.Response.StatusCode = (int)reply.StatusCode;
                if (reply.Content.Headers.ContentType is { } type) ctx.Response.ContentType = type.ToString();
                await ctx.Response.Body.WriteAsync(bytes);
            }
        }

        void Hold(Copy copy)
        {
            lock (_held) _held.Add((DateTime.UtcNow + TimeSpan.FromMilliseconds(300 + Roll(4000)), copy));
        }

        async Task<HttpResponseMessage> Forward(Copy copy)
        {
            var req = new HttpRequestMessage(new HttpMethod(copy.Method), new Uri(Upstream, copy.PathAndQuery));
            foreach (var (name, value) in copy.Headers) req.Headers.TryAddWithoutValidation(name, value);
            if (copy.Body.Length > 0 || copy.ContentType is not null)
            {
                req.Content = new ByteArrayContent(copy.Body);
                if (copy.ContentType is not null) req.Content.Headers.TryAddWithoutValidation("Content-Type", copy.ContentType);
            }
            return await _upstream.SendAsync(req);
        }

        async Task ReleaseLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                Copy? due = null;
                lock (_held)
                {
                    var ready = _held.Select((h, i) => (h, i)).Where(x => x.h.due <= DateTime.UtcNow).ToList();
                    if (ready.Count > 0)
                    {
                        // Any of the due copies, not the oldest: deliveries overtake each other.
                        var pick = ready[Roll(ready.Count)];
                        due = pick.h.copy;
                        _held.RemoveAt(pick.i);
                    }
                }
                if (due is null)
                {
                    try { await Task.Delay(20, _stop.Token); } catch (OperationCanceledException) { }
                    continue;
                }
                try
                {
                    using var reply = await Forward(due);
                    var text = await reply.Content.ReadAsStringAsync();
                    Interlocked.Increment(ref LateDelivered);
                    if (text.Contains("\"code\":200", StringComparison.Ordinal) && due.PathAndQuery.EndsWith("/update/user/info", StringComparison.Ordinal))
                        Interlocked.Increment(ref LateApplied);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // The server is down: the copy waits for the next one.
                    if (due.Attempts < 50) lock (_held) _held.Add((DateTime.UtcNow + TimeSpan.FromMilliseconds(200), due with { Attempts = due.Attempts + 1 }));
                }
            }
        }

        public async ValueTask DisposeAsync()
        {
            _stop.Cancel();
            await _releaser;
            await _app.StopAsync();
            await _app.DisposeAsync();
            _upstream.Dispose();
        }
    }

    // ---- what the clients did, and what the server must hold ----

    /// <summary>
    /// Every change the clients began, in order, per key. A change whose "d" came is in the journal; one begun
    /// when its client was killed may or may not be. The server must end with the last finished change of each
    /// key, or one begun after it; an earlier value is a revert, no value where one is due is a loss.
    /// </summary>
    public sealed class Model
    {
        readonly Dictionary<string, List<(string value, bool done)>> _history = new();

        public int Changes { get; private set; }

        public void Add(IEnumerable<string> lines)
        {
            string? open = null;
            foreach (var line in lines)
            {
                if (line.StartsWith("i ", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ');
                    if (!_history.TryGetValue(parts[1], out var list)) _history[parts[1]] = list = new();
                    list.Add((parts[2], false));
                    open = parts[1];
                }
                else if (line == "d" && open is not null)
                {
                    var list = _history[open];
                    list[^1] = (list[^1].value, true);
                    Changes++;
                    open = null;
                }
            }
        }

        public (int lost, int reverted, List<string> faults) Check(IReadOnlyDictionary<string, object?> server)
        {
            int lost = 0, reverted = 0;
            var faults = new List<string>();
            foreach (var (key, history) in _history)
            {
                var got = server.TryGetValue(key, out var v) ? v as string ?? SaveJson.Text(v) : Deleted;
                int lastDone = history.FindLastIndex(h => h.done);
                var allowed = history.Skip(Math.Max(0, lastDone)).Select(h => h.value).ToHashSet();
                if (lastDone < 0) allowed.Add(Deleted);
                if (allowed.Contains(got)) continue;
                if (history.Take(lastDone).Any(h => h.value == got)) { reverted++; faults.Add($"{key}: 回退到 {got}，应为 {string.Join("/", allowed)}"); }
                else { lost++; faults.Add($"{key}: 服务器为 {got}，应为 {string.Join("/", allowed)}"); }
            }
            return (lost, reverted, faults);
        }
    }
}
