/*
 * Divides its local scale once, at Start, by the canvas's X scale: under 0.5, a scale of 1 becomes
 * 2.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>Undoes the scale of the canvas around it.</summary>
public class InitScale : Behaviour
{
    protected override void Start()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        float k = canvas.Transform.LocalScale.X;
        // Dividing by zero would give a non-finite scale.
        if (k == 0) return;
        Transform.LocalScale /= k;
    }
}
