/*
 * Checks blessings from the weighted draw to the battle screen. The draw tests use seeded random
 * sources and small hand-made pools. The effect tests build a battle on a small map, pick
 * blessings through the battle's ExpeditionBuffMgr and read the values back from the buildings,
 * troops and skill clocks. The run tests show that blessings belong to a run: they follow it into
 * the next section and stay out of other runs. The flow tests load the battle scene and click
 * through the popups, with BuyCard replaced so that a test decides how the ad ends.
 */
using System.Collections;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Game.Battle;
using Game.BattleHeroes;
using Game.BattleHeroes.Views;
using Game.Data;
using Game.Tests.Battle;
using Game.Tests.Data;

namespace Game.Tests.BattleHeroes;

/// <summary>The blessing tables and draws: weights, type exclusion, the offers and the load check.</summary>
public class BlessingDrawTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own host and a
    /// fresh data directory, and Dispose ends that host.
    /// </summary>
    readonly HeadlessHost _host = new(dataDir: Directory.CreateTempSubdirectory("tiebi-bless-").FullName);
    public void Dispose() => _host.Dispose();

    static ExpeditionBuffData Row(int id) => ExpeditionBuffConfig.GetBuffById(id)!;

    /// <summary>
    /// With weights 0, 10, 30 the total is 40, so 102 must come up in about 10000 of the 40000
    /// draws, 103 in about 30000 and 101 in none.
    /// </summary>
    [Theory]
    // weights of 101, 102, 103 → the share each must get
    [InlineData(0, 10, 30)]
    [InlineData(5, 5, 10)]
    [InlineData(0, 10, 0)]
    [InlineData(1, 0, 99)]
    public void Each_entry_is_drawn_with_its_weight_over_the_total_and_a_weight_of_zero_never(int w1, int w2, int w3)
    {
        var pool = new[] { new BuffPoolValue(101, w1), new BuffPoolValue(102, w2), new BuffPoolValue(103, w3) };
        // The fixed seed makes the counts the same on each run. At 40000 draws the standard
        // deviation of a share is at most 0.0025, so the 0.01 allowed below is at least four
        // deviations.
        var random = new SeededRandom(11);
        const int n = 40000;
        var counts = new Dictionary<int, int> { [101] = 0, [102] = 0, [103] = 0 };
        for (int i = 0; i < n; i++) counts[BuffPoolManager.OnGetRandomBuff(pool, random)!.skill_uid]++;
        double total = w1 + w2 + w3;
        foreach (var (id, w) in new[] { (101, w1), (102, w2), (103, w3) })
        {
            if (w == 0) Assert.Equal(0, counts[id]);
            else Assert.InRange(counts[id] / (double)n, w / total - 0.01, w / total + 0.01);
        }
        // A pool whose weights add up to zero has nothing to draw and gives null instead of
        // falling back to an entry.
        Assert.Null(BuffPoolManager.OnGetRandomBuff(new[] { new BuffPoolValue(101, 0) }, random));
    }

    [Fact]
    public void The_same_seed_draws_the_same_offers()
    {
        // Twenty new sources with the same seed must give one distinct string. The ids are joined
        // in offer order, so a change of order fails as well as a change of content.
        var a = Enumerable.Range(0, 20).Select(_ => BuffPoolManager.GetFirstBuff(new SeededRandom(5))).Select(o => string.Join(",", o.Select(b => b.skill_uid)));
        Assert.Single(a.Distinct());
    }

    [Fact]
    public void Offers_leave_out_the_special_blessings_type_and_never_repeat_an_id()
    {
        var random = new SeededRandom(3);
        // The pools are read from the loaded tables, so the test follows their ids instead of
        // repeating them.
        var pool2 = ExpeditionBuffConfig.GetBuffPoolById(2)!.权重数值.Select(e => e.id).ToHashSet();
        var pool3 = ExpeditionBuffConfig.GetBuffPoolById(3)!.权重数值.Select(e => e.id).ToHashSet();
        var seenSlots = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            var first = BuffPoolManager.GetFirstBuff(random);
            Assert.Equal(3, first.Select(b => b.skill_uid).Distinct().Count());
            // The special one is the single pool-2 blessing; the other two are never of its type.
            var special = Assert.Single(first, b => pool2.Contains(b.skill_uid));
            // The slot of the pool-2 blessing is collected over 2000 offers; the check after the
            // loop needs all three slots, so the special one may not have a fixed place that gives
            // it away.
            seenSlots.Add(first.IndexOf(special));
            Assert.All(first.Where(b => b != special), b => Assert.NotEqual(special.type, b.type));

            // The re-roll follows the same rule one pool higher: exactly one blessing comes from
            // pool 3, and the others are not of its type.
            var reroll = BuffPoolManager.GetSecondRandomBuff(random);
            var best = Assert.Single(reroll, b => pool3.Contains(b.skill_uid));
            Assert.All(reroll.Where(b => b != best), b => Assert.NotEqual(best.type, b.type));
        }
        Assert.Equal(new[] { 0, 1, 2 }, seenSlots.Order());

        // After a shield pick the second offer always holds the table's last shield row, and no other shield.
        var shieldLast = ExpeditionBuffConfig.GetMaxBuffByType(BuffType.护盾)!;
        for (int i = 0; i < 200; i++)
        {
            // Row 801 stands for the first pick, a shield. Exactly one shield in the offer,
            // together with the last shield row being present, means that this row is the one
            // shield.
            var second = BuffPoolManager.GetSecondBuff(Row(801), random);
            Assert.Single(second, b => b.type == BuffType.护盾);
            Assert.Contains(shieldLast, second);
        }
    }

    [Fact]
    public void Decoys_are_shown_blessings_of_at_most_the_quality_without_the_blessing_itself()
    {
        // Blessing 202 sets the limits here: decoys have quality 2 or lower, are marked as
        // appearing and are not 202 itself.
        var decoys = BuffPoolManager.GetFakeBuffs(Row(202), new SeededRandom(1));
        Assert.NotEmpty(decoys);
        Assert.All(decoys, d => Assert.True(d.quality <= 2 && d.is_appear == 1 && d.skill_uid != 202));
        Assert.DoesNotContain(decoys, d => d.type == BuffType.维京勇士);
        // The description is checked with its value filled in as a percentage inside the colour
        // tag.
        Assert.Equal("我方士兵战力提升<color=#FF4500>20%</color>", Row(202).FormattedDes);
    }

    /// <summary>
    /// Sets just the id, type and quality; the sound pools in the test below are accepted with rows
    /// as bare as this.
    /// </summary>
    static List<ExpeditionBuffData> Buffs(params (int id, BuffType type)[] rows) =>
        rows.Select(r => new ExpeditionBuffData { skill_uid = r.id, type = r.type, quality = 1 }).ToList();

    static BuffPoolData Pool(int id, params (int id, int w)[] entries) =>
        new() { pool_id = id, 权重数值 = entries.Select(e => new BuffPoolValue(e.id, e.w)).ToList() };

    /// <summary>
    /// Each case pairs a piece of the expected message with the pools that cause it. In the third,
    /// pool 3 can only give blessing 3; once its type is excluded, pool 2 has 1 left to draw, since
    /// 2 has weight 0.
    /// </summary>
    public static TheoryData<string, List<BuffPoolData>> BrokenPools => new()
    {
        // pool 3 missing
        { "缺少 pool_id 3", new() { Pool(1, (1, 1), (2, 1)), Pool(2, (3, 1), (1, 1), (2, 1)) } },
        // pool 1 holds only the type pool 2 may draw, besides one other: one left after the exclusion
        { "pool_id 1 的池除去", new() { Pool(1, (1, 1), (4, 1)), Pool(2, (4, 1), (1, 1), (2, 1)), Pool(3, (3, 1)) } },
        // a weight of 0 does not count as drawable
        { "pool_id 2 的池除去", new() { Pool(1, (1, 1), (2, 1), (3, 1), (4, 1)), Pool(2, (1, 1), (2, 0), (3, 1)), Pool(3, (3, 1)) } },
        { "祝福 99 不在", new() { Pool(1, (1, 1), (99, 1)) } },
        { "pool_id 3 的池没有权重大于 0", new() { Pool(1, (1, 1), (2, 1)), Pool(2, (1, 1), (2, 1), (3, 1)), Pool(3, (3, 0)) } },
    };

    [Theory]
    [MemberData(nameof(BrokenPools))]
    public void A_pool_that_cannot_make_the_offers_is_named(string fault, List<BuffPoolData> pools)
    {
        // The four rows have four different types, so excluding a drawn blessing's type removes
        // exactly one id from a pool. Id 99 is missing on purpose.
        var buffs = Buffs((1, BuffType.士气高涨), (2, BuffType.全副武装), (3, BuffType.生产双倍), (4, BuffType.护盾));
        Assert.Contains(fault, ExpeditionBuffConfig.Fault(buffs, pools));
        // The counter-check: with three drawable entries in pools 1 and 2, taking one type away
        // still leaves two, so Fault returns null. Without it, a check that rejected everything
        // would pass.
        Assert.Null(ExpeditionBuffConfig.Fault(buffs, new() { Pool(1, (1, 1), (2, 1), (3, 1)), Pool(2, (1, 1), (2, 1), (3, 1)), Pool(3, (4, 1)) }));
    }

    [Fact]
    public void A_broken_pool_table_is_an_error_naming_it_and_the_battle_starts_without_picks()
    {
        using var expected = LogExpect.Errors("祝福配置加载失败", "祝福无法抽取");
        using var tables = new TableFixture(copyShipped: true);
        // The table keeps its three heading rows (names, captions, types) and parses, but has no
        // pool 3, so the fault lies in the content and not in the format.
        tables.Write(ExpeditionBuffConfig.PoolTable, "pool_id,skill_uid_weight\n池,权重\nint,string\n1,101_10|201_10\n2,102_10\n");
        var e = Assert.Throws<ConfigException>(() => ExpeditionBuffConfig.EnsureLoaded());
        Assert.Contains(ExpeditionBuffConfig.PoolTable, e.Message);
        Assert.Contains("pool_id 3", e.Message);

        var battle = new ExpeditionBattle(BattleFixture.Setup());
        // Picks are asked for although the pools cannot supply them. The battle must log the error
        // and still start once the banner time is over, instead of waiting for a choice nobody can
        // make.
        ExpeditionBuffMgr.Of(battle).PicksOffered = true;
        battle.Begin();
        battle.Run(MissionTipsMgr.BannerSeconds + 0.1f);
        Assert.True(battle.IsStarted);
        Assert.Contains(expected.Logged, l => l.Contains("祝福无法抽取") && l.Contains(ExpeditionBuffConfig.PoolTable));
    }
}

