using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A root UI surface. Its rectangle is the reference resolution (portrait 1080×1920 by default) with the
/// origin at the bottom-left, y up; it is scaled uniformly to fit the window and centred (letterboxed).
/// A canvas under another canvas is drawn as part of its parent.
/// </summary>
public sealed class Canvas : CanvasBase
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    /// <summary>Nothing of the canvas is drawn or hit in the letterbox bars (off-screen pages stay hidden).</summary>
    public bool ClipToView { get; set; } = true;

    readonly UiDrawContext _ctx = new();
    static readonly List<Canvas> Live = new();

    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    protected override void Awake()
    {
        if (GameObject.RectTransform == null) throw new InvalidOperationException($"画布 {Name} 需要界面对象 (GameObject.CreateUI)");
        LayoutRebuilder.EnsureRegistered();
        InputSystem.EnsureRegistered();
        ApplyRootRect();
    }

    protected override void OnEnable()
    {
        Live.Remove(this);
        Live.Add(this);
        // What changed while it was off is laid out now.
        LayoutRebuilder.CanvasEnabled(RectTransform);
    }
    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Keeps a root canvas's rectangle at the reference size, origin bottom-left.</summary>
    internal void ApplyRootRect()
    {
        if (!IsRootCanvas) return;
        var rt = RectTransform;
        rt.Pivot = Vector2.Zero;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = ReferenceResolution;
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    /// <summary>The topmost canvas above a transform, or null.</summary>
    public static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? c = null;
        for (var x = t; x != null; x = x.Parent)
            if (x.GameObject.GetComponent<Canvas>() is { } found) c = found;
        return c;
    }

    /// <summary>Screen pixels per canvas unit for a screen size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1;
        return MathF.Min(screenWidth / r.X, screenHeight / r.Y);
    }

    public float Scale => ScaleFor(Screen.Width, Screen.Height);

    /// <summary>The letterboxed area on screen, in pixels (top-left origin).</summary>
    public Rect ViewRectFor(int screenWidth, int screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        float w = ReferenceResolution.X * s, h = ReferenceResolution.Y * s;
        return new Rect((screenWidth - w) / 2, (screenHeight - h) / 2, w, h);
    }

    public Rect ViewRect => ViewRectFor(Screen.Width, Screen.Height);

    /// <summary>Maps canvas coordinates (y up, root's space) to screen pixels (y down).</summary>
    public Matrix3x2 CanvasToScreenMatrix(int screenWidth, int screenHeight)
    {
        var root = RootCanvas;
        var rr = root.RectTransform.Rect;
        var toRoot = root.RectTransform.WorldToLocal;
        var view = root.ViewRectFor(screenWidth, screenHeight);
        float s = root.ScaleFor(screenWidth, screenHeight);
        return toRoot * Matrix3x2.CreateTranslation(-rr.XMin, -rr.YMax) * Matrix3x2.CreateScale(s, -s)
               * Matrix3x2.CreateTranslation(view.X, view.Y);
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => Vector2.Transform(canvasPoint, CanvasToScreenMatrix(Screen.Width, Screen.Height));

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        Matrix3x2.Invert(CanvasToScreenMatrix(Screen.Width, Screen.Height), out var inv);
        return Vector2.Transform(screen, inv);
    }

    /// <summary>A screen point in a rectangle's own space (origin at its pivot).</summary>
    public static Vector2 ScreenToLocal(RectTransform rect, Vector2 screen)
    {
        var canvas = RootCanvasOf(rect);
        var world = canvas == null ? screen : canvas.ScreenToCanvas(screen);
        return rect.InverseTransformPoint(world);
    }

    /// <summary>The on-screen bounds of a rectangle in pixels (top-left origin).</summary>
    public static Rect ScreenRectOf(RectTransform rect)
    {
        var canvas = RootCanvasOf(rect);
        var corners = rect.GetWorldCorners();
        if (canvas == null) return rect.WorldRect;
        var m = canvas.CanvasToScreenMatrix(Screen.Width, Screen.Height);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Root canvases, the one drawn last (on top) first.</summary>
    public static List<Canvas> RootCanvasesTopFirst()
    {
        // The frame builder's kept list, drawing order backwards: no walk of the hierarchy per pointer event.
        var ordered = FrameBuilder.CanvasesInDrawOrder();
        var top = new List<Canvas>();
        for (int i = ordered.Count - 1; i >= 0; i--)
            if (ordered[i] is Canvas { IsActiveAndEnabled: true, IsRootCanvas: true } c) top.Add(c);
        return top;
    }

    /// <summary>Enabled canvases in the order they were enabled (root and nested).</summary>
    public static IReadOnlyList<Canvas> AllEnabled => Live;

    internal static void ResetRegistry() => Live.Clear();

    public override void Collect(DrawList list, int screenWidth, int screenHeight)
    {
        if (!IsRootCanvas) return;
        ApplyRootRect();
        _ctx.Begin(this, list, screenWidth, screenHeight);
        Walk(RectTransform, RootParentWorld, _ctx, 1, true, (g, ctx) =>
        {
            // Whatever lies wholly outside the clip (rows scrolled away, pages off to the side) costs nothing.
            if (ctx.ScreenClip is Rect clip && !clip.Overlaps(ctx.ScreenBounds(g.Transform, g.DrawBounds))) return;
            try { g.Collect(ctx); }
            catch (Exception e) { Log.Exception(e, $"绘制 {g.GameObject.Name} 失败"); }
        }, Mode.Draw);
        _ctx.End();
    }

    Matrix3x2 RootParentWorld => Transform.Parent?.LocalToWorld ?? Matrix3x2.Identity;

    /// <summary>Appends this canvas's raycast targets under the point, topmost first.</summary>
    public void Raycast(Vector2 screenPos, List<RaycastResult> results)
    {
        if (!IsRootCanvas) return;
        if (ClipToView && !ViewRect.Contains(screenPos)) return;
        var world = ScreenToCanvas(screenPos);
        var hits = new List<RaycastResult>();
        _ctx.Begin(this, null, Screen.Width, Screen.Height);
        _ctx.RaycastPoint = world;
        Walk(RectTransform, RootParentWorld, _ctx, 1, true, (g, ctx) =>
        {
            if (!g.RaycastTarget || !ctx.BlocksRaycasts) return;
            if (!Matrix3x2.Invert(ctx.CurrentWorld, out var inv) || !g.RaycastLocal(Vector2.Transform(world, inv))) return;
            hits.Add(new RaycastResult { GameObject = g.GameObject, Graphic = g, Canvas = this, ScreenPosition = screenPos, WorldPosition = world });
        }, Mode.Raycast);
        _ctx.End();
        for (int i = hits.Count - 1; i >= 0; i--) results.Add(hits[i]);
    }

    /// <summary>Every graphic that would be drawn, in draw order, with its effective alpha and clip.</summary>
    public void VisitVisible(Action<Graphic, UiDrawContext> visit)
    {
        if (!IsRootCanvas) return;
        _ctx.Begin(this, null, Screen.Width, Screen.Height);
        Walk(RectTransform, RootParentWorld, _ctx, 1, true, visit, Mode.Visit);
        _ctx.End();
    }

    enum Mode { Draw, Raycast, Visit }

    // True when the rectangle, grown by its own width and height on every side, still misses the clip.
    static bool FarOutside(RectTransform rt, Matrix3x2 world, Matrix3x2 toScreen, Rect clip)
    {
        var r = rt.Rect;
        if (r.Width <= 0 && r.Height <= 0) return false;
        var m = world * toScreen;
        var a = Vector2.Transform(new Vector2(r.XMin - r.Width, r.YMin - r.Height), m);
        var b = Vector2.Transform(new Vector2(r.XMax + r.Width, r.YMax + r.Height), m);
        var c = Vector2.Transform(new Vector2(r.XMin - r.Width, r.YMax + r.Height), m);
        var d = Vector2.Transform(new Vector2(r.XMax + r.Width, r.YMin - r.Height), m);
        var bounds = Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        return !clip.Overlaps(bounds);
    }

    // Depth-first, parents before children, in sibling order; groups, masks and inactive objects applied on the way.
    // World matrices are built on the way down so each object costs one multiply.
    static void Walk(Transform t, Matrix3x2 parentWorld, UiDrawContext ctx, float alpha, bool blocks, Action<Graphic, UiDrawContext> visit, Mode mode)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var world = t.LocalMatrix * parentWorld;
        Mask? mask = null;
        RectMask? rectMask = null;
        foreach (var c in go.Components)
        {
            if (c is CanvasGroup g && g.Enabled)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            }
            else if (c is Mask m && m.Enabled) mask = m;
            else if (c is RectMask rm && rm.Enabled) rectMask = rm;
        }
        foreach (var c in go.Components)
        {
            if (c is not Graphic gr || !gr.Enabled || gr.IsDestroyed) continue;
            // A hidden mask graphic is not drawn but still takes hits, so the empty part of a list can be dragged.
            if (mode != Mode.Raycast && mask != null && !mask.ShowMaskGraphic && mask.GetComponent<Graphic>() == gr) continue;
            if (mode == Mode.Draw && alpha <= 0) continue;
            ctx.SetCurrent(t, world);
            ctx.Alpha = alpha;
            ctx.BlocksRaycasts = blocks;
            visit(gr, ctx);
        }
        bool clipped = ((Behaviour?)mask ?? rectMask) != null && t is RectTransform;
        if (clipped)
        {
            var rt = (RectTransform)t;
            ctx.SetCurrent(t, world);
            // A point outside the mask cannot hit anything under it.
            if (ctx.RaycastPoint is Vector2 p && (!Matrix3x2.Invert(world, out var inv) || !rt.Rect.Contains(Vector2.Transform(p, inv)))) return;
            ctx.PushClip(rt);
        }
        var screenClip = mode == Mode.Draw ? ctx.ScreenClip : null;
        // A long list tests only the rows near the clip (or near the point hit), not all of them.
        var near = screenClip ?? (mode == Mode.Raycast && ctx.RaycastPoint is Vector2 hit ? AroundPoint(Vector2.Transform(hit, ctx.CanvasToScreen)) : null);
        if (near is Rect window && t is RectTransform prt && ChildWindow.Candidates(prt, world * ctx.CanvasToScreen, window) is { } some)
        {
            try
            {
                foreach (int i in some) WalkChild(t.GetChild(i), world, ctx, alpha, blocks, visit, mode, screenClip);
            }
            finally { ChildWindow.Return(some); }
        }
        else
            for (int i = 0; i < t.ChildCount; i++) WalkChild(t.GetChild(i), world, ctx, alpha, blocks, visit, mode, screenClip);
        if (clipped) ctx.PopClip();
    }

    static Rect AroundPoint(Vector2 p) => new(p.X - 1, p.Y - 1, 2, 2);

    static void WalkChild(Transform child, Matrix3x2 world, UiDrawContext ctx, float alpha, bool blocks, Action<Graphic, UiDrawContext> visit, Mode mode, Rect? screenClip)
    {
        // Rows scrolled far out of a mask are not walked at all. Kept generous: what lies within one row's
        // size of the clip is still walked, for children that stick out of their row.
        if (screenClip is Rect clip && child is RectTransform crt && FarOutside(crt, crt.LocalMatrix * world, ctx.CanvasToScreen, clip)) return;
        Walk(child, world, ctx, alpha, blocks, visit, mode);
    }
}

