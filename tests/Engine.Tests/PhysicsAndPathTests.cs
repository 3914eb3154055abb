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

    [Theory]
    [InlineData(75f, EndOfPathInstruction.Loop, 0f, 5f)]
    [InlineData(75f, EndOfPathInstruction.Reverse, 35f, 30f)]
    public void Loop_and_reverse_wrap_a_distance(float d, EndOfPathInstruction end, float x, float z)
    {
        var p = L.GetPointAtDistance(d, end);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
    }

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
        var floor = Volume<BoxCollider3D>("floor", new Vector3(0, -0.1f, 0));
        floor.Size = new Vector3(100, 0.2f, 100);
        var box = Volume<BoxCollider3D>("box", new Vector3(0, 2, 0), PhysicsLayers.NameToLayer("Builds"));
        box.Size = new Vector3(14, 10, 14);
        var ball = Volume<SphereCollider3D>("ball", new Vector3(3, 1, 0));
        ball.Radius = 1;
        _host.Step();
        var down = new Ray(new Vector3(0.5f, 100, 0), -Vector3.UnitY);
        Assert.Equal(new[] { "box", "floor" }, Engine.Physics.Physics.RaycastAll(down).Select(h => h.GameObject.Name));
        var hit = Engine.Physics.Physics.RaycastAll(down)[0];
        Assert.Equal(7f, hit.Point.Y, 3);
        Assert.Equal(new[] { "floor" }, Engine.Physics.Physics.RaycastAll(down, layerMask: 1 << 0).Select(h => h.GameObject.Name));
        Assert.Equal(new[] { "box", "ball", "floor" }, Engine.Physics.Physics.RaycastAll(new Ray(new Vector3(3, 100, 0), -Vector3.UnitY)).Select(h => h.GameObject.Name));
        box.Enabled = false;
        Assert.Equal(new[] { "floor" }, Engine.Physics.Physics.RaycastAll(down).Select(h => h.GameObject.Name));
        Assert.Empty(Engine.Physics.Physics.RaycastAll(new Ray(new Vector3(500, 100, 0), -Vector3.UnitY)));
    }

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
        PhysicsLayers.IgnoreLayerCollision(range, ghosts);
        var trigger = Volume<SphereCollider3D>("range", Vector3.Zero, range);
        trigger.Radius = 5;
        trigger.IsTrigger = true;
        var listener = trigger.GameObject.AddComponent<Listener>();
        var soldier = Volume<SphereCollider3D>("soldier", new Vector3(20, 0, 0), soldiers);
        var ghost = Volume<BoxCollider3D>("ghost", new Vector3(1, 0, 0), ghosts);
        _host.Step();
        Assert.Empty(listener.Seen);
        soldier.Center = new Vector3(4, 0, 0);
        _host.Step();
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
