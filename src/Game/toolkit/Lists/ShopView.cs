/*
 * Shows rows from one or more providers in a recycling list. Start or SetDataProviders triggers
 * ReloadData, which runs the loads through LoadAll, rebuilds the ViewRegistry and then has the
 * list pull its cells back through the data source methods at the bottom. Update polls the
 * providers' Dirty flags and takes the shorter DirtyReload path, which reuses the registrations
 * and the DataSource set by an earlier ReloadData. Both paths share _shopViewData, whose order is
 * provider order and whose index is the list's dataIndex.
 */
using Engine;
using Engine.UI;

namespace Quarry.Scripts;

/// <summary>
/// The game's generic scrolling list: rows loaded asynchronously by one or more providers, drawn by the cell
/// template each provider registers for its row types, with a hint while loading, when empty and on failure.
/// </summary>
public class ShopView : Behaviour, IRecyclingListDataSource
{
    public const string LoadingText = "正在加载";
    public const string EmptyText = "没有内容";
    public const string FailedPrefix = "加载失败:\n";

    public interface IShopDataProvider
    {
        /// <summary>
        /// A null task or a null list counts as no rows; a thrown or faulted load ends up as text
        /// in the hint.
        /// </summary>
        Task<List<IShopViewData>> LoadData();
        void RegisterView(ViewRegistry registry);
        /// <summary>
        /// Set to true by the provider to request a reload; Update sets it back to false.
        /// </summary>
        bool Dirty { get; set; }
    }

    public interface IShopViewData
    {
        void SetData(Transform view);
    }

    public sealed class ViewRegistry
    {
        sealed record DataFilter(Type type, Func<IShopViewData, CellTemplate?> func);

        readonly Dictionary<Type, CellTemplate> _typeMapping = new();
        readonly List<DataFilter> _funcMapping = new();

        /// <summary>
        /// Matches the row's exact runtime type only, and a second call for the same type replaces
        /// the first.
        /// </summary>
        public void Add<T>(CellTemplate view) where T : IShopViewData => _typeMapping[typeof(T)] = view;

        /// <summary>
        /// Also matches subclasses and implementers of T. The cast holds because Get runs the
        /// function only after IsInstanceOfType has passed.
        /// </summary>
        public void Add<T>(Func<T, CellTemplate?> func) where T : IShopViewData =>
            _funcMapping.Add(new DataFilter(typeof(T), d => func((T)d)));

        /// <summary>
        /// An exact type match wins; then the functions are tried in the order they were added, and
        /// one that returns null passes the row on to the next. With B derived from A, a B row
        /// misses Add&lt;A&gt;(template) but reaches Add&lt;A&gt;(func).
        /// </summary>
        public CellTemplate? Get(IShopViewData data)
        {
            if (_typeMapping.TryGetValue(data.GetType(), out var exact)) return exact;
            foreach (var f in _funcMapping)
                if (f.type.IsInstanceOfType(data) && f.func(data) is { } t) return t;
            return null;
        }

        public void Clear()
        {
            _typeMapping.Clear();
            _funcMapping.Clear();
        }
    }

    /// <summary>A scrolling list filling <paramref name="box"/> on an inset card, its hint line centred in it.</summary>
    public static ShopView Build(RectTransform box, float spacing, float padding, float hintWidth = 700, float hintHeight = 120)
    {
        Game.Ui.UiStyle.Sliced(box, Game.Ui.UiStyle.InsetSprite);
        var scroll = box.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var rows = GameObject.CreateUI("内容", box.Transform).RectTransform!;
        scroll.Content = rows;
        scroll.Viewport = box;
        var recycler = box.GameObject.AddComponent<RecyclingList>();
        recycler.Spacing = spacing;
        recycler.PaddingTop = recycler.PaddingBottom = padding;
        var hint = Game.Ui.UiStyle.Rect("提示", box, hintWidth, hintHeight);
        Game.Ui.UiStyle.Label("字", hint, LoadingText, 34, Game.Ui.UiStyle.InkSoft).WordWrap = true;
        var shop = box.GameObject.AddComponent<ShopView>();
        shop.enhancedScroller = recycler;
        shop.errorHint = hint.GameObject;
        return shop;
    }

    /// <summary>
    /// Either field may be null: without the list, rows still load into Rows; without the hint,
    /// messages are dropped.
    /// </summary>
    public RecyclingList? enhancedScroller;
    public GameObject? errorHint;
    List<IShopDataProvider>? _dataProviders;
    readonly List<IShopViewData> _shopViewData = new();
    readonly ViewRegistry _viewRegistry = new();
    bool _started;

    public IReadOnlyList<IShopViewData> Rows => _shopViewData;
    public ViewRegistry Registry => _viewRegistry;
    public string? HintText => errorHint != null && errorHint.ActiveSelf ? HintLabel?.Value : null;

    Text? HintLabel => errorHint?.GetComponentInChildren<Text>(true);

    /// <summary>
    /// Before Start this only stores the providers, so that Start does the first load; afterwards
    /// it reloads at once.
    /// </summary>
    public void SetDataProviders(params IShopDataProvider[] providers)
    {
        _dataProviders = providers.ToList();
        if (_started) _ = ReloadData();
    }

