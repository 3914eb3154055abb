/*
 * Checks which reminder text lands in which time slot, reading the plan back from the log lines
 * that planning writes. Tests fix the clock at 11:00 in China, most build the components with
 * Scene, and planning is then triggered by losing focus or by calling Plan. Seven days with slots
 * at 12:15, 18:15 and 21:15 make 21 reminders, shared among daily, chest, offline-income and
 * random texts. The static hooks HeroChestCdRemaining and OfflineTime feed the planner, so a test
 * sets them before planning.
 */
using Engine;
using Player;

namespace Game.Tests.Core;

public class ReminderPlanTests
{
    const string Prefix = "添加通知：";

    // 2026-03-02 03:00 UTC is 11:00 in China.
    static readonly DateTime ElevenInChina = new(2026, 3, 2, 3, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The returned function reads the log anew on each call, so one test can compare the plans
    /// before and after an event.
    /// </summary>
    static (GameNotificationScheduler scheduler, Func<List<(string Content, string When)>> plans) Scene(CoreHost host)
    {
        var go = new GameObject("notifications");
        go.AddComponent<NotificationManager>();
        var scheduler = go.AddComponent<GameNotificationScheduler>();
        host.Host.Step();
        // "添加通知：, X @ 2026-03-03 12:15:00" becomes ("X", "2026-03-03 12:15:00"). The limit of 2
        // keeps later commas inside the content; "is var p" always matches and merely names the
        // split array.
        return (scheduler, () => host.LogTexts(LogLevel.Info).Where(t => t.StartsWith(Prefix))
            .Select(t => t[Prefix.Length..].Split(", ", 2)[1].Split(" @ ") is var p ? (p[0], p[1]) : default).ToList());
    }

    [Fact]
    public void Without_chest_cooldown_and_with_full_income_the_week_gets_21_reminders_on_focus_loss()
    {
        using var host = new CoreHost(ElevenInChina, CoreHost.China);
        var (_, plans) = Scene(host);
        GameLoop.SetFocus(true);
        Assert.Empty(plans());

        GameLoop.SetFocus(false);
        var all = plans();
        Assert.Equal(21, all.Count);
        // Three days, the 3rd to the 5th, times three slots. The other four days give the 12
        // random texts.
        Assert.Equal(9, all.Count(p => p.Content == GameNotificationScheduler.NextDailyContent));
        // Plans are in the order they were logged, not by date: the daily texts of the 3rd come
        // before anything for the 2nd.
        Assert.Equal(new[] { "2026-03-03 12:15:00", "2026-03-03 18:15:00", "2026-03-03 21:15:00" },
            all.Take(3).Select(p => p.When));
        var random = all.Where(p => GameNotificationScheduler.RandomContents.Contains(p.Content)).ToList();
        Assert.Equal(12, random.Count);
        Assert.Equal(new[] { "02", "06", "07", "08" }, random.Select(p => p.When[8..10]).Distinct());
        // One day's three slots never repeat a text.
        Assert.All(random.GroupBy(p => p.When[..10]), day => Assert.Equal(3, day.Select(p => p.Content).Distinct().Count()));
        Assert.Contains(host.LogTexts(LogLevel.Info), t => t.StartsWith("添加通知：, "));
    }

    [Fact]
    public void A_chest_cooldown_ending_at_noon_fills_the_free_slots_from_then_on()
    {
        using var host = new CoreHost(ElevenInChina, CoreHost.China);
        // 3600 s from 11:00 ends at 12:00, so today's 12:15 slot already qualifies and no free
        // slot is left for random texts.
        GameNotificationScheduler.HeroChestCdRemaining = () => 3600;
        var (scheduler, plans) = Scene(host);
        scheduler.Plan();
        var all = plans();
        var chest = all.Where(p => p.Content == GameNotificationScheduler.HeroChestContent).Select(p => p.When).ToList();
        Assert.Equal(12, chest.Count);
        Assert.Equal(new[] { "2026-03-02 12:15:00", "2026-03-02 18:15:00", "2026-03-02 21:15:00" }, chest.Take(3));
        Assert.Equal(new[] { "02", "06", "07", "08" }, chest.Select(w => w[8..10]).Distinct());
        Assert.Equal(9, all.Count(p => p.Content == GameNotificationScheduler.NextDailyContent));
        Assert.DoesNotContain(all, p => GameNotificationScheduler.RandomContents.Contains(p.Content));
    }

    [Fact]
    public void Offline_income_reminders_start_two_hours_after_the_income_is_full()
    {
        using var host = new CoreHost(ElevenInChina, CoreHost.China);
        // Full in 4 hours (15:00), so reminders from 17:00: today's 18:15 and 21:15, then days 4 to 6.
        GameNotificationScheduler.OfflineTime = () => 28800 - 4 * 3600;
        var (scheduler, plans) = Scene(host);
        scheduler.Plan();
        var offline = plans().Where(p => p.Content == GameNotificationScheduler.OfflineFullContent).Select(p => p.When).ToList();
        // Two slots today plus three on each of three later days; today's 12:15 lies before 17:00
        // and is left out.
        Assert.Equal(11, offline.Count);
        Assert.Equal(new[] { "2026-03-02 18:15:00", "2026-03-02 21:15:00" }, offline.Take(2));
    }

    [Fact]
    public void A_second_scheduler_or_manager_removes_itself_and_planning_runs_once()
    {
        using var host = new CoreHost(ElevenInChina, CoreHost.China);
        var (first, plans) = Scene(host);
        var other = new GameObject("copy");
        var secondManager = other.AddComponent<NotificationManager>();
        var second = other.AddComponent<GameNotificationScheduler>();
        // No frame has been stepped since the copy was added, so 21 instead of 42 shows that the
        // copy does not plan even before the frame that follows.
        GameLoop.SetFocus(false);
        Assert.Equal(21, plans().Count);
        host.Host.Step();
        Assert.Same(first, GameNotificationScheduler.Instance);
        Assert.True(second.IsDestroyed && secondManager.IsDestroyed);
        Assert.False(NotificationManager.Instance!.IsDestroyed);
    }

    [Fact]
    public void Without_a_manager_nothing_is_planned_and_the_gap_is_logged()
    {
        using var host = new CoreHost(ElevenInChina, CoreHost.China);
        var scheduler = new GameObject("only").AddComponent<GameNotificationScheduler>();
        scheduler.Plan();
        Assert.Contains("场景中没有通知管理器，不安排提醒", host.LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void GetDateTime_counts_from_local_midnight()
    {
        using var host = new CoreHost(ElevenInChina, CoreHost.China);
        // The 2nd plus 3 days is the 5th; the current 11:00 does not shift the result.
        Assert.Equal(new DateTime(2026, 3, 5, 21, 15, 0), GameNotificationScheduler.GetDateTime(3, 21, 15));
    }
}
