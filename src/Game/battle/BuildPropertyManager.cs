using Expedition.Config;
using Game.Data;
using UI.Hero;

namespace Game.Battle;

/// <summary>The building-level bonus of a kind and camp: the player's from its upgrades, a computer camp's from the section.</summary>
public static class BuildPropertyManager
{
    public static float GetPlayerExtra(BuildKind kind) => MilitaryManager.GetPlayerExtra(kind);

    /// <summary>The upgrade table's value at the level the section gives the camp's kind; none below level 1.</summary>
    public static float GetEnemyExtra(BuildBelong bl, SectionData expeditionSectionData, BuildKind kind)
    {
        int lv = EnemyBuildLevel(expeditionSectionData, bl, kind);
        return lv < 1 ? 0 : BuildingConfig.GetBuildProperty(HeroLevel.Create(1, lv), kind);
    }

    static int EnemyBuildLevel(SectionData section, BuildBelong camp, BuildKind kind)
    {
        var ai = section.GetEnemyAIData(camp == BuildBelong.Neutrality ? BuildBelong.Enemy : camp);
        return kind switch
        {
            BuildKind.InfantryBarracks => ai.enemy_bubingying_level,
            BuildKind.CavalryBarracks => ai.enemy_qibingying_level,
            BuildKind.Turret => ai.enemy_jianta_level,
            BuildKind.LancerBarracks => ai.enemy_qiangbingying_level,
            _ => 0,
        };
    }
}
