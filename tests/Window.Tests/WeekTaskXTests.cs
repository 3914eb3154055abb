namespace Window.Tests;

/// <summary>
/// The seven-day goals in the real game through the X server, with the pointer: the hub's entry, a later day's tab
/// (the wait tip keeps the first day), the paid list's gift with too few diamonds, a hero levelled up and its goal claimed, then the back key.
/// The main level comes from the hero preset (level 14; the entry shows from 6), nothing else of it is used.
/// </summary>
public class WeekTaskXTests
{
    const string Hub = "merge", Popup = "周任务弹窗";

    [GLFact(RenderFixture.FontPath)]
    public void The_entry_a_day_tab_and_a_claim_are_played_with_the_mouse()
    {
        if (!XRoad.Available) return;
        XWalk.RunWithHeroPreset<XWalk>(Repo.TempDir(), "week", 90, w =>
        {
            w.PutAwaySignIn();
            w.Tap(Hub, "七日目标");
            w.OnTop(Popup);
            w.Shot("week");
            w.Tap(Popup, "付费任务");
            w.Shot("paid");
            w.Tap(Popup, "购买");
            w.Expect(() => w.Log.Top != Popup, "buying with too few diamonds opened nothing");
            w.Shot("too-few-diamonds");
            // Too few diamonds: the way to more, nothing bought.
            w.Back();
            w.Expect(() => w.Log.Top == Popup, "the back key did not close the way to more diamonds");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back keys left a popup open");
            // A hero levelled up: the first day's goal of levelling heroes is claimed.
            w.LevelUpLiMu();
            w.Tap(Hub, "七日目标");
            w.OnTop(Popup);
            w.Tap(Popup, "领取");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("seven_daily_task")), "the goal was not claimed");
            w.Shot("claimed");
            w.Back();
            w.Expect(() => w.Log.Top == Popup, "the back key did not close the goal's reward");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back keys left a popup open");
            w.Tap(Hub, "七日目标");
            w.OnTop(Popup);
            Assert.Null(w.Log.Find(Popup, "领取"));
            // A later day's tab: the wait tip, and the first day stays selected.
            w.Tap(Popup, "第 3 天");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("请在2天之后再来查看")), "a later day gave no wait tip");
            w.Shot("later-day");
            w.Expect(() => w.Log.Top == Popup, "the wait tip did not go by itself");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key left the popup open");
        });
    }
}
