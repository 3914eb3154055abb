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
        double small = Best(n, run, runs), large = Best(4 * n, run, runs);
        if (large > 10 * small + 25)
            throw new Xunit.Sdk.XunitException($"{what}: {n} 个单位 {small:F1} ms，{4 * n} 个单位 {large:F1} ms，增长超过线性");
    }

    static double Best(int n, Action<int> run, int runs)
    {
        double best = double.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            run(n);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
