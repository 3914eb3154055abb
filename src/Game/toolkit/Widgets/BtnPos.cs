/*
 * Adds 2·sin(r) to its object's current local Y each frame, with the phase r advancing 10 radians
 * per second.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>Bobs up and down.</summary>
public class BtnPos : Behaviour
{
    float r;
    protected override void Update()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y + 2 * MathF.Sin(r), p.Z);
        r += 10 * Time.DeltaTime;
    }
}
