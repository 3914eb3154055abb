using System.Diagnostics;

namespace Engine.Testing;

/// <summary>
/// A generous check that a reader's cost grows no faster than its input: the best of a few runs at 4n may take at
/// most ten times the best at n (linear work takes four, quadratic sixteen), plus a little slack for timer noise.
/// </summary>
public static class LinearCost
{
    public static void Check(string what, int n, Action<int> run, int runs = 3)
    {
        run(n); // warm: first calls pay for loading and compiling
        double small = double.MaxValue, large = double.MaxValue;
        // Interleaved, and once more with twice the runs before failing: a busy machine slows a stretch of runs,
        // a quadratic reader is slow every time.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            for (int i = 0; i < runs * (attempt + 1); i++)
            {
                small = Math.Min(small, Time(n, run));
                large = Math.Min(large, Time(4 * n, run));
            }
            if (large <= 10 * small + 25) return;
        }
        throw new Xunit.Sdk.XunitException($"{what}: {n} 个单位 {small:F1} ms，{4 * n} 个单位 {large:F1} ms，增长超过线性");
    }

    static double Time(int n, Action<int> run)
    {
        // The last run's garbage is collected before the clock starts, not charged to this one.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = Stopwatch.StartNew();
        run(n);
        return sw.Elapsed.TotalMilliseconds;
    }
}
