/*
 * Checks that FrameBuilder draws by sorting order, with ties broken by place in the hierarchy,
 * while objects move, toggle and die between frames. Mark and Sheet draw nothing: their Collect
 * overrides append their names to the static Drawn list, which Draw clears, fills by building one
 * frame and copies out. One test follows a fixed series of changes with known results; the other
 * applies seeded random changes and compares each frame with lists computed from scratch. Both
 * create a HeadlessHost and set FrameBuilder.View before the first Draw.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The frame builder keeps its renderer lists between frames: the order must still be the hierarchy's.</summary>
public class DrawOrderTests
{
    static readonly List<string> Drawn = new();

    sealed class Mark : WorldRenderer
    {
        public override void Collect(DrawList list, Matrix3x2 worldToScreen) => Drawn.Add(Name);
    }

    sealed class Sheet : CanvasBase
    {
        public override void Collect(DrawList list, int w, int h) => Drawn.Add(Name);
    }

    sealed class View : IWorldView
    {
        public Color Background => Color.Black;
        public Matrix3x2 WorldToScreen(int w, int h) => Matrix3x2.Identity;
    }

    static List<string> Draw()
    {
        Drawn.Clear();
        FrameBuilder.Build(new DrawList(), 100, 100);
        // A copy, because the next call clears the shared list.
        return Drawn.ToList();
    }

    static Mark Add(string name, Transform? parent, int order = 0)
    {
        var m = new GameObject(name, parent).AddComponent<Mark>();
        m.SortingOrder = order;
        return m;
    }

    [Fact]
    public void Equal_orders_draw_in_hierarchy_order_after_reparenting_and_re_enabling()
    {
        using var host = new HeadlessHost();
        FrameBuilder.View = new View();
        var left = new GameObject("left").Transform;
        var right = new GameObject("right").Transform;
        var a = Add("a", left);
        var b = Add("b", left);
        var c = Add("c", right);
        Add("under", right, order: -1);
        Assert.Equal(new[] { "under", "a", "b", "c" }, Draw());

        // Enabled again last, still drawn where it stands in the hierarchy.
        a.Enabled = false;
        Assert.Equal(new[] { "under", "b", "c" }, Draw());
        a.Enabled = true;
        Assert.Equal(new[] { "under", "a", "b", "c" }, Draw());
        left.GameObject.SetActive(false);
        left.GameObject.SetActive(true);
        Assert.Equal(new[] { "under", "a", "b", "c" }, Draw());

        c.Transform.SetParent(left);
        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "under", "c", "a", "b" }, Draw());
        // Now right holds under and b, left holds c and a, and right comes first, which gives b,
        // c, a among the zero orders.
        right.SetAsFirstSibling(); // a root moved: "under" stays first by its order anyway
        b.Transform.SetParent(right);
        Assert.Equal(new[] { "under", "b", "c", "a" }, Draw());

        // Orders are now a = -2, under = -1, b = 0, so sorting order overrides the hierarchy,
        // where a stands last.
        a.SortingOrder = -2;
        GameObject.DestroyImmediate(c.GameObject);
        Assert.Equal(new[] { "a", "under", "b" }, Draw());

        // A steady frame walks nothing.
        int walks = FrameBuilder.Walks;
        Draw();
        Draw();
        Assert.Equal(walks, FrameBuilder.Walks);
    }

    // The reference: a fresh walk of the whole hierarchy each frame, stably sorted, as frames were built before.
    static List<string> Reference()
    {
        var world = GameObject.FindObjectsOfType<WorldRenderer>().Where(r => r.IsActiveAndEnabled)
            .Select((r, i) => (r, i)).OrderBy(p => p.r.SortingOrder).ThenBy(p => p.i).Select(p => p.r.Name);
        // Looks for Sheet and not Canvas, because Sheet is the canvas type here that records its
        // name in Drawn.
        var canvases = GameObject.FindObjectsOfType<Sheet>().Where(c => c.IsActiveAndEnabled)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c.Name);
        // Canvases follow the world renderers whatever their orders: a Sheet of order 0 still
        // comes after a Mark of order 2.
        return world.Concat(canvases).ToList();
    }

    /// <summary>
    /// Both keys descend, so among equal orders the later one in the hierarchy is on top. Canvases
    /// A, B, C in hierarchy order with orders 0, 0, 1 give C, B, A.
    /// </summary>
    static List<string> TopFirstReference() => GameObject.FindObjectsOfType<Canvas>().Where(c => c.IsActiveAndEnabled && c.IsRootCanvas)
        .Select((c, i) => (c, i)).OrderByDescending(p => p.c.SortingOrder).ThenByDescending(p => p.i).Select(p => p.c.Name).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Any_sequence_of_changes_draws_as_a_fresh_walk_would(int seed)
    {
        using var host = new HeadlessHost();
        FrameBuilder.View = new View();
        var rng = new SeededRandom(seed);
        var objects = new List<GameObject>();
        var behaviours = new List<Behaviour>();
        for (int step = 0; step < 400; step++)
        {
            var live = objects.Where(o => !o.IsDestroyed).ToList();
            // Null when nothing is live. The case guards below then fail and the step changes
            // nothing, but both comparisons still run.
            GameObject? Pick() => live.Count == 0 ? null : live[rng.Next(live.Count)];
            var alive = behaviours.Where(x => !x.IsDestroyed).ToList();
            switch (rng.Next(9))
            {
                case 0 or 1:
                    // A root about one time in three, and also while no object exists yet.
                    var parentOf = rng.Next(3) == 0 ? null : Pick()?.Transform;
                    // Of the six kinds, 0 is a Canvas, 1 a Sheet and the other four are Marks.
                    int kind = rng.Next(6);
                    var go = kind == 0 ? GameObject.CreateUI("o" + step, parentOf) : new GameObject("o" + step, parentOf);
                    objects.Add(go);
                    behaviours.Add(kind == 0 ? go.AddComponent<Canvas>() : kind == 1 ? go.AddComponent<Sheet>() : go.AddComponent<Mark>());
                    break;
                case 2 when alive.Count > 0:
                    var x = alive[rng.Next(alive.Count)];
                    x.Enabled = !x.Enabled;
                    break;
                case 3 when Pick() is { } o:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 4 when Pick() is { } child:
                    var parent = Pick();
                    // An object put under its own descendant would form a loop, so that pick, like
                    // an empty one or the child itself, makes the child a root instead.
                    if (parent == null || parent == child || parent.Transform.IsChildOf(child.Transform)) child.Transform.SetParent(null);
                    else child.Transform.SetParent(parent.Transform);
                    break;
                case 5 when Pick() is { } o:
                    o.Transform.SetSiblingIndex(rng.Next(4));
                    break;
                case 6 when alive.Count > 0:
                    switch (alive[rng.Next(alive.Count)])
                    {
                        // Three possible orders for many objects make ties frequent, and ties are
                        // where hierarchy order shows.
                        case Mark m: m.SortingOrder = rng.Next(3); break;
                        case CanvasBase s: s.SortingOrder = rng.Next(3); break;
                    }
                    break;
                case 7 when Pick() is { } o && rng.Next(3) == 0:
                    GameObject.DestroyImmediate(o);
                    break;
                case 8:
                    host.Step(); // deferred destruction and the loop's own bookkeeping
                    // Requested after the step, so the deferred destruction is still pending while
                    // this round's comparisons run.
                    if (Pick() is { } d && rng.Next(4) == 0) GameObject.Destroy(d);
                    break;
            }
            // Pointer hits may come before the next frame is built.
            Assert.Equal(TopFirstReference(), Canvas.RootCanvasesTopFirst().Select(c => c.Name).ToList());
            Assert.Equal(Reference(), Draw());
        }
    }
}
