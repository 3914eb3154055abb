/*
 * Checks which offer buttons the hub displays for a given level and purchase state, and that they
 * open their popups. Each test prepares the save through Hub, Claim or the gift managers and opens
 * the hub afterwards, so the buttons are first drawn from the finished state. They are then read
 * through MainButtonsActive, and popups are looked up by name in PopupManager.
 */
using Engine;
using Engine.UI;
using Game.Core;
using Game.Screens;
using Game.Shop;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Screens;

/// <summary>The hub's buttons of the real-money offers, on the shop's own state: shown by their unlock rules, each opening its popup.</summary>
public class HubOfferButtonsTests
{
    /// <summary>
    /// Looks the component up afresh on each use, inactive objects included, so it has a result
    /// only once the hub is open.
    /// </summary>
    static MainButtonsActive Buttons => GameObject.FindObjectOfType<MainButtonsActive>(true)!;

    static HubFixture Hub(int level)
    {
        var f = new HubFixture(level: level);
        // The popups and the shop's offers are installed after the fixture is built but before any
        // test opens the hub, so its buttons ask the real offer rules.
        Game.Shop.Views.OfferPopups.Register();
        MainButtonsActive.Offers = new ShopHubOffers();
        return f;
    }

    /// <summary>
    /// Records the purchase, then marks the daily gifts at positions 0 to days - 1 as received:
    /// Claim(3) marks 0, 1 and 2.
    /// </summary>
    static void Claim(int days)
    {
        FirstPayFreeRewardManager.SetPaySuccess();
        for (int pos = 0; pos < days; pos++) FirstPayFreeRewardManager.SetAlreadyReceiveByPos(pos);
    }

    [Theory]
    // level, state → first purchase's button, growth gift's button
    [InlineData(4, "none", false, false)]
    [InlineData(5, "none", true, false)]
    [InlineData(5, "bought", true, true)]          // the daily gifts are still to claim
    [InlineData(5, "all claimed", false, true)]
    [InlineData(5, "ladder done", false, false)]
    public void The_offer_buttons_show_by_level_and_purchase(int level, string state, bool firstPay, bool growth)
    {
        using var f = Hub(level);
        // A fresh purchase is modelled with one gift taken, so some are left and the first button
        // stays. The other two states take three, which removes it.
        if (state != "none") Claim(state == "bought" ? 1 : 3);
        if (state == "ladder done") HeroGrowthGiftManager.当前武将成长礼包类型 = 7;
        f.Open();
        Assert.Equal((firstPay, growth), (Buttons.首充按钮!.ActiveSelf, Buttons.武将成长礼包按钮!.ActiveSelf));
        if (firstPay)
        {
            Buttons.首充按钮.GetComponent<Button>()!.OnClick.Invoke();
            f.Host.Run(0.3);
            Assert.Contains(PopupManager.OpenPopups, p => p.PopupName == FirstPayUtil.Popup);
        }
    }

    [Fact]
    public void A_running_equipment_gift_shows_its_countdown_and_its_button_opens_it()
    {
        using var f = Hub(14);
        // The gift started 600 seconds ago and 3000 remain on the countdown, so it runs for 3600
        // seconds in all.
        EquipmentGiftManager.Instance.SetKeyValue(4003, TimeManager.GetTimeStamp() - 600);
        f.Open();
        var shown = Buttons.武器礼包.Select(b => b!.ActiveSelf).ToArray();
        // Gift 4003 belongs to the third button, index 2, and the other three must stay hidden.
        Assert.Equal(new[] { false, false, true, false }, shown);
        Assert.Equal(TimeManager.parseTimeSeconds(3000, 0), Buttons.武器礼包倒计时[2]!.Value);
        Buttons.武器礼包[2]!.GetComponent<Button>()!.OnClick.Invoke();
        f.Host.Run(0.3);
        var popup = PopupManager.OpenPopups.Single(p => p.PopupName == EquipmentGiftManager.Popup);
        Assert.Equal(4003, popup.GetComponent<EquipmentGiftView>()!.equipmentId);

        // Its row gone bad meanwhile: the button goes rather than open an empty page.
        using var expected = LogExpect.Errors("限时装备礼包 type=4003");
        Equipment.EquipmentConfig.GetEquipmentGiftConfigData(4003)!.cost = 0;
        f.Host.Step(2);
        Assert.False(Buttons.武器礼包[2]!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]   // bought: nothing to push
    public void After_the_third_defeat_the_hub_pushes_the_first_purchase_once(bool bought, bool pushed)
    {
        using var f = Hub(15);
        if (bought) Claim(1);
        for (int i = 0; i < FirstPayUtil.Defeats; i++) FirstPayUtil.OnGameOver(false);
        // The third defeat raises the flag whether or not the offer was bought. The purchase is
        // considered when the hub opens, which clears the flag in both cases but pushes the popup
        // in just one.
        Assert.True(FirstPayUtil.ShouldShow);
        f.Open();
        Assert.False(FirstPayUtil.ShouldShow);
        Assert.Equal(pushed, PopupManager.OpenPopups.Any(p => p.PopupName == FirstPayUtil.Popup));
    }
}
