/*
 * Checks battle rules by calling buildings directly and stepping the battle's own clock, without a
 * battle scene. The battle tests take a fixture battle, set hit points, soldiers or level on P1 or
 * E1, then hit, dispatch, upgrade or run, and read the same building back. Hit points and
 * SoldierNum belong together: after a hit the count is the hit points divided by the soldier
 * strength, rounded up, so a test that sets one by hand sets the other too. The soldier table and
 * the animation driver are covered at the end and need no battle.
 */
using System.Numerics;
using Game.Battle;
using Game.Data;
using UI.Hero;

namespace Game.Tests.Battle;

/// <summary>The rules of one battle, stepped on its own fixed clock without the scene.</summary>
public class BattleRulesTests
{
    [Fact]
    public void A_dispatch_marches_the_route_and_its_arrivals_damage_the_target()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        var p1 = b.Build("P1");
        var e1 = b.Build("E1");
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Attack, p1, e1, true));
        // The dispatch is paid at once, before a step runs: half of the 30 soldiers have left the
        // count although no unit has reached E1 yet.
        Assert.Equal(15, p1.SoldierNum);
        float lowest = e1.buildHp;
        // Units may not exist in the first steps, so an empty list does not end the loop before
        // step 10. After that it stops when the last unit is gone, or at 1000 steps if one never
        // arrives.
        for (int i = 0; i < 1000 && (b.Units.Count > 0 || i < 10); i++)
        {
            b.Step(ExpeditionBattle.FixedStep);
            // The minimum is tracked per step because E1 can grow soldiers back between arrivals,
            // and a single reading at the end could miss the damage.
            lowest = MathF.Min(lowest, e1.buildHp);
        }
        // A capture counts as success as well, since the building's hit points then belong to the
        // new owner and say nothing about the damage dealt.
        Assert.True(lowest < 60 || e1.m_Type == BuildBelong.Player, $"lowest {lowest} {b.StateText()}");
    }
}

/// <summary>Damage, the counter cycle and capture, on one building at a time.</summary>
public class DamageAndCaptureTests
{
    /// <summary>
    /// Attacker, building's soldier type, expected power from a base of 12. Infantry beats lancers,
    /// lancers beat cavalry and cavalry beats infantry: the stronger side gets 12 × 1.2 = 14.4, the
    /// weaker 12 / 1.2 = 10, and equal types keep 12.
    /// </summary>
    public static TheoryData<SoldierTypeNew, SoldierTypeNew, float> Counter => new()
    {
        { SoldierTypeNew.InfantrySoldier, SoldierTypeNew.InfantrySoldier, 12f },
        { SoldierTypeNew.InfantrySoldier, SoldierTypeNew.Lancer, 14.4f },
        { SoldierTypeNew.InfantrySoldier, SoldierTypeNew.Cavalry, 10f },
        { SoldierTypeNew.Lancer, SoldierTypeNew.InfantrySoldier, 10f },
        { SoldierTypeNew.Lancer, SoldierTypeNew.Cavalry, 14.4f },
        { SoldierTypeNew.Cavalry, SoldierTypeNew.InfantrySoldier, 14.4f },
        { SoldierTypeNew.Cavalry, SoldierTypeNew.Lancer, 10f },
        { SoldierTypeNew.Cavalry, SoldierTypeNew.Cavalry, 12f },
    };

    [Theory, MemberData(nameof(Counter))]
    public void Counter_cycle_multiplies_or_divides_by_1_2(SoldierTypeNew attacker, SoldierTypeNew building, float expected) =>
        Assert.Equal(expected, BuildBaseMgr.GetFinalPower(attacker, building, 12), 4);

    /// <summary>A stationed hero with its hit points that takes at most <see cref="PerOffer"/> of each offer.</summary>
    sealed class Hero : IStationedHeroes
    {
        /// <summary>
        /// With PerOffer left at its maximum the hero's own hit points are the one limit. A smaller
        /// value makes the hero leave part of an offer, so that a second offer within the same hit
        /// can be seen.
        /// </summary>
        public float HpLeft, PerOffer = float.MaxValue;
        public bool Cancelled;
        public bool HasHero => HpLeft > 0;
        public float Hp => HpLeft;
        /// <summary>
        /// Returns what is left of the hurt after the hero's share. With 14 hit points and 8 per
        /// offer, an offer of 50 returns 42 and leaves 6 hit points; a following offer of 12
        /// returns 6 and leaves none.
        /// </summary>
        public float Absorb(float hurt)
        {
            float taken = MathF.Min(MathF.Min(hurt, PerOffer), HpLeft);
            HpLeft -= taken;
            return hurt - taken;
        }
        /// <summary>
        /// Dropping the hit points to zero also turns HasHero false, so a cancelled hero absorbs
        /// nothing more.
        /// </summary>
        public void CancelHero() { Cancelled = true; HpLeft = 0; }
    }

