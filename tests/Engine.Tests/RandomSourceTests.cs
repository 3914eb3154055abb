/*
 * Tests the seeded random source for replay and for range. Reseeding with the same number must
 * repeat each kind of draw, and the forks too, which holds only if both runs make the same calls
 * in the same order.
 */
using Engine.Core;

namespace Engine.Tests;

public class RandomSourceTests
{
    /// <summary>A run of every kind of draw, so a replay compares them all.</summary>
    static List<double> Draws(IRandomSource r)
    {
        var list = new List<double>();
        for (int i = 0; i < 50; i++)
        {
            list.Add(r.Next(10));
            list.Add(r.Next(-5, 5));
            // The width of this range, 4,294,967,295, does not fit in an int, so it exercises the
            // widest span Next can be given.
            list.Add(r.Next(int.MinValue, int.MaxValue));
            list.Add(r.NextDouble());
            list.Add(r.NextFloat());
            list.Add(r.NextInt64(1L << 40));
        }
        var deck = Enumerable.Range(0, 20).ToList();
        r.Shuffle(deck);
        list.AddRange(deck.Select(d => (double)d));
        return list;
    }

    [Fact]
    public void Seeding_the_shared_source_replays_the_same_draws_and_forks()
    {
        RandomSource.Seed(42);
        var first = Draws(RandomSource.Current);
        var forked = Draws(RandomSource.Fork());
        RandomSource.Seed(42);
        Assert.Equal(first, Draws(RandomSource.Current));
        Assert.Equal(forked, Draws(RandomSource.Fork()));

        RandomSource.Seed(43);
        Assert.NotEqual(first, Draws(RandomSource.Current));
    }

    /// <summary>
    /// A reversed range counts as empty: (7, 3) gives 7. In the last row the third value goes
    /// unused, as that range is not empty.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 5, 5)]
    [InlineData(7, 3, 7)]
    [InlineData(-3, 2, -3)]
    [InlineData(int.MinValue, int.MaxValue, int.MinValue)]
    public void Draws_stay_in_their_range_and_an_empty_range_gives_its_start(int min, int max, int emptyGives)
    {
        var r = new SeededRandom(9);
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Next(min, max);
            if (max <= min) Assert.Equal(emptyGives, v);
            else Assert.InRange(v, min, max - 1);
            // 0.99999994 is the largest float below 1, so this checks that 1 itself never comes
            // out.
            Assert.InRange(r.NextFloat(), 0f, 0.99999994f);
            Assert.InRange(r.NextInt64(3_000_000_000L), 0, 2_999_999_999L);
        }
    }
}
