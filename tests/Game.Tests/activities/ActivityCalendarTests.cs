/*
 * Moves a controlled clock around the edges of activity periods and checks what the activity code
 * answers. Each test builds its own CoreHost from a UTC instant and a device zone, so the host
 * must exist before ActivityManager or TimeManager is asked anything. The second test then
 * advances that same clock step by step.
 */
using Game.Activities;
using Game.Core;
using Game.Tests.Core;

namespace Game.Tests.Activities;

/// <summary>The dated activities and the activity centre's countdowns.</summary>
public sealed class ActivityCalendarTests
{
    // Local device time; the festival ran in 2021 and stays hidden since.
    [Theory]
    [InlineData("2021-02-10 00:00:00", false)]
    [InlineData("2021-02-10 00:00:01", true)]
    [InlineData("2021-02-16 23:59:59", true)]
    [InlineData("2021-02-17 00:00:00", false)]
    [InlineData("2026-12-27 12:00:00", false)]
    public void The_spring_festival_runs_strictly_inside_its_dates(string local, bool running)
    {
        var at = DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture);
        // The row gives China wall time, so eight hours come off for UTC: 2021-02-10 00:00:01
        // becomes 2021-02-09 16:00:01.
        using var host = new CoreHost(DateTime.SpecifyKind(at.AddHours(-8), DateTimeKind.Utc), CoreHost.China);
        Assert.Equal(running, ActivityManager.IsArriveActivityTime(ActivityType.新春活动));
    }

    [Fact]
    public void The_first_purchase_countdown_runs_to_the_end_of_the_purchase_day_then_the_next_and_then_hides()
    {
        var purchase = new DateTime(2026, 3, 2, 20, 0, 0, DateTimeKind.Utc); // 04:00 on 3 March in China
        using var host = new CoreHost(purchase, TimeZoneInfo.Utc);
        string start = TimeManager.OnGetActionTime().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Null(ActivityManager.FirstPayGiftSecondsLeft(""));
        Assert.Null(ActivityManager.FirstPayGiftSecondsLeft("坏"));
        // From 04:00 to midnight in China is 20 hours, although the device's own UTC day has only
        // four left.
        Assert.Equal(20 * 3600, ActivityManager.FirstPayGiftSecondsLeft(start));
        host.Clock.Advance(20 * 3600);
        // Exactly at midnight the answer is the next full day, not zero.
        Assert.Equal(86400, ActivityManager.FirstPayGiftSecondsLeft(start));
        host.Clock.Advance(86400 - 1);
        Assert.Equal(1, ActivityManager.FirstPayGiftSecondsLeft(start));
        host.Clock.Advance(1);
        Assert.Null(ActivityManager.FirstPayGiftSecondsLeft(start));
        Assert.Equal(TimeManager.OnGetTwentyFourTime() - TimeManager.GetTimeStamp(), ActivityManager.BargainSecondsLeft());
    }
}
