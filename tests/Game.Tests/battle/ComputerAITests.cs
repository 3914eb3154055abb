/*
 * Tests how a computer-held building chooses its next action and what shifts that choice. Each
 * building's m_enemyMgr holds running sums of four chances in aiActionPro, and Decide picks from
 * them with one roll. Neighbour strength, a full garrison or an attack event replaces those sums
 * with another row of the AI table, so many tests trigger one check and compare the array with the
 * expected row. Later tests cover follow-up waves in duels, the choice of target camp, table
 * faults, and a whole battle between two computer camps.
 */
using Game.Battle;
using Game.Data;

namespace Game.Tests.Battle;

/// <summary>The computer camp's decisions: running-sum pick, probability bends, follow-ups and its AI rows.</summary>
public class ComputerAITests
{
    /// <summary>P1 (player) and E1, E2 (enemy) on one road each side of E1: P1–E1 20, E1–E2 20.</summary>
    const string Front = """
    {
      "name": "t", "shape": "lanes", "bounds": [-30, -50, 30, 50],
      "builds": [
        { "name": "P1", "position": [0, -20], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "E1", "m_Path": "P1-E1" } ] },
        { "name": "E1", "position": [0, 0], "m_Kind": "InfantryBarracks", "m_Type": "Enemy", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-E1" }, { "m_Pos": "E2", "m_Path": "E1-E2" } ] },
        { "name": "E2", "position": [0, 20], "m_Kind": "InfantryBarracks", "m_Type": "Enemy", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "E1", "m_Path": "E1-E2" } ] }
      ],
      "roads": [
        { "name": "P1-E1", "points": [[0, -20], [0, 0]] },
        { "name": "E1-E2", "points": [[0, 0], [0, 20]] }
      ]
    }
    """;

    /// <summary>
    /// Expected chances go through the same accumulation as the battle's own, because aiActionPro
    /// holds running sums and not single chances: 0.3, 0.2, 0.2, 0.2 is compared as 0.3, 0.5, 0.7,
    /// 0.9.
    /// </summary>
    static float[] Sums(params float[] v) => AIData.GetCumulative(v).ToArray();
    static float[] Sums(IReadOnlyList<float> v) => AIData.GetCumulative(v).ToArray();

