/*
 * Exercises BonusManager, which draws one row from a weighted table by id and slot. The nested
 * classes supply the least a draw needs: a Factory that loads rows and counts its loads, a Reward
 * that notes how it was applied, and an Interceptor that can replace a result or change a row. Row
 * contents are numbers that become the reward's amount, so the amount tells which row was drawn.
 * Count repeats a draw from a fixed seed, which makes the measured shares repeatable.
 */
using Engine;
using Engine.Core;
using Strategy.bonus;

namespace Game.Tests.Metaframework;

/// <summary>The framework's generic reward draw: weights, slots, interceptors, loading and bad tables.</summary>
public sealed class WeightedDrawTests
{
    public enum Kind { Gold, Gem }

    /// <summary>
    /// Merge and Multiply return new rewards and leave this one as it was. The cast to long drops
    /// the fraction, so 5 times 1.5 gives 7.
    /// </summary>
    sealed class Reward(Kind type, long amount) : BonusResult<Kind>(type, amount)
    {
        public readonly List<(string, int)> Applied = new();
        public override BonusResult<Kind> Merge(BonusResult<Kind> other) => new Reward(BonusType, Amount + other.Amount);
        public override BonusResult<Kind> Multiply(float mul) => new Reward(BonusType, (long)(Amount * mul));
        public override void Apply(string extra, int multiply) => Applied.Add((extra, multiply));
    }

    /// <summary>
    /// Takes a function instead of a list, so a test can change what a later load returns, or
    /// return null.
    /// </summary>
    sealed class Factory(Func<IEnumerable<BonusConfigItem<string>>?> rows) : BonusFactory<Kind, string>
    {
        public int Loads;
        /// <summary>
        /// Counted before the rows are fetched, so loads that return nothing show up in the number
        /// too.
        /// </summary>
        public override IEnumerable<BonusConfigItem<string>>? LoadBonusList() { Loads++; return rows(); }
        public override BonusResult<Kind> CreateFrom(string model) => new Reward(Kind.Gold, long.Parse(model));
    }

    /// <summary>
    /// Hands out the same factory on each access; the tests depend on that when they read Loads
    /// from the instance they passed in.
    /// </summary>
    sealed class Draws(Factory factory) : BonusManager<Kind, string>
    {
        public override BonusFactory<Kind, string> Factory => factory;
    }

    sealed class Interceptor(BonusResult<Kind>? replace = null, Func<BonusConfigItem<string>, BonusConfigItem<string>?>? alter = null)
        : BonusResultInterceptor<Kind, string>
    {
        public BonusResult<Kind>? GetBonusItem(string id, int position) => replace;

        /// <summary>
        /// A true result means another row is offered; without an alter function the row passes
        /// through and the result is false. The function runs twice per call, so it must not depend
        /// on how often it is called.
        /// </summary>
        public bool AlterContent(BonusConfigItem<string> item, out BonusConfigItem<string> altered)
        {
            altered = alter?.Invoke(item) ?? item;
            return alter?.Invoke(item) != null;
        }
    }

    static BonusConfigItem<string> Row(string id, int position, int weight, string content) =>
        new() { Id = id, Position = position, Weight = weight, Content = content };

    static Draws Of(params BonusConfigItem<string>[] rows) => new(new Factory(() => rows));

    /// <summary>How often each amount is drawn in <paramref name="n"/> seeded draws.</summary>
    static Dictionary<long, int> Count(Draws draws, int n, string id = "box", int position = 0)
    {
        RandomSource.Seed(7);
        var counts = new Dictionary<long, int>();
        for (int i = 0; i < n; i++)
        {
            long amount = draws.GetBonusItem(id, position)!.Amount;
            counts[amount] = counts.GetValueOrDefault(amount) + 1;
        }
        return counts;
    }

    // Weights, and the share each row must get of 100,000 seeded draws (within 1%).
    [Theory]
    [InlineData(new[] { 10, 10 }, new[] { 0.5, 0.5 })]
    [InlineData(new[] { 0, 10 }, new[] { 0.0, 1.0 })]
    [InlineData(new[] { 1, 3 }, new[] { 0.25, 0.75 })]
    [InlineData(new[] { 30, 10, 60 }, new[] { 0.3, 0.1, 0.6 })]
    [InlineData(new[] { 1, 1, 0, 2 }, new[] { 0.25, 0.25, 0.0, 0.5 })]
    public void Each_row_is_drawn_by_its_share_of_the_weight(int[] weights, double[] shares)
    {
        const int n = 100_000;
        // Contents are numbered from 1, so amount i + 1 belongs to weights[i].
        var draws = Of(weights.Select((w, i) => Row("box", 0, w, (i + 1).ToString())).ToArray());
        var counts = Count(draws, n);
        for (int i = 0; i < weights.Length; i++)
            Assert.InRange(counts.GetValueOrDefault(i + 1) / (double)n, shares[i] - 0.01, shares[i] + 0.01);
        // The range check alone would let a row of weight 0 through in up to 1% of draws, so its
        // absence is checked exactly.
        for (int i = 0; i < weights.Length; i++)
            if (weights[i] == 0) Assert.False(counts.ContainsKey(i + 1), "a row of weight 0 was drawn");
    }

