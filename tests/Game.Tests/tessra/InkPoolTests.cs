/*
 * Checks the ink pool that pays for drawing and the strategy that refills it over time. The pool
 * tests set capacity directly and read it back, or collect the events it raises. The phase tests
 * go through RunPhase, which connects a strategy to a pool, steps the world past the end of the
 * phase and returns what was heard. SetInkPool has to come before AutoFillInk or GetCanAutoDraw,
 * since the strategy works on the pool it was given.
 */
using Engine;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.Drawing;
using Tessra.Scripts.Framework.Event;

namespace Game.Tests.Tessra;

public class InkPoolTests : TessraTest
{
    /// <summary>
    /// The percentage is taken of the maximum, not of what is in the pool: 40 + 25% of 100 = 65.
    /// From 90 the sum would be 115 and is cut to 100.
    /// </summary>
    [Theory]
    [InlineData(40, 25, 65)]
    [InlineData(90, 25, 100)]
    [InlineData(0, 100, 100)]
    public void A_percent_refill_never_goes_above_the_maximum(float start, int percent, float end)
    {
        var pool = new InkPool { capacity = start, capacityMax = 100 };
        pool.FillInkByCapacityMax(percent);
        Assert.Equal(end, pool.GetInkPoolValue());
    }

    /// <summary>
    /// −20% of 100 is taken off the 50 and leaves 30; the range check only logs and does not stop
    /// the refill.
    /// </summary>
    [Fact]
    public void A_refill_percent_out_of_range_is_logged_and_still_applied()
    {
        using var expected = LogExpect.Errors(InkPool.PercentOutOfRange);
        var pool = new InkPool { capacity = 50, capacityMax = 100 };
        pool.FillInkByCapacityMax(-20);
        Assert.Equal(30, pool.capacity);
    }

    /// <summary>
    /// Setting the value that is already there raises nothing. A fall from 10 to 5 raises punch and
    /// then refresh, and a rise to 8 raises refresh alone.
    /// </summary>
    [Fact]
    public void The_gauge_is_told_of_changes_a_fall_punching_first()
    {
        var pool = new InkPool { capacity = 50, capacityMax = 100 };
        var told = new List<string>();
        pool.SetInkPoolValue(20);
        Assert.Empty(told);
        pool.event_OnPunchInkUI += () => told.Add("punch");
        pool.SetInkPoolValue(10);
        Assert.Empty(told); // no refresh listener: nothing, the punch included
        pool.event_OnRefreshInkUI += () => told.Add("refresh");
        pool.SetInkPoolValue(10);
        Assert.Empty(told);
        pool.SetInkPoolValue(5);
        Assert.Equal(new[] { "punch", "refresh" }, told);
        told.Clear();
        pool.SetInkPoolValue(8);
        Assert.Equal(new[] { "refresh" }, told);
        // The fill sets the pool to fillinkNum instead of adding it: from 8 the result is 3, not
        // 11.
        pool.fillinkNum = 3;
        pool.ExcuteFillInk();
        Assert.Equal(3, pool.capacity);
    }

    /// <summary>
    /// During filling, 20 ink cannot pay 30 and nothing is taken. After FinishFillUp the same
    /// purchase goes through and leaves −10. From there even a price of 1 is refused, because the
    /// pool no longer has ink.
    /// </summary>
    [Fact]
    public void While_filling_a_purchase_needs_its_price_afterwards_any_ink_will_do()
    {
        var pool = new InkPool { capacity = 20, capacityMax = 100, canAutoFillInk = true };
        Assert.False(pool.Consume(30));
        Assert.Equal(20, pool.capacity);
        var stopped = new List<InkPool>();
        TessraEvents.event_InkPoolStopFillUp.Register((_, d) => stopped.Add(TessraEvents.event_InkPoolStopFillUp.GetArg1(d)));
        pool.FinishFillUp();
        Assert.Equal(new[] { pool }, stopped);
        Assert.True(pool.Consume(30));
        Assert.Equal(-10, pool.capacity);
        Assert.False(pool.HasInk());
        Assert.False(pool.Consume(1));
    }

