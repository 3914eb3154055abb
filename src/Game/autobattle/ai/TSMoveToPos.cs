using System.Numerics;
using Tessra.Scripts.Combat.Character;

namespace Quarry.Scripts.BT;

/// <summary>Walks a unit toward a point without end (the retreat); the owner decides when the point is passed.</summary>
public sealed class TSMoveToPos : TSWalkAction
{
    public Vector3 TargetPos;

    public void SetTargetPos(Vector3 pos) => TargetPos = pos;

    protected override Vector3 Heading(Character self)
    {
        var d = TargetPos - self.model.Position;
        return d.LengthSquared() > 0 ? Vector3.Normalize(d) : d;
    }
}
