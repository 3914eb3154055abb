using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Game.Screens;

/// <summary>
/// A column of hub buttons that folds to its first few: the arrow under it toggles, hidden buttons' red dots
/// light the panel's own dot, and a guide step aimed at a hidden button unfolds it.
/// </summary>
public sealed class ExpandPanel : Behaviour
{
    public const float HeightTween = 0.3f, ArrowTween = 0.2f, RedDotPoll = 1f;

    /// <summary>Whether the hub guide step now shown points at something under this transform; the guide installs it.</summary>
    public static Func<Transform, bool> GuideTargetsUnder { get; set; } = _ => false;

    public List<RedDot.RedDotView> _redDots = new();
    public List<UI.Comercial.DynamicRedDotView> _redDotNew = new();
    public Button? 收缩按钮;
    public GameObject? 按钮图片, 红点;
    public int 收缩可见个数 = 2;
    /// <summary>The height the column may take; a longer one is drawn smaller to fit (the arrow stays above the tab bar). 0: no limit.</summary>
    public float MaxHeight;
    /// <summary>The scale the column is drawn at to fit <see cref="MaxHeight"/>.</summary>
    public float ColumnScale { get; private set; } = 1;
    public VerticalLayoutGroup? layoutGroup;
    public RectTransform? _rect;
    public float _redDotCd;
    public int _lastVisibleCount = -1, _lastChildCount = -1;
    public bool _lastExpanded;
    public bool _firstUpdate = true;

    public int VisibleCount { get; set; }
    public bool Expanded { get; set; } = true;

    float _heightFrom, _heightTo, _heightT = 1;
    float _arrowFrom, _arrowTo, _arrowT = 1;

    Transform Column => layoutGroup?.Transform ?? Transform;

    bool _ready;

    // The view wires the parts after adding the panel, so the set-up waits for the first start.
    protected override void Start()
    {
        _ready = true;
        VisibleCount = Column.ChildCount;
        Expanded = true;
        _lastVisibleCount = _lastChildCount = -1;
        _lastExpanded = false;
        _firstUpdate = true;
        _rect = RectTransform;
        _redDots = Column.GameObject.GetComponentsInChildren<RedDot.RedDotView>(true).ToList();
        _redDotNew = Column.GameObject.GetComponentsInChildren<UI.Comercial.DynamicRedDotView>(true).ToList();
        收缩按钮?.OnClick.AddListener(() => Expanded = !Expanded);
        LayOut();
    }

    protected override void OnEnable()
    {
        if (_ready) LayOut();
    }

    protected override void Update()
    {
        if (!_ready) return;
        UpdateGuide();
        UpdateExpanded();
        UpdateVisibleCount();
        UpdateRedDot(false);
        Animate();
        _firstUpdate = false;
    }

    public void UpdateGuide()
    {
        if (!Expanded && GuideTargetsUnder(Column)) Expanded = true;
    }

    public void UpdateExpanded()
    {
        if (Expanded == _lastExpanded) return;
        _lastExpanded = Expanded;
        VisibleCount = Expanded ? GetActiveChildCount() : 收缩可见个数;
        _arrowFrom = 按钮图片?.Transform.LocalRotation ?? 0;
        _arrowTo = Expanded ? 0 : 180;
        _arrowT = 0;
    }

    public void UpdateVisibleCount()
    {
        int count = GetActiveChildCount();
        if (count == _lastChildCount && _lastVisibleCount != -1 && _lastVisibleCount == VisibleCount) return;
        if (count != _lastChildCount)
        {
            _lastVisibleCount = -1;
            _lastChildCount = count;
        }
        if (Expanded) VisibleCount = count;
        LayOut();
    }

