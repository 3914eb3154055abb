namespace Window.Tests;

/// <summary>
/// The rating prompt in the real game through the X server with the pointer and the keyboard. The trigger table never
/// asks for it, so a developer build ("TIEBI_DEVELOPER") opens it from its panel (the level plate of the top bar), on a
/// new account placed on the hub by the campaign preset (standing in for the first levels): the prompt drawn, a
/// complaint typed and sent, the thank-you toast gone after its two seconds, then the prompt again and cancelled.
/// </summary>
public class ReviewPromptXTests
{
    const string Hub = "merge", Gm = "开发者面板", Prompt = "评分弹窗";

    [GLFact(RenderFixture.FontPath)]
    public void The_rating_prompt_is_drawn_takes_a_complaint_and_closes()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        var w = new XWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = "review-prompt" };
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
}