/// <summary>What the blessings do to the buildings, the troops and the skill clocks.</summary>
public class BlessingEffectTests : IDisposable
{
    readonly HeadlessHost _host = new(dataDir: Directory.CreateTempSubdirectory("tiebi-bless-").FullName);
    public void Dispose() => _host.Dispose();

    /// <summary>P1 (player infantry), T1 (player turret), E1 and E2 (enemy), Y1 (yellow), N1 (neutral), all on one junction.</summary>
    const string Camps = """
    {
      "name": "t", "shape": "lanes", "bounds": [-40, -50, 40, 50],
      "builds": [
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 1, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "P1-X" } ] },
        { "name": "T1", "position": [-20, -30], "m_Kind": "Turret", "m_Type": "Player", "startLevel": 1, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "T1-X" } ] },
        { "name": "X", "position": [0, 0], "m_Kind": "EmptyPoint", "m_Type": "Neutrality",
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-X" }, { "m_Pos": "T1", "m_Path": "T1-X" }, { "m_Pos": "E1", "m_Path": "X-E1" },
                             { "m_Pos": "E2", "m_Path": "X-E2" }, { "m_Pos": "Y1", "m_Path": "X-Y1" }, { "m_Pos": "N1", "m_Path": "X-N1" } ] },
        { "name": "E1", "position": [0, 30], "m_Kind": "CavalryBarracks", "m_Type": "Enemy", "startLevel": 1, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-E1" } ] },
        { "name": "E2", "position": [20, 30], "m_Kind": "InfantryBarracks", "m_Type": "Enemy", "startLevel": 1, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-E2" } ] },
        { "name": "Y1", "position": [-20, 30], "m_Kind": "InfantryBarracks", "m_Type": "YellowEnemy", "startLevel": 1, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-Y1" } ] },
        { "name": "N1", "position": [20, 0], "m_Kind": "LancerBarracks", "m_Type": "Neutrality", "startLevel": 1, "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-N1" } ] }
      ],
      "roads": [
        { "name": "P1-X", "points": [[0, 0], [0, -30]] }, { "name": "T1-X", "points": [[0, 0], [-20, -30]] },
        { "name": "X-E1", "points": [[0, 0], [0, 30]] }, { "name": "X-E2", "points": [[0, 0], [20, 30]] },
        { "name": "X-Y1", "points": [[0, 0], [-20, 30]] }, { "name": "X-N1", "points": [[0, 0], [20, 0]] }
      ]
    }
    """;

