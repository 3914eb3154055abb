using Engine;

namespace Quarry.Scripts.Combat;

/// <summary>Holds a hero card template; it does nothing by itself and nothing uses it.</summary>
public sealed class PlayerInfoMgr : Behaviour
{
    public PlayerInfoItem? playerIconItem;

    protected override void Start() { }
}
