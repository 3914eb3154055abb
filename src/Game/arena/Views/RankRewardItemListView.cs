/*
 * Supplies the recycling list with dan rows. SetRows stores the data, makes this object the list's
 * source and reloads; the list then asks back for the count, the sizes and the cells. The list
 * field must be set before SetRows is called.
 */
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Arena.Views;

/// <summary>The dan reward list's rows: one per dan, in the order given.</summary>
public sealed class RankRewardItemListView : Behaviour, IRecyclingListDataSource
{
    public RecyclingList list = null!;
    public CellTemplate rowTemplate = RankRewardItemComponent.Template();
    readonly List<RankDanData> _rows = new();

    public IReadOnlyList<RankDanData> Rows => _rows;

    public void SetRows(IEnumerable<RankDanData> rows)
    {
        // The rows are copied, so later changes to the caller's collection show only after another
        // SetRows.
        _rows.Clear();
        _rows.AddRange(rows);
        list.DataSource = this;
        list.ReloadData(0);
    }

    public static void SetData(RankRewardItemComponent row, RankDanData data) => row.SetData(data);

    public int GetNumberOfCells(RecyclingList l) => _rows.Count;

    public float GetCellViewSize(RecyclingList l, int dataIndex) => rowTemplate.Height;

    public RecyclingCell GetCellView(RecyclingList l, int dataIndex)
    {
        // The cell may have shown another dan before, so it is filled again each time it is handed
        // out.
        var cell = l.GetCellView(rowTemplate);
        if (cell.GameObject.GetComponent<RankRewardItemComponent>() is { } row) SetData(row, _rows[dataIndex]);
        return cell;
    }
}
