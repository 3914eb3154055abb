/*
 * Times the loading of the configuration tables, then compares the project's CSV tokenizer with
 * Sep on one generated text. The cold load must be the first touch of the registry in the process,
 * so it comes before the warm reload, and platform code it depends on is started and timed
 * separately beforehand. The throughput half needs no host: both counters walk the same string and
 * return its number of fields, which serves as a cross-check of the two parsers.
 */
using System.Diagnostics;
using System.Text;
using Assets.Scripts.Expedition;
using Engine.Hosting;
using Game.Core;
using Game.Data;
using nietras.SeparatedValues;

namespace Bench;

/// <summary>Configuration tables: a cold registry load, and the tokenizer's throughput beside Sep.</summary>
public sealed class ConfigBench : IBench
{
    public string Name => "config";

    public void Run(BenchReport report)
    {
        using (var host = new HeadlessHost(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-bench-" + Guid.NewGuid().ToString("N"))))
        {
            // The game has used the platform's MD5 (save-store integrity) and JSON (settings store)
            // before the tables load; start those here too, and time their first use on its own.
            var platform = Stopwatch.StartNew();
            System.Security.Cryptography.MD5.HashData(new byte[16]);
            using (var doc = System.Text.Json.JsonDocument.Parse("{\"a\":{\"b\":1}}")) { foreach (var _ in doc.RootElement.EnumerateObject()) { } }
            report.Add("platform MD5 + JSON first use (ms)", platform.Elapsed.TotalMilliseconds.ToString("F1"));
            // Cold: the first touch of the registry reads, digests, tokenizes and builds every table,
            // and compiles the code that does it.
            var sw = Stopwatch.StartNew();
            var marks = new List<(string, double)>();
            // Subscribed before EnsureLoaded, since tables loaded earlier would leave no mark.
            // Each mark holds a name and the time at which the event was raised.
            ConfigTables.Loading += n => marks.Add((n, sw.Elapsed.TotalMilliseconds));
            ExpeditionConfig.EnsureLoaded();
            // The values are discarded; the reads put the first access to these two tables inside
            // the timed span.
            _ = Expedition.Config.BuildingConfig.BuildingData;
            _ = Expedition.Config.UpGradeStarConfig.UpGradeStarDatas;
            sw.Stop();
            if (Environment.GetEnvironmentVariable("BENCH_MARKS") == "1")
            {
                Console.WriteLine($"    {marks[0].Item2,6:F1} (before the first table)");
                // A table's cost runs from its own mark to the next, and the last one's to the
                // stopped clock. Marks at 5, 12 and 20 ms with a stop at 26 print 7, 8 and 6.
                for (int i = 0; i < marks.Count; i++)
                    Console.WriteLine($"    {(i + 1 < marks.Count ? marks[i + 1].Item2 : sw.Elapsed.TotalMilliseconds) - marks[i].Item2,6:F1} {marks[i].Item1}");
            }
            report.Add("registry cold load, first touch incl. JIT (ms)", sw.Elapsed.TotalMilliseconds.ToString("F1"));
            double warm = BenchReport.TimeMs(() =>
            {
                // The reset belongs to every pass: without it, later passes would find the tables
                // already loaded and measure next to nothing.
                Game.GameServices.Reset();
                ExpeditionConfig.EnsureLoaded();
                _ = Expedition.Config.BuildingConfig.BuildingData;
                _ = Expedition.Config.UpGradeStarConfig.UpGradeStarDatas;
            }, 1.0);
            report.Add("registry reload, code warm (ms)", warm.ToString("F2"));
        }

        string text = GenerateTable(20 * 1024 * 1024);
        // Rates use the real UTF-8 size, because the generator limits characters rather than
        // bytes.
        double mb = Encoding.UTF8.GetByteCount(text) / (1024.0 * 1024.0);
        long ours = 0, sep = 0;
        double oursMs = BenchReport.TimeMs(() => ours = CountOurs(text), 3.0, 1);
        double sepMs = BenchReport.TimeMs(() => sep = CountSep(text), 3.0, 1);
        if (ours != sep) report.Add("warning", $"field counts differ: {ours} vs {sep}");
        report.Add("table size (MB)", mb.ToString("F1"));
        report.Add("tokenizer (MB/s)", (mb / (oursMs / 1000)).ToString("F0"));
        report.Add("Sep, unescaping (MB/s)", (mb / (sepMs / 1000)).ToString("F0"));
        // Sep's time is the numerator, so a value above 1 means the tokenizer here is faster: 150
        // ms against 100 ms gives 1.50.
        report.Add("tokenizer / Sep", (sepMs / oursMs).ToString("F2"));
    }

    static long CountOurs(string text)
    {
        long n = 0;
        foreach (var r in CsvTokenizer.Enumerate(text)) n += r.Fields.Count;
        return n;
    }

    static long CountSep(string text)
    {
        long n = 0;
        // With HasHeader left on, Sep would take the first line as column names and its ten fields
        // would be missing from the count. Unescape makes it strip quotes too.
        using var reader = Sep.New(',').Reader(o => o with { HasHeader = false, Unescape = true, Trim = SepTrim.Outer }).FromText(text);
        foreach (var row in reader)
            for (int i = 0; i < row.ColCount; i++) { _ = row[i].ToString(); n++; }
        return n;
    }

    /// <summary>A table shaped like the level tables: numbers, Chinese text, quoted reward lists.</summary>
    static string GenerateTable(int bytes)
    {
        var rng = new Random(7);
        var sb = new StringBuilder(bytes + 1024);
        sb.Append("ID,prefab,chaptername,time,fight_mul,winreward,losereward,boss,AIaction_pro,AItype\n");
        int id = 1;
        // For UTF-8, GetMaxByteCount(n) is (n + 1) × 3, so the division leaves the character count
        // plus one. Chinese characters take three bytes each, so the encoded text ends up larger
        // than the requested size.
        while (Encoding.UTF8.GetMaxByteCount(sb.Length) / 3 < bytes)
        {
            // Each row has ten fields, like the header. The reward and boss fields contain commas,
            // so they must stay quoted or the row would split into more.
            sb.Append(id).Append(",main_level").Append(id).Append(",烽火初燃·第").Append(id % 12 + 1).Append("关,")
              .Append(150 + rng.Next(120)).Append(",1.5,\"1,").Append(rng.Next(100, 9000)).Append("|7,").Append(rng.Next(10, 900))
              .Append("\",\"1,").Append(rng.Next(10, 900)).Append("\",\"").Append(rng.Next(101, 310)).Append(",2,").Append(rng.Next(1, 50))
              .Append("\",40|30|20|10,").Append(rng.Next(1, 7)).Append('\n');
            id++;
        }
        return sb.ToString();
    }
}