    void LayOut()
    {
        UpdateExpanded();
        _lastVisibleCount = VisibleCount;
        float spacing = layoutGroup?.Spacing ?? 0;
        float height = 0;
        int shown = 0;
        foreach (var child in ActiveChildren())
        {
            bool visible = shown < VisibleCount;
            child.LocalScale = visible ? Vector3.One : Vector3.Zero;
            if (!visible) continue;
            height = GetOffsetBottom(child) + spacing * shown;
            shown++;
        }
        float target = shown == 0 ? 0 : height + (layoutGroup?.Padding.Bottom ?? 0);
        // More buttons than the room holds: the column shrinks, so none falls under the tab bar.
        ColumnScale = MaxHeight > 0 && target > MaxHeight ? MaxHeight / target : 1;
        if (layoutGroup != null) layoutGroup.Transform.LocalScale = new Vector3(ColumnScale, ColumnScale, 1);
        target *= ColumnScale;
        if (_firstUpdate)
        {
            SetHeight(target);
            _heightT = 1;
            UpdateRedDot(true);
        }
        else
        {
            _heightFrom = _rect?.SizeDelta.Y ?? 0;
            _heightTo = target;
            _heightT = 0;
        }
        收缩按钮?.GameObject.SetActive(shown > 0);
    }

    void Animate()
    {
        float dt = (float)Time.UnscaledDeltaTime;
        if (_heightT < 1)
        {
            _heightT = Math.Min(1, _heightT + dt / HeightTween);
            SetHeight(_heightFrom + (_heightTo - _heightFrom) * _heightT);
            if (_heightT >= 1) UpdateRedDot(true);
        }
        if (_arrowT < 1 && 按钮图片 != null)
        {
            _arrowT = Math.Min(1, _arrowT + dt / ArrowTween);
            按钮图片.Transform.LocalRotation = _arrowFrom + (_arrowTo - _arrowFrom) * _arrowT;
        }
    }

    void SetHeight(float h)
    {
        if (_rect != null) _rect.SizeDelta = new Vector2(_rect.SizeDelta.X, h);
    }

    IEnumerable<Transform> ActiveChildren() => Column.Children.Where(c => c.GameObject.ActiveSelf);

    public int GetActiveChildCount() => ActiveChildren().Count();

    /// <summary>The running height down to the bottom of a child (all the active children when it is not one of them).</summary>
    public float GetOffsetBottom(Transform child)
    {
        float spacing = layoutGroup?.Spacing ?? 0;
        float sum = 0;
        foreach (var c in ActiveChildren())
        {
            float h = c.GameObject.RectTransform?.SizeDelta.Y ?? 0;
            if (c == child) return sum + h;
            sum += h + spacing;
        }
        return sum;
    }

    public bool IsVisible(Transform child) =>
        child.GameObject.ActiveSelf && (_rect?.SizeDelta.Y ?? 0) >= GetOffsetBottom(child) * ColumnScale - 0.5f && child.LocalScale.X > 0;

    /// <summary>Lights the panel's dot while a red dot on a button folded away would show.</summary>
    public void UpdateRedDot(bool force)
    {
        if (force) _redDotCd = 0;
        else
        {
            _redDotCd -= (float)Time.UnscaledDeltaTime;
            if (_redDotCd > 0) return;
        }
        _redDotCd = RedDotPoll;
        if (红点 == null) return;
        bool Hidden(Component c) => ButtonOf(c) is { } b && b.GameObject.ActiveSelf && !IsVisible(b);
        bool show = _redDots.Any(d => Hidden(d) && RedDot.RedDotManager.Instance.CanShow(d.dot))
            || _redDotNew.Any(d => Hidden(d) && d.GetManager()?.CanShow(d.id) == true);
        红点.SetActive(show);
    }

    /// <summary>The column's child a red dot sits on.</summary>
    Transform? ButtonOf(Component dot)
    {
        for (var t = dot.Transform; t != null; t = t.Parent)
            if (t.Parent == Column) return t;
        return null;
    }
}

/// <summary>
/// The hub's feature buttons and their unlock rules. A button shows only once its level is reached and its
/// feature is in the build (its popup exists), so no button opens an empty page.
/// </summary>
public sealed class MainButtonsActive : Behaviour
{
    public const string FirstPayPopup = "首充礼包弹窗", HeroGrowthPopup = "武将成长礼包弹窗", SignInPopup = PanelMain.SignInPopup,
        TurnTablePopup = MergeUI.TurnTablePopup, WarMakesPopup = MergeUI.WarMakesPopup, RandomShopPopup = "随机商店弹窗",
        BargainPopup = "超值活动弹窗", CultivationPopup = Game.Shop.CultivationOfGiftBagManager.Popup, EquipmentGiftPopup = Game.Shop.EquipmentGiftManager.Popup,
        DailyTaskPopup = Game.Activities.Views.DailyTaskPopup.Template, ActivityCenterPopup = Game.Activities.ActivityManager.ActivityCenterPopup,
        MailPopup = Game.Activities.Views.MailListView.Template, GiftCentrePopup = Game.Shop.Views.GiftCenterView.Popup,
        DailyPayPopup = Game.Shop.DailyPayHeroGiftManager.Popup;
    public static readonly int[] EquipmentGiftIds = { 4001, 4002, 4003, 4004 };