    /// <summary>
    /// Sets the hit points and a matching soldier count. The division rounds up: 30 hit points at
    /// strength 12 are 2.5 soldiers, which count as 3.
    /// </summary>
    static BuildBaseMgr EnemyWith(ExpeditionBattle b, float hp)
    {
        var e1 = b.Build("E1");
        e1.buildHp = hp;
        e1.SoldierNum = BuildBaseMgr.Ceil(hp / e1.soldierPower);
        return e1;
    }

    // (building hp, hit, hero hp, hero share per offer, shield) → (camp, hp, level)
    public static TheoryData<float, float, float, float, float, BuildBelong, float, int> Hits => new()
    {
        // No hero, no shield: 30 hit by 50 changes hands with the excess 20 at level 1.
        { 30, 50, 0, float.MaxValue, 0, BuildBelong.Player, 20, 1 },
        // A hero of 10 takes 10 of the 20 offered: 40 reach the building, the excess 10 goes to the attacker.
        { 30, 50, 10, float.MaxValue, 0, BuildBelong.Player, 10, 1 },
        // The heroes take part of the excess too: only what is left after them goes to the attacker (6, not 12).
        { 30, 50, 14, 8, 0, BuildBelong.Player, 6, 1 },
        // A hit to exactly zero does not capture.
        { 30, 30, 0, float.MaxValue, 0, BuildBelong.Enemy, 0, 2 },
        // A shield of 25 against 20: the building loses nothing.
        { 30, 20, 0, float.MaxValue, 25, BuildBelong.Enemy, 30, 2 },
    };

    /// <summary>
    /// Each row is one hit from the player on E1. In the row with 14 hero hit points and 8 per
    /// offer, 8 of the 50 go to the hero, 30 to the building, and of the 12 over the hero takes his
    /// last 6, which leaves 6 for the new owner.
    /// </summary>
    [Theory, MemberData(nameof(Hits))]
    public void Hostile_hits_go_to_heroes_shield_and_building_in_that_order(float hp, float hit, float heroHp, float perOffer, float shield,
        BuildBelong camp, float hpAfter, int level)
    {
        var b = BattleFixture.Started();
        var e1 = EnemyWith(b, hp);
        // Starting at level 2 lets the level tell the outcomes apart: a capture resets it to 1, a
        // building that holds stays at 2. InitConfig follows so that the building works with the
        // values of its new level.
        e1.startLevel = 2;
        e1.InitConfig(false);
        var hero = new Hero { HpLeft = heroHp, PerOffer = perOffer };
        // Rows without a hero leave m_BuildHero as the battle set it, which covers the path with
        // no fake hero attached.
        if (heroHp > 0) e1.m_BuildHero = hero;
        e1.buffMgr.shieldNum = shield;
        e1.OnApplyDamage(BuildBelong.Player, hit, null);
        Assert.Equal((camp, level), (e1.m_Type, e1.startLevel));
        Assert.Equal(hpAfter, e1.buildHp, 3);
        Assert.Equal(BuildBaseMgr.Ceil(e1.buildHp / e1.soldierPower), e1.SoldierNum);
        // A hero must not outlive the change of camp: either the capture cancelled him or the hit
        // used up his hit points.
        if (camp == BuildBelong.Player && heroHp > 0) Assert.True(hero.Cancelled || hero.HpLeft == 0);
    }