    /// <summary>
    /// Returns the battle before Begin, together with the manager that belongs to it. Tests that
    /// need the fight itself call Begin and run past the banner.
    /// </summary>
    static (ExpeditionBattle battle, ExpeditionBuffMgr buffs) Battle(int level = 2)
    {
        // Level 2: no computer decisions, so only the blessings change the map.
        var battle = new ExpeditionBattle(BattleFixture.Setup(BattleFixture.Section(level: level), json: Camps));
        return (battle, ExpeditionBuffMgr.Of(battle));
    }

    /// <summary>
    /// The id is built from type and quality, so two picks of one type with different qualities are
    /// different blessings that still compete for the same type.
    /// </summary>
    static ExpeditionBuffData Bless(BuffType type, float value, int quality = 1) =>
        new() { skill_uid = (int)type * 100 + quality, type = type, value = value, quality = quality, name = type.ToString() };

    static void Pick(ExpeditionBuffMgr m, ExpeditionBuffData b)
    {
        // OnSelectBuff enters the blessing among those in force and OnBuffGet follows it, in the
        // order the tests here rely on before reading any effect.
        m.OnSelectBuff(b);
        m.OnBuffGet(b);
    }

    [Fact]
    public void Room_growth_shield_and_hit_growth_reach_the_players_buildings_turrets_only_room_and_shield()
    {
        var (battle, buffs) = Battle();
        // Room is counted in whole soldiers: 3.7 gives 3. The shield value counts soldiers of
        // power 10, so 5 gives 50 points.
        Pick(buffs, Bless(BuffType.兵强马壮, 3.7f));
        Pick(buffs, Bless(BuffType.生产双倍, 0.5f));
        Pick(buffs, Bless(BuffType.护盾, 5));
        Pick(buffs, Bless(BuffType.巩固防线, 0.4f));
        // Reads the manager anew at each call, so the checks after the second pick see the
        // replaced value.
        BuffResultMgr P(string n) => battle.Build(n).buffMgr;
        Assert.Equal((3, 0.5f, 50f, true), (P("P1").extraSoldierNum, P("P1").extraGrowthTime, P("P1").shieldNum, P("P1").isHurtAddGrowth));
        Assert.Equal((3, 0f, 50f, false), (P("T1").extraSoldierNum, P("T1").extraGrowthTime, P("T1").shieldNum, P("T1").isHurtAddGrowth));
        Assert.Equal((0, 0f, 0f, false), (P("E1").extraSoldierNum, P("E1").extraGrowthTime, P("E1").shieldNum, P("E1").isHurtAddGrowth));

        // A later pick of the same type replaces the earlier value on every building; in force only the later one.
        Pick(buffs, Bless(BuffType.生产双倍, 0.2f, 2));
        // The values do not add up: 0.5 followed by 0.2 leaves 0.2, not 0.7. The history still
        // keeps all five picks, while m_CurrentBuff holds one of this type.
        Assert.Equal(0.2f, P("P1").extraGrowthTime, 4);
        Assert.Single(buffs.m_CurrentBuff, b => b.type == BuffType.生产双倍);
        Assert.Equal(5, buffs.选择的buff.Count);

        // The room holds: P1 grows to its limit + 3 and no further.
        var p1 = battle.Build("P1");
        battle.Begin();
        battle.Run(MissionTipsMgr.BannerSeconds + 30);
        Assert.Equal(p1.maxSoldierNum + 3, p1.SoldierNum);
    }

