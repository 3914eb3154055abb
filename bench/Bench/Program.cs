/*
 * Entry point of the benchmark program, with the report its benches write to. Main first serves
 * the modes in which a bench starts this program again as a child, then finds the IBench classes
 * by reflection, filters them by the arguments and runs them in name order. A new bench therefore
 * needs no registration, only a parameterless constructor.
 */
using System.Diagnostics;
using System.Reflection;

namespace Bench;

/// <summary>A timed measurement; each prints its own figures.</summary>
public interface IBench
{
    string Name { get; }
    void Run(BenchReport report);
}

public sealed class BenchReport
{
    public readonly List<(string bench, string metric, string value)> Rows = new();
    /// <summary>
    /// Set by Begin before a bench runs and stamped on each row that Add stores.
    /// </summary>
    string _current = "";
    internal void Begin(string name) => _current = name;
    public void Add(string metric, string value)
    {
        Rows.Add((_current, metric, value));
        Console.WriteLine($"  {metric}: {value}");
    }

    /// <summary>Runs <paramref name="body"/> repeatedly for about <paramref name="seconds"/> and returns the mean milliseconds.</summary>
    public static double TimeMs(Action body, double seconds = 1.0, int warmup = 3)
    {
        for (int i = 0; i < warmup; i++) body();
        var sw = Stopwatch.StartNew();
        int n = 0;
        // At least three timed calls, however slow: a body of 2 s with a limit of 1 s runs three
        // times.
        while (sw.Elapsed.TotalSeconds < seconds || n < 3) { body(); n++; }
        return sw.Elapsed.TotalMilliseconds / n;
    }
}

public static class Program
{
    /// <summary>Runs every bench, or those whose name contains an argument (only that one when an argument is a bench's whole name).</summary>
    public static int Main(string[] args)
    {
        if (args is [StartupBench.ColdTablesArg]) return StartupBench.ColdTables();
        if (args is [StartupBench.ClearWindowArg]) return StartupBench.RunClearWindow();
        if (args is [IdleBench.ChildArg, var screen]) return IdleBench.Child(screen);
        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .Where(b => args.Length == 0 || args.Any(a => b.Name.Contains(a, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(b => b.Name)
            .ToList();
        // One whole name among the arguments turns off partial matching for the others too: "idle
        // ser" runs only "idle".
        if (benches.Any(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)))
            benches.RemoveAll(b => !args.Contains(b.Name, StringComparer.OrdinalIgnoreCase));
        var report = new BenchReport();
        foreach (var b in benches)
        {
            Console.WriteLine($"== {b.Name}");
            report.Begin(b.Name);
            // A bench that throws costs only its own remaining figures; the next one still runs.
            try { b.Run(report); }
            catch (Exception e) { Console.WriteLine($"  失败: {e.Message}"); }
        }
        return 0;
    }
}
