using System.Numerics;

namespace Engine.UI;

/// <summary>How a kind of cell is made, and its height along the list.</summary>
public sealed class CellTemplate
{
    public string Name { get; }
    public float Height { get; }
    readonly Func<Transform, GameObject> _build;

    public CellTemplate(string name, float height, Func<Transform, GameObject> build)
    {
        Name = name;
        Height = float.IsFinite(height) ? MathF.Max(0, height) : 0;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    internal GameObject Build(Transform parent) => _build(parent);
    public override string ToString() => Name;
}

/// <summary>One reusable row view of a <see cref="RecyclingList"/>.</summary>
public class RecyclingCell : Behaviour
{
    public CellTemplate? Template { get; internal set; }
    /// <summary>The row it shows now; -1 while parked for reuse.</summary>
    public int DataIndex { get; internal set; } = -1;
}

/// <summary>What a <see cref="RecyclingList"/> asks of the screen that feeds it.</summary>
public interface IRecyclingListDataSource
{
    int GetNumberOfCells(RecyclingList list);
    float GetCellViewSize(RecyclingList list, int dataIndex);
    /// <summary>A cell for the row: usually <see cref="RecyclingList.GetCellView"/> filled with the row.</summary>
    RecyclingCell GetCellView(RecyclingList list, int dataIndex);
}

/// <summary>
/// A vertical list over a scroll view that keeps alive only the cells that can be seen: cells that scroll
/// out of sight are parked and handed out again for the rows that come into sight.
/// </summary>
public class RecyclingList : Behaviour
{
    public IRecyclingListDataSource? DataSource { get; set; }
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }

    ScrollRect? _scroll;
    readonly Dictionary<int, RecyclingCell> _active = new();
    readonly Dictionary<CellTemplate, Stack<RecyclingCell>> _parked = new();
    float[] _starts = Array.Empty<float>();
    float[] _sizes = Array.Empty<float>();
    float _total;
    int _count;
    float _lastOffset = float.NaN, _lastView = float.NaN;
    readonly List<int> _drop = new();

    public ScrollRect Scroll => _scroll ??= GameObject.GetComponent<ScrollRect>()
        ?? throw new InvalidOperationException($"{Name} 需要 ScrollRect");

    public RectTransform ContentRect => Scroll.Content ?? throw new InvalidOperationException($"{Name} 的 ScrollRect 没有内容");

    public int NumberOfCells => _count;
    /// <summary>Cells showing rows now.</summary>
    public int ActiveCellCount => _active.Count;
    /// <summary>Cells in existence, shown or parked.</summary>
    public int CreatedCellCount => _active.Count + _parked.Values.Sum(s => s.Count);
    public IEnumerable<RecyclingCell> ActiveCells => _active.OrderBy(p => p.Key).Select(p => p.Value);
    public RecyclingCell? GetActiveCell(int dataIndex) => _active.GetValueOrDefault(dataIndex);

    float ViewHeight => Scroll.ViewRect.Rect.Height;

    /// <summary>How far the list is scrolled from its start, in canvas units.</summary>
    public float ScrollOffset
    {
        get => ContentRect.AnchoredPosition.Y;
        set
        {
            var p = ContentRect.AnchoredPosition;
            p.Y = Math.Clamp(float.IsFinite(value) ? value : 0, 0, MaxOffset);
            ContentRect.AnchoredPosition = p;
            Scroll.StopMovement();
            Refresh();
        }
    }

    public float MaxOffset => MathF.Max(0, _total - ViewHeight);
    public float ContentHeight => _total;

    /// <summary>Hands out a parked cell of that template, or makes a new one.</summary>
    public RecyclingCell GetCellView(CellTemplate template)
    {
        if (_parked.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                if (!Alive(c)) continue;
                c.GameObject.SetActive(true);
                return c;
            }
        var go = template.Build(ContentRect);
        if (go.Transform.Parent != ContentRect) go.Transform.SetParent(ContentRect);
        var cell = go.GetComponent<RecyclingCell>() ?? go.AddComponent<RecyclingCell>();
        cell.Template = template;
        go.SetActive(true);
        return cell;
    }

    /// <summary>Asks the data source again for every row and shows the list at <paramref name="scrollPositionFactor"/> (0 start, 1 end).</summary>
    public void ReloadData(float scrollPositionFactor = 0)
    {
        foreach (var idx in _active.Keys.ToArray()) Park(idx);
        _count = Math.Max(0, DataSource?.GetNumberOfCells(this) ?? 0);
        _starts = new float[_count];
        _sizes = new float[_count];
        float y = PaddingTop;
        for (int i = 0; i < _count; i++)
        {
            float s = DataSource!.GetCellViewSize(this, i);
            _sizes[i] = float.IsFinite(s) ? MathF.Max(0, s) : 0;
            _starts[i] = y;
            y += _sizes[i] + (i + 1 < _count ? Spacing : 0);
        }
        _total = y + PaddingBottom;
        var content = ContentRect;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, _total);
        float f = float.IsFinite(scrollPositionFactor) ? Mathf.Clamp01(scrollPositionFactor) : 0;
        content.AnchoredPosition = new Vector2(0, f * MaxOffset);
        Scroll.StopMovement();
        _lastOffset = float.NaN;
        Refresh();
    }

    /// <summary>Scrolls so that row <paramref name="dataIndex"/> sits at the top (as far as the list allows).</summary>
    public void JumpToDataIndex(int dataIndex)
    {
        if (_count == 0) return;
        ScrollOffset = _starts[Math.Clamp(dataIndex, 0, _count - 1)];
    }

    void Park(int dataIndex)
    {
        if (!_active.Remove(dataIndex, out var cell) || !Alive(cell)) return;
        cell.DataIndex = -1;
        cell.GameObject.SetActive(false);
        if (cell.Template == null) { GameObject.Destroy(cell.GameObject); return; }
        if (!_parked.TryGetValue(cell.Template, out var stack)) _parked[cell.Template] = stack = new Stack<RecyclingCell>();
        stack.Push(cell);
    }

    int FirstAt(float y)
    {
        // The last row whose start is at or above y.
        int lo = 0, hi = _count - 1, found = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (_starts[mid] <= y) { found = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return found;
    }

    /// <summary>Brings the shown cells in line with the scroll position.</summary>
    public void Refresh()
    {
        if (DataSource == null || _scroll == null && GameObject.GetComponent<ScrollRect>() == null) return;
        float offset = ScrollOffset, view = ViewHeight;
        _lastOffset = offset; _lastView = view;
        if (_count == 0) { foreach (var k in _active.Keys.ToArray()) Park(k); return; }
        float top = offset, bottom = offset + view;
        int first = FirstAt(top);
        int last = first;
        while (last + 1 < _count && _starts[last + 1] < bottom) last++;
        _drop.Clear();
        foreach (var k in _active.Keys) if (k < first || k > last) _drop.Add(k);
        foreach (var k in _drop) Park(k);
        for (int i = first; i <= last; i++)
        {
            if (_active.ContainsKey(i)) continue;
            RecyclingCell cell;
            try { cell = DataSource.GetCellView(this, i); }
            catch (Exception e) { Log.Exception(e, $"列表 {Name} 第 {i} 行无法显示"); continue; }
            cell.DataIndex = i;
            var rt = cell.RectTransform;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, _sizes[i]);
            rt.AnchoredPosition = new Vector2(0, -_starts[i]);
            _active[i] = cell;
        }
    }

    protected override void LateUpdate()
    {
        if (DataSource == null || Scroll.Content == null) return;
        if (ScrollOffset != _lastOffset || ViewHeight != _lastView) Refresh();
    }
}
