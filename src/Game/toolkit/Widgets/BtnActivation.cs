/*
 * Sets its object's scale each frame to 1 + 0.05·sin(r), with the phase r advancing 10 radians per
 * second.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>Pulses its scale by ±5 %.</summary>
public class BtnActivation : Behaviour
{
    float r;
    protected override void Update()
    {
        float s = 1 + 0.05f * MathF.Sin(r);
        Transform.LocalScale = new Vector3(s, s, s);
        r += 10 * Time.DeltaTime;
    }
}
