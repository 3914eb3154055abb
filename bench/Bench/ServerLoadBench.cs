using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using GameServer;

namespace Bench;

/// <summary>
/// The bundled server under 64 loopback clients, each uploading 5 changed keys again and again. Beside it, in the
/// same run and server, the same clients on "/ip/location" (no token, no database): the machine's HTTP ceiling, so
/// a figure taken on a loaded machine still reads as a ratio. Measured twice: hosted in this process, as the game
/// hosts its local server (the game's collector settings), and as the standalone server process runs (its own
/// runtime settings: the server collector), the clients in this process either way.
/// </summary>
public sealed class ServerLoadBench : IBench
{
    public string Name => "server";

    const int Clients = 64;

    public void Run(BenchReport report)
    {
        foreach (var standalone in new[] { false, true })
        foreach (var durability in new[] { SaveDurability.Full, SaveDurability.Normal })
        {
            var dir = Path.Combine(Path.GetTempPath(), "tiebi-bench-server-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            try
            {
                var pause0 = GC.GetTotalPauseDuration();
                var (upload, empty, timed, writer) = Task.Run(() => standalone ? MeasureProcess(dir, durability) : Measure(dir, durability)).GetAwaiter().GetResult();
                var load = CpuTime.LoadAverage();
                var label = $"{(standalone ? "standalone process" : "in this process")}, {durability}";
                report.Add($"64 clients × 5 keys, {label}: uploads/s", upload.PerSecond.ToString("F0", CultureInfo.InvariantCulture));
                report.Add($"64 clients × 5 keys, {label}: p50 / p99 ms", $"{upload.P50:F1} / {upload.P99:F1}");
                report.Add($"64 clients, {label}: empty endpoint requests/s", empty.PerSecond.ToString("F0", CultureInfo.InvariantCulture));
                report.Add($"64 clients × 5 keys, {label}: uploads / empty, load", $"{upload.PerSecond / empty.PerSecond:F3}, load {load} (warm-up {WarmUp.TotalSeconds:F1} s)");
                // Each upload slice against the empty slice right after it, so a load that drifts during the run
                // moves both; the median of those pairs is steadier than the ratio of the totals.
                var pairs = upload.Slices.Zip(empty.Slices, (u, e) => u / e).Order().ToList();
                report.Add($"64 clients × 5 keys, {label}: uploads / empty, median of the slice pairs (lowest–highest)",
                    string.Create(CultureInfo.InvariantCulture, $"{(pairs[(pairs.Count - 1) / 2] + pairs[pairs.Count / 2]) / 2:F3} ({pairs[0]:F3}–{pairs[^1]:F3})"));
                // Every request in flight and the writer stop while this process collects (the server's own
                // collections when it is standalone are not counted here).
                report.Add($"64 clients, {label}: this process's collection pauses, share of the run; bytes allocated an upload / an empty request",
                    string.Create(CultureInfo.InvariantCulture, $"{(GC.GetTotalPauseDuration() - pause0).TotalSeconds / timed.TotalSeconds:P1}; {upload.Allocated:F0} / {empty.Allocated:F0}"));
                if (writer is { Batches: > 0 } w)
                    report.Add($"64 clients × 5 keys, {label}: writer in the upload slices",
                        string.Create(CultureInfo.InvariantCulture, $"busy {(w.Statements + w.Commits) / upload.Timed:P0}, {(double)w.Writes / w.Batches:F1} uploads a batch, statements {w.Statements.TotalMicroseconds / w.Writes:F0} µs an upload, on its core {w.Cpu / (w.Statements + w.Commits):P0} of that, commit {w.Commits.TotalMilliseconds / w.Batches:F2} ms a batch")
                        + (w.Syncs > 0 ? string.Create(CultureInfo.InvariantCulture, $"; sync {w.Syncing.TotalMilliseconds / w.Syncs:F2} ms, {(double)w.Synced / w.Syncs:F1} uploads a sync, syncing {w.Syncing / upload.Timed:P0}") : ""));
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }

    /// <param name="Slices">Each timed slice's rate, in order.</param>
    /// <param name="Allocated">Bytes this process allocated a request (its clients, and the server when hosted here).</param>
    readonly record struct Rate(double PerSecond, double P50, double P99, TimeSpan Timed, IReadOnlyList<double> Slices, double Allocated);

    static async Task<(Rate Upload, Rate Empty, TimeSpan Run, WriterCounters.Snapshot? Writer)> Measure(string dir, SaveDurability durability)
    {
        await using var host = await GameServerHost.StartAsync(new ServerOptions { DatabasePath = Path.Combine(dir, "bench.db"), Durability = durability });
        return await Measure(host.BaseAddress, host.Database.Counters);
    }

    /// <summary>The same against the server's own program, started from this folder and killed after the run.</summary>
    static async Task<(Rate Upload, Rate Empty, TimeSpan Run, WriterCounters.Snapshot? Writer)> MeasureProcess(string dir, SaveDurability durability)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "GameServer.dll"), "--urls", "http://127.0.0.1:0",
                     "--db", Path.Combine(dir, "bench.db"), "--durability", durability.ToString().ToLowerInvariant() })
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        try
        {
            // It prints its address once it listens: "… 已启动: http://127.0.0.1:PORT/moss_gate/ (…)".
            string? line;
            do line = await server.StandardOutput.ReadLineAsync();
            while (line is not null && !line.Contains("已启动"));
            var gate = line?.Split(' ').FirstOrDefault(w => w.StartsWith("http://", StringComparison.Ordinal))
                ?? throw new InvalidOperationException("服务器没有启动: " + await server.StandardError.ReadToEndAsync());
            return await Measure(new Uri(new Uri(gate), "/"));
        }
        finally
        {
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    /// <summary>The writer's counters, when the server is in this process, are summed over the timed upload slices.</summary>
    static async Task<(Rate Upload, Rate Empty, TimeSpan Run, WriterCounters.Snapshot? Writer)> Measure(Uri baseAddress, WriterCounters? counters = null)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = baseAddress };
        var run = Stopwatch.StartNew();
        var tokens = new string[Clients];
        for (int c = 0; c < Clients; c++) tokens[c] = await Login(http, "bench-" + c);

