/*
 * Pins how MilitaryManager levels, breaks through and awakens the seven soldier and building
 * kinds, and the strengths that follow. The constructor writes small tables whose numbers can be
 * worked out by hand and raises the main level so that all kinds are open. Tests then place a kind
 * with SetLevel, hand out currency with Give, act, and compare the result code, the level and the
 * balance left. Time moves only through the fixture's manual clock, and Restart with Sync stands
 * for closing and reopening the game. Tables must be in place before the manager reads them, so a
 * test that replaces one resets the manager.
 */
using UI.Hero;
using Engine;
using Entity;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Tests.Data.Economy;

public class MilitaryTests : IDisposable
{
    readonly EconomyFixture _f = new();
    static readonly MilitaryKind[] AllKinds = Enum.GetValues<MilitaryKind>();

    /// <summary>
    /// Runs before each test case, on the fixture's fresh save and fresh table folder.
    /// </summary>
    public MilitaryTests()
    {
        // Twelve levels: soldier row n costs 10 n gold and gives strength 2 n (cavalry 3 n, lancers 4 n);
        // building row n costs 100 n wood and adds n / 10 to its property.
        _f.Table("士兵升级表.csv", "Level,bubing_Power,bubing_Cost,qibing_Power,qibing_Cost,qiangbing_Power,qiangbing_Cost",
            Enumerable.Range(1, 12).Select(n => $"{n},{2 * n},{10 * n},{3 * n},{11 * n},{4 * n},{12 * n}").ToArray());
        // The four costs per row differ slightly (100, 101, 102 and 103 times n), so a price read
        // from the wrong building's column shows up as a wrong number.
        _f.Table("建筑升级.csv", "Level,bubing_speed,bubing_Cost,qibing_speed,qibing_Cost,qiangbing_speed,qiangbing_Cost,jianta_attack,jianta_Cost",
            Enumerable.Range(1, 12).Select(n => $"{n},{n / 10f},{100 * n},{n / 10f},{101 * n},{n / 10f},{102 * n},{n / 10f},{103 * n}").ToArray());
        // Three columns for each of seven prefixes; the 7 repeats in Star below must match this
        // list, or the rows no longer line up with the header.
        string kinds = string.Join(",", new[] { "bubing", "qibing", "qiangbing", "bubingying", "qibingying", "qiangbingying", "jianta" }
            .Select(p => $"{p}_skill,{p}_awaken_Level,{p}_awaken_Cost"));
        // One row for all kinds: the star, then skill, needed level and cost seven times over.
        // Star(1, 6, 40) begins "1,5,6,40,5,6,40".
        string Star(int star, int level, int cost) => star + string.Concat(Enumerable.Repeat($",{5 * star},{level},{cost}", 7));
        // The last row has level 0 and cost 0 because there is no star after it; the awakening
        // test relies on that.
        _f.Table("军事升星表.csv", "Level," + kinds, Star(0, 3, 20), Star(1, 6, 40), Star(2, 0, 0));
        // Above the highest unlock level, 30, so no kind is locked unless a test lowers the main
        // level again.
        ValueControl.GMGameLevel(50);
    }

    public void Dispose() => _f.Dispose();

    static int Balance(BonusType t) => PlayerAssetsManager.Instance.GetFinancial(t);
    static void Give(BonusType t, int n) => PlayerAssetsManager.Instance.ChangeFinancial(t, n, MoneyMethods.GM);

    /// <summary>
    /// A kind with no record counts as level one, while a number that is no kind throws instead of
    /// getting that default.
    /// </summary>
    [Fact]
    public void A_fresh_save_reads_every_kind_as_grade_zero_level_one()
    {
        foreach (var kind in AllKinds) Assert.Equal(HeroLevel.Create(0, 1), MilitaryManager.GetLevel(kind));
        Assert.Throws<ArgumentOutOfRangeException>(() => MilitaryManager.GetLevel((MilitaryKind)7));
    }

