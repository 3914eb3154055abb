/*
 * Puts the blessings of a battle on screen: the pick popup, the HUD icons with their tip, and the
 * effects on the map. BlessingScene.Attach wires them up and has to run before an offer opens,
 * since it registers the popup's template and subscribes to the manager's events. An opened offer
 * shows the popup, whose taps go through BuffSelection; a blessing coming into force reaches
 * BuffHud, which adds or repaints an icon. Icons and tip know each other only through the
 * OnShowBuffTips event on the bus. The map effects use no events: they read the battle's state
 * each time they are drawn.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.Battle;
using Game.Core;
using Game.Ui;
using UI.Common;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes.Views;

/// <summary>The blessing layer of a battle scene: the picks' popup, the HUD icons with their tip, the effects on the map.</summary>
public static class BlessingScene
{
    public static void Attach(ExpeditionSceneMgr mgr, GameObject root)
    {
        if (mgr.Battle is not { } battle) return;
        UIExpeditionBuffSelectMgr.Register();
        var buffs = ExpeditionBuffMgr.Of(battle);
        buffs.PicksOffered = true;
        // The holder hangs under the scene's root, so destroying the root also destroys the
        // manager through BuffMgrHolder.OnDestroy.
        var holder = new GameObject("ExpeditionBuffMgr", root.Transform).AddComponent<BuffMgrHolder>();
        holder.Manager = buffs;
        buffs.OfferOpened += (offer, times) => DialogUtils.ShowBuffPopup(offer, times);
        BuffHud.Build(buffs);
        var fx = new GameObject("BlessingEffects").AddComponent<BlessingEffectsView>();
        fx.Battle = battle;
        fx.SortingOrder = 6;
    }
}

/// <summary>Keeps the blessing manager with the scene: it goes when the scene goes.</summary>
public sealed class BuffMgrHolder : Behaviour
{
    public ExpeditionBuffMgr? Manager;
    protected override void OnDestroy() => Manager?.Destroy();
}

/// <summary>
/// The pick popup "幸运祝福弹窗": three slot-machine reels that stop one after another on the offered blessings,
/// each paid with a rewarded ad; the second pick ("加倍祝福") can be re-rolled after an ad; the close control shows
/// once the reels have stopped.
/// </summary>
public sealed class UIExpeditionBuffSelectMgr : Behaviour, IBuffSelectView
{
    /// <summary>
    /// One offered blessing at index 0 and five decoys above it.
    /// </summary>
    public const int EntriesPerReel = 6;
    /// <summary>
    /// EntryH is also the height of a reel's window, so a single entry fills it at rest. ReelGap
    /// leaves 26 units between reels, and their outer edges at 461 either side of the middle stay
    /// within the 960-wide backing.
    /// </summary>
    public const float EntryW = 290, EntryH = 560, ReelGap = 316;
    /// <summary>
    /// Reel i stops at RollDelay + RollSeconds + i * RollStagger, that is at 2, 2.5 and 3 seconds.
    /// ChangeAfter equals the last stop and CloseAfter comes 1.5 seconds later, so a change to the
    /// roll times means checking both.
    /// </summary>
    public const float RollDelay = 0.5f, RollSeconds = 1.5f, RollStagger = 0.5f, CloseAfter = 4.5f, ChangeAfter = 3f;

    public Text titleName = null!;
    public GameObject backbtn = null!, 换一换 = null!;
    public readonly List<BuffItem> m_Buff1Items = new(), m_Buff2Items = new(), m_Buff3Items = new();
    public readonly List<RectTransform> m_BuffScrollList = new();
    /// <summary>
    /// Where a reel's content starts: -(6 - 1) * 560 = -2800, which brings entry 5, placed at 2800,
    /// into the window. At 0 the window shows entry 0.
    /// </summary>
    public float posY;
    public Popup popup = null!;
    /// <summary>
    /// Null until SetBuffData runs; until then Update and the controls do nothing.
    /// </summary>
    public BuffSelection? Selection { get; private set; }
    /// <summary>The popup shown last, while it lives.</summary>
    public static UIExpeditionBuffSelectMgr? Current { get; private set; }
    /// <summary>
    /// Without a selection each read gives a new empty list, so adding to it changes nothing here.
    /// </summary>
    public List<ExpeditionBuffData> selectbuffs => Selection?.selectbuffs ?? new();
    public int times => Selection?.times ?? 1;
    public bool 加倍祝福 => times > 1;
    float _t;
    /// <summary>Seconds since the set-up (the reels' clock; real time, the battle is not running yet).</summary>
    public float SetUpAge => _t;

    public static void Register() => Resources.RegisterTemplate(CommonPopups.BuffPopup, Build);

    List<BuffItem> Reel(int i) => i switch { 0 => m_Buff1Items, 1 => m_Buff2Items, _ => m_Buff3Items };

    /// <summary>
    /// Builds the controls and fills the view's fields, but shows no blessing yet: that waits for
    /// SetBuffData. The listeners look up Selection when tapped, because it is still null here.
    /// </summary>
    static GameObject Build(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(CommonPopups.BuffPopup, parent, 0.7f);
        popup.DisableAllHideOn();
        var panel = UiStyle.Panel("面板", popup.Transform, 1010, 1160, 0, 30);
        popup.Container = panel;
        var view = popup.GameObject.AddComponent<UIExpeditionBuffSelectMgr>();
        view.popup = popup;
        view.titleName = UiStyle.TitleBar(panel, "幸运祝福");
        popup.AddLabel(view.titleName);
        var hint = UiStyle.Label("说明", panel, "观看广告，为本场战斗选择一项祝福", UiStyle.SmallSize, UiStyle.InkSoft);
        hint.RectTransform.Stretch(60, 60, 1160 - 170, 118);
        popup.AddLabel(hint);
        var well = UiStyle.Rect("转轮底", panel, 960, EntryH + 40, 0, 80);
        UiStyle.Sliced(well, SpriteFactory.Panel(24, Color.FromBytes(58, 40, 26), Color.FromBytes(92, 64, 40), UiStyle.WoodDark, 4)).RaycastTarget = false;
        for (int r = 0; r < 3; r++)
        {
            var window = UiStyle.Rect("转轮" + (r + 1), panel, EntryW, EntryH, (r - 1) * ReelGap, 80);
            // The mask hides the entries above and below the window while the content slides
            // behind it.
            window.GameObject.AddComponent<RectMask>();
            var content = UiStyle.Rect("内容", window, EntryW, EntryH);
            view.m_BuffScrollList.Add(content);
            for (int j = 0; j < EntriesPerReel; j++)
            {
                var rt = UiStyle.Rect("条目" + j, content, EntryW, EntryH, 0, j * EntryH);
                var item = rt.GameObject.AddComponent<BuffItem>();
                // Entry 0 is where the reel comes to rest, so it alone gets a working pick
                // control.
                item.Build(rt, view, clickable: j == 0);
                view.Reel(r).Add(item);
            }
        }
        // The reels start on their last entry and roll up to entry 0.
        view.posY = -(EntriesPerReel - 1) * EntryH;
        var note = UiStyle.Label("提示", panel, "祝福在本场战斗中一直有效", UiStyle.SmallSize - 2, UiStyle.InkSoft);
        note.RectTransform.Stretch(60, 60, 1160 / 2 - 270 - 30, 1160 / 2 + 240 - 30);
        var change = UiStyle.Button("换一换", panel, "换一换", primary: false, 300, 110, -190, -400);
        change.OnClick.AddListener(view.OnChange);
        AdMark(change.RectTransform!);
        view.换一换 = change.GameObject;
        var back = UiStyle.Button("放弃", panel, "放弃祝福", primary: false, 300, 110, 190, -400);
        back.OnClick.AddListener(() => view.Selection?.OnHidePanel(false));
        view.backbtn = back.GameObject;
        return popup.GameObject;
    }

    /// <summary>The rewarded-ad mark in a control's top-right corner.</summary>
    internal static Text AdMark(RectTransform on)
    {
        var box = UiStyle.Rect("广告图标", on, 110, 40);
        // Anchored to the corner, so the offset below holds whatever the size of the control.
        box.AnchorMin = box.AnchorMax = new Vector2(1, 1);
        box.AnchoredPosition = new Vector2(-44, 6);
        UiStyle.Sliced(box, SpriteFactory.Panel(16, UiStyle.Ribbon, UiStyle.RibbonDark, Color.White, 2)).RaycastTarget = false;
        return UiStyle.Label("文字", box, "▶广告", 26, UiStyle.White, bold: true);
    }

    public void SetBuffData<T>(IList<T> datas, int time)
    {
        // Nulls and items of another type are dropped silently, yet SetUp needs three blessings to
        // fill the reels.
        var offer = datas.OfType<ExpeditionBuffData>().ToList();
        // Checked before any state of the popup changes, so a missing manager leaves the view as
        // it was.
        var mgr = ExpeditionBuffMgr.Instance ?? throw new InvalidOperationException("没有本局的祝福管理");
        Selection = new BuffSelection(mgr, offer, time);
        // A re-roll keeps this Selection and runs SetUp again, which shows the new blessings and
        // restarts the roll.
        Selection.Rerolled += SetUp;
        Selection.Closed += () => { if (popup.IsOpen) popup.Hide(); };
        Current = this;
        SetUp();
    }

    /// <summary>Title, controls, decoys, reels back at the start; the roll begins after a moment.</summary>
    void SetUp()
    {
        var s = Selection!;
        titleName.Value = 加倍祝福 ? "加倍祝福" : "幸运祝福";
        换一换.SetActive(false);
        backbtn.SetActive(false);
        // The close control sits in the middle unless the re-roll stands beside it.
        backbtn.RectTransform!.AnchoredPosition = new Vector2(加倍祝福 ? 190 : 0, -400);
        // Restarting the clock rewinds the reels in Update and makes both hidden controls wait
        // their full time again.
        _t = 0;
        // The index of the reel to tag as recommended; a value outside 0 to 2 tags none.
        int recommended = s.Recommended;
        var random = s.Manager.Random;
        for (int r = 0; r < 3; r++)
        {
            m_BuffScrollList[r].AnchoredPosition = new Vector2(0, posY);
            // Throws if the selection holds fewer than three blessings.
            var entry = s.selectbuffs[r];
            var decoys = BuffPoolManager.GetFakeBuffs(entry, random);
            var reel = Reel(r);
            // The flag has to be set before OnSetBuff, which reads it to show or hide the tag.
            reel[0].是否推荐 = r == recommended;
            reel[0].OnSetBuff(entry, 0);
            // Decoys are drawn at random and removed once used, so no list element serves twice in
            // a reel. If there are fewer than five, the remaining entries keep what they showed
            // before.
            for (int j = 1; j < reel.Count && decoys.Count > 0; j++)
            {
                int k = random.Next(decoys.Count);
                reel[j].是否推荐 = false;
                reel[j].OnSetBuff(decoys[k], j);
                decoys.RemoveAt(k);
            }
        }
    }

    protected override void Update()
    {
        if (Selection == null) return;
        _t += Time.UnscaledDeltaTime;
        for (int i = 0; i < m_BuffScrollList.Count; i++)
        {
            // Progress of reel i, held at 0 during the delay and at 1 once it has stopped. At 1.25
            // s reel 0 has f = 0.75 / 1.5 = 0.5, which OutCubic eases to 0.875, leaving it at
            // -2800 * 0.125 = -350. Reel 2 has f = 0.3 at that moment and still stands near -960.
            float f = Math.Clamp((_t - RollDelay) / (RollSeconds + RollStagger * i), 0, 1);
            m_BuffScrollList[i].AnchoredPosition = new Vector2(0, posY * (1 - Easing.Evaluate(Ease.OutCubic, f)));
        }
        // The ActiveSelf test limits the activation to the first frame past the mark instead of
        // repeating it each frame.
        if (_t >= CloseAfter && !backbtn.ActiveSelf) backbtn.SetActive(true);
        if (加倍祝福 && _t >= ChangeAfter && !换一换.ActiveSelf) 换一换.SetActive(true);
    }

    /// <summary>A tap on an offered blessing: the ad runs, then the pick.</summary>
    public void OnSelect(ExpeditionBuffData bf)
    {
        // A null routine means there is nothing to run for this tap. Otherwise the steps run as a
        // coroutine on this view.
        if (Selection?.OnSelectBuff(bf) is { } routine) StartCoroutine(routine);
    }

    public void OnChange()
    {
        if (Selection?.OnChange() is { } routine) StartCoroutine(routine);
    }

    protected override void OnDestroy()
    {
        // A newer popup may already have taken Current, and its reference must survive this one's
        // end.
        if (Current == this) Current = null;
    }
}

/// <summary>One entry of a reel: the blessing's frame, icon, level, name and description, and its pick control.</summary>
public sealed class BuffItem : Behaviour
{
    public ExpeditionBuffData? info;
    public Image icon_bg = null!, m_Icon = null!;
    public Text m_ADIcon = null!, m_ItemName = null!, m_Describe = null!, m_Level = null!;
    public GameObject 推荐 = null!;
    public UIExpeditionBuffSelectMgr mgr = null!;
    /// <summary>
    /// Input to OnSetBuff, so set it first; changing it afterwards does not move the tag until the
    /// next call.
    /// </summary>
    public bool 是否推荐;
    public Button? button;

    /// <summary>
    /// Lays the entry out once with empty texts; OnSetBuff fills it and may be called again for
    /// each roll. For a decoy the pick control is hidden and button stays null.
    /// </summary>
    public void Build(RectTransform rt, UIExpeditionBuffSelectMgr popup, bool clickable)
    {
        mgr = popup;
        icon_bg = rt.GameObject.AddComponent<Image>();
        icon_bg.Type = ImageType.Simple;
        var iconRt = UiStyle.Rect("图标", rt, 168, 168, 0, 150);
        m_Icon = iconRt.GameObject.AddComponent<Image>();
        m_Icon.PreserveAspect = true;
        m_Icon.RaycastTarget = false;
        var lv = UiStyle.Rect("等级", rt, 120, 44, 0, 48);
        UiStyle.Sliced(lv, SpriteFactory.Panel(20, new Color(0, 0, 0, 0.55f), Color.FromBytes(255, 214, 120), 2)).RaycastTarget = false;
        m_Level = UiStyle.Label("文字", lv, "", 28, Color.FromBytes(255, 230, 150), bold: true);
        m_ItemName = UiStyle.Label("名称", rt, "", 44, UiStyle.Cream, bold: true);
        // The insets leave a 56-unit line of the 560-unit entry for the name; the description
        // below gets 130.
        m_ItemName.RectTransform.Stretch(12, 12, 242, 262);
        m_Describe = UiStyle.Label("描述", rt, "", 30, Color.FromBytes(246, 230, 204), TextAnchor.UpperCenter);
        m_Describe.RectTransform.Stretch(24, 24, 100, 330);
        m_Describe.LineSpacing = 1.2f;
        var tag = UiStyle.Rect("推荐", rt, 110, 46, 0, 0);
        tag.AnchorMin = tag.AnchorMax = new Vector2(0, 1);
        tag.AnchoredPosition = new Vector2(66, -32);
        UiStyle.Sliced(tag, SpriteFactory.Panel(18, UiStyle.Ribbon, UiStyle.RibbonDark, Color.FromBytes(255, 230, 160), 2)).RaycastTarget = false;
        UiStyle.Label("文字", tag, "推荐", 28, Color.White, bold: true);
        推荐 = tag.GameObject;
        var pick = UiStyle.Button("选择", rt, "选择", primary: true, 220, 86, 0, -218);
        m_ADIcon = UiStyle.Label("广告", pick.RectTransform!, "▶", 30, Color.FromBytes(200, 40, 30), TextAnchor.MiddleLeft, bold: true);
        m_ADIcon.RectTransform.Stretch(22, 0, 0, 4);
        if (clickable)
        {
            button = pick;
            // Reads info at the tap rather than capturing it, so after a re-roll the same listener
            // picks the new blessing.
            pick.OnClick.AddListener(() => { if (info != null) mgr.OnSelect(info); });
        }
        else pick.GameObject.SetActive(false);
    }

    public void OnSetBuff(ExpeditionBuffData data, int index)
    {
        info = data;
        // Painted at the entry's own size, so the frame is not stretched; entries of equal quality
        // ask for the same key.
        icon_bg.Sprite = BuffArt.Frame(data.quality, (int)UIExpeditionBuffSelectMgr.EntryW, (int)UIExpeditionBuffSelectMgr.EntryH);
        m_Icon.Sprite = BuffArt.Icon(data.type, 168);
        m_ItemName.Value = data.name;
        m_Describe.Value = data.FormattedDes;
        m_Level.Value = "Lv." + data.quality;
        推荐.SetActive(是否推荐);
    }

    public ExpeditionBuffData? OnGetBuffData() => info;
}

/// <summary>The blessings in force on the battle's HUD, one icon per type; press and hold an icon for its tip.</summary>
public sealed class BuffHud : Behaviour
{
    public const float IconSize = 72, IconGap = 80;
    /// <summary>The slot in the battle's top bar, right of the score bar and left of the pause button (canvas units).</summary>
    public const float SlotLeft = -480 + Game.Battle.Views.BattleHud.ScoreBarWidth + 20, SlotRight = 370;
    public RectTransform content = null!;
    /// <summary>
    /// In order of arrival, which is also their order from left to right.
    /// </summary>
    public readonly List<BuffIconItem> Icons = new();
    /// <summary>
    /// The icon added last, the one OnBuffInForce repaints on a replacement.
    /// </summary>
    public BuffIconItem? buffItem;
    public BuffTipsMgr Tips = null!;

    public static BuffHud Build(ExpeditionBuffMgr buffs)
    {
        var canvas = GameObject.CreateUI("BuffUI").AddComponent<Canvas>();
        canvas.SortingOrder = 12;
        var hud = canvas.GameObject.AddComponent<BuffHud>();
        // In the top bar's first row, beside the score bar: under the bar the icons covered the top buildings' strength.
        hud.content = UiStyle.Rect("祝福栏", canvas.Transform, SlotRight - SlotLeft, IconSize, (SlotLeft + SlotRight) / 2,
            960 - Game.Battle.Views.BattleHud.TopBarHeight / 2 + 40);
        var tipRt = UiStyle.Rect("祝福说明", canvas.Transform, 560, 190);
        UiStyle.Sliced(tipRt, UiStyle.ToastSprite).RaycastTarget = false;
        hud.Tips = tipRt.GameObject.AddComponent<BuffTipsMgr>();
        hud.Tips.Build(tipRt);
        buffs.BuffInForce += hud.OnBuffInForce;
        return hud;
    }

    /// <summary>
    /// Called by the manager's BuffInForce event. Only an added icon changes the count, so only
    /// then is the row laid out again.
    /// </summary>
    void OnBuffInForce(ExpeditionBuffData bf, int replaced)
    {
        // With replaced at 0 or more, the latest icon takes the new blessing in place. If there is
        // no icon yet, it falls through and adds one.
        if (replaced >= 0 && buffItem != null) { buffItem.OnSetBuff(bf); return; }
        var rt = UiStyle.Rect("buff" + (int)bf.type, content, IconSize, IconSize);
        var icon = rt.GameObject.AddComponent<BuffIconItem>();
        icon.Build(rt);
        icon.OnSetBuff(bf);
        Icons.Add(icon);
        buffItem = icon;
        // Closer together, then smaller, when more would not fit the slot.
        int n = Icons.Count;
        // The step shrinks once n * 80 exceeds the slot's width. n is at least 1 here, as the icon
        // has just been added.
        float step = MathF.Min(IconGap, (SlotRight - SlotLeft) / n);
        // Keeps 4 units between icons: from a step of 80 down to 76 only the gap closes, and below
        // that the icons shrink. A step of 60 gives 56 / 72, about 0.78.
        float scale = MathF.Min(1, (step - 4) / IconSize);
        for (int i = 0; i < n; i++)
        {
            // Centres the row on the slot: three icons at full step stand at -80, 0 and 80.
            Icons[i].rect.AnchoredPosition = new Vector2((i - (n - 1) / 2f) * step, 0);
            Icons[i].rect.LocalScale = new Vector3(scale, scale, 1);
        }
    }
}

/// <summary>One HUD icon of a blessing in force; a press held for 0.7 s of real time shows its tip until release.</summary>
public sealed class BuffIconItem : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float durationThreshold = 0.7f;
    public ExpeditionBuffData? info;
    public Image m_Icon = null!, frame = null!;
    public Text? m_ItemName;
    public bool IsNeedTip = true;
    public bool longPressTriggered;
    public RectTransform rect = null!;
    /// <summary>
    /// Real time at which the current press began; null when no press is being tracked.
    /// </summary>
    double? _pressedAt;

    public void Build(RectTransform rt)
    {
        rect = rt;
        frame = rt.GameObject.AddComponent<Image>();
        m_Icon = UiStyle.Fill("图标", rt, 10).GameObject.AddComponent<Image>();
        m_Icon.PreserveAspect = true;
        m_Icon.RaycastTarget = false;
        // The level in the icon's lower right corner.
        float size = rt.SizeDelta.X;
        var lv = UiStyle.Rect("等级", rt, 54, 26, size * 0.24f, -size * 0.42f);
        UiStyle.Sliced(lv, SpriteFactory.Panel(12, new Color(0, 0, 0, 0.7f))).RaycastTarget = false;
        m_ItemName = UiStyle.Label("等级字", lv, "", 20, Color.FromBytes(255, 230, 150), bold: true);
    }

    public void OnSetBuff(ExpeditionBuffData data)
    {
        info = data;
        GameObject.Name = "buff" + (int)data.type;
        frame.Sprite = SpriteFactory.Panel(22, Color.FromBytes(60, 44, 30), Color.FromBytes(40, 28, 20), BuffArt.QualityColor(data.quality), 5);
        frame.Type = ImageType.Sliced;
        m_Icon.Sprite = BuffArt.Icon(data.type, 96);
        if (m_ItemName != null) m_ItemName.Value = "Lv." + data.quality;
    }

    public void OnPointerDown(PointerEventData e)
    {
        // With tips off no press is recorded, so neither Update nor the release sends anything for
        // it.
        if (!IsNeedTip) return;
        _pressedAt = Time.RealtimeSinceStartup;
        longPressTriggered = false;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_pressedAt == null) return;
        _pressedAt = null;
        // Sent even when the press was too short to show the tip; hiding a hidden tip changes
        // nothing.
        if (info != null) Bus.ExecuteEvent(EventName.OnShowBuffTips, false, info, rect);
        longPressTriggered = false;
    }

    protected override void Update()
    {
        // Once the tip is shown, longPressTriggered stops the event from going out again on each
        // frame of the same hold.
        if (_pressedAt is not double at || longPressTriggered || info == null) return;
        if (Time.RealtimeSinceStartup - at < durationThreshold) return;
        longPressTriggered = true;
        // The arguments line up with BuffTipsMgr.OnShowBuffTips; rect lets the tip find its place
        // under this icon.
        Bus.ExecuteEvent(EventName.OnShowBuffTips, true, info, rect);
    }
}

/// <summary>The tip of a HUD blessing icon: its name and description, under the icon.</summary>
public sealed class BuffTipsMgr : Behaviour
{
    public RectTransform tooltipObject = null!;
    public Text m_BuffName = null!, m_Desription = null!;
    /// <summary>
    /// Kept so that OnDestroy unregisters the same delegate Build registered; null if Build never
    /// ran.
    /// </summary>
    Action<bool, ExpeditionBuffData, RectTransform>? _handler;

    public void Build(RectTransform rt)
    {
        tooltipObject = rt;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        // The pivot is the tip's top left corner, which the placing in OnShowBuffTips relies on.
        rt.Pivot = new Vector2(0, 1);
        m_BuffName = UiStyle.Label("名称", rt, "", 36, UiStyle.Gold, TextAnchor.UpperLeft, bold: true);
        m_BuffName.RectTransform.Stretch(28, 28, 120, 20);
        m_Desription = UiStyle.Label("描述", rt, "", 30, UiStyle.Cream, TextAnchor.UpperLeft);
        m_Desription.RectTransform.Stretch(28, 28, 16, 76);
        // The tip starts hidden, and showing it is left to the bus handler registered next.
        rt.GameObject.SetActive(false);
        _handler = OnShowBuffTips;
        Bus.RegisterEvent(EventName.OnShowBuffTips, _handler);
    }

    protected override void OnDestroy()
    {
        if (_handler != null) Bus.UnregisterEvent(EventName.OnShowBuffTips, _handler);
    }

    public void OnShowBuffTips(bool active, ExpeditionBuffData data, RectTransform icon)
    {
        tooltipObject.GameObject.SetActive(active);
        // A hide request needs neither the blessing nor the icon.
        if (!active) return;
        m_BuffName.Value = data.name + "  Lv." + data.quality;
        m_Desription.Value = data.FormattedDes;
        // Under the icon, centred on it, kept on the screen.
        var bar = icon.Parent as RectTransform;
        // Adds the bar's and the icon's offsets, then goes back half the tip's width, since the
        // pivot is on its left. Without a parent rect the bar counts as standing at 0.
        float x = (bar?.AnchoredPosition.X ?? 0) + icon.AnchoredPosition.X - tooltipObject.SizeDelta.X / 2;
        // Keeps 16 units free on both sides of a 1080-wide canvas. The 560-wide tip may thus start
        // between -524 and -36: an icon at 300 asks for 20 and gets -36, putting the right edge at
        // 524.
        x = Math.Clamp(x, -540 + 16, 540 - 16 - tooltipObject.SizeDelta.X);
        // Half an icon plus a gap of 12, so the tip's top lies 48 below the bar's centre line,
        // even when the icons are scaled down.
        float y = (bar?.AnchoredPosition.Y ?? 0) - BuffHud.IconSize / 2 - 12;
        tooltipObject.AnchoredPosition = new Vector2(x, y);
    }
}

/// <summary>The blessing effects on the map: the shields, the falling stones and the lucky gift's sparkle.</summary>
public sealed class BlessingEffectsView : WorldRenderer
{
    public ExpeditionBattle? Battle;
    /// <summary>
    /// Triangle buffer reused by each Collect: cleared at its start, filled by Disc and Ring,
    /// handed over once at its end.
    /// </summary>
    readonly List<DrawVertex> _v = new();

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        if (Battle is not { } battle) return;
        _v.Clear();
        foreach (var b in battle.Builds)
        {
            var sc = Vector2.Transform(new Vector2(b.Position.X, b.Position.Z), m);
            // Length on the drawing plane of one world unit along X. Radii and widths are
            // multiplied by it, so the effects scale with the map.
            float unit = (Vector2.Transform(new Vector2(b.Position.X + 1, b.Position.Z), m) - sc).Length();
            var fx = b.buffMgr;
            if (b.m_ModeMgr.ShieldEffectRare is var rare and > 0)
            {
                var col = rare == 3 ? Color.FromBytes(255, 210, 90) : rare == 2 ? Color.FromBytes(196, 140, 255) : Color.FromBytes(120, 200, 255);
                // Swings between 0.7 and 1; adding the building's number shifts the phase, so that
                // shields do not all pulse in step.
                float pulse = 0.85f + 0.15f * MathF.Sin((float)battle.Now * 3 + b.No);
                Disc(sc, 8.2f * unit, col.WithAlpha(0.16f * pulse));
                Ring(sc, 8.2f * unit, 0.7f * unit, col.WithAlpha(0.8f * pulse));
            }
            // StonesAt is on the battle's clock, so the age passed on is in battle seconds and the
            // fall stops whenever that clock does.
            if (fx.StonesAt is double at) Stones(sc, unit, (float)(battle.Now - at));
            if (b.m_ModeMgr.BlessingShown)
            {
                float t = (float)battle.Now;
                for (int i = 0; i < 6; i++)
                {
                    // Six sparks 60 degrees apart, turning 2 radians a second, so a full round
                    // takes about 3.1 seconds. The 0.6 below flattens their circle into an
                    // ellipse.
                    float a = t * 2 + i * MathF.Tau / 6;
                    Disc(sc + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.6f) * 7.5f * unit, 0.9f * unit, Color.FromBytes(255, 230, 120, 220));
                }
            }
        }
        list.AddTriangles(null, _v);
    }

    /// <summary>
    /// Draws the whole fall from its age alone and keeps no state between calls, so the picture
    /// follows directly from the battle's clock.
    /// </summary>
    void Stones(Vector2 target, float unit, float age)
    {
        // When the last stone lands. Drawing goes on for 0.5 seconds more, which leaves room for
        // the 0.35-second burst of that stone.
        float last = BuffResultMgr.StoneDelay + (BuffResultMgr.StoneCount - 1) * BuffResultMgr.StoneGap;
        if (age < 0 || age > last + 0.5f) return;
        // The aim mark until the last stone lands.
        if (age < last) Ring(target, (6 + MathF.Sin(age * 12)) * unit, 0.5f * unit, Color.FromBytes(255, 80, 40, 200));
        for (int i = 0; i < BuffResultMgr.StoneCount; i++)
        {
            float hit = BuffResultMgr.StoneDelay + i * BuffResultMgr.StoneGap;
            // Scatter computed from the index instead of at random, so a stone keeps its spot from
            // frame to frame. Offsets stay within 3.2 units across and 1.8 along the other axis:
            // stone 0 gets (-3.2, -1.8), stone 1 gets (-2.4, -0.6).
            var spot = target + new Vector2(((i * 37) % 9 - 4) * 0.8f, ((i * 23) % 7 - 3) * 0.6f) * unit;
            // A stone is in view for the 0.45 seconds before its hit; a negative value means it
            // has not started.
            float fall = age - (hit - 0.45f);
            if (fall >= 0 && age < hit)
            {
                float k = fall / 0.45f;
                var from = spot + new Vector2(-10, -30) * unit;
                // Squaring k makes the stone speed up: halfway through its time it has covered
                // only a quarter of the path.
                var p = Vector2.Lerp(from, spot, k * k);
                var back = Vector2.Normalize(from - spot);
                // The tail is added from its far end inwards, radius growing from 0.5 to 1.1 units
                // and alpha from 0.1 to 0.4, with the stone itself after it.
                for (int s = 4; s >= 1; s--)
                    Disc(p + back * s * 1.3f * unit, (1.3f - s * 0.2f) * unit, Color.FromBytes(255, 150, 40).WithAlpha(0.5f - s * 0.1f));
                Disc(p, 1.5f * unit, Color.FromBytes(120, 84, 64));
                Disc(p - new Vector2(0.4f, 0.4f) * unit, 0.7f * unit, Color.FromBytes(255, 200, 120));
            }
            else if (age >= hit && age < hit + 0.35f)
            {
                // The burst grows from 1 to 4 units in radius while it fades to nothing.
                float k = (age - hit) / 0.35f;
                Ring(spot, (1 + 3 * k) * unit, 0.5f * unit, Color.FromBytes(255, 170, 60).WithAlpha(1 - k));
            }
        }
    }

    /// <summary>
    /// Appends a filled circle as 20 triangles around its centre, 60 vertices; c and r are already
    /// on the drawing plane.
    /// </summary>
    void Disc(Vector2 c, float r, Color color)
    {
        const int n = 20;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            _v.Add(new DrawVertex(c, Vector2.Zero, color));
            _v.Add(new DrawVertex(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, Vector2.Zero, color));
            _v.Add(new DrawVertex(c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, Vector2.Zero, color));
        }
    }

    /// <summary>
    /// Appends a band of width w centred on radius r, as 28 segments of two triangles, 168
    /// vertices. r should be at least w / 2, or the inner edge crosses the centre.
    /// </summary>
    void Ring(Vector2 c, float r, float w, Color color)
    {
        const int n = 28;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0)); var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var o0 = c + d0 * (r + w / 2); var o1 = c + d1 * (r + w / 2); var i0 = c + d0 * (r - w / 2); var i1 = c + d1 * (r - w / 2);
            _v.Add(new DrawVertex(o0, Vector2.Zero, color)); _v.Add(new DrawVertex(o1, Vector2.Zero, color)); _v.Add(new DrawVertex(i1, Vector2.Zero, color));
            _v.Add(new DrawVertex(o0, Vector2.Zero, color)); _v.Add(new DrawVertex(i1, Vector2.Zero, color)); _v.Add(new DrawVertex(i0, Vector2.Zero, color));
        }
    }
}