    /// <summary>Whether a feature's popup is in the build.</summary>
    public static Func<string, bool> FeatureReady { get; set; } = Resources.HasTemplate;
    /// <summary>The shop's offer state the buttons follow; the shop installs the real one.</summary>
    /// <summary>What the hub shows with no shop behind it (a test's hub, or before the composition).</summary>
    public static readonly IHubOffers NoHubOffers = new NoOffers();
    public static IHubOffers Offers { get; set; } = NoHubOffers;

    public GameObject? 首充按钮, 武将成长礼包按钮, 挂机收益按钮, 签到按钮, 群雄逐鹿按钮, 转盘按钮, 战令按钮, 随机商店按钮, 超值活动按钮, 武将培养按钮;
    public GameObject? 每日任务按钮, 活动中心按钮, 邮件按钮;
    /// <summary>The gift centre's entry: shown while some gift offer is listed.</summary>
    public GameObject? 礼包中心按钮;
    float _giftCentreCd;
    public GameObject? 每日充值按钮;
    /// <summary>Whether the seven-day goals are over (or all done); the daily tasks take their place then.</summary>
    public static Func<bool> WeekGoalsOver { get; set; } = () => true;
    public Image? 首充按钮图;
    public Sprite? 首充完按钮改的图;
    public GameObject?[] 武器礼包 = new GameObject?[4];
    public Text?[] 武器礼包倒计时 = new Text?[4];

    static bool Ready(string popup) => FeatureReady(popup);

    protected override void OnEnable() => RefreshPurchases();

    void RefreshPurchases()
    {
        // After the purchase the button stays, with its other picture, while daily gifts are left to claim.
        Show(首充按钮, ValueControl.GameLevel >= ValueControl.FirstPayUnlock && Ready(FirstPayPopup) && Offers.FirstPayOpen);
        if (Offers.HasPaid && 首充按钮图 != null && 首充完按钮改的图 != null) 首充按钮图.Sprite = 首充完按钮改的图;
        Show(武将成长礼包按钮, Offers.HasPaid && Ready(HeroGrowthPopup) && Offers.GrowthTierLeft);
        RefreshCultivation();
    }

    protected override void Start()
    {
        RefreshPurchases();
        int level = ValueControl.GameLevel;
        Show(挂机收益按钮, level > ValueControl.OfflineUnlock);
        Show(签到按钮, level >= ValueControl.SignInUnlock && Ready(SignInPopup));
        Show(群雄逐鹿按钮, level > ValueControl.BranchUnlock);
        Show(随机商店按钮, level >= ValueControl.RandomShopUnlock && Ready(RandomShopPopup));
        // The lucky wheel and the bargain activity follow their features alone; the battle pass opens above its level.
        Show(转盘按钮, Ready(TurnTablePopup));
        Show(战令按钮, Game.Shop.WarMakesManager.Unlocked && Ready(WarMakesPopup));
        Show(超值活动按钮, Ready(BargainPopup));
        // The real-money offers' entries come with the first purchase's level.
        Show(每日充值按钮, level >= ValueControl.FirstPayUnlock && Ready(DailyPayPopup));
        if (每日任务按钮 != null)
            StartCoroutine(Game.Activities.DailyTaskDataUpdate.TryShow(每日任务按钮, () => level > ValueControl.DailyTaskUnlock && WeekGoalsOver() && Ready(DailyTaskPopup)));
        Show(活动中心按钮, Ready(ActivityCenterPopup) && Game.Activities.Views.ActivityCenterView.AnyReady());
        Show(邮件按钮, Ready(MailPopup));
        GameEvent.Base.EventHandler.RegisterEvent(DisplayMainIcon, RefreshCultivation);
        GameEvent.Base.EventHandler.RegisterEvent<int>(DisplayGift, OnGiftShown);
        GameEvent.Base.EventHandler.RegisterEvent(Game.Shop.PaidOffers.ChangedEvent, RefreshPurchases);
        RefreshCultivation();
    }

