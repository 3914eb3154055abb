using System.Numerics;
using Engine;
using Engine.MonoGame.Fonts;
using Engine.MonoGame.Hosting;
using Engine.MonoGame.Rendering;
using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Window.Tests;

/// <summary>One device, font and renderer for the class; each test draws a hand-made list into a small target.</summary>
public sealed class RenderFixture : IDisposable
{
    public const string FontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    readonly Lazy<DrawListRenderer> _renderer = new(() => GlThread.Run(() =>
        new DrawListRenderer(Gl.Device, File.Exists(FontPath) ? GameFont.Load(FontPath) : null)));

    public DrawListRenderer Renderer => _renderer.Value;

    public Image Render(DrawList list, int w = 64, int h = 64, string? save = null) => GlThread.Run(() =>
    {
        var device = Gl.Device;
        using var target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(target);
        Renderer.Render(list, w, h);
        device.SetRenderTarget(null);
        if (save != null)
            using (var fs = File.Create(Path.Combine(Repo.Screenshots, save))) target.SaveAsPng(fs, w, h);
        return Image.FromPixels(w, h, OffscreenGraphics.ReadPixels(target));
    });

    /// <summary>A 540×960 screen whose texts are measured with the real font; disposing it puts the measurer back.</summary>
    public IDisposable PortraitScreen()
    {
        Engine.Screen.Width = 540; Engine.Screen.Height = 960;
        Engine.Input.InputSystem.EnsureRegistered();
        var before = Engine.UI.TextMeasurer.Current;
        FontTextMeasurer.Install(Renderer.Font!);
        return new Restore(() => Engine.UI.TextMeasurer.Current = before);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>The whole scene as it stands, drawn at the portrait size and saved under <paramref name="save"/>.</summary>
    public Image Screen(string save)
    {
        var list = new DrawList();
        FrameBuilder.Build(list, 540, 960);
        return Render(list, 540, 960, save: save);
    }

    /// <summary>Draws the lists one after another straight into the window's back buffer, as frames, and reads the last one back.</summary>
    public Image RenderFrames(int w, int h, params DrawList[] frames) => GlThread.Run(() =>
    {
        var device = Gl.Device;
        int bw = device.PresentationParameters.BackBufferWidth, bh = device.PresentationParameters.BackBufferHeight;
        Assert.True(bw >= w && bh >= h, $"back buffer {bw}x{bh} smaller than {w}x{h}");
        device.SetRenderTarget(null);
        foreach (var list in frames)
        {
            Renderer.Render(list, bw, bh);
            device.Present();
        }
        // Present leaves the back buffer undefined; draw the last frame again and read it before presenting.
        Renderer.Render(frames[^1], bw, bh);
        var all = new byte[bw * bh * 4];
        device.GetBackBufferData(all);
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(all, y * bw * 4, px, y * w * 4, w * 4);
        return Image.FromPixels(w, h, px);
    });

    /// <summary>
    /// A headless host at the portrait size whose texts are measured with the real font, for a scene
    /// drawn with <see cref="Screen"/>; disposing it ends the host and puts the measurer back.
    /// </summary>
    public sealed class PortraitHost : IDisposable
    {
        public readonly Engine.Hosting.HeadlessHost Host;
        readonly Engine.UI.ITextMeasurer _before;

        internal PortraitHost(DrawListRenderer renderer)
        {
            Host = new Engine.Hosting.HeadlessHost(dataDir: Repo.TempDir());
            Engine.Screen.Width = 540; Engine.Screen.Height = 960;
            Engine.Input.InputSystem.EnsureRegistered();
            _before = Engine.UI.TextMeasurer.Current;
            Engine.MonoGame.Fonts.FontTextMeasurer.Install(renderer.Font!);
        }

        public void Dispose()
        {
            try { Host.Dispose(); }
            finally { Engine.UI.TextMeasurer.Current = _before; }
        }
    }

    public PortraitHost Portrait() => new(Renderer);

    public Vector2 Measure(string text, float size) => GlThread.Run(() => Renderer.Font!.Measure(text, size));

    public void Dispose()
    {
        if (!_renderer.IsValueCreated) return;
        GlThread.Run(() =>
        {
            _renderer.Value.Font?.Dispose();
            _renderer.Value.Dispose();
        });
    }
}

public class RendererTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public RendererTests(RenderFixture f) { _f = f; }

