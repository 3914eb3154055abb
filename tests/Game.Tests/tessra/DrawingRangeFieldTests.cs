/*
 * Plays a DrawingRangeField through Pointer and Advance, then reads its units, its canvas, its
 * phase count and the lines it raises through Said. Pointer takes a ground spot as X and Z, with
 * pressed marking the start of a press and held its continuation, so a stroke is one pressed call
 * followed by held ones. The tests move time by calling Advance. Handlers on Said are added before
 * the calls whose lines they collect.
 */
using System.Numerics;
using Engine.Core;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Views;

namespace Game.Tests.Tessra;

/// <summary>The developer's drawing range, played headless: drawing with ink, the refill countdown, the saw and the springboard.</summary>
public class DrawingRangeFieldTests : TessraTest
{
    [Fact]
    public void Drawing_pays_ink_turns_the_marker_red_on_a_taken_spot_and_tells_a_shortage_once_a_press()
    {
        using var field = new DrawingRangeField();
        var said = new List<string>();
        field.Said += said.Add;
        var spot = new Vector2(-2, -2);
        Assert.NotNull(field.Pointer(pressed: true, held: true, spot));
        Assert.Equal(new Vector3(-2, 0, -2), field.Units[0].gameObject.Position);
        Assert.Equal(PlacementIndicator.Free, field.Canvas.indicator!.BaseColor);
        field.Advance(0.7f);   // dropped in and standing
        Assert.Null(field.Pointer(pressed: false, held: true, spot));
        Assert.Equal(PlacementIndicator.Taken, field.Canvas.indicator.BaseColor);
        Assert.Equal(DrawingRangeField.StartInk - DrawingRangeField.Price, field.Canvas.GetInkPoolValue());

        field.Pointer(false, true, new Vector2(-1, -2));
        field.Pointer(false, true, new Vector2(0, -2));
        // Three units use up the ink exactly, so the starting ink is three times the price.
        Assert.Equal(3, field.Units.Count);
        Assert.Equal(0, field.Canvas.GetInkPoolValue());
        // The press has not been let go since the first call, so these five refused spots give a
        // single shortage line.
        for (int i = 0; i < 5; i++) Assert.Null(field.Pointer(false, true, new Vector2(-3, 1 - i * 0.9f)));
        Assert.Single(said, s => s.StartsWith("墨水不足"));
        Assert.Equal(3, said.Count(s => s.StartsWith("放下")));

        Assert.Null(field.Pointer(false, true, new Vector2(9, 0)));   // off the ground
        Assert.False(field.Canvas.indicator.Visible);
        field.Pointer(false, false, spot);
        Assert.False(field.Canvas.indicator.Visible);
    }

    [Fact]
    public void The_refill_counts_its_last_seconds_down_3_2_1_and_a_new_phase_begins()
    {
        using var field = new DrawingRangeField();
        var counts = new List<string>();
        field.Said += s => { if (s.StartsWith("补墨倒计时")) counts.Add(s); };
        // 405 steps of 0.02 are 8.1 seconds: an eight-second phase and a small margin into the
        // second one.
        for (int i = 0; i < 8 * 50 + 5; i++) field.Advance(0.02f);
        Assert.Equal(new[] { "补墨倒计时 3", "补墨倒计时 2", "补墨倒计时 1" }, counts);
        Assert.Equal(2, field.Phases);
        Assert.Equal(DrawingRangeField.MaxInk, field.Canvas.GetInkPoolValue());
    }

    [Fact]
    public void A_unit_drawn_in_the_saws_lane_is_cut_down_and_one_on_the_springboard_is_thrown()
    {
        // A fixed seed makes the run repeatable.
        RandomSource.Seed(4);
        using var field = new DrawingRangeField();
        var lane = DrawingRangeField.SawLane;
        var cut = field.Pointer(true, true, new Vector2(lane.X, lane.Z))!;
        var board = DrawingRangeField.BoardAt;
        var thrown = field.Pointer(true, true, new Vector2(board.X, board.Z))!;
        float highest = 0;
        for (int i = 0; i < 250; i++)
        {
            field.Advance(0.02f);
            // Height is read only while the unit is initiated, since one that has been taken down
            // no longer has a meaningful position.
            if (thrown.Initiated) highest = MathF.Max(highest, thrown.gameObject.Position.Y);
        }
        // By the end of the 5 seconds the cut unit may already have been cleared away, so no
        // longer being initiated counts as cut down too.
        Assert.True(!cut.Initiated || cut.Dead, $"the saw left it at {cut.Blood}");
        Assert.True(highest > 1, $"thrown no higher than {highest}");
        Assert.True(Vector2.Distance(new Vector2(thrown.gameObject.Position.X, thrown.gameObject.Position.Z), new Vector2(board.X, board.Z)) > 1);
        Assert.DoesNotContain(cut, field.Units);
    }
}
