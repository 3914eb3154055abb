using Assets.Scripts.Expedition;
using Engine;
using Game.Data;
using Hero;
using Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill;
using Tessra.Scripts.Combat.Effect;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace UI.Arena.ClashCombat.Skills;

/// <summary>A hero's one skill, from the skill table row of its hero's skill id; soldiers and heroes without a row get none.</summary>
public sealed class MySkillFactory : SkillFactory
{
    public override List<BaseTriggerSkill> Create(Unit character)
    {
        var list = new List<BaseTriggerSkill>();
        if (character.GetProperty(MySkillExpression.HeroIdKey) is not int heroId) return list;
        var row = SkillRow(heroId);
        if (row == null)
        {
            Log.Error($"{MySkillExpression.SkillTable}没有武将 {heroId} 的技能行，{character} 出战时没有技能");
            return list;
        }
        list.Add(new MyTriggerSkill(row));
        return list;
    }

    /// <summary>The first skill row whose id is the hero's skill id (hero table).</summary>
    public static SkillConfigItemData? SkillRow(int heroId)
    {
        if (HeroConfig.GetHero(heroId)?.SkillId is not int skillId) return null;
        foreach (var row in ExpeditionConfig.yttxSkillConfig) if (row.skillId == skillId) return row;
        return null;
    }

    public override List<AttackDamageCause> CreateAttackSkill(Unit character) => new();
}
