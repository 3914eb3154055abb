using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Framework.Combat;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace ClashCombat;

/// <summary>
/// How a unit dies. A soldier killed by a hero is thrown back by the blow (the hit effect), lies in the dead pose for
/// <see cref="disappearDelay"/> seconds and then goes back to its pool; any other death goes at once. The body
/// plays <see cref="disappearExpression"/> as it goes.
/// </summary>
public sealed class PlayDieExpression : IExpression, IFixedStep, IRecycle
{
    public IBeSkillAttackEffectExpression? beSkillAttackEffectExpression;
    public IExpression? disappearExpression;
    public float disappearDelay;

    Unit? _lying;
    float _left;
    bool _outOfSpace;

    /// <summary>The body lying now, or none.</summary>
    public Unit? Lying => _lying;

    public override void Expression(Unit character)
    {
        var attacker = character.LastDamageCharacter;
        if (attacker is { isHero: true })
        {
            character.recycleOnDead = false;
            if (TryAddHitExpression(attacker, character))
            {
                character.thirdPersonController.SetDie(true);
                LeaveTheFight(character);
                _lying = character;
                _left = disappearDelay;
                TessraWorld.AddFixed(this);
                return;
            }
        }
        character.recycleOnDead = true;
        disappearExpression?.Expression(character);
    }

    /// <summary>The blow's hit effect on the target, from the attacker; not on a hero, nor without an effect.</summary>
    public bool TryAddHitExpression(Unit attacker, Unit? target)
    {
        if (target == null || target.isHero || beSkillAttackEffectExpression == null) return false;
        beSkillAttackEffectExpression.from = attacker;
        return beSkillAttackEffectExpression.TryExecute(target);
    }

    /// <summary>The wait while the body lies; then it goes.</summary>
    public void FixedStep(float deltaTime)
    {
        _left -= deltaTime;
        if (_left > 1e-6f) return;
        TessraWorld.RemoveFixed(this);
        var body = _lying;
        _lying = null;
        if (body == null || !body.Initiated) return;
        body.recycleOnDead = true;
        body.Recycle();
        disappearExpression?.Expression(body);
    }

    void StopWaiting()
    {
        TessraWorld.RemoveFixed(this);
        _lying = null;
    }

    /// <summary>
    /// A body that lies is out of the fight as a recycled one is: its volumes leave the space, its agent stops
    /// pushing, its swing stops. So the fight around it goes exactly as if it had gone at once.
    /// </summary>
    void LeaveTheFight(Unit c)
    {
        foreach (var v in c.Volumes) VolumeSpace.Shared.Remove(v);
        _outOfSpace = true;
        var tpc = c.thirdPersonController;
        if (tpc.navMeshAgent != null) tpc.navMeshAgent.Enabled = false;
        tpc.EndMove();
        if (tpc.animator != null) tpc.animator.Enabled = false;
    }

    Unit? _owner;

    /// <summary>Joins the unit's recycle steps, so a new life stands up again.</summary>
    public void Attach(Unit unit)
    {
        _owner = unit;
        unit.AddRecyclable(this);
    }

    public void OnSpawn()
    {
        if (_owner == null) return;
        var tpc = _owner.thirdPersonController;
        if (tpc.animator != null) tpc.animator.Enabled = true;
        tpc.SetDie(false);
        if (!_outOfSpace) return;
        _outOfSpace = false;
        foreach (var v in _owner.Volumes) VolumeSpace.Shared.Add(v);
    }

    /// <summary>A body taken away before its time (the battle left) does not go a second time.</summary>
    public void OnRecycle() => StopWaiting();
}
