/*
 * Follows heroes through their time on a building: placement half a second into the battle,
 * absorbing part of each hit, healing, falling, and coming back through HeroAIManager. Damage
 * tests station heroes by hand on an unstarted battle, so that no other rule touches the numbers.
 * Placement and revival tests go through a BattleSetup and advance the clock with Run. The setup
 * holds hero rows that battles share, while hit points belong to the record each battle makes for
 * itself. A HeroAIManager must exist before the heroes fall or fail to be placed, since it keeps
 * the waiting list that the tests query.
 */
using Game.BattleHeroes;
using Game.Battle;
using Game.Data;
using HeroStats = Game.Battle.BattleHero;

namespace Game.Tests.Battle;

/// <summary>Heroes on buildings: the shares they absorb, capture after their hit points, healing, the start placement and revival.</summary>
public class StationedHeroTests
{
    /// <summary>A hero with its battle hit points set (cooldown and revive time 10 s).</summary>
    static HeroStats Hero(int id, float hp, float max = -1, float revive = 10) =>
        new(1, id, 100, 100, 100, revive) { maxHp = max < 0 ? hp : max, currentHp = hp };

    /// <summary>
    /// Passing false keeps the hit points given to Hero(); true would overwrite them with the
    /// hero's power.
    /// </summary>
    static void Station(BuildBaseMgr b, params HeroStats[] heroes)
    {
        foreach (var h in heroes) b.SetHeroToBuild(h, false, null);
    }

    /// <summary>
    /// Each hero is offered the remaining value divided by the heroes still to come. For { 100, 5 }
    /// and 40, the first takes 40 / 2 = 20 and the second is offered 20 but has 5, leaving 15. For
    /// { 2, 100 }, the first gives 2 and the second takes all of the remaining 38. A hero whose hit
    /// points match its share exactly stays on at 0; it falls only when asked for more than it has.
    /// </summary>
    public static TheoryData<float[], float, float[], float> Shares => new()
    {
        // hit points before, value offered, hit points after (NaN: fell and left), value left over
        { new float[] { 100, 100, 100, 100, 100 }, 100, new float[] { 80, 80, 80, 80, 80 }, 0 },
        { new float[] { 100, 5 }, 40, new[] { 80, float.NaN }, 15 },
        { new float[] { 10 }, 10, new float[] { 0 }, 0 },
        // Each share is what is left over the heroes not yet visited: the fallen hero's rest moves on.
        { new float[] { 2, 100 }, 40, new[] { float.NaN, 62 }, 0 },
        { new float[] { 5, 5 }, 40, new[] { float.NaN, float.NaN }, 30 },
    };

    /// <summary>
    /// The value goes in by reference and comes back as what the heroes could not absorb. Falls are
    /// gathered from HeroDeadEvent, so a hero must both leave the building and be reported.
    /// </summary>
    [Theory, MemberData(nameof(Shares))]
    public void Heroes_share_a_value_evenly_and_never_take_more_than_they_have(float[] before, float value, float[] after, float left)
    {
        var b = new ExpeditionBattle(BattleFixture.Setup());
        var p1 = b.Build("P1");
        var heroes = before.Select((hp, i) => Hero(101 + i, hp, 100)).ToArray();
        Station(p1, heroes);
        var fell = new List<int>();
        b.HeroDeadEvent += (camp, h, at) => { Assert.Equal(BuildBelong.Player, camp); Assert.Same(p1, at); fell.Add(h.HeroId); };

        p1.TryHeroCapabilityInvincible(ref value);

        Assert.Equal(left, value, 3);
        // The lookup gives null once the last hero has left, hence the empty list as a fallback.
        var standing = p1.OnGetBuildHero()?.heroPropertyDatas ?? new();
        for (int i = 0; i < heroes.Length; i++)
        {
            if (float.IsNaN(after[i])) { Assert.DoesNotContain(heroes[i], standing); Assert.Contains(heroes[i].HeroId, fell); }
            else { Assert.Contains(heroes[i], standing); Assert.Equal(after[i], heroes[i].currentHp, 3); }
        }
    }

    /// <summary>
    /// Of 250, 40% is 100, or 20 for each of five heroes, which leaves them at 80. The other 150
    /// comes off the garrison. GetPower(true) then adds the heroes' 5 × 80 = 400 to what the
    /// garrison has left.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a skill's hit takes the same road past the heroes
    public void A_hit_gives_forty_percent_to_the_heroes_and_the_rest_to_the_garrison(bool skill)
    {
        var b = new ExpeditionBattle(BattleFixture.Setup());
        var p1 = b.Build("P1");
        float hp = p1.buildHp;
        var heroes = Enumerable.Range(0, 5).Select(i => Hero(101 + i, 100)).ToArray();
        Station(p1, heroes);

        if (skill) p1.OnSkillDamage(250, true, null);
        else p1.OnApplyDamage(BuildBelong.Enemy, 250, null);

        Assert.All(heroes, h => Assert.Equal(80, h.currentHp, 3));
        Assert.Equal(hp - 150, p1.buildHp, 3);
        Assert.Equal(hp - 150 + 400, p1.GetPower(true), 3);
    }