    /// <summary>
    /// The key is "SoldierLevel" or "BuildingLevel" plus the kind's enum name, so renaming an enum
    /// member would lose stored levels. The bd ids do not run in step with the soldiers and
    /// buildings, so each is pinned separately.
    /// </summary>
    [Theory]
    [InlineData(MilitaryKind.InfantrySoldier, "SoldierLevelInfantrySoldier", "bd0")]
    [InlineData(MilitaryKind.CavalrySoldier, "SoldierLevelCavalrySoldier", "bd1")]
    [InlineData(MilitaryKind.LancerSoldier, "SoldierLevelLancerSoldier", "bd5")]
    [InlineData(MilitaryKind.InfantryBarracks, "BuildingLevelInfantryBarracks", "bd2")]
    [InlineData(MilitaryKind.Turret, "BuildingLevelTurret", "bd3")]
    [InlineData(MilitaryKind.CavalryBarracks, "BuildingLevelCavalryBarracks", "bd4")]
    [InlineData(MilitaryKind.LancerBarracks, "BuildingLevelLancerBarracks", "bd6")]
    public void Levels_are_kept_as_grade_comma_level_under_the_kind_name(MilitaryKind kind, string key, string id)
    {
        MilitaryManager.SetLevel(kind, HeroLevel.Create(2, 7));
        Assert.Equal("2,7", ServerPlayerPrefs.GetString(key, ""));
        Assert.Equal(id, MilitaryManager.GetId(kind));
        _f.Restart(_f.Sync());
        Assert.Equal(HeroLevel.Create(2, 7), MilitaryManager.GetLevel(kind));
    }

    /// <summary>
    /// A lone number is taken as the grade, with level 1. When a part cannot be parsed the whole
    /// text is dropped: "1,x" gives grade 0, not grade 1.
    /// </summary>
    [Theory]
    [InlineData("4", 4, 1)]
    [InlineData("", 0, 0)]
    [InlineData("abc", 0, 1)]
    [InlineData("1,x", 0, 1)]
    public void Stored_level_texts_read_safely(string text, int grade, int level)
    {
        using var expected = LogExpect.Errors("等级记录");
        ServerPlayerPrefs.SetString("SoldierLevelCavalrySoldier", text);
        Assert.Equal(HeroLevel.Create(grade, level), MilitaryManager.GetLevel(MilitaryKind.CavalrySoldier));
    }

    /// <summary>
    /// The comparison is strict: a kind with unlock level 10 is still closed at main level 10 and
    /// opens at 11. IsNeedUnlock stays true from then until MarkUnlockShown is called, so an
    /// opening is announced once.
    /// </summary>
    [Theory]
    [InlineData(MilitaryKind.InfantrySoldier, 0)]
    [InlineData(MilitaryKind.CavalrySoldier, 10)]
    [InlineData(MilitaryKind.InfantryBarracks, 0)]
    [InlineData(MilitaryKind.Turret, 5)]
    [InlineData(MilitaryKind.CavalryBarracks, 10)]
    [InlineData(MilitaryKind.LancerSoldier, 30)]
    [InlineData(MilitaryKind.LancerBarracks, 30)]
    public void A_kind_opens_once_the_main_level_is_above_its_unlock(MilitaryKind kind, int unlock)
    {
        Assert.Equal(unlock, MilitaryManager.GetUnlockLevel(kind));
        ValueControl.GMGameLevel(Math.Max(1, unlock));
        // Level 1 is the lowest set here, which is already above an unlock level of 0; the other
        // kinds sit exactly on their limit and must still be closed.
        Assert.Equal(unlock == 0, MilitaryManager.IsUnlock(kind));
        ValueControl.GMGameLevel(unlock + 1);
        Assert.True(MilitaryManager.IsUnlock(kind));
        Assert.True(MilitaryManager.IsNeedUnlock(kind));
        MilitaryManager.MarkUnlockShown(kind);
        Assert.False(MilitaryManager.IsNeedUnlock(kind));
    }

    /// <summary>
    /// Seconds to wait: 180 below level 15, then the tested points fit 60 × (level - 10), as in 20
    /// → 600, up to 1800 from level 40 on.
    /// </summary>
    [Theory]
    [InlineData(5, 180)]
    [InlineData(14, 180)]
    [InlineData(15, 300)]
    [InlineData(20, 600)]
    [InlineData(35, 1500)]
    [InlineData(40, 1800)]
    [InlineData(90, 1800)]
    public void Breakthrough_time_grows_with_the_level(int level, int seconds) =>
        Assert.Equal(seconds, MilitaryManager.GetBreakThroughNeedTime(HeroLevel.Create(0, level)));