    [Fact]
    public void Only_the_rows_of_the_draw_and_slot_compete_sorted_by_weight()
    {
        // Just one row fits each query: "BOX" differs from "box" by case and does not compete, and
        // slot 1 is kept apart from slot 0.
        var draws = Of(Row("box", 1, 5, "1"), Row("box", 0, 5, "2"), Row("BOX", 0, 5, "3"), Row("other", 0, 5, "4"));
        Assert.Equal(new[] { 2L }, Count(draws, 200).Keys);
        Assert.Equal(new[] { 1L }, Count(draws, 200, position: 1).Keys);
        Assert.Null(draws.GetBonusItem("missing", 0));
    }

    [Fact]
    public void An_interceptor_may_replace_the_draw_or_offer_another_row()
    {
        var factory = new Factory(() => new[] { Row("box", 0, 10, "1") });
        var draws = new Draws(factory);
        var fixedReward = new Reward(Kind.Gem, 99);
        var replacing = new Interceptor(replace: fixedReward);
        draws.RegisterInterceptor(replacing);
        // Registered twice but removed once further down; the table draws after that show that one
        // removal is enough.
        draws.RegisterInterceptor(replacing);
        Assert.Same(fixedReward, draws.GetBonusItem("box", 0));
        // The replacement is returned before the table is needed, so the factory has not been
        // asked for rows.
        Assert.Equal(0, factory.Loads);

        draws.UnregisterInterceptor(replacing);
        // Clone keeps the change off the row that was handed in. Only 7 is drawn afterwards, so
        // the offered row takes the place of the original instead of joining it.
        draws.RegisterInterceptor(new Interceptor(alter: row => { var c = row.Clone(); c.Content = "7"; return c; }));
        Assert.Equal(new[] { 7L }, Count(draws, 50).Keys);
        // A second interceptor that keeps the row adds the candidate once more: each is now half the draws.
        draws.RegisterInterceptor(new Interceptor());
        var counts = Count(draws, 10_000);
        Assert.InRange(counts[7] / 10_000.0, 0.48, 0.52);
        // More than 10,000 draws and two changes of interceptor have used a single load.
        Assert.Equal(1, factory.Loads);
    }

    [Fact]
    public void Rows_load_once_until_invalidated_and_an_empty_table_tries_again()
    {
        var rows = new List<BonusConfigItem<string>>();
        var factory = new Factory(() => rows);
        var draws = new Draws(factory);
        Assert.Null(draws.GetBonusItem("box", 0));
        Assert.Null(draws.GetBonusItem("box", 0));
        // An empty result is not kept, so both draws asked the factory.
        Assert.Equal(2, factory.Loads);

        rows.Add(Row("box", 0, 1, "5"));
        Assert.Equal(5, draws.GetBonusItem("box", 0)!.Amount);
        // Swapping the entry in the source list does not reach the manager, which goes on drawing
        // 5 from the rows it has already loaded until InvalidateConfig is called.
        rows[0] = Row("box", 0, 1, "6");
        Assert.Equal(5, draws.GetBonusItem("box", 0)!.Amount);
        draws.InvalidateConfig();
        Assert.Equal(6, draws.GetBonusItem("box", 0)!.Amount);
        // Two loads found an empty table, the third brought 5 and the fourth, after the
        // invalidation, brought 6.
        Assert.Equal(4, factory.Loads);
        Assert.Null(new Draws(new Factory(() => null)).GetBonusItem("box", 0));
    }

    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 0, 0 })]
    [InlineData(new[] { -5, 0 })]
    public void A_slot_without_weight_draws_nothing_and_says_so(int[] weights)
    {
        // The using declaration lasts to the end of the method, so it covers the draw below. In
        // the row with -5 the negative weight adds nothing, leaving a total of 0.
        using var expected = LogExpect.Errors("权重总和无效");
        var draws = Of(weights.Select(w => Row("box", 0, w, "1")).ToArray());
        Assert.Null(draws.GetBonusItem("box", 0));
    }

    [Fact]
    public void A_negative_weight_counts_as_none()
    {
        // Added up as they stand, the weights would give -40 and the slot could not be drawn.
        // Counting -50 as 0 leaves a total of 10, all of it on the second row.
        var draws = Of(Row("box", 0, -50, "1"), Row("box", 0, 10, "2"));
        Assert.Equal(new[] { 2L }, Count(draws, 500).Keys);
    }

    [Fact]
    public void A_clone_copies_the_fields_and_shares_the_content_and_apply_passes_the_reason()
    {
        // A mutable list makes the sharing visible: the copy is a new row but points to the same
        // list, so a change to that list would show in both.
        var content = new List<int> { 1 };
        var row = new BonusConfigItem<List<int>> { Id = "a", Position = 2, Weight = 3, Type = 4, Content = content };
        var copy = row.Clone();
        Assert.Equal(("a", 2, 3, 4), (copy.Id, copy.Position, copy.Weight, copy.Type));
        Assert.Same(content, copy.Content);
        Assert.NotSame(row, copy);

        var reward = new Reward(Kind.Gold, 5);
        // Applying needs no table, so an empty one will do. The reason and the multiplier reach
        // the reward as given, in a single Apply call.
        Of().ApplyBonus(reward, "签到", 3);
        Assert.Equal(new[] { ("签到", 3) }, reward.Applied);
        Assert.Equal(("|", "&"), (BonusResult<Kind>.OrChar, BonusResult<Kind>.AndChar));
    }
}
