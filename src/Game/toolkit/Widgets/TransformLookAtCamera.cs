using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>Keeps an object facing the viewer (flat on screen in this 2D view).</summary>
public class TransformLookAtCamera : Behaviour
{
    public Transform? m_Transform;
    protected override void Update() { if (m_Transform != null) m_Transform.LocalRotation = -(m_Transform.Parent?.Rotation ?? 0); }
}
