/*
 * Stations a dragged card's hero on the chosen building, then schedules three bonus texts there.
 * The card must call SetBuild before HeroExecute, which otherwise throws before anything is
 * placed.
 */
using Game.Battle;
using Game.Core;
using Bus = GameEvent.Base.EventHandler;
using HeroStats = Game.Battle.BattleHero;

namespace Game.BattleHeroes;

/// <summary>The player's placement: the hero stands on the chosen building with full hit points, and its bonus texts rise there.</summary>
public sealed class HeroAStrategy : IHeroAttackStrategy
{
    readonly ExpeditionBattle _battle;

    public HeroAStrategy(ExpeditionBattle battle, int heroId)
    {
        _battle = battle;
        heroTypes.Add(heroId);
    }

    public override void HeroExecute(HeroStats heroPropertyData, HeroCastItem heroCastItem)
    {
        var building = buildBaseMgr ?? throw new InvalidOperationException("the card gives the building before it executes");
        building.SetHeroToBuild(heroPropertyData, true, heroCastItem);
        上阵加成动画(building);
    }

    void 上阵加成动画(BuildBaseMgr building)
    {
        string[] texts = { "<color=#56F339>战力+</color>", "<color=#56F339>统筹+</color>", "<color=#56F339>行军+</color>" };
        for (int i = 0; i < texts.Length; i++)
        {
            // Each pass needs its own copy: the callbacks share one i, and any that ran after the
            // loop would read texts[3], past the end.
            string text = texts[i];
            // The delays come to 0, 0.5 and 1 second, so the texts appear one after another
            // instead of overlapping.
            _battle.After(0.5f * i, () =>
            {
                Bus.ExecuteEvent(EventName.OnShowBuildTips, text, building);
                _battle.RaiseTip(building, text, hurt: false);
            });
        }
    }
}