    /// <summary>
    /// The icon name changes with the hit itself, while the slide runs on battle time: null at
    /// first, between -10 and -0.1 after 0.6 s, and 0 after 1.3 s. The slide still finishes
    /// although the capture ends the battle, so steps after the end must keep driving it.
    /// </summary>
    [Fact]
    public void A_capture_slides_the_new_icon_in_also_when_it_ends_the_battle()
    {
        var b = BattleFixture.Started();
        var e1 = EnemyWith(b, 5);
        Assert.Equal("E_H_1", e1.m_ModeMgr.IconName);
        e1.OnApplyDamage(BuildBelong.Player, 20, null);
        Assert.Equal("P_H_1", e1.m_ModeMgr.IconName);
        Assert.Null(e1.m_ModeMgr.IconSlide); // hidden for the first half second
        b.Run(0.6f);
        Assert.InRange(e1.m_ModeMgr.IconSlide!.Value, -10f, -0.1f);
        b.Run(0.7f);
        Assert.Equal(0, e1.m_ModeMgr.IconSlide);
        Assert.True(b.isEnd);
    }

    /// <summary>
    /// A hit from the building's own camp is added instead of subtracted, without the counter
    /// factor: 30 + 14.5 = 44.5. At strength 12 that is 3.7 soldiers, counted as 4.
    /// </summary>
    [Fact]
    public void Own_troops_reinforce_with_their_full_strength_whatever_their_type()
    {
        var b = BattleFixture.Started();
        var e1 = EnemyWith(b, 30);
        e1.OnApplyDamage(BuildBelong.Enemy, 14.5f, null);
        Assert.Equal((44.5f, 4), (e1.buildHp, e1.SoldierNum));
    }

    /// <summary>
    /// With isCanDefeat false the damage stops at 1 hit point and the camp stays. With it true the
    /// same excess turns the building neutral at level 1, again with 1 hit point, and not over to
    /// the caster's camp.
    /// </summary>
    [Fact]
    public void Skill_damage_neutralises_or_leaves_one_hit_point()
    {
        var b = BattleFixture.Started();
        var e1 = EnemyWith(b, 30);
        e1.OnSkillDamage(100, isCanDefeat: false, null);
        Assert.Equal((BuildBelong.Enemy, 1f), (e1.m_Type, e1.buildHp));
        e1.OnSkillDamage(100, isCanDefeat: true, null);
        Assert.Equal((BuildBelong.Neutrality, 1f, 1), (e1.m_Type, e1.buildHp, e1.startLevel));
    }

    /// <summary>
    /// The name is camp letter, kind letter and level joined by underscores. E stands for the enemy
    /// in the first place and for an empty point in the second, so the order of the parts matters.
    /// </summary>
    [Theory]
    [InlineData("InfantryBarracks", "Player", 1, "P_M_1")]
    [InlineData("CavalryBarracks", "YellowEnemy", 3, "Y_H_3")]
    [InlineData("CavalryBarracks", "Enemy", 3, "E_H_3")]
    [InlineData("Turret", "Neutrality", 2, "N_T_2")]
    [InlineData("OccupyPoint", "Player", 1, "P_O_1")]
    [InlineData("LancerBarracks", "Enemy", 4, "E_L_4")]
    [InlineData("EmptyPoint", "Neutrality", 1, "N_E_1")]
    public void Icon_names_read_camp_kind_and_level(string kind, string camp, int level, string name) =>
        Assert.Equal(name, BuildModeMgr.IconNameFor(Enum.Parse<BuildBelong>(camp), Enum.Parse<BuildKind>(kind), level));

    [Fact]
    public void A_missing_icon_falls_back_to_P_N_1()
    {
        // IconExists is static and shared with other tests, so the old check is kept here and put
        // back in the finally block even when an assertion fails.
        var old = BuildModeMgr.IconExists;
        try
        {
            // Just the one icon about to be asked for is reported missing; other names still count
            // as present, the fallback among them.
            BuildModeMgr.IconExists = n => n != "Y_H_3";
            var b = BattleFixture.Started();
            var e1 = b.Build("E1");
            e1.m_ModeMgr.OnSetBuildRenderer(BuildBelong.YellowEnemy, BuildKind.CavalryBarracks, 3, false);
            Assert.Equal("P_N_1", e1.m_ModeMgr.IconName);
        }
        finally { BuildModeMgr.IconExists = old; }
    }
}

