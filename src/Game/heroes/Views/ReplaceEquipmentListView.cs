using Engine;
using Engine.UI;
using Entity;
using UI;

namespace Equipment;

/// <summary>The replacement popup's list: the usable items, one <see cref="ReplaceEquipmentComponent"/> row each.</summary>
public class ReplaceEquipmentListView : Behaviour, IRecyclingListDataSource
{
    public RecyclingList? list;
    readonly List<EquipmentData> _items = new();
    static readonly CellTemplate Cell = new("装备条目", EquipmentReplaceView.RowHeight, ReplaceEquipmentComponent.Build);
    int _reloadFrames;

    public IReadOnlyList<EquipmentData> Items => _items;

    public void SetItems(List<EquipmentData> items)
    {
        _items.Clear();
        _items.AddRange(items);
        if (list == null) return;
        list.DataSource = this;
        list.ReloadData(0);
        // The popup is laid out in its first frame: fill the rows again once the view has its height.
        _reloadFrames = 2;
    }

    protected override void LateUpdate()
    {
        if (_reloadFrames <= 0 || list == null) return;
        if (--_reloadFrames == 0) list.ReloadData(0);
    }

    public int GetNumberOfCells(RecyclingList l) => _items.Count;
    public float GetCellViewSize(RecyclingList l, int dataIndex) => EquipmentReplaceView.RowHeight;

    public RecyclingCell GetCellView(RecyclingList l, int dataIndex)
    {
        var cell = l.GetCellView(Cell);
        SetData(cell.GameObject.GetComponent<ReplaceEquipmentComponent>()!, _items[dataIndex]);
        return cell;
    }

    public static void SetData(ReplaceEquipmentComponent component, EquipmentData item) => component.SetData(item);
}
