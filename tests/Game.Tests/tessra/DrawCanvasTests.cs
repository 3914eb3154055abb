/*
 * Tests DrawCanvas, which turns points, strokes or a pointer ray into units paid for from an ink
 * pool. The Canvas helper builds one with a template, a price and a marker; a test then places
 * units and reads back the pool, the marker, the queued positions and the broadcast events.
 * Handlers are registered before the placement, because the events are raised during it. Dropping
 * in and refilling need time, which the tests supply through TessraWorld.Step. Live canvases also
 * share a static list, and selecting a unit reaches all of them.
 */
using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.Drawing;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.PlayLogic.Defend;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.Tessra;

public class DrawCanvasTests : TessraTest
{
    /// <summary>
    /// Ink is what the pool holds now, against a maximum of 100. The canvas takes a layer mask,
    /// hence the shift, while a node's Layer takes the plain layer number.
    /// </summary>
    static DrawCanvas Canvas(float ink, float price, int group = 0)
    {
        var template = Template("画兵", 9, 100);
        template.inkConsumer = new FixedInkPrice(price);
        var canvas = new DrawCanvas { prefab = template, prefabLayer = 1 << RagDollLayer, group = group, indicator = new PlacementIndicator() };
        canvas.inkPool.capacity = ink;
        canvas.inkPool.capacityMax = 100;
        return canvas;
    }

    [Fact]
    public void A_free_spot_places_a_paid_unit_of_the_canvas_side_and_a_taken_one_turns_the_marker_red()
    {
        var canvas = Canvas(ink: 50, price: 20, group: 1);
        var created = new List<Unit>();
        TessraEvents.event_CreateUnit.Register((_, d) => created.Add(TessraEvents.event_CreateUnit.GetArg1(d)));
        var generated = new List<Unit>();
        canvas.GeneratedEvent += generated.Add;

        var u = canvas.Generate(new Vector3(3, 0, 0));
        // Generate does the test and the payment; this call carries the outcome over to the
        // marker, so it comes before its scale and colour are read.
        canvas.UpdateIndicator();
        Assert.NotNull(u);
        // Measured on a copy never enabled: the hit volume's size all the same, tested five above the spot.
        Assert.Equal((new Vector3(3, 5, 0), new Vector3(0.5f)), (canvas.LastBounds.center, canvas.LastBounds.extents));
        // Extents are half sizes: 0.5 each way makes a marker of 1.
        Assert.Equal(new Vector3(1), canvas.indicator!.Scale);
        Assert.Equal(PlacementIndicator.Free, canvas.indicator!.BaseColor);
        Assert.Equal((1, "Enemy", "Standby"), (u!.group, u.model.Tag, u.GetCommand()));
        // 50 ink less the price of 20.
        Assert.Equal(30, canvas.GetInkPoolValue());
        Assert.Equal(new[] { u }, generated);
        Assert.Equal(new[] { u }, created);
        Assert.Equal(Vector3.Zero, u.model.LocalScale); // dropping in

        // The footprint is tested five above the spot: a tall pillar there takes it.
        var pillar = new Node3D("柱") { Layer = RagDollLayer, Position = new Vector3(-3, 0, 0) };
        // Twelve high and centred on y 0, the pillar reaches up to 6 and so crosses the footprint,
        // which spans 4.5 to 5.5. Sideways it covers x -3.5 to -2.5 and the footprint -3.7 to
        // -2.7, so they overlap.
        VolumeSpace.Shared.Add(new TriggerVolume(pillar, VolumeShape.Box) { Size = new Vector3(1, 12, 1) });
        TessraWorld.Step(0.02f);
        Assert.Null(canvas.Generate(new Vector3(-3.2f, 0, 0)));
        canvas.UpdateIndicator();
        Assert.Equal(PlacementIndicator.Taken, canvas.indicator.BaseColor);
        // A refused placement takes no ink.
        Assert.Equal(30, canvas.GetInkPoolValue());

        // 40 steps of 0.02 make 0.8 seconds, enough for the unit to finish dropping in and grow
        // from scale zero to one.
        for (int i = 0; i < 40; i++) TessraWorld.Step(0.02f);
        // Announced again once it stands.
        Assert.Equal(new[] { u, u }, created);
        Assert.Equal(Vector3.One, u.model.LocalScale);
    }

