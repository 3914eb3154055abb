/*
 * Gives ArenaRowListView what it needs to show pass levels: one template, made once per list, and
 * a fill step that passes the data to the row's SetData.
 */
using Engine.UI;
using Game.Data;

namespace Game.Arena.Views;

/// <summary>The season pass's rows: one per level, in table order.</summary>
public sealed class PassCardListView : ArenaRowListView<PassCardData, PassCardItemComponent>
{
    readonly CellTemplate _row = PassCardItemComponent.Template();
    public override CellTemplate RowTemplate => _row;

    public static void SetData(PassCardItemComponent row, PassCardData data) => row.SetData(data);

    protected override void Fill(PassCardItemComponent row, PassCardData data) => SetData(row, data);
}