    /// <summary>
    /// The hero is offered 40% and the garrison 60%. A hit of 200 splits into 80 and 120, which
    /// uses up the garrison with nothing over. At 220 the split is 88 and 132, and the 12 over go
    /// back to the hero. At 250 the hero's 100 are gone with the first part, so the 30 over find
    /// nobody and the building falls.
    /// </summary>
    public static TheoryData<float, bool, float> Captures => new()
    {
        // E1 holds 10 cavalry of 12 (120) and a hero of 100. Hit → captured, hero hit points left (NaN: gone)
        { 200, false, 20 },
        // The garrison is beaten but the hero's last 12 cover the rest: no capture, the hero stands at 0.
        { 220, false, 0 },
        { 250, true, float.NaN },
    };

    [Theory, MemberData(nameof(Captures))]
    public void A_building_is_taken_only_after_its_heroes_hit_points_are_used_up(float hit, bool captured, float heroLeft)
    {
        var b = new ExpeditionBattle(BattleFixture.Setup());
        var e1 = b.Build("E1");
        // The hits in Captures are worked out from this garrison strength; if the fixture's
        // cavalry changes, those rows must change too.
        Assert.Equal(120, e1.buildHp, 3);
        var hero = Hero(201, 100);
        Station(e1, hero);

        e1.OnApplyDamage(BuildBelong.Player, hit, null);

        Assert.Equal(captured ? BuildBelong.Player : BuildBelong.Enemy, e1.m_Type);
        if (float.IsNaN(heroLeft)) Assert.False(e1.haveHero);
        else Assert.Equal(heroLeft, hero.currentHp, 3);
    }

    /// <summary>
    /// The rate is the maximum over 15 s, here 150 / 15 = 10 a second, so 5 s bring 50. The next 10
    /// s would overshoot, and the last check shows that healing stops at the maximum.
    /// </summary>
    [Fact]
    public void Stationed_heroes_heal_fully_in_fifteen_seconds_once_the_fight_is_on()
    {
        var b = new ExpeditionBattle(BattleFixture.Setup());
        b.Begin();
        var hero = Hero(101, 50, 150);
        Station(b.Build("P1"), hero);
        b.Run(1);
        Assert.Equal(50, hero.currentHp, 3); // the banner still runs: no healing before the fight

        b.Run(MissionTipsMgr.BannerSeconds);
        // Read only now, because some healing may already have happened between the end of the
        // banner and this point.
        float start = hero.currentHp;
        b.Run(5);
        Assert.Equal(start + 50, hero.currentHp, 0);
        b.Run(10);
        Assert.Equal(150, hero.currentHp, 3);
    }

    [Fact]
    public void Two_battles_over_the_same_hero_rows_keep_their_hit_points_apart()
    {
        var player = new[] { Hero(101, 0) };
        var setup = WithHeroes(TwoPlayerBuildings, player, new[] { (BuildBelong.Enemy, Hero(201, 0)) });
        var first = new ExpeditionBattle(setup);
        var second = new ExpeditionBattle(setup);
        // Just past the half second at which heroes are placed; before that the buildings have
        // none.
        first.Run(0.52f);
        second.Run(0.52f);
        var wounded = first.Build("P1").OnGetBuildHero()!.heroPropertyDatas.Single();
        var untouched = second.Build("P1").OnGetBuildHero()!.heroPropertyDatas.Single();
        // Both stand on the one shared row; the hit points are each battle's own.
        Assert.Same(setup.PlayerHeroes[0], wounded.Stats);
        Assert.Same(setup.PlayerHeroes[0], untouched.Stats);

        // Ten times the hero's hit points on top of the garrison's makes the 40% share at least
        // four times what the hero has, so it must fall in the first battle. The second battle's
        // hero has to stay at full power.
        first.Build("P1").OnApplyDamage(BuildBelong.Enemy, first.Build("P1").buildHp + wounded.currentHp * 10, null);
        Assert.True(wounded.currentHp < 0);
        Assert.Equal(untouched.Ce, untouched.currentHp);
        Assert.Equal(untouched.Ce, untouched.maxHp);
    }

