/*
 * Turns one skill table row into a skill that needs no manual trigger. GetCanUseSkill only limits
 * how often a cast is tried; Expression then lets the hero's MySkillExpression decide, and
 * announces and records the cast only if that succeeds.
 */
using Game.Core;
using Game.Data;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill;
using Bus = GameEvent.Base.EventHandler;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace UI.Arena.ClashCombat.Skills;

/// <summary>
/// A hero skill that casts itself: tried at most once per check interval (drawn once from 0.8 to 1.5 s), its
/// cooldown, roll and condition kept by the hero's <see cref="MySkillExpression"/>.
/// </summary>
public sealed class MyTriggerSkill : BaseTriggerSkill
{
    public const float MinCheck = 0.8f, MaxCheck = 1.5f;
    public readonly SkillConfigItemData data;
    readonly float _checkCd;
    float _lastCheckTime;
    readonly string _elementId;

    public MyTriggerSkill(SkillConfigItemData data)
    {
        this.data = data;
        _checkCd = AutoBattleDice.Range(MinCheck, MaxCheck);
        // A skillType of 2 gives "AttackAllEnemy"; a number the enum lacks, such as 9, gives "9".
        _elementId = Enum.IsDefined((MySkillType)data.skillType) ? ((MySkillType)data.skillType).ToString() : data.skillType.ToString();
    }

    public float CheckInterval => _checkCd;

    public override string ElementId => _elementId;

    public override bool GetCanUseSkill(CharacterEvents events, Unit character)
    {
        // Other events leave before the clock is stamped, so they use up no interval.
        if (events != CharacterEvents.TriggerSkill) return false;
        float now = SkillClock;
        if (now - _lastCheckTime < _checkCd) return false;
        // Stamped before the cast is tried, so a refused cast also waits out the interval: at 1 s,
        // after a pass at 10.0, 10.5 fails and 11.5 passes.
        _lastCheckTime = now;
        return true;
    }

    public override bool Expression(Unit character)
    {
        var expression = MySkillExpression.GetOrAdd(character, data);
        if (!expression.Expression(character)) return false;
        // Group 0 shows as the player's side, any other group as the enemy's.
        Bus.ExecuteEvent(EventName.OnExecuteSkillTips, data.skillId, character.group == 0 ? BuildBelong.Player : BuildBelong.Enemy);
        expression.OnExecuted();
        return true;
    }

    public override void OnCharacterEvent(CharacterEvents events) { }
    public override bool IsManualTrigger() => false;
    public override void Reset() { }
}
