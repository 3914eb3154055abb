namespace Window.Tests;

/// <summary>
/// What only the developer panel opens, in the real game through the X server with the pointer and the keyboard: a
/// developer build ("TIEBI_DEVELOPER") on a new account placed on the hub by the campaign preset (standing in for the
/// first levels), the panel opened by the top bar's level plate. The rating prompt, which the trigger table never asks
/// for: drawn, a complaint typed and sent, the thank-you toast gone after its two seconds, then the prompt again and
/// cancelled. The framework's guide, which no screen places: a press on the dim does not reach the button under it;
/// a press in the hole reaches the focused button.
/// </summary>
public class DeveloperPanelXTests
{
    const string Hub = "merge", Gm = "开发者面板", Prompt = "评分弹窗";

    static void Run(string prefix, Action<XWalk> walk)
    {
        var data = Repo.TempDir();
        var w = new XWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, w.Prefix, TimeSpan.FromSeconds(90),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", ["TIEBI_DEVELOPER"] = "1", [Quarry.Scripts.Combat.CampaignPreset.Setting] = "1",
                [Game.GameStartup.FirstSceneSetting] = null,
            },
            x =>
            {
                w.X = x;
                w.Expect(() => w.Log.Scene == Hub && w.Log.Find(Hub, "第11关") != null, "the hub never showed its level plate", 30);
                w.PutAwaySignIn();
                w.Tap(Hub, "第11关");
                walk(w);
            });
    }

    [GLFact(RenderFixture.FontPath)]
    public void The_rating_prompt_is_drawn_takes_a_complaint_and_closes()
    {
        if (!XRoad.Available) return;
        Run("review-prompt", w =>
        {
            // The panel says what it offers once, as it opens; it stays open under the prompt.
            var open = w.Find(Gm, Prompt);
            w.X.Tap(open.Centre);
            w.Find(Prompt, "五星好评");
            w.Shot("prompt");

            w.Tap(Prompt, "我要吐槽");
            w.X.Tap(w.Find(Prompt, l => l.StartsWith("输入框"), "输入框").Centre);
            w.X.Type("hard");
            Thread.Sleep(300);
            w.Shot("complaint");
            w.Tap(Prompt, "提交");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("rate_details:hard")), "the complaint was not sent");
            w.Shot("thanks");
            Thread.Sleep(2600);
            w.Shot("thanks-gone");

            w.X.Tap(open.Centre);
            w.Tap(Prompt, "残忍拒绝");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("choosen:取消")), "the cancel was not counted");
            w.Shot("cancelled");
        });
    }

    [GLFact(RenderFixture.FontPath)]
    public void A_framework_steps_hole_takes_the_press_and_its_dim_does_not()
    {
        if (!XRoad.Available) return;
        Run("framework-guide", w =>
        {
            var demo = w.Find(Gm, "框架引导");
            var focused = w.Find(Gm, Prompt);
            var dimmed = w.Find(Gm, "旧版设置");
            w.X.Tap(demo.Centre);
            w.Expect(() => w.Log.Lines.Any(l => l.StartsWith("Show Guide. Id: 开发者面板演示")), "the framework's step did not show");
            w.Shot("focus");

            w.X.Tap(dimmed.Centre);
            Thread.Sleep(1200);
            w.Log.Poll();
            Assert.Null(w.Log.Top); // the old settings did not open
            Assert.False(w.Log.Buttons.ContainsKey(Prompt));

            w.X.Tap(focused.Centre);
            w.Expect(() => w.Log.Buttons.ContainsKey(Prompt), "the press in the hole did not reach the button");
            w.Shot("through");
        });
    }
}
