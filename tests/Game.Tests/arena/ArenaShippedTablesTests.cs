using Assets.Scripts.Expedition;
using Game.Arena;
using Game.Data;

namespace Game.Tests.Arena;

/// <summary>The shipped arena tables hold together: every draw finds a row, and harder means harder.</summary>
public sealed class ArenaShippedTablesTests : IDisposable
{
    readonly Engine.Hosting.HeadlessHost _host = new(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N")));
    public void Dispose() { GameServices.Reset(); _host.Dispose(); }

    [Fact]
    public void Every_state_has_five_weights_that_cover_every_roll_and_every_drawable_grade_has_a_row_in_every_dan()
    {
        foreach (int state in new[] { 1, 2, 3 })
        {
            var weights = Assert.Single(ExpeditionConfig.csvRankMatchingRuleDatas, m => m.ID == state).aiLevels;
            Assert.Equal(5, weights.Count);
            Assert.All(weights, w => Assert.True(w >= 0));
            // Rolls run 0..99: a total of 99 or more leaves no slot empty.
            Assert.True(weights.Sum() >= 99, $"state {state} 的权重和 {weights.Sum()} 不足 99");
            foreach (RankDan dan in Enum.GetValues<RankDan>())
                for (int grade = 1; grade <= 5; grade++)
                    if (weights[grade - 1] > 0) Assert.NotNull(ExpeditionConfig.GetPVPEnemyData(dan, grade));
        }
        // Losses in a row meet easier opponents than the normal draw, wins in a row harder ones.
        double Mean(int state) => ExpeditionConfig.csvRankMatchingRuleDatas.Single(m => m.ID == state).aiLevels.Select((w, i) => w * (i + 1.0)).Sum();
        Assert.True(Mean(2) < Mean(1) && Mean(1) < Mean(3));
    }

    static (int lo, int hi) Range(string text) => text.Split(',') is var p ? (int.Parse(p[0]), int.Parse(p[1])) : default;

    [Fact]
    public void Opponents_grow_stronger_with_the_grade_within_a_dan_and_with_the_dan()
    {
        var faults = new List<string>();
        void Rises(PVPEnemyData easier, PVPEnemyData harder)
        {
            string what = $"{easier.rank}/{easier.Grade} → {harder.rank}/{harder.Grade}";
            var (a, b) = (Range(easier.general_level_range), Range(harder.general_level_range));
            if (b.lo <= a.lo || b.hi <= a.hi) faults.Add(what + " 武将等级未升高");
            (a, b) = (Range(easier.enemy_level_range), Range(harder.enemy_level_range));
            if (b.lo <= a.lo || b.hi <= a.hi) faults.Add(what + " 士兵等级未升高");
            (a, b) = (Range(easier.build_level_range), Range(harder.build_level_range));
            if (b.lo < a.lo || b.hi < a.hi) faults.Add(what + " 建筑等级降低");
            if (harder.general_star_range < easier.general_star_range) faults.Add(what + " 星级降低");
            if (harder.AItype < easier.AItype) faults.Add(what + " AI 等级降低");
        }
        foreach (RankDan dan in Enum.GetValues<RankDan>())
            for (int grade = 2; grade <= 5; grade++)
                Rises(ExpeditionConfig.GetPVPEnemyData(dan, grade - 1), ExpeditionConfig.GetPVPEnemyData(dan, grade));
        foreach (RankDan dan in Enum.GetValues<RankDan>().Skip(1))
            for (int grade = 1; grade <= 5; grade++)
                Rises(ExpeditionConfig.GetPVPEnemyData(dan - 1, grade), ExpeditionConfig.GetPVPEnemyData(dan, grade));
        Assert.Empty(faults);
    }
    /// <summary>The fights of one season on the free challenges alone, and the least a won fight scores.</summary>
    static readonly int SeasonFights = new GameServer.ServerOptions().ArenaFreeChallenges * (int)new GameServer.ServerOptions().ArenaSeasonLength.TotalDays;
    static readonly int LeastWinScore = GameServer.ArenaStore.WinScore(0, int.MaxValue / 4);

    [Fact]
    public void The_season_pass_can_be_climbed_in_a_season_and_every_level_pays_both_rewards()
    {
        var levels = ExpeditionConfig.GetAllPassCardDatas();
        // One pass point per win: winning most of the free fights reaches the last level.
        Assert.InRange(levels[^1].lowestScore, 1, SeasonFights);
        for (int i = 0; i < levels.Count; i++)
        {
            Assert.Equal(i + 1, levels[i].level);
            Assert.True(levels[i].HasReward(false) && levels[i].HasReward(true), $"level {levels[i].level}");
            Assert.True(levels[i].lowestScore < levels[i].highestScore);
            if (i > 0) Assert.Equal(levels[i - 1].highestScore, levels[i].lowestScore);
        }
    }

    [Fact]
    public void Every_score_shop_slot_has_rows_priced_in_dan_score_that_a_season_of_wins_can_pay()
    {
        var rows = Strategy.bonus.BonusManager.Instance._luckDraws.Where(r => r.Id == PvpScoreShopManager.JackpotId).ToList();
        for (int position = 1; position <= PvpScoreShopManager.SlotCount; position++)
        {
            var slot = rows.Where(r => r.Position == position).ToList();
            Assert.NotEmpty(slot);
            // The slot's limit is its first row's: every row of the slot says the same, so the table reads as it plays.
            Assert.All(slot, r => Assert.Equal(slot[0].limitCount, r.limitCount));
            foreach (var row in slot)
            {
                var reward = new Strategy.bonus.BonusResult(row);
                Assert.Equal(Entity.BonusType.DanScore, reward.cost?.currency);
                Assert.InRange(reward.cost!.number, 1, SeasonFights * LeastWinScore / 2);
            }
        }
    }
}
