/*
 * Builds the battle pass popups in code and keeps the main window in step with WarMakesManager,
 * which owns the score, claim records, premium flag and season end. Register must run first, since
 * popups are opened by template name. Build then assembles the window and hands its parts to the
 * component; Start wires the buttons and events, OnEnable loads the rows, and Update rolls the
 * season over, writes the countdown and rechecks the claim button. List changes arrive through
 * DataChanged and lead to Refresh, which redraws the bar, the level card and the claim button.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Core;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using KVRN;
using Statistics;

namespace Game.Shop.Views;

/// <summary>
/// "WarMakesPopup", the battle pass's window: the current level's card, the bar over the levels, the season's
/// countdown, one entry per level with its two claims, claim-all, the rules, and the premium purchase (or, once bought,
/// the daily hero gift). An ended season gives way to the next one while the window is open.
/// </summary>
public sealed class WarMakesPopup : Behaviour
{
    public const string Template = "WarMakesPopup", RulePopup = "WarMakesRulePopup", RewardPopup = "战令弹窗";

    public WarMakesListView? WarMakesListView;
    public Image? 进度条;
    public Text? 倒计时;
    public Button? ruleBtn;
    public float 当前比例;
    public RectTransform? rect;
    /// <summary>
    /// Zero-based position of the current level in the rows, not its level number: when the third
    /// row is current this holds 2. ScrollLater reads it.
    /// </summary>
    public int index;
    public Button? 一键领取;
    public Button? unLockHighLevelWarMakesBtn;
    public GameObject? 每日赫岚礼包按钮;
    public UIWarMakesCard? card;

    public static void Register()
    {
        // The HasTemplate checks let Register run again without registering these three templates
        // twice.
        if (!Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
        if (!Resources.HasTemplate(RulePopup)) Resources.RegisterTemplate(RulePopup, BuildRules);
        if (!Resources.HasTemplate(RewardPopup)) Resources.RegisterTemplate(RewardPopup, BuildNotice);
        BuyWarMakesPopup.Register();
        WarMakeDailyGiftPopup.Register();
        WarMakesManager.Register();
    }

    /// <summary>The hub's entry: the window above main level 8, else the tip of the level that opens it.</summary>
    public static void WarMakesClick()
    {
        if (WarMakesManager.Unlocked) PopupManager.Show(Template);
        else DialogAlert.Instance.ShowMainText(WarMakesManager.LockedTip, 1.5f);
    }

    public static void ShowPassCardRewardPopup() => PopupManager.Show(RewardPopup);

    // Wired once the window is built: its parts are set after the component is added.
    protected override void Start()
    {
        rect = 进度条?.RectTransform;
        GameEvent.Base.EventHandler.RegisterEvent<List<WarMakesDate>>(EventName.BuyHighWarMakes, OnBuyHighWarMakes);
        一键领取?.OnClick.AddListener(ClaimOnClick);
        ruleBtn?.OnClick.AddListener(ruleBtnClock);
        unLockHighLevelWarMakesBtn?.OnClick.AddListener(unLockHighWarMakesBtnClock);
        // Ties the list back to the window: when its data changes, the bar, card and claim button
        // are redrawn from the manager's state.
        if (WarMakesListView != null) WarMakesListView.DataChanged += Refresh;
    }

    /// <summary>
    /// Pairs with the registration in Start. The event handler is reached statically, so without
    /// this it would go on calling a destroyed window.
    /// </summary>
    protected override void OnDestroy() =>
        GameEvent.Base.EventHandler.UnregisterEvent<List<WarMakesDate>>(EventName.BuyHighWarMakes, OnBuyHighWarMakes);

    /// <summary>
    /// Parts are reached through null checks all the way down, so this can run before Build has
    /// assigned them. The season check comes first because it may clear the score and the premium
    /// flag that the next two calls read.
    /// </summary>
    protected override void OnEnable()
    {
        // A season that ended while the window was shut starts anew as it opens.
        WarMakesManager.CheckUpdateRecord();
        ShowPurchase();
        InitPassCard();
        StartCoroutine(ScrollLater());
    }

    IEnumerator ScrollLater()
    {
        yield return new WaitForSeconds(0.1f);
        // The index is read after the wait, so if Update starts a new season during the delay, the
        // list scrolls to the first row and not to the old level.
        WarMakesListView?.ScrollTo(index);
    }

    /// <summary>
    /// Shows either the purchase button or the daily gift button. Build puts both at the same place
    /// and size, so they must not be active together.
    /// </summary>
    void ShowPurchase()
    {
        bool bought = WarMakesManager.isBuyHighLevelWarMakes == 1;
        unLockHighLevelWarMakesBtn?.GameObject.SetActive(!bought);
        每日赫岚礼包按钮?.SetActive(bought);
    }

    public void InitPassCard()
    {
        var rows = WarMakesManager.Rows();
        // Rows() is empty when the reward table does not load; the list, card and bar are then
        // left as they are.
        if (rows.Count == 0) return;
        var cur = ExpeditionConfig.GetWarMakesDate(WarMakesManager.currentScore);
        // FindIndex gives -1 when no row has the current level; Max turns that into the first row.
        index = Math.Max(0, rows.ToList().FindIndex(r => r.level == cur.level));
        WarMakesListView?.SetRows(rows);
        Refresh();
    }

    protected override void Update()
    {
        // Runs before the countdown is written, so a season that has just ended shows the new
        // season's time and not a negative one. It gives true only on the frame that starts the
        // season, which makes the reload below happen once.
        if (WarMakesManager.CheckUpdateRecord())
        {
            // The new season has cleared the premium flag, so the purchase button has to replace
            // the daily gift again.
            ShowPurchase();
            InitPassCard();
            index = 0;
            WarMakesListView?.ScrollTo(0);
        }
        if (倒计时 != null) 倒计时.Value = Countdown(WarMakesManager.SecondsLeft);
        UpdateClaimState();
    }

    /// <summary>"倒计时" and the days with "天:" while a day or more is left, only the clock in the last day.</summary>
    public static string Countdown(long remaining)
    {
        // Example: 90061 seconds is one day and 3661 seconds, giving "倒计时1天:" and the clock for
        // 3661. Exactly 86400 still takes the form with days, with a clock for 0.
        if (remaining < 86400) return "倒计时" + TimeManager.parseTimeSeconds(remaining, 0);
        return "倒计时" + (remaining / 86400).ToString(CultureInfo.InvariantCulture) + "天:" + TimeManager.parseTimeSeconds(remaining % 86400, 0);
    }

    /// <summary>The claim-all button by what is claimable: none "已领取" (greyed, no clicks), one "领取", more "一键领取".</summary>
    public void UpdateClaimState()
    {
        if (一键领取 == null) return;
        // Counts rewards, not levels: a level whose normal and premium rewards are both open
        // counts as 2, so the label becomes "一键领取".
        int n = WarMakesManager.CheckRewardCanRecived().Count;
        var label = 一键领取.Transform.Find("文字")?.GameObject.GetComponent<Text>();
        string text = ClaimLabel(n);
        // This method runs every frame, so the text is set and the buttons logged only when the
        // label really changes.
        if (label != null && label.Value != text)
        {
            label.Value = text;
            Probe();
        }
        一键领取.Interactable = n > 0;
        if (一键领取.TargetGraphic is Image image) image.Gray = n == 0;
    }

    public static string ClaimLabel(int claimable) => claimable switch { 0 => "已领取", 1 => "领取", _ => "一键领取" };

    public void ClaimOnClick()
    {
        // The records and the grant are already saved when this returns, so the popup only shows
        // what was given. The list is empty when nothing was due, and then no popup opens.
        var rewards = WarMakesManager.SetRewardCanRecived();
        if (rewards.Count > 0) PayRewardViews.ClaimPopup(rewards, MoneyMethods.战令奖励)?.Show();
        WarMakesListView?.Changed();
    }

    public void ruleBtnClock() => PopupManager.Show(RulePopup);

    public void unLockHighWarMakesBtnClock() => PopupManager.Show(BuyWarMakesPopup.Template);

    public void OnBuyHighWarMakes(List<WarMakesDate> rows)
    {
        // The purchase button goes at once, while the gift button follows the stored flag. The
        // report below reads the same flag for is_upgrade, so the flag has to be set before this
        // event is raised.
        unLockHighLevelWarMakesBtn?.GameObject.SetActive(false);
        每日赫岚礼包按钮?.SetActive(WarMakesManager.isBuyHighLevelWarMakes == 1);
        WarMakesManager.Report();
        WarMakesListView?.Changed();
    }

    void Refresh()
    {
        SetWarMakesProgress();
        card?.InitPassCard();
        UpdateClaimState();
        Probe();
    }

    /// <summary>Each level takes an equal share of the bar; the first shows half a share, the current one fills in proportion.</summary>
    public void SetWarMakesProgress()
    {
        if (进度条 != null) 进度条.FillAmount = Progress(WarMakesManager.Rows(), WarMakesManager.currentScore);
    }

    /// <summary>
    /// Gives the fill from 0 to 1. Example with ten levels of 100 points each, starting at 0: score
    /// 250 is in level 3, level 1 adds 50 + 100, level 2 adds 100 and level 3 adds 50, so the bar
    /// shows 300 / 1000 = 0.3.
    /// </summary>
    public static float Progress(IReadOnlyList<WarMakesDate> rows, int score)
    {
        if (rows.Count == 0) return 0;
        // Integer division, so a share is rounded down: 1000 points over 3 rows gives 333. The
        // empty check above protects both the last-row access and this division.
        int max = rows[^1].highestScore, seg = max / rows.Count;
        if (max <= 0) return 0;
        var cur = ExpeditionConfig.GetWarMakesDate(score);
        // The last level fills the whole bar as soon as it is reached, whatever the score inside
        // it.
        if (cur.level == rows[^1].level) return 1;
        float b = 0;
        // Bar units per score point within one level, so wide and narrow levels take equal room. A
        // level with no width gives 0 and avoids a division by zero.
        static float Share(int seg, int diff) => diff <= 0 ? 0 : (float)Math.Round((double)seg / diff, 5);
        // Within level 1 the fill does not move with the score: in the example above it stays at
        // 100 * 1 * 0.5 / 1000 = 0.05.
        if (cur.level == 1) b = cur.highestScore * Share(seg, cur.highestScore - cur.lowestScore) * 0.5f;
        else
            foreach (var r in rows)
            {
                int diff = r.highestScore - r.lowestScore;
                float f = Share(seg, diff);
                if (r.level < cur.level)
                {
                    if (r.level <= 1) b += f * r.highestScore * 0.5f;
                    if (r.highestScore <= score) b += diff * f;
                }
                else if (r.level == cur.level) b += f * (score - r.lowestScore);
            }
        // The clamp absorbs what the rounded shares and the extra half share of level 1 may add
        // beyond the full bar.
        return Math.Clamp(b / max, 0f, 1f);
    }

    /// <summary>Logs the window's buttons again after its content changed (the window tests read them).</summary>
    void Probe()
    {
        // Logs only when the popup is open and in its Shown state; otherwise, or with no Popup
        // above this object, nothing is written.
        if (GameObject.GetComponentInParent<Popup>() is { IsOpen: true, State: PopupState.Shown } popup)
            Log.Info(ScreenProbe.ButtonsLine(popup.PopupName, new[] { popup.GameObject }));
    }

    // ---- the look ----

    static GameObject Build(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, Template, "战令", 980, 1640, out var panel, out var content);
        popup.HideOnBack = true;

        // The head: the level card on the left, the season's clock and the buttons on the right.
        var head = Top(UiStyle.Rect("头部", content, 0, 330), 0);
        UiStyle.Sliced(head, UiStyle.InsetSprite).RaycastTarget = false;
        var cardRt = UiStyle.Rect("战令卡", head, 520, 300, -170, 0);
        var card = cardRt.GameObject.AddComponent<UIWarMakesCard>();
        var badge = UiStyle.Rect("等级徽记", cardRt, 150, 150, -170, 50);
        var badgeImg = badge.GameObject.AddComponent<Image>();
        badgeImg.Sprite = SpriteFactory.Circle(128, UiStyle.Ribbon, UiStyle.Gold, 6);
        badgeImg.RaycastTarget = false;
        card.通行证等级 = Label(badge, "等级", "1", 58, UiStyle.White, 150, 80, 0, 10, bold: true);
        Label(badge, "字", "战令等级", 22, UiStyle.White, 150, 30, 0, -42);
        Label(cardRt, "下一级", "下一级奖励", 24, UiStyle.InkSoft, 180, 34, 90, 115);
        card.奖励道具 = UiStyle.Rect("奖励道具", cardRt, 106, 124, 90, 30);
        card.通行证进度 = Bar(cardRt, "当前进度", 440, 30, 20, -80);
        card.进度条文字 = Label(cardRt, "进度字", "0/0", 24, UiStyle.Ink, 440, 34, 20, -118, bold: true);

        var view = content.GameObject.AddComponent<WarMakesPopup>();
        view.card = card;
        view.倒计时 = Label(head, "倒计时", "", 26, UiStyle.RibbonDark, 320, 40, 260, 110, bold: true);
        view.ruleBtn = UiStyle.Button("规则", head, "规则", false, 150, 72, 340, 40);
        view.unLockHighLevelWarMakesBtn = UiStyle.Button("解锁高级战令", head, "解锁高级战令", true, 300, 90, 260, -60);
        var gift = UiStyle.Button("每日礼包", head, "每日礼包", true, 300, 90, 260, -60);
        gift.OnClick.AddListener(WarMakeDailyGiftPopup.WarMakeDailyGiftClick);
        view.每日赫岚礼包按钮 = gift.GameObject;
        Label(head, "说明", "战斗消灭敌军获得战令积分", 22, UiStyle.InkSoft, 320, 34, 260, -130);

        // The bar over every level, and the heads of the list's columns.
        var barLabel = Top(UiStyle.Rect("总进度", content, 0, 40), -346);
        view.进度条 = Bar(barLabel, "进度条", 860, 26, 0, 0);
        var heads = Top(UiStyle.Rect("列头", content, 0, 44), -396);
        Label(heads, "等级", "等级", 26, UiStyle.Ink, 120, 40, -360, 0, bold: true);
        Label(heads, "普通奖励", "普通奖励", 26, UiStyle.Ink, 220, 40, -110, 0, bold: true);
        Label(heads, "高级奖励", "高级奖励", 26, UiStyle.RibbonDark, 220, 40, 290, 0, bold: true);

        var box = UiStyle.Fill("列表", content);
        // The insets keep the list clear of its neighbours: the column heads end at 396 + 44 = 440
        // from the top, and the claim button is 110 high, set 55 above the bottom edge. Changing
        // either height means changing these numbers.
        box.Stretch(0, 0, 130, 446);
        view.WarMakesListView = WarMakesListView.Build(box);

        var all = UiStyle.Button("一键领取", content, "一键领取", true, 380, 110);
        all.RectTransform.AnchorMin = all.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        all.RectTransform.AnchoredPosition = new Vector2(0, 55);
        view.一键领取 = all;
        view.rect = view.进度条.RectTransform;
        return popup.GameObject;
    }

    /// <summary>
    /// Pins a rect to the parent's top edge across its full width, which is why callers pass width
    /// 0. A negative y moves it down.
    /// </summary>
    static RectTransform Top(RectTransform rt, float y)
    {
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, y);
        return rt;
    }

    static Text Label(Transform parent, string name, string value, float size, Color color, float w, float h, float x, float y, bool bold = false)
    {
        var t = UiStyle.Label("字", UiStyle.Rect(name, parent, w, h, x, y), value, size, color, TextAnchor.MiddleCenter, bold);
        t.RaycastTarget = false;
        return t;
    }

    static Image Bar(Transform parent, string name, float w, float h, float x, float y) => UiLists.Bar(parent, name, w, h, x, y);

    /// <summary>
    /// Plain text that is not derived from the settings: the 14 days repeat
    /// WarMakesManager.UpdateCdTime (1209600 / 86400) and must be edited along with it.
    /// </summary>
    static readonly string[] Rules =
    {
        "1. 每个战令赛季持续14天，赛季结束后再次打开战令时开启新赛季，积分、高级战令与领取记录重置。",
        "2. 主线战斗胜利获得100积分、失败获得50积分，战斗中消灭敌方守军也可获得积分。",
        "3. 积分达到等级要求即可领取该等级的普通奖励。",
        "4. 解锁高级战令后，可额外领取每个已达等级的高级奖励，并可购买每日礼包。",
    };

    static GameObject BuildRules(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, RulePopup, "战令规则", 860, 900, out _, out var content);
        popup.HideOnBack = true;
        for (int i = 0; i < Rules.Length; i++)
        {
            // Each rule is 150 high with a gap of 15, so they start at 20, 185, 350 and 515 from
            // the top. A fifth would end at 830, close to the popup's full height of 900.
            var t = UiStyle.Label("规则" + (i + 1), Top(UiStyle.Rect("条" + (i + 1), content, 0, 150), -20 - i * 165), Rules[i], 28, UiStyle.Ink, TextAnchor.MiddleLeft);
            t.WordWrap = true;
            t.RaycastTarget = false;
        }
        return popup.GameObject;
    }

    /// <summary>"战令弹窗": the pass's notice with the current level's card and the way into the window.</summary>
    static GameObject BuildNotice(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, RewardPopup, "战令", 820, 760, out _, out var content);
        popup.HideOnBack = true;
        var line = Label(content, "说明", "战令已开启，积分升级即可领取丰厚奖励", 28, UiStyle.Ink, 700, 80, 0, 200);
        line.WordWrap = true;
        var cardRt = UiStyle.Rect("战令卡", content, 520, 220, 0, 20);
        var card = cardRt.GameObject.AddComponent<UIWarMakesCard>();
        card.通行证等级 = Label(cardRt, "等级", "1", 48, UiStyle.RibbonDark, 120, 70, -180, 40, bold: true);
        card.奖励道具 = UiStyle.Rect("奖励道具", cardRt, 106, 124, 180, 40);
        card.通行证进度 = Bar(cardRt, "当前进度", 440, 28, 0, -60);
        card.进度条文字 = Label(cardRt, "进度字", "0/0", 24, UiStyle.Ink, 440, 34, 0, -96, bold: true);
        var go = UiStyle.Button("前往", content, "前往", true, 300, 100, 0, -220);
        // Goes through WarMakesClick and not straight to the template, so a player below the
        // unlock level gets the tip instead of the window.
        go.OnClick.AddListener(() => { popup.Hide(); WarMakesClick(); });
        return popup.GameObject;
    }
}