    [Theory]
    // shield quality → the effect shown at the fight's start (none for a rarity the building has no effect for)
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    public void The_shield_effect_of_its_rarity_shows_for_3_s_from_the_fights_start_while_the_shield_lasts_on(int quality, int shown)
    {
        var (battle, buffs) = Battle();
        Pick(buffs, Bless(BuffType.护盾, 5, quality));
        var look = battle.Build("P1").m_ModeMgr;
        Assert.Equal(0, look.ShieldEffectRare); // picked before the fight: nothing yet
        battle.Begin();
        // With the 3 s effect time, the checks fall about 0.1 s, 2.8 s and 3.2 s after the fight
        // starts, on both sides of the moment the effect goes out.
        battle.Run(MissionTipsMgr.BannerSeconds + 0.1f);
        Assert.True(battle.IsStarted);
        Assert.Equal(shown, look.ShieldEffectRare);
        battle.Run(BuildModeMgr.ShieldEffectSeconds - 0.3f);
        Assert.Equal(shown, look.ShieldEffectRare);
        battle.Run(0.4f);
        Assert.Equal(0, look.ShieldEffectRare);
        Assert.Equal(50f, battle.Build("P1").buffMgr.shieldNum); // the effect goes, the shield stays
    }

    [Fact]
    public void The_shield_takes_a_hit_first_and_survives_a_capture_while_the_other_bonuses_go()
    {
        var (battle, buffs) = Battle();
        Pick(buffs, Bless(BuffType.护盾, 5));
        var p1 = battle.Build("P1");
        float hp = p1.buildHp;
        // 10 is one player infantry soldier: a 50-point shield; a 100-point hit without heroes leaves 50.
        p1.OnApplyDamage(BuildBelong.Enemy, 100, null);
        // The 50 shield points are used up first and the other 50 of the 100 damage reach the
        // building.
        Assert.Equal(hp - 50, p1.buildHp, 3);
        Assert.Equal(0, p1.buffMgr.shieldNum);
        // The values are set by hand and ResetState is called directly, which shows what it keeps:
        // the 20 shield points stay and the extra room returns to 0.
        p1.buffMgr.shieldNum = 20;
        p1.buffMgr.extraSoldierNum = 4;
        p1.buffMgr.ResetState();
        Assert.Equal((20f, 0), (p1.buffMgr.shieldNum, p1.buffMgr.extraSoldierNum));
    }

