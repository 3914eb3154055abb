/*
 * Draws the prize-wheel popup and turns the wheel onto rows that its controller, ctl, has already
 * picked. Register stores the two popup templates; Build lays out the objects and fills the view's
 * fields, which Start then wires to ctl and the game's events. A spin reaches OnSpinStarted
 * through ctl, the coroutine Turn visits the drawn slots and calls ctl.Finish, and OnSpinFinished
 * unlocks the buttons and opens the result. Skip, also used when the popup is disabled, cuts the
 * turning short but ends in the same ctl.Finish. Rebuild must fill turntableItemsDic first, since
 * drawn rows find their slots there.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Game.Core;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using Player;
using EventHandler = GameEvent.Base.EventHandler;

namespace Game.Activities.Views;

/// <summary>
/// "TurnTablePopup": the wheel with its slots and pointer, the period's time left and the pool's level, the spin
/// buttons (ad or free, one and five for diamonds, key and five keys), the skip, the rules and the score track.
/// The rules are <see cref="TurnTableUIPopupCtl"/>'s; this turns the wheel onto what it drew.
/// </summary>
public sealed class TurnTableView : Behaviour
{
    public const string Template = TurnTableUIPopupCtl.PopupName, RulePanel = "TurnTableRulePanel";
    /// <summary>
    /// A reward's centre sits 250 from the axis, 80 inside the rim, which is at 660 / 2 = 330.
    /// </summary>
    const float Radius = 250, WheelSize = 660;

    public readonly TurnTableUIPopupCtl ctl = new();
    public RectTransform? center, pointPos, turntableItem;
    public Image? turnTableBG, arrow;
    public Button? onceBtn, fiveOnce, FiveKeyBtn, backBtn, quikBtn, helpBtn, button_GetCurrency, button_KeyPay;
    public Text? timeDisplay, turnTableLevelTxt, text_CurrentTime, text_Cd, adLabel;
    public GameObject? cdPanel;
    public TurnTableTrack? turnTableRewardManager;
    /// <summary>
    /// The list holds every arm in pool order so that Rebuild can destroy them all; the dictionary
    /// finds an arm by row id. If two rows shared an id, the dictionary would keep the later arm
    /// and the list both.
    /// </summary>
    public readonly List<RectTransform> turntableItems = new();
    public readonly Dictionary<int, RectTransform> turntableItemsDic = new();
    public int angle;
    /// <summary>
    /// The running coroutine and the current slot's tween are kept so that Skip can stop both.
    /// </summary>
    Coroutine? _turn;
    Tween? _tween;
    float _nextSecond;

    /// <summary>
    /// Without replace, a template already registered under either name is kept, so calling this
    /// before each opening costs nothing and overrides nobody.
    /// </summary>
    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
        if (replace || !Resources.HasTemplate(RulePanel)) Resources.RegisterTemplate(RulePanel, BuildRules);
    }

    /// <summary>Degrees between slots, in whole degrees.</summary>
    public static int SlotAngle(int slots) => slots <= 0 ? 0 : 360 / slots;

    /// <summary>
    /// The closing Rebuild draws whatever pool ctl.Start left, so a pool change during that call
    /// needs no handler yet. Refresh comes after it to fill the texts and the button states.
    /// </summary>
    protected override void Start()
    {
        quikBtn?.GameObject.SetActive(false);
        TurnTableRewardManager.Open();
        ctl.Start();
        ctl.SpinStarted += OnSpinStarted;
        ctl.SpinFinished += OnSpinFinished;
        ctl.PoolChanged += Rebuild;
        onceBtn?.OnClick.AddListener(ctl.OnceClick);
        fiveOnce?.OnClick.AddListener(ctl.FiveClick);
        FiveKeyBtn?.OnClick.AddListener(ctl.FiveKeyClick);
        button_GetCurrency?.OnClick.AddListener(ctl.Click);
        button_KeyPay?.OnClick.AddListener(ctl.WheelKeyClick);
        backBtn?.OnClick.AddListener(() => GetComponentInParent<Popup>()?.Hide());
        quikBtn?.OnClick.AddListener(Skip);
        helpBtn?.OnClick.AddListener(() => PopupManager.Show(RulePanel));
        EventHandler.RegisterEvent(EventName.OnceReward, ctl.SuccessCallback2);
        EventHandler.RegisterEvent(EventName.FiveReward, ctl.SuccessCallback1);
        EventHandler.RegisterEvent(EventName.TurnTableKeyReward, ctl.SuccessCallback);
        EventHandler.RegisterEvent(EventName.TurnTableKeyRewardFive, ctl.SuccessCallbackFiveKey);
        EventHandler.RegisterEvent(EventName.TurnTableFiveKeyDisplay, RefreshFiveKey);
        Rebuild();
        Refresh();
    }

    /// <summary>
    /// These events outlive the popup, so handlers left behind would still be called for a
    /// destroyed view. The delegates name the same ctl instance and methods as in Start and
    /// therefore compare equal to the registered ones.
    /// </summary>
    protected override void OnDestroy()
    {
        EventHandler.UnregisterEvent(EventName.OnceReward, ctl.SuccessCallback2);
        EventHandler.UnregisterEvent(EventName.FiveReward, ctl.SuccessCallback1);
        EventHandler.UnregisterEvent(EventName.TurnTableKeyReward, ctl.SuccessCallback);
        EventHandler.UnregisterEvent(EventName.TurnTableKeyRewardFive, ctl.SuccessCallbackFiveKey);
        EventHandler.UnregisterEvent(EventName.TurnTableFiveKeyDisplay, RefreshFiveKey);
    }

    /// <summary>
    /// Set by OnApplicationQuit and read by OnDisable; it only has an effect if the quit callback
    /// comes first.
    /// </summary>
    bool _quitting;

    // Closing the wheel while it turns settles the spin at once; quitting the game leaves it to the hub's next start.
    protected override void OnDisable()
    {
        if (ctl.Spinning && !_quitting) Skip();
    }

    protected override void OnApplicationQuit() => _quitting = true;

    protected override void Update()
    {
        ctl.Update();
        // _nextSecond starts at 0, so the first frame already passes. The next due time is counted
        // from now, not from the last due time: after a stall from 10 to 14 seconds TimeCount runs
        // once, not four times.
        if (Time.UnscaledTime >= _nextSecond)
        {
            _nextSecond = (float)Time.UnscaledTime + 1;
            ctl.TimeCount();
            if (timeDisplay != null) timeDisplay.Value = TurnTableUIPopupCtl.TimeLeftText();
        }
        RefreshAdButton();
        // Back on top after a popup over it (the rules, the result, the diamonds' offer): its buttons are logged again.
        bool top = PopupManager.Topmost is { } p && p == GetComponentInParent<Popup>() && p.State == PopupState.Shown;
        // Only the change from covered to topmost triggers the log; without _wasTop it would be
        // written every frame.
        if (top && !_wasTop) ActivityViewKit.Probe(this);
        _wasTop = top;
    }

    bool _wasTop;

    /// <summary>
    /// Runs every frame and decides which of three overlapping controls is visible: the key button,
    /// the ad button or the cooldown panel. The key button wins and hides the other two.
    /// </summary>
    void RefreshAdButton()
    {
        bool free = ctl.FirstFree;
        if (adLabel != null) adLabel.Value = free ? "免费一次" : "看广告";
        if (text_CurrentTime != null) text_CurrentTime.Value = ctl.CurrentTimeText;
        bool key = ctl.KeyButtonShown;
        button_KeyPay?.GameObject.SetActive(key);
        if (key)
        {
            button_GetCurrency?.GameObject.SetActive(false);
            cdPanel?.SetActive(false);
            return;
        }
        // A free spin overrides both the cooldown and an exhausted count. Otherwise the button and
        // the panel are exact opposites: with 2 views left and no cooldown the button shows; with
        // 0 left and no cooldown the panel says the day's views are used up; during a cooldown the
        // panel shows its text, whatever the count.
        bool cd = ctl.CdShown && !free;
        bool left = ctl.currentTime > 0 || free;
        button_GetCurrency?.GameObject.SetActive(!cd && left);
        cdPanel?.SetActive(cd || !left);
        if (text_Cd != null) text_Cd.Value = cd ? ctl.CdText : "今日次数已用完";
    }

    void RefreshFiveKey() => FiveKeyBtn?.GameObject.SetActive(ctl.FiveKeyShown);

    void Refresh()
    {
        // Comes first because RefreshFiveKey and RefreshAdButton below read ctl's key-button
        // state.
        ctl.RefreshKeyButtons();
        RefreshFiveKey();
        if (turnTableLevelTxt != null) turnTableLevelTxt.Value = ctl.LevelText();
        if (timeDisplay != null) timeDisplay.Value = TurnTableUIPopupCtl.TimeLeftText();
        turnTableRewardManager?.Refresh();
        RefreshAdButton();
    }

    /// <summary>The slots of the current pool around the wheel, the first under the pointer, the rest clockwise.</summary>
    public void Rebuild()
    {
        if (center == null) return;
        // The arms are separate objects under the wheel, so clearing the collections alone would
        // leave the old slots on screen.
        foreach (var slot in turntableItems) GameObject.Destroy(slot.GameObject);
        turntableItems.Clear();
        turntableItemsDic.Clear();
        // Back to zero, so that the first slot, whose arm has no rotation, lies under the pointer
        // again.
        center.LocalRotation = 0;
        var look = PlayerAssetsManager.Instance.GetTurnTableLevelBg((TurnTableState)TurnTableUIPopupCtl.Level);
        if (look != null)
        {
            if (turnTableBG != null) turnTableBG.Sprite = look.icon_Bg;
            if (arrow != null) arrow.Sprite = look.arrow_Bg;
        }
        // Whole degrees leave a remainder when the count does not divide 360: 8 slots stand 45
        // apart, while 7 stand 51 apart with 54 between the last and the first.
        angle = SlotAngle(ctl.Pool.Count);
        for (int i = 0; i < ctl.Pool.Count; i++)
        {
            var row = ctl.Pool[i];
            var arm = UiStyle.Rect("格子" + row.id, center, 10, 10);
            // The arm sits on the axis and its reward is offset along the arm, so rotating the arm
            // carries the reward round the rim. With 8 slots, slot 2 has rotation -90 and lies a
            // quarter turn clockwise.
            arm.LocalRotation = -i * angle;
            var holder = UiStyle.Rect("奖励", arm, 170, 200, 0, Radius);
            // The Cell hook may be unset or return null; either way the plain reward picture is
            // used. Only the row's first reward is drawn, and the row must have at least one.
            var cell = ActivityRewards.Cell?.Invoke(holder, row.rewards[0]);
            if (cell == null) ActivityViewKit.Rewards(holder, new[] { row.rewards[0] }, 1f);
            holder.LocalScale = new Vector3(0.62f, 0.62f, 1);
            // Turn looks this object up by the path "奖励/UI_zhuanpan", so renaming it or its holder
            // would silently lose the glow.
            var glow = ActivityViewKit.Picture(holder, "UI_zhuanpan", SpriteFactory.SoftDot(128), 260, 260, 0, 0);
            glow.Color = UiStyle.Gold.WithAlpha(0.9f);
            glow.GameObject.SetActive(false);
            // First among its siblings, so that the glow lies behind the reward and not over it.
            glow.Transform.SetSiblingIndex(0);
            turntableItems.Add(arm);
            turntableItemsDic[row.id] = arm;
        }
        if (turnTableLevelTxt != null) turnTableLevelTxt.Value = ctl.LevelText();
        turnTableRewardManager?.Refresh();
    }

    void OnSpinStarted()
    {
        backBtn?.GameObject.SetActive(false);
        Buttons(false);
        quikBtn?.GameObject.SetActive(true);
        turnTableRewardManager?.Refresh();
        // Drawn rows become arms here, before the coroutine starts. An id that is not on the wheel
        // gives null, which Turn passes over without stopping the rest.
        var slots = ctl.Drawn.Select(r => turntableItemsDic.GetValueOrDefault(r.id)).ToList();
        _turn = StartCoroutine(Turn(slots));
        ActivityViewKit.Probe(this);
    }

    /// <summary>One turn per drawn slot, past a full round onto it, then its glow.</summary>
    IEnumerator Turn(List<RectTransform?> slots)
    {
        foreach (var slot in slots)
        {
            if (center == null || slot == null) continue;
            float current = center.LocalRotation;
            // Turning the wheel by the opposite of the arm's rotation brings that arm to the top.
            // The random 5 degrees either way vary the stop, well within the 22.5 degrees on each
            // side of a slot when there are 8.
            float target = -slot.LocalRotation + RandomSource.Range(-5f, 5f);
            // Between one and two full rounds, and always in the same direction. From 0 to a slot
            // at -90, leaving out the random part, the target is 90 and the turn 450; the next
            // spin from 450 to a slot at 0 turns 630 and ends at 1080, three whole rounds.
            float turn = 360 + Mod(target - current, 360);
            _tween = center.TweenLocalRotate(current + turn, 2f).SetEase(Ease.OutCubic);
            // Half a second longer than the tween, so the wheel rests before the glow and the next
            // pass reads a settled rotation. With the glow a slot takes 3 seconds, and five slots
            // take 15.
            yield return new WaitForSeconds(2.5f);
            var glow = slot.Transform.Find("奖励/UI_zhuanpan")?.GameObject;
            glow?.SetActive(true);
            yield return new WaitForSeconds(0.5f);
            glow?.SetActive(false);
        }
        // Cleared before Finish, so that nothing called from there tries to stop a coroutine that
        // is already ending.
        _turn = null;
        ctl.Finish();
    }

    /// <summary>
    /// C#'s % keeps the sign of the dividend: -90 % 360 is -90, and adding 360 before the second %
    /// gives 270. For a positive m the result is never negative, which keeps Turn from going
    /// backwards.
    /// </summary>
    static float Mod(float a, float m) => ((a % m) + m) % m;

    /// <summary>Stops the wheel where it is and settles the spin now.</summary>
    public void Skip()
    {
        quikBtn?.GameObject.SetActive(false);
        // Guards against settling twice, since both the button and OnDisable lead here.
        if (!ctl.Spinning) return;
        if (_turn != null) StopCoroutine(_turn);
        _turn = null;
        // The tween runs independently of the coroutine and would go on turning the wheel after
        // the coroutine was stopped. Turn starts from the current rotation, so the next spin copes
        // with a wheel left between slots.
        _tween?.Kill();
        ctl.Finish();
    }

    void OnSpinFinished()
    {
        quikBtn?.GameObject.SetActive(false);
        backBtn?.GameObject.SetActive(true);
        Buttons(true);
        Refresh();
        ActivityViewKit.Probe(this);
        TurnTableRewardPopup.Open();
    }

    /// <summary>
    /// Switches the five spin buttons together and passes the same state to ctl for the key button.
    /// The help button is left out and stays usable during a spin.
    /// </summary>
    void Buttons(bool on)
    {
        foreach (var b in new[] { onceBtn, fiveOnce, FiveKeyBtn, button_GetCurrency, button_KeyPay })
            if (b != null) ActivityViewKit.Enable(b, on);
        ctl.SetButton_KeyPayStatus(on);
    }

    /// <summary>The hub's wheel button: the wheel from level 8, a tip before.</summary>
    public static void TurnTableClick()
    {
        if (!ValueControl.IsOpen(ValueControl.TurnTableUnlock, UnlockTest.Above))
        {
            // The test is "above", so the first level that passes is one more than the constant,
            // hence the + 1 in the tip.
            KVRN.DialogAlert.Instance.ShowMainText(string.Format("第{0}关开启", ValueControl.TurnTableUnlock + 1), 1f);
            return;
        }
        if (!TurnTableUIPopupCtl.CanDraw())
        {
            KVRN.DialogAlert.Instance.ShowMainText("转盘暂未开放", 1f);
            return;
        }
        // The template must exist before Show asks for it by name.
        Register();
        PopupManager.Show(Template);
    }

    // ---- the look ----

    static GameObject Build(Transform? parent)
    {
        // The frame's own close button is left off; backBtn takes its place because OnSpinStarted
        // has to hide it. If the popup is closed during a spin by another way, OnDisable settles
        // the spin.
        var popup = UI.Common.CommonPopups.FramedPopup(parent, Template, "幸运转盘", 980, 1640, out var panel, out var content, closable: false);
        popup.HideOnBack = true;
        popup.HideOnClickOverlay = false;
        var view = content.GameObject.AddComponent<TurnTableView>();
        view.backBtn = UiStyle.CloseButton(panel);
        view.helpBtn = UiStyle.Button("规则", panel, "?", false, 80, 80);
        view.helpBtn.RectTransform.AnchorMin = view.helpBtn.RectTransform.AnchorMax = new Vector2(0, 1);
        view.helpBtn.RectTransform.AnchoredPosition = new Vector2(70, -50);

        view.turnTableLevelTxt = ActivityViewKit.Text(content, "奖池", "", 30, UiStyle.RibbonDark, 860, 44, 0, 700, bold: true);
        view.timeDisplay = ActivityViewKit.Text(content, "倒计时", "", 26, UiStyle.InkSoft, 860, 40, 0, 652);

        var wheelRt = UiStyle.Rect("转盘", content, WheelSize, WheelSize, 0, 250);
        view.center = wheelRt;
        // The background sits on the turning rect itself, while the hub and the pointer are
        // children of content and stay still.
        view.turnTableBG = wheelRt.GameObject.AddComponent<Image>();
        view.turnTableBG.RaycastTarget = false;
        var hub = ActivityViewKit.Picture(content, "轴", SpriteFactory.Circle(128, UiStyle.Ribbon, UiStyle.Gold, 6), 110, 110, 0, 250);
        hub.GameObject.SetActive(true);
        // The y is 250 + 330 - 10 = 570, so the pointer's centre lies 10 inside the wheel's top
        // edge, above the slot at rotation 0.
        view.pointPos = UiStyle.Rect("指针", content, 72, 96, 0, 250 + WheelSize / 2 - 10);
        view.arrow = view.pointPos.GameObject.AddComponent<Image>();
        view.arrow.PreserveAspect = true;
        view.arrow.RaycastTarget = false;
        view.pointPos.LocalRotation = 180;

        view.quikBtn = UiStyle.Button("跳过", content, "跳过", false, 180, 80, 360, 560);

        // The track: the score and its boxes.
        var track = UiStyle.Rect("积分", content, 860, 200, 0, -190);
        UiStyle.Sliced(track, UiStyle.InsetSprite).RaycastTarget = false;
        view.turnTableRewardManager = track.GameObject.AddComponent<TurnTableTrack>();
        view.turnTableRewardManager.Build(track);

        // The spin buttons: the ad or free spin (or the key spin), one and five for diamonds, five keys.
        view.button_GetCurrency = UiStyle.Button("免费", content, "", true, 260, 110, -290, -390);
        view.adLabel = view.button_GetCurrency.GetComponentInChildren<Text>();
        view.button_KeyPay = UiStyle.Button("钥匙", content, "", true, 260, 110, -290, -390);
        Price(view.button_KeyPay, "转一次", IconKind.Key, "1");
        // Same place and size as the ad and key buttons; RefreshAdButton keeps just one of the
        // three visible.
        var cd = UiStyle.Rect("冷却", content, 260, 110, -290, -390);
        UiStyle.Sliced(cd, UiStyle.InsetSprite).RaycastTarget = false;
        view.text_Cd = ActivityViewKit.Text(cd, "字", "", 26, UiStyle.InkSoft, 250, 100, 0, 0);
        view.cdPanel = cd.GameObject;
        view.text_CurrentTime = ActivityViewKit.Text(content, "次数", "", 24, UiStyle.InkSoft, 300, 40, -290, -470);
        view.onceBtn = UiStyle.Button("单抽", content, "", true, 260, 110, 0, -390);
        Price(view.onceBtn, "转一次", IconKind.Gem, TurnTableUIPopupCtl.oncePrice.ToString());
        view.fiveOnce = UiStyle.Button("五连", content, "", true, 260, 110, 290, -390);
        Price(view.fiveOnce, "转五次", IconKind.Gem, TurnTableUIPopupCtl.fivePrice.ToString());
        view.FiveKeyBtn = UiStyle.Button("五钥匙", content, "", true, 260, 110, 290, -530);
        Price(view.FiveKeyBtn, "转五次", IconKind.Key, TurnTableUIPopupCtl.FiveKeys.ToString());
        ActivityViewKit.Text(content, "说明", "每次转动获得1积分，奖池大奖可提升奖池等级", 24, UiStyle.InkSoft, 860, 40, 0, -640);
        return popup.GameObject;
    }

    /// <summary>A spin button's caption over its price: the currency's icon and the amount.</summary>
    internal static void Price(Button b, string caption, IconKind icon, string amount)
    {
        // Looked up before the price text is added, while the caption is the button's own label;
        // afterwards the button holds two texts.
        var label = b.GetComponentInChildren<Text>();
        if (label != null)
        {
            label.Value = caption;
            label.MaxSize = 36;
            label.RectTransform.Stretch(16, 16, 40, 4);
        }
        ActivityViewKit.Picture(b.RectTransform, "图标", GameIcons.Icon(icon, 48, UiStyle.Gold), 34, 34, -30, -30);
        ActivityViewKit.Text(b.RectTransform, "价格", amount, 24, UiStyle.White, 100, 34, 24, -30, bold: true);
    }

    static GameObject BuildRules(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, RulePanel, "转盘规则", 900, 900, out _, out var content);
        // Only the two diamond prices follow the controller's constants. The days, views, seconds
        // and draw counts are plain text and must be edited by hand when those rules change.
        var lines = new[]
        {
            "1. 每期活动持续13天，结束后奖池等级、积分和宝箱重置。",
            "2. 每天可免费观看广告转动3次，每次间隔60秒。",
            $"3. 转一次消耗{TurnTableUIPopupCtl.oncePrice}钻石，转五次消耗{TurnTableUIPopupCtl.fivePrice}钻石；转盘卷也可转动。",
            "4. 抽中大奖后奖池升级，最高为王者转盘。",
            "5. 青铜奖池20次内必出大奖，每升一级多10次。",
            "6. 每转动一次获得1积分，积分达到即可开启宝箱。",
        };
        // Lines are 100 apart from y 260 down to -240 for the sixth; a longer list needs a taller
        // popup.
        for (int i = 0; i < lines.Length; i++)
            ActivityViewKit.Text(content, "第" + (i + 1) + "条", lines[i], 28, UiStyle.Ink, 780, 90, 0, 260 - i * 100, TextAnchor.MiddleLeft);
        return popup.GameObject;
    }
}
