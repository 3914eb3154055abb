using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Common;

public static class CoordinateUtil
{
    /// <summary>The point on the canvas over a world point seen by <paramref name="worldCamera"/>.</summary>
    public static Vector2 WorldToScreenCamera(Vector2 world, Engine.Input.Camera worldCamera, Canvas canvas) =>
        canvas.ScreenToCanvas(worldCamera.WorldToScreenPoint(world));
}
