/*
 * Feeds SkillAttackRange sensors in two ways: through VolumeSpace.Shared, whose Step turns
 * overlaps into entries and exits, or by calling OnTriggerEnter and OnTriggerExit directly when
 * only the sensor's records matter. The checks concern which nodes are recorded, which of those
 * are handed out as targets and in what order, and that reading them allocates nothing.
 * GetInRangeTargets returns a list the sensor keeps, so several tests read it twice to catch an
 * outdated or damaged answer. The later tests cover overlap queries, layer masks, looks that
 * depend on the unit's group, and falling.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Combat;
using Tessra.Scripts.Utils;

namespace Game.Tests.Tessra;

public class SensorTests : TessraTest
{
    /// <summary>
    /// One number serves both shapes, as the radius of a sphere or the edge of a box, and the
    /// volume goes into the constructor slot for its shape with null in the other. The volume is
    /// returned as well because direct calls to OnTriggerEnter need it.
    /// </summary>
    static (SkillAttackRange sensor, TriggerVolume volume) Sensor(VolumeShape shape, float size = 5)
    {
        var node = new Node3D("sensor");
        var v = new TriggerVolume(node, shape) { Radius = size, Size = new Vector3(size) };
        VolumeSpace.Shared.Add(v);
        return (shape == VolumeShape.Sphere ? new SkillAttackRange(node, v, null) : new SkillAttackRange(node, null, v), v);
    }

    /// <summary>
    /// Puts a small volume on the ragdoll layer into the shared space. The sensor learns of it at
    /// the next Step, not here.
    /// </summary>
    static Node3D Thing(string name, Vector3 at, string tag = "")
    {
        var n = new Node3D(name) { LocalPosition = at, Tag = tag, Layer = RagDollLayer };
        VolumeSpace.Shared.Add(new TriggerVolume(n, VolumeShape.Sphere) { Radius = 0.1f });
        return n;
    }

    [Fact]
    public void A_full_sensor_ignores_the_101st_entry_without_an_event()
    {
        var (sensor, volume) = Sensor(VolumeShape.Sphere, 50);
        // The volume was created without asking for a trigger, yet must be one once a sensor owns
        // it.
        Assert.True(volume.IsTrigger);
        int entered = 0;
        sensor.OnEnter += _ => entered++;
        // The things stand from x = 0 to x = 10, well inside the radius of 50, so all 101 try to
        // enter in the same step.
        var things = Enumerable.Range(0, 101).Select(i => Thing("t" + i, new Vector3(i * 0.1f, 0, 0))).ToArray();
        VolumeSpace.Shared.Step();
        Assert.Equal((100, 100), (entered, sensor.Count));
        Assert.Equal(100, things.Count(sensor.InRange));
    }

    [Fact]
    public void The_dead_the_inactive_and_the_untagged_are_kept_out_of_the_targets()
    {
        var (sensor, _) = Sensor(VolumeShape.Sphere);
        sensor.checkTag = "Enemy";
        var a = Thing("a", Vector3.Zero, "Enemy");
        var dead = Thing("dead", new Vector3(1, 0, 0), "Enemy");
        var hidden = Thing("hidden", new Vector3(2, 0, 0), "Enemy");
        var untagged = Thing("untagged", new Vector3(3, 0, 0));
        VolumeSpace.Shared.Step();
        // Both changes come after the first step because the nodes have to be recorded before they
        // can be filtered. The untagged one is turned away on entry instead, which is why InRange
        // is false for it alone.
        dead.Layer = PhysicsLayers.NameToLayer("Dead");
        hidden.SetActive(false);
        VolumeSpace.Shared.Step();
        // Deactivated: no exit, still recorded; but not a target.
        Assert.True(sensor.InRange(dead) && sensor.InRange(hidden));
        Assert.False(sensor.InRange(untagged));
        Assert.Equal(new[] { a }, sensor.GetInRangeTargets());
        var left = new List<Node3D>();
        sensor.OnLeave += left.Add;
        a.LocalPosition = new Vector3(40, 0, 0);
        VolumeSpace.Shared.Step();
        // Only a has moved out, 40 away against a radius of 5; the dead and the hidden node raise
        // no leave event.
        Assert.Equal(new[] { a }, left);
        sensor.Clear();
        Assert.Equal(0, sensor.Count);
    }

    [Theory]
    [InlineData("hide", "a c")]
    [InlineData("dead", "a c")]
    [InlineData("destroy", "a c")]
    [InlineData("parent", "a c")]
    [InlineData("hide show", "a b c")]
    [InlineData("dead alive", "a b c")]
    [InlineData("other", "a b c")]
    public void A_held_node_s_change_between_two_reads_shows_in_the_second(string changes, string expected)
    {
        // Nothing enters or leaves between the reads: only the held node itself changes.
        var (read, change) = HeldNodes();
        Assert.Equal("a b c", read());
        // The repeated read gives the sensor the chance to answer from what it kept, which the
        // change below must then override.
        Assert.Equal("a b c", read());
        string last = "";
        foreach (var c in changes.Split(' '))
        {
            change(c);
            // Reads after every single change, so in "hide show" an answer without b is produced
            // in between and must not linger.
            last = read();
        }
        Assert.Equal(expected, last);
    }

    [Theory]
    [InlineData("other other hide", "a c")]
    [InlineData("hide other other", "a c")]
    [InlineData("other parent other", "a c")]
    [InlineData("other dead", "a c")]
    [InlineData("hide show other", "a b c")]
    [InlineData("other other", "a b c")]
    // More changes than a kept answer is checked against, and more than the log of changes holds.
    [InlineData("many hide", "a c")]
    [InlineData("hide many", "a c")]
    [InlineData("hide many many many many", "a c")]
    [InlineData("hide many many many many show many", "a b c")]
    public void Several_changes_between_two_reads_show_when_one_is_of_a_held_node(string changes, string expected)
    {
        var (read, change) = HeldNodes();
        Assert.Equal("a b c", read());
        // Unlike the test above, nothing is read until all changes are made. Each "many" is 20
        // changes of a node the sensor does not hold, so "hide many many many many" buries the one
        // that matters under 80 others.
        foreach (var c in changes.Split(' '))
            if (c == "many") for (int i = 0; i < 20; i++) change("other");
            else change(c);
        Assert.Equal(expected, read());
    }

    // A sensor holding a, b (under a parent) and c, how it reads, and the changes of b, its parent or a node it does
    // not hold.
    static (Func<string> read, Action<string> change) HeldNodes()
    {
        var (sensor, volume) = Sensor(VolumeShape.Sphere);
        var parent = new Node3D("parent");
        var nodes = new[] { new Node3D("a"), new Node3D("b", parent), new Node3D("c") };
        // Entering the nodes by hand keeps the shared space out of it: no Step is needed and no
        // overlap can add or drop a node.
        foreach (var n in nodes) sensor.OnTriggerEnter(volume, new TriggerVolume(n, VolumeShape.Sphere));
        var stranger = new Node3D("stranger");
        var b = nodes[1];
        // "parent" hides b through its parent while b's own flag stays set. Any word not listed
        // toggles the stranger, so a misspelt change in the test data counts as "other".
        return (() => string.Join(" ", sensor.GetInRangeTargets().Select(n => n.Name)), change =>
        {
            if (change == "hide") b.SetActive(false);
            else if (change == "show") b.SetActive(true);
            else if (change == "dead") b.Layer = PhysicsLayers.NameToLayer("Dead");
            else if (change == "alive") b.Layer = RagDollLayer;
            else if (change == "destroy") b.Destroy();
            else if (change == "parent") parent.SetActive(false);
            else stranger.SetActive(!stranger.ActiveSelf);
        });
    }

    [Fact]
    public void A_sensor_s_answer_grows_to_the_cap_without_allocating()
    {
        // The answer is the sensor's own list: filling it up in battle must not allocate.
        var (sensor, volume) = Sensor(VolumeShape.Sphere);
        // Built ahead of the measurement, since creating nodes and volumes allocates.
        var others = Enumerable.Range(0, SkillAttackRange.MAX).Select(i => new TriggerVolume(new Node3D("t" + i), VolumeShape.Sphere)).ToArray();
        // One entry and one read before measuring get the first-call costs out of the way, so the
        // figure covers just the growth.
        sensor.OnTriggerEnter(volume, others[0]);
        Assert.Single(sensor.GetInRangeTargets());
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The first volume enters a second time here and must not count twice: the total still
        // ends at MAX.
        foreach (var o in others) sensor.OnTriggerEnter(volume, o);
        int count = sensor.GetInRangeTargets().Count;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(SkillAttackRange.MAX, count);
    }

    [Theory]
    [InlineData("add")]
    [InlineData("remove")]
    [InlineData("clear")]
    [InlineData("replace")]
    [InlineData("reverse")]
    public void A_caller_who_changed_the_answer_gets_the_held_targets_again(string change)
    {
        // The sensor hands out its kept answer itself: a caller's change must not stay in it.
        var (sensor, volume) = Sensor(VolumeShape.Sphere);
        foreach (var name in new[] { "a", "b", "c" }) sensor.OnTriggerEnter(volume, new TriggerVolume(new Node3D(name), VolumeShape.Sphere));
        var given = sensor.GetInRangeTargets();
        var stranger = new Node3D("stranger");
        if (change == "add") given.Add(stranger);
        else if (change == "remove") given.RemoveAt(1);
        else if (change == "clear") given.Clear();
        else if (change == "replace") given[0] = stranger;
        else given.Reverse();
        Assert.Equal("a b c", string.Join(" ", sensor.GetInRangeTargets().Select(n => n.Name)));
        // The first read shows the answer was restored, the second that the restored one is also
        // what the sensor keeps.
        Assert.Equal("a b c", string.Join(" ", sensor.GetInRangeTargets().Select(n => n.Name)));
    }

    /// <summary>
    /// Take "+a +b -a -b +c +a": a and b fill slots 0 and 1 and free them in that order, so c gets
    /// slot 1, a gets slot 0, and the answer reads "a c". A second "+a" while a is held changes
    /// nothing, and after a clear the slots fill from the start again.
    /// </summary>
    [Theory]
    [InlineData("+a +b +c", "a b c")]
    [InlineData("+a +b +c -b +d", "a d c")]
    // The last freed slot is filled first.
    [InlineData("+a +b +c -a -c +e +f", "f b e")]
    [InlineData("+a +b -a -b +c +a", "a c")]
    [InlineData("+a +a +b -b +b", "a b")]
    [InlineData("+a +b clear +c +a", "c a")]
    public void Targets_come_in_the_order_of_their_slots_a_leaver_s_slot_going_to_the_next_to_enter(string events, string expected)
    {
        // The order the units' records always had (a hash map's own entry order): what reads the first few targets
        // depends on it, so the seeded fights do too.
        var (sensor, volume) = Sensor(VolumeShape.Sphere);
        var things = new Dictionary<string, TriggerVolume>();
        // Keeps one volume per name, so that "-a" takes out the very node "+a" put in and a later
        // "+a" brings the same one back.
        TriggerVolume Of(string name) => things.TryGetValue(name, out var v) ? v : things[name] = new TriggerVolume(new Node3D(name), VolumeShape.Sphere);
        foreach (var e in events.Split(' '))
        {
            if (e == "clear") sensor.Clear();
            else if (e[0] == '+') sensor.OnTriggerEnter(volume, Of(e[1..]));
            else sensor.OnTriggerExit(volume, Of(e[1..]));
        }
        Assert.Equal(expected, string.Join(" ", sensor.GetInRangeTargets().Select(n => n.Name)));
        Assert.Equal(expected.Split(' ').Length, sensor.Count);
    }

    /// <summary>
    /// Each row holds the shape, the requested size, the resulting size and the centre, starting
    /// from size 2. The box grows by 2 along x and its centre moves by half of that, 1, so its back
    /// face stays at -1. The sphere takes its radius from x alone, and its centre moves by half the
    /// growth, 0.5, on all three axes.
    /// </summary>
    public static TheoryData<VolumeShape, Vector3, Vector3, Vector3> Sizes => new()
    {
        { VolumeShape.Box, new Vector3(4, 2, 2), new Vector3(4, 2, 2), new Vector3(1, 0, 0) },
        { VolumeShape.Sphere, new Vector3(3, 0, 0), new Vector3(3), new Vector3(0.5f) },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void A_sensor_grows_from_one_side(VolumeShape shape, Vector3 size, Vector3 expectedSize, Vector3 center)
    {
        var (sensor, v) = Sensor(shape, 2);
        sensor.SetSize(size);
        Assert.Equal(center, v.Center);
        Assert.Equal(expectedSize, shape == VolumeShape.Box ? v.Size : new Vector3(v.Radius));
        // Both setters are called for either shape, so one of them does not match the volume; the
        // test asks no more than that neither throws.
        sensor.SetSphereSize(9, Vector3.One);
        sensor.SetBoxSize(Vector3.One, Vector3.Zero);
    }

    [Fact]
    public void Overlap_fills_the_shared_buffer_with_ragdoll_volumes_only_and_allocates_nothing()
    {
        var (sensor, _) = Sensor(VolumeShape.Sphere, 3);
        var (box, _) = Sensor(VolumeShape.Box, 2);
        // Lays a grid of ten columns by integer division: thing 37 stands at (0.7, 0, 0.3). More
        // than 100 of them lie within reach of the sphere and of the box alike, so both fills run
        // into the cap.
        for (int i = 0; i < 150; i++) Thing("t" + i, new Vector3(i % 10 * 0.1f, 0, i / 10 * 0.1f));
        // Stands in the middle of both sensors but is not put on the ragdoll layer, so its absence
        // from the buffer is down to the layer and not to distance.
        var other = new Node3D("other") { LocalPosition = Vector3.Zero };
        VolumeSpace.Shared.Add(new TriggerVolume(other, VolumeShape.Sphere));
        VolumeSpace.Shared.SyncTransforms();
        sensor.FillOverlapBuff();
        Assert.Equal(100, SkillAttackRange.OverlapBuf.Count);
        Assert.DoesNotContain(other, SkillAttackRange.OverlapBuf);
        box.FillOverlapBuff();
        Assert.Equal(100, SkillAttackRange.OverlapBuf.Count);
        // The capacity is reserved up front and the list reused, so the test's own list does not
        // spoil the allocation count.
        var units = new List<Character>(200);
        void Query()
        {
            sensor.FillOverlapBuff();
            sensor.GetInRangeTargets();
            units.Clear();
            CharacterUtils.GetInSphere(Vector3.Zero, 2, 0, units);
        }
        // An uncounted first run absorbs one-time costs; the 200 after it must allocate nothing.
        Query();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Query();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A mask with a single bit gives that bit's index, as 256 gives 8. With two bits set, 5 comes
    /// back unchanged, and 0 stays 0.
    /// </summary>
    public static TheoryData<int, int> Masks => new() { { 5, 5 }, { 256, 8 }, { 0, 0 }, { 1 << 20, 20 } };

    [Theory, MemberData(nameof(Masks))]
    public void A_mask_value_gives_its_layer(int mask, int layer) => Assert.Equal(layer, LayerMaskUtils.GetValue(mask));

    /// <summary>
    /// Starts out with a material of its own, so that going back to it for group 0 can be told
    /// apart from keeping the last one.
    /// </summary>
    sealed class Renderer : IMaterialRenderer { public object?[] sharedMaterials { get; set; } = ["own"]; }
    sealed class Image : IImage { public object? sprite { get; set; } }

    [Fact]
    public void Looks_follow_the_units_group()
    {
        var r = new Renderer();
        var action = new MaterialChangeAction(r);
        action.materialGroup.Add(new MaterialChangeAction.MaterialGroup { groupId = 1, materials = ["red"] });
        action.materialGroup.Add(new MaterialChangeAction.MaterialGroup { groupId = 2, materials = ["blue"] });
        action.Change(2);
        Assert.Equal(new object?[] { "blue" }, r.sharedMaterials);
        // No entry exists for group 3, so the look stays as it was; group 0 brings back the
        // materials the renderer had at the start.
        action.Change(3);
        Assert.Equal(new object?[] { "blue" }, r.sharedMaterials);
        action.Change(0);
        Assert.Equal(new object?[] { "own" }, r.sharedMaterials);

        var unit = Unit("u", 1, 10);
        var shared = new Renderer();
        var changer = new MaterialChanger(unit, new[] { new MaterialChangeTarget(shared) }, Array.Empty<MaterialChangeAction>());
        // Here the group is an index into the list, not an id to search for: group 1 picks "m1".
        changer.overrides.AddRange(new object?[] { "m0", "m1" });
        changer.Update();
        Assert.Equal(new object?[] { "m1" }, shared.sharedMaterials);
        var image = new Image();
        var sprites = new SpriteChanger(unit, image);
        sprites.sprites.AddRange(new object?[] { "s0", "s1" });
        sprites.Update();
        // Group 5 lies beyond both lists, so the updates must leave the earlier sprite and
        // material in place rather than throw.
        unit.group = 5;
        sprites.Update();
        changer.Update();
        Assert.Equal(("s1", "m1"), (image.sprite, shared.sharedMaterials[0]));
    }

    [Fact]
    public void A_unit_dropped_from_above_falls_until_it_first_meets_the_ground()
    {
        var ground = new Node3D("ground") { Layer = PhysicsLayers.NameToLayer("Ground") };
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0.
        VolumeSpace.Shared.Add(new TriggerVolume(ground, VolumeShape.Box) { Size = new Vector3(100, 1, 100), Center = new Vector3(0, -0.5f, 0) });
        var u = Spawn("u", 0, 10, new Vector3(0, 3, 0));
        // groundLayer is a mask, so the layer index has to be shifted into a bit. It is set before
        // the first step, when the unit is first looked at for ground.
        u.groundedChecker.groundLayer = 1 << ground.Layer;
        TessraWorld.Step(0.02f);
        Assert.True(u.Falling);
        u.gameObject.Position = new Vector3(0, 0.05f, 0);
        for (int i = 0; i < 6; i++) TessraWorld.Step(0.02f);
        Assert.False(u.Falling);
        // Lifting the unit to 9 after it has landed must not make it fall again: the state ends
        // with the first contact.
        u.gameObject.Position = new Vector3(0, 9, 0);
        TessraWorld.Step(0.2f);
        Assert.False(u.Falling);
        var spin = new Rotation(u.gameObject);
        spin.Update();
        spin.Update();
        // Two updates give a yaw of 2, so the turn is 1 per call whatever time has passed.
        Assert.Equal(2, u.gameObject.LocalYaw);
    }
}
