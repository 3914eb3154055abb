using System.Collections;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Game.Shop;

/// <summary>
/// The cultivation gift popup ("武将培养礼包"): one gift cell per listed hero, a bottom fade and a more-below mark
/// while more than three cells are scrolled to the top; the last cell to end closes it.
/// </summary>
public sealed class CultivationOfGiftBag : Behaviour
{
    /// <summary>The fade's edge while it shows (the "_maxY" of its material).</summary>
    public const float FadeMaxY = 0.342f;

    public const string DeveloperSetting = "TIEBI_DEVELOPER";

    /// <summary>Developer builds ("TIEBI_DEVELOPER"=1) take the keys N (wipe the records), M and O (fade on, off).</summary>
    public static bool DeveloperKeys { get; set; } = ReadSetting();

    static bool ReadSetting() => Environment.GetEnvironmentVariable(DeveloperSetting) == "1";

    static CultivationOfGiftBag() => StaticState.OnReset(() => DeveloperKeys = ReadSetting());

    public RectTransform? giftBagContainer;
    /// <summary>Makes a cell under the container.</summary>
    public Func<Transform, GiftBagItem>? giftBagItem;
    public readonly List<GiftBagItem> giftBagItems = new();
    public ScrollRect? scrollRect;
    /// <summary>The bottom fade; shown while its edge is above 0.</summary>
    public Image? Shader;
    /// <summary>The mark that more cells lie below.</summary>
    public GameObject? Game;
    public Popup? popup;

    public float MaxY { get; private set; }

    /// <summary>Opens the popup with every listed hero's cell.</summary>
    public static void ShowCultivationOfGiftBagPop()
    {
        if (!Resources.HasTemplate(CultivationOfGiftBagManager.Popup)) return;
        var popup = PopupManager.Get(CultivationOfGiftBagManager.Popup);
        var view = popup?.GetComponent<CultivationOfGiftBag>();
        if (popup == null || view == null) return;
        popup.Show();
        view.InitAllRewardItem();
    }

    /// <summary>Lists the pushed hero and adds the cells.</summary>
    public void updateDate(int curHeroID)
    {
        CultivationOfGiftBagManager.SetHasHero(curHeroID, true);
        InitAllRewardItem();
    }

    /// <summary>Adds a cell for each listed, pushed and due hero in table order; a hero already shown gets no second cell.</summary>
    public void InitAllRewardItem()
    {
        int i = 0;
        var seen = new HashSet<int>(giftBagItems.Select(c => c.heroId));
        foreach (var row in CultivationOfGiftBagManager.SoundRows())
        {
            int hero = row.type;
            if (!CultivationOfGiftBagManager.Offered(hero)) continue;
            // The table has one row per pack of a hero, while a cell shows the hero's gift: one cell each.
            if (!seen.Add(hero)) continue;
            i++;
            SetFade(i > 3 && ContainerY < 10);
            StartCoroutine(LoadAllRewardItem(hero));
        }
    }

    public void SetCurHeroGiftBag(int heroID) => StartCoroutine(LoadAllRewardItem(heroID));

    public IEnumerator LoadAllRewardItem(int HeroID)
    {
        if (giftBagContainer == null || giftBagItem == null) yield break;
        if (scrollRect != null)
        {
            scrollRect.Enabled = false;
            scrollRect.Movement = ScrollRect.MovementType.Clamped;
        }
        var cell = giftBagItem(giftBagContainer);
        if (!cell.InitReward(HeroID))
        {
            GameObject.Destroy(cell.GameObject);
            yield break;
        }
        cell.timeOutAndPaySuccessedAct += AddListenertimeOutAct;
        giftBagItems.Add(cell);
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        if (scrollRect != null)
        {
            scrollRect.Enabled = true;
            scrollRect.Movement = ScrollRect.MovementType.Elastic;
        }
        giftBagContainer.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A cell's offer ended (ran out or bought): the last one closes the popup.</summary>
    public void AddListenertimeOutAct(GiftBagItem obj)
    {
        obj.timeOutAndPaySuccessedAct -= AddListenertimeOutAct;
        giftBagItems.Remove(obj);
        if (giftBagContainer != null && giftBagContainer.ChildCount <= 1 && popup != null && popup.IsOpen) popup.Hide();
    }

    float ContainerY => giftBagContainer?.AnchoredPosition.Y ?? 0;

    protected override void Update()
    {
        if (DeveloperKeys)
        {
            if (Input.GetKeyDown(Key.N)) CultivationOfGiftBagManager.DeleteKey();
            if (Input.GetKeyDown(Key.M)) SetFade(true);
            if (Input.GetKeyDown(Key.O)) SetFade(false);
        }
        SetFade(ContainerY < 10 && (giftBagContainer?.ChildCount ?? 0) > 3);
    }

    void SetFade(bool on)
    {
        MaxY = on ? FadeMaxY : 0;
        if (Shader != null && Shader.GameObject.ActiveSelf != on) Shader.GameObject.SetActive(on);
        if (Game != null && Game.ActiveSelf != on) Game.SetActive(on);
    }

    protected override void OnDestroy()
    {
        foreach (var cell in giftBagItems) cell.timeOutAndPaySuccessedAct -= AddListenertimeOutAct;
        giftBagItems.Clear();
    }
}
