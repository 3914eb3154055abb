/*
 * Shows the season pass in a framed popup whose template is registered on first use. Start has
 * InitPassCard read the score and the level table, fill the bar and captions and hand the rows to
 * the list, and shortly after that scrolls the list to the current level. Update keeps the
 * countdown running. The class also holds BuyCard, the replaceable ad call that
 * PassCardItemComponent runs before it claims an ad reward.
 */
using System.Collections;
using System.Globalization;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Entity;
using Game.Ui;
using UI.Common;

namespace Game.Arena.Views;

/// <summary>"通行证奖励弹窗": every level of the season pass, opened on the current level, with the season's progress and countdown.</summary>
public sealed class PassCardPopup : Behaviour
{
    public const string Template = "通行证奖励弹窗";
    public const string SeasonOverText = "当前赛季已结束", CountdownPrefix = "倒计时 ";

    public PassCardListView passCardListView = null!;
    public Image 进度条 = null!;
    public Text 倒计时 = null!, 当前比例 = null!, 当前等级 = null!;
    public RectTransform rect = null!;
    public int index;

    /// <summary>Plays a placement's ad and tells whether it was watched to the end; tests put their own in.</summary>
    public static Func<Card, Action<bool>, IEnumerator> BuyCard { get; set; } = DefaultBuyCard;

    /// <summary>
    /// A replaced BuyCard is static and would outlive the popup, so the reset puts the shop's own
    /// call back.
    /// </summary>
    static PassCardPopup() => StaticState.OnReset(() => BuyCard = DefaultBuyCard);

    static IEnumerator DefaultBuyCard(Card card, Action<bool> done) => Strategy.ShopManager.Instance.BuyCard(card, done);

    public static void Register(bool replace = false)
    {
        // A template already registered is kept unless replace is true, which makes this cheap to
        // call on each opening.
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    public static Popup? ShowPassCardRewardPopup()
    {
        Register();
        return PopupManager.Show(Template);
    }

    protected override void Start()
    {
        InitPassCard();
        // The jump waits 0.1 seconds after the rows are set, and the popup may be closed in that
        // time, hence the check. The index is read when the jump runs, not when it is scheduled.
        Invoke(() => { if (!IsDestroyed) passCardListView.list.JumpToDataIndex(index); }, 0.1f);
    }

    /// <summary>The bar's share of the whole pass: 0 below 3 points, then from 3 up to the last level's end.</summary>
    public static float Fill(int score)
    {
        // With a highestScore of 103 the span is 100, so a score of 2 gives 0, 3 also gives 0, 53
        // gives 0.5, and 103 or more gives 1.
        if (score < 3) return 0;
        int span = ExpeditionConfig.GetMaxCardData().highestScore - 3;
        // A table that ends at 3 points or below leaves no span to divide by, so the bar counts as
        // full.
        return span <= 0 ? 1 : Math.Clamp((score - 3) / (float)span, 0, 1);
    }

    public void InitPassCard()
    {
        int score = PassCardManager.PassScore;
        var rows = ExpeditionConfig.GetAllPassCardDatas();
        var current = ExpeditionConfig.GetPassCardData(score);
        // FindIndex answers -1 when no row has the current level; the list then opens on its first
        // row.
        index = Math.Max(0, rows.FindIndex(r => r.level == current.level));
        float fill = Fill(score);
        进度条.FillAmount = fill;
        当前比例.Value = "通行证积分 " + score.ToString(CultureInfo.InvariantCulture) + "/" + ExpeditionConfig.GetMaxCardData().highestScore.ToString(CultureInfo.InvariantCulture);
        // Below 3 points the caption says level 0 whatever row the table returned, in step with
        // the empty bar from Fill.
        当前等级.Value = "当前等级 " + (score > 2 ? current.level : 0).ToString(CultureInfo.InvariantCulture);
        passCardListView.SetRows(rows.ToList());
    }

    protected override void Update()
    {
        // Asked anew each frame, so the text changes to the season-over line as soon as SeasonLeft
        // answers null.
        倒计时.Value = ArenaPanel.SeasonLeft() is { } left ? CountdownPrefix + left : SeasonOverText;
    }

    // ---- the look ----

    static GameObject Build(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, Template, "通行证", 1000, 1660, out _, out var content);
        popup.HideOnBack = true;
        var head = UiStyle.Rect("进度", content, 900, 220);
        head.AnchorMin = head.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
        head.AnchoredPosition = new System.Numerics.Vector2(0, -120);
        UiStyle.Sliced(head, UiStyle.InsetSprite).RaycastTarget = false;
        var level = Caption(head, "当前等级", 70, 40, true);
        var bar = ArenaLists.Bar(head, "进度条", 800, 44, 0, 8);
        var ratio = Caption(head, "当前比例", 8, 26, true);
        ratio.Color = UiStyle.White;
        var countdown = Caption(head, "倒计时", -64, 28, false);
        var recycler = ArenaLists.Recycling(content, 0, 240, 0);
        var listView = recycler.RectTransform!.GameObject.AddComponent<PassCardListView>();
        listView.list = recycler;
        var view = content.GameObject.AddComponent<PassCardPopup>();
        view.passCardListView = listView;
        view.进度条 = bar;
        view.当前比例 = ratio;
        view.当前等级 = level;
        view.倒计时 = countdown;
        view.rect = bar.RectTransform;
        return popup.GameObject;
    }

    static Text Caption(RectTransform head, string name, float y, float size, bool bold)
    {
        var t = UiStyle.Label(name, UiStyle.Rect(name + "栏", head, 820, size + 16, 0, y), "", size, bold ? UiStyle.Ink : UiStyle.InkSoft, bold: bold);
        t.RaycastTarget = false;
        // Longer text shrinks from the given size down to 18 to stay inside the bar.
        t.BestFit = true; t.MinSize = 18; t.MaxSize = size;
        return t;
    }
}
