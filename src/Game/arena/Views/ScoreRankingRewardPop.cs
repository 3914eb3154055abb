/*
 * Builds and fills a popup that lists the season rewards by place under a row for the player's own
 * place. ShowScoreRankingRewardPop registers the template if needed and asks the popup manager for
 * it; Build lays out the nodes and hands the own row and the list to the component. Start then
 * fills the list at once, while ShowOwnPlace waits for the rank and writes it into the own row.
 */
using System.Globalization;
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Ui;
using UI.Common;
using Type = Game.Arena.ComercialLeaderBoardManager.LeaderBoardType;

namespace Game.Arena.Views;

/// <summary>"赛季排名奖励弹窗": the season rewards by place, over the player's own place and what it would earn.</summary>
public sealed class ScoreRankingRewardPop : Behaviour
{
    public const string Template = "赛季排名奖励弹窗";

    public RankingRewardItem rankingRewardItem = null!;
    public RankingItem rankingItem = null!;

    /// <summary>
    /// Keeps a template already registered under this name unless replace is true, so calling it
    /// before every show is harmless.
    /// </summary>
    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    public static Popup? ShowScoreRankingRewardPop()
    {
        Register();
        return PopupManager.Show(Template);
    }

    protected override void Start()
    {
        rankingItem.UpdateData();
        // Not awaited, so the reward list does not wait for the rank request.
        _ = ShowOwnPlace();
    }

    async Task ShowOwnPlace()
    {
        int place;
        try
        {
            place = (await ComercialLeaderBoardManager.Instance.GetPlayerRankAsync(Type.ArenaPVP)).ranking;
        }
        catch (Exception e)
        {
            Log.Warning("竞技场排名获取失败: " + Quarry.Scripts.ShopView.GetMessage(e));
            if (Alive(this)) rankingRewardItem.SetScore(ComercialLeaderBoardDataSource.Failed);
            return;
        }
        // The popup may have been closed during the await, so its row must not be touched after
        // that.
        if (!Alive(this)) return;
        // Places count from 1; 0 or less shows as unranked.
        if (place < 1)
        {
            rankingRewardItem.SetScore(RankIcon.Unranked);
            return;
        }
        var table = ExpeditionConfig.GetAllPVPRankingRewardDatas();
        // Null when no reward range covers the place; the row then shows the bare number without a
        // reward.
        var row = ExpeditionConfig.GetCurPVPRankingRewardData(place);
        string text = place.ToString(CultureInfo.InvariantCulture);
        if (row == null) rankingRewardItem.SetScore(text);
        // The own row carries the icon of the range it falls in, not the first place's.
        else rankingRewardItem.UpdateData(text, row.reward, table.IndexOf(row));
    }

    // ---- the look ----

    static GameObject Build(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, Template, "赛季排名奖励", 1000, 1600, out _, out var content);
        popup.HideOnBack = true;
        var caption = UiStyle.Rect("我的排名标题", content, 800, 50);
        caption.AnchorMin = caption.AnchorMax = new Vector2(0.5f, 1);
        caption.AnchoredPosition = new Vector2(0, -30);
        UiStyle.Label("字", caption, "我的排名", 32, UiStyle.InkSoft, bold: true).RaycastTarget = false;
        var mine = GameObject.CreateUI("我的排名", content).RectTransform!;
        mine.AnchorMin = new Vector2(0, 1); mine.AnchorMax = new Vector2(1, 1);
        mine.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch the row across the content, so a width of 0 here means full width.
        mine.SizeDelta = new Vector2(0, RankingRewardItem.Height);
        mine.AnchoredPosition = new Vector2(0, -60);
        var own = RankingRewardItem.Build(mine, "本人");
        own.SetScore(ComercialLeaderBoardDataSource.Loading);
        // The top inset is the own row's offset of 60, its height and a gap of 30.
        var (box, rows) = ArenaLists.ScrolledBox(content, 0, 60 + RankingRewardItem.Height + 30);
        rows.AnchorMin = new Vector2(0, 1); rows.AnchorMax = new Vector2(1, 1);
        rows.Pivot = new Vector2(0.5f, 1);
        rows.SizeDelta = Vector2.Zero;
        var list = box.GameObject.AddComponent<RankingItem>();
        list.rankingRewardItemParent = rows;
        var view = content.GameObject.AddComponent<ScoreRankingRewardPop>();
        view.rankingRewardItem = own;
        view.rankingItem = list;
        return popup.GameObject;
    }
}