    /// <summary>
    /// The two heroes differ only in the flag: with false the 30 of 90 stay, with true both the
    /// current and the maximum value become Ce.
    /// </summary>
    [Fact]
    public void Stationing_at_full_hit_points_sets_them_to_the_heroes_power_and_otherwise_keeps_them()
    {
        var b = new ExpeditionBattle(BattleFixture.Setup());
        var kept = Hero(101, 30, 90);
        var full = Hero(102, 30, 90);
        b.Build("P1").SetHeroToBuild(kept, false, null);
        b.Build("P1").SetHeroToBuild(full, true, null);
        Assert.Equal(30, kept.currentHp);
        Assert.Equal(full.Ce, full.currentHp);
        Assert.Equal(full.Ce, full.maxHp);
    }

    /// <summary>
    /// P1 alone has a road to the enemy, and P0 is linked only to P1. The placement order and the
    /// revival tests depend on this layout.
    /// </summary>
    const string TwoPlayerBuildings = """
    {
      "name": "t", "shape": "lanes", "bounds": [-40, -50, 40, 50],
      "builds": [
        { "name": "P0", "position": [-20, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P0-P1" } ] },
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "P0", "m_Path": "P0-P1" }, { "m_Pos": "E1", "m_Path": "P1-E1" } ] },
        { "name": "E1", "position": [0, 30], "m_Kind": "CavalryBarracks", "m_Type": "Enemy", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-E1" } ] }
      ],
      "roads": [
        { "name": "P0-P1", "points": [[-20, -30], [0, -30]] },
        { "name": "P1-E1", "points": [[0, -30], [0, 30]] }
      ]
    }
    """;

    /// <summary>
    /// Only the Stats row of each hero is handed over, so hit points given to Hero() are dropped
    /// here; the battle sets its own. That is why callers simply pass 0.
    /// </summary>
    static BattleSetup WithHeroes(string json, HeroStats[] player, (BuildBelong, HeroStats)[] enemy, SectionType type = SectionType.Main,
        int level = 10) =>
        BattleSetup.Create(BattleFixture.Section(level: level, type: type), BattleFixture.Soldiers(), BattleFixture.Rows(), map: BattleFixture.Map(json), ai: BattleFixture.AI(),
            playerHeroes: player.Select(h => h.Stats).ToArray(), enemyHeroes: enemy.Select(e => (e.Item1, e.Item2.Stats)).ToArray());

    /// <summary>
    /// The two runs bracket the placement at 0.5 s: nobody stands at 0.48 s, and everyone with a
    /// building does at 0.52 s. Heroes are dealt out in turn, front line first: 101 to P1, 102 to
    /// P0, then 103 to P1 again.
    /// </summary>
    [Fact]
    public void At_half_a_second_the_heroes_stand_on_their_camps_buildings_front_line_first()
    {
        var player = new[] { Hero(101, 0), Hero(102, 0), Hero(103, 0) };
        var setup = WithHeroes(TwoPlayerBuildings, player,
            new[] { (BuildBelong.Enemy, Hero(201, 0)), (BuildBelong.YellowEnemy, Hero(301, 0)) });
        var b = new ExpeditionBattle(setup);
        b.Run(0.48f);
        Assert.DoesNotContain(b.Builds, x => x.haveHero);
        b.Run(0.04f);

        // P1 faces the enemy, P0 only its own: P1 takes the first and the third hero.
        Assert.Equal(new[] { 101, 103 }, b.Build("P1").OnGetBuildHero()!.heroPropertyDatas.Select(h => h.HeroId));
        Assert.Equal(new[] { 102 }, b.Build("P0").OnGetBuildHero()!.heroPropertyDatas.Select(h => h.HeroId));
        Assert.Equal(new[] { 201 }, b.Build("E1").OnGetBuildHero()!.heroPropertyDatas.Select(h => h.HeroId));
        // The battle's own records stand there at full power.
        Assert.All(b.Build("P1").OnGetBuildHero()!.heroPropertyDatas, h => Assert.Equal(h.Ce, h.currentHp));
    }

    [Fact]
    public void A_camp_without_buildings_at_the_start_hands_its_heroes_to_revival()
    {
        // Turns the enemy's only building neutral by editing the JSON text. The search string must
        // match the fixture letter for letter, or the enemy would keep its building.
        var setup = WithHeroes(BattleFixture.Lane.Replace("\"CavalryBarracks\", \"m_Type\": \"Enemy\"", "\"CavalryBarracks\", \"m_Type\": \"Neutrality\""),
            Array.Empty<HeroStats>(), new[] { (BuildBelong.Enemy, Hero(201, 0)), (BuildBelong.Enemy, Hero(202, 0)) }, SectionType.PVP);
        var b = new ExpeditionBattle(setup);
        var revival = new HeroAIManager(b);
        b.Run(0.6f);
        Assert.True(revival.GetEnemyHeroIsDeaded(201));
        Assert.True(revival.GetEnemyHeroIsDeaded(202));
        // Longer than the 10 s revive time, so it is the lack of a building that holds the heroes
        // back, not the clock.
        b.Run(12);
        Assert.DoesNotContain(b.Builds, x => x.haveHero); // the camp is wiped out: they keep waiting
    }