    protected override void Start()
    {
        errorHint?.SetActive(false);
        // Providers set before Start win; otherwise those on the same GameObject are used.
        _dataProviders ??= GameObject.GetComponents<IShopDataProvider>();
        if (_dataProviders.Count > 0) _ = ReloadData();
        _started = true;
    }

    void ShowHint(string text)
    {
        if (errorHint == null) return;
        errorHint.SetActive(true);
        if (HintLabel is { } l) l.Value = text;
    }

    void HideHint() => errorHint?.SetActive(false);

    /// <summary>The message of a failure; a combined failure gives its inner messages one per line.</summary>
    public static string GetMessage(Exception e) => e is AggregateException a && a.InnerExceptions.Count > 0
        ? string.Join("\n", a.InnerExceptions.Select(GetMessage))
        : e.Message;

    /// <summary>Runs every provider's load at once; the caller gets each list in provider order.</summary>
    async Task<List<IShopViewData>> LoadAll(List<IShopDataProvider> providers)
    {
        // ToArray runs the lazy Select once; enumerating it again would call LoadData again.
        var tasks = providers.Select(p =>
        {
            // A synchronous throw becomes a faulted task, so the other providers still load and
            // its error is gathered with theirs.
            try { return p.LoadData() ?? Task.FromResult(new List<IShopViewData>()); }
            catch (Exception e) { return Task.FromException<List<IShopViewData>>(e); }
        }).ToArray();
        try { await Task.WhenAll(tasks); }
        catch
        {
            // Awaiting WhenAll rethrows just one exception, so the errors are collected from the
            // tasks themselves.
            var errors = tasks.Where(t => t.IsFaulted).SelectMany(t => t.Exception!.InnerExceptions).ToList();
            if (errors.Count == 1) throw errors[0];
            throw new AggregateException(errors);
        }
        return tasks.SelectMany(t => t.Result ?? new List<IShopViewData>()).ToList();
    }

    public async Task ReloadData()
    {
        // The copy makes the providers registered after the await the same ones that were loaded;
        // null gives an empty list and so the empty hint.
        var providers = _dataProviders?.ToList() ?? new List<IShopDataProvider>();
        List<IShopViewData> rows;
        try
        {
            ShowHint(LoadingText);
            rows = await LoadAll(providers);
        }
        catch (Exception e)
        {
            Log.Exception(e, "列表加载失败");
            ShowHint(FailedPrefix + GetMessage(e));
            return;
        }
        // The component may have been destroyed during the await.
        if (IsDestroyed) return;
        HideHint();
        // Function registrations append, so without clearing they would pile up with each reload.
        _viewRegistry.Clear();
        foreach (var p in providers) p.RegisterView(_viewRegistry);
        _shopViewData.Clear();
        _shopViewData.AddRange(rows);
        if (_shopViewData.Count == 0) ShowHint(EmptyText); else HideHint();
        if (enhancedScroller != null)
        {
            enhancedScroller.DataSource = this;
            enhancedScroller.ReloadData(0);
        }
    }

    protected override void Update()
    {
        if (_dataProviders == null) return;
        var dirty = _dataProviders.Where(p => p.Dirty).ToList();
        if (dirty.Count == 0) return;
        // Cleared before the load starts, so a provider that turns dirty during it triggers
        // another reload.
        foreach (var p in dirty) p.Dirty = false;
        // One dirty provider reloads them all, since the rows are replaced as one joined list.
        _ = DirtyReload(_dataProviders.ToList());
    }

    async Task DirtyReload(List<IShopDataProvider> providers)
    {
        try
        {
            // Empties the list on screen first, so the loading hint does not sit over old rows.
            _shopViewData.Clear();
            enhancedScroller?.ReloadData(0);
            ShowHint(LoadingText);
            var rows = await LoadAll(providers);
            if (IsDestroyed) return;
            HideHint();
            _shopViewData.Clear();
            _shopViewData.AddRange(rows);
            enhancedScroller?.ReloadData(0);
        }
        catch (Exception e)
        {
            Log.Exception(e, "列表加载失败");
            ShowHint(FailedPrefix + GetMessage(e));
        }
    }

    // ---- the recycling list's data source ----

    public int GetNumberOfCells(RecyclingList list) => _shopViewData.Count;

    /// <summary>
    /// A row without a template gets height 0 here, whereas GetCellView throws for it.
    /// </summary>
    public float GetCellViewSize(RecyclingList list, int dataIndex) =>
        _viewRegistry.Get(_shopViewData[dataIndex])?.Height ?? 0;

    public RecyclingCell GetCellView(RecyclingList list, int dataIndex)
    {
        var row = _shopViewData[dataIndex];
        var template = _viewRegistry.Get(row) ?? throw new InvalidOperationException($"行类型 {row.GetType().Name} 没有登记单元模板");
        var cell = list.GetCellView(template);
        row.SetData(cell.Transform);
        return cell;
    }
}
