using Engine;
using Engine.UI;
using Quarry.Scripts;
using Type = Game.Arena.ComercialLeaderBoardManager.LeaderBoardType;

namespace Game.Arena.Views;

/// <summary>Feeds one board into a list: its rows in the board's order, the player's own row among them.</summary>
public sealed class ComercialLeaderBoardDataSource : Behaviour, ShopView.IShopDataProvider
{
    public const string Failed = "获取失败", Loading = "正在获取";

    /// <summary>One board row as a list row.</summary>
    public sealed class LbData : ShopView.IShopViewData
    {
        readonly ComercialLeaderBoardEntity _entity;
        readonly Type _leaderBoardType;

        public LbData(ComercialLeaderBoardEntity entity, Type type)
        {
            _entity = entity;
            _leaderBoardType = type;
        }

        public ComercialLeaderBoardEntity Entity => _entity;

        public void SetData(Transform view) => view.GameObject.GetComponent<ComercialRankItem>()?.SetBoardRow(_entity, _leaderBoardType);
    }

    public Type type;
    public CellTemplate rowTemplate = ComercialRankItem.Template();

    public bool Dirty { get; set; }

    public async Task<List<ShopView.IShopViewData>> LoadData()
    {
        var board = type;
        var rows = await ComercialLeaderBoardManager.Instance.GetLeaderBoard(board, false);
        return rows.Select(r => (ShopView.IShopViewData)new LbData(r, board)).ToList();
    }

    public void RegisterView(ShopView.ViewRegistry registry) => registry.Add<LbData>(rowTemplate);

    /// <summary>The player's own row of a board; fails with the board's request error.</summary>
    public static Task<ComercialLeaderBoardEntity> PlayerRow(Type type) => ComercialLeaderBoardManager.Instance.GetPlayerRankAsync(type);

    /// <summary>The pinned row when the board could not be read.</summary>
    public static void FillFailed(ComercialRankItem item) => item.SetData(0, null, Failed, "", Failed);
}
