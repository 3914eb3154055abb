namespace Engine.Rendering;

/// <summary>A component that draws in world space (sprites, roads, shapes, particles).</summary>
public abstract class WorldRenderer : Behaviour
{
    /// <summary>Higher draws later (on top).</summary>
    public int SortingOrder { get; set; }
    /// <summary>Adds this renderer's triangles; <paramref name="worldToScreen"/> maps world units to screen pixels.</summary>
    public abstract void Collect(DrawList list, System.Numerics.Matrix3x2 worldToScreen);
}

/// <summary>A root UI surface drawn over the world, in order of <see cref="SortingOrder"/>.</summary>
public abstract class CanvasBase : Behaviour
{
    public int SortingOrder { get; set; }
    public abstract void Collect(DrawList list, int screenWidth, int screenHeight);
}

/// <summary>Supplies the world-to-screen transform (the scene camera).</summary>
public interface IWorldView
{
    Color Background { get; }
    System.Numerics.Matrix3x2 WorldToScreen(int screenWidth, int screenHeight);
}

/// <summary>Builds the frame's draw list: world renderers by sorting order, then canvases by sorting order.</summary>
public static class FrameBuilder
{
    /// <summary>The camera in use; set by the camera component.</summary>
    public static IWorldView? View { get; set; }

    public static void Build(DrawList list, int screenWidth, int screenHeight)
    {
        list.Clear();
        list.ScreenWidth = screenWidth;
        list.ScreenHeight = screenHeight;
        var view = View;
        if (view != null)
        {
            list.ClearColor = view.Background;
            var m = view.WorldToScreen(screenWidth, screenHeight);
            var world = GameObject.FindObjectsOfType<WorldRenderer>();
            world = world.Where(r => r.IsActiveAndEnabled).ToList();
            // Stable: equal orders keep hierarchy order.
            var ordered = world.Select((r, i) => (r, i)).OrderBy(p => p.r.SortingOrder).ThenBy(p => p.i);
            foreach (var (r, _) in ordered)
            {
                try { r.Collect(list, m); }
                catch (Exception e) { Log.Exception(e, $"绘制 {r.GameObject.Name} 失败"); }
            }
        }
        var canvases = GameObject.FindObjectsOfType<CanvasBase>().Where(c => c.IsActiveAndEnabled)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i);
        foreach (var (c, _) in canvases)
        {
            try { c.Collect(list, screenWidth, screenHeight); }
            catch (Exception e) { Log.Exception(e, $"绘制画布 {c.GameObject.Name} 失败"); }
        }
    }
}
