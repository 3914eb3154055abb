using UI.Guide.GameGuides;

namespace Window.Tests;

/// <summary>
/// The lucky wheel's guide in the real game through the X server with the pointer, from a fresh data folder whose new
/// account stands just past the wheel's unlock level with the guide's earlier chains walked (the preset
/// "TIEBI_GUIDE_PRESET" = "wheel", standing in for the main levels a player plays first): the hub's activity centre,
/// its wheel entry, the top prize and the free spin are each pointed at and pressed through their hole, and the
/// wheel turns once for nothing.
/// </summary>
public class WheelGuideXTests
{
    const string Hub = "merge", Centre = "活动中心弹窗", Wheel = "TurnTablePopup", Details = "物品详情", Result = "TurnTableRewardPopup";

    [GLFact(RenderFixture.FontPath)]
    public void The_wheels_guide_leads_from_the_activity_centre_to_one_free_spin()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        var w = new XWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = "wheel-guide" };
        Desktop.Walk(data, w.Prefix, TimeSpan.FromSeconds(120),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", [HubGuidePreset.Setting] = HubGuidePreset.WheelValue, [Game.GameStartup.FirstSceneSetting] = null,
            },
            x =>
            {
                w.X = x;
                w.Expect(() => w.Log.Scene == Hub && w.Log.Find(Hub, "活动中心") != null, "the hub never showed the activity centre", 30);
                // step, the control it points at, the popup its press opens (none: the wheel turns)
                w.FollowGuide(new (int, string, string?)[] { (28, "活动中心", Centre), (29, "前往", Wheel), (30, "奖励", Details), (31, "免费", null) }, opened =>
                {
                    if (opened != Details) return;
                    // The top prize's details: read and put away, back onto the wheel.
                    w.Shot("prize");
                    w.Back();
                    w.OnTop(Wheel);
                });
                w.Expect(() => w.Log.Lines.Any(l => l.Contains("lucky_turntable")), "the guided press did not spin the wheel");
                w.Shot("turning");
                w.OnTop(Result, 15);
                w.Shot("result");
                w.Tap(Result, "领取");
                w.Expect(() => w.Log.Top == Wheel && w.Log.GuideStep == null, "the result did not close onto the wheel, free of the guide");
                w.Shot("after-spin");
            });
        var save = Repo.ServerSave(data);
        Assert.All(new[] { 28, 29, 30, 31 }, id => Assert.Equal("1", save.GetValueOrDefault("GuideStep_" + id)));
        Assert.Equal("-1", save.GetValueOrDefault("FirstEnter"));
    }
}