/// <summary>Growth, decay, upgrade and the dispatch count of one building.</summary>
public class BuildingModelTests
{
    // (recoveryspeed, building bonus, curse ratio, extra growth time) → interval
    [Theory]
    [InlineData(1.5f, 0f, 1f, 0f, 1.5f)]
    [InlineData(1.5f, 0f, 0.1f, 0f, 0.2f)]
    [InlineData(1.5f, 0.5f, 1f, 0f, 1.175f)]
    [InlineData(1.5f, 0f, 1f, 1.4f, 0.2f)]
    [InlineData(0.25f, 0f, 1f, 0f, 0.25f)]
    public void Growth_interval_never_drops_below_0_2_s(float recovery, float bonus, float curse, float extra, float expected)
    {
        // The floor catches two rows: 1.5 × 0.1 = 0.15 and 1.5 - 1.4 = 0.1 both become 0.2. A base
        // of 0.25 is above it and passes unchanged.
        var b = BattleFixture.Started(BattleFixture.Setup(rows: BattleFixture.Rows(growth: recovery)));
        var p1 = b.Build("P1");
        p1.buildPropertyData = new(bonus);
        p1.skillMgr.curseRatio = curse;
        p1.buffMgr.extraGrowthTime = extra;
        Assert.Equal(expected, p1.GrowthInterval, 4);
    }

    [Fact]
    public void Growth_adds_a_soldier_per_interval_and_snaps_hit_points_to_whole_soldiers()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        var p1 = b.Build("P1");
        // An uneven start shows the snap: adding one soldier's 10 to 15.5 would give 25.5, but the
        // expected 30 is the new count of 3 times the strength of 10.
        p1.buildHp = 15.5f;
        p1.SoldierNum = 2;
        b.Run(1.0f);
        Assert.Equal((3, 30f), (p1.SoldierNum, p1.buildHp));
        b.Run(1.0f);
        Assert.Equal(4, p1.SoldierNum);
    }

    [Fact]
    public void Above_its_limit_a_building_loses_one_soldier_per_decay_step_down_to_the_limit()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        var p1 = b.Build("P1");
        var tips = new List<string>();
        // The third argument tells a loss from other tips, so the list holds the decay steps
        // alone.
        b.Tip += (_, t, hurt) => { if (hurt) tips.Add(t); };
        p1.OnApplyDamage(BuildBelong.Player, 34, null); // 300 + 34: 34 soldiers' worth would show 34
        Assert.Equal(34, p1.SoldierNum);
        // The decay takes the count from 34 down to 30 and must stop there although time may
        // remain. Its first tip reads -10, the strength of one soldier.
        b.Run(3.0f);
        Assert.Equal(30, p1.SoldierNum);
        Assert.Equal("-10", tips[0]);
    }

    /// <summary>
    /// Half is rounded down, so 7 soldiers send 3 and keep 4. A single soldier goes whole if the
    /// building has his full 10 hit points; with 5 nobody is sent and nothing is deducted.
    /// </summary>
    [Theory]
    [InlineData(1, 10f, 1, 0)]
    [InlineData(7, 70f, 3, 4)]
    [InlineData(30, 300f, 15, 15)]
    [InlineData(1, 5f, 0, 1)]
    public void Dispatch_takes_half_or_the_single_soldier_and_never_less_than_a_whole_one(int soldiers, float hp, int sent, int left)
    {
        var b = BattleFixture.Started();
        var p1 = b.Build("P1");
        p1.SoldierNum = soldiers;
        p1.buildHp = hp;
        Assert.Equal(sent, p1.OnDispatchMaxNum());
        Assert.Equal(left, p1.SoldierNum);
        Assert.Equal(hp - 10 * sent, p1.buildHp, 3);
    }

    /// <summary>
    /// The cost is 5 soldiers of strength 12, so 8 become 3 and 96 hit points become 36. The level
    /// rises at once, but the limit stays at 10 while isUpGrade is set and becomes 20 when
    /// construction ends, just within the 2.04 s run.
    /// </summary>
    [Fact]
    public void An_upgrade_pays_its_cost_and_the_new_limit_applies_after_construction()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        var n = b.Build("E1");
        n.SoldierNum = 8;
        n.buildHp = 96;
        Assert.True(n.IsCanUpGrade);
        n.OnUpGradeLevel();
        Assert.Equal((2, 3, 36f, 10, true), (n.startLevel, n.SoldierNum, n.buildHp, n.maxSoldierNum, n.isUpGrade));
        b.Run(2.04f);
        Assert.Equal((20, false), (n.maxSoldierNum, n.isUpGrade));
    }

    /// <summary>
    /// The level was already raised when the hit lands, so the capture has to undo the raise and
    /// clear isUpGrade together; otherwise the new owner would hold a building still under
    /// construction.
    /// </summary>
    [Fact]
    public void A_capture_during_construction_ends_it_at_level_1()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        var e1 = b.Build("E1");
        e1.OnUpGradeLevel();
        e1.OnApplyDamage(BuildBelong.Player, 500, null);
        Assert.Equal((BuildBelong.Player, 1, false), (e1.m_Type, e1.startLevel, e1.isUpGrade));
    }

    /// <summary>
    /// The raise is cut off at the top of the table: from level 1, three levels would lead to 4,
    /// but the building stops at 3.
    /// </summary>
    [Fact]
    public void A_raise_of_three_levels_two_below_the_top_raises_two()
    {
        var b = BattleFixture.Started();
        var e1 = b.Build("E1");
        e1.OnGetCanUpNum(3, false);
        Assert.Equal(3, e1.startLevel);
    }
}

