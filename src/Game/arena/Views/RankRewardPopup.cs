/*
 * Shows the dan rewards in a popup, with the player's own dan in a header above the full list.
 * Build creates the widgets with the body hidden; Start reads the score once, fills the header,
 * reveals the body and hands the rows to the list view. ShowRankRewardPopup opens it on request,
 * while ShowIfDanRose opens it only when two scores fall in different dans and the later one is
 * higher.
 */
using System.Globalization;
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Ui;
using UI.Common;

namespace Game.Arena.Views;

/// <summary>"段位奖励弹窗": every dan's reward, highest dan first, over the player's current dan and its reward.</summary>
public sealed class RankRewardPopup : Behaviour
{
    public const string Template = "段位奖励弹窗";
    /// <summary>
    /// Slots in the header strip; the list rows have their own constant of the same name, which is
    /// 3.
    /// </summary>
    public const int RewardSlots = 4;

    public RankRewardItemListView rankRewardItemListView = null!;
    public ArenaDanControl arenaDanControl = null!;
    public readonly List<ArenaRewardCell> rewarditems = new();
    public GameObject 内容 = null!;
    public Text 当前段位 = null!, 当前积分 = null!;
    /// <summary>
    /// The player's dan as it was when Start ran; a score change while the popup is open does not
    /// update it.
    /// </summary>
    public RankDanData? rankDanData;

    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    public static Popup? ShowRankRewardPopup()
    {
        Register();
        return PopupManager.Show(Template);
    }

    /// <summary>After a fight: the list opens on the new dan when the score reached a higher dan; nothing otherwise.</summary>
    public static bool ShowIfDanRose(int scoreBefore, int scoreAfter)
    {
        if (!DanRose(scoreBefore, scoreAfter)) return false;
        // True means that a popup really opened, not merely that the dan rose.
        return ShowRankRewardPopup() != null;
    }

    /// <summary>
    /// Compares the dans the scores map to, not the scores themselves, so a gain within one dan
    /// counts as no rise, and so does a drop.
    /// </summary>
    public static bool DanRose(int scoreBefore, int scoreAfter) =>
        ExpeditionConfig.GetDanData(scoreAfter).RankDan > ExpeditionConfig.GetDanData(scoreBefore).RankDan;

    protected override void Start()
    {
        // AsEnumerable selects LINQ's Reverse, which yields a new sequence. A List's own Reverse
        // would flip the configuration's list in place and return nothing.
        var rows = ExpeditionConfig.GetAllDanDatas().AsEnumerable().Reverse().ToList();
        int score = PVPArenaManager.Instance.DanScore;
        rankDanData = ExpeditionConfig.GetDanData(score);
        RankRewardItemComponent.FillRewards(rewarditems, rankDanData.rankWard);
        arenaDanControl.SetDanEffect(rankDanData.RankDan);
        当前段位.Value = "当前段位 " + rankDanData.RankDan;
        当前积分.Value = "段位积分 " + score.ToString(CultureInfo.InvariantCulture);
        // Build left the body inactive. It is shown after the header is filled, so no empty texts
        // appear, and before SetRows, so the list reloads while active.
        内容.SetActive(true);
        rankRewardItemListView.SetRows(rows);
    }

    // ---- the look ----

    static GameObject Build(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, Template, "段位奖励", 1000, 1660, out _, out var content);
        popup.HideOnBack = true;
        var body = UiStyle.Fill("内容", content);
        var mine = GameObject.CreateUI("当前", body).RectTransform!;
        mine.AnchorMin = new Vector2(0, 1); mine.AnchorMax = new Vector2(1, 1);
        mine.Pivot = new Vector2(0.5f, 1);
        // With the pivot at the top and an offset of -10, the header spans 10 to 260 below the
        // body's top edge. If it grows, check the 280 passed to the list below.
        mine.SizeDelta = new Vector2(0, 250);
        mine.AnchoredPosition = new Vector2(0, -10);
        UiStyle.Sliced(mine, UiStyle.InsetSprite).RaycastTarget = false;
        var badge = ArenaDanControl.Build("当前段位图标", mine, 170, 0, 0);
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        badge.RectTransform.AnchoredPosition = new Vector2(110, 10);
        var dan = RankRewardItemComponent.Caption(mine, "当前段位", 210, 60, 38, UiStyle.Ink, true);
        var score = RankRewardItemComponent.Caption(mine, "当前积分", 210, 0, 28, UiStyle.InkSoft, false);
        // Four slots of 104 plus 12 spacing give a width of 464. The same 104 is passed to Strip
        // at the end of this method, so change both together.
        var strip = UiStyle.Rect("奖励", mine, RewardSlots * (104 + 12), 130);
        strip.AnchorMin = strip.AnchorMax = new Vector2(1, 0.5f);
        strip.Pivot = new Vector2(1, 0.5f);
        strip.AnchoredPosition = new Vector2(-16, 0);
        var season = UiStyle.Button("赛季排名奖励", body, "赛季排名奖励", primary: false, 380, 100);
        season.RectTransform.AnchorMin = season.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        season.RectTransform.AnchoredPosition = new Vector2(0, 50);
        season.OnClick.AddListener(() => ScoreRankingRewardPop.ShowScoreRankingRewardPop());
        var recycler = ArenaLists.Recycling(body, 120, 280, 0);
        var box = recycler.RectTransform!;
        var listView = box.GameObject.AddComponent<RankRewardItemListView>();
        listView.list = recycler;
        body.GameObject.SetActive(false);
        // The component sits on the content rather than the body, because the body is inactive
        // until this component's Start reveals it.
        var view = content.GameObject.AddComponent<RankRewardPopup>();
        view.内容 = body.GameObject;
        view.arenaDanControl = badge;
        view.当前段位 = dan;
        view.当前积分 = score;
        view.rankRewardItemListView = listView;
        view.rewarditems.AddRange(ArenaRewardCell.Strip(strip, RewardSlots, 104));
        return popup.GameObject;
    }
}
