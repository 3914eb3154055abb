using Game.Battle;
using HeroStats = Game.Battle.BattleHero;

namespace Game.BattleHeroes;

/// <summary>
/// How a hero card places its hero: the card hands it the building it was dropped on, then asks it to execute.
/// Kept apart from the card so the camps' placements can differ without touching the card's drag and cooldown.
/// </summary>
public abstract class IHeroAttackStrategy
{
    /// <summary>The heroes this strategy serves.</summary>
    public readonly List<int> heroTypes = new();
    public BuildBaseMgr? buildBaseMgr { get; private set; }

    public bool GetIsCurrentSkill(int id) => heroTypes.Contains(id);
    public void SetBuild(BuildBaseMgr mgr) => buildBaseMgr = mgr;

    public abstract void HeroExecute(HeroStats heroPropertyData, HeroCastItem heroCastItem);
}