    [Fact]
    public void An_enemy_building_the_player_captures_gets_room_growth_and_hit_growth_at_once_but_no_shield()
    {
        var (battle, buffs) = Battle();
        // The blessings are picked while E1 is still hostile, so its bonuses can only come from
        // the capture itself.
        foreach (var b in new[] { Bless(BuffType.兵强马壮, 5), Bless(BuffType.生产双倍, 0.5f), Bless(BuffType.巩固防线, 0.3f), Bless(BuffType.护盾, 5) })
            Pick(buffs, b);
        var e1 = battle.Build("E1");
        // The extra 1000 makes sure that this one hit takes the building.
        e1.OnApplyDamage(BuildBelong.Player, e1.buildHp + 1000, null);
        Assert.Equal(BuildBelong.Player, e1.m_Type);
        Assert.Equal((5, true, 0f), (e1.buffMgr.extraSoldierNum, e1.buffMgr.isHurtAddGrowth, e1.buffMgr.shieldNum));
        // The growth bonus is a share of the recovery speed in the level 1 row of the building's
        // own kind, here 0.5 of it.
        Assert.Equal(0.5f * battle.Setup.GetBuild(e1.m_Kind, 1)!.recoveryspeed, e1.buffMgr.extraGrowthTime, 4);
    }

    [Fact]
    public void Stones_strike_every_enemy_building_of_two_never_the_yellow_and_never_take_one()
    {
        var (battle, buffs) = Battle();
        var e1 = battle.Build("E1");
        var e2 = battle.Build("E2");
        var y1 = battle.Build("Y1");
        // The full strike does 10 × 10 = 100 damage. E1 with 25 would fall to it, yet must stop at
        // 1 point and stay hostile; E2 with 500 can take it all.
        e1.ResetBuildInfo(BuildBelong.Enemy, 25, 1); // less than ten stones of 10
        e2.ResetBuildInfo(BuildBelong.Enemy, 500, 1);
        float e2Hp = e2.buildHp, yHp = y1.buildHp;
        Pick(buffs, Bless(BuffType.天降陨石, 1));
        // Begin is not called: the delay passes on the battle's time even before the fight.
        // Nothing may land 0.1 s before StoneDelay, and 1 s later all ten stones must have fallen.
        battle.Run(BuffResultMgr.StoneDelay - 0.1f);
        Assert.Equal(e2Hp, e2.buildHp);
        battle.Run(1);
        Assert.Equal((BuildBelong.Enemy, 1f), (e1.m_Type, e1.buildHp));
        // Ten blows of one player infantry soldier (10) each, all of it on a building without heroes.
        Assert.Equal(e2Hp - 10 * 10 * 1f, e2.buildHp, 2);
        Assert.Equal(yHp, y1.buildHp);
        Assert.NotNull(e2.buffMgr.StonesAt);
    }

    [Fact]
    public void Hit_growth_lasts_two_seconds_after_the_last_hit()
    {
        var (battle, buffs) = Battle();
        Pick(buffs, Bless(BuffType.巩固防线, 0.5f));
        var p1 = battle.Build("P1");
        // Taken before the first hit, as the measure for the shorter interval expected while the
        // window is open.
        float interval = p1.GrowthInterval;
        p1.OnApplyDamage(BuildBelong.Enemy, 1, null);
        Assert.Equal(0.5f * battle.Setup.GetBuild(p1.m_Kind, 1)!.recoveryspeed, p1.buffMgr.hurtGrowthTime, 4);
        // The hits come at 0 s and 1.5 s. At 3.4 s the bonus still runs, although the first hit is
        // long past two seconds, so the second hit must have renewed the window. At 3.6 s, 2.1 s
        // after that hit, it is gone.
        battle.Run(1.5f);
        p1.OnApplyDamage(BuildBelong.Enemy, 1, null);
        battle.Run(1.9f);
        Assert.True(p1.buffMgr.hurtGrowthTime > 0);
        Assert.True(p1.GrowthInterval < interval);
        battle.Run(0.2f);
        Assert.Equal(0, p1.buffMgr.hurtGrowthTime);
        // A skill's hit neither starts the window nor keeps it open.
        p1.OnSkillDamage(1, false, null);
        Assert.Equal(0, p1.buffMgr.hurtGrowthTime);
    }

    [Fact]
    public void A_lucky_gift_raises_a_player_building_below_its_top_level()
    {
        var (battle, buffs) = Battle();
        var p1 = battle.Build("P1");
        var t1 = battle.Build("T1");
        // With T1 at the top level, P1 is the one player building that can still be raised, so the
        // result does not depend on which building a gift chooses.
        t1.ResetBuildInfo(BuildBelong.Player, t1.buildHp, 3); // at the top of the fixture's three levels
        t1.InitConfig(false);
        Pick(buffs, Bless(BuffType.幸运礼物, 1.9f));
        // A value of 1.9 raises the building by one whole level, from 1 to 2.
        Assert.Equal(2, p1.startLevel);
        Assert.True(p1.m_ModeMgr.BlessingShown);
        // Now both player buildings stand at the top level, so the next gift finds no target and
        // must leave P1 at 3.
        p1.ResetBuildInfo(BuildBelong.Player, p1.buildHp, 3);
        p1.InitConfig(false);
        Pick(buffs, Bless(BuffType.幸运礼物, 1));
        Assert.Equal(3, p1.startLevel); // "都最大级别了!": nothing to raise
    }

