namespace Engine.Rendering;

/// <summary>A component that draws in world space (sprites, roads, shapes, particles).</summary>
public abstract class WorldRenderer : Behaviour
{
    int _order;
    /// <summary>Higher draws later (on top).</summary>
    public int SortingOrder
    {
        get => _order;
        set { if (_order == value) return; _order = value; Hierarchy.Changed(); }
    }
    /// <summary>Adds this renderer's triangles; <paramref name="worldToScreen"/> maps world units to screen pixels.</summary>
    public abstract void Collect(DrawList list, System.Numerics.Matrix3x2 worldToScreen);
    internal sealed override void OnLiveChanged() => Hierarchy.Changed();
}

/// <summary>A root UI surface drawn over the world, in order of <see cref="SortingOrder"/>.</summary>
public abstract class CanvasBase : Behaviour
{
    int _order;
    public int SortingOrder
    {
        get => _order;
        set { if (_order == value) return; _order = value; Hierarchy.Changed(); }
    }
    public abstract void Collect(DrawList list, int screenWidth, int screenHeight);
    internal sealed override void OnLiveChanged() => Hierarchy.Changed();
}

/// <summary>Supplies the world-to-screen transform (the scene camera).</summary>
public interface IWorldView
{
    Color Background { get; }
    System.Numerics.Matrix3x2 WorldToScreen(int screenWidth, int screenHeight);
}

/// <summary>
/// Builds the frame's draw list: world renderers by sorting order, then canvases by sorting order, equal orders
/// in hierarchy order. Both lists are kept from frame to frame and found again by one walk of the hierarchy only
/// after it changed (a parent, a sibling order, a scene's roots), a renderer was enabled or disabled or a sorting
/// order was set.
/// </summary>
public static class FrameBuilder
{
    static readonly List<WorldRenderer> World = new();
    static readonly List<CanvasBase> Canvases = new();
    static readonly List<(int order, int seq, WorldRenderer r)> WorldKeys = new();
    static readonly List<(int order, int seq, CanvasBase c)> CanvasKeys = new();
    static int _builtFor = -1;
    // Builds under way (a renderer may build another list while drawing): the kept lists stay as they are meanwhile.
    static int _building;

    static FrameBuilder() => StaticState.OnReset(Forget);

    /// <summary>The camera in use; set by the camera component.</summary>
    public static IWorldView? View { get; set; }

    /// <summary>How many times the hierarchy has been walked to find the renderers.</summary>
    public static int Walks { get; private set; }

    static void Forget()
    {
        World.Clear();
        Canvases.Clear();
        _builtFor = -1;
    }

    public static void Build(DrawList list, int screenWidth, int screenHeight)
    {
        list.Clear();
        list.ScreenWidth = screenWidth;
        list.ScreenHeight = screenHeight;
        if (_building == 0 && _builtFor != Hierarchy.Version) Find();
        _building++;
        try { Collect(list, screenWidth, screenHeight); }
        finally { _building--; }
    }

    /// <summary>
    /// Every enabled canvas in drawing order (the last is drawn on top), found again if the hierarchy changed;
    /// while a frame is being built, the frame's own list.
    /// </summary>
    internal static IReadOnlyList<CanvasBase> CanvasesInDrawOrder()
    {
        if (_building == 0 && _builtFor != Hierarchy.Version) Find();
        return Canvases;
    }

    static void Collect(DrawList list, int screenWidth, int screenHeight)
    {
        var view = View;
        if (view != null)
        {
            list.ClearColor = view.Background;
            var m = view.WorldToScreen(screenWidth, screenHeight);
            for (int i = 0; i < World.Count; i++)
            {
                var r = World[i];
                if (!r.IsActiveAndEnabled) continue; // switched off by an earlier one this frame
                try { r.Collect(list, m); }
                catch (Exception e) { Log.Exception(e, $"绘制 {r.GameObject.Name} 失败"); }
            }
        }
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.Collect(list, screenWidth, screenHeight); }
            catch (Exception e) { Log.Exception(e, $"绘制画布 {c.GameObject.Name} 失败"); }
        }
    }

    // One depth-first walk of the loaded scenes, then a stable sort: equal orders keep hierarchy order.
    static void Find()
    {
        Walks++;
        _builtFor = Hierarchy.Version;
        WorldKeys.Clear();
        CanvasKeys.Clear();
        foreach (var scene in SceneManager.LoadedScenes)
        {
            if (!scene.IsLoaded) continue;
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Walk(roots[i].Transform);
        }
        WorldKeys.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        CanvasKeys.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        World.Clear();
        foreach (var k in WorldKeys) World.Add(k.r);
        Canvases.Clear();
        foreach (var k in CanvasKeys) Canvases.Add(k.c);
    }

    static void Walk(Transform t)
    {
        var go = t.GameObject;
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is WorldRenderer { IsActiveAndEnabled: true } r) WorldKeys.Add((r.SortingOrder, WorldKeys.Count, r));
            else if (components[i] is CanvasBase { IsActiveAndEnabled: true } c) CanvasKeys.Add((c.SortingOrder, CanvasKeys.Count, c));
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }
}
