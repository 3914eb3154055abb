using System.Numerics;
using Tessra.Scripts.Combat.Character;

namespace Quarry.Scripts.BT;

/// <summary>Walks a unit straight ahead without end (off a boat); a dead unit fails it.</summary>
public sealed class TSMoveForward : TSWalkAction
{
    protected override Vector3 Heading(Character self) => self.model.Forward;
}