    static DrawList Black() => new() { ClearColor = Color.Black };

    static void Box(DrawList l, Sprite? tex, float x, float y, float w, float h, Color c) =>
        l.AddQuad(tex, new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), c);

    static Sprite Solid(string name, byte r, byte g, byte b, byte a = 255, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Sprite(name, size, size, px);
    }

    static void Near((int r, int g, int b, int a) actual, (int r, int g, int b) want, int tol = 3)
    {
        Assert.True(Math.Abs(actual.r - want.r) <= tol && Math.Abs(actual.g - want.g) <= tol && Math.Abs(actual.b - want.b) <= tol,
            $"got {actual}, want {want}");
    }

    static readonly (int, int, int) Red = (255, 0, 0), Green = (0, 255, 0), None = (0, 0, 0);

    static void Probe(Image img, params (int x, int y, (int r, int g, int b) want)[] points)
    {
        foreach (var (x, y, want) in points) Near(img.At(x, y), want);
    }

    [GLFact]
    public void Quads_land_on_their_screen_pixels_with_top_left_origin()
    {
        var l = Black();
        Box(l, null, 10, 4, 20, 8, Color.Red);
        Probe(_f.Render(l), (11, 5, Red), (29, 11, Red), (9, 5, None), (11, 13, None),
            (11, 60, None)); // not flipped to the bottom
    }

    // A new renderer draws its first frame's solid runs with the textured program over the white texel (one program
    // less to compile before the first frame): its pixels must be those of every later frame.
    [GLFact]
    public void A_new_renderers_first_frame_draws_the_pixels_of_its_later_frames()
    {
        var l = Black();
        Box(l, null, 0, 0, 40, 30, Color.Red);
        Box(l, null, 20, 10, 40, 40, new Color(0.2f, 0.6f, 0.9f, 0.5f));
        Box(l, Solid("green", 0, 255, 0), 8, 36, 20, 20, Color.White);
        Box(l, null, 30, 44, 30, 16, Color.White.WithAlpha(0.25f));
        var (first, later) = GlThread.Run(() =>
        {
            using var renderer = new DrawListRenderer(Gl.Device, null);
            using var target = new RenderTarget2D(Gl.Device, 64, 64, false, SurfaceFormat.Color, DepthFormat.None);
            byte[] Frame()
            {
                Gl.Device.SetRenderTarget(target);
                renderer.Render(l, 64, 64);
                Gl.Device.SetRenderTarget(null);
                return OffscreenGraphics.ReadPixels(target);
            }
            return (Frame(), Frame());
        });
        Near(Image.FromPixels(64, 64, first).At(5, 5), Red, tol: 0);
        Assert.Equal(later, first);
    }

    [GLTheory]
    [InlineData(0.5f, 128)]
    [InlineData(0.25f, 64)]
    public void Translucent_colours_blend_once(float alpha, int grey)
    {
        // White at alpha a over black must give a*255, for solid colour and for a texture alike.
        var l = Black();
        Box(l, null, 0, 0, 32, 64, Color.White.WithAlpha(alpha));
        Box(l, Solid("half", 255, 255, 255, (byte)(alpha * 255 + 0.5f)), 32, 0, 32, 64, Color.White);
        var img = _f.Render(l);
        Near(img.At(16, 32), (grey, grey, grey));
        Near(img.At(48, 32), (grey, grey, grey));
    }

    [GLFact]
    public void Clip_limits_drawing_and_an_empty_clip_draws_nothing()
    {
        var l = Black();
        l.PushClip(new Rect(8, 8, 16, 16));
        Box(l, null, 0, 0, 64, 64, Color.Green);
        l.PushClip(new Rect(40, 40, 10, 10)); // intersects to nothing
        Box(l, null, 0, 0, 64, 64, Color.Blue);
        l.PopClip();
        l.PopClip();
        Box(l, null, 40, 40, 4, 4, Color.Red);
        Probe(_f.Render(l), (10, 10, Green), (23, 23, Green), (30, 10, None), (5, 5, None),
            (41, 41, Red)); // after the pops, no clip again
    }

    [GLFact]
    public void A_clip_left_at_the_end_of_a_frame_does_not_cut_the_next_frames_unclipped_draws()
    {
        // The live window: world first (no clip), then the UI ending inside a clipped list.
        var l = Black();
        Box(l, null, 0, 0, 64, 16, Color.Green);
        l.PushClip(new Rect(0, 40, 64, 24));
        Box(l, null, 0, 0, 64, 64, Color.Red);
        l.PopClip();
        var img = _f.RenderFrames(64, 64, l, l);
        Probe(img, (10, 8, Green), (50, 8, Green), (10, 30, None), (10, 50, Red));
    }

    [GLFact]
    public void Sprite_is_uploaded_once_and_again_after_its_pixels_change()
    {
        var sprite = Solid("s", 255, 0, 0);
        var l = Black();
        Box(l, sprite, 0, 0, 64, 64, Color.White);
        Near(_f.Render(l).At(32, 32), (255, 0, 0));
        var handle = sprite.BackendHandle;
        Near(_f.Render(l).At(32, 32), (255, 0, 0));
        Assert.Same(handle, sprite.BackendHandle);

        var blue = Solid("b", 0, 0, 255);
        sprite.SetPixels(4, 4, blue.Pixels);
        Near(_f.Render(l).At(32, 32), (0, 0, 255));
    }

    [GLFact]
    public void Vertex_colour_tints_the_texture()
    {
        var l = Black();
        Box(l, Solid("w", 255, 255, 255), 0, 0, 64, 64, new Color(1, 0.5f, 0));
        Near(_f.Render(l).At(32, 32), (255, 128, 0));
    }

    [GLFact]
    public void Sprite_without_pixels_draws_as_white_without_failing()
    {
        var broken = new Sprite("broken", 4, 4, () => throw new IOException("missing file"));
        var l = Black();
        Box(l, broken, 0, 0, 64, 64, Color.White);
        Near(_f.Render(l).At(32, 32), (255, 255, 255));
    }

    public static TheoryData<string, int> Batches => new()
    {
        { "same texture", 1 },
        { "alternating textures", 100 },
        { "clip runs", 2 },
    };

    [GLTheory]
    [MemberData(nameof(Batches))]
    public void One_draw_call_per_texture_and_clip_run(string layout, int calls)
    {
        // Too large to share the glyph atlas: each sprite keeps a texture of its own.
        int big = SpriteTextures.MaxPacked + 1;
        Sprite a = Solid("a", 255, 0, 0, size: big), b = Solid("b", 0, 255, 0, size: big);
        var l = Black();
        for (int i = 0; i < 100; i++)
        {
            if (layout == "clip runs" && i == 50) l.PushClip(new Rect(0, 0, 32, 32));
            var tex = layout == "alternating textures" && i % 2 == 1 ? b : a;
            Box(l, tex, i % 60, i / 2f, 4, 4, Color.White);
        }
        _f.Render(l);
        Assert.Equal(calls, _f.Renderer.DrawCalls);
    }

    // A ground, a road across it in translucent white and a circle-ish fan: edges and blending both show.
    static StaticLayer Ground(Color ground)
    {
        var layer = new StaticLayer();
        var v = layer.Vertices;
        void Tri(Vector2 a, Vector2 b, Vector2 c, Color col) { v.Add(new(a, default, col)); v.Add(new(b, default, col)); v.Add(new(c, default, col)); }
        Tri(new(2, 2), new(60, 2), new(60, 50), ground);
        Tri(new(2, 2), new(60, 50), new(2, 50), ground);
        Tri(new(0, 20.3f), new(64, 26.7f), new(0, 31.1f), Color.White.WithAlpha(0.4f));
        for (int i = 0; i < 12; i++)
        {
            float a0 = i * MathF.Tau / 12, a1 = (i + 1) * MathF.Tau / 12;
            Tri(new(40, 40), new(40 + 13.3f * MathF.Cos(a0), 40 + 13.3f * MathF.Sin(a0)), new(40 + 13.3f * MathF.Cos(a1), 40 + 13.3f * MathF.Sin(a1)), Color.Blue);
        }
        layer.Changed();
        return layer;
    }

    static DrawList Framed(StaticLayer layer, bool asLayer, Color clear)
    {
        var l = new DrawList { ClearColor = clear };
        if (asLayer) l.AddLayer(layer);
        else l.AddTriangles(null, layer.Vertices);
        Box(l, null, 30, 10, 20, 20, Color.Red.WithAlpha(0.5f));
        return l;
    }

    [GLFact]
    public void A_static_layer_opening_the_frame_draws_the_same_pixels_and_follows_its_changes()
    {
        var layer = Ground(Color.Green);
        var dark = new Color(0.1f, 0.2f, 0.3f);
        Assert.Equal(_f.Render(Framed(layer, false, dark)).Rgba, _f.Render(Framed(layer, true, dark)).Rgba);
        Assert.Equal(_f.Render(Framed(layer, false, dark)).Rgba, _f.Render(Framed(layer, true, dark)).Rgba); // from the kept picture
        // Straight into the window's back buffer, frame after frame.
        Probe(_f.RenderFrames(64, 64, Framed(layer, true, dark), Framed(layer, true, dark)), (5, 5, Green), (1, 1, (26, 51, 77)), (40, 40, (0, 0, 255)));

        // Changed triangles, a new clear colour and a new size are each drawn again, not taken from the old picture.
        var yellow = Ground(new Color(1, 1, 0));
        layer.Vertices.Clear();
        layer.Vertices.AddRange(yellow.Vertices);
        layer.Changed();
        Near(_f.Render(Framed(layer, true, dark)).At(5, 5), (255, 255, 0));
        Near(_f.Render(Framed(layer, true, Color.White)).At(1, 1), (255, 255, 255));
        Assert.Equal(_f.Render(Framed(layer, false, Color.White), 80, 70).Rgba, _f.Render(Framed(layer, true, Color.White), 80, 70).Rgba);

        // Not the first thing drawn: plain triangles over what came before.
        var after = new DrawList { ClearColor = Color.Black };
        Box(after, null, 0, 0, 64, 64, Color.Red);
        after.AddLayer(layer);
        var img = _f.Render(after);
        Near(img.At(5, 5), (255, 255, 0));
        Near(img.At(62, 62), Red);
    }

    // Edges in colour and alpha, so a sample that strays out of the sprite's slot shows.
    static Sprite Frame(string name)
    {
        const int w = 9, h = 7;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool edge = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                px[i] = (byte)(x * 28); px[i + 1] = (byte)(y * 36); px[i + 2] = edge ? (byte)255 : (byte)40; px[i + 3] = edge ? (byte)160 : (byte)255;
            }
        return new Sprite(name, w, h, px);
    }

    // Texts around the images; the text lies off the picture, so with no font both lists show the same pixels.
    static DrawList HudLike(Sprite s)
    {
        var l = new DrawList { ClearColor = new Color(0.2f, 0.3f, 0.1f) };
        for (int i = 0; i < 4; i++)
        {
            l.AddText("铁壁" + i, 12, new Vector2(-500, -500), Color.White);
            Box(l, s, 3 + i * 15, 2 + i * 9, 13.5f + i * 7, 11.3f + i * 5, Color.White.WithAlpha(0.9f - i * 0.1f));
        }
        // A corner slice and a quad reaching past the sprite, as 9-slice borders and clamped samples do.
        l.AddQuad(s, new(2, 45), new(30, 45), new(30, 62), new(2, 62), Color.White, new Vector2(0, 0), new Vector2(0.34f, 0.4f));
        l.AddQuad(s, new(34, 44), new(62, 44), new(62, 62), new(34, 62), Color.White, new Vector2(-0.2f, 0.5f), new Vector2(1.3f, 1.2f));
        return l;
    }

    [GLFact(RenderFixture.FontPath)]
    public void Small_sprites_share_the_glyph_atlas_with_the_same_pixels()
    {
        var font = _f.Renderer.Font;
        try
        {
            _f.Renderer.Font = null;
            var own = _f.Render(HudLike(Frame("own")));
            _f.Renderer.Font = font;
            _f.Render(HudLike(Frame("warm"))); // the glyph atlas exists from here on
            var packed = _f.Render(HudLike(Frame("packed")));
            Assert.Equal(2, _f.Renderer.DrawCalls); // texts and images in one batch; the quad past the edges on its own
            int worst = 0;
            for (int i = 0; i < own.Rgba.Length; i++) worst = Math.Max(worst, Math.Abs(own.Rgba[i] - packed.Rgba[i]));
            Assert.True(worst <= 2, $"packed sprite differs by {worst}");
        }
        finally { _f.Renderer.Font = font; }
    }

    // A badge as the battle keeps them: a translucent plate, a bar over it and a bold number, laid out at a fraction
    // of a pixel inside the picture.
    static KeptPicture Badge(Color bar, string number, int width = 30)
    {
        var p = new KeptPicture();
        var c = p.Content;
        Box(c, null, 1.4f, 2.6f, 24, 13, new Color(0.07f, 0.06f, 0.05f, 0.9f));
        Box(c, null, 3.4f, 4.6f, 16.3f, 9, bar);
        c.AddText(number, 10, new Vector2(5.4f, 3.6f), Color.White, 0, bold: true);
        p.Changed(width, 18);
        return p;
    }

    // The ground, two pictures and a translucent box between them; drawn from the pictures or with their content in place.
    static DrawList WithBadges(KeptPicture a, KeptPicture b, bool inPlace)
    {
        var l = new DrawList { ClearColor = new Color(0.2f, 0.3f, 0.1f) };
        Box(l, null, 0, 30, 64, 34, new Color(0.3f, 0.3f, 0.6f));
        void Add(KeptPicture p, Vector2 at)
        {
            if (!inPlace) { l.AddPicture(p, at); return; }
            foreach (var c in p.Content.Commands)
            {
                if (c.Kind == DrawKind.Text) l.AddText(c.Text, c.FontSize, c.TextPosition + at, c.TextColor, 0, c.Bold);
                else l.AddTriangles(null, c.Vertices.Select(v => new DrawVertex(v.Position + at, v.UV, v.Color)).ToList());
            }
        }
        Add(a, new Vector2(3, 20));
        Box(l, null, 20, 24, 20, 20, Color.Red.WithAlpha(0.5f));
        Add(b, new Vector2(30, 34));
        return l;
    }

    static int MostApart(Image x, Image y)
    {
        int most = 0;
        for (int i = 0; i < x.Rgba.Length; i++) most = Math.Max(most, Math.Abs(x.Rgba[i] - y.Rgba[i]));
        return most;
    }

    [GLFact(RenderFixture.FontPath)]
    public void A_kept_picture_shows_its_content_drawn_in_place_and_is_drawn_again_only_when_it_changed()
    {
        var a = Badge(Color.Green, "12");
        var b = Badge(new Color(0.9f, 0.6f, 0.1f, 0.8f), "7");
        var inPlace = _f.Render(WithBadges(a, b, inPlace: true));
        int before = _f.Renderer.PictureRedraws;
        var kept = _f.Render(WithBadges(a, b, inPlace: false));
        // Blended into a clear slot and then over the frame: the same pixels but for a level of rounding.
        Assert.InRange(MostApart(inPlace, kept), 0, 2);
        Assert.Equal(before + 2, _f.Renderer.PictureRedraws);
        Assert.Equal(kept.Rgba, _f.Render(WithBadges(a, b, inPlace: false)).Rgba);
        Assert.Equal(before + 2, _f.Renderer.PictureRedraws);
        // The ground, then the pictures and the box between them in one run of the pictures' texture.
        Assert.Equal(2, _f.Renderer.DrawCalls);

        var changed = Badge(Color.Blue, "13");
        a.Content.Clear();
        foreach (var c in changed.Content.Commands)
            if (c.Kind == DrawKind.Text) a.Content.AddText(c.Text, c.FontSize, c.TextPosition, c.TextColor, 0, c.Bold);
            else a.Content.AddTriangles(null, c.Vertices);
        a.Changed(30, 18);
        Assert.InRange(MostApart(_f.Render(WithBadges(a, b, inPlace: true)), _f.Render(WithBadges(a, b, inPlace: false))), 0, 2);
        Assert.Equal(before + 3, _f.Renderer.PictureRedraws);

        // Wider than the kept texture: drawn in place, the same pixels.
        var wide = Badge(Color.Green, "12", width: 1500);
        Assert.InRange(MostApart(_f.Render(WithBadges(wide, b, inPlace: true)), _f.Render(WithBadges(wide, b, inPlace: false))), 0, 2);
    }

    [Fact]
    public void Kept_pictures_fill_rows_keep_the_corner_and_are_all_given_back_when_the_texture_is_full()
    {
        var shelves = new PictureShelves(100, corner: 4);
        var placed = new List<Microsoft.Xna.Framework.Rectangle>();
        for (int i = 0; i < 6; i++)
        {
            Assert.True(shelves.TryPlace(30, 20, out var r));
            placed.Add(r);
        }
        // Three to a row, a pixel apart, under the kept corner; no two overlap.
        Assert.Equal(new[] { (0, 5), (31, 5), (62, 5), (0, 26), (31, 26), (62, 26) }, placed.Select(r => (r.X, r.Y)));
        // Far lower than its row: a row of its own, not a slot that wastes most of the row.
        Assert.True(shelves.TryPlace(30, 6, out var low));
        Assert.Equal((0, 47), (low.X, low.Y));
        Assert.False(shelves.TryPlace(30, 60, out _));
        Assert.False(shelves.TryPlace(101, 4, out _));
        Assert.Equal(0, shelves.Round);
        shelves.Clear();
        Assert.Equal(1, shelves.Round);
        Assert.True(shelves.TryPlace(30, 60, out var again));
        Assert.Equal((0, 5), (again.X, again.Y));
    }

    // Runs as the battle draws them: counts at a fraction of a pixel, bold and coloured, translucent, small, and a
    // rotated one (always drawn as glyphs).
    static DrawList Texts(string count)
    {
        var l = new DrawList { ClearColor = new Color(0.2f, 0.3f, 0.1f) };
        Box(l, null, 0, 40, 128, 24, new Color(0.3f, 0.3f, 0.6f));
        l.AddText(count, 15, new Vector2(3.37f, 2.81f), Color.White, 0, bold: true);
        l.AddText("兵力上限:650", 12, new Vector2(40.6f, 4.2f), new Color(1f, 0.89f, 0.47f), 0, bold: true);
        l.AddText("-13", 19, new Vector2(10.99f, 38.46f), new Color(1f, 0.33f, 0.27f, 0.67f), 0, bold: true);
        l.AddText("出战中", 10, new Vector2(70, 44), new Color(1f, 0.89f, 0.01f));
        l.AddText("X1", 17, new Vector2(100.2f, 20.7f), Color.White, rotation: 30);
        return l;
    }

    [GLFact(RenderFixture.FontPath)]
    public void Text_runs_met_twice_are_kept_with_the_pixels_of_their_glyphs_and_composed_once()
    {
        var r = _f.Renderer;
        try
        {
            r.KeepTexts = false;
            var glyphs = _f.Render(Texts("1.2K"), 128, 64);
            r.KeepTexts = true;
            var (hits, composed, _) = r.TextRuns;
            // The first frame a run is met it is drawn as glyphs; from the second on from its slot.
            Assert.Equal(glyphs.Rgba, _f.Render(Texts("1.2K"), 128, 64).Rgba);
            Assert.Equal(composed, r.TextRuns.composed);
            var kept = _f.Render(Texts("1.2K"), 128, 64, save: "text-kept.png");
            Assert.Equal(composed + 4, r.TextRuns.composed);
            Assert.InRange(MostApart(glyphs, kept), 0, 2);
            Assert.Equal(kept.Rgba, _f.Render(Texts("1.2K"), 128, 64).Rgba);
            Assert.Equal((hits + 4, composed + 4), (r.TextRuns.hits, r.TextRuns.composed));
            // The background, the texts from their slots and the rotated run's glyphs share one texture.
            Assert.Equal(2, r.DrawCalls);

            // A new count is one run composed again; the others are found.
            _f.Render(Texts("1.3K"), 128, 64);
            var next = _f.Render(Texts("1.3K"), 128, 64);
            Assert.Equal(composed + 5, r.TextRuns.composed);
            r.KeepTexts = false;
            Assert.InRange(MostApart(_f.Render(Texts("1.3K"), 128, 64), next), 0, 2);
        }
        finally { r.KeepTexts = true; }
    }

    [GLFact(RenderFixture.FontPath)]
    public void A_glyph_rasterised_after_the_atlas_was_read_shows_in_its_kept_run()
    {
        var r = _f.Renderer;
        DrawList One(string text)
        {
            var l = Black();
            l.AddText(text, 23, new Vector2(4.5f, 6.25f), Color.White, 0, bold: true);
            return l;
        }
        try
        {
            // The atlas is read with the first glyph; the second is rasterised only later, into a part read blank.
            _f.Render(One("鑫"), 96, 40);
            _f.Render(One("鑫"), 96, 40);
            r.KeepTexts = false;
            var glyphs = _f.Render(One("鑫龘"), 96, 40);
            r.KeepTexts = true;
            _f.Render(One("鑫龘"), 96, 40);
            var kept = _f.Render(One("鑫龘"), 96, 40);
            Assert.InRange(MostApart(glyphs, kept), 0, 2);
        }
        finally { r.KeepTexts = true; }
    }

    [GLFact(RenderFixture.FontPath)]
    public void When_the_text_slots_are_full_the_least_recently_used_row_is_given_back()
    {
        GlThread.Run(() =>
        {
            using var texts = new TextPictures(Gl.Device, size: 64, inAtlas: false);
            var font = _f.Renderer.Font!;
            var white = Microsoft.Xna.Framework.Color.White;
            var at = new Microsoft.Xna.Framework.Vector2(0.5f, 0.5f);
            TextPictures.Entry? Get(string text) => texts.Get(font, text, 12, white, false, at);
            Get("10");
            texts.NextFrame();
            var kept = Get("10");
            Assert.NotNull(kept);
            // New runs, each met in two frames; "10" is used in every frame, so its row is never the oldest.
            var placed = new List<(string text, TextPictures.Entry e)>();
            TextPictures.Entry? reused = null;
            for (int k = 11; k < 99 && reused == null; k++)
            {
                Get($"{k}");
                texts.NextFrame();
                var e = Get($"{k}");
                Assert.Same(kept, Get("10"));
                Assert.NotNull(e);
                if (placed.Any(p => p.e.Slot.Y == e!.Slot.Y && p.e.Slot.X >= e.Slot.X)) reused = e;
                else placed.Add(($"{k}", e!));
            }
            Assert.NotNull(reused);
            var rows = placed.Select(p => p.e.Slot.Y).Where(y => y != kept!.Slot.Y).Distinct().ToList();
            Assert.True(rows.Count >= 2, "the texture should hold several rows");
            Assert.Equal(rows[0], reused!.Slot.Y);
            // A run of the row given back is composed again; "10" is still found.
            int composed = texts.Composed;
            var gone = placed.First(p => p.e.Slot.Y == rows[0]).text;
            texts.NextFrame();
            Assert.Same(kept, Get("10"));
            Get(gone);
            texts.NextFrame();
            Assert.NotNull(Get(gone));
            Assert.Equal(composed + 1, texts.Composed);
        });
    }

    [GLFact(RenderFixture.FontPath)]
    public void Text_joins_the_batch_of_its_atlas()
    {
        var l = Black();
        for (int i = 0; i < 20; i++) l.AddText("铁壁远征", 12, new Vector2(0, i * 3), Color.White);
        _f.Render(l, 128, 64);
        Assert.Equal(1, _f.Renderer.DrawCalls);
    }
}