    public const string DisplayMainIcon = "DisplayCultivationOfGiftBagMainIcon", DisplayGift = "DisplayCultivationOfGiftBag";

    void OnGiftShown(int _) => RefreshCultivation();

    void RefreshGiftCentre() => Show(礼包中心按钮, Ready(GiftCentrePopup) && Offers.GiftCentreOpen);

    void RefreshCultivation()
    {
        RefreshGiftCentre();
        if (武将培养按钮 == null) return;
        if (Offers.CultivationUsedUp) return;
        Show(武将培养按钮, Ready(CultivationPopup) && Offers.CultivationDue);
    }

    protected override void Update()
    {
        // An offer that ran out leaves the list without an event: the gift centre's entry looks again each second.
        if ((_giftCentreCd -= (float)Time.UnscaledDeltaTime) <= 0)
        {
            _giftCentreCd = 1;
            RefreshGiftCentre();
        }
        for (int i = 0; i < EquipmentGiftIds.Length && i < 武器礼包.Length; i++)
            判断武器礼包(EquipmentGiftIds[i], 武器礼包[i], i < 武器礼包倒计时.Length ? 武器礼包倒计时[i] : null);
    }

    public void 判断武器礼包(int equipmentId, GameObject? button, Text? text)
    {
        if (button == null) return;
        var (active, left) = Offers.GetEquipmentCd(equipmentId);
        active &= Ready(EquipmentGiftPopup);
        if (button.ActiveSelf != active) button.SetActive(active);
        if (active && text != null) text.Value = TimeManager.parseTimeSeconds(left, 0);
    }

    protected override void OnDestroy()
    {
        GameEvent.Base.EventHandler.UnregisterEvent(DisplayMainIcon, RefreshCultivation);
        GameEvent.Base.EventHandler.UnregisterEvent<int>(DisplayGift, OnGiftShown);
        GameEvent.Base.EventHandler.UnregisterEvent(Game.Shop.PaidOffers.ChangedEvent, RefreshPurchases);
    }

    static void Show(GameObject? button, bool on)
    {
        if (button != null && button.ActiveSelf != on) button.SetActive(on);
    }

    sealed class NoOffers : IHubOffers { }
}

/// <summary>The offer state the hub's buttons read from the shop; the defaults are a build without those offers.</summary>
public interface IHubOffers
{
    bool HasPaid => false;
    /// <summary>The first purchase can be bought, or its daily gifts claimed.</summary>
    bool FirstPayOpen => false;
    bool GrowthTierLeft => false;
    /// <summary>Today's cultivation offers are used up.</summary>
    bool CultivationUsedUp => true;
    /// <summary>Some offered hero's cultivation gift has reached its display time.</summary>
    bool CultivationDue => false;
    /// <summary>The offered heroes' ids, in offer order.</summary>
    IList<int> CultivationHeroIds => Array.Empty<int>();
    string? HeroName(int heroId) => null;
    /// <summary>The gift centre has a page: some gift offer runs.</summary>
    bool GiftCentreOpen => false;
    /// <summary>An equipment gift: whether it is on offer and its seconds left.</summary>
    (bool Active, long SecondsLeft) GetEquipmentCd(int equipmentId) => (false, 0);
    /// <summary>Opens an equipment gift's popup while its offer runs.</summary>
    void OpenEquipmentGift(int equipmentId) { }
}

/// <summary>The cultivation gift button's countdown: the offer that ends first, urgent (red, wiggling) in its last quarter hour.</summary>
public sealed class MianIconTimeDisplay : Behaviour
{
    public const string EndKey = Game.Shop.CultivationOfGiftBagManager.GiftBagTime, OfferedKey = Game.Shop.CultivationOfGiftBagManager.CultivationOfGiftBag;

    public Text? timeDisplay;
    public Image? 武将培养礼包按钮;
    public int curTime = 900;
    /// <summary>True while the button wiggles.</summary>
    public bool Wiggling { get; private set; }

    static IHubOffers Offers => MainButtonsActive.Offers;

