/*
 * Runs reward strings through BonusManager.ApplyBonus and checks what the player ends up with. A
 * test builds rewards with Reward, applies them with a reason and a multiplier, then reads
 * balances, hero fragments, created equipment and the events recorded by the fixture. The two fake
 * stores are held here and also handed to EconomyServices, so the grant writes to the very objects
 * the assertions read. The managers are reached through static instances, so the fixture is
 * disposed after each test case.
 */
using Entity;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;

namespace Game.Tests.Data.Economy;

public class RewardGrantTests : IDisposable
{
    readonly EconomyFixture _f = new();
    readonly FakeHeroes _heroes = new();
    readonly FakeEquipment _equipment = new();

    /// <summary>
    /// Field initialisers run before this body, so the fixture is already built when the fakes go
    /// into the static services. The fixed seed makes random draws repeat from run to run.
    /// </summary>
    public RewardGrantTests()
    {
        EconomyServices.Heroes = _heroes;
        EconomyServices.Equipment = _equipment;
        Engine.Core.RandomSource.Seed(7);
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// The text starts with the reward type: "1,100" is 100 gold, while "3,101,5" is 5 fragments of
    /// hero 101 and "14,2001,2" is 2 pieces of equipment 2001.
    /// </summary>
    static BonusResult Reward(string text) => new(new BonusItemBase(text));
    static int Balance(BonusType t) => PlayerAssetsManager.Instance.GetFinancial(t);

    /// <summary>What the player holds after a grant: the currency balances, then hero 101's fragments.</summary>
    [Theory]
    [InlineData("1,100", 3, BonusType.Gold, 300)]
    [InlineData("1,-100", 1, BonusType.Gold, 100)]
    [InlineData("2,50", 2, BonusType.Diamond, 100)]
    [InlineData("6,7", 4, BonusType.Wood, 28)]
    [InlineData("7,20#30", 2, BonusType.ExperienceStone, 40)]
    [InlineData("13,5", 3, BonusType.Catilla, 15)]
    [InlineData("8,2", 3, BonusType.EquipmentBoxKey, 2)]
    [InlineData("11,2", 3, BonusType.TurntableKey, 2)]
    [InlineData("16,4", 5, BonusType.RecastStone, 4)]
    [InlineData("17,3", 5, BonusType.FragRare2, 3)]
    [InlineData("18,3", 5, BonusType.FragRare3, 3)]
    [InlineData("15,9", 5, BonusType.PvpScore, 9)]
    [InlineData("12,-6", 5, BonusType.WarMakesScore, 6)]
    [InlineData("5,8", 5, BonusType.PassCardScore, 8)]
    public void The_multiplier_reaches_only_the_plain_currencies(string text, int multiplier, BonusType currency, int expected)
    {
        // No hub screen exists in this process: the grant must land all the same.
        BonusManager.Instance.ApplyBonus(Reward(text), MoneyMethods.结算, multiplier);
        // Gold 100 times 3 gives 300, but two box keys stay 2 at the same multiplier. The sign is
        // dropped for types 1 and 12, so -100 lands as 100 and -6 as 6. Of "20#30" just the 20
        // counts, doubled to 40.
        Assert.Equal(expected, Balance(currency));
        // Single also fails when one grant is reported twice.
        var (key, args) = Assert.Single(_f.Events);
        Assert.Equal("get_items", key);
        Assert.Contains("method:结算", args);
    }

    /// <summary>
    /// The hero starts with 2 fragments and gains 5, giving 7; a multiplied grant would have left
    /// 17.
    /// </summary>
    [Fact]
    public void Hero_fragments_add_to_the_hero_unmultiplied_and_report_its_name()
    {
        _heroes.SaveFragment(101, 2);
        BonusManager.Instance.ApplyBonus(Reward("3,101,5"), MoneyMethods.英雄宝箱, 3);
        Assert.Equal(7, _heroes.GetFragment(101));
        var (key, args) = Assert.Single(_f.Events);
        Assert.Equal("get_items", key);
        // The whole array is compared, so the order of the arguments matters too; item_left is the
        // total after the grant, not the amount granted.
        Assert.Equal(new[] { "item_type:赵云碎片", "item_num:5", "method:英雄宝箱", "item_left:7" }, args);
    }

    /// <summary>
    /// The first grant stays 50 despite the multiplier of 2, and the loss brings it to 20. A second
    /// loss of 30 would reach -10, so it is dropped whole: the score stays 20 rather than falling
    /// to 0.
    /// </summary>
    [Fact]
    public void Dan_score_goes_up_and_down_with_its_sign_and_never_below_zero()
    {
        BonusManager.Instance.ApplyBonus(Reward("4,50"), MoneyMethods.竞技场结算, 2);
        BonusManager.Instance.ApplyBonus(Reward("4,-30"), MoneyMethods.竞技场结算, 1);
        Assert.Equal(20, Balance(BonusType.DanScore));
        BonusManager.Instance.ApplyBonus(Reward("4,-30"), MoneyMethods.竞技场结算, 1);
        Assert.Equal(20, Balance(BonusType.DanScore));
    }

    /// <summary>
    /// The count in the text decides, not the multiplier: 2 at multiplier 3 creates two pieces, not
    /// six. The "$100" tail pays no diamonds.
    /// </summary>
    [Fact]
    public void Equipment_is_created_once_per_count_and_reported_by_name()
    {
        BonusManager.Instance.ApplyBonus(Reward("14,2001,2$100"), MoneyMethods.装备宝箱, 3);
        BonusManager.Instance.ApplyBonus(Reward("14,5001,1"), MoneyMethods.装备宝箱, 1);
        Assert.Equal(new[] { 2001, 2001, 5001 }, _equipment.Created);
        Assert.Equal(new[] { "item_type:青釭剑", "item_type:青釭剑", "item_type:装备强化石" }, _f.Events.Select(e => e.Args[0]));
        Assert.Equal(0, Balance(BonusType.Diamond));
    }

    [Fact]
    public void A_list_is_granted_in_order_with_one_reason()
    {
        var list = new[] { Reward("1,10"), Reward("2,5"), Reward("1,1") };
        BonusManager.Instance.ApplyBonus(list, MoneyMethods.邮件, 2);
        Assert.Equal(22, Balance(BonusType.Gold));
        Assert.Equal(10, Balance(BonusType.Diamond));
        // Argument 3 is the balance after each grant: gold 10 x 2 = 20, diamonds 5 x 2 = 10, then
        // gold 20 + 1 x 2 = 22. A grant that merged the two gold rewards would break this order.
        Assert.Equal(new[] { "item_left:20", "item_left:10", "item_left:22" }, _f.Events.Select(e => e.Args[3]));
    }

    /// <summary>
    /// Each row holds the bad reward, the multiplier and a piece of the expected message. In the
    /// last two rows the reward itself is fine and the multiplier alone causes the refusal.
    /// </summary>
    public static TheoryData<string, int, string> BadRewards => new()
    {
        { "99,5", 1, "未知奖励类型" },
        { "3,999,5", 1, "英雄 999 不存在" },
        { "14,7777,1", 1, "装备 7777 不存在" },
        { "1,100", 0, "倍数" },
        { "1,100", -2, "倍数" },
    };

    [Theory]
    [MemberData(nameof(BadRewards))]
    public void A_reward_that_cannot_be_granted_is_refused_whole(string bad, int multiplier, string message)
    {
        // A good reward ahead of the bad one in the same list is not granted either.
        var list = new[] { Reward("1,100"), Reward(bad) };
        // The list has to be checked in full before the first write, or the 100 gold in front
        // would already be paid when the exception comes.
        var e = Assert.Throws<RewardException>(() => BonusManager.Instance.ApplyBonus(list, MoneyMethods.邮件, multiplier));
        Assert.Contains(message, e.Message);
        Assert.Equal(0, Balance(BonusType.Gold));
        Assert.Empty(_equipment.Created);
        Assert.Empty(_f.Events);
        // The fake reads the fragment key without looking in its hero table, so a stray write for
        // the unknown hero 999 would show up here.
        Assert.Equal(0, _heroes.GetFragment(999));
    }

    /// <summary>
    /// The product is 6,000,000,000, above the int limit of 2,147,483,647. Plain 32-bit
    /// multiplication would wrap to 1,705,032,704 instead of stopping at the limit.
    /// </summary>
    [Fact]
    public void A_huge_multiplied_grant_stops_at_the_largest_balance()
    {
        BonusManager.Instance.ApplyBonus(Reward("1,2000000000"), MoneyMethods.结算, 3);
        Assert.Equal(int.MaxValue, Balance(BonusType.Gold));
    }

    [Fact]
    public void Grants_made_before_a_restart_are_kept()
    {
        BonusManager.Instance.ApplyBonus(new[] { Reward("1,100"), Reward("3,101,4") }, MoneyMethods.结算, 2);
        _f.Restart();
        Assert.Equal(200, Balance(BonusType.Gold));
        // FakeHeroes keeps fragments in ServerPlayerPrefs, so they go through the same restart as
        // the balances.
        Assert.Equal(4, _heroes.GetFragment(101));
    }

    [Theory]
    [InlineData(PlayerAssetsManager.PrefGold)]
    [InlineData(PlayerAssetsManager.PrefDiamond)]
    public void A_kill_at_any_write_of_a_list_grant_leaves_all_of_it_or_none(string at)
    {
        // The kill is armed before the grant and names the key whose write it strikes. The running
        // game still shows both amounts; after the restart neither may remain, whichever of the
        // two keys was hit.
        var kill = new Game.Tests.Support.SaveKill(EconomyFixture.UserId, at);
        BonusManager.Instance.ApplyBonus(new[] { Reward("1,100"), Reward("2,50") }, MoneyMethods.结算, 1);
        Assert.Equal((100, 50), (Balance(BonusType.Gold), Balance(BonusType.Diamond)));
        kill.Restart();
        Assert.Equal((0, 0), (Balance(BonusType.Gold), Balance(BonusType.Diamond)));
    }
}
