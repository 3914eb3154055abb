using Engine;
using Game.Core;
using Entity;
using Game.Data;
using Game.Tests.Data.Economy;
using OffLine;
using Player;

namespace Game.Tests.Core;

/// <summary>The reminders as the composed game plans them: from the hero chest's real ad cooldown and the real offline time.</summary>
public class ReminderFeedTests : IDisposable
{
    // EconomyFixture starts at 10:00 in China on 2026-03-01.
    readonly EconomyFixture _f = new();

    public ReminderFeedTests() => GameServices.Compose();

    public void Dispose() => _f.Dispose();

    List<(string Content, string When)> PlanOnFocusLoss()
    {
        var go = new GameObject("reminders");
        go.AddComponent<NotificationManager>();
        go.AddComponent<GameNotificationScheduler>();
        _f.Host.Step();
        GameLoop.SetFocus(false);
        return _f.Logs.Select(l => l.Text).Where(t => t.StartsWith("添加通知：", StringComparison.Ordinal))
            .Select(t => t["添加通知：, ".Length..].Split(" @ ") is var p ? (p[0], p[1]) : default).ToList();
    }

    [Fact]
    public void A_watched_chest_ad_books_the_chest_text_from_the_first_slot_after_its_cooldown()
    {
        // The chest's ad cooldown: 2 h 30 min from now, so 12:15 is too early and 18:15 the first.
        Strategy.ShopManager.Instance.SetWhenCoolDown(Cards.英雄宝箱, TimeManager.GetTimeStamp() + 9000);
        var chest = PlanOnFocusLoss().Where(p => p.Content == GameNotificationScheduler.HeroChestContent).Select(p => p.When).ToList();
        Assert.Equal(new[] { "2026-03-01 18:15:00", "2026-03-01 21:15:00", "2026-03-05 12:15:00" }, chest.Take(3));
    }

    [Fact]
    public void Offline_income_claimed_an_hour_ago_books_its_text_two_hours_after_it_is_full()
    {
        // Claimed at 09:00: full at 17:00, reminded from 19:00, so first at 21:15.
        OfflineBonusManager.Instance.GotRewardsTimestamp.Set((int)TimeManager.GetTimeStamp() - 3600);
        var plans = PlanOnFocusLoss();
        var offline = plans.Where(p => p.Content == GameNotificationScheduler.OfflineFullContent).Select(p => p.When).ToList();
        Assert.Equal(new[] { "2026-03-01 21:15:00", "2026-03-05 12:15:00" }, offline.Take(2));
        Assert.DoesNotContain(plans, p => p.Content == GameNotificationScheduler.HeroChestContent);
    }

    [Fact]
    public void An_unwatched_chest_and_full_income_book_only_daily_and_random_texts()
    {
        OfflineBonusManager.Instance.GotRewardsTimestamp.Set((int)TimeManager.GetTimeStamp() - 40000);
        var plans = PlanOnFocusLoss();
        Assert.Equal(21, plans.Count);
        Assert.DoesNotContain(plans, p => p.Content is GameNotificationScheduler.HeroChestContent or GameNotificationScheduler.OfflineFullContent);
    }
}
