/*
 * Pins how PlayerAssetsManager keeps balances in the player's save: which key each currency uses,
 * when a change is refused, where it saturates, and what it reports. A change goes through
 * ChangeFinancial, which returns the new balance or -1 for a refusal, and the tests then look at
 * the save, the manager's events and the analytics that the fixture captured. xUnit builds a new
 * instance of the class for each case, so each one starts from the fixture's fresh save and leaves
 * through Dispose, which undoes the fixture's static settings.
 */
using Entity;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Tests.Data.Economy;

public class CurrencyTests : IDisposable
{
    readonly EconomyFixture _f = new();
    /// <summary>
    /// Looked up again at each use, because a restart in the middle of a test resets the game
    /// services and a reference taken earlier could be out of date.
    /// </summary>
    static PlayerAssetsManager Assets => PlayerAssetsManager.Instance;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Currency, save key and display name. The keys are what stored balances are found by, so
    /// changing one cuts existing saves off from their amount. The three currencies without a
    /// display name use "PlayerAssets." plus the enum name as their key.
    /// </summary>
    public static TheoryData<BonusType, string, string> Currencies => new()
    {
        { BonusType.Gold, "goldNumberData", "金币" },
        { BonusType.Diamond, "diamondNumberData", "钻石" },
        { BonusType.HeroFragment, "PlayerAssets.HeroFragment", "" },
        { BonusType.DanScore, "danNumberData", "段位积分" },
        { BonusType.PassCardScore, "passCardNumberData", "通行证积分" },
        { BonusType.Wood, "woodNumberData", "木材" },
        { BonusType.ExperienceStone, "experienceStoneNumberData", "经验石" },
        { BonusType.EquipmentBoxKey, "goldenBoxKeyNumberData", "黄金钥匙" },
        { BonusType.MiracleBoxKey, "miracleBoxKeyNumberData", "神秘钥匙" },
        { BonusType.UpdateKey, "updateKeyNumberData", "刷新卷" },
        { BonusType.TurntableKey, "turntableKeyNumberData", "转盘卷" },
        { BonusType.WarMakesScore, "warMakesScoreNumberData", "战令分" },
        { BonusType.Catilla, "catillaNumberData", "虎符" },
        { BonusType.Equipment, "PlayerAssets.Equipment", "" },
        { BonusType.PvpScore, "PlayerAssets.PvpScore", "" },
        { BonusType.RecastStone, "recastStoneNumberData", "洗练石" },
        { BonusType.FragRare2, "fragRare2NumberData", "万能碎片紫" },
        { BonusType.FragRare3, "fragRare3NumberData", "万能碎片金" },
    };

    /// <summary>
    /// Follows one balance of 40 through both ways back after a restart: first the device's
    /// journal, then the server's copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(Currencies))]
    public void Each_currency_keeps_its_own_key_through_a_restart_and_a_sync(BonusType currency, string key, string name)
    {
        Assert.Equal(key, PlayerAssetsManager.GetKey(currency));
        Assert.Equal(name, PlayerAssetsManager.GetKeyName(currency));
        Assert.Equal(0, Assets.GetFinancial(currency));

        Assert.Equal(40, Assets.ChangeFinancial(currency, 40, MoneyMethods.GM));
        Assert.Equal(40, ServerPlayerPrefs.GetInt(key, -1));
        // If two currencies shared a key, the 40 just granted would show up under the other one as
        // well.
        foreach (var other in Currencies.Select(c => (BonusType)c[0]).Where(c => c != currency))
            Assert.Equal(0, Assets.GetFinancial(other));

        // Not uploaded yet: the journal on the device brings it back.
        _f.Restart();
        Assert.Equal(40, Assets.GetFinancial(currency));

        // Uploaded: the server's copy brings it back on a device without a journal.
        var server = _f.Sync();
        // Must come after the sync and before the restart: with the journal gone, the 40 can come
        // from nowhere but the server's copy.
        ServerPlayerPrefs.ClearJournal(EconomyFixture.UserId);
        _f.Restart(server);
        Assert.Equal(40, Assets.GetFinancial(currency));
        // 40 - 7 = 33 shows that the amount is still a usable number after its trip through JSON.
        Assert.Equal(33, Assets.ChangeFinancial(currency, -7, MoneyMethods.GM));
    }