/// <summary>The soldier table and the units' animation driver.</summary>
public class SoldierTableTests
{
    /// <summary>
    /// Past the last row GetSoldierData gives null instead of the top row, so callers have to
    /// check. For a kind that is no soldier the three lookups differ: strength 1, a null name, and
    /// an exception for the icon name.
    /// </summary>
    [Fact]
    public void Strength_comes_from_the_level_row_and_a_building_kind_counts_1()
    {
        var t = BattleFixture.Soldiers(levels: 3);
        Assert.Equal((14, 16, 15), (t.GetSoldierPower(HeroLevel.Create(2, 3), MilitaryKind.InfantrySoldier),
            t.GetSoldierPower(HeroLevel.Create(0, 3), MilitaryKind.CavalrySoldier), t.GetSoldierPower(HeroLevel.Create(0, 3), MilitaryKind.LancerSoldier)));
        Assert.Equal(1, t.GetSoldierPower(HeroLevel.Create(0, 3), MilitaryKind.InfantryBarracks));
        Assert.Equal((false, true), (t.IsMaxLevel(2), t.IsMaxLevel(3)));
        Assert.Null(t.GetSoldierData(4));
        Assert.Equal(("步兵", "骑兵", "枪兵", (string?)null), (SoldierConfig.GetSoldierName(MilitaryKind.InfantrySoldier),
            SoldierConfig.GetSoldierName(MilitaryKind.CavalrySoldier), SoldierConfig.GetSoldierName(MilitaryKind.LancerSoldier), SoldierConfig.GetSoldierName(MilitaryKind.Turret)));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoldierConfig.GetSoldierIconName(MilitaryKind.Turret));
    }

    /// <summary>
    /// Rows must start at 1 and run without gaps, duplicates or a change of order, because the
    /// whole sequence is compared.
    /// </summary>
    [Fact]
    public void The_shipped_table_has_a_row_for_every_level_from_1()
    {
        using var host = new Engine.Hosting.HeadlessHost(); // the shipped assets, whatever a test before left behind
        var t = SoldierConfig.Load();
        Assert.Equal(Enumerable.Range(1, t.soldierDatas.Count), t.soldierDatas.Select(d => d.Level));
    }

    /// <summary>
    /// Win is remembered: a second call adds nothing, and the two entries come from one play on
    /// each of the 2 layers. Attack is not remembered, so two calls fire two triggers while Status
    /// stays 2.
    /// </summary>
    [Fact]
    public void Win_plays_its_clip_once_attack_fires_every_time_and_death_plays_its_effect()
    {
        var an = new UnitAnimator { LayerCount = 2 };
        var c = new SoldierAnimatorController();
        int deaths = 0, ends = 0;
        c.死亡特效 = () => deaths++;
        c.SetDeadAction(() => ends++);
        Assert.False(c.Set("Status", 1)); // no animator yet: nothing happens
        c.SetAnimator(an);
        c.SetAnimatorState(AIState.Win);
        c.SetAnimatorState(AIState.Win);
        Assert.Equal(new[] { ("Win", 0), ("Win", 1) }, an.Played);
        c.SetAnimatorState(AIState.Attack);
        c.SetAnimatorState(AIState.Attack);
        Assert.Equal((2, 2), (an.TriggerCount, an.GetInteger("Status")));
        c.SetAnimatorState(AIState.Die);
        // The test raises the end of the death clip by hand. Effect and end callback must each
        // have run once by then.
        c.OnDeadEvent();
        Assert.Equal((5, 1, 1), (an.GetInteger("Status"), deaths, ends));
    }
}
