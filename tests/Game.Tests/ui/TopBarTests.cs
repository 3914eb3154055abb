/*
 * Checks the top currency bar, the currency widget and the item details popup on a logged-in save.
 * Bar and Display build their objects inactive, fill in the fields and only then activate them,
 * since the components read their setup on being enabled. Requests that leave the bar go through
 * static hooks on TopPanel, which the tests replace and the fixture puts back on disposal. Widgets
 * redraw on a frame, so a step comes between a change and the check of its text.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Entity;
using Player;
using Statistics;
using Strategy.bonus;
using UI.ItemDetail;
using UI.Top;

namespace Game.Tests.Ui;

public class TopBarTests : IDisposable
{
    readonly RedDotFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a bar with one slot per given type, in that order. Repeated types are passed through
    /// as they are, which the duplicate test relies on.
    /// </summary>
    TopPanel Bar(params int[] types)
    {
        var go = new GameObject("TopPanel");
        go.SetActive(false);
        var bar = go.AddComponent<TopPanel>();
        foreach (var t in types)
        {
            var slot = new GameObject("货币" + t);
            slot.Transform.SetParent(go.Transform);
            bar.topPanelConfigs.Add(new TopPanelConfig { type = t, obj = slot });
        }
        go.SetActive(true);
        _f.Step();
        return bar;
    }

    /// <summary>
    /// The type must have a slot in the bar, or the lookup itself fails instead of answering false.
    /// </summary>
    static bool Shown(TopPanel bar, int type) => bar.dic_Config[type]!.ActiveSelf;

    [Fact]
    public void Each_screen_shows_its_currencies_and_the_military_screen_hides_the_head()
    {
        // The fixture's hook finds the head by this name among the scene's objects, so the object
        // must exist before the bar looks for it.
        var head = new GameObject("PlayerInfoIndicator");
        var bar = Bar(1, 2, 6, 7);
        // The main screen's row: gold, diamonds, wood.
        Assert.True(Shown(bar, 1) && Shown(bar, 2) && Shown(bar, 6));
        Assert.False(Shown(bar, 7));
        bar.SetTopPanelState(TopPanelType.军事);
        Assert.False(head.ActiveSelf);
        Assert.False(Shown(bar, 2));
        Assert.True(Shown(bar, 1) && Shown(bar, 6));
        bar.SetTopPanelState(TopPanelType.武将);
        Assert.True(head.ActiveSelf);
        Assert.True(Shown(bar, 7));
    }

    [Fact]
    public void A_screen_without_a_row_leaves_the_bar_as_it_was()
    {
        // Announces the error the test provokes, so that it counts as expected.
        using var expected = LogExpect.Errors("中没有 42 的行");
        var bar = Bar(1, 2);
        // A value with no table row logs an error and returns with the slots unchanged, so a bad
        // screen id does not blank the bar.
        bar.SetTopPanelState((TopPanelType)42);
        Assert.True(Shown(bar, 1) && Shown(bar, 2));
        Assert.True(_f.Logged("[TopPanel]"));
    }

    [Fact]
    public void Two_slots_of_one_currency_stop_the_bar()
    {
        using var expected = LogExpect.Errors("货币类型 1 重复");
        // The duplicate is reported through the log while the bar is being enabled, and no
        // exception reaches this call.
        Bar(1, 1);
        Assert.True(_f.Logged("顶栏配置中货币类型 1 重复"));
    }

    [Fact]
    public void Add_and_shop_buttons_go_through_their_owners()
    {
        var bar = Bar(1);
        var asked = new List<BonusType>();
        // Collects the requests in order, so the comparison below also proves that each button
        // asks for its own currency, once.
        TopPanel.ShowCurrencyPopup = asked.Add;
        UI.Main.MainTabs? tab = null;
        TopPanel.SelectMainTab = t => tab = t;
        bar.OpenGetGoldPopup();
        bar.OpenGetDiamondPopup();
        bar.OpenGetWoodPopup();
        bar.OpenGetExperienceStonePopup();
        bar.OnMoveToShop();
        Assert.Equal(new[] { BonusType.Gold, BonusType.Diamond, BonusType.Wood, BonusType.ExperienceStone }, asked);
        Assert.Equal(UI.Main.MainTabs.Shop, tab);
    }

    static CurrencyDisplay Display(BonusType currency, long count, string prefix = "", bool auto = false)
    {
        var go = new GameObject("货币");
        go.SetActive(false);
        var d = go.AddComponent<CurrencyDisplay>();
        d.text = go.AddComponent<Text>();
        d.currencyId = currency;
        d.count = count;
        d.prefix = prefix;
        d.autoUpdate = auto;
        go.SetActive(true);
        return d;
    }

    /// <summary>
    /// The sign is dropped, and values up to 9999 stay whole. The smallest long has no positive
    /// counterpart in that type, so its magnitude needs special care: 9223372036854775808 divided
    /// by 10^9 is 9223372036.85, shown rounded as 9223372036.9T.
    /// </summary>
    [Theory]
    [InlineData(-1500, "消耗", "消耗1500")]
    [InlineData(12345, "", "12.3K")]
    [InlineData(9999, "", "9999")]
    [InlineData(long.MinValue, "", "9223372036.9T")]
    public void Amount_is_the_prefix_then_the_short_magnitude(long count, string prefix, string shown)
    {
        var d = Display(BonusType.Gold, count, prefix);
        _f.Step();
        Assert.Equal(shown, d.text!.Value);
    }

    [Fact]
    public void Only_changes_are_drawn()
    {
        var d = Display(BonusType.Gold, 10);
        _f.Step();
        // A marker that any redraw would overwrite. It survives setting the same currency and
        // amount, and goes when the count becomes 11.
        d.text!.Value = "未重画";
        d.SetCurrency(BonusType.Gold, 10);
        _f.Step();
        Assert.Equal("未重画", d.text.Value);
        d.SetCount(11);
        _f.Step();
        Assert.Equal("11", d.text.Value);
    }

    [Fact]
    public void A_live_widget_follows_the_balance_until_destroyed()
    {
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Wood, 300, MoneyMethods.GM);
        // The 7 is replaced by the real balance of 300, because a widget that updates itself reads
        // the player's assets and not the count it was given.
        var d = Display(BonusType.Wood, 7, auto: true);
        _f.Step(2);
        Assert.Equal("300", d.text!.Value);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Gold, 5, MoneyMethods.GM); // any currency makes it re-read its own
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Wood, -100, MoneyMethods.GM);
        _f.Step();
        Assert.Equal("200", d.text.Value);
        GameObject.Destroy(d.GameObject);
        // Lets the destruction finish before the balance changes again. The count then stays at
        // 200 instead of becoming 201, which shows that the widget has stopped listening.
        _f.Step();
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Wood, 1, MoneyMethods.GM);
        Assert.Equal(200, d.count);
    }

    [Fact]
    public void Tapping_a_currency_opens_its_details_with_name_description_and_source()
    {
        var canvas = RedDotFixture.Canvas();
        var button = Game.Ui.UiStyle.Button("金币", canvas.Transform, "", primary: false, 200, 100, 0, 300);
        var d = button.GameObject.AddComponent<CurrencyDisplay>();
        d.SetCurrency(BonusType.Gold, 500);
        button.OnClick.AddListener(d.ShowDetail);
        _f.Step();
        _f.Economy.Host.Click(button.GameObject);
        // Gives the popup frames to open before it is looked up. Single then also proves that one
        // tap opened just one.
        _f.Step(30);

        var popup = PopupManager.OpenPopups.Single(p => p.PopupName == ItemDetailView.PopupName);
        var view = popup.GetComponentInChildren<ItemDetailView>(true)!;
        Assert.Equal("金币", view.标题!.Value);
        // Description and source share one text, joined by a line break.
        Assert.Equal("通用货币，用于升级士兵与建筑。\n主线关卡、挂机收益", view.描述!.Value);
        Assert.Equal("", view.装备类型!.Value);
        // The amount set on the tapped widget is carried into the popup's own cell.
        Assert.Equal(500, ((ItemDetailCell)view.物品!).display!.count);
    }

    [Fact]
    public void Equipment_details_come_from_the_equipment_row()
    {
        // The hook answers for id 1001 alone, so the texts below prove that the second number of
        // the bonus string reached it.
        ItemDetailView.EquipmentDetails = id => id == 1001
            ? new EquipmentDetail("青龙刀", "锋利无比", "装备宝箱", "武器", Color.FromBytes(0xA3, 0x35, 0xEE))
            : null;
        var popup = ItemDetailView.Show(new BonusResult(new BonusItemBase("14,1001")))!;
        var view = popup.GetComponentInChildren<ItemDetailView>(true)!;
        Assert.Equal("青龙刀", view.标题!.Value);
        Assert.Equal("锋利无比\n装备宝箱", view.描述!.Value);
        Assert.Contains("武器", view.装备类型!.Value);
        Assert.NotEqual("武器", view.装备类型.Value); // coloured
    }
}
