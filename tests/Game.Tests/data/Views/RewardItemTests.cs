/*
 * Checks how a reward is drawn in a cell: picture, frame, amount text and, where an equipment slot
 * exists, the equipment piece. Most tests build a cell with Cell, pass it a reward through
 * UpdateRewardItem and read the cell's fields back. Tests that look up equipment or heroes first
 * call InstallStores. The last test covers a whole reward row, from its claim to the popup it
 * opens.
 */
using Engine;
using Engine.Testing;
using Engine.Rendering;
using Engine.UI;
using Entity;
using Game.Data;
using ScriptObjects;
using Statistics;
using Strategy.bonus;
using UI.Bonus;
using UI.Common;
using Utils;

namespace Game.Tests.Data.Views;

public class RewardItemTests
{
    /// <summary>
    /// Ordered from smallest to largest, since GetSprite picks by position.
    /// </summary>
    static readonly Sprite[] Piles = { new("小堆", 2, 2, new byte[16]), new("大堆", 2, 2, new byte[16]) };
    static readonly Sprite Fallback = new("默认", 2, 2, new byte[16]);

    /// <summary>
    /// With base 1000, counts 1 to 999 take the first picture and 1000 to 999999 the second; a
    /// million would need a third and stays on the last one. With base 100 the step comes at 100.
    /// Zero and negative counts also take the last picture.
    /// </summary>
    [Theory]
    [InlineData(1, 1000, "小堆")]
    [InlineData(999, 1000, "小堆")]
    [InlineData(1000, 1000, "大堆")]
    [InlineData(999999, 1000, "大堆")]
    [InlineData(1000000, 1000, "大堆")] // beyond the largest pile
    [InlineData(99, 100, "小堆")]
    [InlineData(100, 100, "大堆")]
    [InlineData(9999, 100, "大堆")]
    [InlineData(0, 1000, "大堆")]
    [InlineData(-5, 100, "大堆")]
    public void The_pile_picture_grows_by_powers_of_the_base(int count, int logBase, string expected) =>
        Assert.Equal(expected, RewardItem.GetSprite(Piles, count, logBase, Fallback)!.Name);

    [Fact]
    public void Without_pile_pictures_the_fallback_is_shown()
    {
        Assert.Same(Fallback, RewardItem.GetSprite(Array.Empty<Sprite?>(), 5, 1000, Fallback));
        // A count of zero selects the last entry, which is null here, so a gap in the list must
        // lead to the fallback just as an empty list does.
        Assert.Same(Fallback, RewardItem.GetSprite(new Sprite?[] { Piles[0], null }, 0, 1000, Fallback));
    }

    /// <summary>
    /// Builds the cell from the popup template as it stands at that moment, so a test that wants an
    /// equipment slot has to set EquipmentCell before calling this.
    /// </summary>
    static RewardItem Cell(RewardFixture f, bool withPiles = true)
    {
        var cell = RewardPopupTemplates.BuildCell(GameObject.CreateUI("列表").Transform);
        if (withPiles) cell.金币图片 = Piles;
        return cell;
    }

    /// <summary>
    /// Amounts are not shortened at 1000 but are at 12000. Dan score may be lost as well as won, so
    /// its zero and negative values are written without the x.
    /// </summary>
    [Theory]
    [InlineData(BonusType.Gold, 999, "x999", "小堆")]
    [InlineData(BonusType.Gold, 1000, "x1000", "大堆")]
    [InlineData(BonusType.Gold, 12000, "x12.0K", "大堆")]
    [InlineData(BonusType.DanScore, -5, "-5", "currency_DanScore")]
    [InlineData(BonusType.DanScore, 0, "0", "currency_DanScore")]
    [InlineData(BonusType.PassCardScore, 30, "x30", "currency_PassCardScore")]
    [InlineData(BonusType.Catilla, 3, "x3", "currency_Catilla")]
    public void A_cell_shows_the_icon_and_amount_of_its_reward(BonusType type, int amount, string text, string sprite)
    {
        using var f = new RewardFixture();
        var cell = Cell(f);
        cell.UpdateRewardItem(RewardFixture.Amount(type, amount));
        Assert.Equal(text, cell.text!.Value);
        Assert.Equal(sprite, cell.icon!.Sprite?.Name);
    }

