using System.Diagnostics;
using System.Globalization;
using GameServer;

namespace Bench;

/// <summary>
/// The upload writer alone: the same five-key uploads as the `server` bench, handed straight to the player store by
/// 64 callers, no HTTP in between. The writer's own CPU an upload is the figure (read from its counters); on a shared
/// machine it moves far less than a request rate does, so two builds of the writer compare in fewer runs.
/// </summary>
public sealed class ServerWriterBench : IBench
{
    public string Name => "server-writer";

    const int Callers = 64;

    public void Run(BenchReport report)
    {
        foreach (var durability in new[] { SaveDurability.Full, SaveDurability.Normal })
        {
            var dir = Path.Combine(Path.GetTempPath(), "tiebi-bench-writer-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            try
            {
                var (perSecond, w) = Task.Run(() => Measure(dir, durability)).GetAwaiter().GetResult();
                report.Add($"{Callers} callers × 5 keys, {durability}: uploads/s, load", string.Create(CultureInfo.InvariantCulture, $"{perSecond:F0}, load {CpuTime.LoadAverage()}"));
                report.Add($"{Callers} callers × 5 keys, {durability}: writer CPU / time an upload",
                    string.Create(CultureInfo.InvariantCulture, $"{w.Cpu.TotalMicroseconds / w.Writes:F1} / {(w.Statements + w.Commits).TotalMicroseconds / w.Writes:F1} µs, {(double)w.Writes / w.Batches:F1} uploads a batch"));
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }

    static async Task<(double PerSecond, WriterCounters.Snapshot Writer)> Measure(string dir, SaveDurability durability)
    {
        var options = new ServerOptions { DatabasePath = Path.Combine(dir, "bench.db"), Durability = durability };
        await using var host = await GameServerHost.StartAsync(options);
        var players = new PlayerStore(host.Database, options);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        var ids = new long[Callers];
        for (int c = 0; c < Callers; c++) ids[c] = long.Parse((await ServerLoadBench.LoginAs(http, "writer-" + c)).Id, CultureInfo.InvariantCulture);
        var none = new BoardFigures(null, null, null, null, null);
        var sent = new int[Callers];

        async Task<int> Caller(int c, TimeSpan length)
        {
            int done = 0;
            for (var sw = Stopwatch.StartNew(); sw.Elapsed < length; done++)
            {
                int n = sent[c]++;
                var upserts = Enumerable.Range(0, 5).Select(k => new KeyValuePair<string, string>($"ppk.st.k{k}", (n * 5 + k).ToString(CultureInfo.InvariantCulture))).ToList();
                await players.ApplyAsync(ids[c], new SaveUpdate([], upserts, none));
            }
            return done;
        }
        // Until the writer's code has left its first tiers, as in the `server` bench.
        await Task.WhenAll(Enumerable.Range(0, Callers).Select(c => Caller(c, TimeSpan.FromSeconds(6))));
        var before = host.Database.Counters.Read();
        var timed = Stopwatch.StartNew();
        var done = await Task.WhenAll(Enumerable.Range(0, Callers).Select(c => Caller(c, TimeSpan.FromSeconds(4))));
        return (done.Sum() / timed.Elapsed.TotalSeconds, host.Database.Counters.Read() - before);
    }
}