    [Theory]
    // Running sums 0.3, 0.5, 0.7, 0.9 of the section's chances.
    [InlineData(0f, AIAction.AttackCamp)]
    [InlineData(0.3f, AIAction.AttackCamp)]
    [InlineData(0.45f, AIAction.AttackNeutral)]
    [InlineData(0.55f, AIAction.Upgrade)]
    [InlineData(0.95f, AIAction.None)] // above the last sum
    public void One_roll_picks_the_first_running_sum_at_or_above_it(float r, AIAction expected)
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(pro: "30|20|20|20")));
        var ai = b.Build("E1").m_enemyMgr!;
        ai.isGetAttackAI = true; // keep the section's chances for this decision
        // The roll is passed in, so the result is fixed: 0.45 is above 0.3 but not above 0.5,
        // which gives the second action; 0.95 passes all four sums and gives None.
        Assert.Equal(expected, ai.Decide(r).action);
        if (expected == AIAction.Upgrade)
        {
            // The new level's rows apply at once, while the construction still runs.
            Assert.Equal(2, b.Build("E1").startLevel);
            Assert.Equal(20, b.Build("E1").maxSoldierNum);
            Assert.True(b.Build("E1").isUpGrade);
        }
        if (expected is AIAction.AttackCamp or AIAction.AttackNeutral)
        {
            // A decision to attack shows as units only once the battle has stepped, so a short run
            // comes before the check.
            b.Run(0.1f);
            Assert.NotEmpty(b.Units);
        }
    }

    [Theory]
    [InlineData(45f, EnemyAIBehavior.Attack1)]
    [InlineData(50f, EnemyAIBehavior.Attack1)]
    [InlineData(60f, EnemyAIBehavior.Attack2)]
    [InlineData(66.7f, EnemyAIBehavior.Attack2)] // truncated to 66
    [InlineData(70f, null)]
    public void A_much_weaker_hostile_neighbour_bends_the_chances_to_attack(float neighbour, EnemyAIBehavior? expected)
    {
        var b = BattleFixture.Started(BattleFixture.Setup(json: Front));
        var e1 = b.Build("E1");
        // With E1 at 100, the neighbour's value reads as a percentage of E1's: 50 still gives
        // Attack1, 60 gives Attack2, and 70 changes nothing.
        e1.buildHp = 100;
        b.Build("P1").buildHp = neighbour;
        // The copy is taken before the check, so the case that expects no change compares with the
        // old values even if the array were altered in place.
        var before = e1.m_enemyMgr!.aiActionPro.ToArray();
        e1.m_enemyMgr.OnCheckNearPlayer();
        var want = expected is { } k ? Sums(b.Setup.AI.OnGetAIArrary(1, k)) : before;
        Assert.Equal(want, e1.m_enemyMgr.aiActionPro);
    }

    [Fact]
    public void Without_hostile_neighbours_the_rich_enemy_buildings_lean_to_upgrading()
    {
        // E2 sees only E1; E1 holds 10 soldiers, twice the next level's cost of 5; E2 has 7, 1.4 times.
        var b = BattleFixture.Started(BattleFixture.Setup(json: Front));
        b.Build("E2").SoldierNum = 7;
        var e2Before = b.Build("E2").m_enemyMgr!.aiActionPro.ToArray();
        // The check runs on E2, yet E1's chances change too: with no hostile neighbour it looks
        // over the camp's buildings, not just the one that asked.
        b.Build("E2").m_enemyMgr!.OnCheckNearPlayer();
        Assert.Equal(Sums(b.Setup.AI.OnGetAIArrary(1, EnemyAIBehavior.Upgrade)), b.Build("E1").m_enemyMgr!.aiActionPro);
        Assert.Equal(e2Before, b.Build("E2").m_enemyMgr!.aiActionPro);
        // Nobody at twice: those at 1.5 times lean less.
        b.Build("E1").SoldierNum = 8;
        // 8 soldiers against a cost of 5 is 1.6 times, between the two thresholds. E1 has to come
        // down from 10 as well, or it would still count as a building at twice the cost.
        b.Build("E2").SoldierNum = 8;
        b.Build("E2").m_enemyMgr!.OnCheckNearPlayer();
        Assert.Equal(Sums(b.Setup.AI.OnGetAIArrary(1, EnemyAIBehavior.UpgradeProbabilityUp)), b.Build("E2").m_enemyMgr!.aiActionPro);
    }

    [Theory]
    [InlineData(3, EnemyAIBehavior.Dispatch)] // top level
    [InlineData(1, EnemyAIBehavior.Upgrade)]
    public void A_building_above_its_limit_leans_to_dispatch_or_upgrade(int level, EnemyAIBehavior expected)
    {
        var b = BattleFixture.Started(BattleFixture.Setup(json: Front));
        var e1 = b.Build("E1");
        e1.startLevel = level;
        // The level is set first and the configuration reloaded after it, so that the soldier
        // limit read below belongs to that level.
        e1.InitConfig(false);
        e1.SoldierNum = e1.maxSoldierNum + 1;
        Assert.True(e1.m_enemyMgr!.OnCheckSoldierMax());
        Assert.Equal(Sums(b.Setup.AI.OnGetAIArrary(1, expected)), e1.m_enemyMgr.aiActionPro);
        // The limit itself does not count as above it; the check turns true only past the limit.
        e1.SoldierNum = e1.maxSoldierNum;
        Assert.False(e1.m_enemyMgr.OnCheckSoldierMax());
    }

    [Fact]
    public void An_attack_event_makes_the_target_hold_and_the_others_rescue_for_one_decision()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(json: Front));
        b.OnAIGetAttack(b.Build("E1").No);
        // All sums are zero, so a roll above 0 passes every one of them and E1 takes no action.
        Assert.Equal(Sums(0, 0, 0, 0), b.Build("E1").m_enemyMgr!.aiActionPro);
        // Only the fourth sum reaches 1, so a roll above 0 and up to 1 picks the fourth action,
        // Move.
        Assert.Equal(Sums(0, 0, 0, 1), b.Build("E2").m_enemyMgr!.aiActionPro);
        Assert.True(b.Build("E2").m_enemyMgr!.isGetAttackAI);
        // The player's own buildings ignore it.
        Assert.False(b.Build("P1").m_enemyMgr!.isGetAttackAI);
        // E2's next decision uses the rescue array as it is (a move to E1) and clears the flag.
        Assert.Equal(AIAction.Move, b.Build("E2").m_enemyMgr!.Decide(0.5f).action);
        Assert.False(b.Build("E2").m_enemyMgr!.isGetAttackAI);
    }

    [Fact]
    public void Troops_sent_at_a_computer_building_raise_the_attack_event()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(json: Front));
        // The final true makes this a real dispatch. The test does not call OnAIGetAttack itself,
        // so E2's rescue chances below can only come from the order.
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Attack, b.Build("P1"), b.Build("E1"), true));
        Assert.Equal(Sums(0, 0, 0, 1), b.Build("E2").m_enemyMgr!.aiActionPro);
    }

    [Theory]
    [InlineData(SectionType.PVP, 5, 0.8f, 0.7)]
    [InlineData(SectionType.PVP, 4, 0.8f, 0.4)]
    [InlineData(SectionType.PVP, 3, 0.8f, 0.2)]
    [InlineData(SectionType.PVP, 3, 0.24f, 0)] // below level 3's lowest ratio 0.25
    [InlineData(SectionType.PVP, 5, 0.16f, 0.7)] // above level 5's 0.15
    [InlineData(SectionType.PVP, 2, 1f, 0)]
    [InlineData(SectionType.PVP, 1, 1f, 0)]
    [InlineData(SectionType.Main, 5, 1f, 0)]
    [InlineData(SectionType.PVPVP, 5, 1f, 0)]
    public void Follow_up_waves_only_in_duels_by_level_chance_and_strength_ratio(SectionType type, int level, float ratio, double rate)
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(type: type, aiType: level), json: Front));
        var e1 = b.Build("E1");
        // Strength is set as a share of the building's maximum, the ratio the follow-up test
        // compares with its level's lowest value.
        e1.buildHp = ratio * e1.GetPowerMax;
        int yes = 0;
        const int n = 4000;
        for (int i = 0; i < n; i++)
        {
            // The delay is passed by reference, so it is reset for each trial: a follow-up must
            // set it to 0.5, and a refusal must leave 0.8 as it was.
            float time = 0.8f;
            bool go = e1.m_enemyMgr!.CheckContinueAttack(ref time, i % 2 == 0);
            if (go) { yes++; Assert.Equal(0.5f, time); }
            else Assert.Equal(0.8f, time);
        }
        // Over 4000 trials the share's standard deviation is at most about 0.008, so a band of
        // 0.03 is nearly four deviations wide on each side and chance alone rarely leaves it.
        Assert.InRange(yes / (double)n, rate - 0.03, rate + 0.03);
    }

    [Fact]
    public void A_duel_attack_is_followed_by_waves_every_half_second_until_a_test_fails()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(type: SectionType.PVP, aiType: 5, pro: "100|0|0|0"), json: Front));
        b.Run(60);
        var ai = b.Build("E1").m_enemyMgr!;
        Assert.True(ai.FollowUps > 0, "no follow-up wave");
        // The control battle has the same level, chances and map but not the PVP type, which ties
        // the waves to duels.
        var main = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(aiType: 5, pro: "100|0|0|0"), json: Front));
        main.Run(60);
        Assert.Equal(0, main.Build("E1").m_enemyMgr!.FollowUps);
    }

    [Theory]
    [InlineData("100", BuildBelong.Player)]
    [InlineData("0", BuildBelong.YellowEnemy)]
    public void The_attack_weight_chooses_the_player_or_the_other_computer_camp(string weight, BuildBelong expected)
    {
        // Weights of 100 and 0 make the choice certain, so one call is enough; a weight in between
        // would need many trials.
        var setup = BattleSetup.Create(BattleFixture.Section(), BattleFixture.Soldiers(), BattleFixture.Rows(),
            map: BattleFixture.Map(Front), ai: BattleFixture.AI(weight));
        var b = BattleFixture.Started(setup);
        Assert.Equal(expected, b.Build("E1").m_enemyMgr!.GetAttackTargetBelong());
    }

    [Theory]
    [InlineData(10, 9, "AI表.csv 没有 AI 等级 9 的行")]
    [InlineData(2, 9, null)] // the first two main levels do not decide
    public void A_camp_whose_AI_level_has_no_row_cannot_start(int level, int aiType, string? fault)
    {
        var section = BattleFixture.Section(level: level, aiType: aiType);
        // A null fault marks the case that must be accepted: Setup passes simply by not throwing.
        if (fault == null) { BattleFixture.Setup(section); return; }
        var e = Assert.Throws<BattleSetupException>(() => BattleFixture.Setup(section));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Behaviour_arrays_shorter_than_four_chances_are_a_named_table_fault()
    {
        var row = new Dictionary<string, string> { ["typeid"] = "1" };
        // Each behaviour gets a full column by its enum name, and only Attack2 is cut to two
        // chances, so the fault can name nothing else.
        foreach (var n in Enum.GetNames<EnemyAIBehavior>()) row[n] = n == "Attack2" ? "50|50" : "10|10|10|10";
        var tables = new AITables(new[] { new AIData(row) },
            new[] { new AIAttackWeightData(new Dictionary<string, string> { ["AItype"] = "1", ["Weight"] = "50" }) });
        Assert.Equal("AI表.csv AI 等级 1 的 Attack2 少于 4 个概率", tables.Fault(1));
    }

    [Fact]
    public void Shipped_AI_rows_cover_every_level_the_sections_use()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var tables = AITables.Shipped();
        // Levels below 1 are raised to 1 before the lookup, and repeats are dropped since many
        // sections may share a level.
        var levels = Assets.Scripts.Expedition.ExpeditionConfig.csvSectionDatas
            .Concat(Assets.Scripts.Expedition.ExpeditionConfig.csvBranchSectionDatas).Select(s => Math.Max(1, s.GetEnemyAIData(BuildBelong.Enemy).AILevelType)).Distinct();
        // Fault returns null when the level's rows are usable, and otherwise the message to show.
        foreach (int lv in levels) Assert.Null(tables.Fault(lv));
    }

    [Fact]
    public void Two_computer_camps_fight_a_shipped_section_to_its_end()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var section = Assets.Scripts.Expedition.ExpeditionConfig.GetSection(30, SectionType.Main)!;
        // The pattern "is var s" always matches; it only names the first setup so its building
        // rows and AI tables can be reused, and the null branch is never taken. The second setup
        // adds autoPlayer, which gives the player's camp a computer too.
        var b = BattleFixture.Started(BattleSetup.FromGame(30, SectionType.Main, seed: 5) is var s
            ? BattleSetup.Create(section, SoldierConfig.Shared, s.BuildRows, seed: 5, autoPlayer: true, ai: s.AI) : null);
        int captures = 0;
        b.Captured += (_, _) => captures++;
        // Running 5 seconds past the section's time lets the clock end the battle if neither camp
        // wins sooner.
        b.Run(section.time + 5);
        Assert.True(b.isEnd, "the battle did not end");
        Assert.NotNull(b.IsWin);
        Assert.True(captures > 0, "nobody took a building");
        // Buildings without a manager count as 0; the total shows that decisions kept coming
        // through the battle.
        Assert.True(b.Builds.Sum(x => x.m_enemyMgr?.Decisions ?? 0) > 100);
    }
}
