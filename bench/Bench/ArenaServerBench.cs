/*
 * Measures the game server over HTTP and cross-checks its replies against its own database. Run
 * owns a temporary directory and blocks on Measure, which starts the host, logs the players in one
 * after another, then runs the Player loops twice: a short unrecorded pass and the timed one.
 * Scores reads the database before and after the timed pass, and the difference must equal what
 * Gained added up from the replies. The requests in Measure go through Call, which throws on an
 * unexpected code, so an error ends the bench instead of lowering a figure.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using GameServer;

namespace Bench;

/// <summary>
/// The bundled server's arena under 64 loopback players for 30 s, each looping list → challenge → buy → start →
/// settle (and now and then a repeated settlement), then checked against the database: every key settled once,
/// every score the sum of what its settlements paid.
/// </summary>
public sealed class ArenaServerBench : IBench
{
    public string Name => "arena-server";

    const int Players = 64;
    static readonly TimeSpan Length = TimeSpan.FromSeconds(30);

    public void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-bench-arena-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // Run is synchronous, so it blocks here; GetAwaiter().GetResult() rethrows a failure
            // as itself, not wrapped in an AggregateException.
            var r = Task.Run(() => Measure(Path.Combine(dir, "bench.db"))).GetAwaiter().GetResult();
            report.Add("64 players, 30 s: fights settled", r.Fights.ToString(CultureInfo.InvariantCulture));
            report.Add("requests/s", r.PerSecond.ToString("F0", CultureInfo.InvariantCulture));
            report.Add("p50 / p99 ms", $"{r.P50:F1} / {r.P99:F1}");
            report.Add("lost or paid twice", r.Faults.ToString(CultureInfo.InvariantCulture));
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after they are disposed, which
            // can make the delete below fail on systems that lock open files.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Fights and the timings come from the recorded pass only, while Faults also includes wrong
    /// settlement codes met during the warm-up.
    /// </summary>
    sealed record Result(int Fights, double PerSecond, double P50, double P99, int Faults);

    static async Task<Result> Measure(string db)
    {
        await using var host = await GameServerHost.StartAsync(new ServerOptions { DatabasePath = db });
        // One connection per player lets all 64 have a request in flight, so latencies hold no
        // wait for a free connection in the client.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Players }) { BaseAddress = host.BaseAddress };
        var players = new (string Id, string Token)[Players];
        for (int p = 0; p < Players; p++)
        {
            var (id, token) = await ServerLoadBench.LoginAs(http, "arena-bench-" + p);
            players[p] = (id, token);
            // The doubled braces are the interpolations, the single ones literal JSON: p = 5 gives
            // {"HeroUp":102,"HeroUp_1":201,"HeroLevel102":"2,6"}.
            var lineUp = $$"""{"HeroUp":{{101 + p % 4}},"HeroUp_1":{{201 + p % 5}},"HeroLevel{{101 + p % 4}}":"2,{{1 + p}}"}""";
            await Call(http, HttpMethod.Post, "moss_gate/update/user/info", token, [new("up_insert_data", lineUp)]);
            await Call(http, HttpMethod.Post, "moss_gate/unlock/user/pvp", token, []);
        }

        var latencies = new ConcurrentBag<double>();
        // The players run concurrently, but each writes only its own index here and in settled, so
        // neither array needs a lock; the shared faults counter uses Interlocked.
        var paid = new long[Players];
        var settled = new int[Players];
        var faults = 0;
        // The time is checked only between rounds, so a round begun before the deadline is
        // finished, and the pass lasts slightly longer than length.
        async Task Player(int p, TimeSpan length, bool record)
        {
            var rng = new Random(p);
            var (_, token) = players[p];
            async Task<JsonElement> Timed(HttpMethod m, string path, KeyValuePair<string, string>[] form)
            {
                var t = Stopwatch.GetTimestamp();
                var reply = await Call(http, m, path, token, form);
                if (record) latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                return reply;
            }
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < length)
            {
                var list = await Timed(HttpMethod.Get, "moss_gate/get/challenge/pvp/rank/info?refresh_type=1&ranking=-1", []);
                var rows = list.GetProperty("data");
                var row = rows[rng.Next(rows.GetArrayLength())];
                // The challenge_key in this reply ties the later requests to the fight, so the
                // calls must stay in sequence.
                var challenge = await Timed(HttpMethod.Post, "moss_gate/challenge/pvp/player",
                    [new("challenge_id", row.GetProperty("id").GetString()!), new("gear_id", row.GetProperty("gear_id").ToString())]);
                var key = challenge.GetProperty("challenge_key").GetString()!;
                await Timed(HttpMethod.Post, "moss_gate/add/challenge/times", []);
                await Timed(HttpMethod.Post, "moss_gate/deplete/challenge/times", [new("challenge_key", key)]);
                // Kept in a variable so that the retry below sends exactly the same key and result
                // as the first settlement.
                KeyValuePair<string, string>[] settle = [new("challenge_key", key), new("result_state", rng.Next(3) == 0 ? "2" : "1")];
                var first = await Timed(HttpMethod.Post, "moss_gate/settlement/pvp/fight", settle);
                // Call lets both 200 and 201 through, but a fresh key must get 200; a 201 here
                // counts as a fault.
                if (first.GetProperty("code").GetInt32() != 200) Interlocked.Increment(ref faults);
                if (record)
                {
                    settled[p]++;
                    paid[p] += Gained(first.GetProperty("data").GetString()!);
                }
                // A lost reply's retry: answered as settled, paying nothing.
                if (rng.Next(4) == 0 && (await Timed(HttpMethod.Post, "moss_gate/settlement/pvp/fight", settle)).GetProperty("code").GetInt32() != 201)
                    Interlocked.Increment(ref faults);
            }
        }
        // Warm-up: connections open, code compiled, statements prepared; its fights are not counted.
        await Task.WhenAll(Enumerable.Range(0, Players).Select(p => Player(p, TimeSpan.FromSeconds(2), false)));
        // Read once the warm-up tasks have all finished, so its payments are in the baseline and
        // drop out of the comparison.
        var before = Scores(db, players);
        var run = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Players).Select(p => Player(p, Length, true)));
        // Taken before the scores are read, which keeps the database queries out of requests/s.
        var elapsed = run.Elapsed;
        var after = Scores(db, players);
        for (int p = 0; p < Players; p++)
            if (after[p] - before[p] != paid[p]) faults++;
        // Percentiles are picked by index from the sorted list: 1000 latencies give entries 500
        // and 990.
        var all = latencies.Order().ToList();
        return new Result(settled.Sum(), all.Count / elapsed.TotalSeconds, all[all.Count / 2], all[(int)(all.Count * 0.99)], faults);
    }

    /// <summary>
    /// Sums the amounts of the entries whose first field is 4: "4,30|2,5|4,10" gives 40.
    /// </summary>
    static long Gained(string reward) =>
        reward.Split('|').Select(p => p.Split(',')).Where(p => p[0] == "4").Sum(p => long.Parse(p[1], CultureInfo.InvariantCulture));

    /// <summary>
    /// Results keep the order of players. ToArray runs the lazy queries while the connection is
    /// still open; a player without a row reads as 0, since Convert turns null into 0.
    /// </summary>
    static long[] Scores(string db, (string Id, string Token)[] players)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db);
        c.Open();
        return players.Select(p =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT pvp_score FROM arena_players WHERE entrant_id = $id";
            cmd.Parameters.AddWithValue("$id", long.Parse(p.Id, CultureInfo.InvariantCulture));
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }).ToArray();
    }

    /// <summary>
    /// The token is set per request because the players share one HttpClient. A form passed with a
    /// GET is ignored, and success is judged by the code in the body, not by the HTTP status.
    /// </summary>
    static async Task<JsonElement> Call(HttpClient http, HttpMethod method, string path, string token, KeyValuePair<string, string>[] form)
    {
        using var req = new HttpRequestMessage(method, path);
        if (method == HttpMethod.Post) req.Content = new FormUrlEncodedContent(form);
        req.Headers.Add("USER-TOKEN", token);
        using var resp = await http.SendAsync(req);
        var body = JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.Clone();
        var code = body.GetProperty("code").GetInt32();
        if (code is not (200 or 201)) throw new InvalidOperationException($"{path}: {body}");
        return body;
    }
}