    [Fact]
    public void An_equipment_reward_without_an_equipment_slot_shows_through_icon_and_text()
    {
        using var f = new RewardFixture();
        // Must run before a cell is given equipment, because name, rarity and picture are looked
        // up by id in the installed stores.
        Hero.HeroesStartup.InstallStores();
        var cell = Cell(f);
        cell.UpdateRewardItem(RewardFixture.Equipment(3001, 2));
        // The piece is named, in its rarity's colour, as a hero fragment is.
        var row = EconomyServices.Equipment.GetEquipment(3001)!;
        Assert.Equal(ColorStringUtils.GetQualityColorString(row.Name, row.Rare) + "x2", cell.text!.Value);
        Assert.Equal("equip_3_1", cell.icon!.Sprite?.Name);
        // Without a slot the reward uses the cell's plain icon, and the cell's own frame is
        // hidden.
        Assert.False(cell.背景!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_equipment_reward_with_an_equipment_slot_shows_the_piece_in_its_rarity_frame()
    {
        using var f = new RewardFixture();
        Hero.HeroesStartup.InstallStores();
        // Setting the factory before the cell is built gives it a slot; the reward then goes to 装备
        // and 装备数量 instead of icon and text.
        RewardPopupTemplates.EquipmentCell = parent => Equipment.EquipmentShowItem.Build(parent);
        var cell = Cell(f);
        cell.UpdateRewardItem(RewardFixture.Equipment(4005, 1));
        var piece = Assert.IsType<Equipment.EquipmentShowItem>(cell.装备);
        Assert.True(piece.GameObject.ActiveSelf);
        Assert.EndsWith(EconomyServices.Equipment.GetEquipment(4005)!.Name + "</color>x1", cell.装备数量!.Value);
        Assert.Equal("equip_4_5", piece.图标!.Sprite?.Name);
        Assert.Equal("details_icon_kuang4", piece.背景!.Sprite?.Name);
        Assert.True(piece.品质特效!.GameObject.ActiveSelf); // 传说 glows

        // The same cell showing gold again hides the piece and shows its frame.
        cell.UpdateRewardItem(RewardFixture.Amount(BonusType.Gold, 5));
        Assert.False(piece.GameObject.ActiveSelf);
        Assert.True(cell.背景!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_equipment_id_the_table_lacks_logs_and_shows_the_stand_in_in_either_cell()
    {
        // Both a missing icon and a bad configuration are expected in the log; id 777 is in
        // neither cell's table data, yet drawing must go on.
        using var expected = LogExpect.Errors("缺少图标", "配置错误");
        using var f = new RewardFixture();
        Hero.HeroesStartup.InstallStores();
        var plain = Cell(f);
        plain.UpdateRewardItem(RewardFixture.Equipment(777, 1));
        Assert.Same(Player.PlayerAssetsManager.Instance.DefaultIcon, plain.icon!.Sprite);

        RewardPopupTemplates.EquipmentCell = parent => Equipment.EquipmentShowItem.Build(parent);
        var slotted = Cell(f);
        slotted.UpdateRewardItem(RewardFixture.Equipment(777, 1));
        var piece = Assert.IsType<Equipment.EquipmentShowItem>(slotted.装备);
        Assert.Same(Player.PlayerAssetsManager.Instance.DefaultIcon, piece.图标!.Sprite);
        // With no row to give a rarity, the piece takes the frame numbered 1.
        Assert.Equal("details_icon_kuang1", piece.背景!.Sprite?.Name);
        Assert.Contains(expected.Logged, e => e.Contains("777"));
    }

    [Fact]
    public void A_hero_fragment_shows_the_heros_fragment_picture_in_the_frame_of_its_rarity()
    {
        using var f = new RewardFixture();
        Hero.HeroesStartup.InstallStores();
        var cell = Cell(f);
        // In this reward text 303 is the hero and 5 the number of fragments, as the picture name
        // and the x5 below show.
        cell.UpdateRewardItem(new BonusResult(new BonusItemBase("3,303,5")));
        Assert.Equal("hero_303_sp", cell.icon!.Sprite?.Name);
        Assert.Equal("details_icon_kuang4", cell.背景!.Sprite?.Name);
        Assert.EndsWith("x5", cell.text!.Value);
        Assert.Contains("花木兰", cell.text.Value);
    }

    /// <summary>
    /// Six colours have indexes 0 to 5, so the two cases lie just past either end and must not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void A_rarity_outside_the_colour_table_is_white(int rare)
    {
        var colors = new QualityColors { colors = new Color[6] };
        Assert.Equal(Color.White, colors.GetColor(rare));
    }

    [Fact]
    public void A_reward_row_grants_once_shows_the_claim_popup_and_turns_claimed()
    {
        using var f = new RewardFixture();
        Game.GameServices.Compose();
        var row = GameObject.CreateUI("行").AddComponent<RewardReceiveItem>();
        var claimable = new GameObject("可领取");
        var claimed = new GameObject("已领取");
        row.可以领取.Add(claimable);
        row.已领取.Add(claimed);
        int calls = 0;
        row.InitItem(RewardFixture.Amount(BonusType.Gold, 500), () => calls++);
        row.SetCanReceive();
        Assert.False(claimed.ActiveSelf);

        row.ApplyBonus();
        // The first call marks the row as claimed, so the second adds no gold and does not run the
        // callback again.
        row.ApplyBonus();
        Assert.Equal(500, f.Balance(BonusType.Gold));
        Assert.Equal(1, calls);
        Assert.True(claimed.ActiveSelf);
        Assert.False(claimable.ActiveSelf);
        var popup = Assert.Single(PopupManager.OpenPopups, p => p.PopupName == BonusUtils.BonusPopupReward);
        // Shown for display only: claiming it grants nothing more.
        popup.GameObject.GetComponentInChildren<global::Tessra.Scripts.UI.Bonus.ClaimRewardView>()!.领取();
        Assert.Equal(500, f.Balance(BonusType.Gold));
        // The grant is recorded under the method 一统天下进度, which the row supplies itself, as
        // InitItem is given none.
        Assert.Contains(f.Eco.Events, e => e.Args.Contains("method:" + MoneyMethods.一统天下进度));
    }
}
