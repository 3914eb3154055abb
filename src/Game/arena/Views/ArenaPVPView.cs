using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using Quarry.Scripts;
using static Game.Arena.ComercialLeaderBoardManager;

namespace Game.Arena.Views;

/// <summary>
/// The arena tab's ranking: the arena board, and the player's own row pinned under it. Shown once, then refreshed
/// as the tab is shown again (fetched fresh for a player within the first hundred) or the arena line-up changes.
/// </summary>
public sealed class ArenaPVPView : Behaviour
{
    public const string Failed = "获取失败";
    static ComercialLeaderBoardManager Board => ComercialLeaderBoardManager.Instance;

    public ShopView.IShopDataProvider dataSources = null!;
    public ShopView host = null!;
    public ComercialRankItem myRank = null!;
    public LeaderBoardType type = LeaderBoardType.ArenaPVP;
    public GameObject 正在加载 = null!;
    bool _shown, _started;
    Callback? _onLineUp;

    public bool Shown => _shown;

    protected override void Start()
    {
        _onLineUp = OnArenaUpHeroChanged;
        Messenger.AddListener(Hero.HeroManager.EventArenaUpHeroChanged, _onLineUp);
        if (!_shown) myRank.SetData(0, null, "---", "---", "--");
        _started = true;
    }

    protected override void OnDestroy()
    {
        if (_onLineUp != null) Messenger.RemoveListener(Hero.HeroManager.EventArenaUpHeroChanged, _onLineUp);
        _onLineUp = null;
    }

    protected override void OnEnable()
    {
        if (!_started || !_shown) return;
        int place = Board.GetPlayerRank(type).ranking;
        _ = UpdateSelf(place is >= 1 and <= 100);
    }

    public async Task ShowRank()
    {
        if (_shown) return;
        _shown = true;
        try { await Board.GetLeaderBoard(type, true); }
        catch (Exception e) { Log.Warning("竞技场排行榜读取失败: " + e.Message); }
        if (IsDestroyed) return;
        正在加载.SetActive(false);
        host.SetDataProviders(dataSources);
        await UpdateSelf(false);
    }

    public async Task UpdateSelf(bool ignoreCache)
    {
        try
        {
            if (ignoreCache) Board.MarkLeaderBoardDirty(type);
            await host.ReloadData();
            var rows = await Board.GetLeaderBoard(type, false);
            var me = rows.FirstOrDefault(r => r.isPlayer) ?? Board.GetPlayerRank(type);
            // Off the board the server sent no score for the player: the own balance is the score.
            if (me.ranking <= 0 || me.ranking > rows.Count) me.pvp_score = PVPArenaManager.Instance.DanScore;
            if (IsDestroyed) return;
            myRank.SetBoardRow(me, type);
            CurEnemyDate.comercialLeaderBoardEntity = me;
        }
        catch (Exception e)
        {
            Log.Warning("竞技场自己的排名读取失败: " + e.Message);
            if (!IsDestroyed) myRank.SetData(0, null, Failed, Failed, Failed);
        }
    }

    public void OnArenaUpHeroChanged()
    {
        if (_shown) _ = UpdateSelf(false);
    }

    // ---- the look ----

    /// <summary>The ranking in <paramref name="box"/>: its caption, the list, and the own row at the bottom.</summary>
    public static ArenaPVPView Build(RectTransform box)
    {
        var caption = UiStyle.Label("排行标题", UiStyle.Rect("排行标题栏", box, 600, 70, 0, 0), "段位排行", 40, UiStyle.Ink, bold: true);
        var c = caption.RectTransform.Parent as RectTransform;
        c!.AnchorMin = c.AnchorMax = new Vector2(0.5f, 1);
        c.AnchoredPosition = new Vector2(0, -36);
        var list = UiStyle.Fill("列表", box);
        list.Stretch(0, 0, ComercialRankItem.Height + 20, 80);
        var shop = ShopView.Build(list, 8, 10, 700, 200);
        var loading = UiStyle.Spinner(list, 90).GameObject;

        var mineBox = UiStyle.Rect("我的排名", box, 920, ComercialRankItem.Height, 0, 0);
        mineBox.AnchorMin = mineBox.AnchorMax = new Vector2(0.5f, 0);
        mineBox.Pivot = new Vector2(0.5f, 0);
        mineBox.AnchoredPosition = Vector2.Zero;
        var mine = ComercialRankItem.Build(mineBox, "我");

        var view = box.GameObject.AddComponent<ArenaPVPView>();
        view.host = shop;
        view.myRank = mine;
        view.正在加载 = loading;
        // The source sits apart from the list, which would load a source beside it at once: the board is fetched first.
        var source = box.GameObject.AddComponent<ComercialLeaderBoardDataSource>();
        source.type = LeaderBoardType.ArenaPVP;
        view.dataSources = source;
        return view;
    }
}