    /// <summary>
    /// The price of going from level n to n + 1 stands in row n: cavalry at level 4 pays 11 × 4 =
    /// 44. Row 12 still has a price although it is the maximum, so callers need IsMaxLevel as well.
    /// Past the table the cost is int.MaxValue, which no balance can reasonably meet.
    /// </summary>
    [Theory]
    [InlineData(MilitaryKind.InfantrySoldier, 1, 10, BonusType.Gold)]
    [InlineData(MilitaryKind.CavalrySoldier, 4, 44, BonusType.Gold)]
    [InlineData(MilitaryKind.LancerSoldier, 12, 144, BonusType.Gold)]
    [InlineData(MilitaryKind.InfantryBarracks, 2, 200, BonusType.Wood)]
    [InlineData(MilitaryKind.CavalryBarracks, 2, 202, BonusType.Wood)]
    [InlineData(MilitaryKind.LancerBarracks, 2, 204, BonusType.Wood)]
    [InlineData(MilitaryKind.Turret, 2, 206, BonusType.Wood)]
    [InlineData(MilitaryKind.Turret, 13, int.MaxValue, BonusType.Wood)]
    public void The_next_level_costs_what_the_current_row_says(MilitaryKind kind, int level, int cost, BonusType currency)
    {
        MilitaryManager.SetLevel(kind, HeroLevel.Create(0, level));
        Assert.Equal(cost, MilitaryManager.GetUpLevelCost(kind));
        Assert.Equal(currency, MilitaryManager.UpgradeCurrency(kind));
        Assert.Equal(level >= 12, MilitaryManager.IsMaxLevel(kind, MilitaryManager.GetLevel(kind)));
    }

    /// <summary>
    /// Reaching a multiple of five starts a timer, and the step to the next level then goes through
    /// a breakthrough instead of a paid upgrade.
    /// </summary>
    [Fact]
    public void Every_fifth_level_waits_for_a_timed_breakthrough()
    {
        var kind = MilitaryKind.InfantrySoldier;
        MilitaryManager.SetLevel(kind, HeroLevel.Create(0, 4));
        Give(BonusType.Gold, 100);

        Assert.Equal(MilitaryUpgradeResult.Done, MilitaryManager.TryUpgrade(kind));
        // Row 4 costs 10 × 4 = 40, so 60 of the 100 gold is left.
        Assert.Equal(60, Balance(BonusType.Gold));
        Assert.Equal(5, MilitaryManager.GetLevel(kind).Level);
        Assert.True(MilitaryManager.IsBreakThroughPending(kind));
        Assert.Equal(180, MilitaryManager.GetBreakThroughRemainingTime(kind));
        Assert.Equal(MilitaryUpgradeResult.NeedBreakThrough, MilitaryManager.TryUpgrade(kind));
        // NotPending is also the answer when the timer has not run out, not just when there is no
        // breakthrough.
        Assert.Equal(MilitaryUpgradeResult.NotPending, MilitaryManager.FinishBreakThroughFree(kind));

        // The timer runs on while the game is closed.
        _f.Advance(100);
        _f.Restart(_f.Sync());
        Assert.Equal(80, MilitaryManager.GetBreakThroughRemainingTime(kind));
        _f.Advance(80);
        Assert.Equal(MilitaryUpgradeResult.Done, MilitaryManager.FinishBreakThroughFree(kind));
        Assert.Equal(6, MilitaryManager.GetLevel(kind).Level);
        // The breakthrough itself raised the level from 5 to 6 without taking gold.
        Assert.Equal(60, Balance(BonusType.Gold));
        Assert.False(MilitaryManager.IsBreakThroughPending(kind));
        // Both a paid upgrade and a breakthrough have succeeded by now, yet the daily task record
        // stands at 1.
        Assert.Equal(1, ServerPlayerPrefs.GetInt("DailyTaskReward5Stage", 0));
        // Level 6 costs 60, exactly the gold that is left, so a balance equal to the price is
        // enough.
        Assert.Equal(MilitaryUpgradeResult.Done, MilitaryManager.TryUpgrade(kind));
        Assert.Equal(7, MilitaryManager.GetLevel(kind).Level);
    }