    /// <summary>The smallest time left among the offered gifts, and its hero (the first on ties); none offered gives MaxValue.</summary>
    public long GetMinTime(out int id)
    {
        id = 0;
        long best = long.MaxValue;
        long now = TimeManager.GetTimeStamp();
        foreach (int hero in Offers.CultivationHeroIds)
        {
            // A listed offer nobody has opened yet has its whole hour ahead: it starts when the popup shows it.
            long end = ServerPlayerPrefs.GetLong(EndKey + hero, 0);
            long left = end == 0 ? Game.Shop.GiftBagItem.cdTime : end - now;
            if (left < best) { best = left; id = hero; }
        }
        return best;
    }

    protected override void Update()
    {
        var ids = Offers.CultivationHeroIds;
        if (ids.Count == 0 || Offers.CultivationUsedUp) return;
        long left = GetMinTime(out int id);
        if (武将培养礼包按钮 != null && Offers.HeroName(id) is { } name) 武将培养礼包按钮.Sprite = HeroIcon(id, name);
        bool urgent = left < curTime;
        Wiggle(urgent);
        if (timeDisplay != null) timeDisplay.Color = urgent ? Color.Red : Color.White;
        if (left < 0)
        {
            ids.Remove(id);
            ServerPlayerPrefs.DeleteKey(EndKey + id);
            ServerPlayerPrefs.SetInt(OfferedKey + id, 0);
            // The countdown sits on the button itself: the last offer gone hides the button, not the column it stands in.
            if (ids.Count == 0) GameObject.SetActive(false);
        }
        else if (timeDisplay != null) timeDisplay.Value = TimeManager.parseTimeSeconds(left, 1);
    }

    /// <summary>The hero's hub icon by its table name; the icon set draws none, so the hero's round portrait stands in.</summary>
    static Sprite HeroIcon(int id, string name)
    {
        var assets = Player.PlayerAssetsManager.Instance;
        return assets.HasIcon("main_icon_" + name) ? assets.GetIcon("main_icon_" + name) : assets.GetIcon("hero_" + id + "_r");
    }

        void Wiggle(bool on)
    {
        Wiggling = on;
        float angle = on ? 8 * MathF.Sin((float)Time.UnscaledTime * 18) : 0;
        if (武将培养礼包按钮 != null) 武将培养礼包按钮.Transform.LocalRotation = angle;
    }
}

/// <summary>The captions and lines of the four troop types on the new-troop and recruit cards.</summary>
public static class TroopTypeTexts
{
    public static readonly string[] Names = { "战士", "弓箭手", "骑兵", "法师" };
    public static readonly string[] Lines = { "冲锋陷阵，无所畏惧", "强弓劲弩，箭不虚发", "骁勇善战，金戈铁骑", "玄妙入神，千变万化" };

    /// <summary>Fills the caption and line of troop type <paramref name="i"/> (1 to 4) and gives its picture; none for another type.</summary>
    public static Sprite? Show(int i, Text? name, Text? desc, Sprite?[] textures, string nameSuffix)
    {
        if (i < 1 || i > 4) return null;
        if (name != null) name.Value = Names[i - 1] + nameSuffix;
        if (desc != null) desc.Value = Lines[i - 1];
        var tex = i - 1 < textures.Length ? textures[i - 1] : null;
        return tex == null ? null : new Sprite(tex.Name + "_card", tex, new Rect(0, 0, tex.Width, tex.Height));
    }
}

/// <summary>The card announcing a new troop type: by ad at level 2, found by a level otherwise.</summary>
public sealed class NewCard : Behaviour
{
    /// <summary>The legacy tutorial's panel scale and its events; the tutorial installs them.</summary>
    public static Action<float> SetLegacyGuideScale { get; set; } = _ => { };
    public static Action<int> SendLegacyGuideEvent { get; set; } = _ => { };

    public Sprite?[] herotypes = new Sprite?[4];
    public Text? name, desc;
    public Image? image, Image_f, Image_t;
    public Button? btn_close, btn_ads, btn_closeall;
    public int herotype;

