/*
 * Supplies a list with arena opponents and passes challenge taps back out through one shared
 * event. LoadData fetches the entities, keeps them in Shown and wraps each in an ItemData, which
 * later fills a cell built from rowTemplate. The template therefore has to be assigned before
 * RegisterView runs. Reload fetches nothing itself; it only sets the state that the next LoadData
 * uses.
 */
using Engine;
using Engine.UI;
using Game.Arena;
using Game.Arena.Views;
using Quarry.Scripts;
using UniHttp;

namespace UI.Arena;

/// <summary>
/// The match list's rows: the opponents the arena client fetches, one row each. A refresh sets <see cref="type"/> to
/// <c>Active</c> until the next successful load, which spends it on the server.
/// </summary>
public sealed class MatchPlayerDataSource : Behaviour, ShopView.IShopDataProvider
{
    public sealed class OnChallengeEvent
    {
        readonly UiEvent<ComercialLeaderBoardEntity> _event = new();
        public void AddListener(Action<ComercialLeaderBoardEntity> a) => _event.AddListener(a);
        public void Invoke(ComercialLeaderBoardEntity row) => _event.Invoke(row);
    }

    public CellTemplate rowTemplate = null!;
    public readonly OnChallengeEvent onChallenge = new();
    public readonly UiEvent onRefreshed = new(), onSeasonClosed = new();
    public PVPArenaManager.MatchListRefreshType type = PVPArenaManager.MatchListRefreshType.Passive;
    public bool Dirty { get; set; }

    /// <summary>The rows of the last successful load.</summary>
    public IReadOnlyList<ComercialLeaderBoardEntity> Shown { get; private set; } = Array.Empty<ComercialLeaderBoardEntity>();

    public void Reload()
    {
        type = PVPArenaManager.MatchListRefreshType.Active;
        Dirty = true;
    }

    public async Task<List<ShopView.IShopViewData>> LoadData()
    {
        try
        {
            var rows = await PVPArenaManager.Instance.FetchMatchList(type);
            // Reset only after the fetch succeeds, so a failed Active refresh is still Active on
            // the next try.
            type = PVPArenaManager.MatchListRefreshType.Passive;
            Shown = rows.ToList();
            var items = rows.Select(r => (ShopView.IShopViewData)new ItemData(r, onChallenge)).ToList();
            // Listeners already see the new Shown here, but the caller has not yet received the
            // items.
            onRefreshed.Invoke();
            return items;
        }
        catch (Exception e)
        {
            if (e is RequestException { Code: PVPArenaManager.SeasonOver }) onSeasonClosed.Invoke();
            // Drops the request left by Reload, while type and Shown keep their values from before
            // the failure.
            Dirty = false;
            Log.Warning("对手列表加载失败: " + e.Message);
            // Rethrown so that the awaiting caller also sees the failure.
            throw;
        }
    }

    public void RegisterView(ShopView.ViewRegistry registry) => registry.Add<ItemData>(rowTemplate);

    /// <summary>One opponent row and where its challenge tap goes.</summary>
    public sealed class ItemData : ShopView.IShopViewData
    {
        public readonly ComercialLeaderBoardEntity _entity;
        readonly OnChallengeEvent _onChallenge;

        public ItemData(ComercialLeaderBoardEntity entity, OnChallengeEvent onChallenge)
        {
            _entity = entity;
            _onChallenge = onChallenge;
        }

        public void SetData(Transform view)
        {
            view.GameObject.GetComponent<ComercialRankItem>()?.SetOpponentRow(_entity);
            var item = view.GameObject.GetComponent<PvpMatchPlayerItem>();
            // A cell without this component still shows the opponent, just without challenge data
            // or price.
            if (item == null) return;
            item.data = _entity;
            item.onChangeEvent = _onChallenge;
            // Not awaited, so binding the cell does not wait for the price.
            _ = item.ShowPrice();
        }
    }
}
