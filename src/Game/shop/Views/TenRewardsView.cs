using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Ui;
using Strategy.bonus;

namespace Game.Shop.Views;

/// <summary>
/// "十连抽弹窗": the results of a one-draw (one card, larger) or a ten-draw (ten cards in two rows) of the hero or
/// equipment box, granted already; every card turns at once, and the close button and the draw-again buttons show once
/// the last card's turn has come (half a second, then a tenth a card).
/// </summary>
public sealed class TenRewardsView : Behaviour
{
    public const string PopupName = "十连抽弹窗";
    public const float OneDrawScale = 1.4f;

    /// <summary>What the draw-again buttons run; the box that showed the results sets them, and a reset clears them.</summary>
    public static Action? onceAct, tenAct;

    static bool _registered;

    // The template takes the name of the plain claim popup's; a reset gives the name back, as the filler it needs goes too.
    static TenRewardsView() => StaticState.OnReset(() =>
    {
        onceAct = tenAct = null;
        if (_registered) Resources.UnregisterTemplate(PopupName);
        _registered = false;
    });

    public bool isTen;
    public GameObject? tenContent, oneContent;
    public readonly List<Image> tenBGs = new(), oneBGs = new();
    public List<BonusResult> bonus = new();
    public readonly List<ChouJiangHeroCardItem> chouJiangHeroCardItems = new();
    public Button? 再抽一次, 再抽十次;
    public GameObject? quikClose;
    Popup? _popup;
    Sequence? _pacing;

    /// <summary>Once the popup is made: the close hidden, the draw-again buttons bound.</summary>
    void Created()
    {
        _popup = GameObject.GetComponent<Popup>();
        quikClose?.SetActive(false);
        再抽一次?.OnClick.AddListener(OnceBtnClick);
        再抽十次?.OnClick.AddListener(TenBtnClick);
    }

    protected override void OnDestroy() => _pacing?.Kill();

    /// <summary>The frame colours of rarity 1 to 4.</summary>
    public static Color Frame(int rare) => rare switch
    {
        <= 1 => Color.FromBytes(0x5F, 0x9E, 0xD8),
        2 => Color.FromBytes(0xA8, 0x62, 0xE0),
        3 => Color.FromBytes(0xF2, 0xB2, 0x2E),
        _ => Color.FromBytes(0xE2, 0x4A, 0x3A),
    };

    /// <summary>Seconds from the layout to the close button: half a second, then a tenth a card.</summary>
    public static float CloseDelay(int cards) => 0.5f + 0.1f * cards;

    /// <summary>Fills the popup (installed as the rewards' filler of "十连抽弹窗"); false for a popup without this view.</summary>
    public static void Fill(Popup popup, bool ten, List<BonusResult> rewards)
    {
        if (popup.GameObject.GetComponent<TenRewardsView>() is { } view) view.UpdateData(ten, rewards);
        else Log.Error($"{PopupName} 缺少抽奖结果界面，{rewards.Count} 个奖励已发放但无法显示");
    }

    /// <summary>The draw-again buttons of the next results draw <paramref name="box"/> again.</summary>
    public static void DrawAgainOf(ShopGetMiracleBox box)
    {
        onceAct = box.DrawAgainOnce;
        tenAct = box.DrawAgainTen;
    }

    public static void 十连抽弹窗初始化(bool isTenOrOne, List<BonusResult> bonusResults)
    {
        var popup = PopupManager.Get(PopupName);
        popup?.Show();
        popup?.GameObject.GetComponent<TenRewardsView>()?.UpdateData(isTenOrOne, bonusResults);
    }

    /// <summary>Lays a card per result under the slots of the draw's layout and starts their turns.</summary>
    public void UpdateData(bool isTenOrOne, List<BonusResult> bonusResults)
    {
        chouJiangHeroCardItems.Clear();
        SetImageEnable();
        bonus = bonusResults;
        SetObjActive(isTenOrOne);
        var slots = isTenOrOne ? tenBGs : oneBGs;
        for (int i = 0; i < bonusResults.Count; i++)
        {
            // More results than slots cannot be shown; the draws never give more.
            if (i >= slots.Count)
            {
                Log.Error($"十连抽弹窗只有 {slots.Count} 个位置，放不下第 {i + 1} 个奖励");
                break;
            }
            var card = ChouJiangHeroCardItem.Create(slots[i].Transform);
            var r = bonusResults[i];
            if (r.GetBonusType() == Entity.BonusType.HeroFragment && r.GetHeroFragments().Any())
            {
                var f = r.GetSingleHeroFragment();
                card.SetParams(f.HeroId, f.Count);
                card.isHero = true;
            }
            else if (r.GetBonusType() == Entity.BonusType.Equipment && r.GetShopEquipments().Any())
            {
                var e = r.GetSingleEquipment();
                card.SetParams(e.EquipmentID, e.Count);
                card.isHero = false;
            }
            if (!isTenOrOne) card.Transform.LocalScale = new System.Numerics.Vector3(OneDrawScale, OneDrawScale, OneDrawScale);
            // The burst is drawn in the card's own units.
            card.SetScale(1);
            card.SetDGRotate();
            chouJiangHeroCardItems.Add(card);
        }
        _pacing?.Kill();
        // Paced on the tweens' clock: the popup is filled before it is shown, while its object is still inactive.
        _pacing = OpenRotate();
    }

