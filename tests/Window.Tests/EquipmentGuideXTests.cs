using UI.Guide.GameGuides;

namespace Window.Tests;

/// <summary>
/// The equipment guide in the real game through the X server with the pointer, from a fresh data folder whose new
/// account has the campaign's heroes and has won the campaign up to the level that unlocks equipment, with the guide's
/// earlier chains walked (the presets "TIEBI_CAMPAIGN_PRESET" = "guide" and "TIEBI_GUIDE_PRESET" = "equipment",
/// standing in for the levels a player plays first; on the hub already, the chain's way back passes): the shop tab,
/// the equipment box's free draw and its result, the hero tab, the hero's card and view, the weapon slot and the
/// weapon the draw gave are each pointed at and pressed through their hole, and the weapon is worn.
/// </summary>
public class EquipmentGuideXTests
{
    const string Hub = "merge", Result = "十连抽弹窗", Choose = "装备选择弹窗";

    [GLFact(RenderFixture.FontPath)]
    public void The_equipment_guide_leads_from_the_shop_to_a_weapon_worn()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        var w = new XWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = "equipment-guide" };
        Desktop.Walk(data, w.Prefix, TimeSpan.FromSeconds(150),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", [Quarry.Scripts.Combat.CampaignPreset.Setting] = Quarry.Scripts.Combat.CampaignPreset.GuideValue,
                [HubGuidePreset.Setting] = HubGuidePreset.EquipmentValue, [Game.GameStartup.FirstSceneSetting] = null,
            },
            x =>
            {
                w.X = x;
                w.Expect(() => w.Log.Scene == Hub && w.Log.Find(Hub, "商城") != null, "the hub never showed the shop tab", 30);
                // step, the control it points at, the popup its press opens (none: a page of the hub, or the popup closes)
                w.FollowGuide(new (int, string, string?)[] { (50, "商城", null) });
                w.FollowGuide(new (int, string, string?)[] { (51, "单抽", Result), (52, "确定", null) }, _ => w.Shot("drawn"));
                w.FollowGuide(new (int, string, string?)[] { (53, "武将", null) });
                w.FollowGuide(new (int, string, string?)[] { (54, "武将卡", null) });
                w.FollowGuide(new (int, string, string?)[] { (55, "查看", null) });
                w.FollowGuide(new (int, string, string?)[] { (56, "装备槽武器", Choose), (57, "装备条目", null) }, _ => w.Shot("weapons"));
                w.Expect(() => !w.Log.Popups.Contains(Choose) && w.Log.GuideStep == null, "wearing the weapon did not close the list, free of the guide", 15);
                w.Shot("worn");
            });
        var save = Repo.ServerSave(data);
        Assert.All(Enumerable.Range(49, 9), id => Assert.Equal("1", save.GetValueOrDefault("GuideStep_" + id)));
        Assert.Equal("2", save.GetValueOrDefault("FirstGiveEQ2001"));
    }
}
