using System.Numerics;

namespace Game.Sidemodes;

/// <summary>
/// The mage's bomb: a path from the mage to its target, then the blast at the target. It deals nothing itself: the
/// mage's hit measures from <see cref="BombVisual"/>.
/// </summary>
public sealed class AttackEffect_SoldierTypeD : AttackEffect
{
    public EffectPart? PathVisual = new();
    public readonly EffectPart BombVisual = new();
    /// <summary>Where the path ends: the target's attack point when the bomb was thrown.</summary>
    public Vector3 PathEnd;

    public void Init(Soldier from, Soldier target)
    {
        SoldierFrom = from;
        SoldierTarget = target;
        var start = Scene.AttackFrom(from);
        PathEnd = Scene.AttackPoint(target);
        if (PathVisual != null) { PathVisual.Position = start; PathVisual.Active = true; }
        BombVisual.Position = target.Position;
        float d = Vector3.Distance(start, PathEnd);
        After(d / 7f * 0.5f, Bomb);
    }

    public void Bomb()
    {
        BombVisual.Active = true;
        // The path has reached the target.
        DestroryPath();
        DestroyAfter(3f);
    }

    public void DestroryPath() => PathVisual = null;
}