        HttpRequestMessage Upload(int c, int n)
        {
            var json = "{" + string.Join(",", Enumerable.Range(0, 5).Select(k => $"\"ppk.st.k{k}\":{n * 5 + k}")) + "}";
            var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/update/user/info") { Content = new FormUrlEncodedContent([new("up_insert_data", json)]) };
            req.Headers.Add("USER-TOKEN", tokens[c]);
            return req;
        }
        HttpRequestMessage Empty(int c, int n) => new(HttpMethod.Get, "ip/location");
        // Warm-up of both (connections, code, statements), then alternating timed slices: on a machine others load
        // too, both rates then see the same load.
        var upload = new Load(Upload, body => body.Contains("\"code\":200"));
        var empty = new Load(Empty, body => body.Length > 0);
        // Until the hot code has left its first tiers (on a loaded machine that takes 5-10 s, and the instrumented
        // tier's probes cost a tenth of the CPU meanwhile): the timed slices then measure the server as it keeps
        // running, not its warm-up, whichever of the four runs comes first. The count is this process's: its clients,
        // and the server too when it is hosted here.
        var warming = Stopwatch.StartNew();
        for (long compiled = -1; warming.Elapsed < MaxWarmUp;)
        {
            await upload.Run(http, TimeSpan.FromSeconds(1), record: false);
            await empty.Run(http, TimeSpan.FromSeconds(0.5), record: false);
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now - compiled < SettledCompiles) break;
            compiled = now;
        }
        WarmUp = warming.Elapsed;
        var writer = default(WriterCounters.Snapshot);
        for (int slice = 0; slice < Slices; slice++)
        {
            var before = counters?.Read() ?? default;
            await upload.Run(http, TimeSpan.FromSeconds(0.5), record: true);
            writer += (counters?.Read() ?? default) - before;
            await empty.Run(http, TimeSpan.FromSeconds(0.5), record: true);
        }
        return (upload.Rate(), empty.Rate(), run.Elapsed, counters is null ? null : writer);
    }

    const int Slices = 6;
    static readonly TimeSpan MaxWarmUp = TimeSpan.FromSeconds(12);
    // Methods compiled in one warm-up round (1.5 s) below which the code counts as settled.
    const int SettledCompiles = 20;
    static TimeSpan WarmUp;

    /// <summary>Every client sends its requests one after another; the timed slices add up.</summary>
    sealed class Load(Func<int, int, HttpRequestMessage> request, Func<string, bool> ok)
    {
        readonly List<double> _latencies = new();
        readonly int[] _sent = new int[Clients];
        TimeSpan _timed;
        long _allocated;
        readonly List<double> _slices = new();

        public async Task Run(HttpClient http, TimeSpan length, bool record)
        {
            var latencies = new List<double>[Clients];
            async Task Client(int c)
            {
                latencies[c] = new List<double>();
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < length)
                {
                    using var req = request(c, _sent[c]++);
                    var t = Stopwatch.GetTimestamp();
                    using var resp = await http.SendAsync(req);
                    var body = await resp.Content.ReadAsStringAsync();
                    if (!ok(body)) throw new InvalidOperationException("请求失败: " + body);
                    latencies[c].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
            }
            var run = Stopwatch.StartNew();
            var allocated = GC.GetTotalAllocatedBytes();
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(Client));
            if (!record) return;
            _allocated += GC.GetTotalAllocatedBytes() - allocated;
            _timed += run.Elapsed;
            _slices.Add(latencies.Sum(l => l.Count) / run.Elapsed.TotalSeconds);
            foreach (var l in latencies) _latencies.AddRange(l);
        }

        public Rate Rate()
        {
            var all = _latencies.Order().ToList();
            return new Rate(all.Count / _timed.TotalSeconds, all[all.Count / 2], all[(int)(all.Count * 0.99)], _timed, _slices, (double)_allocated / all.Count);
        }
    }

    static async Task<string> Login(HttpClient http, string device) => (await LoginAs(http, device)).Token;

    /// <summary>The visitor road for a device: its player's id and user token.</summary>
    internal static async Task<(string Id, string Token)> LoginAs(HttpClient http, string device)
    {
        async Task<JsonElement> Post(string refresh)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/login") { Content = new FormUrlEncodedContent([new("certificate_type", "3"), new("device_id", device)]) };
            req.Headers.Add("REFRESH-TOKEN", refresh);
            using var resp = await http.SendAsync(req);
            return JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        var first = await Post("0");
        var second = await Post(first.GetProperty("refresh_token").GetString()!);
        return (second.GetProperty("user_id").GetString()!, second.GetProperty("user_token").GetString()!);
    }
}
