using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Small builders for UI tests: a 540×960 window over the 1080×1920 canvas, so one screen pixel is two canvas units.</summary>
static class UiKit
{
    public static HeadlessHost Host()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var host = new HeadlessHost(dataDir: dir);
        Screen.Width = 540;
        Screen.Height = 960;
        Engine.Input.InputSystem.EnsureRegistered();
        return host;
    }

    public static Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var c = GameObject.CreateUI(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A rectangle placed by its bottom-left corner in the parent's bottom-left space.</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Image Image(string name, Transform parent, float x, float y, float w, float h) =>
        Rect(name, parent, x, y, w, h).GameObject.AddComponent<Image>();

    public static T With<T>(this RectTransform rt) where T : Component, new() => rt.GameObject.AddComponent<T>();

    /// <summary>Canvas point (y up) to screen pixel (y down) for the 540×960 window.</summary>
    public static Vector2 Px(float x, float y) => new(x * 0.5f, (1920 - y) * 0.5f);

    public static Rect R(float x, float y, float w, float h) => new(x, y, w, h);

    public static void Near(Rect expected, Rect actual, float eps = 0.05f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
                    && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }
}
