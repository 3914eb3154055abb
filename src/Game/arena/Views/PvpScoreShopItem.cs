/*
 * Draws one slot of the score shop and buys from it. Build assembles the card and wires its button
 * to OnBuy; Refresh then looks the slot up in PvpScoreShopManager by index and caches the item and
 * its amount. OnBuy purchases by the same index, shows the cached item as the reward and redraws
 * the card. Refresh must therefore have run before a purchase can succeed, and it has to be called
 * again whenever the shop's state changes.
 */
using System.Globalization;
using System.Numerics;
using Assets.Scripts.Arena;
using Engine;
using Engine.UI;
using Entity;
using Game.Ui;
using KVRN;

namespace Game.Arena.Views;

/// <summary>One slot of the arena score shop: its reward, title, amount, price in dan score, the purchases left and the buy button.</summary>
public sealed class PvpScoreShopItem : Behaviour
{
    public const string CellName = "积分商品", RemainingFormat = "剩余次数:{0}/{1}", BuyText = "购买", SoldOutText = "已售罄";

    public int index;
    public ArenaRewardCell comp = null!;
    public Text 剩余次数 = null!, 价格 = null!, 标题 = null!, 数量 = null!;
    public Button 购买 = null!;
    public GameObject 买完提示 = null!;
    /// <summary>
    /// The item drawn by the last Refresh; null before the first one and while the slot is empty.
    /// </summary>
    ArenaRewardItem? _item;
    public int num;

    public void Refresh()
    {
        var shop = PvpScoreShopManager.Instance;
        _item = shop.GetItem(index);
        // A slot the table left empty shows as sold out and sells nothing.
        if (_item == null)
        {
            comp.GameObject.SetActive(false);
            标题.Value = "暂无商品";
            数量.Value = 价格.Value = 剩余次数.Value = "";
            买完提示.SetActive(true);
            return;
        }
        comp.GameObject.SetActive(true);
        comp.SetReward(_item);
        // Fragments are titled by their hero, as the hero's name plus "碎片", or "武将碎片" when no name
        // is found. Other rewards take the name of their asset key.
        标题.Value = _item.rewardType == BonusType.HeroFragment
            ? (Hero.HeroConfig.GetHero(_item.heroId)?.Name ?? "武将") + "碎片"
            : Player.PlayerAssetsManager.GetKeyName(_item.rewardType);
        num = _item.count;
        数量.Value = "x" + num.ToString(CultureInfo.InvariantCulture);
        价格.Value = PvpScoreShopManager.PriceOf(_item).ToString(CultureInfo.InvariantCulture);
        var (remaining, limit) = shop.GetCount(index);
        // A limit below 1 leaves nothing to count, so the line is blank and the sold-out cover
        // stays hidden whatever remains. With a limit of 5, 2 remaining reads "剩余次数:2/5", and 0
        // remaining also raises the cover.
        if (limit < 1)
        {
            买完提示.SetActive(false);
            剩余次数.Value = "";
        }
        else
        {
            买完提示.SetActive(remaining < 1);
            剩余次数.Value = string.Format(CultureInfo.InvariantCulture, RemainingFormat, remaining, limit);
        }
    }

    public void OnBuy()
    {
        var result = PvpScoreShopManager.Instance.Buy(index);
        switch (result)
        {
            case PvpScoreShopManager.BuyResult.Bought:
                // Runs before Refresh, which may replace the cached item, so the reward shown is
                // the one that was on the card when the button was pressed.
                ArenaRewardShow.Show?.Invoke(_item!.ToBonus(), Statistics.MoneyMethods.积分商店);
                Refresh();
                EventReport();
                return;
            case PvpScoreShopManager.BuyResult.SoldOut: Tip(PvpScoreShopManager.SoldOutTip); break;
            case PvpScoreShopManager.BuyResult.NotEnoughScore: Tip(PvpScoreShopManager.NotEnoughTip); break;
            default: Tip(PvpScoreShopManager.NoItemTip); break;
        }
        // A refused purchase redraws too, since the refusal can mean that the card no longer
        // matches the manager's state.
        Refresh();
    }

