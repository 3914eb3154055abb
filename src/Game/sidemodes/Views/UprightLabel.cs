using Engine;

namespace Game.Screens.Views;

/// <summary>Keeps a label on a turning wheel upright where it stands (texts are drawn unturned).</summary>
public sealed class UprightLabel : Behaviour
{
    protected override void LateUpdate()
    {
        if (Transform.Parent is { } wheel) Transform.LocalRotation = -wheel.Rotation;
    }
}
