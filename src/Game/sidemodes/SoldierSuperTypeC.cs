using System.Numerics;
using Engine.Core;

namespace Game.Sidemodes;

/// <summary>
/// The cavalry: its skill is a spin at a target closer than 2 units, untouchable while it turns; as the spin ends every
/// foe within 2 units is knocked back.
/// </summary>
public class SoldierSuperTypeC : SoldierSuperBase
{
    public const float Reach = 2f, SpinTime = 0.6f;

    public SoldierSuperTypeC(SoldierList list, IRandomSource random) : base(list, SoldierType.SoldierTypeC, random) { }

    protected override (int Min, int Max) HeadStart => (0, 4);
    protected override void TrySkill() => AttackRange();

    /// <summary>The spin is showing.</summary>
    public bool Spinning { get; private set; }

    public void AttackRange()
    {
        if (Target is not { Exists: true } target || Vector3.Distance(Position, target.Position) >= Reach * Registry.WorldScale) return;
        if (!SkillStart()) return;
        Effects?.Create(Template("AttackEffect_SoldierTypeC_"), this, Position);
        invincible = 0;
        Sleeping = true;
        Spinning = true;
        // The spin's animation ends itself.
        Calls.Invoke(nameof(RotateBack), SpinTime);
    }

    public void RotateBack()
    {
        Calls.Invoke(nameof(Beatback), 0.3f);
        Calls.Invoke(nameof(SkillEnd), 1f);
    }

    public override void SkillEnd()
    {
        base.SkillEnd();
        Spinning = false;
    }

    protected override void RunCall(string name)
    {
        switch (name)
        {
            case nameof(RotateBack): RotateBack(); break;
            case nameof(Beatback): KnockBack(Position, Reach * Registry.WorldScale); break;
            case nameof(SkillEnd): SkillEnd(); break;
        }
    }
}
