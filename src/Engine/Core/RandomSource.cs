namespace Engine.Core;

/// <summary>
/// The one place random numbers come from. Draws go through <see cref="Current"/> (or a source handed
/// down from it), so seeding it makes a run replay exactly.
/// </summary>
public interface IRandomSource
{
    /// <summary>0 ≤ result &lt; maxExclusive (0 when maxExclusive ≤ 0).</summary>
    int Next(int maxExclusive);
    /// <summary>min ≤ result &lt; maxExclusive (min when the range is empty).</summary>
    int Next(int min, int maxExclusive);
    /// <summary>0 ≤ result &lt; 1.</summary>
    double NextDouble();
}

/// <summary>
/// A seeded generator (xoshiro128**). Its sequence depends only on the seed, never on the runtime's
/// own generator, so replays stay the same across .NET versions.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    uint _s0, _s1, _s2, _s3;

    public SeededRandom(int seed)
    {
        Seed = seed;
        // splitmix32 spreads a small seed over the four words; a state of all zeros is impossible.
        uint x = unchecked((uint)seed);
        _s0 = SplitMix(ref x); _s1 = SplitMix(ref x); _s2 = SplitMix(ref x); _s3 = SplitMix(ref x);
    }

    public int Seed { get; }

    static uint SplitMix(ref uint x)
    {
        unchecked
        {
            uint z = x += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            uint result = RotL(_s1 * 5, 7) * 9;
            uint t = _s1 << 9;
            _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
            _s2 ^= t;
            _s3 = RotL(_s3, 11);
            return result;
        }
    }

    static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    public int Next(int maxExclusive)
    {
        if (maxExclusive <= 1) return 0;
        // Lemire's multiply-and-reject: unbiased for every range.
        uint range = (uint)maxExclusive;
        ulong m = (ulong)NextUInt() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = unchecked((uint)-range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return (int)(m >> 32);
    }

    public int Next(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        long span = (long)maxExclusive - min;
        if (span <= int.MaxValue) return min + Next((int)span);
        // Ranges wider than int: draw 64 bits and reduce (the bias is below 2^-31).
        ulong wide = ((ulong)NextUInt() << 32) | NextUInt();
        return (int)(min + (long)(wide % (ulong)span));
    }

    public double NextDouble()
    {
        // 53 random bits, the full precision of a double.
        ulong bits = ((ulong)(NextUInt() >> 5) << 26) | (NextUInt() >> 6);
        return bits * (1.0 / (1UL << 53));
    }
}

/// <summary>
/// The game's shared random source. Tests and replays seed it; a battle may take its own
/// <see cref="SeededRandom"/> from a seed drawn here so it replays apart from the rest of the game.
/// </summary>
public static class RandomSource
{
    static IRandomSource _current = new SeededRandom(Environment.TickCount);

    /// <summary>The source every draw uses. Never null.</summary>
    public static IRandomSource Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Replaces the shared source with a seeded one.</summary>
    public static void Seed(int seed) => _current = new SeededRandom(seed);

    /// <summary>Back to a fresh, time-seeded source (the state a new process starts in).</summary>
    public static void Reset() => _current = new SeededRandom(Environment.TickCount);

    public static int Next(int maxExclusive) => _current.Next(maxExclusive);
    public static int Next(int min, int maxExclusive) => _current.Next(min, maxExclusive);
    public static double NextDouble() => _current.NextDouble();
    public static float NextFloat() => _current.NextFloat();
    /// <summary>min ≤ result &lt; max.</summary>
    public static float Range(float min, float max) => min + (max - min) * _current.NextFloat();
    /// <summary>0 ≤ result &lt; maxExclusive, for totals beyond int.</summary>
    public static long NextInt64(long maxExclusive) => _current.NextInt64(maxExclusive);
    /// <summary>A new seeded source drawn from the shared one: its own sequence, reproducible from the shared seed.</summary>
    public static SeededRandom Fork() => new(_current.Next(int.MinValue, int.MaxValue));
}

/// <summary>Draws built on the three of <see cref="IRandomSource"/>, the same for every source.</summary>
public static class RandomDraws
{
    /// <summary>0 ≤ result &lt; 1 (a double just below 1 would round up to 1 as a float).</summary>
    public static float NextFloat(this IRandomSource r)
    {
        float f = (float)r.NextDouble();
        return f < 1f ? f : 0.99999994f;
    }

    /// <summary>0 ≤ result &lt; maxExclusive (0 when maxExclusive ≤ 0); beyond int, 62 drawn bits reduced (bias below 2^-20 for totals under 2^42).</summary>
    public static long NextInt64(this IRandomSource r, long maxExclusive)
    {
        if (maxExclusive <= 1) return 0;
        if (maxExclusive <= int.MaxValue) return r.Next((int)maxExclusive);
        ulong wide = ((ulong)r.Next(int.MaxValue) << 31) | (uint)r.Next(int.MaxValue);
        return (long)(wide % (ulong)maxExclusive);
    }

    /// <summary>Shuffles the list in place (Fisher–Yates).</summary>
    public static void Shuffle<T>(this IRandomSource r, IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = r.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>One element, or default for an empty list.</summary>
    public static T? Pick<T>(this IRandomSource r, IReadOnlyList<T> list) => list.Count == 0 ? default : list[r.Next(list.Count)];
}
