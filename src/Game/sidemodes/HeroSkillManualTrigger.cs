namespace Game.Sidemodes;

/// <summary>Lets a cast request for a hero id reach the hero with that id; other ids are ignored.</summary>
public sealed class HeroSkillManualTrigger : ISoldierTrigger
{
    public readonly Soldier soldierTrigger;

    public HeroSkillManualTrigger(Soldier soldier) => soldierTrigger = soldier;

    public void OnRequestCastSkill(int heroId, int skillId)
    {
        if (heroId == soldierTrigger.HeroId) soldierTrigger.MagicSkillStart(skillId);
    }

    public void Step(float dt) { }
}
