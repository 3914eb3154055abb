/*
 * Exercises what a player can do with heroes and equipment: counting upgrade stones, exchanging
 * fragments, activating, levelling, breaking through and swapping line-up places. Each test opens
 * its own HeroFixture first, because the managers are reached through static members and Instance
 * properties and read the save that the fixture sets up. A test then grants currency or fragments,
 * calls the action and reads balances, levels or slots back from the stores. Two tests also
 * restart the fixture, to compare what was saved with what was in memory.
 */
using Plugins.PrefUtils.Scripts;
using Entity;
using Equipment;
using Hero;
using Player;
using Statistics;

namespace Game.Tests.Heroes;

public class HeroActionTests
{
    static EquipmentData Stone(int num) => new() { id = 900, ConfigId = EquipmentConfig.StoneId, num = num };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(33)]
    public void The_stone_count_is_the_least_that_reaches_the_next_level(int lExpShort)
    {
        using var f = new HeroFixture();
        var store = EquipmentManager.Instance;
        var stone = Stone(1);
        int worth = store.GetEquipmentExp(stone);
        var item = new EquipmentData { id = 1, ConfigId = 1001, level = 1 };
        int levelExp = EquipmentConfig.GetEquipmentExp(1, EquipmentRare.普通);
        // Leaves the item lExpShort + 1 short of the level, or short of the whole level price when
        // the clamp applies. With a price of 20, a 7 gives lExp 12 and need 8, while a 33 is
        // clamped to lExp 0 and need 20.
        item.lExp = Math.Max(0, levelExp - 1 - lExpShort);
        int need = levelExp - item.lExp;
        int n = store.GetEquipmentUpLevelNeedStoneNum(item, stone);
        // n stones give ⌈0.7·n·w⌉; n reaches the need and n − 1 does not.
        Assert.True(MathF.Ceiling(0.7f * n * worth) >= need);
        // With a stone worth 10 and a need of 8, one stone gives 7 and two give 14, so n must be
        // 2. A count of 1 has no smaller count to try.
        Assert.True(n == 1 || MathF.Ceiling(0.7f * (n - 1) * worth) < need);
    }

    [Fact]
    public void No_stone_is_asked_when_nothing_is_needed_and_a_worthless_stone_divides_nothing()
    {
        using var f = new HeroFixture();
        var store = EquipmentManager.Instance;
        var item = new EquipmentData { id = 1, ConfigId = 1001, level = 1 };
        item.lExp = EquipmentConfig.GetEquipmentExp(1, EquipmentRare.普通);
        Assert.Equal(0, store.GetEquipmentUpLevelNeedStoneNum(item, Stone(5)));
        item.lExp = 0;
        var worthless = new EquipmentData { id = 2, ConfigId = 99999, level = 1 };
        // Must be open before the next call, which looks up id 99999 and logs errors with these
        // texts.
        using var expected = Engine.LogExpect.Errors("99999", "装备");
        Assert.True(store.GetEquipmentUpLevelNeedStoneNum(item, worthless) >= 1);
    }

    [Fact]
    public void The_exchange_grants_only_after_the_spend_and_not_for_a_rarity_it_does_not_serve()
    {
        using var f = new HeroFixture();
        var assets = PlayerAssetsManager.Instance;
        var exchange = HeroFragmentExchangeManager.Instance;
        int purple = HeroConfig.GetAllEnableHeros().First(h => h.Rare == 2 && Assets.Scripts.Expedition.ExpeditionConfig.GetHeroFragmentExchangeEnabled(h.HeroId)).HeroId;
        int plain = HeroConfig.GetAllEnableHeros().First(h => h.Rare == 1).HeroId;
        // Runs before the two saves, so that the un-owned list exists when heroes are marked as
        // owned.
        HeroManager.DealHeroData();
        HeroManager.SaveHeroAlreadyHad(purple);
        HeroManager.SaveHeroAlreadyHad(plain);
        // This hero is owned too, so the refusal here and in Exchange below comes from its rarity.
        Assert.False(HeroFragmentExchangeManager.Offered(plain));
        Assert.True(HeroManager.HasHero(purple), "owned");
        Assert.True(HeroFragmentExchangeManager.Offered(purple), "offered");
        Assert.False(exchange.Exchange(plain, 1));

        // Nothing to spend: nothing granted.
        int before = HeroManager.GetFragment(purple);
        Assert.False(exchange.Exchange(purple, 5));
        Assert.Equal(before, HeroManager.GetFragment(purple));

        assets.ChangeFinancial(BonusType.FragRare2, 7, MoneyMethods.GM);
        Assert.Equal(7, exchange.GetFragmentRare2().GetFragRare2());
        Assert.Equal(0, exchange.GetFragmentRare3().GetFragRare3());
        // The amount picker stays between 0 and the 7 held: 0 + 10 stops at 7, 7 + 1 stays at 7,
        // and 3 − 10 stops at 0. None of these steps spends anything, as the balance check after
        // them shows.
        Assert.Equal(7, exchange.AddTen(BonusType.FragRare2, 0));
        Assert.Equal(7, exchange.AddTen(BonusType.FragRare2, 7));
        Assert.Equal(7, exchange.AddOne(BonusType.FragRare2, 7));
        Assert.Equal(0, exchange.ReduceTen(3));
        Assert.Equal(7, assets.GetFinancial(BonusType.FragRare2));
        Assert.True(exchange.Exchange(purple, 5));
        // The purchase of 5 moves both sides by the same amount: the hero gains 5 and 7 − 5 = 2
        // remain.
        Assert.Equal(before + 5, HeroManager.GetFragment(purple));
        Assert.Equal(2, assets.GetFinancial(BonusType.FragRare2));
    }

    [Fact]
    public void A_breakthrough_an_ad_paid_for_counts_once_as_a_quick_upgrade()
    {
        using var f = new HeroFixture();
        int hero = HeroConfig.GetAllEnableHeros().First(h => h.Rare == 1).HeroId;
        HeroManager.SaveFragment(hero, HeroActions.NextGradePrice(hero)!.Value);
        Assert.Equal(HeroActionResult.Done, HeroActions.Activate(hero));
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.ExperienceStone, 1_000_000, MoneyMethods.GM);
        while (!HeroManager.IsBreakThroughPending(hero)) Assert.Equal(HeroActionResult.Done, HeroActions.LevelUp(hero));
        // Still 0 after all the level-ups above: ordinary levelling counts under
        // DailyTaskReward3Stage, not under this key.
        Assert.Equal(0, ServerPlayerPrefs.GetInt("DailyTaskReward5Stage", 0));
        Assert.Equal(HeroActionResult.Done, HeroActions.BreakThroughPaidByAd(hero));
        // The first call already completed the breakthrough, so the repeat is refused and must not
        // add to the counter.
        Assert.Equal(HeroActionResult.NotDue, HeroActions.BreakThroughPaidByAd(hero));
        Assert.Equal(1, ServerPlayerPrefs.GetInt("DailyTaskReward5Stage", 0));
    }

    [Fact]
    public void Level_up_breakthrough_and_awakening_charge_once_and_survive_a_restart()
    {
        using var f = new HeroFixture();
        int hero = HeroConfig.GetAllEnableHeros().First(h => h.Rare == 1).HeroId;
        var assets = PlayerAssetsManager.Instance;
        Assert.Equal(HeroActionResult.NoFragments, HeroActions.Activate(hero));
        // Exactly the price is granted, so activation has to leave 0 fragments.
        HeroManager.SaveFragment(hero, HeroActions.NextGradePrice(hero)!.Value);
        Assert.Equal(HeroActionResult.Done, HeroActions.Activate(hero));
        Assert.Equal(0, HeroManager.GetFragment(hero));
        assets.ChangeFinancial(BonusType.ExperienceStone, 1_000_000, MoneyMethods.GM);
        // Both are read before LevelUp, which changes the balance and moves the hero on to another
        // level's price.
        int cost = HeroActions.LevelUpCost(hero)!.Value, held = assets.GetFinancial(BonusType.ExperienceStone);
        Assert.True(cost > 0);
        Assert.Equal(0, ServerPlayerPrefs.GetInt("DailyTaskReward3Stage", 0));
        Assert.Equal(HeroActionResult.Done, HeroActions.LevelUp(hero));
        Assert.Equal(1, ServerPlayerPrefs.GetInt("DailyTaskReward3Stage", 0)); // the daily task of levelling a hero with stones
        Assert.Equal(held - cost, assets.GetFinancial(BonusType.ExperienceStone));
        while (!HeroManager.IsBreakThroughPending(hero)) Assert.Equal(HeroActionResult.Done, HeroActions.LevelUp(hero));
        HeroManager.GetLevel(hero, out var due, out _);
        int stones = assets.GetFinancial(BonusType.ExperienceStone);
        // While a breakthrough is pending, levelling is refused even with plenty of stones. The
        // free route is refused as well, because its wait has only just begun.
        Assert.Equal(HeroActionResult.NotDue, HeroActions.LevelUp(hero));
        Assert.Equal(HeroActionResult.NotDue, HeroActions.BreakThroughFree(hero));
        Assert.Equal(HeroActionResult.NoDiamonds, HeroActions.BreakThroughDiamond(hero));
        assets.ChangeFinancial(BonusType.Diamond, 60, MoneyMethods.GM);
        Assert.Equal(HeroActionResult.Done, HeroActions.BreakThroughDiamond(hero));
        // With no diamonds held beforehand, 60 − 10 means that 50 were charged. The stone balance
        // checked next must equal the one taken before the breakthrough.
        Assert.Equal(10, assets.GetFinancial(BonusType.Diamond));
        Assert.Equal(stones, assets.GetFinancial(BonusType.ExperienceStone));
        f.Restart();
        HeroManager.GetLevel(hero, out var after, out _);
        // The breakthrough itself raises the level by one and leaves the grade alone.
        Assert.Equal(due.Level + 1, after.Level);
        Assert.Equal(due.Grade, after.Grade);
    }

    [Fact]
    public void A_set_up_swaps_by_real_slot_positions()
    {
        using var f = new HeroFixture();
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.SetInt("GameLevel", 41);
        HeroManager.SetUpHeroId(101, 0);
        // The gap at slot 1 matters: 201 is second among the placed heroes but sits in slot 2, so
        // confusing list position with slot index would write to the wrong slot.
        HeroManager.SetUpHeroId(201, 2);
        Assert.True(HeroActions.SetUpHero(202, 201));
        Assert.Equal(new[] { 101, 0, 202, 0 }, HeroManager.GetLineUp());
        // 101 is already placed, so the two heroes trade slots 0 and 2 and neither appears twice.
        Assert.True(HeroActions.SetUpHero(101, 202));
        Assert.Equal(new[] { 202, 0, 101, 0 }, HeroManager.GetLineUp());
        Assert.False(HeroActions.SetUpHero(101, 101));
        f.Restart();
        Assert.Equal(new[] { 202, 0, 101, 0 }, HeroManager.GetLineUp());
    }
}
