namespace Window.Tests;

/// <summary>
/// The campaign's guide in the real game through the X server with the pointer, from a fresh data folder whose new
/// account stands where the campaign opens and has read chapter 3's story (the preset "TIEBI_CAMPAIGN_PRESET" =
/// "guide", standing in for the main levels a player plays first): the hub's entrance, the first chapter's area, the
/// map's fight and the level's march are each pointed at and pressed through their hole, and the first level's
/// battle loads.
/// </summary>
public class CampaignGuideXTests
{
    const string Hub = "merge", Battle = "TestYaBiao";
    const string Select = "一统天下弹窗", Map = "一统天下二级弹窗", Detail = "一统天下关卡详情界面弹窗";

    [GLFact(RenderFixture.FontPath)]
    public void The_campaigns_guide_leads_from_the_hubs_entrance_into_the_first_level()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        var w = new XWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = "campaign-guide" };
        Desktop.Walk(data, w.Prefix, TimeSpan.FromSeconds(120),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", [Quarry.Scripts.Combat.CampaignPreset.Setting] = Quarry.Scripts.Combat.CampaignPreset.GuideValue,
                [Game.GameStartup.FirstSceneSetting] = null,
            },
            x =>
            {
                w.X = x;
                w.Expect(() => w.Log.Scene == Hub && w.Log.Find(Hub, "一统天下") != null, "the hub never showed the campaign's entrance", 30);
                // The guide step on screen holds back the day's sign-in, which opens once the steps are done.
                // step, the control it points at, the popup its press opens (none: the battle loads)
                w.FollowGuide(new (int, string, string?)[] { (44, "一统天下", Select), (45, "章名", Map), (46, "出战", Detail), (47, "出战", null) }, _ =>
                {
                    // The cloud pass takes presses while it covers the screen.
                    w.Expect(() => !w.Log.Clouds, "the cloud pass never parted", 15);
                });
                w.Expect(() => w.Log.Scene == Battle, "the level's march did not load the battle", 20);
                Thread.Sleep(1500);
                w.Shot("battle");
            });
        var save = Repo.ServerSave(data);
        Assert.All(new[] { 44, 45, 46, 47 }, id => Assert.Equal("1", save.GetValueOrDefault("GuideStep_" + id)));
    }
}
