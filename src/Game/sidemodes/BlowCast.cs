namespace Game.Sidemodes;

/// <summary>
/// A cast that lands as a blow around its caster: 0.4 s in, every foe within 2.5 units is knocked back a unit by the
/// caster's attack; 1 s in the cast is over. The boss's skill is one, and so is a line-up hero's on the skill button.
/// The caster steps it from its per-frame step, so a caster that leaves the scene first never lands it.
/// </summary>
public sealed class BlowCast
{
    public const float Range = 2.5f, At = 0.4f, Time = 1f;

    readonly Soldier _caster;
    readonly SoldierList _list;
    readonly float _factor;
    readonly DelayedCalls _calls = new();

    public BlowCast(Soldier caster, SoldierList list, float factor = 1f)
    {
        _caster = caster;
        _list = list;
        _factor = factor;
    }

    /// <summary>The caster has just entered its skill.</summary>
    public void Begin()
    {
        _calls.Invoke("Blow", At);
        _calls.Invoke("End", Time);
    }

    public void Step(float dt) => _calls.Step(dt, Run);

    void Run(string name)
    {
        var c = _caster;
        if (name == "End")
        {
            if (c.CurrentSoldierState == Soldier.SoldierState.CombatSkill) c.MagicSkillEnd();
            return;
        }
        foreach (var s in SuperSkills.Foes(_list, c))
            if (System.Numerics.Vector3.Distance(s.Position, c.Position) < Range * _list.WorldScale)
                s.Beatback(c.Position, c.Attack * _factor, 1f, 0f);
    }
}
