/*
 * Runs battles on small maps to check how SetBuildPos chooses a route and how OnInstanceSoldier
 * puts the soldiers on the road. The route tests use the Diamond map and read the search's result
 * from Paths: LastRoads, LastDistance and mid, whose entries line up with list. The dispatch tests
 * then step the battle by FixedStep and watch Units, the camp lists in Registry and the buildings'
 * strength. Time is battle time, so nothing happens between two steps, and a test that needs a
 * later row or an arrival has to step until it comes.
 */
using Game.Battle;
using Game.Data;

namespace Game.Tests.Battle;

/// <summary>Route selection through own buildings and empty points, and the soldiers it sets marching.</summary>
public class RouteTests
{
    /// <summary>
    /// A diamond: A at the bottom, B (left) and C (right) in the middle, D at the top; every road 20 long,
    /// so A–B–D and A–C–D tie. E (enemy) hangs off D; F (player) only behind E; G far away on a 995 road.
    /// </summary>
    const string Diamond = """
    {
      "name": "t", "shape": "ring", "bounds": [-1000, -1000, 1000, 1000],
      "builds": [
        { "name": "A", "position": [0, 0], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 3,
          "m_NearbyBuild": [ { "m_Pos": "B", "m_Path": "A-B" }, { "m_Pos": "C", "m_Path": "A-C" }, { "m_Pos": "G", "m_Path": "A-G" } ] },
        { "name": "B", "position": [-12, 16], "m_Kind": "InfantryBarracks", "m_Type": "Player",
          "m_NearbyBuild": [ { "m_Pos": "A", "m_Path": "A-B" }, { "m_Pos": "D", "m_Path": "B-D" } ] },
        { "name": "C", "position": [12, 16], "m_Kind": "EmptyPoint", "m_Type": "Enemy",
          "m_NearbyBuild": [ { "m_Pos": "A", "m_Path": "A-C" }, { "m_Pos": "D", "m_Path": "C-D" } ] },
        { "name": "D", "position": [0, 32], "m_Kind": "LancerBarracks", "m_Type": "Neutrality",
          "m_NearbyBuild": [ { "m_Pos": "B", "m_Path": "B-D" }, { "m_Pos": "C", "m_Path": "C-D" }, { "m_Pos": "E", "m_Path": "D-E" } ] },
        { "name": "E", "position": [0, 52], "m_Kind": "CavalryBarracks", "m_Type": "Enemy",
          "m_NearbyBuild": [ { "m_Pos": "D", "m_Path": "D-E" }, { "m_Pos": "F", "m_Path": "E-F" } ] },
        { "name": "F", "position": [0, 72], "m_Kind": "InfantryBarracks", "m_Type": "Player",
          "m_NearbyBuild": [ { "m_Pos": "E", "m_Path": "E-F" } ] },
        { "name": "G", "position": [995, 0], "m_Kind": "InfantryBarracks", "m_Type": "Neutrality",
          "m_NearbyBuild": [ { "m_Pos": "A", "m_Path": "A-G" } ] }
      ],
      "roads": [
        { "name": "A-B", "points": [[0, 0], [-12, 16]] }, { "name": "A-C", "points": [[0, 0], [12, 16]] },
        { "name": "B-D", "points": [[-12, 16], [0, 32]] }, { "name": "C-D", "points": [[12, 16], [0, 32]] },
        { "name": "D-E", "points": [[0, 32], [0, 52]] }, { "name": "E-F", "points": [[0, 52], [0, 72]] },
        { "name": "A-G", "points": [[0, 0], [995, 0]] }
      ]
    }
    """;