/// <summary>What a graphic needs to draw itself: the draw list, the canvas-to-screen mapping and inherited alpha.</summary>
public sealed class UiDrawContext
{
    public DrawList? List { get; private set; }
    public Canvas Canvas { get; private set; } = null!;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; private set; }
    public Matrix3x2 CanvasToScreen { get; private set; }
    /// <summary>Product of the canvas groups above.</summary>
    public float Alpha { get; internal set; } = 1;
    public bool BlocksRaycasts { get; internal set; } = true;
    /// <summary>During a hit test, the canvas point being tested.</summary>
    internal Vector2? RaycastPoint;
    internal Transform? CurrentTransform;
    /// <summary>Local-to-canvas matrix of the object being visited.</summary>
    internal Matrix3x2 CurrentWorld;

    internal void SetCurrent(Transform t, Matrix3x2 world) { CurrentTransform = t; CurrentWorld = world; }
    readonly Stack<Rect> _screenClips = new();

    /// <summary>The intersection of the masks above, in screen pixels; null when unclipped.</summary>
    public Rect? ScreenClip => _screenClips.Count == 0 ? null : _screenClips.Peek();

    internal void Begin(Canvas canvas, DrawList? list, int w, int h)
    {
        Canvas = canvas; List = list; ScreenWidth = w; ScreenHeight = h;
        Scale = canvas.ScaleFor(w, h);
        CanvasToScreen = canvas.CanvasToScreenMatrix(w, h);
        Alpha = 1; BlocksRaycasts = true;
        RaycastPoint = null;
        CurrentTransform = null;
        _screenClips.Clear();
        if (canvas.ClipToView)
        {
            var view = canvas.ViewRectFor(w, h);
            _screenClips.Push(view);
            list?.PushClip(view);
        }
    }

    internal void End()
    {
        if (Canvas.ClipToView) List?.PopClip();
        _screenClips.Clear();
        RaycastPoint = null;
        CurrentTransform = null;
    }

    public Rect ScreenBounds(RectTransform rt) => ScreenBounds(rt, rt.Rect);

    /// <summary>Screen-pixel bounds of a rectangle given in a transform's local space.</summary>
    public Rect ScreenBounds(Transform t, Rect r)
    {
        var m = LocalToScreen(t);
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    internal void PushClip(RectTransform rt)
    {
        var r = ScreenBounds(rt);
        var clip = _screenClips.Count == 0 ? r : _screenClips.Peek().Intersect(r);
        _screenClips.Push(clip);
        List?.PushClip(r);
    }

    internal void PopClip()
    {
        if (_screenClips.Count > 0) _screenClips.Pop();
        List?.PopClip();
    }

    /// <summary>Maps a transform's local space straight to screen pixels.</summary>
    public Matrix3x2 LocalToScreen(Transform t) => (t == CurrentTransform ? CurrentWorld : t.LocalToWorld) * CanvasToScreen;

    /// <summary>Adds a quad for a local rectangle; <paramref name="uvMin"/>/<paramref name="uvMax"/> are texture coordinates (v down).</summary>
    public void AddRect(Sprite? sprite, Matrix3x2 localToScreen, Rect r, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        if (List == null || r.Width <= 0 || r.Height <= 0) return;
        var tl = Vector2.Transform(new Vector2(r.XMin, r.YMax), localToScreen);
        var tr = Vector2.Transform(new Vector2(r.XMax, r.YMax), localToScreen);
        var br = Vector2.Transform(new Vector2(r.XMax, r.YMin), localToScreen);
        var bl = Vector2.Transform(new Vector2(r.XMin, r.YMin), localToScreen);
        List.AddQuad(sprite, tl, tr, br, bl, color, uvMin, uvMax);
    }
}

/// <summary>Fades and gates a whole branch: alpha multiplies down the tree, raycasts and interaction can be switched off.</summary>
public sealed class CanvasGroup : Behaviour, Engine.Tweening.IAlpha
{
    float _alpha = 1;
    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 1 : Mathf.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether controls under <paramref name="t"/> may be used, from the groups above it.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
            foreach (var c in x.GameObject.Components)
                if (c is CanvasGroup g && g.Enabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        return true;
    }

    /// <summary>The alpha that reaches <paramref name="t"/> through the groups above it.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1;
        for (var x = t; x != null; x = x.Parent)
            foreach (var c in x.GameObject.Components)
                if (c is CanvasGroup g && g.Enabled)
                {
                    a *= g.Alpha;
                    if (g.IgnoreParentGroups) return a;
                }
        return a;
    }
}

/// <summary>Clips children (drawing and hits) to this rectangle; the graphic on the object is drawn unless hidden.</summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Clips children (drawing and hits) to this rectangle.</summary>
public sealed class RectMask : Behaviour { }
