/*
 * Drives SignInManager through simulated days, using a fresh preference store and a clock the
 * tests move by hand. A test advances the clock, lets the manager recount through
 * GetContinuousDays, claims rows by id, then compares statuses, cycle numbers or raw stored keys.
 * Order matters: days passed in one jump add only one to the count, so a simulated day needs its
 * own consultation. State lives in ServerPlayerPrefs under the manager's key, so a second manager
 * on the same key continues the same count.
 */
using Engine;
using Game.Tests.Support;
using Plugins.ConsumerFramework.Scripts.PlayerTask;
using Plugins.PrefUtils.Scripts;
using TaskStatus = Plugins.ConsumerFramework.Scripts.PlayerTask.TaskStatus;

namespace Game.Tests.Metaframework;

/// <summary>The framework's sign-in cycle: one counted day per calendar day, claimable rows, the new cycle once all is claimed.</summary>
public sealed class FrameworkSignInTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the clock and the store set
    /// up below are not carried from one case to the next.
    /// </summary>
    readonly SaveFixture _f = new();

    /// <summary>
    /// The time zone is pinned because the count follows calendar days. Starting at 09:00 UTC
    /// leaves room for the ten-hour step to 19:00 that must still fall on the same day.
    /// </summary>
    public FrameworkSignInTests()
    {
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "u1");
        _f.Host.Clock.Zone = TimeZoneInfo.Utc;
        _f.Host.Clock.UtcNow = new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Key and id are both built from the pair, so (2, 1) becomes "c1d2": day 2 of circle 1. Add
    /// rejects a repeated key, so a pair may be given only once.
    /// </summary>
    static OrderedDictionary<string, SignInData> Rows(params (int days, int circle)[] rows)
    {
        var map = new OrderedDictionary<string, SignInData>();
        foreach (var (days, circle) in rows) map.Add($"c{circle}d{days}", new SignInData { id = $"c{circle}d{days}", days = days, circle = circle, rewardContent = "1,100" });
        return map;
    }

    static OrderedDictionary<string, SignInData> Week() => Rows(Enumerable.Range(1, 7).Select(d => (d, 1)).ToArray());

    /// <summary>The player comes back <paramref name="days"/> later and the module is consulted.</summary>
    int NextDay(SignInManager m, int days = 1)
    {
        _f.Host.Clock.Advance(86400 * days);
        return m.GetContinuousDays();
    }

    static string[] Waiting(SignInManager m) => m.GetRewards(TaskStatus.WaitingForClaim).Select(r => r.id).ToArray();

    [Fact]
    public void A_week_of_rows_opens_one_a_day_and_starts_again_once_all_are_claimed()
    {
        var m = new SignInManager(Week(), "k");
        Assert.Equal(new[] { "c1d1" }, Waiting(m));
        Assert.Equal(TaskStatus.NotCompleted, m.GetStatus("c1d2"));
        // Later the same day, and a new module on the same key, count nothing more.
        _f.Host.Clock.Advance(3600 * 10);
        Assert.Equal(1, new SignInManager(Week(), "k").GetContinuousDays());

        // The claim trails the day by one: on day 2 c1d1 is claimed, on day 7 c1d6. That leaves
        // c1d7 as the one open row when the loop ends.
        for (int day = 2; day <= 7; day++) { NextDay(m); m.MarkClaimed("c1d" + (day - 1)); }
        Assert.Equal(7, m.GetContinuousDays());
        Assert.Equal(new[] { "c1d7" }, Waiting(m));
        m.MarkClaimed("c1d7");
        Assert.Empty(Waiting(m));
        Assert.Equal(7, m.GetRewards(TaskStatus.Completed).Count());

        // Claiming the last row does not restart the count by itself; the next calendar day does,
        // going from 7 to 1 and adding a completed cycle.
        NextDay(m);
        Assert.Equal((1, 1), (m.GetContinuousDays(), m.CompletedCycles));
        // Circle 2 has no rows: the last circle's are shown again, all open.
        Assert.Equal(new[] { "c1d1" }, Waiting(m));
        Assert.Equal(Week().Keys, m.GetRewards().Select(r => r.id));
        // The raw keys prove that the reset reached the store: the old claim flag reads 0, so c1d7
        // can be earned again.
        Assert.Equal(0, ServerPlayerPrefs.GetInt("sim.k._claimed_c1d7"));
        Assert.Equal(1, ServerPlayerPrefs.GetInt("sim.k._cycleCount"));
    }

    [Fact]
    public void Days_away_count_once_and_an_unclaimed_row_keeps_the_cycle_growing()
    {
        var m = new SignInManager(Week(), "k");
        // The constructor has already counted the first day, so this single return after five days
        // gives 2, not 1 or 6.
        NextDay(m, 5);
        Assert.Equal(2, m.GetContinuousDays());
        // Rows are claimed before their day has come, which the manager accepts. Only c1d1 stays
        // open, and that one row keeps the count running past 7: 2 + 6 = 8, then 9 with no
        // completed cycle.
        foreach (var id in Week().Keys.Skip(1)) m.MarkClaimed(id);
        for (int i = 0; i < 6; i++) NextDay(m);
        Assert.Equal(8, m.GetContinuousDays());
        NextDay(m);
        Assert.Equal((9, 0), (m.GetContinuousDays(), m.CompletedCycles));
        Assert.Equal(new[] { "c1d1" }, Waiting(m));
        // A clock set back changes nothing.
        NextDay(m, -3);
        Assert.Equal(9, m.GetContinuousDays());
    }

    [Fact]
    public void A_cycle_completes_only_once_every_circles_rows_are_claimed()
    {
        var m = new SignInManager(Rows((1, 1), (2, 1), (1, 2), (2, 2)), "two");
        Assert.Equal(new[] { "c1d1", "c1d2" }, m.GetRewards().Select(r => r.id));
        Assert.Equal("c1d2", m.GetData(2)?.id);
        m.MarkClaimed("c1d1");
        m.MarkClaimed("c1d2");
        // Eight days away count as one, so these two calls go from 1 to 2 to 3. Circle 1 is fully
        // claimed by now, yet circle 2 still holds the cycle open.
        NextDay(m, 8);
        NextDay(m);
        Assert.Equal((3, 0), (m.GetContinuousDays(), m.CompletedCycles));
        for (int i = 0; i < 5; i++) NextDay(m);
        m.MarkClaimed("c2d1");
        m.MarkClaimed("c2d2");
        // The count stood at 8 and the last two rows have just been claimed, so this day starts
        // the new cycle. The listing moves on to circle 2, and GetData(1) now finds c2d1 where day
        // 2 found c1d2 before.
        NextDay(m);
        Assert.Equal((1, 1), (m.GetContinuousDays(), m.CompletedCycles));
        Assert.Equal(new[] { "c2d1", "c2d2" }, m.GetRewards().Select(r => r.id));
        Assert.Equal("c2d1", m.GetData(1)?.id);
        // A day without a row gives null, whereas an unknown id throws.
        Assert.Null(m.GetData(3));
        Assert.Throws<KeyNotFoundException>(() => m.GetStatus("nope"));
        Assert.Throws<KeyNotFoundException>(() => m.GetDataById("nope"));
    }

    /// <summary>
    /// The first value is no date at all; the second has the shape of one, but month 13 and day 45
    /// do not exist.
    /// </summary>
    [Theory]
    [InlineData("不是日期")]
    [InlineData("2026-13-45")]
    public void An_unreadable_last_day_keeps_the_count_and_the_claims(string stored)
    {
        var m = new SignInManager(Week(), "k");
        m.MarkClaimed("c1d1");
        NextDay(m);
        NextDay(m);
        Assert.Equal(3, m.GetContinuousDays());
        ServerPlayerPrefs.SetString("sim.k._lastSignInDate", stored);
        // The day on which the stored date cannot be read is not counted, so 3 stays 3. The next
        // day gives 4 and the error is logged once in all, which shows that a readable date was
        // written back.
        using (LogExpect.Errors("签到日期无法读取"))
            Assert.Equal(3, NextDay(m));
        Assert.Equal((TaskStatus.Completed, TaskStatus.WaitingForClaim), (m.GetStatus("c1d1"), m.GetStatus("c1d3")));
        Assert.Equal(4, NextDay(m));
        Assert.Equal(1, _f.CountLogged("签到日期无法读取"));
    }
}