    [Fact]
    public void A_fallen_hero_revives_after_its_time_on_a_building_of_its_camp_at_full_hit_points()
    {
        var hero = Hero(101, 0, revive: 10);
        // No computer camp: nothing but the revival moves the hero.
        var b = BattleFixture.Started(WithHeroes(TwoPlayerBuildings, new[] { hero }, Array.Empty<(BuildBelong, HeroStats)>(), level: 2));
        var revival = new HeroAIManager(b);
        var glows = new List<(int, BuildBaseMgr)>();
        revival.PlayerRevived += (h, at) => glows.Add((h.HeroId, at));
        // The battle's own record, not the local hero, whose hit points the battle never reads.
        var mine = b.PlayerHeroes[0];
        var p1 = b.Build("P1");
        Assert.Contains(mine, p1.OnGetBuildHero()!.heroPropertyDatas);

        p1.OnApplyDamage(BuildBelong.Enemy, mine.currentHp * 10, null);
        Assert.False(p1.haveHero);
        Assert.True(revival.GetPlayerHeroIsDeaded(101));
        // Set well away from the maximum, so that the full value found later can only come from
        // the revival.
        mine.currentHp = -5;

        // 9.9 s and then 0.2 s bracket the revive time of 10 s, so both a revival that is too
        // early and one that is too late would show.
        b.Run(9.9f);
        Assert.DoesNotContain(b.Builds, x => x.haveHero);
        b.Run(0.2f);
        var at = Assert.Single(b.Builds, x => x.haveHero);
        Assert.Equal(BuildBelong.Player, at.m_Type);
        Assert.Equal(mine.maxHp, mine.currentHp);
        Assert.False(revival.GetPlayerHeroIsDeaded(101));
        Assert.Equal(new[] { (101, at) }, glows);
    }

    [Fact]
    public void Revival_is_tried_every_second_while_the_camp_holds_no_building_but_still_has_troops()
    {
        var b = BattleFixture.Started(WithHeroes(TwoPlayerBuildings, Array.Empty<HeroStats>(), Array.Empty<(BuildBelong, HeroStats)>()));
        var revival = new HeroAIManager(b);
        var p0 = b.Build("P0");
        var p1 = b.Build("P1");
        // SetBuildPos has to come first, because it finds the route that LastRoads holds for the
        // dispatch on the next line. The soldiers must be on the road before the buildings turn
        // neutral, as they are all that keeps the camp alive.
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Occupy, p1, b.Build("E1"), false));
        b.Paths.OnInstanceSoldier(p1, b.Build("E1"), b.Paths.LastRoads.ToList(), BuildBelong.Player, OperationType.Occupy, 3);
        Assert.NotEmpty(b.Registry.m_PlayerSoldiers);
        foreach (var x in new[] { p0, p1 }) x.ResetBuildInfo(BuildBelong.Neutrality, 1, 1);
        revival.StartReviveHero(BuildBelong.Player, Hero(101, 0, revive: 1));

        b.Run(2.5f);
        Assert.True(revival.GetPlayerHeroIsDeaded(101)); // tried at 1 s and 2 s: no building
        // At 2.5 s the camp gets a building back; the next attempt, at 3 s, falls within the one
        // second run below and succeeds.
        p0.ResetBuildInfo(BuildBelong.Player, 10, 1);
        b.Run(1);
        Assert.True(p0.haveHero);
        Assert.False(revival.GetPlayerHeroIsDeaded(101));
    }

    /// <summary>
    /// A neutral hero is not even put on the waiting list. The player's hero is, but the battle
    /// ends before its 3 s are over, so after 5 s it is still waiting and stands nowhere.
    /// </summary>
    [Fact]
    public void The_end_of_the_battle_stops_a_revive_wait_and_neutral_heroes_never_revive()
    {
        var b = BattleFixture.Started();
        var revival = new HeroAIManager(b);
        revival.StartReviveHero(BuildBelong.Neutrality, Hero(301, 0));
        Assert.False(revival.GetEnemyHeroIsDeaded(301));
        revival.StartReviveHero(BuildBelong.Player, Hero(101, 0, revive: 3));
        b.OnCompleteGame(false);
        b.Run(5);
        Assert.DoesNotContain(b.Builds, x => x.haveHero);
        Assert.True(revival.GetPlayerHeroIsDeaded(101));
    }
}