    [Fact]
    public void A_player_canvas_tags_its_units_player_and_a_free_template_costs_nothing()
    {
        var canvas = Canvas(ink: 0, price: 0);
        // Without an ink consumer the template has no price, so a pool of 0 still places a unit.
        canvas.prefab!.inkConsumer = null;
        var u = canvas.DirectGenerateByPos(Vector3.Zero);
        Assert.Equal((0, "Player"), (u!.group, u.model.Tag));
        // A canvas without a template answers null instead of throwing.
        Assert.Null(new DrawCanvas().Generate(Vector3.Zero));
    }

    [Fact]
    public void A_stroke_step_of_5_with_spacing_1_6_queues_three_evenly_and_drops_the_rest()
    {
        var canvas = Canvas(ink: 100, price: 1);
        // A step of length 0 queues the start of the stroke. The next one, of length 5, holds
        // three whole spacings of 1.6, and its three points are spread evenly at 5/3 apart so that
        // the last lands on the pointer.
        canvas.CheckAndGenerateOne(Vector3.Zero, 0);
        canvas.CheckAndGenerateOne(new Vector3(5, 0, 0), 5);
        Assert.Equal(new[] { 0f, 5 / 3f, 10 / 3f, 5f }, canvas.soldierPoss.Select(p => p.X), new FloatEq());
        // Had the 0.2 left over from the last step been kept, 1.7 would have passed the spacing
        // and queued a fifth point.
        canvas.CheckAndGenerateOne(new Vector3(6.5f, 0, 0), 1.5f);
        Assert.Equal(4, canvas.soldierPoss.Count); // 0.2 was dropped: 1.5 is not a spacing
    }