    /// <summary>
    /// Expected is the return value: the new balance, or -1 when the change would go below zero.
    /// With 10 in hand, -10 gives 0 but -11 gives -1 and leaves the 10 in place.
    /// </summary>
    [Theory]
    [InlineData(10, -10, 0)]
    [InlineData(10, -11, -1)]
    [InlineData(0, -1, -1)]
    [InlineData(0, 0, 0)]
    [InlineData(5, 7, 12)]
    public void A_change_below_zero_is_refused_never_clamped(int start, int delta, int expected)
    {
        ServerPlayerPrefs.SetInt(PlayerAssetsManager.PrefGold, start);
        int events = 0;
        Assets.AssetEvent += _ => events++;
        // Start from an empty list, so that Assert.Single below counts the tested change alone.
        _f.Events.Clear();

        Assert.Equal(expected, Assets.ChangeFinancial(BonusType.Gold, delta, MoneyMethods.商店获取金币));

        // A refusal is silent to listeners and analytics; it leaves a log line and the old
        // balance.
        if (expected < 0)
        {
            Assert.Equal(start, Assets.GetFinancial(BonusType.Gold));
            Assert.Equal(0, events);
            Assert.Empty(_f.Events);
            Assert.True(_f.Logged("不能欠债哦"));
        }
        else
        {
            Assert.Equal(expected, Assets.GetFinancial(BonusType.Gold));
            Assert.Equal(1, events);
            var (key, args) = Assert.Single(_f.Events);
            // A change of zero is still reported, and as get_items, since the key turns on delta
            // being below zero.
            Assert.Equal(delta < 0 ? "cost_items" : "get_items", key);
            // item_num keeps the sign of the change, so spending 10 is sent as -10, while
            // item_left is the balance afterwards.
            Assert.Equal(new[] { "item_type:金币", $"item_num:{delta}", "method:商店获取金币", $"item_left:{expected}" }, args);
        }
    }

    [Fact]
    public void The_change_event_carries_currency_change_reason_and_balance()
    {
        var seen = new List<FinancialChange>();
        Assets.FinancialChanged += seen.Add;
        Assets.ChangeFinancial(BonusType.Diamond, 80, MoneyMethods.充值获取钻石);
        Assets.ChangeFinancial(BonusType.Diamond, -30, MoneyMethods.商店消耗钻石);
        Assert.Equal(new[]
        {
            new FinancialChange(BonusType.Diamond, 80, MoneyMethods.充值获取钻石, 80),
            new FinancialChange(BonusType.Diamond, -30, MoneyMethods.商店消耗钻石, 50),
        }, seen);
    }

    /// <summary>
    /// The counter adds up the amount spent, not the number of purchases. After +100 and -30 the
    /// balance is 70, so the -500 is refused and must not count, which leaves 30.
    /// </summary>
    [Fact]
    public void Only_spent_diamonds_count_for_the_bargain_activity()
    {
        Assets.ChangeFinancial(BonusType.Diamond, 100, MoneyMethods.GM);
        Assets.ChangeFinancial(BonusType.Gold, 100, MoneyMethods.GM);
        Assets.ChangeFinancial(BonusType.Gold, -50, MoneyMethods.GM);
        Assets.ChangeFinancial(BonusType.Diamond, -30, MoneyMethods.商店消耗钻石);
        Assets.ChangeFinancial(BonusType.Diamond, -500, MoneyMethods.商店消耗钻石); // refused
        Assert.Equal(30, ServerPlayerPrefs.GetInt("DailyConsumeDiamondct", 0));
    }

    [Fact]
    public void A_balance_stops_at_the_largest_value_instead_of_wrapping()
    {
        ServerPlayerPrefs.SetInt(PlayerAssetsManager.PrefGold, int.MaxValue - 5);
        Assert.Equal(int.MaxValue, Assets.ChangeFinancial(BonusType.Gold, 100, MoneyMethods.GM));
        Assert.Equal(int.MaxValue, Assets.GetFinancial(BonusType.Gold));
        // int.MinValue + 1 equals -int.MaxValue, so it takes exactly the whole balance and ends at
        // 0. int.MinValue is one more than any balance can cover and is refused, without
        // overflowing into a gain.
        Assert.Equal(0, Assets.ChangeFinancial(BonusType.Gold, int.MinValue + 1, MoneyMethods.GM));
        Assert.Equal(-1, Assets.ChangeFinancial(BonusType.Gold, int.MinValue, MoneyMethods.GM));
        Assert.Equal(0, Assets.GetFinancial(BonusType.Gold));
    }

    /// <summary>
    /// Unlike an unaffordable change, which returns -1, a value that is no currency throws, on
    /// reading as well as on changing. The entry count would rise if a stray key had been written
    /// before the throw.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(19)]
    [InlineData(-2)]
    public void An_unknown_currency_is_an_error_and_changes_nothing(int value)
    {
        var currency = (BonusType)value;
        var before = ServerPlayerPrefs.PlayerData.Count;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Assets.ChangeFinancial(currency, 10, MoneyMethods.GM));
        Assert.Contains("未知货币", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Assets.GetFinancial(currency));
        Assert.Equal(before, ServerPlayerPrefs.PlayerData.Count);
        Assert.Empty(_f.Events);
    }

    /// <summary>
    /// The change also starts from the zero that is read, not from the stored -40: adding 5 gives
    /// 5, not -35.
    /// </summary>
    [Fact]
    public void A_damaged_negative_record_reads_as_zero()
    {
        ServerPlayerPrefs.SetInt(PlayerAssetsManager.PrefsWood, -40);
        Assert.Equal(0, Assets.GetFinancial(BonusType.Wood));
        Assert.Equal(5, Assets.ChangeFinancial(BonusType.Wood, 5, MoneyMethods.GM));
    }
}
