using System.Numerics;
using Engine.Core;

namespace Game.Sidemodes;

/// <summary>
/// The mage: its skill throws a bomb at its target, untouchable while it casts; a second later every foe within 3 units
/// of the blast is knocked back by three times its attack.
/// </summary>
public class SoldierSuperTypeD : SoldierSuperBase
{
    public const float Reach = 3f;
    public ISkillShot? go;

    public SoldierSuperTypeD(SoldierList list, IRandomSource random) : base(list, SoldierType.SoldierTypeD, random) { }

    protected override (int Min, int Max) HeadStart => (0, 4);
    protected override void TrySkill() => AttackRange();

    public void AttackRange()
    {
        if (!SkillStart()) return;
        go = Effects?.Bomb(Template("AttackEffect_SoldierTypeD_"), this, Target!);
        // Without an effect the blast is where the target stood.
        _blastAt = go?.Position ?? Target!.Position;
        Calls.Invoke(nameof(AttackRangeHurt), 1f);
        invincible = 0;
    }

    Vector3 _blastAt;

    public void AttackRangeHurt()
    {
        KnockBack(go?.Position ?? _blastAt, Reach * Registry.WorldScale);
        Calls.Invoke(nameof(SkillEnd), 0.5f);
    }

    protected override void RunCall(string name)
    {
        if (name == nameof(AttackRangeHurt)) AttackRangeHurt();
        else if (name == nameof(SkillEnd)) SkillEnd();
    }
}