    /// <summary>Runs a strategy's fill phase on the fixed step; the countdown's values with the step they came after.</summary>
    static (List<(int step, int left)> countdown, int fills, bool stopped) RunPhase(float all, float period)
    {
        // One percent of 1000 is 10 per fill, so the phases used here stay far below the maximum.
        // A full pool would stop changing, and the fills counted through the refresh event would
        // come out too low.
        var pool = new InkPool { capacity = 0, capacityMax = 1000 };
        var fill = new FillInkByPeriodPercent { autoFillInkAllTime = all, autoFillInkPeriod = period, autoFillInkPercent = 1 };
        var countdown = new List<(int, int)>();
        int fills = 0;
        bool stopped = false;
        pool.event_OnRefreshInkUI += () => fills++;
        fill.PercentageChangedEvent += left => countdown.Add((fills, left));
        TessraEvents.event_InkPoolStopFillUp.Register((_, _) => stopped = true);
        fill.SetInkPool(pool);
        fill.AutoFillInk();
        Assert.True(pool.GetCanAutoFillInk());
        // Steps through the phase and 100 steps (2 s) more, so a strategy that went on filling
        // after its end would show up as extra fills.
        for (int i = 0; i < (int)(all / 0.02f) + 100; i++) TessraWorld.Step(0.02f);
        Assert.False(pool.GetCanAutoFillInk());
        Assert.False(fill.GetCanAutoDraw());
        return (countdown, fills, stopped);
    }

    /// <summary>
    /// Eight fills of 1 s leave 2 of the 10 seconds, and the value shown is 3: the expected numbers
    /// are the seconds left plus one, ending at 1 with the last fill.
    /// </summary>
    [Fact]
    public void A_ten_second_phase_fills_ten_times_and_counts_down_3_2_1()
    {
        var (countdown, fills, stopped) = RunPhase(10, 1);
        Assert.Equal(10, fills);
        Assert.Equal(new[] { (8, 3), (9, 2), (10, 1) }, countdown);
        Assert.True(stopped);
    }

    /// <summary>
    /// With a period of 0.5 s every second fill lands on a whole second. With 0.3 s the fills reach
    /// one only at 3 s and 6 s; the first is too early for the last three numbers, so just the 1 at
    /// fill 20 remains.
    /// </summary>
    [Fact]
    public void The_countdown_fires_only_on_whole_seconds()
    {
        Assert.Equal(new[] { (8, 3), (10, 2), (12, 1) }, RunPhase(6, 0.5f).countdown);
        Assert.Equal(new[] { (20, 1) }, RunPhase(6, 0.3f).countdown);
    }

    /// <summary>
    /// The seed makes the 200 draws repeatable. An ink level of 50 lies inside the threshold range
    /// 40 to 60, so both answers must occur; at 60 no threshold can be higher and the answer is
    /// fixed. The timer of 3.5 exceeds alwaysDrawTime.
    /// </summary>
    [Fact]
    public void The_computer_drawer_draws_above_a_random_threshold_and_always_after_a_while()
    {
        Engine.Core.RandomSource.Seed(7);
        var pool = new InkPool { capacity = 50, capacityMax = 100, canAutoFillInk = true };
        var fill = new FillInkByPeriodPercent { autoDrawEnemyMin = 40, autoDrawEnemyMax = 60, alwaysDrawTime = 3 };
        fill.SetInkPool(pool);
        var answers = Enumerable.Range(0, 200).Select(_ => fill.GetCanAutoDraw()).ToList();
        Assert.Contains(true, answers);
        Assert.Contains(false, answers);
        pool.capacity = 60;
        Assert.All(Enumerable.Range(0, 50), _ => Assert.True(fill.GetCanAutoDraw()));
        Assert.False(fill.GetAlwaysDraw());
        fill.fillInkTimer = 3.5f;
        Assert.True(fill.GetAlwaysDraw());
    }
}