    /// <summary>Hides the slots' own images: the cards stand in their place.</summary>
    public void SetImageEnable()
    {
        foreach (var image in tenBGs.Concat(oneBGs)) image.Enabled = false;
    }

    public void SetObjActive(bool isTen)
    {
        this.isTen = isTen;
        再抽一次?.GameObject.SetActive(false);
        再抽十次?.GameObject.SetActive(false);
        quikClose?.SetActive(false);
        tenContent?.SetActive(isTen);
        oneContent?.SetActive(!isTen);
    }

    /// <summary>Half a second, then each card's turn a tenth apart; then the close and, where the box set them, the draw-again buttons.</summary>
    public Sequence OpenRotate()
    {
        var pacing = Tweens.Sequence().AppendInterval(0.5f);
        foreach (var card in chouJiangHeroCardItems)
        {
            var c = card;
            pacing.AppendCallback(() => c.isStartRotate = true).AppendInterval(0.1f);
        }
        return pacing.AppendCallback(() =>
        {
            if (!Alive(this)) return;
            quikClose?.SetActive(true);
            再抽一次?.GameObject.SetActive(onceAct != null);
            再抽十次?.GameObject.SetActive(tenAct != null);
            Log.Info(ScreenProbe.ButtonsLine(PopupName, new[] { GameObject }));
        });
    }

    /// <summary>Closes these results and draws again; the box's own payment decides, and a refusal opens what it opens.</summary>
    public void OnceBtnClick() => Again(onceAct);

    public void TenBtnClick() => Again(tenAct);

    void Again(Action? act)
    {
        if (act == null) return;
        _popup?.HideNow();
        act();
    }

    public static void Register()
    {
        Resources.RegisterTemplate(PopupName, Build);
        _registered = true;
    }

    static GameObject Build(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(PopupName, parent);
        var panel = UiStyle.Panel("面板", popup.Transform, 1000, 900, 0, 40);
        popup.Container = panel;
        UiStyle.TitleBar(panel, "获得奖励");
        var cards = UiStyle.Rect("卡牌", panel, 940, 560, 0, 40);
        popup.Content = cards;
        var ten = UiStyle.Fill("十连", cards);
        var one = UiStyle.Fill("单抽", cards);
        var close = UiStyle.Button("确定", panel, "确定", true, 280, 110, 0, -360);
        popup.AddButton(close);
        popup.HideOnAnyButton = true;
        popup.HideOnBack = true;
        var again = UiStyle.Button("再抽一次", panel, "再抽一次", false, 280, 110, -320, -360);
        var againTen = UiStyle.Button("再抽十次", panel, "再抽十次", false, 280, 110, 320, -360);
        var view = popup.GameObject.AddComponent<TenRewardsView>();
        view.tenContent = ten.GameObject;
        view.oneContent = one.GameObject;
        for (int i = 0; i < 10; i++)
        {
            float x = (i % 5 - 2) * (ChouJiangHeroCardItem.Width + 14), y = (i < 5 ? 1 : -1) * (ChouJiangHeroCardItem.Height / 2 + 14);
            view.tenBGs.Add(Slot(ten, i, x, y));
        }
        view.oneBGs.Add(Slot(one, 0, 0, 0));
        view.quikClose = close.GameObject;
        view.再抽一次 = again;
        view.再抽十次 = againTen;
        close.GameObject.SetActive(false);
        again.GameObject.SetActive(false);
        againTen.GameObject.SetActive(false);
        view.Created();
        return popup.GameObject;
    }

    static Image Slot(RectTransform parent, int index, float x, float y)
    {
        var image = UiStyle.Sliced(UiStyle.Rect("位" + (index + 1), parent, ChouJiangHeroCardItem.Width, ChouJiangHeroCardItem.Height, x, y), UiStyle.CellSprite);
        image.RaycastTarget = false;
        return image;
    }
}
