/*
 * Tests a scrolling list that builds cells just for the rows in view and reuses them as the offset
 * moves. A small data source supplies row heights and counts or fails cell requests; the helper
 * puts the list in a 500-unit view with 10 units between rows, and ReloadData then reads the
 * source. Tests move ScrollOffset and read back which rows are active.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public class RecyclingListTests
{
    sealed class Source : IRecyclingListDataSource
    {
        public readonly float[] Heights;
        public readonly CellTemplate Template = new("格", 0, p => GameObject.CreateUI("格", p));
        public int Built;
        /// <summary>
        /// Row index whose cell request throws; while it is null the comparison matches no row.
        /// </summary>
        public int? Throws;
        public Source(params float[] heights) => Heights = heights;
        public int GetNumberOfCells(RecyclingList list) => Heights.Length;
        public float GetCellViewSize(RecyclingList list, int i) => Heights[i];
        public RecyclingCell GetCellView(RecyclingList list, int i)
        {
            if (i == Throws) throw new InvalidOperationException("坏行");
            Built++;
            return list.GetCellView(Template);
        }
    }

    static RecyclingList List(Source src, float viewHeight = 500)
    {
        var canvas = UiKit.Canvas();
        var view = UiKit.Rect("视图", canvas.Transform, 0, 0, 600, viewHeight);
        var scroll = view.With<ScrollRect>();
        scroll.Content = GameObject.CreateUI("内容", view).RectTransform;
        var list = view.With<RecyclingList>();
        // Spacing and source are set before ReloadData, which lays the rows out from them.
        list.Spacing = 10;
        list.DataSource = src;
        list.ReloadData();
        return list;
    }

    [Fact]
    public void Rows_of_different_heights_sit_one_under_another_and_parked_cells_come_back()
    {
        using var host = UiKit.Host();
        var src = new Source(100, 300, 50, 200, 400, 100, 100);
        var list = List(src);
        Assert.Equal(100 + 300 + 50 + 200 + 400 + 100 + 100 + 6 * 10, list.ContentHeight);
        // The rows start at 0, 110, 420, 480 and 690, so a view from 0 to 500 meets the first
        // four.
        Assert.Equal(new[] { 0, 1, 2, 3 }, list.ActiveCells.Select(c => c.DataIndex));
        Assert.Equal(-420f, list.GetActiveCell(2)!.RectTransform.AnchoredPosition.Y);
        Assert.Equal(50f, list.GetActiveCell(2)!.RectTransform.Size.Y);

        // The view now covers 700 to 1200: row 4 spans 690 to 1090, row 5 ends at 1200 and row 6
        // starts at 1210.
        list.ScrollOffset = 700;
        Assert.Equal(new[] { 4, 5 }, list.ActiveCells.Select(c => c.DataIndex)); // row 3 ends at 680
        list.ScrollOffset = 0;
        Assert.Equal(new[] { 0, 1, 2, 3 }, list.ActiveCells.Select(c => c.DataIndex));
        // Without reuse the three layouts would have built 4 + 2 + 4 = 10 cells.
        Assert.True(list.CreatedCellCount <= 5, $"made {list.CreatedCellCount}");
    }

    [Fact]
    public void A_row_that_fails_to_draw_is_logged_and_the_rest_still_show()
    {
        using var expected = LogExpect.Errors("无法显示");
        using var host = UiKit.Host();
        var lines = new List<string>();
        Log.Written += (_, t) => lines.Add(t);
        var src = new Source(100, 100, 100) { Throws = 1 };
        var list = List(src);
        // The exception costs just its own row: row 2 is still asked for and shown.
        Assert.Equal(new[] { 0, 2 }, list.ActiveCells.Select(c => c.DataIndex));
        Assert.Contains(lines, l => l.Contains("坏行"));
    }

    [Fact]
    public void Reloading_to_the_end_and_to_an_empty_list()
    {
        using var host = UiKit.Host();
        var src = new Source(Enumerable.Repeat(100f, 50).ToArray());
        var list = List(src);
        // An argument of 1 reloads at the far end, where the last of the 50 rows must be active.
        list.ReloadData(1);
        Assert.Equal(list.MaxOffset, list.ScrollOffset);
        Assert.Equal(49, list.ActiveCells.Last().DataIndex);
        // The list is scrolled to its end here, so the empty source must also bring the offset
        // back to 0.
        list.DataSource = new Source();
        list.ReloadData();
        Assert.Equal(0, list.ActiveCellCount);
        Assert.Equal(0f, list.ScrollOffset);
    }
}
