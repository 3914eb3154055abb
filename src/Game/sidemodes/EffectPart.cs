using System.Numerics;

namespace Game.Sidemodes;

/// <summary>A shown or hidden part of a field effect (a ring, a path, a blast), where it stands.</summary>
public sealed class EffectPart
{
    public Vector3 Position;
    public bool Active;
}
