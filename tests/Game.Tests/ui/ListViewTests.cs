/*
 * Exercises scrolling lists in two groups. In the first, a ShopView gathers rows from its
 * providers' tasks, asks a registry which cell template fits each row, and lets a RecyclingList
 * keep cells only for what is visible. In the second, ScrollRectExt centres a row in a plain
 * scroll rect. Each scene test creates its UiFixture before building objects, and loads, layout
 * and glides progress only as the fixture is stepped.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Quarry.Scripts;
using Quarry.Scripts.Utils;

namespace Game.Tests.Ui;

public class ListViewTests
{
    sealed class Row : ShopView.IShopViewData
    {
        public readonly string Id;
        public Row(string id) => Id = id;
        public void SetData(Transform view) => view.GameObject.GetComponentInChildren<Text>()!.Value = Id;
    }

    /// <summary>
    /// Has no text to fill in; it is there as a second row type that a filter can turn down.
    /// </summary>
    sealed class SpecialRow : ShopView.IShopViewData
    {
        public void SetData(Transform view) { }
    }

    /// <summary>
    /// The height of 120 is given to both the template and the cell it builds. Change them
    /// together, and with them the visible-cell counts expected of a 600-unit view.
    /// </summary>
    static readonly CellTemplate RowCell = new("行", 120, parent =>
    {
        var rt = Game.Ui.UiStyle.ListCell("行", parent, 120, out _);
        return rt.GameObject;
    });

    sealed class Provider : ShopView.IShopDataProvider
    {
        /// <summary>
        /// Reassignable, so a test can change the outcome between two reloads of the same provider.
        /// </summary>
        public Func<Task<List<ShopView.IShopViewData>>> Load;
        public int Loads;
        public Provider(Func<Task<List<ShopView.IShopViewData>>> load) => Load = load;
        /// <summary>
        /// Returns an already completed task, with new Row objects for each load.
        /// </summary>
        public static Provider Of(params string[] ids) => new(() => Task.FromResult(ids.Select(i => (ShopView.IShopViewData)new Row(i)).ToList()));
        public Task<List<ShopView.IShopViewData>> LoadData() { Loads++; return Load(); }
        public void RegisterView(ShopView.ViewRegistry registry) => registry.Add<Row>(RowCell);
        /// <summary>
        /// Set by a test to ask for a reload; the view resets it to false when it picks the request
        /// up.
        /// </summary>
        public bool Dirty { get; set; }
    }

    /// <summary>A 600-unit-high list view with its hint, not started until activated.</summary>
    static (ShopView view, RecyclingList list, GameObject root) Build()
    {
        var canvas = UiFixture.Canvas();
        var root = UiFixture.Rect("列表", canvas.Transform, 0, 0, 1080, 600);
        // Kept inactive so that the scroller, the hint and later the providers are in place before
        // the view starts. Callers set the providers first and activate the root last.
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent<Image>();
        var scroll = root.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = GameObject.CreateUI("内容", root).RectTransform!;
        scroll.Content = content;
        var list = root.GameObject.AddComponent<RecyclingList>();
        var view = root.GameObject.AddComponent<ShopView>();
        view.enhancedScroller = list;
        var hint = Game.Ui.UiStyle.Label("提示", root, "", 40, Color.White);
        view.errorHint = hint.GameObject;
        return (view, list, root.GameObject);
    }

    /// <summary>
    /// Reads the text from the live cells, not from the data, so it also proves that SetData ran on
    /// the right cell.
    /// </summary>
    static string[] Shown(RecyclingList list) =>
        list.ActiveCells.Select(c => c.GetComponentInChildren<Text>()!.Value).ToArray();

    [Fact]
    public void Rows_come_in_provider_order_whichever_finishes_first()
    {
        using var f = new UiFixture();
        // Holds the first provider open while the second has already finished. Until it completes,
        // the view must go on showing the loading text, and afterwards "c" must still come last.
        var slow = new TaskCompletionSource<List<ShopView.IShopViewData>>();
        var first = new Provider(() => slow.Task);
        var second = Provider.Of("c");
        var (view, list, root) = Build();
        view.SetDataProviders(first, second);
        root.SetActive(true);
        f.Step(3);
        Assert.Equal(ShopView.LoadingText, view.HintText);
        slow.SetResult(new() { new Row("a"), new Row("b") });
        f.Step(3);
        Assert.Null(view.HintText);
        Assert.Equal(new[] { "a", "b", "c" }, Shown(list));
    }

    [Fact]
    public void Empty_results_say_so_on_reload_but_not_on_a_dirty_reload()
    {
        using var f = new UiFixture();
        var p = Provider.Of();
        var (view, _, root) = Build();
        view.SetDataProviders(p, Provider.Of());
        root.SetActive(true);
        f.Step(2);
        Assert.Equal(ShopView.EmptyText, view.HintText);
        // A dirty reload of the same empty providers ends with no hint at all, unlike the first
        // load.
        p.Dirty = true;
        f.Step(3);
        Assert.False(p.Dirty);
        Assert.Null(view.HintText);
        Assert.Empty(view.Rows);
    }

    [Fact]
    public void A_failing_provider_shows_its_message_keeping_old_rows_on_reload_and_none_after_a_dirty_reload()
    {
        using var expected = LogExpect.Errors("列表加载失败");
        using var f = new UiFixture();
        bool fail = false;
        var p = new Provider(() => fail
            ? Task.FromException<List<ShopView.IShopViewData>>(new InvalidOperationException("服务器维护"))
            : Task.FromResult(new List<ShopView.IShopViewData> { new Row("旧") }));
        var (view, list, root) = Build();
        view.SetDataProviders(p);
        root.SetActive(true);
        f.Step(2);
        // The two kinds of reload treat a failure differently: an explicit ReloadData shows the
        // message and keeps the old row, while the dirty reload further down shows the message and
        // drops the rows.
        fail = true;
        f.Host.RunUntil(() => view.ReloadData().IsCompleted);
        f.Step(2);
        Assert.Equal("加载失败:\n服务器维护", view.HintText);
        Assert.Equal(new[] { "旧" }, Shown(list));
        Assert.True(f.Logged("服务器维护", LogLevel.Error));

        p.Dirty = true;
        f.Step(3);
        Assert.Equal("加载失败:\n服务器维护", view.HintText);
        Assert.Empty(view.Rows);
        Assert.Equal(0, list.ActiveCellCount);

        // A provider that throws instead of failing its task is treated the same.
        p.Load = () => throw new Exception("坏数据");
        f.Host.RunUntil(() => view.ReloadData().IsCompleted);
        Assert.Equal("加载失败:\n坏数据", view.HintText);
    }

    [Fact]
    public void Exact_type_beats_filters_and_filters_go_in_order_of_adding()
    {
        var reg = new ShopView.ViewRegistry();
        var byFilter = new CellTemplate("过滤", 50, p => GameObject.CreateUI("x", p));
        var second = new CellTemplate("第二", 50, p => GameObject.CreateUI("y", p));
        // Returning null passes the row on to the next filter. SpecialRow therefore falls through
        // to the second, while Row, though registered last, wins by its exact type.
        reg.Add<ShopView.IShopViewData>(d => d is SpecialRow ? null : byFilter);
        reg.Add<ShopView.IShopViewData>(_ => second);
        reg.Add<Row>(RowCell);
        Assert.Same(RowCell, reg.Get(new Row("r")));
        Assert.Same(second, reg.Get(new SpecialRow()));
        reg.Clear();
        Assert.Null(reg.Get(new Row("r")));
    }

    [Fact]
    public void Ten_thousand_rows_scroll_with_only_the_visible_cells_alive()
    {
        using var f = new UiFixture();
        var ids = Enumerable.Range(0, 10_000).Select(i => "第" + i + "行").ToArray();
        var (view, list, root) = Build();
        view.SetDataProviders(Provider.Of(ids));
        root.SetActive(true);
        f.Step(2);
        Assert.Equal(10_000, list.NumberOfCells);
        Assert.Equal(5, list.ActiveCellCount); // 600 high, rows of 120
        Assert.Equal("第0行", Shown(list)[0]);

        // A real drag up the list, then the glide.
        f.Host.Drag(UiFixture.Px(540, 100), UiFixture.Px(540, 500), steps: 4);
        f.Step(30);
        // The finger covers 400 units, from 100 to 500, so an offset beyond 400 needs the glide
        // after release.
        Assert.True(list.ScrollOffset > 400);
        // Five rows of 120 fill the 600 units exactly; at an offset between rows a sixth is partly
        // visible.
        Assert.InRange(list.ActiveCellCount, 5, 6);

        list.JumpToDataIndex(7000);
        f.Step();
        Assert.Equal("第7000行", Shown(list)[0]);
        Assert.InRange(list.ActiveCellCount, 5, 6);
        // After both the drag and the jump to row 7000, this bound shows that cells are reused and
        // not made for each row passed.
        Assert.True(list.CreatedCellCount <= 8, $"made {list.CreatedCellCount} cells");
        // Far past the end on purpose: the offset has to be clamped so that the last row is still
        // shown.
        list.ScrollOffset = 1e9f;
        f.Step();
        Assert.Equal("第9999行", Shown(list)[^1]);
    }

    /// <summary>
    /// Builds rows 200 high hanging from the content's top edge, row i starting 200 * i below it.
    /// Twenty rows make 4000 units, of which 3400 are hidden by the 600-high view.
    /// </summary>
    static (ScrollRect scroll, RectTransform[] rows) Column(int count)
    {
        var canvas = UiFixture.Canvas();
        var root = UiFixture.Rect("视图", canvas.Transform, 0, 0, 1080, 600);
        var scroll = root.GameObject.AddComponent<ScrollRect>();
        var content = GameObject.CreateUI("内容", root).RectTransform!;
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, count * 200);
        scroll.Content = content;
        var rows = new RectTransform[count];
        for (int i = 0; i < count; i++)
        {
            var r = GameObject.CreateUI("行" + i, content).RectTransform!;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1); r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(1080, 200);
            r.AnchoredPosition = new Vector2(0, -200 * i);
            rows[i] = r;
        }
        return (scroll, rows);
    }

    /// <summary>
    /// Position 1 is the top and 0 the bottom. Row 10 has its centre 2100 below the content's top;
    /// less half the view, 300, that means scrolling 1800 of 3400, so 1 - 1800 / 3400 = 0.47. Row
    /// 19 would need 3600, more than there is, and row 0 would need -200, so both clamp.
    /// </summary>
    [Theory]
    [InlineData(5, 1f, 1f)]     // already centred: unchanged
    [InlineData(19, 0.5f, 0f)]  // near the end: clamps to the bottom
    [InlineData(0, 0.5f, 1f)]   // near the start: clamps to the top
    [InlineData(10, 1f, 0.47f)] // 1800 of 3400 hidden units down
    public void Centring_a_row_moves_the_position_by_its_distance_and_clamps(int row, float start, float expected)
    {
        using var f = new UiFixture();
        var (scroll, rows) = Column(20);
        f.Step();
        scroll.VerticalNormalizedPosition = start;
        // With its top moved to 200, the row's centre lies 300 below the content's top, which is
        // the middle of the view at position 1.
        if (row == 5) // place the row in the view's middle first
        {
            scroll.VerticalNormalizedPosition = 1;
            rows[5].AnchoredPosition = new Vector2(0, -200);
        }
        ScrollRectExt.ScrollToCenterY(scroll, rows[row], false);
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Centring_when_the_content_fits_leaves_a_valid_position()
    {
        using var f = new UiFixture();
        // Two rows take 400 of 600 units, so there is no hidden height to divide by. The position
        // must not become NaN or infinite, and a distance normalises to 0.
        var (scroll, rows) = Column(2);
        f.Step();
        ScrollRectExt.ScrollToCenterY(scroll, rows[1], false);
        Assert.True(float.IsFinite(scroll.VerticalNormalizedPosition));
        Assert.Equal(0f, ScrollRectExt.NormalizeScrollDistance(scroll, 1, 100));
        Assert.Equal(default, ScrollRectExt.TransformBoundsTo(null, scroll.Transform));
    }

    [Fact]
    public void Centring_at_the_end_of_the_frame_waits_for_it_then_glides()
    {
        using var f = new UiFixture();
        var (scroll, rows) = Column(20);
        f.Step();
        scroll.VerticalNormalizedPosition = 1;
        ScrollRectExt.ScrollToCenterEndOfFrame(scroll, rows[10], true);
        // Still at the top right after the call, because the work is put off to the end of the
        // frame.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
        // A quarter of a second lands in mid-glide; after 0.65 s in all it rests at 0.47, the same
        // target as the jump without animation.
        f.Run(0.25);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.48f, 0.99f);
        f.Run(0.4);
        Assert.Equal(0.47f, scroll.VerticalNormalizedPosition, 2);
    }
}
