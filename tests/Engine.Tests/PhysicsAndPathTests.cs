/*
 * Tests path sampling, ray queries, trigger events and kinematic movement with small scenes whose
 * results can be worked out by hand. The path tests need no host. The physics tests build volumes
 * under a HeadlessHost, call Step so that the scene is up to date, then query it or read what a
 * listener recorded. Volumes are placed through the collider's Center while their objects stay
 * unmoved, so the coordinates in a test are world positions.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Paths;
using Engine.Physics;

namespace Engine.Tests;

public class PathCurveTests
{
    // An L: 30 along z, then 40 along x.
    static readonly PathCurve L = new(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 30), new Vector3(40, 0, 30) });

    /// <summary>
    /// Distances run along the L, whose length is 30 + 40 = 70. At 50, the first 30 are used up on
    /// z and 20 remain on x, giving (20, 30). Values below 0 or above 70 are held at the ends.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(15f, 0f, 15f)]
    [InlineData(50f, 20f, 30f)]
    [InlineData(70f, 40f, 30f)]
    [InlineData(100f, 40f, 30f)]
    public void Point_at_a_distance_stops_at_the_ends(float d, float x, float z)
    {
        Assert.Equal(70f, L.Length, 4);
        var p = L.GetPointAtDistance(d, EndOfPathInstruction.Stop);
        Assert.Equal((x, z), (p.X, p.Z));
    }

    /// <summary>
    /// 75 is 5 past the end. Loop starts over, giving 5 along z. Reverse walks back to 65, which is
    /// 35 along the second leg, so (35, 30).
    /// </summary>
    [Theory]
    [InlineData(75f, EndOfPathInstruction.Loop, 0f, 5f)]
    [InlineData(75f, EndOfPathInstruction.Reverse, 35f, 30f)]
    public void Loop_and_reverse_wrap_a_distance(float d, EndOfPathInstruction end, float x, float z)
    {
        var p = L.GetPointAtDistance(d, end);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
    }

    /// <summary>
    /// The nearest point is found first, then turned into a fraction of 70. (20, 40) drops onto
    /// (20, 30), which lies 30 + 20 = 50 along. Points beyond either end give 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(-3f, 15f, 15f / 70)]
    [InlineData(20f, 40f, 50f / 70)]
    [InlineData(-10f, -10f, 0f)]
    [InlineData(99f, 30f, 1f)]
    public void Closest_position_is_a_fraction_of_the_length(float x, float z, float t) =>
        Assert.Equal(t, L.GetClosestTimeOnPath(new Vector3(x, 0, z)), 4);
}

public class PhysicsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Leaves size or radius for the caller to set, since the collider types measure themselves
    /// differently.
    /// </summary>
    static T Volume<T>(string name, Vector3 center, int layer = 0) where T : Collider3D, new()
    {
        var go = new GameObject(name) { Layer = layer };
        var c = go.AddComponent<T>();
        c.Center = center;
        return c;
    }

    [Fact]
    public void A_ray_returns_every_volume_it_passes_nearest_first_within_its_layers()
    {
        // Centred at -0.1 with a height of 0.2, so its top face lies at y = 0.
        var floor = Volume<BoxCollider3D>("floor", new Vector3(0, -0.1f, 0));
        floor.Size = new Vector3(100, 0.2f, 100);
        var box = Volume<BoxCollider3D>("box", new Vector3(0, 2, 0), PhysicsLayers.NameToLayer("Builds"));
        // Spans y from -3 to 7, so a ray from above meets it at 7, the height checked below,
        // before the floor at 0.
        box.Size = new Vector3(14, 10, 14);
        var ball = Volume<SphereCollider3D>("ball", new Vector3(3, 1, 0));
        // Covers x from 2 to 4 with its top at y = 2. The ray at x = 0.5 misses it; the one at x =
        // 3 meets the box at 7, the ball at 2 and the floor at 0.
        ball.Radius = 1;
        _host.Step();
        var down = new Ray(new Vector3(0.5f, 100, 0), -Vector3.UnitY);
        Assert.Equal(new[] { "box", "floor" }, Engine.Physics.Physics.RaycastAll(down).Select(h => h.GameObject.Name));
        var hit = Engine.Physics.Physics.RaycastAll(down)[0];
        Assert.Equal(7f, hit.Point.Y, 3);
        // The mask has one bit per layer. 1 << 0 selects layer 0, which holds the floor but not
        // the box.
        Assert.Equal(new[] { "floor" }, Engine.Physics.Physics.RaycastAll(down, layerMask: 1 << 0).Select(h => h.GameObject.Name));
        Assert.Equal(new[] { "box", "ball", "floor" }, Engine.Physics.Physics.RaycastAll(new Ray(new Vector3(3, 100, 0), -Vector3.UnitY)).Select(h => h.GameObject.Name));
        // Takes effect on the next query with no Step in between.
        box.Enabled = false;
        Assert.Equal(new[] { "floor" }, Engine.Physics.Physics.RaycastAll(down).Select(h => h.GameObject.Name));
        Assert.Empty(Engine.Physics.Physics.RaycastAll(new Ray(new Vector3(500, 100, 0), -Vector3.UnitY)));
    }

    /// <summary>
    /// Records events in order, "+" for entering and "-" for leaving, so a repeated or missing
    /// event shows up in the list.
    /// </summary>
    sealed class Listener : Behaviour, ITriggerListener
    {
        public readonly List<string> Seen = new();
        public void OnTriggerEnter(Collider3D other) => Seen.Add("+" + other.GameObject.Name);
        public void OnTriggerExit(Collider3D other) => Seen.Add("-" + other.GameObject.Name);
    }

    [Fact]
    public void Trigger_volumes_report_entering_and_leaving_unless_their_layers_ignore_each_other()
    {
        int soldiers = PhysicsLayers.NameToLayer("PlayerSoldier"), range = PhysicsLayers.NameToLayer("Range"), ghosts = PhysicsLayers.NameToLayer("Ghost");
        // Set as (range, ghosts) and read back below as (ghosts, range): the rule belongs to the
        // pair, whatever the order.
        PhysicsLayers.IgnoreLayerCollision(range, ghosts);
        var trigger = Volume<SphereCollider3D>("range", Vector3.Zero, range);
        trigger.Radius = 5;
        trigger.IsTrigger = true;
        var listener = trigger.GameObject.AddComponent<Listener>();
        var soldier = Volume<SphereCollider3D>("soldier", new Vector3(20, 0, 0), soldiers);
        // Centred well inside the trigger's radius of 5 from the start, so only the ignored layer
        // pair keeps it out of the list.
        var ghost = Volume<BoxCollider3D>("ghost", new Vector3(1, 0, 0), ghosts);
        _host.Step();
        Assert.Empty(listener.Seen);
        soldier.Center = new Vector3(4, 0, 0);
        _host.Step();
        // Moves from 4 to 3, still inside. Staying in must not raise a second enter event.
        soldier.Center = new Vector3(3, 0, 0);
        _host.Step();
        soldier.Center = new Vector3(30, 0, 0);
        _host.Step();
        Assert.Equal(new[] { "+soldier", "-soldier" }, listener.Seen);
        Assert.True(PhysicsLayers.GetIgnoreLayerCollision(ghosts, range));
        Assert.Equal("PlayerSoldier", PhysicsLayers.LayerToName(soldiers));
        _ = ghost;
    }
}

public class RayQueryAndBodyTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a cube centred at y = 0. With the default size of 1 it reaches 0.5 each way, so the
    /// rays cast at y = 0.2 pass through it.
    /// </summary>
    static BoxCollider3D Box(string name, float x, float z, int layer = 0, string tag = "", bool trigger = false, float size = 1)
    {
        var go = new GameObject(name) { Layer = layer, Tag = tag };
        var c = go.AddComponent<BoxCollider3D>();
        c.Center = new Vector3(x, 0, z);
        c.Size = new Vector3(size);
        c.IsTrigger = trigger;
        return c;
    }

    [Fact]
    public void Four_way_casts_pass_their_own_volume_and_see_only_their_layers_and_tag()
    {
        int builds = PhysicsLayers.NameToLayer("Builds"), other = PhysicsLayers.NameToLayer("Other");
        Box("self", 0, 0, builds, "city");
        Box("north", 0, 5, builds, "city");
        Box("east-near-wrong-layer", 2, 0, other, "city");
        Box("east", 6, 0, builds, "city");
        Box("west-untagged", -3, 0, builds);
        Box("west", -7, 0, builds, "city");
        _host.Step();
        // A volume must match both layer and tag. That drops the nearer box at x = 2 for its layer
        // and the one at x = -3 for its missing tag, leaving those at 6 and -7.
        var filter = new RayFilter(1 << builds, "city");
        // The origin lies inside "self", which matches the filter yet is not reported. Results
        // come in a fixed order, +z, +x, -x, then a way with nothing in it, which gives null
        // instead of being left out.
        var hits = Engine.Physics.Physics.CastFourWays(new Vector3(0, 0.2f, 0), filter);
        Assert.Equal(new[] { "north", "east", "west", null }, hits.Select(h => h?.GameObject.Name));
        // Without the filter the nearest of every kind stops a way, and a plain cast stops inside its own volume.
        Assert.Equal(new[] { "north", "east-near-wrong-layer", "west-untagged", null },
            Engine.Physics.Physics.CastFourWays(new Vector3(0, 0.2f, 0), new RayFilter()).Select(h => h?.GameObject.Name));
        // Raycast, by contrast, reports a volume it starts inside, at distance 0, unless
        // SkipStartInside is set.
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 0.2f, 0), Vector3.UnitX), filter, out var inside));
        Assert.Equal(("self", 0f), (inside.GameObject.Name, inside.Distance));
        // With "self" skipped, the next match is "east", whose near face is at 6 - 0.5 = 5.5,
        // beyond the limit of 4, so nothing is hit.
        Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 0.2f, 0), Vector3.UnitX), filter with { MaxDistance = 4, SkipStartInside = true }, out _));
    }

    [Fact]
    public void A_pointer_cast_finds_the_tagged_volume_under_the_screen_point()
    {
        var cam = new GameObject("cam").AddComponent<Engine.Input.Camera>();
        cam.OrthographicSize = 10;
        Box("under", 0, 0, tag: "city", size: 2);
        // Larger than "under" and enclosing it, but untagged: the tag filter has to look past it
        // instead of letting the nearest volume block the cast.
        Box("roof", 0, 0, tag: "", size: 4);
        _host.Step();
        var centre = new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);
        Assert.True(Engine.Physics.Physics.PointerCast(cam, centre, new RayFilter(Tag: "city"), out var hit));
        Assert.Equal("under", hit.GameObject.Name);
        // Without a camera the cast answers false instead of throwing.
        Assert.False(Engine.Physics.Physics.PointerCast(null, centre, new RayFilter(), out _));
        // A quarter of the screen's height to the side is enough to miss the tagged volume, which
        // reaches just 1 unit from the centre.
        Assert.False(Engine.Physics.Physics.PointerCast(cam, centre + new Vector2(Engine.Screen.Height / 4f, 0), new RayFilter(Tag: "city"), out _));
    }

    /// <summary>
    /// Records its own name, not the visitor's. When TurnTo is set it also steers a kinematic body
    /// that enters; when null it just records.
    /// </summary>
    sealed class Gate : Behaviour, ITriggerListener
    {
        public readonly List<string> Seen = new();
        public Vector3? TurnTo;
        public void OnTriggerEnter(Collider3D other)
        {
            Seen.Add("+" + GameObject.Name);
            if (TurnTo is { } d && other.GameObject.GetComponent<KinematicBody3D>() is { } body)
            {
                // Puts the body on the trigger's centre before turning it, so the next leg runs
                // along the centre line and not from wherever contact began.
                body.Position = GameObject.GetComponent<Collider3D>()!.WorldCenter;
                body.Face(d);
            }
        }
        public void OnTriggerExit(Collider3D other) => Seen.Add("-" + GameObject.Name);
    }

    [Fact]
    public void A_kinematic_body_walks_its_facing_and_a_long_frame_still_passes_through_each_trigger()
    {
        // A trigger 0.6 wide against a move of 24 units: checking just the end position would miss
        // both triggers, and the turn with them.
        var corner = Box("corner", 0, 10, trigger: true, size: 0.6f);
        var gate = corner.GameObject.AddComponent<Gate>();
        gate.TurnTo = Vector3.UnitX;
        var beyond = Box("beyond", 10, 10, trigger: true, size: 0.6f).GameObject.AddComponent<Gate>();
        var walker = new GameObject("walker");
        walker.AddComponent<SphereCollider3D>().Radius = 0.1f;
        var body = walker.AddComponent<KinematicBody3D>();
        body.Position = Vector3.Zero;
        body.LookAt(new Vector3(0, 0, 10));
        body.Speed = 4;
        body.LookAt(Vector3.Zero); // facing the point it stands on keeps the facing
        _host.Step();
        // One very long frame: 4 units a second for 6 seconds, through the corner's trigger and on to the right.
        body.Advance(6);
        _host.Step();
        // One enter and one exit at the corner, although both happened within a single Advance
        // call.
        Assert.Equal(new[] { "+corner", "-corner" }, gate.Seen);
        Assert.Equal(new[] { "+beyond", "-beyond" }, beyond.Seen);
        // The z of 10 shows that the turn took place at the corner's centre and that the body went
        // straight on from there.
        Assert.Equal(10f, walker.GetComponent<SphereCollider3D>()!.WorldCenter.Z, 3);
        // 4 × 6 = 24 units: 10 up to the corner leaves 14 along x. The extra 0.1 leaves room for
        // the movement of the Step that follows.
        Assert.InRange(body.Position.X, 14f, 14.1f); // and one frame on
    }
}
