/*
 * Checks how TestDragUI turns the samples of a drag into points and marks each by its number, and
 * that claiming on an empty result view changes nothing. Point stands in for a drawn point: each
 * mark method writes its own name into State, so a test can tell which one Mark called. Resample
 * runs first and its count decides how many numbers are marked.
 */
using System.Numerics;
using Game.Battle;

namespace Game.Tests.Battle;

/// <summary>The drag-path test's points: evenly spaced along the drag, every fifth one big.</summary>
public class PathPointTests
{
    sealed class Point : IPathPointItem
    {
        public string State = "";
        public void 小点没到() => State = "小点没到";
        public void 小点过了() => State = "小点过了";
        public void 小点正在() => State = "小点正在";
        public void 大点没到() => State = "大点没到";
        public void 大点过了() => State = "大点过了";
        public void 大点正在() => State = "大点正在";
        public void 特殊大点没到() => State = "特殊大点没到";
        public void 特殊大点正在() => State = "特殊大点正在";
        public void 特殊大点过了() => State = "特殊大点过了";
    }

    [Fact]
    public void A_straight_drag_sampled_every_10_gives_one_point_a_segment_at_multiples_of_4_and_one_at_its_end()
    {
        // 21 samples make 20 segments, and each yields one point 4 further on: 4, 8, up to 80. The
        // last point is the final sample at 200, so nothing lies between 80 and 200.
        var poss = Enumerable.Range(0, 21).Select(i => new Vector3(i * 10, 0, 0)).ToList(); // 200 long
        var points = TestDragUI.Resample(poss);
        Assert.Equal(21, points.Count);
        Assert.Equal(Enumerable.Range(1, 20).Select(k => 4f * k), points.Take(20).Select(p => MathF.Round(p.X, 3)));
        Assert.Equal(new Vector3(200, 0, 0), points[^1]);
        // Mark counts from 1, and a fresh Point per number keeps an earlier State from showing
        // through.
        var marks = Enumerable.Range(1, points.Count).Select(k => { var p = new Point(); TestDragUI.Mark(p, k); return p.State; }).ToList();
        Assert.Equal(new[] { 5, 10, 15, 20 }, marks.Select((m, i) => (m, k: i + 1)).Where(x => x.m == "大点没到").Select(x => x.k));
        Assert.All(marks.Where(m => m != "大点没到"), m => Assert.Equal("小点过了", m));
    }

    [Fact]
    public void A_drag_that_never_moved_leaves_one_small_point_where_it_began()
    {
        var at = new Vector3(3, 0, 7);
        var points = TestDragUI.Resample(new[] { at });
        Assert.Equal(new[] { at }, points);
        var p = new Point();
        TestDragUI.Mark(p, 1);
        Assert.Equal("小点过了", p.State);
    }

    [Fact]
    public void The_empty_result_view_holds_its_views_and_its_claim_changes_nothing()
    {
        using var host = new Engine.Hosting.HeadlessHost(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N")));
        var go = new Engine.GameObject("GameOver");
        var view = go.AddComponent<Game.Battle.Views.GameOverView>();
        view.胜利视图 = new Engine.GameObject("胜利", go.Transform);
        view.失败视图 = new Engine.GameObject("失败", go.Transform);
        // Different states for the two views let the final comparison notice either one being
        // switched.
        view.失败视图.SetActive(false);
        host.Step();
        view.领取奖励();
        Assert.Equal((true, false), (view.胜利视图.ActiveSelf, view.失败视图.ActiveSelf));
    }
}
