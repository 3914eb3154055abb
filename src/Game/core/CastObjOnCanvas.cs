using System.Numerics;
using Engine;

namespace Plugins.ConsumerFramework.Scripts.Utils;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Size;
    public Bounds(Vector3 center, Vector3 size) { Center = center; Size = size; }
    public Vector3 Min => Center - Size / 2;
    public Vector3 Max => Center + Size / 2;

    public void Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        Center = (min + max) / 2;
        Size = max - min;
    }
}

/// <summary>A collider's world box; anything on an object that occupies space implements this.</summary>
public interface IColliderBounds
{
    bool Enabled { get; }
    Bounds WorldBounds { get; }
}

/// <summary>
/// How a canvas maps screen points into its own rectangle, and which camera projects the world
/// for it. Kept small so the canvas and camera of the UI layer can implement it.
/// </summary>
public interface ICanvasProjection
{
    /// <summary>True when the canvas is drawn as a screen overlay (no camera of its own).</summary>
    bool IsScreenOverlay { get; }
    /// <summary>Projects through the canvas's own camera, or the main camera for an overlay canvas.</summary>
    Vector2 WorldToScreen(Vector3 world);
    /// <summary>A screen point in the canvas rectangle's local coordinates.</summary>
    Vector2 ScreenToCanvas(Vector2 screen);
}

/// <summary>Frames a scene object's box on a UI canvas (used by the guide highlight).</summary>
public static class CastObjOnCanvas
{
    public static Engine.Rect Cast(ICanvasProjection canvas, GameObject target) => Cast(canvas, GetBounds(target));

    public static Engine.Rect Cast(ICanvasProjection canvas, Bounds box)
    {
        var min = box.Min; var max = box.Max;
        var points = new Vector2[8];
        int i = 0;
        foreach (var x in new[] { min.X, max.X })
            foreach (var y in new[] { min.Y, max.Y })
                foreach (var z in new[] { min.Z, max.Z })
                    points[i++] = canvas.ScreenToCanvas(canvas.WorldToScreen(new Vector3(x, y, z)));
        return GetEnclosingRect(points);
    }

    public static Bounds GetBounds(GameObject target)
    {
        var result = new Bounds(target.Transform.Position, Vector3.Zero);
        bool first = true;
        foreach (var collider in target.GetComponentsInChildren<IColliderBounds>())
        {
            if (!collider.Enabled) continue;
            if (first) { result = collider.WorldBounds; first = false; }
            else result.Encapsulate(collider.WorldBounds);
        }
        return result;
    }

    public static Engine.Rect GetEnclosingRect(IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0) return new Engine.Rect(0, 0, 0, 0);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        return new Engine.Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
