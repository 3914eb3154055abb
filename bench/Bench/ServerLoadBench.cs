using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using GameServer;

namespace Bench;

/// <summary>The bundled server under 64 loopback clients, each uploading 5 changed keys again and again.</summary>
public sealed class ServerLoadBench : IBench
{
    public string Name => "server";

    const int Clients = 64;

    public void Run(BenchReport report)
    {
        foreach (var durability in new[] { SaveDurability.Full, SaveDurability.Normal })
        {
            var dir = Path.Combine(Path.GetTempPath(), "tiebi-bench-server-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            try
            {
                var (perSecond, p50, p99) = Task.Run(() => Measure(dir, durability)).GetAwaiter().GetResult();
                report.Add($"64 clients × 5 keys, {durability}: uploads/s", perSecond.ToString("F0", CultureInfo.InvariantCulture));
                report.Add($"64 clients × 5 keys, {durability}: p50 / p99 ms", $"{p50:F1} / {p99:F1}");
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }

    static async Task<(double, double, double)> Measure(string dir, SaveDurability durability)
    {
        await using var host = await GameServerHost.StartAsync(new ServerOptions { DatabasePath = Path.Combine(dir, "bench.db"), Durability = durability });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = host.BaseAddress };
        var tokens = new string[Clients];
        for (int c = 0; c < Clients; c++) tokens[c] = await Login(http, "bench-" + c);

        var latencies = new List<double>[Clients];
        async Task Client(int c, TimeSpan length, bool record)
        {
            latencies[c] = new List<double>();
            var sw = Stopwatch.StartNew();
            for (int n = 0; sw.Elapsed < length; n++)
            {
                var json = "{" + string.Join(",", Enumerable.Range(0, 5).Select(k => $"\"ppk.st.k{k}\":{n * 5 + k}")) + "}";
                using var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/update/user/info") { Content = new FormUrlEncodedContent([new("up_insert_data", json)]) };
                req.Headers.Add("USER-TOKEN", tokens[c]);
                var t = Stopwatch.GetTimestamp();
                using var resp = await http.SendAsync(req);
                var body = await resp.Content.ReadAsStringAsync();
                if (!body.Contains("\"code\":200")) throw new InvalidOperationException("上传失败: " + body);
                if (record) latencies[c].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        // Warm-up: connections open, code compiled, statements prepared.
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Client(c, TimeSpan.FromSeconds(1), false)));
        var run = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Client(c, TimeSpan.FromSeconds(3), true)));
        var all = latencies.SelectMany(l => l).Order().ToList();
        return (all.Count / run.Elapsed.TotalSeconds, all[all.Count / 2], all[(int)(all.Count * 0.99)]);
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