    /// <summary>
    /// Thirds are not exact in floats, so values within 1e-4 count as equal. Equal values must
    /// share a hash code, and a constant one is the simple way to keep that rule.
    /// </summary>
    sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        public int GetHashCode(float f) => 0;
    }

    /// <summary>
    /// At a price of 20 with four points queued, 50 ink pays for two whole units, 100 would pay for
    /// five but is capped at the four queued, 80 pays for exactly four and 10 for none.
    /// </summary>
    [Theory]
    [InlineData(50, 2)]
    [InlineData(100, 4)]
    [InlineData(80, 4)]
    [InlineData(10, 0)]
    public void The_ink_decides_how_many_queued_units_can_be_made(float ink, int expected)
    {
        var canvas = Canvas(ink, price: 20);
        for (int i = 0; i < 4; i++) canvas.soldierPoss.Add(new Vector3(i * 2, 0, 0));
        Assert.Equal(expected, canvas.CanProduceNum());
    }

    [Theory]
    [InlineData(40, 6f)]   // two affordable: the whole stroke of 6 between them
    [InlineData(80, 2f)]   // four: 6 over three gaps
    [InlineData(20, 0f)]   // one affordable: no spacing, not a division by zero
    [InlineData(0, 0f)]
    public void The_spacing_spreads_the_affordable_units_over_the_stroke(float ink, float space)
    {
        var canvas = Canvas(ink, price: 20);
        for (int i = 0; i < 4; i++) canvas.soldierPoss.Add(new Vector3(i * 2, 0, 0));
        Assert.Equal(space, canvas.ProduceSpace());
        // The running length from the first point to each queued one. It is filled in even when
        // the ink affords no unit.
        Assert.Equal(new[] { 0f, 2, 4, 6 }, canvas.AccumulatedSpace);
    }

    [Fact]
    public void A_line_longer_than_the_ink_places_what_it_pays_for_and_tells_the_shortage()
    {
        var canvas = Canvas(ink: 50, price: 20);
        var lack = new List<DrawCanvas>();
        TessraEvents.event_CharacterLackInk.Register((_, d) => lack.Add(TessraEvents.event_CharacterLackInk.GetArg1(d)));
        canvas.inkPool.canAutoFillInk = true;
        for (int i = 0; i < 4; i++) canvas.soldierPoss.Add(new Vector3(i * 2, 0, 0));
        // 50 ink pays for two of the four points, leaving 10. The other two go unplaced and two
        // shortage events arrive, yet the whole queue is emptied.
        Assert.Equal(2, canvas.GenerateLineAll());
        Assert.Equal(new[] { canvas, canvas }, lack);
        Assert.Equal(10, canvas.GetInkPoolValue());
        Assert.Empty(canvas.soldierPoss);
        Assert.Equal(4, canvas.point.Count);
    }

    [Fact]
    public void Selecting_a_unit_sets_every_canvas_spacing_from_its_size()
    {
        var a = Canvas(0, 0);
        var b = Canvas(0, 0);
        var wide = new Unit("宽");
        wide.gameObject.SetActive(true);
        // The box of 2 by 1 by 3 gives a spacing of 3. A unit with no volume falls back to 2.5.
        var box = wide.AddVolume(wide.model, VolumeShape.Box);
        box.Size = new Vector3(2, 1, 3);
        TessraEvents.uiEvent_SelectUnit.Broadcast(wide);
        Assert.Equal((3f, 3f), (a._space, b._space));
        var bare = new Unit("空");
        bare.gameObject.SetActive(true);
        TessraEvents.uiEvent_SelectUnit.Broadcast(bare);
        Assert.Equal(2.5f, a._space);
        // A disposed canvas stops listening: the next selection moves a to 3 while b stays at 2.5,
        // and only a is left in the static list.
        b.Dispose();
        TessraEvents.uiEvent_SelectUnit.Broadcast(wide);
        Assert.Equal((3f, 2.5f), (a._space, b._space));
        Assert.Equal(new[] { a }, DrawCanvas.RunningCanvases);
    }

    [Fact]
    public void A_canvas_with_a_fill_strategy_starts_its_filling()
    {
        // Each period of 1 second adds 50 percent of the maximum, over 2 seconds in all. 60 steps
        // are 1.2 seconds, past one period, so the pool holds 50; at 2.4 seconds it is full and
        // the filling has ended.
        var fill = new FillInkByPeriodPercent { autoFillInkAllTime = 2, autoFillInkPeriod = 1, autoFillInkPercent = 50, autoDrawEnemyMin = 10, autoDrawEnemyMax = 20 };
        var canvas = new DrawCanvas(fill);
        canvas.SetInkPoolMax(100);
        Assert.True(canvas.GetCanAutoFillInk());
        Assert.False(canvas.CanHideUI());
        for (int i = 0; i < 60; i++) TessraWorld.Step(0.02f);
        Assert.Equal(50, canvas.GetInkPoolValue());
        for (int i = 0; i < 60; i++) TessraWorld.Step(0.02f);
        Assert.True(canvas.GetCapacityIsCapacityMax());
        Assert.False(canvas.GetCanAutoFillInk());
        Assert.False(canvas.CanAutoDraw());
        Assert.False(new DrawCanvas().CanAlwaysDraw());
    }

    [Fact]
    public void Holding_the_pointer_places_on_the_ground_under_it_and_letting_go_hides_the_marker()
    {
        const int groundLayer = 11;
        var canvas = Canvas(ink: 50, price: 20);
        canvas.canvasLayer = 1 << groundLayer;
        // The box is 1 high and centred at -0.5, so its top face, where the unit should stand,
        // lies at y 0.
        var ground = new Node3D("地") { Layer = groundLayer, Position = new Vector3(0, -0.5f, 0) };
        VolumeSpace.Shared.Add(new TriggerVolume(ground, VolumeShape.Box) { Size = new Vector3(40, 1, 40) });
        // The fog is on the ground's layer and the ray from above meets it first. It is let
        // through for being a trigger, not for its layer.
        var fog = new Node3D("雾") { Layer = groundLayer, Position = new Vector3(0, 3, 0) };
        VolumeSpace.Shared.Add(new TriggerVolume(fog, VolumeShape.Box, isTrigger: true) { Size = new Vector3(40, 1, 40) });
        // No world step runs before the first ray, so the new volumes are synced by hand.
        VolumeSpace.Shared.SyncTransforms();
        var down = new Engine.Physics.Ray(new Vector3(2, 100, 5), -Vector3.UnitY);

        var u = canvas.PointerFrame(pressed: true, held: true, down);
        Assert.Equal(new Vector3(2, 0, 5), u!.gameObject.Position);   // through the fog onto the ground
        Assert.True(canvas.indicator!.Visible);
        Assert.Equal(PlacementIndicator.Free, canvas.indicator.BaseColor);
        // The ground reaches only to x 20, so this ray misses it; the next one runs level and hits
        // nothing either.
        Assert.Null(canvas.PointerFrame(pressed: false, held: true, new Engine.Physics.Ray(new Vector3(60, 100, 0), -Vector3.UnitY)));
        Assert.Null(canvas.PointerFrame(pressed: false, held: true, new Engine.Physics.Ray(Vector3.Zero, Vector3.UnitX)));
        Assert.Null(canvas.PointerFrame(pressed: false, held: false, down));
        Assert.False(canvas.indicator.Visible);
        // With automatic placing off, even a fresh press places nothing, and the ink stays at the
        // 30 left by the first unit.
        canvas.autoGenerate = false;
        Assert.Null(canvas.PointerFrame(pressed: true, held: true, down));
        Assert.Equal(30, canvas.GetInkPoolValue());
    }

    [Fact]
    public void A_canvas_group_lists_its_childrens_canvases_in_order_and_sets_the_template_on_all()
    {
        var parent = new Node3D("canvases");
        var left = new DrawCanvas(node: new Node3D("left", parent));
        // A child without a canvas keeps its place as null, so an index in the group matches the
        // child's index. SetPrefab has to pass over it.
        new Node3D("label", parent);
        var right = new DrawCanvas(node: new Node3D("right", parent));
        var group = new DrawCanvasGroup(parent);
        Assert.Equal(3, group.Count);
        Assert.Equal(new DrawCanvas?[] { left, null, right }, group.ToArray());
        Assert.Same(right, group[2]);
        var t = Template("骑兵", 0, 100);
        group.SetPrefab(t);
        Assert.Equal((t, t), (left.prefab, right.prefab));
    }

    sealed class Look : IMaterialRenderer { public object?[] sharedMaterials { get; set; } = ["own"]; }

    [Fact]
    public void A_drawn_unit_wears_its_canvas_sides_material_when_it_is_placed()
    {
        var look = new Look();
        var template = new CharacterTemplate("画兵", () =>
        {
            // Called like this, Unit is the helper inherited from the test base; as a type it is
            // the alias for Character.
            var c = Unit("画兵", 0, 100);
            // The canvas side picks the override by index: group 1 takes the second entry.
            new MaterialChanger(c, [new MaterialChangeTarget(look)], []).overrides.AddRange(["红", "蓝"]);
            return c;
        });
        var canvas = new DrawCanvas { prefab = template, group = 1 };
        var seen = new List<object?>();
        // Records the material at the moment the unit is announced. The test checks the first
        // entry, so the material has to be on before the event goes out.
        TessraEvents.event_CreateUnit.Register((_, _) => seen.Add(look.sharedMaterials[0]));
        canvas.DirectGenerateByPos(Vector3.Zero);
        Assert.Equal("蓝", seen[0]);
    }
}
