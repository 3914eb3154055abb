using System.Numerics;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// An orthographic 2D camera: its transform's position is the world point at the screen centre and
/// <see cref="OrthographicSize"/> is half the visible height in world units. The last enabled camera is the one in use.
/// </summary>
public sealed class Camera : Behaviour, IWorldView
{
    static readonly List<Camera> Enabled_ = new();

    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(0.1f, 0.12f, 0.16f);

    /// <summary>The camera in use, or null.</summary>
    public static Camera? Main
    {
        get
        {
            for (int i = Enabled_.Count - 1; i >= 0; i--)
                if (Enabled_[i].IsActiveAndEnabled) return Enabled_[i];
            return null;
        }
    }

    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set => Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z);
    }

    /// <summary>Zoom factor relative to <paramref name="baseSize"/>: 2 shows half as much.</summary>
    public void SetZoom(float zoom, float baseSize = 5f) => OrthographicSize = baseSize / MathF.Max(zoom, 1e-4f);

    protected override void OnEnable()
    {
        Enabled_.Remove(this);
        Enabled_.Add(this);
        FrameBuilder.View = this;
    }

    protected override void OnDisable()
    {
        Enabled_.Remove(this);
        if (FrameBuilder.View == this) FrameBuilder.View = Main;
    }

    internal static void ResetAll()
    {
        if (FrameBuilder.View is Camera) FrameBuilder.View = null;
        Enabled_.Clear();
    }

    public float PixelsPerUnit(int screenHeight) => screenHeight / (2f * MathF.Max(OrthographicSize, 1e-4f));

    public Matrix3x2 WorldToScreen(int screenWidth, int screenHeight)
    {
        float s = PixelsPerUnit(screenHeight);
        var p = Position;
        return Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(s, -s)
               * Matrix3x2.CreateTranslation(screenWidth / 2f, screenHeight / 2f);
    }

    public Vector2 WorldToScreen(Vector2 world) => WorldToScreenPoint(world);
    public Vector2 ScreenToWorld(Vector2 screen) => ScreenToWorldPoint(screen);

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToScreen(Screen.Width, Screen.Height));

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        Matrix3x2.Invert(WorldToScreen(Screen.Width, Screen.Height), out var inv);
        return Vector2.Transform(screen, inv);
    }

    /// <summary>Through whatever view the frame is drawn with; zero when there is none.</summary>
    internal static Vector2 ScreenToWorldActive(Vector2 screen)
    {
        var view = FrameBuilder.View;
        if (view == null) return Vector2.Zero;
        return Matrix3x2.Invert(view.WorldToScreen(Screen.Width, Screen.Height), out var inv) ? Vector2.Transform(screen, inv) : Vector2.Zero;
    }

    internal static Vector2 WorldToScreenActive(Vector2 world)
    {
        var view = FrameBuilder.View;
        return view == null ? world : Vector2.Transform(world, view.WorldToScreen(Screen.Width, Screen.Height));
    }
}

/// <summary>A 2D hit area in world units, tested against the pointer through the camera.</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 Offset { get; set; }
    /// <summary>Among overlapping colliders the higher order is hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether the world point lies inside, taking the transform's position, rotation and scale into account.</summary>
    public bool OverlapPoint(Vector2 world) => ContainsLocal(Transform.InverseTransformPoint(world) - Offset);

    protected abstract bool ContainsLocal(Vector2 local);
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
    protected override bool ContainsLocal(Vector2 local) => local.LengthSquared() <= Radius * Radius;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
    protected override bool ContainsLocal(Vector2 local) =>
        MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2;
}

public static class Physics2D
{
    /// <summary>All active colliders containing the point, the one hit first at the front.</summary>
    public static List<Collider2D> OverlapPointAll(Vector2 world)
    {
        var all = GameObject.FindObjectsOfType<Collider2D>();
        var hits = new List<(Collider2D c, int i)>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && all[i].OverlapPoint(world)) hits.Add((all[i], i));
        // Higher order first; among equals the one later in the hierarchy (drawn on top).
        return hits.OrderByDescending(h => h.c.SortingOrder).ThenByDescending(h => h.i).Select(h => h.c).ToList();
    }

    public static Collider2D? OverlapPoint(Vector2 world) => OverlapPointAll(world).FirstOrDefault();

    internal static void RaycastScreen(Vector2 screenPos, List<RaycastResult> results)
    {
        if (FrameBuilder.View == null) return;
        var world = Camera.ScreenToWorldActive(screenPos);
        foreach (var c in OverlapPointAll(world))
            results.Add(new RaycastResult { GameObject = c.GameObject, Collider = c, ScreenPosition = screenPos, WorldPosition = world });
    }
}
