using Engine.UI;
using Game.Data;

namespace Game.Arena.Views;

/// <summary>The dan reward list's rows: one per dan, in the order given.</summary>
public sealed class RankRewardItemListView : ArenaRowListView<RankDanData, RankRewardItemComponent>
{
    public CellTemplate rowTemplate = RankRewardItemComponent.Template();
    public override CellTemplate RowTemplate => rowTemplate;

    public static void SetData(RankRewardItemComponent row, RankDanData data) => row.SetData(data);

    protected override void Fill(RankRewardItemComponent row, RankDanData data) => SetData(row, data);
}
