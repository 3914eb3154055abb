/*
 * Registers a scene holding a single canvas that draws an animated sample screen. The canvas makes
 * its soldier sprite once in Awake; Collect then works out the whole picture from the width, the
 * height and the unscaled clock. No animation state is kept between calls, so every position is a
 * function of the time.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Desktop;

/// <summary>The window's opening scene until the game's first scene is in: shows that drawing, text, clipping and sprites work.</summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Register() => SceneManager.Register(Name, _ =>
    {
        var root = new GameObject("Showcase");
        root.AddComponent<ShowcaseCanvas>();
    });
}

/// <summary>Draws the showcase straight into the draw list.</summary>
public sealed class ShowcaseCanvas : CanvasBase
{
    static readonly Color Panel = Color.FromBytes(36, 44, 60);
    static readonly Color Accent = Color.FromBytes(232, 176, 64);
    static readonly Color Road = Color.FromBytes(150, 128, 96);
    static readonly Color TextLight = Color.FromBytes(236, 236, 240);
    Sprite? _soldier;

    protected override void Awake() => _soldier = MakeSoldier();

    public override void Collect(DrawList list, int w, int h)
    {
        // Layout units are 1/540 of the width: at 1080 wide s is 2 and all sizes double. The
        // height only stretches the list at the bottom.
        float s = w / 540f;
        float t = (float)Time.UnscaledTime;
        list.ClearColor = Color.FromBytes(24, 30, 42);

        Box(list, 0, 0, w, 150 * s, Panel);
        list.AddText("铁壁远征", 64 * s, new Vector2(w / 2f - 128 * s, 36 * s), Accent, bold: true);

        // Road with a marching soldier.
        float roadY = 210 * s;
        Box(list, 40 * s, roadY - 4 * s, w - 80 * s, 8 * s, Road);
        // One crossing takes 4 seconds, then restarts at the left. At t = 5 the fraction is 0.25,
        // so with s = 1 and w = 540 x is 40 + 460 * 0.25 = 155.
        float x = 40 * s + (w - 80 * s) * (t * 0.25f % 1f);
        float r = 18 * s;
        list.AddQuad(_soldier, new(x - r, roadY - r), new(x + r, roadY - r), new(x + r, roadY + r), new(x - r, roadY + r), Color.White);

        // Button, toggle, progress bar.
        Box(list, w / 2f - 110 * s, 270 * s, 220 * s, 64 * s, Accent);
        list.AddText("开始游戏", 30 * s, new Vector2(w / 2f - 60 * s, 286 * s), Color.FromBytes(40, 28, 10));
        // Flips every half second: t = 0.4 truncates to 0 (on), t = 0.6 to 1 (off).
        bool on = (int)(t * 2) % 2 == 0;
        Box(list, 40 * s, 362 * s, 72 * s, 36 * s, on ? Color.FromBytes(80, 180, 100) : Color.Gray);
        Box(list, (on ? 78 : 44) * s, 366 * s, 30 * s, 28 * s, TextLight);
        list.AddText(on ? "音效: 开" : "音效: 关", 24 * s, new Vector2(128 * s, 366 * s), TextLight);
        float p = t * 0.2f % 1f;
        Box(list, 40 * s, 420 * s, w - 80 * s, 20 * s, Panel);
        Box(list, 40 * s, 420 * s, (w - 80 * s) * p, 20 * s, Accent);

        // A clipped, scrolling list of 50 rows.
        var area = new Rect(40 * s, 470 * s, w - 80 * s, h - 510 * s);
        Box(list, area.X, area.Y, area.Width, area.Height, Panel);
        list.PushClip(area);
        // Moves 40 units a second and wraps after 50 * 56 = 2800 units, which is 70 seconds.
        float rowH = 56 * s, scroll = t * 40 * s % (50 * rowH);
        for (int i = 0; i < 50; i++)
        {
            float y = area.Y + i * rowH - scroll;
            // Skips rows wholly outside the area; those partly inside are drawn and cut by the
            // clip, which must be popped after the loop.
            if (y + rowH < area.Y || y > area.YMax) continue;
            Box(list, area.X + 8 * s, y + 4 * s, area.Width - 16 * s, rowH - 8 * s, i % 2 == 0 ? Color.FromBytes(48, 58, 78) : Color.FromBytes(42, 50, 68));
            list.AddText($"第 {i + 1} 行  关卡 {i + 1}-1", 24 * s, new Vector2(area.X + 24 * s, y + 14 * s), TextLight);
        }
        list.PopClip();
    }

    /// <summary>
    /// A quad with no sprite is a flat colour; corners run in the same order as the soldier's.
    /// </summary>
    static void Box(DrawList list, float x, float y, float w, float h, Color c) =>
        list.AddQuad(null, new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), c);

    static Sprite MakeSoldier()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f, d = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque up to 14 pixels from the centre, clear from 15, with a soft edge between:
                // d = 14.5 gives 0.5, stored as 127.
                float a = Math.Clamp(n / 2f - 1 - d, 0, 1);
                bool rim = d > n / 2f - 5;
                // Rows follow one another, four bytes a pixel with alpha last: x = 3, y = 2 starts
                // at (2 * 32 + 3) * 4 = 268.
                int i = (y * n + x) * 4;
                px[i] = (byte)(rim ? 30 : 70); px[i + 1] = (byte)(rim ? 60 : 140); px[i + 2] = (byte)(rim ? 140 : 230); px[i + 3] = (byte)(a * 255);
            }
        return new Sprite("soldier", n, n, px);
    }
}