    [Fact]
    public void A_breakthrough_can_be_bought_with_fifty_diamonds()
    {
        var kind = MilitaryKind.Turret;
        MilitaryManager.SetLevel(kind, HeroLevel.Create(0, 10));
        // SetLevel places the turret at level 10 without going through TryUpgrade, so the test
        // starts the breakthrough itself.
        MilitaryManager.MarkBreakThroughStart(kind);
        Assert.Equal(MilitaryUpgradeResult.NotEnough, MilitaryManager.FinishBreakThroughByDiamonds(kind));
        Give(BonusType.Diamond, 60);
        // Drops the event of the diamond grant, leaving the purchase as the one cost_items event
        // to find.
        _f.Events.Clear();
        Assert.Equal(MilitaryUpgradeResult.Done, MilitaryManager.FinishBreakThroughByDiamonds(kind));
        Assert.Equal(10, Balance(BonusType.Diamond));
        Assert.Equal(11, MilitaryManager.GetLevel(kind).Level);
        Assert.Contains("method:建筑突破", _f.Events.Single(e => e.Key == "cost_items").Args);
        // At level 11 nothing is waiting any more, so a second finish, here by advertisement,
        // cannot raise the level again.
        Assert.Equal(MilitaryUpgradeResult.NotPending, MilitaryManager.FinishBreakThroughByAd(kind));
    }

    [Fact]
    public void The_last_level_starts_no_breakthrough_and_cannot_be_passed()
    {
        _f.Table("士兵升级表.csv", "Level,bubing_Power,bubing_Cost,qibing_Power,qibing_Cost,qiangbing_Power,qiangbing_Cost",
            Enumerable.Range(1, 10).Select(n => $"{n},{2 * n},{10 * n},{3 * n},{11 * n},{4 * n},{12 * n}").ToArray());
        // Makes the manager read the ten-row table just written instead of the constructor's
        // twelve rows.
        MilitaryManager.ResetForTests();
        var kind = MilitaryKind.InfantrySoldier;
        MilitaryManager.SetLevel(kind, HeroLevel.Create(0, 9));
        Give(BonusType.Gold, 1000);
        Give(BonusType.Diamond, 100);

        Assert.Equal(MilitaryUpgradeResult.Done, MilitaryManager.TryUpgrade(kind));
        Assert.Equal(HeroLevel.Create(0, 10), MilitaryManager.GetLevel(kind));
        // Level 10 is a multiple of five but also the last row, and the maximum wins: a
        // breakthrough here would lead to a level without a row.
        Assert.False(MilitaryManager.IsBreakThroughPending(kind));
        Assert.Equal(MilitaryUpgradeResult.NotPending, MilitaryManager.FinishBreakThroughByDiamonds(kind));
        Assert.Equal(MilitaryUpgradeResult.NotPending, MilitaryManager.FinishBreakThroughByAd(kind));
        Assert.Equal(MilitaryUpgradeResult.MaxLevel, MilitaryManager.TryUpgrade(kind));
        Assert.Equal(HeroLevel.Create(0, 10), MilitaryManager.GetLevel(kind));
        Assert.Equal(100, Balance(BonusType.Diamond));
    }

    /// <summary>
    /// Each refusal is set up so that one cause is left: 5 gold is short of the price of 10, the
    /// cavalry at level 12 could pay its 132, and the lancers could pay their 12 but need a main
    /// level above 30. The final 1005 is both grants untouched.
    /// </summary>
    [Fact]
    public void Upgrades_refuse_what_the_player_cannot_do_and_charge_nothing()
    {
        Give(BonusType.Gold, 5);
        Assert.Equal(MilitaryUpgradeResult.NotEnough, MilitaryManager.TryUpgrade(MilitaryKind.InfantrySoldier));
        MilitaryManager.SetLevel(MilitaryKind.CavalrySoldier, HeroLevel.Create(0, 12));
        Give(BonusType.Gold, 1000);
        Assert.Equal(MilitaryUpgradeResult.MaxLevel, MilitaryManager.TryUpgrade(MilitaryKind.CavalrySoldier));
        ValueControl.GMGameLevel(10);
        Assert.Equal(MilitaryUpgradeResult.Locked, MilitaryManager.TryUpgrade(MilitaryKind.LancerSoldier));
        Assert.Equal(1005, Balance(BonusType.Gold));
    }

