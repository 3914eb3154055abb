/*
 * Feeds a RecyclingList from a private copy of the rows: SetRows stores them and reloads, and the
 * list then calls back for count, height and cells, which the subclass's Fill paints.
 */
using Engine;
using Engine.UI;

namespace Game.Arena.Views;

/// <summary>A recycling list of the arena's popups: one row widget of <typeparamref name="TRow"/> per data row, in the order given.</summary>
public abstract class ArenaRowListView<TData, TRow> : Behaviour, IRecyclingListDataSource where TRow : Behaviour
{
    public RecyclingList list = null!;
    public abstract CellTemplate RowTemplate { get; }
    readonly List<TData> _rows = new();

    public IReadOnlyList<TData> Rows => _rows;

    /// <summary>
    /// Rows are copied before the reload because the list reads them through the callbacks. Do not
    /// pass Rows back in: Clear would empty it before the copy.
    /// </summary>
    public void SetRows(IEnumerable<TData> rows)
    {
        _rows.Clear();
        _rows.AddRange(rows);
        list.DataSource = this;
        list.ReloadData(0);
    }

    /// <summary>
    /// Must set everything a row shows, since a recycled cell still carries its previous row's
    /// content.
    /// </summary>
    protected abstract void Fill(TRow row, TData data);

    public int GetNumberOfCells(RecyclingList l) => _rows.Count;

    public float GetCellViewSize(RecyclingList l, int dataIndex) => RowTemplate.Height;

    public RecyclingCell GetCellView(RecyclingList l, int dataIndex)
    {
        var cell = l.GetCellView(RowTemplate);
        if (cell.GameObject.GetComponent<TRow>() is { } row) Fill(row, _rows[dataIndex]);
        return cell;
    }
}
