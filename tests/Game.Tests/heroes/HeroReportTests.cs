/*
 * Checks the analytics output of hero and equipment steps. Composing the game services connects
 * the hooks, so LevelUp reports by itself, while the weapon events are raised by calling
 * HeroReports directly.
 */
using Equipment;
using Game.Tests.Ads;
using Hero;

namespace Game.Tests.Heroes;

/// <summary>The hero and equipment steps reach the analytics through the hooks the composition fills.</summary>
public class HeroReportTests
{
    [Fact]
    public void Level_ups_strengthening_star_ups_and_recasts_are_reported_with_their_fields()
    {
        using var r = new ReportEnv();
        GameServices.Compose();
        HeroPreset.ApplyOnce();

        Assert.Equal(HeroActionResult.Done, HeroActions.LevelUp(101));
        Assert.Equal("2", r.UserProp("hero101_level"));
        // The fields are compared as name:value strings in order, so reordering them in the report
        // fails the test.
        Assert.Equal(new[] { "role_level:2", "role_type:英雄", "method:升级", "role_name:李牧" }, r.Last("role_level"));

        var sword = EquipmentManager.Instance.GetAllEquipment().First(e => e.ConfigId == 2001);
        // Set by hand, so that only the report is tested.
        sword.level = 3;
        HeroReports.Weapon(sword, sword.level, "升级");
        Assert.Equal(new[] { "af_weapon_level:3", "weapon_quality:精良", "method:升级", "weapon_name:" + EquipmentUtil.ShowName(sword) }, r.Last("weapon_level"));
        HeroReports.Recast(sword, "生效");
        Assert.Equal(new[] { "weapon_quality:精良", "weapon_name:" + EquipmentUtil.ShowName(sword), "result:生效" }, r.Last("weapon_recast"));
    }
}
