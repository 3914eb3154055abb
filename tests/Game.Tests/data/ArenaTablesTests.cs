/*
 * Checks how the arena's opponent and reward rows are parsed from text cells, and how an
 * opponent's heroes are drawn from the parsed pools. Tests either build a row straight from a
 * column dictionary or write a CSV through TableFixture and load it through ExpeditionConfig. The
 * hero catalog and the random source are static, so the constructor installs a small catalog,
 * tests swap in scripted or seeded rolls, and Dispose puts both back. Scripted rolls rely on the
 * order in which a draw asks for numbers: first the rarity roll, then the index among the
 * candidates.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.Core;
using Game.Data;
using UI.Hero;

namespace Game.Tests.Data;

/// <summary>The arena's opponent and reward rows: the hero pools' draw, the level ranges, the season and dan reward rows.</summary>
public sealed class ArenaTablesTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the catalog that was in
    /// place before the constructor replaces it.
    /// </summary>
    readonly IHeroCatalog _oldHeroes = ConfigServices.Heroes;
    readonly IRandomSource _oldSource = RandomSource.Current;

    public ArenaTablesTests() => ConfigServices.Heroes = new Catalog();

    public void Dispose()
    {
        ConfigServices.Heroes = _oldHeroes;
        RandomSource.Current = _oldSource;
    }

    /// <summary>Two common heroes, one rare, one epic.</summary>
    sealed class Catalog : IHeroCatalog
    {
        /// <summary>
        /// The hundreds digit of each id is its rarity, which Rarity below depends on; a hero added
        /// here must keep to that. Rarities 2 and 3 hold a single hero, so one draw exhausts them.
        /// </summary>
        public IReadOnlyList<int> GetHeroIdsByRare(int rare) => rare switch { 1 => new[] { 101, 102 }, 2 => new[] { 201 }, 3 => new[] { 301 }, _ => Array.Empty<int>() };
        public IReadOnlyList<int> GetAllEnableHeroIds() => new[] { 101, 102, 201, 301 };
        public int? GetSkillId(int heroId) => null;
        public HeroLevel GetLevel(int heroId) => HeroLevel.One;
    }

    /// <summary>Answers the queued numbers in turn (the lowest allowed once they run out), so a test picks each roll.</summary>
    sealed class Rolls : IRandomSource
    {
        readonly Queue<int> _next;
        public Rolls(params int[] next) => _next = new Queue<int>(next);
        /// <summary>
        /// A queued number is returned as it stands, without a check against the limit, so a test
        /// must queue values that fit the range being asked for.
        /// </summary>
        public int Next(int maxExclusive) => _next.Count > 0 ? _next.Dequeue() : 0;
        public int Next(int min, int maxExclusive) => _next.Count > 0 ? _next.Dequeue() : min;
        public double NextDouble() => 0;
    }

    /// <summary>
    /// A pool cell lists rarity,weight pairs split by "|". The all-zero pools give running sums of
    /// 0, which no roll from 0 up is below, so by default the first pool alone can supply a hero.
    /// Reward cells are type,count pairs in the same notation.
    /// </summary>
    internal static Dictionary<string, string> OpponentRow(string pool1 = "1,30|2,50|3,20", string pool2 = "1,0|2,0|3,0") => new()
    {
        ["rank"] = "黄金1", ["grade"] = "2", ["general1"] = pool1, ["general2"] = pool2,
        ["general3"] = "1,0|2,0|3,0", ["general4"] = "1,0|2,0|3,0", ["general_star_range"] = "3",
        ["general_level_range"] = "7,9", ["enemy_level_range"] = "3,4", ["build_level_range"] = "2,2", ["AItype"] = "3",
        ["AIaction_pro"] = "60|40", ["AIaction_rate"] = "1.1", ["wujiang_kill_AIaction_level"] = "2",
        ["wujiang_kill_AIaction_rate"] = "0.2", ["winreward"] = "15,20|1,300", ["losereward"] = "15,5",
    };

    /// <summary>
    /// Integer division: 201 gives 2. Callers handle 0, meaning nobody drawn, before coming here.
    /// </summary>
    static int Rarity(int heroId) => heroId / 100;

    [Fact]
    public void A_row_reads_every_column_as_its_field()
    {
        var o = new PVPEnemyData(OpponentRow());
        Assert.Equal((RankDan.黄金1, 2, 3), (o.rank, o.Grade, o.general_star_range));
        // Weights are stored as running sums: 30, then 30+50=80, then 80+20=100. A draw compares
        // its roll with these directly.
        Assert.Equal(new[] { 30, 80, 100 }, o.general[0]);
        Assert.Equal(new[] { 0, 0, 0 }, o.general[3]);
        Assert.Equal(("7,9", "3,4", "2,2"), (o.general_level_range, o.enemy_level_range, o.build_level_range));
        // The cell "60|40" holds percentages, and the field holds fractions.
        Assert.Equal(new[] { 0.6f, 0.4f }, o.AIaction_pro);
        Assert.Equal((3, 1.1f, 2, 0.2f), (o.AItype, o.AIaction_rate, o.wujiang_kill_AIaction_level, o.wujiang_kill_AIaction_rate));
        Assert.Equal(new[] { (Entity.BonusType.PvpScore, 20), (Entity.BonusType.Gold, 300) }, o.winreward.Select(r => (r.rewardType, r.count)));
        Assert.Equal(5, Assert.Single(o.losereward).count);
    }

    // pool cell, roll → rarity drawn (0: nobody)
    [Theory]
    [InlineData("1,30|2,50|3,20", 0, 1)]
    [InlineData("1,30|2,50|3,20", 29, 1)]
    [InlineData("1,30|2,50|3,20", 30, 2)]
    [InlineData("1,30|2,50|3,20", 79, 2)]
    [InlineData("1,30|2,50|3,20", 80, 3)]
    [InlineData("1,30|2,50|3,20", 99, 3)]
    [InlineData("1,30|2,50|3,20", 100, 0)] // the roll runs to 100 inclusive: a full pool gives nobody once in 101
    [InlineData("1,20|2,40", 59, 2)]
    [InlineData("1,20|2,40", 60, 0)]
    [InlineData("1,20|2,40", 85, 0)]
    [InlineData("1,20|2,40", 100, 0)]
    public void A_pool_draws_the_rarity_whose_running_sum_first_exceeds_the_roll(string pool, int roll, int rarity)
    {
        var o = new PVPEnemyData(OpponentRow(pool));
        // One number is queued, for the rarity. The index roll that follows finds the queue empty
        // and gets the lowest value, the first hero of that rarity.
        RandomSource.Current = new Rolls(roll);
        // With sums 30, 80, 100 a roll of 79 passes 30 and stops at 80, giving rarity 2, while 80
        // is not below 80 and goes on to rarity 3. A roll that no sum exceeds returns hero 0.
        int hero = o.GetRandomHero(new(), o.general[0]);
        Assert.Equal(rarity, hero == 0 ? 0 : Rarity(hero));
    }

    // heroes already drawn, roll (rarity 2 in the 30/50/20 pool) → the candidates left
    [Theory]
    [InlineData(new[] { 201 }, new[] { 101, 102, 301 })]        // the rarity is used up: any enabled hero not drawn
    [InlineData(new[] { 201, 101, 102 }, new[] { 301 })]
    [InlineData(new[] { 201, 101, 102, 301 }, new int[0])]     // nobody left: no hero rather than one twice
    public void An_exhausted_rarity_draws_from_all_enabled_heroes_not_yet_drawn(int[] drawn, int[] left)
    {
        var o = new PVPEnemyData(OpponentRow());
        var list = drawn.Select(id => new SectionData.EnemyHeroData(id, 1, 1, BuildBelong.Enemy)).ToList();
        var got = new HashSet<int>();
        // Runs one pick per expected candidate, so every index into the fallback list is tried.
        // Math.Max keeps one pass when nobody is left, so that case still calls the draw.
        for (int pick = 0; pick < Math.Max(1, left.Length); pick++)
        {
            // 50 lies between the sums 30 and 80 and selects rarity 2, whose single hero 201 is
            // already drawn in each case; the second number then indexes the remaining heroes.
            RandomSource.Current = new Rolls(50, pick);
            got.Add(o.GetRandomHero(list, o.general[0]));
        }
        // The set is sorted before comparing, so the order of the fallback list does not matter.
        // Hero 0 stands for an empty draw.
        Assert.Equal(left.Length == 0 ? new[] { 0 } : left, got.Order());
    }

    /// <summary>The top of every range asked for.</summary>
    sealed class Highest : IRandomSource
    {
        /// <summary>
        /// The upper limit is exclusive, hence the minus one; Math.Max keeps an empty range from
        /// giving -1.
        /// </summary>
        public int Next(int maxExclusive) => Math.Max(0, maxExclusive - 1);
        public int Next(int min, int maxExclusive) => Math.Max(min, maxExclusive - 1);
        public double NextDouble() => 0.999999;
    }

    [Fact]
    public void The_highest_roll_is_100_and_draws_nobody_even_from_a_full_pool()
    {
        var o = new PVPEnemyData(OpponentRow());
        RandomSource.Current = new Highest();
        // A result of 0 shows that the roll can reach 100, since the last sum, 100, does not
        // exceed it. If the rolls stopped at 99, rarity 3 would come back here.
        Assert.Equal(0, o.GetRandomHero(new(), o.general[0]));
    }

    [Theory]
    [InlineData("5,5", 5, 5)]
    [InlineData("1,3", 1, 3)]
    [InlineData(" 2 , 4 ", 2, 4)]
    public void A_range_gives_every_value_between_its_ends_and_no_other(string range, int min, int max)
    {
        // The seed makes the run repeatable, and 400 draws over at most three values leave
        // practically no chance of missing one. Both ends of the range count as possible results.
        RandomSource.Seed(11);
        var seen = Enumerable.Range(0, 400).Select(_ => PVPEnemyData.GetRandomValue(range)).ToHashSet();
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.Order());
    }

    [Theory]
    [InlineData("7")]
    [InlineData("1,x")]
    public void A_malformed_range_is_an_error_naming_the_text(string range)
    {
        // ThrowsAny also accepts types derived from FormatException. The message must quote the
        // part that failed: "x" for "1,x", and the whole text when the second number is missing.
        var e = Assert.ThrowsAny<FormatException>(() => PVPEnemyData.GetRandomValue(range));
        Assert.Contains(range.Contains('x') ? "x" : range, e.Message);
    }

    [Fact]
    public void Seeded_draws_follow_the_pool_weights_and_an_opponent_never_holds_a_hero_twice()
    {
        RandomSource.Seed(2024);
        var o = new PVPEnemyData(OpponentRow(pool2: "1,30|2,50|3,20"));
        // Large enough for narrow limits: a roll of 100 is expected about 198 times, and the check
        // on counts[0] accepts 99 to 396.
        const int draws = 20000;
        var counts = new int[4];
        for (int i = 0; i < draws; i++)
        {
            // A fresh empty list each time means no hero is excluded, so the counts reflect the
            // pool weights alone.
            int hero = o.GetRandomHero(new(), o.general[0]);
            counts[hero == 0 ? 0 : Rarity(hero)]++;
        }
        // Rolls 0..100: rarity 1 takes 30 of 101, rarity 2 50, rarity 3 20, nobody 1; compared as running percentages.
        double[] expected = { 30 / 101.0, 80 / 101.0, 100 / 101.0 };
        double running = 0;
        for (int r = 1; r <= 3; r++)
        {
            // Adds the shares up in rarity order, so the expected values are about 0.297, 0.792
            // and 0.990, matching how the pool itself stores its sums.
            running += counts[r] / (double)draws;
            Assert.InRange(running, expected[r - 1] - 0.015, expected[r - 1] + 0.015);
        }
        // ...and the roll of 100 does come up: about one draw in 101 gives nobody.
        Assert.InRange(counts[0], draws / 101 / 2, draws / 101 * 2);
        // Both filled pools favour rarity 2, which has one hero, so about a quarter of the
        // opponents roll it twice and must take the second hero from the fallback.
        for (int i = 0; i < 2000; i++)
        {
            var heroes = o.GetPVPHeros(BuildBelong.YellowEnemy);
            Assert.Equal(heroes.Count, heroes.Select(h => h.HeroId).Distinct().Count());
            // Grade 3 comes from general_star_range, and the levels 7 to 9 checked next come from
            // general_level_range, both inclusive.
            Assert.All(heroes, h => Assert.Equal((BuildBelong.YellowEnemy, 3), (h.BuildBelong, h.HeroLevel.Grade)));
            Assert.All(heroes, h => Assert.InRange(h.HeroLevel.Level, 7, 9));
        }
    }

    // rank cell → the places it covers (and the neighbours it does not)
    [Theory]
    [InlineData("4", 4, 4)]
    [InlineData("11,20", 11, 20)]
    [InlineData("1,1", 1, 1)]
    public void A_season_reward_row_covers_the_places_of_its_rank_cell(string cell, int min, int max)
    {
        // A single number covers just that place, so "4" gives 4 for both ends, the same form as
        // "1,1".
        var row = new PVPRankingRewardData(new Dictionary<string, string> { ["rank"] = cell, ["reward"] = "2,300|1,6000" });
        Assert.Equal((min, max), (row.stageMin, row.stageMax));
        Assert.Equal(new[] { 300, 6000 }, row.reward.Select(r => r.count));
    }

    [Fact]
    public void The_season_reward_is_the_first_row_whose_places_hold_the_place()
    {
        using var f = new TableFixture(copyShipped: true);
        // No row covers places 5 to 10 or anything past 20, so 5 and 21 must give null, while the
        // ends 3, 11 and 20 still belong to their rows.
        f.WriteTable("pvp赛季奖励.csv", "rank,reward", "\"1,3\",\"2,900\"", "4,\"2,500\"", "\"11,20\",\"2,100\"");
        Assert.Equal(new int?[] { 900, 500, null, 100, 100, null }, new[] { 3, 4, 5, 11, 20, 21 }
            .Select(p => ExpeditionConfig.GetCurPVPRankingRewardData(p)?.reward[0].count));
    }

    // state cell → ranking
    [Theory]
    [InlineData("1", 0)]
    [InlineData("3", 2)]
    public void A_dan_reward_rows_ranking_is_its_state_less_one(string state, int ranking)
    {
        // The state cell counts from 1 and ranking from 0, so state "3" is stored as 2.
        var row = new PVPRewardData(new Dictionary<string, string> { ["rank"] = "青铜1", ["state"] = state, ["reward"] = "15,25|1,300", ["df_reward"] = "15,5" });
        Assert.Equal(("青铜1", ranking), (row.rankDanName, row.ranking));
        Assert.Equal(new[] { 25, 300 }, row.reward.Select(r => r.count));
        Assert.Equal(5, Assert.Single(row.df_reward).count);
    }

    /// <summary>
    /// Gives a row that parses for each table under test, so the one replaced cell is the sole
    /// cause of the failure. The last arm serves the dan reward table, and a new table needs its
    /// own arm above it.
    /// </summary>
    static Dictionary<string, string> GoodRow(string file) => file switch
    {
        "pvp段位对手表.csv" => OpponentRow(),
        "pvp匹配权重表.csv" => new() { ["state"] = "1", ["level1"] = "30", ["level2"] = "30", ["level3"] = "20", ["level4"] = "15", ["level5"] = "5" },
        "pvp赛季奖励.csv" => new() { ["rank"] = "1,3", ["reward"] = "2,900" },
        _ => new() { ["rank"] = "青铜1", ["state"] = "1", ["reward"] = "15,25", ["df_reward"] = "15,5" },
    };

    // table, column, bad cell → the error names file, line and column
    [Theory]
    [InlineData("pvp段位对手表.csv", "grade", "x")]
    [InlineData("pvp段位对手表.csv", "general1", "1;30")]
    [InlineData("pvp段位对手表.csv", "general_level_range", "3")]
    [InlineData("pvp段位对手表.csv", "rank", "泥土1")]
    [InlineData("pvp段位对手表.csv", "winreward", "99,3")]
    [InlineData("pvp匹配权重表.csv", "level3", "三")]
    [InlineData("pvp赛季奖励.csv", "rank", "a,b")]
    [InlineData("pvp奖励表.csv", "state", "")]
    public void A_cell_that_does_not_parse_fails_the_tables_naming_file_line_and_column(string file, string column, string bad)
    {
        using var expected = LogExpect.Errors("配置表加载失败");
        using var f = new TableFixture(copyShipped: true);
        var row = GoodRow(file);
        // A cell with a comma must be quoted or it would split into two fields and shift the later
        // columns. Quotes inside a cell are not doubled, so test cells must not contain any.
        string Quote(string c) => c.Contains(',') ? "\"" + c + "\"" : c;
        // A good row first: the bad one is the table's second, on line 5.
        f.WriteTable(file, string.Join(",", row.Keys), string.Join(",", row.Values.Select(Quote)),
            string.Join(",", row.Select(kv => Quote(kv.Key == column ? bad : kv.Value))));
        // The opponent table is requested whichever table holds the bad cell: reading one loads
        // the others too, and a failure in any of the four surfaces here.
        var e = Assert.Throws<ConfigException>(() => ExpeditionConfig.csvPVPEnemyDatas);
        Assert.Equal((file, 5, column), (e.File, e.Line, e.Column));
        Assert.Contains(file, e.Message);
    }
}
