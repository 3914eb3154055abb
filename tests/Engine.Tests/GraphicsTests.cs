/*
 * Tests images, atlases, draw lists and the sprite, line, shape and particle renderers by
 * comparing exact pixels, vertices and counts. Tests that need files, game objects or a running
 * loop open an AssetSandbox, which redirects the static asset path to a temporary folder, starts a
 * HeadlessHost and collects logged errors until it is disposed. Geometry is read either straight
 * from a component, mostly with the identity matrix, or from the commands of a DrawList that
 * FrameBuilder filled through a FixedView. Tests that build a frame must set FrameBuilder.View
 * first, and the sandbox sets it back to null.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>A fresh data folder and a private assets folder, put back afterwards.</summary>
public sealed class AssetSandbox : IDisposable
{
    readonly string _oldAssets;
    public readonly HeadlessHost Host;
    public readonly string Root;
    /// <summary>
    /// Messages logged at Error level or above since the sandbox was opened; warnings are not kept
    /// here.
    /// </summary>
    public readonly List<string> Errors = new();
    /// <summary>
    /// Held in a field so that Dispose unsubscribes the very delegate that was subscribed.
    /// </summary>
    readonly Action<LogLevel, string> _onLog;

    public AssetSandbox()
    {
        // A new Guid for each sandbox, so two of them never share files.
        Root = Path.Combine(Path.GetTempPath(), "assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "assets", "Resources"));
        // Must be read before AssetsPath is replaced below, or Dispose would restore the temporary
        // path.
        _oldAssets = Application.AssetsPath;
        // A step of 1/64 second is exact in binary, so frame times add up without rounding: 32
        // steps make exactly 0.5 seconds.
        Host = new HeadlessHost(dataDir: Path.Combine(Root, "data")) { FrameDelta = 1f / 64 };
        Application.AssetsPath = Path.Combine(Root, "assets");
        // Comes after the path change, and is repeated in Dispose after the path is restored, so
        // that what Resources holds does not pass from one folder to the other.
        Resources.ResetForTests();
        _onLog = (level, m) => { if (level >= LogLevel.Error) Errors.Add(m); };
        Log.Written += _onLog;
    }

    /// <summary>
    /// Puts a file under the resources root, creating its subfolders and replacing a file of the
    /// same name. The path includes the extension, which Resources.Load is then called without.
    /// </summary>
    public string Write(string relative, byte[] bytes)
    {
        var p = Path.Combine(Resources.ResourcesRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>
    /// Unsubscribes first, so messages logged while the host shuts down are not collected. The
    /// folder is deleted even if the host throws, and an IOException from the deletion is swallowed
    /// so that a file still in use does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= _onLog;
        Application.AssetsPath = _oldAssets;
        Resources.ResetForTests();
        FrameBuilder.View = null;
        try { Host.Dispose(); }
        finally { try { Directory.Delete(Root, true); } catch (IOException) { } }
    }
}

public class GraphicsTests
{
    sealed class FixedView : IWorldView
    {
        /// <summary>
        /// Has to be set by the test: the default matrix is all zeros and would send each point to
        /// the screen origin.
        /// </summary>
        public Matrix3x2 Matrix;
        public Color Background => Color.Black;
        public Matrix3x2 WorldToScreen(int w, int h) => Matrix;
    }

    // 100 pixels per unit, y flipped, world origin at screen (200, 300).
    static readonly Matrix3x2 View = Matrix3x2.CreateScale(100, -100) * Matrix3x2.CreateTranslation(200, 300);

    /// <summary>
    /// RGBA bytes, row by row, that vary from pixel to pixel so that a shifted or swapped pixel
    /// shows up. The casts wrap above 255: pixel 7 gets red 280 - 256 = 24, green 45, blue 49 and
    /// alpha 350 - 256 = 94. Each third pixel is opaque.
    /// </summary>
    static byte[] Checker(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            px[i * 4] = (byte)(i * 40); px[i * 4 + 1] = (byte)(255 - i * 30); px[i * 4 + 2] = (byte)(i * 7);
            px[i * 4 + 3] = (byte)(i % 3 == 0 ? 255 : i * 50);
        }
        return px;
    }

    [Fact]
    public void PngRoundTripsThroughTheSpriteLoader()
    {
        using var box = new AssetSandbox();
        var px = Checker(3, 2);
        box.Write("UI/icon_test.png", PngCodec.Encode(3, 2, px));
        var sprite = Resources.Load<Sprite>("UI/icon_test");
        Assert.NotNull(sprite);
        Assert.Equal((3, 2), (sprite!.Width, sprite.Height)); // known from the header, before decoding
        // Equality down to the byte also shows that colours under partial alpha come back neither
        // premultiplied nor rounded.
        Assert.Equal(px, sprite.Pixels);
        Assert.Same(sprite, Resources.Load<Sprite>("UI/icon_test"));
        Assert.Empty(box.Errors);
    }

    /// <summary>
    /// One valid settings file and three bad ones: a border with two numbers in place of four, a
    /// zero scale, and text that is not JSON. A bad file must leave the defaults, no border and 100
    /// pixels per unit, and log a warning that names it.
    /// </summary>
    [Theory]
    [InlineData("{\"border\":[4,5,6,7],\"pixelsPerUnit\":32,\"pivot\":[0.5,0]}", true)]
    [InlineData("{\"border\":[4,5]}", false)]
    [InlineData("{\"pixelsPerUnit\":0}", false)]
    [InlineData("not json", false)]
    public void SpriteSettingsFileAppliesOrIsIgnoredWithAWarning(string json, bool applies)
    {
        using var box = new AssetSandbox();
        var warnings = new List<string>();
        Action<LogLevel, string> onLog = (l, m) => { if (l == LogLevel.Warning) warnings.Add(m); };
        // The sandbox keeps errors alone, so warnings need a listener of their own. It is removed
        // in the finally block because Log.Written is static and would go on calling it after the
        // test.
        Log.Written += onLog;
        try
        {
            // Any two of the borders 4, 5, 6 and 7 add up to at most 13, so they fit in 16 pixels.
            box.Write("UI/panel.png", PngCodec.Encode(16, 16, new byte[16 * 16 * 4]));
            box.Write("UI/panel.sprite.json", System.Text.Encoding.UTF8.GetBytes(json));
            var s = Resources.Load<Sprite>("UI/panel")!;
            if (applies)
            {
                Assert.Equal(new Vector4(4, 5, 6, 7), s.Border);
                Assert.Equal(32, s.PixelsPerUnit);
                Assert.Equal(new Vector2(0.5f, 0), s.Pivot);
                Assert.Empty(warnings);
            }
            else
            {
                Assert.Equal(Vector4.Zero, s.Border);
                Assert.Equal(100, s.PixelsPerUnit);
                Assert.Contains(warnings, w => w.Contains("panel.sprite.json"));
            }
        }
        finally { Log.Written -= onLog; }
    }

    [Theory]
    [InlineData("missing", true)]
    [InlineData("garbage", true)]
    [InlineData("truncated", false)]
    public void BadImageFilesGiveALoggedErrorNotACrash(string kind, bool expectNull)
    {
        // Declared before the sandbox and so disposed after it, which keeps it in force while the
        // host shuts down.
        using var expected = LogExpect.Errors("图片");
        using var box = new AssetSandbox();
        var good = PngCodec.Encode(8, 8, Checker(8, 8));
        // For "missing" neither line writes a file.
        if (kind == "garbage") box.Write("UI/bad.png", "not an image at all, honestly"u8.ToArray());
        // Cuts off the closing 12-byte IEND chunk and 18 bytes before it. The header at the front
        // stays whole, so the size can still be read.
        if (kind == "truncated") box.Write("UI/bad.png", good[..^30]);
        var sprite = Resources.Load<Sprite>("UI/bad");
        if (expectNull) Assert.Null(sprite);
        else
        {
            // The header reads, the data does not: the sprite draws as transparent.
            Assert.NotNull(sprite);
            Assert.All(sprite!.Pixels, b => Assert.Equal(0, b));
        }
        // Checked after Pixels has been read, because in the truncated case it is the decoding
        // that fails, not the load.
        Assert.Contains(box.Errors, e => e.Contains("UI/bad"));
    }

    [Fact]
    public void RegionsDrawFromTheirAtlasWithMappedUvs()
    {
        using var box = new AssetSandbox();
        var atlasPx = Checker(4, 4);
        var atlas = new Sprite("atlas", 4, 4, atlasPx);
        // Cells are numbered from 0 along the rows, so digit_3 is the bottom-right one.
        var sheet = SpriteAtlas.Grid(atlas, 2, 2, "digit_");
        var three = sheet.Get("digit_3")!;
        Assert.Equal((2, 2), (three.Width, three.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), three.UvMin);
        Assert.Equal(Vector2.One, three.UvMax);
        // Bottom-right cell: rows 2..3, columns 2..3 of the atlas.
        Assert.Equal(atlasPx.AsSpan((2 * 4 + 2) * 4, 8).ToArray(), three.Pixels.AsSpan(0, 8).ToArray());
        // This region would reach 5 on both axes of a 4 by 4 atlas.
        Assert.Throws<ArgumentException>(() => new Sprite("off", atlas, new Rect(3, 3, 2, 2)));
        // A region shows its atlas's pixels, so it refuses to take its own.
        Assert.Throws<InvalidOperationException>(() => three.SetPixels(2, 2, new byte[16]));

        var list = new DrawList();
        list.AddQuad(three, Vector2.Zero, new Vector2(10, 0), new Vector2(10, 10), new Vector2(0, 10), Color.White);
        list.AddTriangles(sheet.Get("digit_0"), new[]
        {
            new DrawVertex(Vector2.Zero, Vector2.Zero, Color.White), new DrawVertex(Vector2.One, Vector2.One, Color.White),
            new DrawVertex(Vector2.UnitX, Vector2.UnitX, Color.White),
        });
        var cmd = Assert.Single(list.Commands); // both from the same texture: one batch
        Assert.Same(atlas, cmd.Texture);
        // The quad fills vertices 0 to 5, two triangles. Its first corner has UV (0, 0), which
        // maps to the region's UvMin, and vertex 2, the opposite corner, maps to UvMax.
        Assert.Equal(new Vector2(0.5f, 0.5f), cmd.Vertices[0].UV);
        Assert.Equal(Vector2.One, cmd.Vertices[2].UV);
        // The triangle starts at vertex 6, so 7 is its second vertex. Its UV (1, 1) maps to the
        // far corner of digit_0, the middle of the atlas.
        Assert.Equal(new Vector2(0.5f, 0.5f), cmd.Vertices[7].UV);
    }

    [Fact]
    public void ReusedDrawListCommandsKeepNothingOfTheLastFrame()
    {
        var list = new DrawList();
        var tex = new Sprite("t", 1, 1, new byte[4]);
        void Quad(Sprite? s) => list.AddQuad(s, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Color.White);
        // The first frame sets what could leak into the next: a clip, bold rotated text and a
        // texture. It makes three commands: the text, the textured quad and the plain quad.
        list.PushClip(new Rect(0, 0, 5, 5));
        list.AddText("旧", 12, Vector2.Zero, Color.White, 30, bold: true);
        Quad(tex);
        list.PopClip();
        Quad(null);
        // Copies the references, since Clear empties the list while the command objects live on
        // for reuse.
        var old = list.Commands.ToList();

        list.Clear();
        // Drawn in the opposite order from the first frame, so the quad lands in the old text
        // command and the text in the old textured quad. Any field not reset would show.
        Quad(null);
        list.AddText("新", 10, Vector2.One, Color.Red);
        Assert.Equal(2, list.Commands.Count);
        var (quad, text) = (list.Commands[0], list.Commands[1]);
        Assert.Same(old[0], quad); // the same objects, refilled
        Assert.Equal((DrawKind.Triangles, null, null, 6, ""), (quad.Kind, quad.Texture, quad.Clip, quad.Vertices.Count, quad.Text));
        Assert.Equal((DrawKind.Text, "新", 10f, false, 0f, (Rect?)null, 0), (text.Kind, text.Text, text.FontSize, text.Bold, text.TextRotation, text.Clip, text.Vertices.Count));
    }

    [Fact]
    public void PackedAtlasKeepsEachSpritesPixelsAndSettings()
    {
        var a = SpriteFactory.Star(24, Color.White);
        var b = SpriteFactory.Panel(6, Color.White);
        // A single pixel with four different bytes, the smallest sprite to pack beside the larger
        // star and panel.
        var c = new Sprite("tiny", 1, 1, new byte[] { 1, 2, 3, 4 });
        var atlas = SpriteAtlas.Pack("packed", new[] { a, b, c });
        foreach (var s in new[] { a, b, c })
        {
            var r = atlas.Get(s.Name)!;
            Assert.Equal(s.Pixels, r.Pixels);
            Assert.Equal(s.Border, r.Border);
            Assert.Same(atlas.Texture, r.Texture);
        }
        // Compares each pair once, three pairs for three sprites. Overlapping regions would let
        // one sprite overwrite another's pixels.
        var rects = atlas.Sprites.Values.Select(s => s.Region).ToList();
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"{rects[i]} overlaps {rects[j]}");
    }

    [Fact]
    public void SpriteRendererPlacesCornersByPivotSizeAndFlip()
    {
        using var box = new AssetSandbox();
        var go = new GameObject("unit");
        go.Transform.Position = new Vector3(1, 1, 0);
        var r = go.AddComponent<SpriteRenderer>();
        // At the default 100 pixels per unit this is 2 by 1 units. The pivot is the middle of the
        // bottom edge, so at (1, 1) it covers x from 0 to 2 and y from 1 to 2. Corners are listed
        // from top left, clockwise.
        r.Sprite = new Sprite("s", 200, 100, new byte[200 * 100 * 4]) { Pivot = new Vector2(0.5f, 0) };
        var c = r.WorldCorners();
        Assert.Equal(new[] { new Vector2(0, 2), new Vector2(2, 2), new Vector2(2, 1), new Vector2(0, 1) }, c);
        r.FlipX = true;
        // An explicit size replaces the one taken from the pixels: 1 unit wide around x = 1 is 0.5
        // to 1.5, and the flip swaps those ends.
        r.Size = new Vector2(1, 1);
        c = r.WorldCorners();
        Assert.Equal(new Vector2(1.5f, 2), c[0]); // the texture's left edge now on the right
        Assert.Equal(new Vector2(0.5f, 2), c[1]);

        FrameBuilder.View = new FixedView { Matrix = View };
        var list = new DrawList();
        FrameBuilder.Build(list, 400, 600);
        var cmd = Assert.Single(list.Commands);
        // World corner (1.5, 2) goes to x = 200 + 150 and y = 300 - 200. It keeps UV (0, 0), so
        // the flip moves positions and leaves UVs alone.
        Assert.Equal(new Vector2(350, 100), cmd.Vertices[0].Position);
        Assert.Equal(Vector2.Zero, cmd.Vertices[0].UV);
    }

    [Fact]
    public void LineRendererBuildsSegmentsAndARoundJoinOutside()
    {
        using var box = new AssetSandbox();
        var line = new GameObject("road").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 1) });
        line.Width = 0.2f;
        line.RoundCaps = false;
        var tris = line.BuildTriangles(Matrix3x2.Identity);
        // Two quads and a 90-degree join of five wedges; the repeated point adds nothing.
        Assert.Equal((2 * 2 + 5) * 3, tris.Count);
        // The first six vertices are the first segment's quad. Without the two repeated corners,
        // four points remain, half the width (0.1) to either side of the line.
        var first = tris.Take(6).Select(v => v.Position).Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        Assert.Equal(new[] { new Vector2(0, -0.1f), new Vector2(0, 0.1f), new Vector2(1, -0.1f), new Vector2(1, 0.1f) }, first);
        // The join fills the outer corner, the far side of the left turn.
        var join = tris.Skip(12).Select(v => v.Position).ToList();
        // Join vertices start at 12, after two quads of six vertices. They stay within half the
        // width of the corner, with a little room for rounding.
        Assert.All(join, p => Assert.True(Vector2.Distance(p, new Vector2(1, 0)) <= 0.1001f));
        Assert.Contains(join, p => Vector2.Distance(p, new Vector2(1.1f, 0)) < 1e-4f);
        Assert.DoesNotContain(join, p => p.X < 0.999f);

        line.RoundCaps = true;
        // Each cap is a half circle of ten wedges, twice the five of the quarter-circle join.
        Assert.Equal((2 * 2 + 5 + 10 + 10) * 3, line.BuildTriangles(Matrix3x2.Identity).Count);
        // A single point has no direction and no length, so nothing is drawn even with round caps
        // on.
        line.SetPositions(new[] { Vector2.Zero });
        Assert.Empty(line.BuildTriangles(Matrix3x2.Identity));
    }

    [Fact]
    public void ArrowHeadEndsTheLineAtItsBase()
    {
        using var box = new AssetSandbox();
        var line = new GameObject("drag").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector2(0, 0), new Vector2(2, 0) });
        line.Width = 0.2f; line.RoundCaps = false;
        line.ArrowHeadLength = 0.5f; line.ArrowHeadWidth = 0.6f;
        var tris = line.BuildTriangles(Matrix3x2.Identity);
        // One triangle for the head, which comes first in the list, and two for the shaft.
        Assert.Equal(3 * 3, tris.Count);
        var head = tris.Take(3).Select(v => v.Position).ToList();
        Assert.Contains(new Vector2(2, 0), head);
        Assert.Contains(head, p => Vector2.Distance(p, new Vector2(1.5f, 0.3f)) < 1e-4f);
        // The shaft stops at 2 - 0.5 = 1.5, the base of the head, so its square end does not stick
        // out beside the tip.
        Assert.Equal(1.5f, tris.Skip(3).Max(v => v.Position.X), 4);
        // Shorter than its head: only the head shows.
        line.SetPositions(new[] { new Vector2(0, 0), new Vector2(0.3f, 0) });
        Assert.Equal(3, line.BuildTriangles(Matrix3x2.Identity).Count);
    }

    /// <summary>
    /// The first pattern cuts its last dash, 0.9 to 1.1, at the path's end. A phase of 0.1 starts
    /// inside the first dash, so only 0.1 of it is left. No gap, or a dash longer than the path,
    /// gives one unbroken dash.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1f, 0f, "0-0.2 0.3-0.5 0.6-0.8 0.9-1")]
    [InlineData(0.2f, 0.1f, 0.1f, "0-0.1 0.2-0.4 0.5-0.7 0.8-1")]
    [InlineData(0.5f, 0f, 0f, "0-1")]
    [InlineData(2f, 1f, 0f, "0-1")]
    public void DashesFollowThePattern(float dash, float gap, float phase, string expected)
    {
        // An L-shaped path of length 1 (0.6 right then 0.4 up) to check dashes carry round corners.
        var path = new[] { new Vector2(0, 0), new Vector2(0.6f, 0), new Vector2(0.6f, 0.4f) };
        // Turns a point back into its distance along the path: (0.6, 0.1) is past the corner, so
        // it is at 0.7.
        float Along(Vector2 p) => p.Y > 1e-5f ? 0.6f + p.Y : p.X;
        var got = PolylineMesh.Dashes(path, dash, gap, phase)
            .Select(d => $"{Along(d[0]):0.##}-{Along(d[^1]):0.##}");
        Assert.Equal(expected, string.Join(" ", got));
    }

    [Fact]
    public void ShapeRendererFillsConcavePolygonsExactly()
    {
        using var box = new AssetSandbox();
        var shape = new GameObject("zone").AddComponent<ShapeRenderer>();
        shape.Kind = ShapeKind.Polygon;
        // An L of area 3, given clockwise.
        shape.Points.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 2), new Vector2(1, 2), new Vector2(1, 1), new Vector2(2, 1), new Vector2(2, 0) });
        // Adds up the triangles' absolute areas, so winding does not matter but overlaps count
        // twice. A fill that overlapped itself or spilled into the notch would come out above 3.
        static float Area(List<DrawVertex> v)
        {
            float sum = 0;
            for (int i = 0; i < v.Count; i += 3)
            {
                var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
                sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
            return sum;
        }
        var tris = shape.BuildTriangles(Matrix3x2.Identity);
        // A simple polygon of six corners splits into 6 - 2 = 4 triangles.
        Assert.Equal(4 * 3, tris.Count);
        Assert.Equal(3f, Area(tris), 4);

        shape.Kind = ShapeKind.Circle;
        shape.Radius = 1;
        // With 256 segments the polygon's area is about 3.1413, close enough to pi for two
        // decimals.
        shape.Segments = 256;
        Assert.Equal(MathF.PI, Area(shape.BuildTriangles(Matrix3x2.Identity)), 2);

        shape.Kind = ShapeKind.Rectangle;
        shape.Size = new Vector2(2, 1);
        shape.Filled = false;
        shape.OutlineWidth = 0.1f;
        // The expected area is the perimeter 6 times the width 0.1, plus four quarter-circle joins
        // that make one circle of radius 0.05. The sides overlap inside the corners, and Area
        // counts that twice, as the formula does.
        var ring = shape.BuildTriangles(Matrix3x2.Identity);
        // A closed outline: four sides and four corner joins.
        Assert.Equal(2 * 0.1f * 3 + MathF.PI * 0.05f * 0.05f, Area(ring), 2);
    }

    [Fact]
    public void ParticleCountsFollowRateLifetimeAndBursts()
    {
        using var box = new AssetSandbox();
        var go = new GameObject("fx");
        var fx = go.AddComponent<ParticleEmitter>();
        fx.SetSeed(3);
        fx.Rate = 10;
        // Equal bounds give each particle a life of exactly one second, which makes the counts
        // below predictable.
        fx.LifetimeMin = fx.LifetimeMax = 1;
        fx.MaxParticles = 40;
        box.Host.Step(); // start frame
        box.Host.Run(0.5);
        // 10 per second for half a second.
        Assert.Equal(5, fx.ParticleCount);
        box.Host.Run(1.5);
        // Some 20 have been emitted by now, and those older than a second are gone. Whether 9 or
        // 10 remain depends on which side of a frame the oldest one falls.
        Assert.InRange(fx.ParticleCount, 9, 10); // steady: one second's worth
        fx.Burst(100);
        // The burst asks for 100 but stops at MaxParticles.
        Assert.Equal(40, fx.ParticleCount);

        Time.TimeScale = 0;
        box.Host.Run(2);
        Assert.Equal(40, fx.ParticleCount); // frozen with the game
        // Lets particles age while TimeScale is still 0. With emission stopped, 1.1 seconds
        // outlasts the one-second lifetime and the count reaches zero.
        fx.UseUnscaledTime = true;
        fx.Stop();
        box.Host.Run(1.1);
        Assert.Equal(0, fx.ParticleCount);

        // A one-shot puff: half a second of emission, then the object goes when its last particle does.
        Time.TimeScale = 1;
        var puff = new GameObject("puff").AddComponent<ParticleEmitter>();
        puff.Rate = 20; puff.Duration = 0.5f; puff.DestroyWhenDone = true;
        puff.LifetimeMin = puff.LifetimeMax = 0.25f;
        box.Host.Run(0.5);
        Assert.False(puff.IsEmitting);
        // Emission ended at 0.5 and the last particle lives 0.25 more, so by 1.0 the object has
        // had time to destroy itself.
        box.Host.Run(0.5);
        Assert.True(puff.GameObject.IsDestroyed);
    }

    [Fact]
    public void ParticlesMoveUnderGravityAndDrawAsQuads()
    {
        using var box = new AssetSandbox();
        var fx = new GameObject("fx").AddComponent<ParticleEmitter>();
        // Keeps the emitter from adding particles of its own, so the list holds the single burst
        // particle and its six vertices.
        fx.PlayOnEnable = false;
        fx.Spread = 0; fx.Direction = 0; fx.SpeedMin = fx.SpeedMax = 1;
        fx.Gravity = new Vector2(0, -10);
        fx.LifetimeMin = fx.LifetimeMax = 5;
        fx.Burst(1);
        // One step of half a second. Several smaller steps would give another height, because the
        // integration depends on step size.
        fx.Simulate(0.5f);
        FrameBuilder.View = new FixedView { Matrix = View };
        var list = new DrawList();
        FrameBuilder.Build(list, 400, 600);
        var cmd = Assert.Single(list.Commands);
        Assert.Equal(6, cmd.Vertices.Count);
        // The two triangles share a pair of opposite corners. Counting both of them twice keeps
        // the average at the quad's centre.
        var centre = cmd.Vertices.Take(6).Aggregate(Vector2.Zero, (s, v) => s + v.Position) / 6;
        // x = 0.5; y = -10 * 0.5 * 0.5 (semi-implicit Euler in one step): screen (250, 550).
        Assert.Equal(250, centre.X, 1);
        Assert.Equal(550, centre.Y, 1);
    }

    [Fact]
    public void RoundedRectHasGradientBorderAndMatchingNineSlice()
    {
        var top = Color.FromBytes(255, 200, 100);
        var bottom = Color.FromBytes(100, 50, 0);
        var s = SpriteFactory.RoundedRect(64, 32, 10, top, bottom, Color.Black, 2);
        // One pixel more than the radius 10 plus the border 2, so the corners lie wholly outside
        // the stretched middle.
        Assert.Equal(new Vector4(13), s.Border);
        // The same arguments return the same sprite object, not an equal copy.
        Assert.Same(s, SpriteFactory.RoundedRect(64, 32, 10, top, bottom, Color.Black, 2));
        // Reads one channel of one pixel, with row 0 at the top; channel 3 is alpha.
        byte Px(int x, int y, int ch) => s.Pixels[(y * 64 + x) * 4 + ch];
        Assert.Equal(0, Px(0, 0, 3));           // rounded corner is clear
        Assert.Equal(255, Px(32, 16, 3));       // inside is solid
        Assert.True(Px(32, 4, 0) > Px(32, 28, 0)); // lighter at the top
        Assert.True(Px(32, 0, 0) < 40);         // border on the edge
        Assert.True(Px(32, 0, 3) is > 60 and < 255 || Px(32, 1, 3) == 255); // edge pixel covered smoothly
        var soft = SpriteFactory.SoftDot(16);
        // Pixel (8, 8) is next to the centre of the 16 by 16 dot and nearly opaque, while the
        // alpha of the corner pixel is 0.
        Assert.True(soft.Pixels[(8 * 16 + 8) * 4 + 3] > 200);
        Assert.Equal(0, soft.Pixels[3]);
    }
}
