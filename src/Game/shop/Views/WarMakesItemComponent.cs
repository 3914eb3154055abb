using System.Collections;
using Engine;
using Engine.UI;
using Game.Data;
using KVRN;
using Statistics;
using Strategy.bonus;

namespace Game.Shop.Views;

/// <summary>
/// One level of the battle pass in the window's list: its level, the normal reward and the premium reward, each with
/// its claim button, claimed mark or locked mark.
/// </summary>
public sealed class WarMakesItemComponent : Behaviour
{
    public RectTransform? 普通奖励, 高级奖励;
    public GameObject? 已领取_普通, 已领取_高级, 未解锁_普通, 未解锁_高级;
    public Button? 普通领取, 高级领取;
    public Text? levelText;
    public Image? 等级背景, shade;
    public GameObject? particleObj, particleObj1;
    public readonly Sprite?[] 等级背景图 = new Sprite?[2];
    public int passCardScore;
    public bool unlock, normalGet, hightGet;
    public WarMakesDate? item;
    /// <summary>The list that holds the entry, told after a claim so the window's buttons follow.</summary>
    public WarMakesListView? list;

    /// <summary>The premium claim's rewarded ad ("战令高级奖励").</summary>
    public Func<Action<bool>, IEnumerator> WatchAd = done => Strategy.ShopManager.Instance.BuyCard(Entity.Cards.战令高级奖励, done);

    bool _watching;

    // Wired once the entry is built: its buttons are set after the component is added.
    protected override void Start()
    {
        普通领取?.OnClick.AddListener(() => OnGetReward(false));
        高级领取?.OnClick.AddListener(() => OnGetReward(true));
    }

    public void SetData(WarMakesDate row)
    {
        item = row;
        passCardScore = WarMakesManager.currentScore;
        Cell(普通奖励, row.freeReward.ToBonus(), WarMakesManager.Sound(row, false));
        unlock = passCardScore >= row.lowestScore;
        normalGet = WarMakesManager.是否领取过普通奖励(row.level);
        bool freeSound = WarMakesManager.Sound(row, false), adSound = WarMakesManager.Sound(row, true);
        普通领取?.GameObject.SetActive(unlock && !normalGet && freeSound);
        已领取_普通?.SetActive(normalGet);
        未解锁_普通?.SetActive(!unlock || !normalGet && !freeSound);
        if (levelText != null) levelText.Value = row.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (等级背景 != null) 等级背景.Sprite = unlock ? 等级背景图[0] : 等级背景图[1];
        shade?.GameObject.SetActive(!unlock);
        particleObj?.SetActive(unlock && !normalGet && freeSound);
        hightGet = WarMakesManager.是否领取过高级奖励(row.level);
        Cell(高级奖励, row.ADReward.ToBonus(), adSound);
        if (WarMakesManager.isBuyHighLevelWarMakes == 1)
        {
            bool can = unlock && !hightGet && adSound;
            particleObj1?.SetActive(can);
            高级领取?.GameObject.SetActive(can);
            已领取_高级?.SetActive(hightGet);
            未解锁_高级?.SetActive(!unlock || !hightGet && !adSound);
        }
        else
        {
            particleObj1?.SetActive(false);
            高级领取?.GameObject.SetActive(false);
            已领取_高级?.SetActive(false);
            未解锁_高级?.SetActive(true);
        }
    }

    /// <summary>A reward cell; a reward that could not be read shows greyed, as nothing to claim.</summary>
    static void Cell(RectTransform? slot, BonusResult reward, bool sound)
    {
        if (slot == null) return;
        for (int i = slot.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(slot.GetChild(i).GameObject);
        if (!sound) return;
        var cell = PayRewardViews.Cell?.Invoke(slot, reward)?.RectTransform;
        if (cell != null) cell.LocalScale = new System.Numerics.Vector3(0.62f, 0.62f, 1);
    }

    public void OnGetReward(bool isAD)
    {
        if (item == null || _watching) return;
        if (isAD ? WarMakesManager.是否领取过高级奖励(item.level) : WarMakesManager.是否领取过普通奖励(item.level)) return;
        if (!unlock) { DialogAlert.Instance.ShowMainText("未能达到领取条件！", 1f); return; }
        if (isAD ? hightGet : normalGet) { DialogAlert.Instance.ShowMainText("已领取！", 1f); return; }
        if (isAD)
        {
            _watching = true;
            StartCoroutine(WarMakesManager.ClaimByAd(item, WatchAd, reward =>
            {
                _watching = false;
                Claimed(reward);
            }));
        }
        else Claimed(WarMakesManager.Claim(item, false));
    }

    /// <summary>Shows what a claim granted (display only) and fills the entry again.</summary>
    void Claimed(BonusResult? reward)
    {
        if (reward != null) PayRewardViews.ClaimPopup(new List<BonusResult> { reward }, MoneyMethods.战令奖励)?.Show();
        if (item != null) SetData(item);
        list?.Changed();
    }

    /// <summary>Grants the level's reward of that kind through the store (recorded with it) and refreshes the entry.</summary>
    public void GetReward(bool isAD)
    {
        if (item != null) Claimed(WarMakesManager.Claim(item, isAD));
    }
}