    public void OnSetCard(int index, bool isGameLevel)
    {
        herotype = index;
        if (ValueControl.GameLevel == 2)
        {
            btn_closeall?.GameObject.SetActive(false);
            ShowClose(true);
            Log.Info("<color=red>  广告 解锁新兵种 </color>");
        }
        else if (isGameLevel)
        {
            ShowClose(false);
            Log.Info("<color=red>  关卡 发现新兵种 </color>");
        }
        else ShowClose(true);
        SetLegacyGuideScale(0);
        var hub = MergeUI.instance;
        if (hub != null)
        {
            hub.isOpenTwoUI = true;
            if (hub.Canvas != null) hub.Canvas.SortingOrder = 20;
        }
        if (image != null) image.Sprite = GetHeroTypeToImage(index);
        btn_close?.OnClick.AddListener(() => { if (ValueControl.GameLevel == 2) SendLegacyGuideEvent(108); Close(); });
        btn_closeall?.OnClick.AddListener(Close);
    }

    void ShowClose(bool close)
    {
        btn_close?.GameObject.SetActive(close);
        Image_f?.GameObject.SetActive(close);
        btn_ads?.GameObject.SetActive(!close);
        Image_t?.GameObject.SetActive(!close);
    }

    public Sprite? GetHeroTypeToImage(int i) => TroopTypeTexts.Show(i, name, desc, herotypes, "");

    public void Close()
    {
        var hub = MergeUI.instance;
        if (hub != null)
        {
            if (hub.Canvas != null) hub.Canvas.SortingOrder = 0;
            hub.isOpenTwoUI = false;
        }
        SetLegacyGuideScale(1);
        GameObject.Destroy(GameObject);
    }
}

/// <summary>A recruit card that flips from its back to the troop it gives.</summary>
public sealed class ZhaoMuItem : Behaviour
{
    public GameObject? zhaomu, from;
    public Sprite?[] herotypes = new Sprite?[4];
    public Text? name, desc;
    public Sprite?[] spr_ani = Array.Empty<Sprite?>();
    public Image? ima_ani;
    public Image? fromImage;

    Button? Back => zhaomu?.GetComponent<Button>();

    protected override void Start()
    {
        ima_ani?.GameObject.SetActive(false);
        Back?.OnClick.AddListener(() => StartCoroutine(OnAnima()));
    }

    public Sprite? GetHeroTypeToImage(int i) => TroopTypeTexts.Show(i, name, desc, herotypes, " LV1");

    /// <summary>Flips the card: the animation frames, the back turns away, then the front turns in with the card sound.</summary>
    public IEnumerator OnAnima()
    {
        var back = Back;
        if (back != null) back.Interactable = false;
        if (ima_ani != null && spr_ani.Length > 0)
        {
            ima_ani.GameObject.SetActive(true);
            float frame = spr_ani.Length > 1 ? 0.3f / (spr_ani.Length - 1) : 0.3f;
            foreach (var s in spr_ani)
            {
                ima_ani.Sprite = s;
                yield return new WaitForSeconds(frame);
            }
            ima_ani.GameObject.SetActive(false);
        }
        yield return Turn(zhaomu, 0.15f);
        SoundControl.Instance.PlayOneShot("Card");
        from?.SetActive(true);
        yield return Turn(from, 0.1f);
        if (back != null) back.Interactable = true;
    }

    static IEnumerator Turn(GameObject? side, float seconds)
    {
        if (side == null) yield break;
        for (float t = 0; t < seconds; t += (float)Time.DeltaTime)
        {
            side.Transform.LocalScale = new Vector3(MathF.Cos(t / seconds * MathF.PI / 2), 1, 1);
            yield return null;
        }
        side.Transform.LocalScale = new Vector3(0, 1, 1);
    }

    public void OnReset()
    {
        if (zhaomu != null) zhaomu.Transform.LocalScale = Vector3.One;
        if (from != null)
        {
            from.Transform.LocalScale = Vector3.One;
            from.SetActive(false);
        }
        if (fromImage != null) fromImage.Sprite = null;
    }
}

/// <summary>Plays its sound once when it starts, if sound effects are on.</summary>
public sealed class OneSound : Behaviour
{
    public SoundSource? m_AudioSourceStart;
    public AudioClip? clip;

    protected override void Start()
    {
        if (!ValueControl.SettingsIsPlaySound) return;
        var c = clip ?? m_AudioSourceStart?.clip;
        if (c != null) (m_AudioSourceStart ?? new SoundSource()).PlayOneShot(c);
    }
}
