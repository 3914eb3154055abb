/*
 * Drives the arena's opponent matching through its static managers and checks what they answer
 * afterwards. A typical test sets the dan score and the streak, fixes the random source, calls
 * SetPVPEnemyDatas with a number of slots, then reads the rows, names and badges of that latest
 * draw. Score, streak, random source and log hook are process-wide, so inputs must be in place
 * before the draw. The first class runs on the shipped tables; the second damages a copy of them
 * and expects logged errors with an empty slot in place of a row.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.Core;
using Entity;
using Game.Arena;
using Game.Battle;
using Game.Data;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;

namespace Game.Tests.Arena;

/// <summary>
/// The arena's computer opponents: the streak and its matching state, the player's dan, the grade drawn by the
/// state's weights, the names and badges per camp, what a broken table leaves, and who fights the drawn rows.
/// </summary>
public sealed class ArenaMatchingTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    /// <summary>
    /// xUnit builds a new instance per test case, so this starts empty and tests can rely on exact
    /// positions and counts in it.
    /// </summary>
    readonly List<string> _info = new();

    /// <summary>
    /// Services are composed after the field initializer has created the economy fixture, and the
    /// log hook comes last, so lines written during composition are not collected.
    /// </summary>
    public ArenaMatchingTests()
    {
        GameServices.Compose();
        Log.Written += Capture;
    }

    /// <summary>
    /// Log.Written is a static event: without the unsubscribe it would keep this instance alive and
    /// go on feeding it lines from later tests.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= Capture;
        _f.Dispose();
    }

    /// <summary>
    /// Keeps the lines that announce a matched opponent. The failure message 竞技场匹配失败 lacks this
    /// phrase, so it would not be counted.
    /// </summary>
    void Capture(LogLevel level, string line)
    {
        if (line.Contains("匹配到")) _info.Add(line);
    }

    /// <summary>
    /// ChangeFinancial takes a difference, not a target, so the current balance is subtracted
    /// first: holding 100 and asking for 1180 passes 1080, and a lower target passes a negative
    /// amount.
    /// </summary>
    static void SetDanScore(int score)
    {
        int now = PlayerAssetsManager.Instance.GetFinancial(BonusType.DanScore);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.DanScore, score - now, Statistics.MoneyMethods.普通领取);
    }

    /// <summary>Answers the queued numbers in turn (the lowest allowed once they run out).</summary>
    sealed class Rolls : IRandomSource
    {
        readonly Queue<int> _next;
        public Rolls(params int[] next) => _next = new Queue<int>(next);
        /// <summary>
        /// A queued number is returned without being checked against the bounds, so a test must
        /// queue values the caller can use.
        /// </summary>
        public int Next(int maxExclusive) => _next.Count > 0 ? _next.Dequeue() : 0;
        public int Next(int min, int maxExclusive) => _next.Count > 0 ? _next.Dequeue() : min;
        public double NextDouble() => 0;
    }

    // streak before, result → streak after, matching state
    [Theory]
    [InlineData(2, true, 3, 3)]
    [InlineData(-3, true, 1, 1)]
    [InlineData(5, false, -1, 1)]
    [InlineData(-2, false, -3, 2)]
    [InlineData(0, false, -1, 1)]
    [InlineData(0, true, 1, 1)]
    public void The_streak_picks_the_matching_state(int before, bool win, int after, int state)
    {
        ArenaMatchingInfoManager.winTime = before;
        // Extends a streak of the same sign or restarts at 1 or -1: 2 and a win give 3, while 5
        // and a loss give -1, not 4. A streak of 0 counts as neither sign.
        ArenaMatchingInfoManager.SetWinTime(win);
        Assert.Equal((after, state), (ArenaMatchingInfoManager.winTime, ArenaMatchingInfoManager.matchingState));
        // The streak must also reach the stored preferences, not just the static field.
        Assert.Equal(after, ServerPlayerPrefs.GetInt(ArenaMatchingInfoManager.PREFSKEY_RANK_WIN_TIME, 0));
    }

    // dan score → dan
    [Theory]
    [InlineData(0, RankDan.青铜1)]
    [InlineData(100, RankDan.青铜1)]
    [InlineData(101, RankDan.青铜2)]
    [InlineData(1180, RankDan.黄金2)]
    [InlineData(5_000_000, RankDan.最强王者)]
    public void The_players_dan_is_the_row_whose_range_holds_the_dan_score(int score, RankDan dan)
    {
        SetDanScore(score);
        // The upper bound belongs to the row: 100 is still 青铜1 and 101 is 青铜2. The method and the
        // currentRankDan member have to agree.
        Assert.Equal((dan, dan), (ArenaMatchingInfoManager.GetCurrentRankDan(), ArenaMatchingInfoManager.currentRankDan));
    }

    // weights → roll → grade (0: the slot stays empty)
    [Theory]
    [InlineData(new[] { 50, 30, 10, 5, 5 }, 0, 1)]
    [InlineData(new[] { 50, 30, 10, 5, 5 }, 50, 1)]
    [InlineData(new[] { 50, 30, 10, 5, 5 }, 51, 2)]
    [InlineData(new[] { 50, 30, 10, 5, 5 }, 80, 2)]
    [InlineData(new[] { 50, 30, 10, 5, 5 }, 81, 3)]
    [InlineData(new[] { 50, 30, 10, 5, 5 }, 99, 5)]
    [InlineData(new[] { 40, 30, 10, 5, 5 }, 90, 5)]
    [InlineData(new[] { 40, 30, 10, 5, 5 }, 91, 0)]
    [InlineData(new[] { 40, 30, 10, 5, 5 }, 99, 0)]
    public void A_roll_takes_the_grade_of_the_first_running_sum_that_reaches_it(int[] weights, int roll, int grade)
    {
        Assert.Equal(new[] { 50, 80, 90, 95, 100 }, AIData.GetCumulative(new[] { 50, 30, 10, 5, 5 }));
        // Weights 40, 30, 10, 5, 5 give sums 40, 70, 80, 85, 90. Roll 90 still reaches the fifth
        // sum, but 91 exceeds them all and yields 0, so weights totalling less than 100 can leave
        // a slot empty.
        Assert.Equal(grade, ArenaMatchingInfoManager.GradeOf(AIData.GetCumulative(weights), roll));
    }

    [Fact]
    public void A_new_player_always_rolls_0_and_meets_grade_1_under_an_english_name()
    {
        SetDanScore(0);
        ArenaMatchingInfoManager.winTime = 5;
        RandomSource.Seed(7);
        var english = ExpeditionConfig.csvRandomNameDatas.Values.Select(n => n.nameEnglish).ToHashSet();
        // Repeats the draw because one lucky roll from the seeded source could also give grade 1
        // and an English name.
        for (int i = 0; i < 20; i++)
        {
            ArenaMatchingInfoManager.SetPVPEnemyDatas(2);
            Assert.All(ArenaMatchingInfoManager.GetPVPEnemyDatas(), o => Assert.Equal((RankDan.青铜1, 1), (o!.rank, o.Grade)));
            Assert.Contains(ArenaMatchingInfoManager.GetName(0), english);
            Assert.Contains(ArenaMatchingInfoManager.GetName(1), english);
        }
        // The text after the last "] " is compared so that whatever prefix the logger adds does
        // not matter. Slot 0 is announced as blue and slot 1 as yellow.
        Assert.Equal("匹配到蓝方对手段位青铜1,对手难度1", _info[0].Split("] ").Last());
        Assert.EndsWith("匹配到黄方对手段位青铜1,对手难度1", _info[1]);
    }

    // roll → Chinese name (r % 10 > 3)
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(14, true)]
    public void The_roll_picks_a_chinese_or_an_english_name(int roll, bool chinese)
    {
        // The score must not be 0 here, since a new player's roll is fixed at 0 and the queued one
        // would have no effect.
        SetDanScore(1180);
        var first = ExpeditionConfig.csvRandomNameDatas.Values.First(); // the tables load before the rolls are queued
        // The first number decides the language, for example 14 % 10 = 4 gives Chinese; the 0
        // after it selects the first row of the name table.
        RandomSource.Current = new Rolls(roll, 0);
        ArenaMatchingInfoManager.SetPVPEnemyDatas(1);
        Assert.Equal(chinese ? first.nameChina : first.nameEnglish, ArenaMatchingInfoManager.GetName(0));
        Assert.Equal(RankDan.黄金2, ArenaMatchingInfoManager.GetPVPEnemyDatas()[0]!.rank);
    }

    // streak → matching state whose weights the seeded draws follow
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 2)]
    [InlineData(3, 3)]
    public void Seeded_draws_follow_the_states_weights(int streak, int state)
    {
        SetDanScore(2650);
        // Assigning the streak directly is enough for the draw to use the matching state;
        // SetWinTime is not needed.
        ArenaMatchingInfoManager.winTime = streak;
        RandomSource.Seed(99 + state);
        const int draws = 4000;
        ArenaMatchingInfoManager.SetPVPEnemyDatas(draws);
        var rows = ArenaMatchingInfoManager.GetPVPEnemyDatas();
        Assert.All(rows, o => Assert.Equal(RankDan.大师2, o!.rank));
        var weights = ExpeditionConfig.csvRankMatchingRuleDatas.Single(m => m.ID == state).aiLevels;
        // Rolls 0..99 against "first running sum ≥ roll": grade g takes the rolls up to its running sum.
        double running = 0;
        for (int g = 1; g <= 5; g++)
        {
            running += rows.Count(o => o!.Grade == g) / (double)draws;
            // The extra 1 comes from roll 0 also falling to grade 1: a first weight of 50 takes
            // rolls 0 to 50, which is 51 of 100. The cap covers the last sum, where 100 + 1 would
            // exceed certainty.
            double expected = Math.Min(1.0, (weights.Take(g).Sum() + 1) / 100.0);
            // With 4000 draws the standard deviation of a share is at most about 0.008, so 0.025
            // leaves roughly three deviations. Changing the draw count means revisiting this
            // tolerance.
            Assert.InRange(running, expected - 0.025, expected + 0.025);
        }
        // One announcement is logged per filled slot, so the count also shows that no slot stayed
        // empty.
        Assert.Equal(draws, _info.Count);
    }

    [Fact]
    public void Names_and_badges_answer_per_camp()
    {
        SetDanScore(1180);
        ServerPlayerPrefs.SetString("server_user_nickname", "铁壁守将");
        ArenaMatchingInfoManager.winTime = -3; // losses in a row: mostly grade 1 and 2
        RandomSource.Seed(5);
        ArenaMatchingInfoManager.SetPVPEnemyDatas(2);
        var rows = ArenaMatchingInfoManager.GetPVPEnemyDatas();
        Assert.Equal("铁壁守将", ArenaMatchingInfoManager.GetName(BuildBelong.Player));
        // The blue enemy camp reads slot 0 and the yellow one slot 1. The neutral camp has no
        // slot, yet still answers with a Chinese name, and has no badge.
        Assert.Equal(ArenaMatchingInfoManager.GetName(0), ArenaMatchingInfoManager.GetName(BuildBelong.Enemy));
        Assert.Equal(ArenaMatchingInfoManager.GetName(1), ArenaMatchingInfoManager.GetName(BuildBelong.YellowEnemy));
        Assert.NotEqual("", ArenaMatchingInfoManager.GetName(0));
        var chinese = ExpeditionConfig.csvRandomNameDatas.Values.Select(n => n.nameChina).ToHashSet();
        Assert.Contains(ArenaMatchingInfoManager.GetName(BuildBelong.Neutrality), chinese);
        // Two slots were drawn, so index 2 is past the end and answers an empty string instead of
        // throwing.
        Assert.Equal("", ArenaMatchingInfoManager.GetName(2));

        Assert.Equal("黄金2", ArenaMatchingInfoManager.GetDanSprite(BuildBelong.Player)!.Name);
        Assert.Equal(rows[0]!.rank.ToString(), ArenaMatchingInfoManager.GetDanSprite(BuildBelong.Enemy)!.Name);
        Assert.Equal(rows[1]!.rank.ToString(), ArenaMatchingInfoManager.GetDanSprite(BuildBelong.YellowEnemy)!.Name);
        Assert.Null(ArenaMatchingInfoManager.GetDanSprite(BuildBelong.Neutrality));

        // A draw of one leaves the second enemy camp without a name or a badge.
        ArenaMatchingInfoManager.SetPVPEnemyDatas(1);
        Assert.Equal("", ArenaMatchingInfoManager.GetName(BuildBelong.YellowEnemy));
        Assert.Null(ArenaMatchingInfoManager.GetDanSprite(BuildBelong.YellowEnemy));
    }

    [Fact]
    public void The_arena_fight_and_the_battles_arena_sections_fight_the_drawn_opponent()
    {
        SetDanScore(420);
        RandomSource.Seed(3);
        // SetModule performs the draw itself, so score and seed have to be set before it.
        ArenaFight.SetModule();
        var drawn = Assert.Single(ArenaMatchingInfoManager.GetPVPEnemyDatas());
        // Reference equality matters: the fight must use the drawn row itself, not a second draw
        // that could differ.
        Assert.Same(drawn, ArenaFight.Opponent);
        Assert.Equal(RankDan.青铜5, drawn!.rank);
        var challenge = Assert.Single(PVPArenaManager.Instance.CurrentChallengePlayers);
        Assert.Equal(ArenaMatchingInfoManager.GetName(0), challenge.server_user_nickname);
        Assert.NotEqual("", challenge.server_user_nickname);

        // The main battle's arena section takes the same rows through its hook.
        Assert.Same(ArenaMatchingInfoManager.GetPVPEnemyDatas(), ExpeditionSceneMgr.PvpOpponents());
        var setup = BattleSetup.FromGame(ExpeditionConfig.csvPVPSectionDatas[0].levelid, SectionType.PVP, seed: 1);
        // The reward object is the drawn row's own, which ties the battle's section to the
        // opponent that was matched.
        Assert.Same(drawn.winreward, setup.Section.winreward);
        Assert.All(setup.Section.EnemyHeros, h => Assert.Equal(BuildBelong.Enemy, h.BuildBelong));
    }
}

/// <summary>The draw over broken tables: a logged error naming the table and what is missing, and no opponent.</summary>
public sealed class ArenaMatchingErrorTests
{
    // table, rows (after the header) → the error's words
    [Theory]
    [InlineData("pvp匹配权重表.csv", "state,level1,level2,level3,level4,level5", "1,30,30,20,15,5", "state 为 3")]
    [InlineData("pvp段位对手表.csv", null, null, "青铜1 难度")]
    public void A_missing_row_is_a_logged_error_and_no_opponent(string file, string? header, string? row, string words)
    {
        // Declared before the fixture, so it is disposed after it and still covers errors logged
        // while the fixture is torn down.
        using var expected = LogExpect.Errors("竞技场匹配失败");
        using var f = new Game.Tests.Data.TableFixture(copyShipped: true);
        if (header != null) f.WriteTable(file, header, row!);
        else
        {
            // The opponent table without the first dan's rows.
            var lines = File.ReadAllLines(Path.Combine(f.Folder, file));
            // The first three lines are kept whatever they contain, as they precede the data rows.
            // The trailing comma in the prefix keeps a dan whose name merely starts with 青铜1 from
            // being removed too.
            File.WriteAllLines(Path.Combine(f.Folder, file), lines.Where((l, i) => i < 3 || !l.StartsWith("青铜1,")));
        }
        GameServices.Compose();
        // A streak of 3 asks for state 3, which the rewritten weight table, holding just state 1,
        // cannot supply.
        ArenaMatchingInfoManager.winTime = 3;
        ArenaMatchingInfoManager.SetPVPEnemyDatas(1);
        // The slot still exists but holds null, so callers must check the element and not just the
        // length.
        Assert.Null(Assert.Single(ArenaMatchingInfoManager.GetPVPEnemyDatas()));
        Assert.Equal("", ArenaMatchingInfoManager.GetName(BuildBelong.Enemy));
        var error = Assert.Single(expected.Logged);
        Assert.Contains(file, error);
        Assert.Contains(words, error);

        // The arena fight gets no challenge at all: nothing to fight, nothing to grant.
        ArenaFight.SetModule();
        Assert.Null(ArenaFight.Opponent);
        Assert.Empty(PVPArenaManager.Instance.CurrentChallengePlayers);
    }

    [Fact]
    public void A_weight_cell_that_does_not_parse_names_file_line_and_column_and_draws_nobody()
    {
        using var expected = LogExpect.Errors("配置表加载失败", "竞技场匹配失败");
        using var f = new Game.Tests.Data.TableFixture(copyShipped: true);
        f.WriteTable("pvp匹配权重表.csv", "state,level1,level2,level3,level4,level5", "1,30,30,20,15,5", "2,50,x,10,5,5");
        GameServices.Compose();
        ArenaMatchingInfoManager.SetPVPEnemyDatas(1);
        Assert.Null(Assert.Single(ArenaMatchingInfoManager.GetPVPEnemyDatas()));
        Assert.Contains(expected.Logged, e => e.Contains("pvp匹配权重表.csv 第5行 列\"level2\""));
    }
}
