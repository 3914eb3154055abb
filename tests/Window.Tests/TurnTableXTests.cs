namespace Window.Tests;

/// <summary>
/// The lucky wheel in the real game through the X server, with the pointer and the back key: the hub's wheel button,
/// the first free spin turning onto its slot, the result popup and its claim, a score box; then an ad spin cut short by
/// quitting the game while the wheel turns, settled once by the hub at the next start and replayed by the next spin.
/// The main level comes from the hero preset (level 14; the wheel opens above 7), nothing else of it is used.
/// </summary>
public class TurnTableXTests
{
    const string Hub = "merge", Wheel = "TurnTablePopup", Result = "TurnTableRewardPopup", Settled = "[MergeMain] 中断的转盘已结算: Advert+";

    static void Run(string data, string prefix, Action<XWalk> walk) => XWalk.RunWithHeroPreset(data, prefix, 120, walk);

    [GLFact(RenderFixture.FontPath)]
    public void A_free_spin_its_result_and_a_spin_cut_short_by_a_quit_are_played_with_the_mouse()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "wheel-a", w =>
        {
            w.PutAwaySignIn();
            w.Tap(Hub, "转盘");
            w.OnTop(Wheel);
            w.Shot("wheel");
            w.Tap(Wheel, "免费一次");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("lucky_turntable")), "the free spin did not start");
            w.Shot("turning");
            w.OnTop(Result);
            w.Shot("result");
            w.Tap(Result, "领取");
            w.Expect(() => w.Log.Top == Wheel, "the result did not close onto the wheel");
            w.Shot("after-free-spin");

            // The day's ad spin, watched whole; the game is quit while the wheel turns.
            w.Tap(Wheel, "看广告");
            w.Expect(() => w.Log.Lines.Any(l => l.StartsWith("[模拟广告] 显示")), "the wheel's ad never showed");
            Thread.Sleep(15_800);
            var (width, _) = w.X.Size;
            w.X.Tap(width - width * 150 / 1080, width * 130 / 1080);
            w.Expect(() => w.Log.Lines.Count(l => l.Contains("lucky_turntable")) == 2, "the ad spin did not start");
            w.Shot("ad-spin-turning");
        });

        Run(data, "wheel-b", w =>
        {
            w.Expect(() => w.Log.Lines.Count(l => l.StartsWith(Settled)) == 1, "the cut spin was not settled at the start");
            w.PutAwaySignIn();
            w.Tap(Hub, "转盘");
            w.OnTop(Wheel);
            w.Shot("wheel-again");
            Assert.Null(w.Log.Find(Wheel, "免费一次"));
            // The rules, and a diamond spin with too few diamonds: the way to more, no spin.
            w.Tap(Wheel, "?");
            w.OnTop("TurnTableRulePanel");
            w.Shot("rules");
            w.Back();
            w.OnTop(Wheel);
            w.Tap(Wheel, "转一次");
            w.Expect(() => w.Log.Top != Wheel, "too few diamonds opened nothing");
            w.Shot("too-few-diamonds");
            Assert.DoesNotContain(w.Log.Lines, l => l.Contains("lucky_turntable")); // no spin in this run
            w.Back();
            w.OnTop(Wheel);
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the wheel");
            w.Tap(Hub, "转盘");
            w.OnTop(Wheel);
            w.Tap(Wheel, "关闭");
            w.Expect(() => w.Log.Top == null, "关闭 did not close the wheel");
            Assert.Equal(1, w.Log.Lines.Count(l => l.StartsWith(Settled)));
        });
    }
}
