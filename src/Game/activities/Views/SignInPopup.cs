/*
 * Builds and runs the sign-in popup in a plain and a festival variant, told apart by isActivity.
 * Register gives Resources a template for each, whose Build lays out the panel, the seven day
 * cards and the buttons; Start then creates the manager and fills the cards with rows and states.
 * Both claim paths go through that manager, mark today's card and refresh the buttons from what
 * the manager then reports. While an ad coroutine runs, _waitingForAd locks both buttons.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Activities.Views;

/// <summary>
/// "签到弹窗" (and the festival's "新春签到弹窗"): the week's seven days, today's claim plain or doubled after an
/// ad (not on the first week's seventh day), and the day views' states.
/// </summary>
public sealed class SignInPopup : Behaviour
{
    public bool isActivity;
    public Button? button_MultiGetAward, button_GetAward;
    public Text? text_Signed;
    public RectTransform? signInContent;
    /// <summary>
    /// Indexed by day minus one and filled by Build; InitItems passes over a slot that is still
    /// empty.
    /// </summary>
    public readonly ISignInItem?[] signInItems = new ISignInItem?[SignInManager.displayItemNum];
    SignInManager _manager = null!;
    bool _waitingForAd;

    public SignInManager Manager => _manager;

    public static void Register(bool replace = false)
    {
        // A template already registered is kept unless replace is set, so the click handlers can
        // call this each time before showing the popup.
        foreach (var (name, activity) in new[] { (SignInManager.SignInPopup, false), (SignInManager.ActivitySignInPopup, true) })
            if (replace || !Resources.HasTemplate(name)) Resources.RegisterTemplate(name, parent => Build(parent, name, activity));
    }

    public static void MainSignInClick() { Register(); PopupManager.Show(SignInManager.SignInPopup); }
    public static void MainActivitySignInClick() { Register(); PopupManager.Show(SignInManager.ActivitySignInPopup); }

    protected override void Start()
    {
        // The manager has to exist before InitItems and RefreshButtons, which both read it, and
        // isActivity has to be set before the manager is made.
        _manager = new SignInManager(isActivity);
        button_GetAward?.OnClick.AddListener(() => Claim(1));
        button_MultiGetAward?.OnClick.AddListener(ClaimDoubled);
        InitItems();
        RefreshButtons();
    }

    public void InitItems()
    {
        foreach (var row in _manager.GetCurrentSevenDayBonusItems())
        {
            // A row whose day is out of range or has no card is skipped instead of failing the
            // whole week; day 7 goes to index 6.
            if (row.day < 1 || row.day > SignInManager.displayItemNum || signInItems[row.day - 1] is not { } view) continue;
            view.InitItem(row);
            Apply(view, _manager.StateOf(row.day));
        }
    }

    static void Apply(ISignInItem view, SignInManager.DayState state)
    {
        switch (state)
        {
            case SignInManager.DayState.Signed: view.SetCannotReceiveState(); break;
            case SignInManager.DayState.Today: view.SetTodayCanReceiveState(); break;
            case SignInManager.DayState.TodaySigned: view.SetTodayCannotReceiveState(); break;
            // Any other state is treated as a day still ahead: unshaded and without today's
            // background, even though the setter's name speaks of receiving.
            default: view.SetCanReceiveState(); break;
        }
    }

    void RefreshButtons()
    {
        // Visibility follows the manager alone, while a press also needs no ad to be running.
        // During an ad the claim button therefore stays in view but doesn't respond.
        bool open = _manager.CanClaim && !_waitingForAd;
        button_GetAward?.GameObject.SetActive(_manager.CanClaim);
        button_MultiGetAward?.GameObject.SetActive(_manager.CanDouble);
        if (button_GetAward != null) button_GetAward.Interactable = open;
        if (button_MultiGetAward != null) button_MultiGetAward.Interactable = open;
        // The label's parent is the banner made in Build, so the frame and its text come and go
        // together.
        text_Signed?.Transform.Parent?.GameObject.SetActive(!_manager.CanClaim);
    }

    /// <summary>Signs today in with the reward times multi; the day view of today shows it signed.</summary>
    void Claim(int multi)
    {
        // Read before GetReward, so that a change of signInDays during the claim can't move the
        // index to another card. With seven days shown, 9 signed days give 9 % 7 = 2, the third
        // card.
        int today = _manager.signInDays % SignInManager.displayItemNum;
        // A null result ends the claim here and leaves the card and the buttons as they were.
        if (_manager.GetReward(multi) == null) return;
        signInItems[today]?.SetTodayCannotReceiveState();
        RefreshButtons();
        ActivityViewKit.Probe(this);
    }

    /// <summary>The ad first; a skipped or failed ad grants nothing and the buttons come back.</summary>
    void ClaimDoubled()
    {
        if (_waitingForAd || !_manager.CanClaim) return;
        // Set before the coroutine starts, so a second tap during the ad returns at the check
        // above instead of starting another one.
        _waitingForAd = true;
        RefreshButtons();
        int today = _manager.signInDays % SignInManager.displayItemNum;
        StartCoroutine(Run());

        System.Collections.IEnumerator Run()
        {
            yield return _manager.GetAdReward();
            _waitingForAd = false;
            // The wait hands back no result, so CanClaim tells the outcome: it was true on entry,
            // and false now means today has been signed.
            if (!_manager.CanClaim) signInItems[today]?.SetTodayCannotReceiveState();
            RefreshButtons();
            ActivityViewKit.Probe(this);
        }
    }

    // ---- the look ----

    static GameObject Build(Transform? parent, string name, bool activity)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, name, activity ? "新春签到" : "七日签到", 980, 1500, out var panel, out var content);
        popup.HideOnBack = true;
        var view = content.GameObject.AddComponent<SignInPopup>();
        view.isActivity = activity;
        view.signInContent = content;
        ActivityViewKit.Text(content, "说明", activity ? "新春期间每日签到，好礼送不停" : "每天签到领取奖励，第七天送武将", 28, UiStyle.InkSoft, 860, 50, 0, 560);
        // Three columns 290 apart and two rows 320 apart. Day 5 has i = 4, so x = -290 + 1 * 290 =
        // 0 and y = 360 - 1 * 320 = 40.
        for (int i = 0; i < 6; i++)
            view.signInItems[i] = Day(content, i + 1, 260, 300, -290 + i % 3 * 290, 360 - i / 3 * 320, false);
        view.signInItems[6] = Day(content, 7, 840, 280, 0, -280, true);

        view.button_GetAward = UiStyle.Button("领取", panel, "领取", primary: false, 340, 120, -200, 0);
        view.button_MultiGetAward = UiStyle.Button("双倍领取", panel, "双倍领取", primary: true, 340, 120, 200, 0);
        foreach (var b in new[] { view.button_GetAward, view.button_MultiGetAward })
        {
            // The anchors move to the panel's bottom centre; the x of -200 or 200 given above is
            // kept and y becomes 110.
            b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new Vector2(0.5f, 0);
            b.RectTransform.AnchoredPosition = new Vector2(b.RectTransform.AnchoredPosition.X, 110);
        }
        var ad = ActivityViewKit.Picture(view.button_MultiGetAward.RectTransform!, "广告", GameIcons.Icon(IconKind.Ticket, 64, UiStyle.RibbonDark), 54, 54, -130, 0);
        ad.Transform.SetSiblingIndex(1);
        // Relies on UiStyle.Button naming its caption child "文字"; under another name this line
        // would throw.
        view.button_MultiGetAward.Transform.Find("文字")!.RectTransform!.Stretch(60, 16, 6, 10);
        var signed = UiStyle.Rect("已签到", panel, 500, 90);
        signed.AnchorMin = signed.AnchorMax = new Vector2(0.5f, 0);
        signed.AnchoredPosition = new Vector2(0, 110);
        UiStyle.Sliced(signed, UiStyle.ToastSprite).RaycastTarget = false;
        view.text_Signed = UiStyle.Label("字", signed, "今日已签到，明天再来", 32, UiStyle.Gold, bold: true);
        // Starts hidden; RefreshButtons shows it once today can't be claimed.
        signed.GameObject.SetActive(false);
        return popup.GameObject;
    }

    /// <summary>
    /// The card is made without data: its texts are empty and its picture has no sprite until
    /// InitItem gets a row.
    /// </summary>
    static SignInDayItem Day(RectTransform parent, int day, float w, float h, float x, float y, bool seventh)
    {
        var rt = UiStyle.Rect("第" + day + "天", parent, w, h, x, y);
        var bg = UiStyle.Sliced(rt, UiStyle.CellSprite);
        SignInDayItem view = seventh ? rt.GameObject.AddComponent<SignInSevenDayItem>() : rt.GameObject.AddComponent<SignInItem>();
        view.image_AllBg = bg;
        // The six small cards get a glow, which SignInItem lights for today; the seventh card
        // shows today by its background colour.
        if (view is SignInItem plain)
        {
            var glow = ActivityViewKit.Picture(rt, "光", SpriteFactory.SoftDot(128), w * 0.9f, h * 0.9f, 0, 10);
            glow.Color = UiStyle.Gold.WithAlpha(0.55f);
            glow.PreserveAspect = false;
            plain.usableEffect = glow.GameObject;
        }
        var plate = UiStyle.Rect("天数", rt, seventh ? 260 : 200, 50, 0, h / 2 - 36);
        UiStyle.Sliced(plate, UiStyle.RibbonSprite).RaycastTarget = false;
        view.text_Day = UiStyle.Label("字", plate, "", 28, UiStyle.White, bold: true);
        view.image_Reward = ActivityViewKit.Picture(rt, "奖励", null, seventh ? 170 : 130, seventh ? 170 : 130, seventh ? -200 : 0, seventh ? -20 : 0);
        // On a small card the count sits 40 above the lower edge, at y = -300 / 2 + 40 = -110; on
        // the wide seventh card it stands to the right of the picture.
        view.text_Count = ActivityViewKit.Text(rt, "数量", "", 32, UiStyle.Ink, seventh ? 300 : 220, 44, seventh ? 120 : 0, seventh ? -20 : -h / 2 + 40, bold: true);
        if (seventh) ActivityViewKit.Text(rt, "武将", "武将碎片大礼", 34, UiStyle.RibbonDark, 300, 50, 120, 40, bold: true);
        // Added after the picture and the texts so that it lies over them, with raycasts off so
        // that taps still reach the card's button.
        var shade = UiStyle.Fill("遮罩", rt);
        UiStyle.Sliced(shade, UiStyle.CellSprite, new Color(0.2f, 0.15f, 0.1f, 0.45f)).RaycastTarget = false;
        view.shade = shade.GameObject;
        view.signedMark = ActivityViewKit.Picture(rt, "已签", GameIcons.Icon(IconKind.Check, 96, Color.FromBytes(0x4C, 0xB0, 0x3C)), 96, 96, 0, 0).GameObject;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(view.ShowDetail);
        return view;
    }
}
