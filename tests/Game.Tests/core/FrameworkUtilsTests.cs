/*
 * Covers three unrelated helpers: framing an object's colliders as a canvas rectangle, reading and
 * writing streaming assets, and hero levels as text and values. The cast test replaces physics and
 * camera with Box and HalfCanvas, so the expected rectangle can be worked out by hand. The asset
 * test shares the static StreamingAssetsTool and resets it before and after use. The hero level
 * tests need no engine.
 */
using UI.Hero;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Data;
using Plugins.ConsumerFramework.Scripts.Utils;

namespace Game.Tests.Core;

public class FrameworkUtilsTests
{
    [Fact]
    public void EnclosingRectOfPoints()
    {
        // A single point gives a rectangle of zero size at that point, not an error.
        var one = CastObjOnCanvas.GetEnclosingRect(new[] { new Vector2(2, 3) });
        Assert.Equal(new Engine.Rect(2, 3, 0, 0), one);
        // The smallest corner is (-2, -1) and the largest (4, 5), so width and height are both 6.
        var many = CastObjOnCanvas.GetEnclosingRect(new[] { new Vector2(4, -1), new Vector2(-2, 5), new Vector2(1, 1) });
        Assert.Equal(new Engine.Rect(-2, -1, 6, 6), many);
    }

    sealed class Box : Behaviour, IColliderBounds
    {
        public Bounds Box3 = new(Vector3.Zero, Vector3.One);
        public Bounds WorldBounds => Box3;
    }

    // Projects world x, y straight to the screen and halves it onto the canvas.
    sealed class HalfCanvas : ICanvasProjection
    {
        public bool IsScreenOverlay => true;
        public Vector2 WorldToScreen(Vector3 world) => new(world.X, world.Y);
        public Vector2 ScreenToCanvas(Vector2 screen) => screen / 2;
    }

    [Fact]
    public void CastFramesTheActiveCollidersOnTheCanvas()
    {
        using var host = new HeadlessHost(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N")));
        var root = new GameObject("target");
        // Bounds takes centre and size, so this box covers 0 to 2 on x and y. The child below
        // covers 4 to 6 on x; together they span 6 by 2, halved by the canvas to 3 by 1.
        root.AddComponent<Box>().Box3 = new Bounds(new Vector3(1, 1, 0), new Vector3(2, 2, 2));
        var child = new GameObject("part");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Box>().Box3 = new Bounds(new Vector3(5, 1, 0), new Vector3(2, 2, 2));
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent<Box>().Box3 = new Bounds(new Vector3(50, 50, 0), Vector3.One);
        // Inactive colliders are left out. Counted in, this box at 50 would stretch the rectangle
        // far beyond 3 by 1.
        hidden.SetActive(false);
        Assert.Equal(new Engine.Rect(0, 0, 3, 1), CastObjOnCanvas.Cast(new HalfCanvas(), root));
        var bare = new GameObject("bare");
        // An object without colliders gives empty bounds instead of throwing.
        Assert.Equal(Vector3.Zero, CastObjOnCanvas.GetBounds(bare).Size);
    }

    [Fact]
    public void StreamingAssetsReadAndTool()
    {
        using var expected = LogExpect.Errors("读取错误");
        using var f = new Data.TableFixture();
        StreamingAssetsTool.ResetForTests();
        Assert.False(StreamingAssetsTool.IsExists(""));
        Assert.True(StreamingAssetsTool.Write("sub/a.txt", "表格"));
        Assert.True(StreamingAssetsTool.IsExists("sub/a.txt"));
        using (var r = StreamingAssetsReader.Read("sub/a.txt")!) Assert.Equal("表格", r.ReadToEnd());
        var errors = new List<string>();
        // A local function, so the same delegate can be subscribed and then removed in the finally
        // block.
        void Capture(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += Capture;
        try { Assert.Null(StreamingAssetsReader.ReadRaw("none.bin")); }
        finally { Log.Written -= Capture; StreamingAssetsTool.ResetForTests(); }
        Assert.Contains(errors, l => l.StartsWith("读取错误. 文件路径:") && l.Contains("none.bin"));
    }

    /// <summary>
    /// Null and empty text read as 0,0. A lone number is the grade, and the level is then 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("", 0, 0)]
    [InlineData("3", 3, 1)]
    [InlineData("2,7", 2, 7)]
    public void HeroLevelText(string? text, int grade, int level)
    {
        var v = HeroLevel.FromString(text);
        Assert.Equal((grade, level), (v.Grade, v.Level));
        // ToString must write a form that FromString reads back to an equal value.
        Assert.Equal(v, HeroLevel.FromString(v.ToString()));
    }

    [Fact]
    public void HeroLevelSharesZeroAndOne()
    {
        Assert.Same(HeroLevel.Zero, HeroLevel.Create(0, 0));
        // Next from zero gives the shared One, grade 1 and level 1. From there NextLevel gives 1,2
        // and NextGrade gives 2,1.
        Assert.Same(HeroLevel.One, HeroLevel.Zero.Next());
        Assert.Equal(HeroLevel.Create(1, 2), HeroLevel.One.NextLevel());
        Assert.Equal(HeroLevel.Create(2, 1), HeroLevel.One.NextGrade());
        Assert.Equal(HeroLevel.Create(0, 4), HeroLevel.OnlyLevel(4));
    }
}