    [Fact]
    public void Troop_blessings_speed_and_strength_of_player_troops_only_and_the_cooldown_blessing_reaches_skill_clocks()
    {
        var (battle, buffs) = Battle();
        // This clock exists before the cooldown pick, so the ratio has to be passed on to clocks
        // already running in the battle.
        var clock = new HeroSkillBase(battle, () => 10);
        Pick(buffs, Bless(BuffType.士气高涨, 0.3f));
        Pick(buffs, Bless(BuffType.全副武装, 0.5f));
        // The four values are the player's and the enemy's speed bonus, then the player's and the
        // enemy's strength bonus; the enemy side stays at 0.
        Assert.Equal((0.3f, 0f, 0.5f, 0f), (battle.OnGetExtraMoveSpeed(BuildBelong.Player), battle.OnGetExtraMoveSpeed(BuildBelong.Enemy),
            battle.OnGetExtraAttack(BuildBelong.Player), battle.OnGetExtraAttack(BuildBelong.Enemy)));
        battle.Begin();
        battle.Run(MissionTipsMgr.BannerSeconds + 0.1f);
        var p1 = battle.Build("P1");
        // Troops are sent to N1 so that a real unit can be measured, not just the battle's bonus
        // figures.
        Assert.True(battle.Paths.SetBuildPos(BuildBelong.Player, OperationType.Occupy, p1, battle.Build("N1"), true));
        var unit = battle.Units.OfType<InfantrySoldierPathFinding>().First();
        // The speed bonus is added to the 1.7 before the multiplication, giving 5 × 2.0 = 10,
        // while the strength bonus scales the power: 10 × 1.5 = 15.
        Assert.Equal(5 * (1.7f + 0.3f), unit.speed, 4);
        Assert.Equal(10 * 1.5f, unit.power, 3);

        Pick(buffs, Bless(BuffType.冷却缩减, 0.75f));
        Assert.Equal(0.75f, clock.reduceCDRatio);
        // A clock made after the pick takes it too.
        var later = new HeroSkillBase(battle, () => 8);
        // The ratio is the share of the cooldown that remains, not the share cut off: 8 s × 0.75
        // shows as 6.
        later.StartCalculateCD();
        Assert.Equal("6", later.clockText);
        Assert.Equal("士气高涨1", buffs.PickName(0));
        // Three blessings were picked, at indexes 0 to 2, so index 3 is empty and gives the
        // placeholder name instead of failing.
        Assert.Equal("空", buffs.PickName(3));
    }
}

/// <summary>A continuous run keeps its blessings from section to section.</summary>
public class BlessingRunTests : IDisposable
{
    readonly HeadlessHost _host = new(dataDir: Directory.CreateTempSubdirectory("tiebi-bless-").FullName);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_later_section_offers_no_picks_and_announces_the_runs_blessings_again()
    {
        // The run spans two chapters, so Next has a following section to return.
        var run = ExpeditionRun.SetContinuousChapterID(10, 11);
        var first = new ExpeditionBattle(BattleFixture.Setup(BattleFixture.Section(level: 2))) { InRun = run };
        var buffs = ExpeditionBuffMgr.Of(first);
        var room = new ExpeditionBuffData { skill_uid = 501, type = BuffType.兵强马壮, value = 4, quality = 1 };
        buffs.showBuff[1] = new() { room };
        buffs.OnSelectBuff(room);
        buffs.OnBuffGet(room);
        // The first section's manager is destroyed before the next battle is made; what comes back
        // later must therefore have been kept by the run.
        buffs.Destroy();

        var next = new ExpeditionBattle(BattleFixture.Setup(BattleFixture.Section(level: 2))) { InRun = run.Next()! };
        var again = ExpeditionBuffMgr.Of(next);
        // Picks are switched on deliberately. The battle below still starts after the banner with
        // nobody choosing, which shows that a later section of a run makes no offer.
        again.PicksOffered = true;
        var announced = new List<ExpeditionBuffData>();
        // Subscribed before Begin, so that no announcement can be missed.
        again.BuffInForce += (b, _) => announced.Add(b);
        next.Begin();
        // Directly after Begin the carried blessing has no effect yet; it reaches the buildings
        // when ReannounceDelay has passed.
        Assert.Equal(0, next.Build("P1").buffMgr.extraSoldierNum);
        next.Run(ExpeditionBuffMgr.ReannounceDelay + 0.02f);
        Assert.Equal(4, next.Build("P1").buffMgr.extraSoldierNum);
        Assert.Equal(new[] { room }, announced);
        next.Run(MissionTipsMgr.BannerSeconds);
        Assert.True(next.IsStarted);
    }

