/*
 * Tests the 3D node tree, the trigger volumes and their spatial queries, a keyed pool and the clip
 * animator. Nodes carry position, yaw, scale, layer and activity down the tree; a VolumeSpace
 * reads them in Step, which updates what each trigger touches and tells its listeners, and overlap
 * and ray queries then search the same volumes. The larger tests make seeded random scenes and
 * compare the space with a direct shape-against-shape calculation. Node versions, layer pairs and
 * lane settings are static, so tests reset or restore what they change.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Pooling;
using Engine.Core;
using Engine.Spatial;

namespace Engine.Tests;

public class SpatialTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so static state is reset both before and
    /// after each one.
    /// </summary>
    public SpatialTests() => StaticState.ResetAll();
    public void Dispose() => StaticState.ResetAll();

    /// <summary>
    /// Yaw 90 carries +z onto +x, as the first row shows. In the second, scale comes before the
    /// parent's offset: 5 + 1 × 2 = 7 on x and z, 1 + 1 = 2 on y. In the third, half a turn makes
    /// (1, 0, 0) into (-1, 0, 0), so x is -3 - 1 = -4.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3, Vector3> Placements => new()
    {
        // parent position, parent yaw, parent scale, child local, child world
        { Vector3.Zero, 90, Vector3.One, new Vector3(0, 0, 1), new Vector3(1, 0, 0) },
        { new Vector3(5, 1, 5), 0, new Vector3(2, 1, 2), new Vector3(1, 1, 1), new Vector3(7, 2, 7) },
        { new Vector3(-3, 0, 2), 180, Vector3.One, new Vector3(1, 0, 0), new Vector3(-4, 0, 2) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Points_convert_between_local_and_world_on_the_x_z_plane(Vector3 at, float yaw, Vector3 scale, Vector3 local, Vector3 world)
    {
        var parent = new Node3D("p") { LocalPosition = at, LocalYaw = yaw, LocalScale = scale };
        var child = new Node3D("c", parent) { LocalPosition = local };
        AssertNear(world, child.Position);
        AssertNear(world, parent.TransformPoint(local));
        AssertNear(local, parent.InverseTransformPoint(world));
        // Writing the world position must work back through the parent's turn and scale to a local
        // one, or the read on the next line would differ.
        child.Position = world + Vector3.UnitY;
        AssertNear(world + Vector3.UnitY, child.Position);
        child.SetParent(null, worldPositionStays: true);
        AssertNear(world + Vector3.UnitY, child.Position);
        // The child had no yaw of its own, so after it leaves its parent the world yaw it keeps is
        // exactly the parent's.
        Assert.Equal(yaw, child.Yaw, 3);
    }

    [Fact]
    public void A_read_placement_follows_later_moves_of_the_node_its_ancestors_and_its_parent()
    {
        var root = new Node3D("root");
        var mid = new Node3D("mid", root) { LocalPosition = new Vector3(1, 0, 0) };
        var leaf = new Node3D("leaf", mid) { LocalPosition = new Vector3(0, 0, 1) };
        var other = new Node3D("other") { LocalPosition = new Vector3(0, 5, 0) };
        // Each step builds on the ones before. With the root at x = 10 and mid turned by 90, the
        // leaf's (0, 0, 1) points along +x: 10 + 1 + 1 = 12. Root scale 2 gives 10 + 2 × 2 = 14,
        // and the longer leaf offset 10 + 2 × 3 = 16. SetParent without the stay flag keeps local
        // values, so under other, which is unscaled, it is (1 + 2, 5, 0).
        var steps = new (Action move, Vector3 world)[]
        {
            (() => { }, new Vector3(1, 0, 1)),
            (() => root.LocalPosition = new Vector3(10, 0, 0), new Vector3(11, 0, 1)),
            (() => mid.LocalYaw = 90, new Vector3(12, 0, 0)),
            (() => root.LocalScale = new Vector3(2, 1, 2), new Vector3(14, 0, 0)),
            (() => leaf.LocalPosition = new Vector3(0, 0, 2), new Vector3(16, 0, 0)),
            (() => mid.SetParent(other), new Vector3(3, 5, 0)),
        };
        // The position and the inverse are read after every step, so a value kept from one read
        // would show up as wrong in the next.
        foreach (var (move, world) in steps)
        {
            move();
            AssertNear(world, leaf.Position);
            AssertNear(Vector3.Zero, leaf.InverseTransformPoint(world));
        }
    }

    [Fact]
    public void A_volume_on_its_parents_origin_follows_the_moves_turns_scales_and_new_parents_above_it()
    {
        // The sync keeps a node's world yaw, scale and root between steps and reads its origin from its parent's:
        // each change above must reach the volumes below.
        var space = new VolumeSpace(4);
        var root = new Node3D("root");
        var mid = new Node3D("mid", root) { LocalPosition = new Vector3(1, 0, 0) };
        var leaf = new Node3D("leaf", mid);
        // The ball and the bar sit on layers 0 and 1, so a query can pick either one although they
        // share an origin. The bar is long on x and thin on z, which makes its turn visible.
        var ball = new TriggerVolume(leaf, VolumeShape.Sphere) { Radius = 0.5f };
        var bar = new TriggerVolume(new Node3D("bar", leaf) { Layer = 1 }, VolumeShape.Box) { Size = new Vector3(4, 1, 0.2f) };
        var other = new Node3D("other") { LocalPosition = new Vector3(0, 0, 30) };
        // With a radius of 100 the sensor reaches the ball at every step, so contact can end only
        // through the rule that volumes under one root do not trigger each other.
        var sensor = new TriggerVolume(new Node3D("sensor", other) { Layer = 2 }, VolumeShape.Sphere, isTrigger: true) { Radius = 100 };
        foreach (var v in new[] { ball, bar, sensor }) space.Add(v);
        var buf = new TriggerVolume[8];
        // A probe of radius 0.01 works almost as a point test, and the count of exactly 1 also
        // fails if a volume is reported twice.
        bool Finds(Vector3 at, int layer) => space.OverlapSphere(at, 0.01f, buf, 1 << layer) == 1;
        // The leaf stays on mid's origin, so turning mid moves nothing but swings the bar from x
        // to z. Scaling the root by 2 puts mid at 10 + 2 × 1 = 12 and doubles the shapes. Under
        // other, mid keeps its local (1, 0, 0) and its turn but loses the scale, giving (1, 0,
        // 30).
        var steps = new (string what, Action change, Vector3 at, float scale, Vector3 along, bool sensed)[]
        {
            ("as built", () => { }, new Vector3(1, 0, 0), 1, Vector3.UnitX, true),
            ("root moved", () => root.LocalPosition = new Vector3(10, 0, 0), new Vector3(11, 0, 0), 1, Vector3.UnitX, true),
            ("mid turned", () => mid.LocalYaw = 90, new Vector3(11, 0, 0), 1, Vector3.UnitZ, true),
            ("root scaled", () => root.LocalScale = new Vector3(2, 1, 2), new Vector3(12, 0, 0), 2, Vector3.UnitZ, true),
            // Under the sensor's root now: one body, so the sensor lets them go.
            ("mid under other", () => mid.SetParent(other), new Vector3(1, 0, 30), 1, Vector3.UnitZ, false),
            ("leaf a root", () => leaf.SetParent(null), Vector3.Zero, 1, Vector3.UnitX, true),
        };
        foreach (var (what, change, at, scale, along, sensed) in steps)
        {
            change();
            space.Step();
            // The ball's radius is 0.5 × scale, so 0.45 lies inside and 0.55 outside, even with
            // the probe's own radius added.
            Assert.True(Finds(at, 0) && Finds(at + new Vector3(0.45f * scale, 0, 0), 0), what);
            Assert.False(Finds(at + new Vector3(0.55f * scale, 0, 0), 0), what);
            // Swapping x and z gives the direction across the bar. At 1.9 × scale the point along
            // it is inside the half length of 2 × scale, and the point across is far beyond the
            // half thickness of 0.1 × scale.
            var across = new Vector3(along.Z, 0, along.X);
            Assert.True(Finds(at + along * 1.9f * scale, 1) && !Finds(at + across * 1.9f * scale, 1), what);
            Assert.Equal(sensed, sensor.Touching.Contains(ball));
        }
    }

    static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} ≠ {actual}");

    [Fact]
    public void Activity_in_the_hierarchy_follows_flags_parents_and_destruction_down_every_level()
    {
        // The flag is kept on each node, not worked out on every read: each change must reach the grandchildren.
        var root = new Node3D("root");
        var mid = new Node3D("mid", root);
        var leaf = new Node3D("leaf", mid);
        var other = new Node3D("other");
        bool[] Read() => [root.ActiveInHierarchy, mid.ActiveInHierarchy, leaf.ActiveInHierarchy];
        root.SetActive(false);
        Assert.Equal([false, false, false], Read());
        // Mid's own flag goes off while the root already hides it, so the root coming back must
        // light the root alone.
        mid.SetActive(false);
        root.SetActive(true);
        Assert.Equal([true, false, false], Read());
        mid.SetActive(true);
        Assert.Equal([true, true, true], Read());
        other.SetActive(false);
        // The move changes no flag on mid or leaf; they go dark because the new parent is
        // inactive, and light up again under the root.
        mid.SetParent(other);
        Assert.Equal([true, false, false], Read());
        mid.SetParent(root);
        leaf.SetActive(false);
        Assert.Equal([true, true, false], Read());
        leaf.SetActive(true);
        // A node added below an active chain must start active, without waiting for a later change
        // to reach it.
        new Node3D("late", leaf).SetActive(true);
        Assert.True(leaf.Children[0].ActiveInHierarchy);
        // Destroying mid takes the leaf with it, and a node built under the destroyed leaf
        // afterwards starts out inactive.
        mid.Destroy();
        Assert.Equal([true, false, false], Read());
        Assert.False(new Node3D("under a destroyed node", leaf).ActiveInHierarchy);
    }

    [Fact]
    public void The_state_log_names_each_changed_node_by_its_version_until_later_changes_take_its_place()
    {
        var parent = new Node3D("parent");
        var child = new Node3D("child", parent);
        var stranger = new Node3D("stranger");
        var names = new List<string>();
        // Collects the names logged for the versions a change used up, from the one after the old
        // version to the new one. A change that uses no version adds no name.
        void Change(Action change)
        {
            int from = Node3D.StateVersion;
            change();
            for (int v = from + 1; v <= Node3D.StateVersion; v++)
                names.Add(NodeStateLog.TryGet(v, out var n) ? n!.Name : "?");
        }
        Change(() => child.Layer = 3);
        Change(() => child.Layer = 3);
        // The parent first, then what follows it down.
        Change(() => parent.SetActive(false));
        // The child is already inactive through its parent, so neither its own flag nor its
        // destruction changes its state in the hierarchy. That is why the expected text ends after
        // three names.
        Change(() => child.SetActive(false));
        Change(child.Destroy);
        Assert.Equal("child parent child", string.Join(" ", names));
        // This is the version of the child's last entry. Size - 1 further changes leave it the
        // oldest one still held, and one more takes its place. Stranger has no children, so each
        // switch uses one version.
        int first = Node3D.StateVersion;
        for (int i = 0; i < NodeStateLog.Size - 1; i++) stranger.SetActive(!stranger.ActiveSelf);
        Assert.True(NodeStateLog.TryGet(first, out var kept) && kept == child);
        stranger.SetActive(!stranger.ActiveSelf);
        Assert.False(NodeStateLog.TryGet(first, out _));
        StaticState.ResetAll();
        Assert.False(NodeStateLog.TryGet(Node3D.StateVersion, out _));
    }

    [Fact]
    public void A_node_faces_its_yaw_and_cannot_hang_under_its_own_child()
    {
        var n = new Node3D("n") { LocalYaw = 90 };
        AssertNear(Vector3.UnitX, n.Forward);
        var child = new Node3D("c", n);
        // The refused call must leave the tree as it was: the lines below still need the child to
        // follow n when it is switched off and destroyed.
        Assert.Throws<InvalidOperationException>(() => n.SetParent(child));
        n.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        n.Destroy();
        Assert.True(child.IsDestroyed);
    }

    /// <summary>
    /// Writes entries as "+name" and exits as "-name" of the other volume, in the order they
    /// arrive, so tests can compare both content and order.
    /// </summary>
    sealed class Log : ITriggerVolumeListener
    {
        public readonly List<string> Lines = new();
        public void OnTriggerEnter(TriggerVolume t, TriggerVolume o) => Lines.Add("+" + o.Node.Name);
        public void OnTriggerExit(TriggerVolume t, TriggerVolume o) => Lines.Add("-" + o.Node.Name);
    }

    /// <summary>
    /// Each ball gets a root node of its own, so two of them never count as one body and are free
    /// to trigger each other.
    /// </summary>
    static TriggerVolume Ball(VolumeSpace space, string name, Vector3 at, float r = 0.5f, int layer = 0)
    {
        var v = new TriggerVolume(new Node3D(name) { LocalPosition = at, Layer = layer }, VolumeShape.Sphere) { Radius = r };
        space.Add(v);
        return v;
    }

    /// <summary>A trigger ball whose entries and exits go to <paramref name="log"/>.</summary>
    static TriggerVolume WatchedBall(VolumeSpace space, string name, Vector3 at, float r, out Log log, int layer = 0)
    {
        var t = Ball(space, name, at, r, layer);
        // The ball is already in the space when it becomes a trigger, so the next Step has to
        // notice the switch.
        t.IsTrigger = true;
        t.AddListener(log = new Log());
        return t;
    }

    [Fact]
    public void A_volume_two_cells_away_on_the_diagonal_enters_a_trigger_and_answers_a_query_once()
    {
        // Cells (-1, -1) and (1, 1) share a bucket of the cell table: a walk over both used to see its volumes twice.
        var space = new VolumeSpace(4);
        var trigger = WatchedBall(space, "t", Vector3.Zero, 6, out var log);
        // The distance is 4.2 × √2 ≈ 5.94, within the reach of 6 + 0.5, and 4.2 falls in cell 1 on
        // both axes when cells are 4 wide.
        Ball(space, "a", new Vector3(4.2f, 0, 4.2f));
        // A far volume leaves too many cells for the dense block: the table is walked.
        var far = Ball(space, "far", new Vector3(1e6f, 0, 0));
        foreach (bool dense in new[] { false, true })
        {
            space.Step();
            Assert.Equal(new[] { "+a" }, log.Lines);
            Assert.Single(trigger.Touching);
            Assert.Equal(2, space.OverlapSphere(Vector3.Zero, 7.5f, new TriggerVolume[8]));
            // Removing the far volume lets the second pass use the dense block. ResetContacts
            // forgets a without reporting an exit, so the same "+a" is expected again.
            if (!dense) { space.Remove(far); trigger.ResetContacts(); log.Lines.Clear(); }
        }
    }

    // The overlap worked out directly, with its margin: how far apart the two shapes are (negative when they cut in).
    static float Gap(Vector3 c, float r, bool sphere, Vector3 half, float yaw, TriggerVolume v) =>
        Gap(c, r, sphere, half, yaw, v.Node.Position, v.Radius, v.Shape == VolumeShape.Sphere, v.Size * 0.5f, v.Node.Yaw);

    // The same for a volume given by its world centre, radius, half extents and yaw.
    static float Gap(Vector3 c, float r, bool sphere, Vector3 half, float yaw, Vector3 at, float radius, bool vSphere, Vector3 hb, float vYaw)
    {
        if (sphere && vSphere) return Vector3.Distance(c, at) - r - radius;
        if (sphere || vSphere)
        {
            // Sorts the mixed pair into sphere first and box second, so one calculation serves
            // both orders.
            var (sc, sr, bc, bh, by) = sphere ? (c, r, at, hb, vYaw) : (at, radius, c, half, yaw);
            float a = by * MathF.PI / 180f;
            var d = sc - bc;
            // Turns the offset back by the box's yaw into the box's own axes. At yaw 90 a world
            // offset of (1, 0, 0) becomes (0, 0, 1), the reverse of the turn that carries +z to
            // +x.
            var local = new Vector3(d.X * MathF.Cos(a) - d.Z * MathF.Sin(a), d.Y, d.X * MathF.Sin(a) + d.Z * MathF.Cos(a));
            // Clamping gives the box point nearest to the sphere's centre. A centre inside the box
            // is its own nearest point, which leaves a gap of minus the radius.
            return Vector3.Distance(local, Vector3.Clamp(local, -bh, bh)) - sr;
        }
        // Boxes turn about y alone, so height is compared separately and the rest is a
        // separating-axis test in the x-z plane. One axis with a positive gap is enough to prove
        // them apart, hence the running maximum. For separated boxes the result may be less than
        // the true distance, but its sign is right.
        float gap = MathF.Abs(c.Y - at.Y) - half.Y - hb.Y;
        Vector2 Axis(float deg, bool z) { float a = deg * MathF.PI / 180f; return z ? new(MathF.Sin(a), MathF.Cos(a)) : new(MathF.Cos(a), -MathF.Sin(a)); }
        var (ax, az, bx, bz) = (Axis(yaw, false), Axis(yaw, true), Axis(vYaw, false), Axis(vYaw, true));
        var dd = new Vector2(at.X - c.X, at.Z - c.Z);
        foreach (var axis in new[] { ax, az, bx, bz })
        {
            // Half the width of each box's shadow on this axis: each half extent counts by how far
            // its own direction leans along the axis.
            float ra = half.X * MathF.Abs(Vector2.Dot(axis, ax)) + half.Z * MathF.Abs(Vector2.Dot(axis, az));
            float rb = hb.X * MathF.Abs(Vector2.Dot(axis, bx)) + hb.Z * MathF.Abs(Vector2.Dot(axis, bz));
            gap = MathF.Max(gap, MathF.Abs(Vector2.Dot(dd, axis)) - ra - rb);
        }
        return gap;
    }

    /// <summary>
    /// Checks a search result both ways: a volume that cuts in must be there and one that stands
    /// apart must not. The gap function is the judge, so it must describe the same shape the search
    /// used.
    /// </summary>
    static void AssertSameAsEveryVolume(IEnumerable<TriggerVolume> found, IEnumerable<TriggerVolume> all, Func<TriggerVolume, float> gap, string what)
    {
        var set = found.ToList();
        // A volume spread over several cells must still be reported once.
        Assert.Equal(set.Count, set.Distinct().Count());
        foreach (var v in all)
        {
            float g = gap(v);
            // At a gap this close to zero rounding may decide either way, so the case is left
            // open.
            if (MathF.Abs(g) < 1e-3f) continue;
            Assert.True(g < 0 == set.Contains(v), $"{what}: {v.Node.Name} at {v.Node.Position} gap {g}");
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_cells_find_exactly_what_testing_every_volume_finds(int seed, bool farVolume)
    {
        var rng = new SeededRandom(seed);
        float Range(float a, float b) => a + (b - a) * rng.NextFloat();
        var space = new VolumeSpace(4);
        var all = new List<TriggerVolume>();
        // Two in three are spheres, every fourth is a trigger and the layers alternate between 0
        // and 1, so shapes, roles and masks mix. Each node is a root, so no pair is left out as
        // one body.
        for (int i = 0; i < 300; i++)
        {
            bool sphere = i % 3 != 0;
            var node = new Node3D("v" + i) { LocalPosition = new Vector3(Range(-20, 20), Range(-1, 1), Range(-20, 20)), LocalYaw = Range(0, 360), Layer = i % 2 };
            // Mostly within a cell, some across several, a few past the large-volume reach.
            float size = i % 37 == 0 ? Range(17, 25) : Range(0.1f, i % 5 == 0 ? 6 : 2);
            var v = new TriggerVolume(node, sphere ? VolumeShape.Sphere : VolumeShape.Box, isTrigger: i % 4 == 0)
                { Radius = size, Size = new Vector3(size * 2, Range(0.5f, 3), Range(0.2f, size * 2)) };
            space.Add(v);
            all.Add(v);
        }
        // The far volume stays out of the compared list: it lies well beyond the queries and
        // triggers here, and serves to spread the cells so widely that the table is walked.
        if (farVolume) space.Add(new TriggerVolume(new Node3D("far") { LocalPosition = new Vector3(5e5f, 0, 5e5f) }, VolumeShape.Sphere));
        // Larger than the number of volumes, so no query is cut short by its buffer.
        var buf = new TriggerVolume[400];
        for (int round = 0; round < 3; round++)
        {
            space.Step();
            foreach (var t in all.Where(t => t.IsTrigger))
                AssertSameAsEveryVolume(t.Touching, all.Where(o => o != t), o => Gap(t.Node.Position, t.Radius, t.Shape == VolumeShape.Sphere, t.Size * 0.5f, t.Node.Yaw, o), "trigger " + t.Node.Name);
            for (int q = 0; q < 60; q++)
            {
                var c = new Vector3(Range(-24, 24), Range(-1, 1), Range(-24, 24));
                float r = Range(0, 9), yaw = Range(0, 360);
                var half = new Vector3(Range(0.1f, 6), Range(0.2f, 2), Range(0.1f, 6));
                // Every third query asks for layer 0 alone, the others for all layers; the
                // expected list is filtered by the same mask.
                int mask = q % 3 == 0 ? 1 : ~0;
                var mine = all.Where(v => (mask & (1 << v.Layer)) != 0).ToList();
                int n = space.OverlapSphere(c, r, buf, mask);
                AssertSameAsEveryVolume(buf.Take(n), mine, v => Gap(c, r, true, default, 0, v), $"sphere {c} r {r}");
                n = space.OverlapBox(c, half, yaw, buf, mask);
                AssertSameAsEveryVolume(buf.Take(n), mine, v => Gap(c, 0, false, half, yaw, v), $"box {c} {half} yaw {yaw}");
            }
            // Moves come after the queries, so the next round's Step starts from records that are
            // out of date.
            foreach (var v in all) v.Node.LocalPosition += new Vector3(Range(-3, 3), 0, Range(-3, 3));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_volume_read_from_its_root_alone_is_read_whole_again_after_any_other_change(int seed)
    {
        // A volume on nodes that sit on their parents' origins is synced from its root's position alone until
        // something else about it or its nodes changes: every kind of change below, mixed with the roots' moves,
        // must show in the next pass and the queries after it, as worked out from the nodes themselves.
        var rng = new SeededRandom(seed);
        float Range(float a, float b) => a + (b - a) * rng.NextFloat();
        // The remainder keeps the index below n should the product round up to n itself.
        int Pick(int n) => (int)(rng.NextFloat() * n) % n;
        var space = new VolumeSpace(4);
        var roots = new List<Node3D>();
        var all = new List<TriggerVolume>();
        // Each unit is a root with two volumes on its origin: a solid one on layer 0 and a trigger
        // on layer 1. Sharing a root, they must not report each other.
        for (int u = 0; u < 40; u++)
        {
            var root = new Node3D("u" + u) { LocalPosition = new Vector3(Range(-15, 15), 0, Range(-15, 15)) };
            roots.Add(root);
            var hit = new TriggerVolume(new Node3D("hit" + u, root), u % 4 == 0 ? VolumeShape.Box : VolumeShape.Sphere)
                { Radius = 0.5f, Size = new Vector3(2, 1, 0.4f) };
            var alert = new TriggerVolume(new Node3D("alert" + u, root) { Layer = 1 }, VolumeShape.Sphere, isTrigger: true) { Radius = 3 };
            all.Add(hit); all.Add(alert);
            space.Add(hit); space.Add(alert);
        }
        // Many of the changes pick the neutral value half the time, so volumes keep going back to
        // their parents' origins, where they can be read from the root alone, and leaving them
        // again.
        var changes = new Action<TriggerVolume>[]
        {
            v => v.Node.LocalPosition = Pick(2) == 0 ? Vector3.Zero : new Vector3(Range(-2, 2), Range(-0.5f, 0.5f), Range(-2, 2)),
            v => v.Node.LocalYaw = Pick(2) == 0 ? 0 : Range(0, 360),
            v => RootOf(v.Node).LocalYaw = Range(0, 360),
            v => RootOf(v.Node).LocalScale = Pick(2) == 0 ? Vector3.One : new Vector3(Range(0.5f, 2), 1, Range(0.5f, 2)),
            v => v.Node.LocalScale = Pick(2) == 0 ? Vector3.One : new Vector3(Range(0.5f, 2), 1, Range(0.5f, 2)),
            v => v.Radius = Range(0.2f, 3),
            v => v.Size = new Vector3(Range(0.2f, 4), 1, Range(0.2f, 4)),
            v => v.Center = Pick(2) == 0 ? Vector3.Zero : new Vector3(Range(-1, 1), 0, Range(-1, 1)),
            v => v.Node.Layer = Pick(3),
            v => v.Node.SetActive(!v.Node.ActiveSelf),
            v => RootOf(v.Node).SetActive(!RootOf(v.Node).ActiveSelf),
            v => v.Enabled = !v.Enabled,
            v => v.IsTrigger = !v.IsTrigger,
            v => v.Node.SetParent(roots[Pick(roots.Count)]),
            v => RootOf(v.Node).SetParent(RootOf(v.Node).Parent == null && Pick(3) == 0 ? roots[Pick(roots.Count)] : null),
            v => { space.Remove(v); space.Add(v); },
            v => PhysicsLayers.IgnoreLayerCollision(v.Node.Layer, Pick(3), Pick(2) == 0),
        };
        var buf = new TriggerVolume[200];
        // Some changes write ignored layer pairs into static state, so these must be cleared even
        // when an assertion fails.
        try
        {
            for (int round = 0; round < 40; round++)
            {
                // A root that now hangs under another is skipped, since moving its parent already
                // carries it along.
                foreach (var root in roots)
                    if (root.Parent == null) root.LocalPosition += new Vector3(Range(-1, 1), 0, Range(-1, 1));
                for (int k = 0; k < 6; k++)
                {
                    var v = all[Pick(all.Count)];
                    try { changes[Pick(changes.Length)](v); }
                    catch (InvalidOperationException) { } // a node hung under its own child: refused, nothing changed
                }
                space.Step();
                // Volumes that are disabled or on inactive nodes are left out of both sides:
                // neither their own contacts nor their presence in another's list is checked.
                var live = all.Where(v => v.IsLive).ToList();
                foreach (var t in live.Where(t => t.IsTrigger))
                {
                    var (c, r, sphere, half, yaw) = Shape(t);
                    // The expected contacts leave out volumes under the trigger's own root and
                    // layers it is set to ignore. The query below applies neither rule, so it is
                    // compared with the whole live list.
                    var others = live.Where(o => RootOf(o.Node) != RootOf(t.Node) && (PhysicsLayers.CollidingMask(t.Layer) & (1 << o.Layer)) != 0);
                    AssertSameAsEveryVolume(t.Touching, others, o => GapTo(c, r, sphere, half, yaw, o), $"round {round}: trigger {t.Node.Name}");
                }
                for (int q = 0; q < 10; q++)
                {
                    var at = new Vector3(Range(-18, 18), 0, Range(-18, 18));
                    float r = Range(0.5f, 4);
                    int n = space.OverlapSphere(at, r, buf);
                    AssertSameAsEveryVolume(buf.Take(n), live, v => GapTo(at, r, true, default, 0, v), $"round {round}: sphere {at} r {r}");
                }
            }
        }
        finally
        {
            // The ignored pairs are the engine's, not this space's.
            for (int a = 0; a < 3; a++)
                for (int b = 0; b < 3; b++) PhysicsLayers.IgnoreLayerCollision(a, b, false);
        }
    }

    /// <summary>
    /// Walks up to the node without a parent, which identifies the body a volume belongs to.
    /// </summary>
    static Node3D RootOf(Node3D n) { while (n.Parent != null) n = n.Parent; return n; }

    // A volume's world shape from its node's matrices and world yaw and scale, not from the space's records.
    static (Vector3 center, float radius, bool sphere, Vector3 half, float yaw) Shape(TriggerVolume v)
    {
        // A sphere stays a sphere under uneven scale by taking the largest axis: radius 3 under
        // scale (2, 1, 0.5) becomes 6. A box is scaled on each axis separately.
        var scale = Vector3.Abs(v.Node.LossyScale);
        return (v.Node.TransformPoint(v.Center), v.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)),
            v.Shape == VolumeShape.Sphere, v.Size * scale * 0.5f, v.Node.Yaw);
    }

    static float GapTo(Vector3 c, float r, bool sphere, Vector3 half, float yaw, TriggerVolume v)
    {
        var (at, radius, vSphere, hb, vYaw) = Shape(v);
        return Gap(c, r, sphere, half, yaw, at, radius, vSphere, hb, vYaw);
    }

    [Fact]
    public void A_trigger_reports_entries_and_exits_and_keeps_a_disabled_volume_until_it_is_live_elsewhere()
    {
        var space = new VolumeSpace(2);
        var trigger = WatchedBall(space, "t", Vector3.Zero, 2, out var log);
        var a = Ball(space, "a", new Vector3(1, 0, 0));
        var b = Ball(space, "b", new Vector3(10, 0, 0));
        var c = Ball(space, "c", new Vector3(0, 0, 1));
        space.Step();
        // The order of entries within one pass is not fixed by this test, so the lines are sorted
        // before comparing.
        Assert.Equal(new[] { "+a", "+c" }, log.Lines.Order());
        log.Lines.Clear();
        // One pass now has to handle three cases: b comes in from 10, a leaves for 30, and c is
        // switched off where it stands.
        b.Node.LocalPosition = new Vector3(0, 0, -1);
        a.Node.LocalPosition = new Vector3(30, 0, 0);
        c.Enabled = false;
        space.Step();
        // Exits first, then entries; the disabled one neither leaves nor stays out of the touching list.
        Assert.Equal(new[] { "-a", "+b" }, log.Lines);
        Assert.Contains(c, trigger.Touching);
        log.Lines.Clear();
        // Removing a touched volume reports no exit, and c, enabled again while still inside,
        // reports no second entry.
        space.Remove(b);
        c.Enabled = true;
        space.Step();
        Assert.Empty(log.Lines);
        // Although c moves far out of reach, its exit is held back while its node is inactive and
        // arrives in the first pass after it is active again.
        c.Node.SetActive(false);
        c.Node.LocalPosition = new Vector3(40, 0, 0);
        space.Step();
        Assert.Empty(log.Lines);
        c.Node.SetActive(true);
        space.Step();
        Assert.Equal(new[] { "-c" }, log.Lines);
        Assert.Empty(trigger.Touching);
        c.Node.LocalPosition = Vector3.Zero;
        space.Step();
        // The reset forgets c silently, so the next pass reports a second "+c" with no "-c"
        // between. The leading "-c" is left from the check above, as the log was not cleared.
        trigger.ResetContacts();
        space.Step();
        Assert.Equal(new[] { "-c", "+c", "+c" }, log.Lines);
    }

    /// <summary>
    /// Keeps the events of each trigger apart and in order, so they can be replayed over an earlier
    /// contact list. A trigger without events has no entry, which readers must allow for.
    /// </summary>
    sealed class EventLog : ITriggerVolumeListener
    {
        public readonly Dictionary<TriggerVolume, List<(bool enter, TriggerVolume other)>> Of = new();
        public void OnTriggerEnter(TriggerVolume t, TriggerVolume o) => Add(t, true, o);
        public void OnTriggerExit(TriggerVolume t, TriggerVolume o) => Add(t, false, o);
        void Add(TriggerVolume t, bool enter, TriggerVolume o)
        {
            if (!Of.TryGetValue(t, out var list)) Of[t] = list = new();
            list.Add((enter, o));
        }
    }

    /// <summary>
    /// Contacts must be told apart by volume, not by slot. A pass that compared slot numbers would
    /// find the same number touching as before and miss the entry of b.
    /// </summary>
    [Fact]
    public void A_volume_taking_the_slot_of_a_removed_one_it_replaces_in_place_enters()
    {
        var space = new VolumeSpace(4);
        var trigger = WatchedBall(space, "t", Vector3.Zero, 2, out var log);
        var a = Ball(space, "a", new Vector3(1, 0, 0));
        var b = Ball(space, "b", new Vector3(30, 0, 0));
        space.Step();
        // b, the last volume, stands where a stood and takes a's slot when a goes: the trigger touches b now.
        b.Node.LocalPosition = a.Node.LocalPosition;
        space.Remove(a);
        log.Lines.Clear();
        space.Step();
        Assert.Equal(new[] { "+b" }, log.Lines);
        Assert.Equal(new[] { b }, trigger.Touching);
    }

    [Theory]
    [InlineData(7, 120)]
    [InlineData(8, 120)]
    // A crowd: its searches run in pieces on the worker lanes.
    [InlineData(9, 600)]
    public void What_a_trigger_touches_changes_only_by_what_entered_and_left_through_moves_removals_and_resets(int seed, int volumes)
    {
        // The pass keeps its own copy of every trigger's contacts: removals renumber the volumes and resets clear
        // the lists behind its back, and a stale copy would hide an entry or an exit.
        var rng = new SeededRandom(seed);
        float Range(float a, float b) => a + (b - a) * rng.NextFloat();
        var space = new VolumeSpace(4);
        var log = new EventLog();
        var all = new List<TriggerVolume>();
        // The side grows with the root of the count, so the crowding stays the same: about 12
        // units each way for 120 volumes and 27 for 600.
        float half = MathF.Sqrt(volumes) * 1.1f;
        TriggerVolume Make(int i)
        {
            var v = new TriggerVolume(new Node3D("v" + i) { LocalPosition = new Vector3(Range(-half, half), 0, Range(-half, half)) },
                i % 7 == 0 ? VolumeShape.Box : VolumeShape.Sphere, isTrigger: i % 3 == 0) { Radius = Range(0.3f, 4) };
            v.AddListener(log);
            space.Add(v);
            all.Add(v);
            return v;
        }
        // The crowd's searches on the helpers every pass, whatever the timings say.
        WorkerLanes.Use = LaneUse.Always;
        // The lane setting is static, so it goes back to Measured even when a round fails.
        try { Rounds(); }
        finally { WorkerLanes.Use = LaneUse.Measured; }
        void Rounds()
        {
            for (int i = 0; i < volumes; i++) Make(i);
            int next = volumes;
            for (int round = 0; round < (volumes > 200 ? 12 : 40); round++)
            {
                // Taken just before Step, after the last round's resets and removals, so the
                // events of this one pass alone must explain the difference.
                var before = all.Where(t => t.IsTrigger).ToDictionary(t => t, t => t.Touching.ToList());
                log.Of.Clear();
                space.Step();
                foreach (var (t, was) in before)
                {
                    var now = t.Touching.ToList();
                    var expected = was.ToList();
                    // Replays the events over the old list. An exit for a volume that is not in
                    // it, such as one reported twice, fails at once.
                    foreach (var (enter, o) in log.Of.GetValueOrDefault(t) ?? new())
                        if (enter) expected.Add(o); else Assert.True(expected.Remove(o), $"{t} left by {o} it did not touch");
                    Assert.Equal(expected.OrderBy(v => v.Node.Name), now.OrderBy(v => v.Node.Name));
                    // Checks for missed contacts alone. The list may rightly hold more, since a
                    // disabled volume stays in it until it is live elsewhere, and overlaps
                    // shallower than 0.001 are left open.
                    var live = all.Where(o => o != t && o.IsLive && t.IsLive && Gap(t.Node.Position, t.Radius, t.Shape == VolumeShape.Sphere, t.Size * 0.5f, t.Node.Yaw, o) < -1e-3f);
                    Assert.Empty(live.Except(now));
                }
                // Moves, removals (the last volume takes the removed one's slot), additions, resets, switches; every
                // other round nothing moves, so that what the pass finds is what it found before.
                if (round % 3 == 0)
                    foreach (var v in all) if (rng.NextFloat() < 0.5f) v.Node.LocalPosition += new Vector3(Range(-2, 2), 0, Range(-2, 2));
                // About a fifth of the triggers forget their contacts; the next pass must report
                // those still touching as new entries.
                if (round % 3 == 1)
                    foreach (var t in all.Where(t => t.IsTrigger && rng.NextFloat() < 0.2f)) t.ResetContacts();
                if (round % 3 == 2)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        var gone = all[(int)(rng.NextFloat() * all.Count) % all.Count];
                        space.Remove(gone);
                        all.Remove(gone);
                    }
                    // The refill keeps the count steady, and the running number gives each new
                    // volume a name not used before, which the sorting by name relies on.
                    for (int k = 0; k < 3; k++) Make(next++);
                }
                var off = all[(int)(rng.NextFloat() * all.Count) % all.Count];
                off.Enabled = !off.Enabled;
            }
        }
    }

    [Fact]
    public void Queries_filter_by_layer_cap_at_the_buffer_and_see_big_and_turned_volumes()
    {
        var space = new VolumeSpace(1);
        int enemy = PhysicsLayers.NameToLayer("Enemy"), friend = PhysicsLayers.NameToLayer("Friend");
        for (int i = 0; i < 10; i++) Ball(space, "e" + i, new Vector3(i, 0, 0), 0.4f, enemy);
        Ball(space, "f", new Vector3(1, 0, 0), 0.4f, friend);
        var wall = new TriggerVolume(new Node3D("wall") { LocalYaw = 45, Layer = friend }, VolumeShape.Box) { Size = new Vector3(200, 1, 0.2f) };
        space.Add(wall);
        var buf = new TriggerVolume[4];
        // No Step runs in this test: queries must find volumes that were only added. The reach is
        // 1 + 0.4, so e0, e1 and e2 are found, e3 at distance 2 is not, and the mask leaves out f.
        Assert.Equal(3, space.OverlapSphere(new Vector3(1, 0, 0), 1, new TriggerVolume[8], 1 << enemy));
        // All ten enemies are in reach, but the result stops at the four places in the buffer.
        Assert.Equal(4, space.OverlapSphere(new Vector3(5, 0, 0), 100, buf, 1 << enemy));
        // At yaw 45 the wall runs along (1, 0, -1). The point (5, 0, 5) is about 7 units off that
        // line, while (-50, 0, 50) lies on it, some 71 units from the middle and within the half
        // length of 100.
        Assert.Equal(0, space.OverlapSphere(new Vector3(5, 0, 5), 0.1f, new TriggerVolume[8], 1 << friend));
        Assert.Equal(1, space.OverlapSphere(new Vector3(-50, 0, 50), 0.2f, buf, 1 << friend));
        Assert.Equal(1, space.OverlapBox(new Vector3(9, 0, 0), new Vector3(0.1f, 1, 0.1f), 45, buf, 1 << enemy));
        Assert.True(space.RaycastDown(new Vector3(3, 5, 0), 10, 1 << enemy, out var hit, out float d));
        // The ray starts at height 5 and meets the ball's top at 0.4, so it travels 4.6.
        Assert.Equal(("e3", 4.6f), (hit!.Node.Name, MathF.Round(d, 3)));
        // Queries write into the caller's buffer and must allocate nothing themselves, measured
        // over 100 calls on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) space.OverlapSphere(new Vector3(i % 10, 0, 0), 1.5f, buf, ~0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static int SensorsIgnoringEachOther()
    {
        int s = PhysicsLayers.NameToLayer("Sensor");
        PhysicsLayers.IgnoreLayerCollision(s, s);
        return s;
    }

    /// <summary>
    /// The three balls share one spot, so overlap cannot tell them apart: the layer pair alone
    /// keeps the other sensor out of the log.
    /// </summary>
    [Fact]
    public void Ignored_layer_pairs_do_not_trigger()
    {
        var space = new VolumeSpace();
        int s = SensorsIgnoringEachOther();
        var t = WatchedBall(space, "t", Vector3.Zero, 1, out var log, layer: s);
        Ball(space, "other sensor", Vector3.Zero, 1, s);
        Ball(space, "body", Vector3.Zero, 1);
        space.Step();
        Assert.Equal(new[] { "+body" }, log.Lines);
    }

    [Fact]
    public void A_layer_no_trigger_searches_is_found_by_queries_between_passes_and_after_moves()
    {
        // The sensors ignore their own layer, so the pass never searches it; a query for it must still see them
        // where the last pass placed them, and keep seeing them pass after pass.
        var space = new VolumeSpace();
        int s = SensorsIgnoringEachOther();
        var a = WatchedBall(space, "a", Vector3.Zero, 1, out var log, layer: s);
        var b = WatchedBall(space, "b", new Vector3(6, 0, 0), 1, out _, layer: s);
        Ball(space, "body", new Vector3(0.5f, 0, 0), 0.5f);
        var buf = new TriggerVolume[8];
        // Joins the found names in sorted order, so the comparison does not depend on the order of
        // the search.
        string Found(Vector3 at, float r, int mask) =>
            string.Join(",", buf.Take(space.OverlapSphere(at, r, buf, mask)).Select(v => v.Node.Name).Order());
        // In the second round b joins a near the origin, and in the third a leaves for x = 6, so
        // each position is seen filled and emptied.
        var rounds = new (Action move, string nearA, string nearB, string raycast)[]
        {
            (() => { }, "a", "b", "a"),
            (() => b.Node.LocalPosition = new Vector3(0.5f, 0, 0.5f), "a,b", "", "b"),
            (() => a.Node.LocalPosition = new Vector3(6, 0, 0), "b", "a", "b"),
        };
        foreach (var (move, nearA, nearB, raycast) in rounds)
        {
            move();
            space.Step();
            Assert.Equal(nearA, Found(Vector3.Zero, 0.5f, 1 << s));
            Assert.Equal(nearB, Found(new Vector3(6, 0, 0), 0.5f, 1 << s));
            Assert.Equal("body", Found(Vector3.Zero, 0.5f, 1));
            // The ray returns the highest surface under it. In the second round a's is about 0.69
            // high at this point and b's about 0.99, so b wins although both are hit.
            Assert.True(space.RaycastDown(new Vector3(0.6f, 5, 0.4f), 10, 1 << s, out var hit, out _));
            Assert.Equal(raycast, hit!.Node.Name);
        }
        // The body overlaps a until a moves away in the third round. Meeting b in the second round
        // adds nothing, as their layer ignores itself.
        Assert.Equal(new[] { "+body", "-body" }, log.Lines);
    }

    [Fact]
    public void A_keyed_pool_reuses_per_key_and_refuses_a_second_release()
    {
        int made = 0;
        var pool = new KeyedPool<string, object>(k => { made++; return new object(); });
        var a = pool.Get("a");
        pool.Release(a);
        Assert.Same(a, pool.Get("a"));
        var b = pool.Get("b");
        Assert.NotSame(a, b);
        pool.Release(b);
        // An object already free and one the pool never handed out are both refused, and the
        // counts below show that neither attempt changed anything.
        Assert.Throws<InvalidOperationException>(() => pool.Release(b));
        Assert.Throws<InvalidOperationException>(() => pool.Release(new object()));
        Assert.Equal((2, 1, 1), (made, pool.CountActive, pool.CountFree("b")));
        PoolRegistry.Register("p", pool);
        Assert.Same(pool, PoolRegistry.Get<KeyedPool<string, object>>("p"));
        // Asking for a registered name under the wrong type gives null rather than an exception.
        Assert.Null(PoolRegistry.Get<string>("p"));
    }
    /// <summary>
    /// Four frames over one second last 0.25 each: 0.55 falls in frame 2. A looping clip at 1.9 is
    /// at 0.9 of its second run, which is frame 3, while a plain one past its end plays no state
    /// and reads frame 0.
    /// </summary>
    public static TheoryData<bool, float, string?, int> ClipEnds => new()
    {
        // loops, seconds played, state playing after, drawn frame
        { false, 0.55f, "Walk", 2 },
        { false, 1.05f, null, 0 },
        { true, 1.05f, "Walk", 0 },
        { true, 1.9f, "Walk", 3 },
    };

    [Theory, MemberData(nameof(ClipEnds))]
    public void A_looping_clip_starts_over_with_its_events_and_a_plain_one_ends_and_frames_follow_the_time(bool loop, float seconds, string? playing, int frame)
    {
        var animator = new Animator3D();
        var events = new List<string>();
        animator.ClipEventRaised += events.Add;
        animator.AddState("Walk", new AnimationClip3D("walk", 1, new ClipEvent(0.5f, "step")) { Frames = 4, Loop = loop });
        animator.Play("Walk");
        // The small margin stops rounding in the running sum from adding a step: 0.55 must take 11
        // steps, not 12.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) animator.Step(0.05f);
        Assert.Equal(playing, animator.PlayingState);
        Assert.Equal(frame, animator.PlayingFrame);
        // The event sits at 0.5, so a loop played for 1.9 passes it at 0.5 and again at 1.5; the
        // other cases pass it once.
        Assert.Equal(loop && seconds > 1.5f ? 2 : 1, events.Count);
    }

    /// <summary>
    /// One name can hold an integer and a float at once without either overwriting the other. The
    /// name and its hash reach the same integer, and one never set reads 0.
    /// </summary>
    [Fact]
    public void Integer_parameters_keep_their_own_values_apart_from_the_floats()
    {
        var animator = new Animator3D();
        animator.SetInteger("Status", 4);
        animator.SetFloat("Status", 0.5f);
        Assert.Equal(4, animator.GetInteger("Status"));
        Assert.Equal(4, animator.GetInteger(Animator3D.StringToHash("Status")));
        Assert.Equal(0, animator.GetInteger("Other"));
    }
}