/// <summary>Text through the real Chinese font.</summary>
public class TextRenderingTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public TextRenderingTests(RenderFixture f) { _f = f; }

    (Image img, Vector2 size) Draw(string text, float px, Vector2 at, float rotation = 0, bool bold = false, int w = 200, int h = 120, string? save = null)
    {
        var l = new DrawList { ClearColor = Color.Black };
        l.AddText(text, px, at, Color.White, rotation, bold);
        return (_f.Render(l, w, h, save), _f.Measure(text, px));
    }

    static (int x0, int y0, int x1, int y1) Ink(Image img)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (img.At(x, y).r > 100) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        return (x0, y0, x1, y1);
    }

    [GLFact(RenderFixture.FontPath)]
    public void Text_is_drawn_inside_its_measured_box_from_the_top_left()
    {
        var at = new Vector2(20, 30);
        var (img, size) = Draw("铁壁远征", 32, at, save: "text-plain.png");
        var (x0, y0, x1, y1) = Ink(img);
        Assert.True(x1 >= 0, "no text drawn");
        Assert.InRange(x0, at.X - 1, at.X + 6);
        Assert.InRange(y0, at.Y - 1, at.Y + 12);
        Assert.InRange(x1, at.X + size.X - 10, at.X + size.X + 1);
        Assert.InRange(y1, at.Y + 16, at.Y + size.Y + 1);
        Assert.InRange(size.X, 4 * 28, 4 * 36); // four full-width glyphs
    }

    [GLFact(RenderFixture.FontPath)]
    public void Bold_text_has_more_ink()
    {
        static int InkCount(Image i) => i.CountDiffering(0, 0, i.Width, i.Height, (0, 0, 0), 100);
        int plain = InkCount(Draw("开始游戏", 24, new Vector2(10, 10)).img);
        int bold = InkCount(Draw("开始游戏", 24, new Vector2(10, 10), bold: true, save: "text-bold.png").img);
        Assert.True(bold > plain * 1.1, $"bold {bold} vs plain {plain}");
    }

    [GLFact(RenderFixture.FontPath)]
    public void Rotation_is_counter_clockwise_in_degrees_about_the_top_left()
    {
        // Turned 90° counter-clockwise the run goes up the screen from its anchor, to the right of nothing it covered before.
        var at = new Vector2(60, 110);
        var (img, size) = Draw("铁壁远征", 24, at, rotation: 90, save: "text-rotated.png");
        var (x0, y0, x1, y1) = Ink(img);
        Assert.True(y1 <= at.Y + 2 && y0 < at.Y - size.X + 12, $"ink {x0},{y0}..{x1},{y1}");
        Assert.True(x0 >= at.X - 2 && x1 <= at.X + size.Y + 2, $"ink {x0},{y0}..{x1},{y1}");
    }

    [GLFact(RenderFixture.FontPath)]
    public void Clip_cuts_text()
    {
        var l = new DrawList { ClearColor = Color.Black };
        l.PushClip(new Rect(0, 0, 40, 120));
        l.AddText("铁壁远征", 32, new Vector2(20, 30), Color.White);
        var img = _f.Render(l, 200, 120);
        Assert.Equal(0, img.CountDiffering(41, 0, 200, 120, (0, 0, 0)));
        Assert.True(img.CountDiffering(0, 0, 40, 120, (0, 0, 0)) > 20);
    }
}
