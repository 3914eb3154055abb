using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>Spins an obstacle part at the challenge mode's obstacle speed.</summary>
public class RotateSelf : Behaviour
{
    /// <summary>Factor on every part's speed; the challenge mode sets it (as its obstacle speed).</summary>
    public static float SpeedFactor = 1f;

    public Transform? Trans;
    public bool Direction;
    public float speed = 50;

    protected override void Update()
    {
        if (Trans == null) return;
        float d = speed * Time.DeltaTime * SpeedFactor;
        Trans.LocalRotation += Direction ? -d : d;
    }

    public void StopAnimatpr() => speed = 0;
}
