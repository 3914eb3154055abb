using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>Drives screens in tests as a player would: taps, drags, keys and typing, one frame per step.</summary>
public static class HeadlessInput
{
    /// <summary>Press and release at a screen point (pixels, top-left origin), a frame each.</summary>
    public static void Click(this HeadlessHost host, Vector2 screenPos)
    {
        InputSystem.PointerMove(screenPos);
        InputSystem.PointerDown(screenPos);
        host.Step();
        InputSystem.PointerUp(screenPos);
        host.Step();
    }

    /// <summary>Taps the centre of a UI object or a world object with a collider; fails when it is not active.</summary>
    public static void Click(this HeadlessHost host, GameObject target)
    {
        host.Click(ScreenCenter(target));
    }

    /// <summary>Taps the object found by name or path; fails when there is none.</summary>
    public static void Click(this HeadlessHost host, string nameOrPath)
    {
        var go = host.Find(nameOrPath) ?? throw new InvalidOperationException($"找不到对象: {nameOrPath}");
        host.Click(go);
    }

    /// <summary>Where an object's centre is on screen now.</summary>
    public static Vector2 ScreenCenter(GameObject target)
    {
        if (!target.ActiveInHierarchy) throw new InvalidOperationException($"对象未激活: {target.Name}");
        LayoutRebuilder.RebuildAll();
        if (target.RectTransform is { } rt && Canvas.RootCanvasOf(rt) != null)
        {
            var r = Canvas.ScreenRectOf(rt);
            return r.Center;
        }
        var p = target.Transform.Position;
        var col = target.GetComponent<Collider2D>();
        var world = new Vector2(p.X, p.Y) + (col == null ? Vector2.Zero : Vector2.Transform(col.Offset, Matrix3x2.CreateRotation(target.Transform.Rotation * Mathf.Deg2Rad)));
        return Camera.WorldToScreenActive(world);
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over <paramref name="steps"/> frames, release.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        steps = Math.Max(1, steps);
        InputSystem.PointerMove(from);
        InputSystem.PointerDown(from);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            InputSystem.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        if (!release) return;
        InputSystem.PointerUp(to);
        host.Step();
    }

    /// <summary>Turns the wheel over a screen point (positive: away from the user), then steps a frame.</summary>
    public static void Wheel(this HeadlessHost host, Vector2 screenPos, float steps)
    {
        InputSystem.PointerMove(screenPos);
        InputSystem.Scroll(steps);
        host.Step();
    }

    public static void PressKey(this HeadlessHost host, Key key)
    {
        InputSystem.KeyDown(key);
        host.Step();
        InputSystem.KeyUp(key);
        host.Step();
    }

    /// <summary>Types characters into the focused field, then steps a frame.</summary>
    public static void TypeText(this HeadlessHost host, string text)
    {
        foreach (var c in text) InputSystem.TextInput(c);
        host.Step();
    }

    /// <summary>The plain text of the label at a name or path (on the object or its first child label), or null.</summary>
    public static string? FindText(this HeadlessHost host, string nameOrPath)
    {
        var go = host.Find(nameOrPath);
        return go?.GetComponentInChildren<Text>()?.PlainText;
    }

    /// <summary>Every label a player could see now, in draw order: active, not faded out, not clipped away.</summary>
    public static List<string> VisibleTexts(this HeadlessHost host)
    {
        var texts = new List<string>();
        LayoutRebuilder.RebuildAll();
        var canvases = Canvas.RootCanvasesTopFirst();
        canvases.Reverse();
        foreach (var canvas in canvases)
            canvas.VisitVisible((g, ctx) =>
            {
                if (g is not Text t || t.Value.Length == 0) return;
                if (ctx.Alpha * t.Color.A * t.Tint.A <= 0) return;
                if (ctx.ScreenClip is Rect clip && (clip.Width <= 0 || clip.Height <= 0 || !clip.Overlaps(ctx.ScreenBounds(t.Transform, t.DrawBounds)))) return;
                texts.Add(t.PlainText);
            });
        return texts;
    }
}