    [Fact]
    public void Battles_of_different_runs_keep_their_blessings_apart()
    {
        var room = new ExpeditionBuffData { skill_uid = 501, type = BuffType.兵强马壮, value = 4, quality = 1 };
        var one = ExpeditionBuffMgr.Of(new ExpeditionBattle(BattleFixture.Setup(BattleFixture.Section(level: 2))));
        var other = ExpeditionBuffMgr.Of(new ExpeditionBattle(BattleFixture.Setup(BattleFixture.Section(level: 2))));
        one.showBuff[1] = new() { room };
        one.OnSelectBuff(room);
        Assert.Equal(new[] { room }, one.m_CurrentBuff);
        // The other battle is made before the pick, so state shared between managers would show up
        // here in the blessings in force, the history or the recorded offers.
        Assert.Empty(other.m_CurrentBuff);
        Assert.Empty(other.选择的buff);
        Assert.Empty(other.showBuff);
        // A free retry of a section outside a run starts without the blessings of the try before.
        var retry = ExpeditionBuffMgr.Of(new ExpeditionBattle(BattleFixture.Setup(BattleFixture.Section(level: 2))) { InRun = one.Battle.InRun.Retry() });
        Assert.Empty(retry.m_CurrentBuff);
    }
}

/// <summary>The two ad-paid picks in the battle scene: the popup, a failed ad, the re-roll, the icons and their tip.</summary>
public class BlessingPickFlowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// SetupFor is static and would otherwise carry over into the next test that loads a battle
    /// scene.
    /// </summary>
    public void Dispose() => ExpeditionSceneMgr.SetupFor = null;

    /// <summary>
    /// BuyCard has to return a coroutine. This one ends at once, because the tests give the ad's
    /// result by calling done directly.
    /// </summary>
    static IEnumerator Empty() { yield break; }

    /// <summary>The battle scene of a level-2 section (no computer decisions) with the blessing layer.</summary>
    HeadlessHost Host()
    {
        var host = new HeadlessHost(dataDir: _dir);
        Screen.Width = 540;
        Screen.Height = 960;
        Engine.Input.InputSystem.EnsureRegistered();
        // A bare start scene is registered under the name the manager is given, so that leaving
        // the battle has a scene to load.
        SceneManager.Register("Start", _ => new GameObject("StartScreen"));
        ExpeditionManager.StartSceneName = "Start";
        Game.Battle.Views.ExpeditionScene.Register();
        // Set before LoadScene, so the blessing layer is in place when the scene comes up; the
        // step after the load lets tests read ExpeditionSceneMgr.Instance straight away.
        ExpeditionSceneMgr.Attach = BlessingScene.Attach;
        SceneManager.LoadScene(ExpeditionManager.SceneName, BattleFixture.Setup(BattleFixture.Section(level: 2)));
        host.Step();
        return host;
    }

    static UIExpeditionBuffSelectMgr Open(HeadlessHost host, int times)
    {
        // The pick number is checked along with the open popup; otherwise a first popup that is
        // still open could be taken for the second.
        Assert.True(host.RunUntil(() => UIExpeditionBuffSelectMgr.Current is { popup.IsOpen: true } v && v.times == times, 300));
        return UIExpeditionBuffSelectMgr.Current!;
    }

    [Fact]
    public void Both_picks_are_paid_with_ads_a_failed_ad_changes_nothing_and_the_reroll_draws_a_new_offer()
    {
        using var host = Host();
        var battle = ExpeditionSceneMgr.Instance!.Battle!;
        var buffs = ExpeditionBuffMgr.Instance!;
        var first = Open(host, 1);
        Assert.Equal("幸运祝福", first.titleName.Value);
        Assert.False(first.换一换.ActiveSelf);
        Assert.False(first.backbtn.ActiveSelf);
        Assert.Empty(buffs.选择的buff);

        // The reels stop on the offer; the close control shows after they have.
        host.Run(UIExpeditionBuffSelectMgr.CloseAfter + 0.1);
        Assert.True(first.backbtn.ActiveSelf);
        // A reel offset of 0 is its resting place, so the third reel has stopped by the time the
        // close control shows.
        Assert.Equal(0, first.m_BuffScrollList[2].AnchoredPosition.Y, 2);
        Assert.False(battle.IsStarted);

        var asked = new List<string>();
        // The ad fails: the card is asked for, but done(false) must leave the popup open and the
        // history empty.
        first.Selection!.BuyCard = (card, done) => { asked.Add(card.title); done(false); return Empty(); };
        host.Click(first.m_Buff1Items[0].button!.GameObject);
        Assert.Equal(new[] { "远征Buff选择" }, asked);
        Assert.True(first.popup.IsOpen);
        Assert.Empty(buffs.选择的buff);

        // The item columns match selectbuffs by position: m_Buff2Items shows entry 1 and
        // m_Buff1Items shows entry 0.
        var offered = first.selectbuffs[1];
        first.Selection.BuyCard = (card, done) => { asked.Add(card.title); done(true); return Empty(); };
        host.Click(first.m_Buff2Items[0].button!.GameObject);
        Assert.Equal(new[] { offered }, buffs.选择的buff);
        Assert.False(battle.IsStarted);

        var second = Open(host, 2);
        Assert.Equal("加倍祝福", second.titleName.Value);
        Assert.Contains(ExpeditionBuffConfig.GetMaxBuffByType(offered.type), second.selectbuffs);
        // Copied into a list, so that the later comparison is against the offer as it stood before
        // the re-roll.
        var recorded = ExpeditionBuffMgr.Instance!.showBuff[2].ToList();
        host.Run(UIExpeditionBuffSelectMgr.ChangeAfter + 0.1);
        Assert.True(second.换一换.ActiveSelf);
        second.Selection!.BuyCard = (card, done) => { asked.Add(card.title); done(true); return Empty(); };
        host.Click(second.换一换);
        Assert.Equal("远征Buff更换", asked[^1]);
        Assert.NotEqual(recorded, second.selectbuffs);
        // The re-roll changes what the popup offers but not the record of the second offer, which
        // keeps the blessings drawn first.
        Assert.Equal(recorded, ExpeditionBuffMgr.Instance!.showBuff[2]);
        Assert.False(second.换一换.ActiveSelf); // the set-up ran again

        // Read after the re-roll, as the earlier entries are no longer on offer. The popup was set
        // up again, so its reels need the waiting time once more before the click.
        var picked = second.selectbuffs[0];
        host.Run(UIExpeditionBuffSelectMgr.CloseAfter);
        host.Click(second.m_Buff1Items[0].button!.GameObject);
        Assert.Equal("远征Buff加倍", asked[^1]);
        Assert.Equal(new[] { offered, picked }, buffs.选择的buff);
        Assert.True(host.RunUntil(() => battle.IsStarted, 600));

        // One icon per type in force; a long press shows the tip, a short one does not.
        var hud = GameObject.FindObjectOfType<BuffHud>()!;
        Assert.Equal(buffs.m_CurrentBuff.Count, hud.Icons.Count);
        var icon = hud.Icons[0];
        var e = new Engine.Input.PointerEventData();
        icon.OnPointerDown(e);
        // A press of 0.4 s is too short for the tip and one of 0.9 s is long enough; releasing the
        // pointer hides it again.
        host.Run(0.4);
        icon.OnPointerUp(e);
        Assert.False(hud.Tips.tooltipObject.GameObject.ActiveSelf);
        icon.OnPointerDown(e);
        host.Run(0.9);
        Assert.True(hud.Tips.tooltipObject.GameObject.ActiveSelf);
        Assert.Contains(icon.info!.name, hud.Tips.m_BuffName.Value);
        icon.OnPointerUp(e);
        Assert.False(hud.Tips.tooltipObject.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_battle_that_ends_during_the_pick_closes_the_popup_and_starts_nothing()
    {
        using var host = Host();
        var battle = ExpeditionSceneMgr.Instance!.Battle!;
        var first = Open(host, 1);
        // The battle ends while the popup waits for an answer, which must close the selection and
        // not let the mission start afterwards.
        battle.OnCompleteGame(false);
        host.Run(1);
        Assert.True(first.Selection!.IsClosed);
        Assert.False(UIExpeditionBuffSelectMgr.Current is { popup.IsOpen: true });
        Assert.False(battle.IsStarted);
        // A late choice on the closed selection is refused: it returns null instead of a routine
        // to run.
        Assert.Null(first.Selection.OnSelectBuff(first.selectbuffs[0]));
    }

    [Fact]
    public void Closing_the_first_pick_starts_the_mission_with_no_blessing_and_no_second_offer()
    {
        using var host = Host();
        var battle = ExpeditionSceneMgr.Instance!.Battle!;
        var first = Open(host, 1);
        host.Run(UIExpeditionBuffSelectMgr.CloseAfter + 0.1);
        host.Click(first.backbtn);
        Assert.True(host.RunUntil(() => battle.IsStarted, 600));
        // Another second is run after the start, to give a second popup the time to appear if one
        // were still due.
        host.Run(1);
        Assert.Empty(ExpeditionBuffMgr.Instance!.选择的buff);
        Assert.False(UIExpeditionBuffSelectMgr.Current is { popup.IsOpen: true });
        // No entry for the second pick means that its offer was not even recorded, not merely that
        // its popup stayed hidden.
        Assert.False(ExpeditionBuffMgr.Instance!.showBuff.ContainsKey(2));
    }
}