    /// <summary>
    /// Builds a new started battle for each call, so a test may change a building's camp or kind
    /// without touching another test.
    /// </summary>
    static ExpeditionBattle Diamondmap() =>
        BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2), json: Diamond));

    [Fact]
    public void Equal_routes_go_through_the_node_settled_first_and_cost_length_plus_10_per_road()
    {
        var b = Diamondmap();
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Occupy, b.Build("A"), b.Build("D"), false));
        // B (registry index 1) comes before the empty point C: the tie goes to B.
        Assert.Equal("-1", b.Paths.mid[b.Paths.list.IndexOf(b.Build("D"))]);
        // Each side of the diamond spans 12 by 16 and is therefore 20 long; with the 10 per road,
        // two roads cost 60.
        Assert.Equal(2 * (20 + 10), b.Paths.LastDistance, 3);
        Assert.Equal(2, b.Paths.LastRoads.Count);
    }

    [Fact]
    public void An_empty_point_held_by_any_camp_carries_the_route()
    {
        var b = Diamondmap();
        var bld = b.Build("B");
        bld.m_Type = BuildBelong.Enemy; // only the enemy's empty point C is left
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Occupy, b.Build("A"), b.Build("D"), false));
        // C is the third building, index 2. The route by B is just as long, but B is now the
        // enemy's and not an empty point, so it may not be crossed.
        Assert.Equal("-2", b.Paths.mid[b.Paths.list.IndexOf(b.Build("D"))]);
    }

    [Fact]
    public void No_route_through_another_camp_nor_over_the_cap()
    {
        var b = Diamondmap();
        // The only way to F crosses D, which is neutral, and E, which is the enemy's; neither is
        // an own building or an empty point, so the search ends at D.
        var a = b.Build("A");
        // F is the player's, but only behind the enemy's E.
        Assert.False(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Move, a, b.Build("F"), false));
        // G's only road is 995 long: 1005 with its penalty, at or over the 1000 cap.
        Assert.False(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Occupy, a, b.Build("G"), true));
        // The call for G passed true, the value with which other tests here get marching units, so
        // the full 30 and the empty unit list show that a refused route stops before the dispatch.
        Assert.Equal(30, a.SoldierNum); // nothing was taken out
        Assert.Empty(b.Units);
    }

    [Fact]
    public void Attack_query_picks_the_nearest_reachable_building_of_a_camp()
    {
        var b = Diamondmap();
        // D and G are both neutral. D costs 60 from A, by B or C, while G costs 1005.
        Assert.Equal("D", b.Paths.OnEnemyAttackAI(BuildBelong.Neutrality, b.Build("A"))!.Name);
        // No building on this map belongs to the yellow camp, and the query answers null.
        Assert.Null(b.Paths.OnEnemyAttackAI(BuildBelong.YellowEnemy, b.Build("A")));
    }

    // (sender, soldiers) → spawn times and offsets of each row
    public static TheoryData<string, int, (float at, float[] offsets)[]> Rows => new()
    {
        { "P1", 7, new[] { (0f, new[] { -1.5f, 0f, 1.5f }), (0.3f, new[] { -1.5f, 0f, 1.5f }), (0.6f, new[] { -1.5f }) } },
        { "E1", 5, new[] { (0f, new[] { -1.5f, 1.5f }), (0.3f, new[] { -1.5f, 1.5f }), (0.6f, new[] { -1.5f }) } },
        { "P1", 2, new[] { (0f, new[] { -1.5f, 0f }) } },
    };

    /// <summary>
    /// P1 sends rows of three and E1 rows of two, so 7 men leave as 3, 3 and 1, and 5 men as 2, 2
    /// and 1. A short last row fills from the left: its first man stands at -1.5.
    /// </summary>
    [Theory, MemberData(nameof(Rows))]
    public void Soldiers_leave_in_rows_0_3_s_apart_with_one_strength_and_one_team(string sender, int count, (float at, float[] offsets)[] rows)
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        var from = b.Build(sender);
        var to = b.Build("N1");
        // The sender gets twice the men it sends, so it cannot run short, and buildHp is set to
        // match at soldierPower for each man.
        from.SoldierNum = count * 2;
        from.buildHp = from.soldierPower * count * 2;
        var seen = new List<(double at, float offset)>();
        // Called directly, without a route search: the roads are just those that touch the sender,
        // which is enough because only the spawning is looked at.
        b.Paths.OnInstanceSoldier(from, to, new List<Engine.Paths.PathCurve>(from.m_NearbyBuild.Select(p => p.m_Path)), from.m_Type, OperationType.Occupy, count);
        double t0 = b.Now;
        var known = new HashSet<ISoldierPathFinding>();
        for (int i = 0; i < 50; i++)
        {
            // Add is true only the first time a unit is met, so each is noted once. Looking before
            // stepping gives the first row the time 0.
            foreach (var u in b.Units) if (known.Add(u)) seen.Add((Math.Round(b.Now - t0, 2), u.x_Offset));
            b.Step(ExpeditionBattle.FixedStep);
        }
        var expected = rows.SelectMany(r => r.offsets.Select(o => ((double)r.at, o))).ToList();
        // Times are compared to a tenth of a second, because a row can only appear on a step and
        // may come slightly after its due time.
        Assert.Equal(expected.Select(e => (Math.Round(e.Item1, 1), e.o)), seen.Select(s => (Math.Round(s.at, 1), s.offset)));
        // Units of later rows share the team and the power of the first row, so the whole dispatch
        // counts as one.
        Assert.Single(known.Select(u => u.TeamId).Distinct());
        Assert.Single(known.Select(u => u.power).Distinct());
    }

    [Theory]
    // stationed hero, target → when the computer camps hear of the attack (battle seconds after the send)
    [InlineData(true, "E1", new[] { 0.3 })]
    [InlineData(false, "E1", new[] { 0.0 })]
    [InlineData(true, "N1", new double[0])]
    public void The_attack_alarm_follows_the_heros_lead_and_never_sounds_for_a_neutral_target(bool hero, string target, double[] heard)
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        var p1 = b.Build("P1");
        // A stationed hero leaves ahead of the soldiers, and the alarm waits for that lead: 0.3 s
        // with a hero, at once without one.
        if (hero) p1.SetHeroToBuild(new BattleHero(1, 101, 100, 100, 100, 10) { maxHp = 100, currentHp = 100 }, false, null);
        var times = new List<double>();
        double t0 = b.Now;
        // The event carries a building number; alarms for other buildings are ignored.
        Action<int> alarm = no => { if (no == b.Build(target).No) times.Add(Math.Round(b.Now - t0, 2)); };
        // The event handler is shared beyond this battle, so the finally block must take the alarm
        // off again, or it would go on receiving events from later tests.
        GameEvent.Base.EventHandler.RegisterEvent(Game.Core.EventName.AIGetAttackEvent, alarm);
        try
        {
            var op = target == "E1" ? OperationType.Attack : OperationType.Occupy;
            Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, op, p1, b.Build(target), true));
            for (int i = 0; i < 30; i++) b.Step(ExpeditionBattle.FixedStep);
        }
        finally { GameEvent.Base.EventHandler.UnregisterEvent(Game.Core.EventName.AIGetAttackEvent, alarm); }
        Assert.Equal(heard, times);
    }

    [Fact]
    public void Player_troops_march_at_1_7_times_their_start_speed_and_the_computer_camps_at_8()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2), json: Diamond));
        var speeds = new Dictionary<(BuildBelong, SoldierTypeNew), float>();
        foreach (var (name, camp, kind) in new[] { ("A", BuildBelong.Player, BuildKind.InfantryBarracks), ("A", BuildBelong.Player, BuildKind.LancerBarracks),
                     ("A", BuildBelong.Player, BuildKind.CavalryBarracks), ("E", BuildBelong.Enemy, BuildKind.CavalryBarracks), ("E", BuildBelong.Enemy, BuildKind.InfantryBarracks) })
        {
            var from = b.Build(name);
            // The kind is overwritten before the send because it decides the soldier type, so two
            // buildings can stand for five barracks. The type read back from the unit is the key
            // of its speed.
            from.m_Kind = kind;
            from.SoldierNum = 4;
            from.buildHp = 4 * from.soldierPower;
            // One soldier is sent, so the last entry of Units is the one just spawned. Its speed
            // is read at once, and where the single road leads does not matter.
            b.Paths.OnInstanceSoldier(from, b.Build("D"), new List<Engine.Paths.PathCurve> { from.m_NearbyBuild[0].m_Path }, camp, OperationType.Attack, 1);
            var u = (BaseSoldierPathFinding)b.Units[^1];
            speeds[(camp, u.m_SoldierType)] = u.speed;
        }
        // Divided by 1.7, the start speeds are 5 for infantry, 6 for lancers and 8 for cavalry.
        // The enemy's infantry and cavalry both march at 8, whatever their kind.
        Assert.Equal(8.5f, speeds[(BuildBelong.Player, SoldierTypeNew.InfantrySoldier)], 3);
        Assert.Equal(10.2f, speeds[(BuildBelong.Player, SoldierTypeNew.Lancer)], 3);
        Assert.Equal(13.6f, speeds[(BuildBelong.Player, SoldierTypeNew.Cavalry)], 3);
        Assert.Equal(8f, speeds[(BuildBelong.Enemy, SoldierTypeNew.Cavalry)]);
        Assert.Equal(8f, speeds[(BuildBelong.Enemy, SoldierTypeNew.InfantrySoldier)]);
    }

    [Fact]
    public void A_unit_turned_back_on_its_second_road_walks_both_back_and_reinforces_its_sender()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2), json: Diamond));
        var a = b.Build("A");
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Occupy, a, b.Build("D"), true));
        // Taken after the send, so the comparison at the end starts from the reduced garrison.
        int left = a.SoldierNum;
        var u = b.Units[0];
        while (u.curretIndex < 1) b.Step(ExpeditionBattle.FixedStep);
        // Half a second more puts the unit some way along the second road (index 1), so it turns
        // between two buildings and has part of that road and the whole first one to walk back.
        b.Run(0.5f);
        u.ReversePath();
        // Turning back replaces the target D with the sender, and the unit is removed once it gets
        // there.
        Assert.Same(a, u.m_Target);
        while (!u.IsRemoved) b.Step(ExpeditionBattle.FixedStep);
        Assert.True(a.SoldierNum > left);
    }

    [Fact]
    public void A_charmed_unit_moves_to_its_new_camps_list()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Enemy, OperationType.Attack, b.Build("E1"), b.Build("P1"), true));
        // The first row is already in the enemy's list when SetBuildPos returns, before any step.
        var u = b.Registry.m_EnemySoldiers[0];
        int enemies = b.Registry.m_EnemySoldiers.Count;
        u.魅惑(BuildBelong.Player);
        Assert.Equal(enemies - 1, b.Registry.m_EnemySoldiers.Count);
        Assert.Contains(u, b.Registry.m_PlayerSoldiers);
        // Charmed, the whole dispatch joins the player's building it was sent against, and leaves the lists.
        foreach (var other in b.Registry.m_EnemySoldiers.ToList()) other.魅惑(BuildBelong.Player);
        var p1 = b.Build("P1");
        // No step has run yet, so this is P1's strength before any unit arrives.
        float hp = p1.buildHp;
        b.Run(0.5f); // the rest of the rows spawn as enemies and are charmed too
        // The loop goes over a copy, because charming a unit removes it from the very list being
        // read.
        foreach (var other in b.Registry.m_EnemySoldiers.ToList()) other.魅惑(BuildBelong.Player);
        while (b.Units.Count > 0) b.Step(ExpeditionBattle.FixedStep);
        Assert.Empty(b.Registry.m_PlayerSoldiers);
        Assert.Empty(b.Registry.m_EnemySoldiers);
        // Had the units arrived as enemies they would have lowered P1's strength; a rise shows
        // they came in as reinforcements.
        Assert.True(p1.buildHp > hp, $"{p1.buildHp} after {hp}");
    }
}