    static void Tip(string text) => DialogAlert.Instance.ShowMainText(text, 1);

    /// <summary>
    /// Name and amount come from what Refresh last put on the card, not from the manager; the cost
    /// is 0 when the slot is empty.
    /// </summary>
    public void EventReport() => new Statistics.ReportEvents.pvp_shop
    {
        items_name = 标题.Value,
        items_num = num,
        cost_score = _item == null ? 0 : PvpScoreShopManager.PriceOf(_item),
    }.Report();

    // ---- the look ----

    public static PvpScoreShopItem Build(Transform parent, int index, float w, float h, float x, float y)
    {
        var rt = UiStyle.Rect(CellName + index.ToString(CultureInfo.InvariantCulture), parent, w, h, x, y);
        // Kept inactive until the end of the method, so the card does not go live while its fields
        // are still null.
        rt.GameObject.SetActive(false);
        UiStyle.Sliced(rt, UiStyle.CellSprite).RaycastTarget = false;
        var item = rt.GameObject.AddComponent<PvpScoreShopItem>();
        item.index = index;
        item.标题 = Line(rt, "标题", h / 2 - 40, 32, UiStyle.Ink, true, w);
        item.comp = ArenaRewardCell.Build(rt, 110);
        item.comp.RectTransform!.AnchoredPosition = new Vector2(0, 60);
        // The amount stands under the cell once, as the card's own line.
        item.comp.amount.GameObject.SetActive(false);
        item.数量 = Line(rt, "数量", -26, 28, UiStyle.InkSoft, true, w);
        item.剩余次数 = Line(rt, "剩余次数", -62, 24, UiStyle.InkSoft, false, w);
        var buy = UiStyle.Button("购买", rt, BuyText, true, w - 60, 86, 0, -h / 2 + 54);
        var price = UiStyle.Label("价格", buy.RectTransform, "", 30, Color.FromBytes(0x6A, 0x30, 0x08), TextAnchor.MiddleRight, bold: true);
        // The two insets split the button. For w = 430 it is 370 wide: the price runs from 16 to
        // 179 and the word from 191 to 354, leaving 12 between them. Change both calls together.
        price.RectTransform.Stretch(16, (w - 60) / 2 + 6, 6, 10);
        price.RaycastTarget = false;
        // The button's own word moves to the right half; the price in dan score stands on the left.
        var word = buy.GameObject.GetComponentInChildren<Text>(true)!;
        word.RectTransform.Stretch((w - 60) / 2 + 6, 16, 6, 10);
        word.Alignment = TextAnchor.MiddleLeft;
        item.价格 = price;
        item.购买 = buy;
        buy.OnClick.AddListener(item.OnBuy);
        var soldOut = UiStyle.Rect("买完提示", rt, w, h);
        // Taps go through to the button, which tells the player the slot is sold out.
        UiStyle.Sliced(soldOut, UiStyle.CellSprite, new Color(0.25f, 0.2f, 0.15f, 0.75f)).RaycastTarget = false;
        UiStyle.Label("字", soldOut, SoldOutText, 44, UiStyle.White, bold: true).RaycastTarget = false;
        item.买完提示 = soldOut.GameObject;
        rt.GameObject.SetActive(true);
        return item;
    }

    /// <summary>
    /// Adds a one-line caption centred at height y. Long text shrinks from the given size down to
    /// 16 to fit the box, and taps pass through it.
    /// </summary>
    static Text Line(RectTransform rt, string name, float y, float size, Color color, bool bold, float w)
    {
        var t = UiStyle.Label(name, UiStyle.Rect(name + "栏", rt, w - 20, size + 12, 0, y), "", size, color, bold: bold);
        t.RaycastTarget = false;
        t.BestFit = true; t.MinSize = 16; t.MaxSize = size;
        return t;
    }
}
