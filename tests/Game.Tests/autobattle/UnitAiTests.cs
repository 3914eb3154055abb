/*
 * Ticks the AI graph of units placed on a bare test field, or of every unit in a small battle, and
 * checks what each order makes a unit do. Each test places its units, gives an order, wraps the
 * unit in a graph that looks for soldiers first, then alternates AI ticks with world steps of 0.02
 * s. The enemies in the single-unit tests get no AI, so any change in them comes from the unit
 * under test.
 */
using System.Numerics;
using Game.Tests.Tessra;
using Quarry.Scripts.BT.Graph;
using Quarry.Scripts.Combat;
using Tessra.Scripts.AI.Conditions;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.PlayLogic.Defend;
using static Game.Tests.AutoBattle.AutoBattleKit;

namespace Game.Tests.AutoBattle;

public class UnitAiTests : TessraTest
{
    static DefaultAiGraph Ai(Character u)
    {
        var ai = new DefaultAiGraph(u.combatContext) { SetTargetFindStrategy = new FindSoldierFirst() };
        ai.enabled = true;
        return ai;
    }

    /// <summary>
    /// Ticks the AIs before the world moves, so a decision acts in the same frame's step. Each
    /// frame is 0.02 s: 60 frames make 1.2 s and 300 make 6 s.
    /// </summary>
    static void Frames(int n, params DefaultAiGraph[] ais)
    {
        for (int i = 0; i < n; i++)
        {
            foreach (var ai in ais) ai.Tick();
            TessraWorld.Step(0.02f);
        }
    }

    [Theory]
    [InlineData("Standby")]
    [InlineData("Win")]
    [InlineData("")]
    public void A_unit_without_a_fighting_order_stays_still_with_its_skills_off(string command)
    {
        Field();
        AutoBattleRoster.Current = new AutoBattleRoster();
        var hero = PlaceHero(DrawItem.李牧, 0, Vector3.Zero);
        var enemy = PlaceSoldier(DrawItem.Cavalry, 1, new Vector3(5, 0, 0));
        AutoBattleRoster.Current.enmySoldiers.Add(enemy);
        hero.GiveCommand(command);
        var ai = Ai(hero);
        Frames(60, ai);
        Assert.Equal(Vector3.Zero, hero.gameObject.Position);
        Assert.False(hero.combatContext.SkillManager!.enabled);
        Assert.Null(ai.TargetCharacter);
    }

    [Fact]
    public void A_fighting_unit_walks_to_its_enemy_and_attacks_it_until_it_falls()
    {
        Field();
        AutoBattleRoster.Current = new AutoBattleRoster();
        var me = PlaceSoldier(DrawItem.Infantry, 0, Vector3.Zero, heroAtk: 4000);
        var enemy = PlaceSoldier(DrawItem.Cavalry, 1, new Vector3(12, 0, 0), heroHp: 500);
        AutoBattleRoster.Current.enmySoldiers.Add(enemy);
        me.GiveCommand("1");
        var ai = Ai(me);
        // Goes frame by frame to stop when the enemy falls; the limit of 500 frames (10 s) turns a
        // fight that never ends into a failed assertion instead of a hang.
        for (int i = 0; i < 500 && enemy.Initiated; i++) Frames(1, ai);
        Assert.False(enemy.Initiated, "the enemy fell");
        Assert.True(me.gameObject.Position.X > 8, "it walked there");
        Assert.Equal(DefaultAiGraph.RaisedAlertReach, ai.AlertReach);
    }

    [Fact]
    public void A_dead_unit_never_attacks_or_moves()
    {
        Field();
        var me = PlaceSoldier(DrawItem.Infantry, 0, Vector3.Zero);
        me.recycleOnDead = false;
        var enemy = PlaceSoldier(DrawItem.Cavalry, 1, new Vector3(1, 0, 0));
        me.GiveCommand("1");
        var ai = Ai(me);
        // Damage equal to all its blood kills it before the first tick. The enemy stands 1 unit
        // away, so distance is no reason for the unit to hold back.
        me.TakeDamage(me.Blood, null);
        Frames(60, ai);
        Assert.Equal(enemy.MaxBlood, enemy.Blood);
        Assert.Equal(Vector3.Zero, me.gameObject.Position);
    }

    [Fact]
    public void A_retreating_unit_walks_past_its_point_and_then_holds_destroy()
    {
        Field();
        var me = PlaceSoldier(DrawItem.Infantry, 0, new Vector3(-10, 0, 0));
        me.GiveCommand("Retreat");
        var ai = Ai(me);
        ai.SetRetreatTargetPos(new Vector3(-2, 5, 0));
        Frames(300, ai);
        Assert.Equal("Destroy", me.GetCommand());
        // The unit starts at -10 and its point is at -2, so the range allows half a unit short of
        // the point and one unit past it.
        Assert.InRange(me.gameObject.Position.X, -2.5f, -1f);
    }

    [Fact]
    public void The_ai_loop_allocates_nothing_per_frame()
    {
        Field();
        var battle = new Quarry.Scripts.Combat.AutoBattle(AutoBattleSetup.FourAgainstFour(seed: 3));
        // Into the melee first: the lists and buffers reach their sizes.
        for (int i = 0; i < 150; i++) battle.Tick();
        long allocated = 0;
        var where = new List<string>();
        for (int f = 0; f < 100 && !battle.Over; f++)
        {
            foreach (var ai in battle.Ais)
            {
                // Only the AI tick lies between the two readings. The world step, and the report
                // string built after the difference is taken, are therefore not counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                ai.Tick();
                long d = GC.GetAllocatedBytesForCurrentThread() - before;
                if (d > 0) where.Add($"frame {f}: {ai.agent.self} {d} bytes, target {ai.TargetCharacter}, destination {ai.DestinationCharacter}");
                allocated += d;
            }
            TessraWorld.Step(0.02f);
        }
        Assert.True(allocated == 0, string.Join("\n", where.Take(10)));
    }
}
