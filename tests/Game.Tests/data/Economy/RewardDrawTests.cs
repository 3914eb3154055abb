/*
 * Checks how BonusManager picks rewards from the shop and sign-in tables. Tests write small tables
 * through the fixture, set the main level or the owned heroes, and then ask for a draw. The tables
 * are loaded on first use of BonusManager.Instance, so rows have to be written before that, or
 * after ResetForTests. The random source is seeded for every test, which makes the draws
 * repeatable.
 */
using Engine;
using Entity;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Strategy.bonus;

namespace Game.Tests.Data.Economy;

public class RewardDrawTests : IDisposable
{
    /// <summary>
    /// In the rows below, stage_id is a main level range, jackpottype and rewardpos together name
    /// the slot, and groupprop is the weight in the draw.
    /// </summary>
    const string ShopHeader = "type,prop,discount,stage_id,jackpottype,rewardpos,groupprop,num";
    readonly EconomyFixture _f = new();
    readonly FakeHeroes _heroes = new();

    public RewardDrawTests()
    {
        EconomyServices.Heroes = _heroes;
        // A fixed seed keeps the frequency test from failing by chance on some runs.
        Engine.Core.RandomSource.Seed(12345);
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    void Shop(params string[] rows) => _f.Table("商城表.csv", ShopHeader, rows);

    /// <summary>
    /// Draws repeatedly from one slot and counts each gold amount. The slot must have a candidate
    /// at the current level, because a null draw would throw here.
    /// </summary>
    static Dictionary<int, int> Counts(int draws, int id, int position)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < draws; i++)
        {
            int gold = BonusManager.Instance.GetBonusItem(id, position)!.GetGold();
            counts[gold] = counts.GetValueOrDefault(gold) + 1;
        }
        return counts;
    }

    /// <summary>
    /// A zero weight beside a positive one is never drawn. When all weights are 0 there is no total
    /// to divide by, and the first row is drawn every time.
    /// </summary>
    public static TheoryData<int[], double[]> Weights => new()
    {
        // Table order on the left, the chance of each row on the right: its weight over the total.
        { new[] { 3, 1 }, new[] { 0.75, 0.25 } },
        { new[] { 1, 1, 2 }, new[] { 0.25, 0.25, 0.5 } },
        { new[] { 0, 5 }, new[] { 0.0, 1.0 } },
        { new[] { 5, 0, 5 }, new[] { 0.5, 0.0, 0.5 } },
        { new[] { 0, 0 }, new[] { 1.0, 0.0 } },
        { new[] { 97, 2, 1 }, new[] { 0.97, 0.02, 0.01 } },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void Many_seeded_draws_follow_the_weights(int[] weights, double[] chances)
    {
        // Row i grants i + 1 gold so a draw tells which row it came from.
        Shop(weights.Select((w, i) => $"1,{i + 1},0,\"0,0\",1,1,{w},0").ToArray());
        // At a chance of 0.5 the standard deviation over 40000 draws is 0.0025, so the allowed
        // 0.01 is four deviations wide.
        const int draws = 40000;
        var counts = Counts(draws, 1, 1);
        for (int i = 0; i < weights.Length; i++)
        {
            double seen = counts.GetValueOrDefault(i + 1) / (double)draws;
            if (chances[i] == 0) Assert.Equal(0, counts.GetValueOrDefault(i + 1));
            else Assert.InRange(seen, chances[i] - 0.01, chances[i] + 0.01);
        }
    }

    [Fact]
    public void The_same_seed_draws_the_same_rewards_again()
    {
        Shop("1,1,0,\"0,0\",1,1,5,0", "1,2,0,\"0,0\",1,1,3,0", "1,3,0,\"0,0\",1,1,2,0", "3,\"101,5|102,5|103,5\",0,\"0,0\",1,2,10,0");
        List<string> Run()
        {
            // Seeding inside Run starts both passes from the same point, though the manager itself
            // is not reset between them.
            Engine.Core.RandomSource.Seed(2026);
            return Enumerable.Range(0, 30).SelectMany(_ => new[]
            {
                BonusManager.Instance.GetBonusItem(1, 1)!.GetGold().ToString(),
                BonusManager.Instance.GetBonusItem(1, 2)!._bonusItemBase!.Content,
            }).ToList();
        }
        var first = Run();
        Assert.Equal(first, Run());
        // The gold slot can give only three different texts, so more than three shows that the
        // other slot was recorded too, and that equal runs are not just constant ones.
        Assert.True(first.Distinct().Count() > 3, "the draws never varied");
    }

    /// <summary>
    /// Both ends of 5,10 are included, as 5 and 10 admit the second row while 4 and 11 don't. The
    /// range 0,0 means no limit. The rows granting 4 and 5 gold belong to other slots and must not
    /// appear.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 3 })]
    [InlineData(5, new[] { 1, 2, 3 })]
    [InlineData(10, new[] { 1, 2, 3 })]
    [InlineData(11, new[] { 1, 3 })]
    [InlineData(4, new[] { 1, 3 })]
    public void Only_rows_whose_level_range_holds_the_main_level_are_drawn(int level, int[] golds)
    {
        Shop("1,1,0,\"0,0\",1,1,10,0", "1,2,0,\"5,10\",1,1,10,0", "1,3,0,\"1,99\",1,1,10,0", "1,4,0,\"0,0\",2,1,10,0", "1,5,0,\"0,0\",1,2,10,0");
        ValueControl.GMGameLevel(level);
        Assert.Equal(golds, Counts(2000, 1, 1).Keys.Order());
    }

    [Fact]
    public void A_slot_without_candidates_draws_nothing_and_a_shop_item_ignores_the_level()
    {
        // A fresh save is at level 1, outside 5 to 10, so the draw finds nothing while GetShopItem
        // still returns the row.
        Shop("1,2,0,\"5,10\",1,1,10,0");
        Assert.Null(BonusManager.Instance.GetBonusItem(1, 1));
        Assert.Null(BonusManager.Instance.GetBonusItem(9, 9));
        Assert.Equal(2, BonusManager.Instance.GetShopItem(1, 1)!.GetGold());
        Assert.Null(BonusManager.Instance.GetShopItem(1, 2));
    }

    [Fact]
    public void A_missing_table_draws_nothing_and_a_bad_row_names_its_table()
    {
        // Missing tables are logged as errors and then treated as empty, so the expected message
        // is declared before the load.
        using var expected = LogExpect.Errors("读取错误");
        File.Delete(Path.Combine(_f.Tables, EconomyFixture.ShopTable));
        File.Delete(Path.Combine(_f.Tables, EconomyFixture.SignInTable));
        Assert.Null(BonusManager.Instance.GetBonusItem(1, 1));
        Assert.Empty(BonusManager.Instance.GetCurrentSevenData(0, false));

        // The manager has already loaded without its tables, so it must be reset before the new
        // rows can be read.
        BonusManager.ResetForTests();
        Shop("1,1,0,\"0,0\",1,1,heavy,0");
        var e = Assert.Throws<ConfigException>(() => BonusManager.Instance);
        Assert.Equal("商城表.csv", e.File);
        Assert.Equal("groupprop", e.Column);
    }

    /// <summary>
    /// Reward texts are checked while loading, not when granted. An unknown reward type is also
    /// reported under the prop column, and the message counts data rows from 1.
    /// </summary>
    [Theory]
    [InlineData("商城表.csv", "7,\"20$50,3\",0,\"0,0\",1,1,10,0")] // a stray "," after the price
    [InlineData("商城表.csv", "3,\"101,10|\",0,\"0,0\",1,1,10,0")] // an empty alternative
    [InlineData("商城表.csv", "99,5,0,\"0,0\",1,1,10,0")] // no such reward type
    [InlineData("签到表.csv", "1,abc,0,1,1")]
    [InlineData("签到表.csv", "2,,0,1,1")]
    public void A_reward_text_that_cannot_be_granted_stops_the_load(string table, string row)
    {
        if (table == "商城表.csv") Shop(row);
        else _f.Table(table, "type,prop,discount,signin,day", row);
        var e = Assert.Throws<ConfigException>(() => BonusManager.Instance);
        Assert.Equal(table, e.File);
        Assert.Equal("prop", e.Column);
        Assert.Contains("第 1 条数据", e.Message);
    }

    [Fact]
    public void A_rare_fragment_row_also_offers_each_owned_rare_hero_once()
    {
        Shop("3,\"101,10\",0,\"0,0\",1,1,10,0");
        // Of these heroes only 205 and 10 join the row, each with the row's own count of 10; 102,
        // 301 and 302 are left out.
        _heroes.Own(102, 205, 301, 302, 10);
        var first = BonusManager.Instance.GetBonusItem(1, 1)!;
        Assert.Equal(new[] { 101, 205, 10 }, first.GetHeroFragments().Select(h => h.HeroId));
        Assert.All(first.GetHeroFragments(), h => Assert.Equal(10, h.Count));

        // A hero gained later is offered on the next draw, and those already offered are not added
        // a second time.
        _heroes.Own(206);
        var second = BonusManager.Instance.GetBonusItem(1, 1)!;
        Assert.Equal(new[] { 101, 205, 10, 206 }, second.GetHeroFragments().Select(h => h.HeroId));
        Assert.Equal("101,10|205,10|10,10|206,10", BonusManager.Instance.GetShopItem(1, 1)!.GetHeroFragments()
            .Aggregate("", (s, h) => s + (s.Length > 0 ? "|" : "") + h.HeroId + "," + h.Count));
    }

    [Fact]
    public void A_fragment_row_of_a_lesser_hero_is_left_alone()
    {
        Shop("3,\"102,4\",0,\"0,0\",1,1,10,0");
        _heroes.Own(205);
        Assert.Equal(new[] { 102 }, BonusManager.Instance.GetBonusItem(1, 1)!.GetHeroFragments().Select(h => h.HeroId));
    }

    /// <summary>
    /// Days 0 to 6 use group 1 and day 7 onwards stays on group 2. An event uses group −1 whatever
    /// the day.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(6, false, 1)]
    [InlineData(7, false, 2)]
    [InlineData(30, false, 2)]
    [InlineData(3, true, -1)]
    public void Sign_in_rows_come_by_week_group(int days, bool isEvent, int group)
    {
        _f.Table("签到表.csv", "type,prop,discount,signin,day", "1,100,0,1,1", "1,200,0,1,2", "1,300,0,2,1", "1,400,0,-1,1");
        var rows = BonusManager.Instance.GetCurrentSevenData(days, isEvent);
        // Assert.All passes on an empty list, so this line is what catches a group that returns no
        // rows.
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Equal(group, r.signIn));
    }

    /// <summary>
    /// The first grant picks one hero and writes it back into the row, so asking again gives the
    /// same hero. Doubling changes only the reward, 5 × 2 = 10, while the row keeps 5.
    /// </summary>
    [Fact]
    public void A_sign_in_day_of_several_heroes_keeps_the_one_it_granted()
    {
        _f.Table("签到表.csv", "type,prop,discount,signin,day", "3,\"101,5|205,5|102,5\",0,1,1");
        var row = BonusManager.Instance.GetCurrentSevenData(0, false).Single();
        var reward = BonusManager.Instance.GetSignInBonus(row).ForceMultiply(2);
        var granted = Assert.Single(reward.GetHeroFragments());
        Assert.Equal(10, granted.Count);
        Assert.Equal($"{granted.HeroId},5", row.Content);
        Assert.Equal(granted.HeroId, BonusManager.Instance.GetSignInBonus(row).GetSingleHeroFragment().HeroId);
    }

    [Fact]
    public void Level_eight_shows_the_gold_bonus()
    {
        Assert.Equal(LevelBonus.Gold, BonusManager.Instance.GetBonus(8));
        Assert.Null(BonusManager.Instance.GetBonus(7));
    }

    [Fact]
    public void An_interceptor_replaces_the_draw_and_is_registered_once()
    {
        Shop("1,1,0,\"0,0\",1,1,10,0");
        var fixedReward = new BonusResult(new BonusItemBase("2,9"));
        var interceptor = new Fixed(fixedReward);
        BonusManager.Instance.RegisterInterceptor(interceptor);
        // If the second registration were kept as well, one Unregister would leave a copy behind
        // and the last draw would still return the fixed reward.
        BonusManager.Instance.RegisterInterceptor(interceptor);
        Assert.Same(fixedReward, BonusManager.Instance.GetBonusItem(1, 1));
        BonusManager.Instance.UnregisterInterceptor(interceptor);
        Assert.Equal(1, BonusManager.Instance.GetBonusItem(1, 1)!.GetGold());
    }

    /// <summary>
    /// Answers every slot with one given reward and declines to alter any content.
    /// </summary>
    sealed class Fixed(BonusResult reward) : BonusResultInterceptor
    {
        public BonusResult? GetBonusItem(int id, int position) => reward;
        public bool AlterContent(BonusConfigItem item, out BonusConfigItem? altered) { altered = null; return false; }
    }
}
