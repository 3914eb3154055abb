/*
 * Checks what an opening of the equipment box costs and gives, for each way to pay. The
 * constructor fills shop id 3 before a box exists, and Box() runs Start and Update so that the
 * button flags can be read at once. Rewards are counted through the items recorded in
 * Stores.Created, payments through the fixture's balances.
 */
using Entity;
using Game.Shop;
using Strategy;

namespace Game.Tests.Shop;

/// <summary>The equipment box cells of shop id 3: by ad ten a day, by key, or for diamonds.</summary>
public sealed class GoldenBoxTests : IDisposable
{
    readonly ShopCellFixture _s = new();

    /// <summary>
    /// Two positions with one row each make an opening certain: it creates 2001, then 2002. Ten
    /// openings therefore leave 20 items.
    /// </summary>
    public GoldenBoxTests() => _s.Shop((14, "2001,1", 3, 1, 1), (14, "2002,1", 3, 2, 1));

    public void Dispose() => _s.Dispose();

    ShopGetGoldenBox Box()
    {
        var box = new ShopGetGoldenBox();
        box.Start();
        box.Update();
        return box;
    }

    [Fact]
    public void Holding_a_key_shows_the_key_button_and_neither_the_ad_nor_the_cooldown()
    {
        ShopCellFixture.Give(BonusType.EquipmentBoxKey, 1);
        var box = Box();
        Assert.True(box.KeyButtonShown);
        Assert.False(box.ClaimButtonShown || box.CdShown);
        box.KeyClick();
        Assert.Equal(new[] { 2001, 2002 }, _s.Stores.Created);
        // A key opening uses no opening by ad and starts no cooldown.
        Assert.Equal(10, box.currentTime);
        Assert.True(ShopManager.Instance.GetCdRemaining(Cards.装备宝箱) < 1);
    }

    [Fact]
    public void After_ten_ad_openings_the_group_shows_without_time_until_the_reset()
    {
        var box = Box();
        for (int i = 0; i < 10; i++)
        {
            _s.Press(box);
            // The minute between presses lets the cooldown of the last opening run out, so the
            // ten-a-day limit is what finally hides the button.
            _s.F.Advance(60);
            box.Update();
        }
        Assert.Equal(20, _s.Stores.Created.Count);
        Assert.Equal(0, box.currentTime);
        Assert.True(box.CdShown);
        Assert.Equal("", box.CdText);
        Assert.False(box.ClaimButtonShown);
        // Diamonds still open the box once the ad openings are used up: 50 buy one opening, two
        // more items.
        ShopCellFixture.Give(BonusType.Diamond, 50);
        box.DiamondClick();
        Assert.Equal(22, _s.Stores.Created.Count);
        Assert.Equal(0, ShopCellFixture.Balance(BonusType.Diamond));
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    public void The_new_box_shows_the_key_button_with_a_key_and_the_100_diamond_one_without(int keys, bool key, bool diamond)
    {
        ShopCellFixture.Give(BonusType.EquipmentBoxKey, keys);
        var box = new ShopGetNewGoldenBox();
        // The amounts passed here differ from 100 on purpose of the check: the shown price and the
        // charge must stay at 100 diamonds whatever SetParams receives.
        box.SetParams(Statistics.MoneyMethods.GM, BonusType.Gold, 5, 7, 99, Cards.英雄宝箱);
        box.Start();
        Assert.Equal((key, diamond, "100"), (box.KeyButtonShown, box.DiamondButtonShown, box.DiamondCountText));
        ShopCellFixture.Give(BonusType.Diamond, 100);
        if (key) box.KeyClick(); else box.DiamondClick();
        Assert.Equal(new[] { 2001, 2002 }, _s.Stores.Created);
        Assert.Equal(0, ShopCellFixture.Balance(key ? BonusType.EquipmentBoxKey : BonusType.Diamond));
    }
}
