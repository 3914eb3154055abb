using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Pooling;
using Engine.Spatial;

namespace Engine.Tests;

public class SpatialTests : IDisposable
{
    public SpatialTests() => StaticState.ResetAll();
    public void Dispose() => StaticState.ResetAll();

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
        child.Position = world + Vector3.UnitY;
        AssertNear(world + Vector3.UnitY, child.Position);
        child.SetParent(null, worldPositionStays: true);
        AssertNear(world + Vector3.UnitY, child.Position);
        Assert.Equal(yaw, child.Yaw, 3);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} ≠ {actual}");

    [Fact]
    public void A_node_faces_its_yaw_and_cannot_hang_under_its_own_child()
    {
        var n = new Node3D("n") { LocalYaw = 90 };
        AssertNear(Vector3.UnitX, n.Forward);
        var child = new Node3D("c", n);
        Assert.Throws<InvalidOperationException>(() => n.SetParent(child));
        n.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        n.Destroy();
        Assert.True(child.IsDestroyed);
    }

    sealed class Log : ITriggerVolumeListener
    {
        public readonly List<string> Lines = new();
        public void OnTriggerEnter(TriggerVolume t, TriggerVolume o) => Lines.Add("+" + o.Node.Name);
        public void OnTriggerExit(TriggerVolume t, TriggerVolume o) => Lines.Add("-" + o.Node.Name);
    }

    static TriggerVolume Ball(VolumeSpace space, string name, Vector3 at, float r = 0.5f, int layer = 0)
    {
        var v = new TriggerVolume(new Node3D(name) { LocalPosition = at, Layer = layer }, VolumeShape.Sphere) { Radius = r };
        space.Add(v);
        return v;
    }

    [Fact]
    public void A_trigger_reports_entries_and_exits_and_keeps_a_disabled_volume_until_it_is_live_elsewhere()
    {
        var space = new VolumeSpace(2);
        var trigger = Ball(space, "t", Vector3.Zero, 2);
        trigger.IsTrigger = true;
        var log = new Log();
        trigger.AddListener(log);
        var a = Ball(space, "a", new Vector3(1, 0, 0));
        var b = Ball(space, "b", new Vector3(10, 0, 0));
        var c = Ball(space, "c", new Vector3(0, 0, 1));
        space.Step();
        Assert.Equal(new[] { "+a", "+c" }, log.Lines.Order());
        log.Lines.Clear();
        b.Node.LocalPosition = new Vector3(0, 0, -1);
        a.Node.LocalPosition = new Vector3(30, 0, 0);
        c.Enabled = false;
        space.Step();
        // Exits first, then entries; the disabled one neither leaves nor stays out of the touching list.
        Assert.Equal(new[] { "-a", "+b" }, log.Lines);
        Assert.Contains(c, trigger.Touching);
        log.Lines.Clear();
        space.Remove(b);
        c.Enabled = true;
        space.Step();
        Assert.Empty(log.Lines);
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
        trigger.ResetContacts();
        space.Step();
        Assert.Equal(new[] { "-c", "+c", "+c" }, log.Lines);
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
        Assert.Equal(3, space.OverlapSphere(new Vector3(1, 0, 0), 1, new TriggerVolume[8], 1 << enemy));
        Assert.Equal(4, space.OverlapSphere(new Vector3(5, 0, 0), 100, buf, 1 << enemy));
        Assert.Equal(0, space.OverlapSphere(new Vector3(5, 0, 5), 0.1f, new TriggerVolume[8], 1 << friend));
        Assert.Equal(1, space.OverlapSphere(new Vector3(-50, 0, 50), 0.2f, buf, 1 << friend));
        Assert.Equal(1, space.OverlapBox(new Vector3(9, 0, 0), new Vector3(0.1f, 1, 0.1f), 45, buf, 1 << enemy));
        Assert.True(space.RaycastDown(new Vector3(3, 5, 0), 10, 1 << enemy, out var hit, out float d));
        Assert.Equal(("e3", 4.6f), (hit!.Node.Name, MathF.Round(d, 3)));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) space.OverlapSphere(new Vector3(i % 10, 0, 0), 1.5f, buf, ~0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Ignored_layer_pairs_do_not_trigger()
    {
        var space = new VolumeSpace();
        int s = PhysicsLayers.NameToLayer("Sensor");
        PhysicsLayers.IgnoreLayerCollision(s, s);
        var t = Ball(space, "t", Vector3.Zero, 1, s);
        t.IsTrigger = true;
        var log = new Log();
        t.AddListener(log);
        Ball(space, "other sensor", Vector3.Zero, 1, s);
        Ball(space, "body", Vector3.Zero, 1);
        space.Step();
        Assert.Equal(new[] { "+body" }, log.Lines);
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
        Assert.Throws<InvalidOperationException>(() => pool.Release(b));
        Assert.Throws<InvalidOperationException>(() => pool.Release(new object()));
        Assert.Equal((2, 1, 1), (made, pool.CountActive, pool.CountFree("b")));
        PoolRegistry.Register("p", pool);
        Assert.Same(pool, PoolRegistry.Get<KeyedPool<string, object>>("p"));
        Assert.Null(PoolRegistry.Get<string>("p"));
    }
}