    [Fact]
    public void Awakening_needs_the_level_of_the_current_grade_and_its_price()
    {
        var soldier = MilitaryKind.CavalrySoldier;
        Assert.Equal((3, 20), (MilitaryManager.GetAwakenLevel(soldier), MilitaryManager.GetAwakenCost(soldier)));
        // At level 1 with no currency the answer is CannotAwaken, not NotEnough, so the level is
        // checked before the price.
        Assert.Equal(MilitaryUpgradeResult.CannotAwaken, MilitaryManager.TryAwaken(soldier));
        MilitaryManager.SetLevel(soldier, HeroLevel.Create(0, 3));
        Assert.Equal(MilitaryUpgradeResult.NotEnough, MilitaryManager.TryAwaken(soldier));
        Give(BonusType.Catilla, 25);
        Assert.Equal(MilitaryUpgradeResult.Done, MilitaryManager.TryAwaken(soldier));
        // Awakening raises the grade and keeps the level; the next demand, level 6 and 40, comes
        // from the row of the new grade.
        Assert.Equal(HeroLevel.Create(1, 3), MilitaryManager.GetLevel(soldier));
        Assert.Equal(5, Balance(BonusType.Catilla));
        Assert.Equal((6, 40), (MilitaryManager.GetAwakenLevel(soldier), MilitaryManager.GetAwakenCost(soldier)));

        // Buildings awaken with diamonds; the last star has no next grade.
        var building = MilitaryKind.LancerBarracks;
        MilitaryManager.SetLevel(building, HeroLevel.Create(2, 12));
        Give(BonusType.Diamond, 100);
        // Level 12 and 100 diamonds would satisfy row 2's zeros, yet the last star is refused and
        // not treated as a free awakening.
        Assert.Equal(MilitaryUpgradeResult.CannotAwaken, MilitaryManager.TryAwaken(building));
        MilitaryManager.SetLevel(building, HeroLevel.Create(3, 12));
        Assert.Equal(int.MaxValue, MilitaryManager.GetAwakenCost(building));
        Assert.Equal(MilitaryUpgradeResult.CannotAwaken, MilitaryManager.TryAwaken(building));
        MilitaryManager.SetLevel(building, HeroLevel.Create(1, 6));
        Assert.Equal(MilitaryUpgradeResult.Done, MilitaryManager.TryAwaken(building));
        // The two refusals took nothing, so 100 - 40 leaves 60.
        Assert.Equal(60, Balance(BonusType.Diamond));
    }

    [Fact]
    public void Strengths_follow_the_levels()
    {
        MilitaryManager.SetLevel(MilitaryKind.InfantrySoldier, HeroLevel.Create(0, 3));
        MilitaryManager.SetLevel(MilitaryKind.CavalrySoldier, HeroLevel.Create(0, 5));
        MilitaryManager.SetLevel(MilitaryKind.CavalryBarracks, HeroLevel.Create(0, 4));
        // The turret uses the infantry's strength, 2 × 3 = 6. The lancers were not set, so they
        // stand at level one with 4.
        Assert.Equal(6, MilitaryManager.GetPlayerSoldierPower(BuildKind.Turret));
        Assert.Equal(15, MilitaryManager.GetPlayerSoldierPower(BuildKind.CavalryBarracks));
        Assert.Equal(4, MilitaryManager.GetPlayerSoldierPower(BuildKind.LancerBarracks));
        Assert.Equal(0.4f, MilitaryManager.GetPlayerExtra(BuildKind.CavalryBarracks), 4);
        // A place that has no building level to draw on adds nothing.
        Assert.Equal(0f, MilitaryManager.GetPlayerExtra(BuildKind.OccupyPoint));
        // The turret shows the infantry strength raised by its attack bonus: 6 × (1 + 0.3).
        Assert.Equal(7.8f, MilitaryManager.GetBuildingPowerForDisplay(MilitaryKind.Turret, HeroLevel.Create(0, 3)), 3);
        // (6 + 15) × 0.5 + (0.1 + 0.4 + 0.1 + 0.1) × 0.25 = 10.675
        Assert.Equal(10, MilitaryManager.GetPVPMilitaryPower());
        // Asking the soldier table about a building gives 1, a fallback and not a row value:
        // infantry row one holds 2.
        Assert.Equal(1, MilitaryManager.SoldierTable.GetSoldierPower(HeroLevel.One, MilitaryKind.InfantryBarracks));
    }
}
