/*
 * Reads the looks that AutoBattleUnits holds for a unit and checks them at three scales. Colour
 * and mark tests call the looks' own Start and Update by hand, with no world step between. Death
 * tests deal a last blow and count world steps of 0.02 s until the body is gone. Battle tests run
 * whole seeded battles and compare a text record of each, so a single changed bit in a survivor's
 * place makes them fail.
 */
using System.Numerics;
using System.Text;
using ClashCombat;
using Engine;
using Engine.Spatial;
using Equipment;
using Game.Tests.Tessra;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.GridSystem;
using Tessra.Scripts.Framework.Pooling;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;
using static Game.Tests.AutoBattle.AutoBattleKit;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.AutoBattle;

/// <summary>
/// What the auto-battle's units carry to be seen: side colours that follow a change of side in the same frame, a
/// hero's rarity marks, the death of a soldier felled by a hero (thrown back, lying, then gone once), and that none
/// of it changes how a seeded battle goes.
/// </summary>
public class UnitLooksTests : TessraTest
{
    /// <summary>
    /// A unit without looks gives null here, which fails the test at its first use of the result.
    /// </summary>
    static AutoBattleUnits.Looks LooksOf(Unit u) => AutoBattleUnits.LooksOf(u)!;

    /// <summary>The scene controller's record of a hero, as the looks read it: its id and items.</summary>

    static EquipmentData Item(int configId) => new() { id = configId, ConfigId = configId };

    [Fact]
    public void A_unit_that_changes_side_takes_the_other_sides_colours_in_the_same_frame()
    {
        Field();
        var hero = PlaceHero(DrawItem.李牧, 0, Vector3.Zero);
        var looks = LooksOf(hero);
        // The looks are driven by hand: changeColor sets the body colour and changeSpriteColor the
        // particles. With no world step in the test, the new colours must come from one Update
        // alone.
        looks.changeColor.Start();
        looks.changeSpriteColor.Update();
        Assert.Equal(AutoBattleUnits.PlayerColor, looks.body.color);
        var particles = looks.changeSpriteColor.particles;
        Assert.Equal(looks.changeSpriteColor.colorGroup[0].colors, particles.Select(p => p.startColor));
        // Kept as a base, so the later check measures one restart per particle system, however
        // many plays came before.
        int plays = particles[0].plays;

        // The group number is also the index into colorGroup: 0 holds the player's colours and 1
        // the enemy's.
        hero.group = 1;
        looks.changeColor.Update();
        looks.changeSpriteColor.Update();
        Assert.Equal(AutoBattleUnits.EnemyColor, looks.body.color);
        Assert.Equal(looks.changeSpriteColor.colorGroup[1].colors, particles.Select(p => p.startColor));
        Assert.All(particles, p => Assert.Equal(plays + 1, p.plays));

        // The same side again: nothing restarts.
        looks.changeSpriteColor.Update();
        Assert.Equal(plays + 1, particles[0].plays);
        // A side without colours keeps what it shows.
        hero.group = 5;
        looks.changeColor.Update();
        looks.changeSpriteColor.Update();
        Assert.Equal(AutoBattleUnits.EnemyColor, looks.body.color);
    }

    /// <summary>A hero, its items, the aura shown before, and what shows after: circles, auras, particles.</summary>
    public sealed record Marks(string Name, string Hero, int[]? Items, bool AuraBefore, bool Purple, bool Gold, bool AuraPurple, bool AuraGold, bool Particles);

    /// <summary>
    /// The hero decides the circle and the first weapon the aura. So 孙武 has the gold circle in both
    /// of its rows, but the gold aura only with 4001 and not with 1001. A null item list means no
    /// hero record at all, which is a different case from a record whose list holds no weapon.
    /// </summary>
    public static readonly TheoryData<Marks> MarkCases = new()
    {
        new("rarity 1, no record: its particles, no circle", "李牧", null, false, false, false, false, false, true),
        new("rarity 2 with an epic weapon", "白起", [3001], false, true, false, true, false, false),
        new("rarity 3 with a legendary weapon", "孙武", [4001], false, false, true, false, true, false),
        new("a common weapon puts out the aura", "孙武", [1001], true, false, true, false, false, false),
        new("the first weapon counts, not a legendary helmet", "白起", [4002, 3001, 4001], false, true, false, true, false, false),
        new("no weapon leaves the aura as it was", "白起", [4003], true, true, false, true, false, false),
    };

    [Theory]
    [MemberData(nameof(MarkCases))]
    public void A_heros_rarity_and_first_weapon_choose_its_marks(Marks c)
    {
        Field();
        var hero = PlaceHero(new DrawItem(c.Hero), 0, Vector3.Zero);
        // The record's id is the enum value with the hero's name, so the names in the cases have
        // to match both DrawItem and HeroType. Without a record the property stays unset.
        if (c.Items != null)
            hero.SetProperty(ChangeSpriteColor.HeroDataKey, new Quarry.Scripts.Combat.HeroDt { id = (int)Enum.Parse<Player.HeroType>(c.Hero), equipments = c.Items.Select(Item).ToList() });
        var marks = LooksOf(hero).changeSpriteColor;
        Node3D Mark(string path) => ChangeSpriteColor.Find(marks.gameObject, path)!;
        // Sets the purple aura beforehand to tell "switched off" from "left alone": it starts on
        // in the rows with 1001 and 4003, and only the second keeps it.
        Mark(ChangeSpriteColor.PurpleAura).SetActive(c.AuraBefore);
        marks.Update();
        // One tuple holds all five flags, so a failure shows the whole combination and not just
        // the first wrong mark.
        Assert.Equal(
            (c.Purple, c.Gold, c.AuraPurple, c.AuraGold, c.Particles),
            (Mark(ChangeSpriteColor.PurpleCircle).ActiveSelf, Mark(ChangeSpriteColor.GoldCircle).ActiveSelf,
                Mark(ChangeSpriteColor.PurpleAura).ActiveSelf, Mark(ChangeSpriteColor.GoldAura).ActiveSelf,
                marks.particles.All(p => p.gameObject.ActiveSelf)));
    }

    [Fact]
    public void A_soldier_leader_shows_no_hero_marks()
    {
        Field();
        var boss = Place(DrawItem.盾兵头目, 1, Vector3.Zero);
        var marks = LooksOf(boss).changeSpriteColor;
        marks.Update();
        // Find must still return a node for each path: the leader carries the marks, but inactive.
        Assert.All([ChangeSpriteColor.PurpleCircle, ChangeSpriteColor.GoldCircle, ChangeSpriteColor.PurpleAura, ChangeSpriteColor.GoldAura],
            path => Assert.False(ChangeSpriteColor.Find(marks.gameObject, path)!.ActiveSelf));
    }

    /// <summary>
    /// Advances the world only, without any AI or battle tick, so whatever moves a body in these
    /// tests comes from the world's own updates.
    /// </summary>
    static void Step(int steps = 1) { for (int i = 0; i < steps; i++) TessraWorld.Step(0.02f); }

    [Fact]
    public void A_soldier_felled_by_a_hero_is_thrown_back_lies_and_then_goes_to_its_pool_once()
    {
        Field();
        var pool = CharacterPool.Install();
        var hero = PlaceHero(DrawItem.李牧, 0, Vector3.Zero);
        var soldier = PlaceSoldier(DrawItem.Infantry, 1, new Vector3(1, 0, 0));
        var ground = LooksOf(soldier).ground.gameObject;
        // The hero is passed as the attacker because the kind of death depends on who struck, as
        // the theory below shows case by case.
        soldier.TakeDamage(soldier.Blood, hero);
        Step();
        Assert.True(soldier.Initiated, "it lies on the field");
        Assert.False(soldier.recycleOnDead);
        Assert.True(soldier.thirdPersonController.animator!.GetBool(ThirdPersonController.DeadParameter));
        // The body is still initiated while its volumes are already dead, so the two states must
        // not be taken for one.
        Assert.All(soldier.Volumes, v => Assert.False(v.IsLive));
        Step(10);
        var thrown = soldier.gameObject.Position;
        Assert.True(thrown.X > 1.5f, $"thrown away from the hero: {thrown}");
        Assert.True(thrown.Y > 0.1f, "and up");
        // The ground mark stays at height 0 while the body is in the air; after the landing it has
        // to share the body's X and Z too.
        Assert.Equal(0, ground.Position.Y);
        Step(20);
        var landed = soldier.gameObject.Position;
        Assert.Equal(0, landed.Y);
        Assert.Equal((landed.X, 0f, landed.Z), (ground.Position.X, ground.Position.Y, ground.Position.Z));

        // Still there a step before the delay runs out (it began with the step after the death), gone after it,
        // and back in the pool once.
        Step((int)MathF.Round(AutoBattleUnits.DisappearDelay / 0.02f) - 31);
        // The steps before that call add up to 1 + 10 + 20 = 31, so taking them off brings the
        // total to the delay counted in steps of 0.02 s. Rounding matters because the float
        // division can land just under a whole number, and a plain cast would then lose a step. A
        // change to the earlier Step calls must change the 31 as well.
        Assert.True(soldier.Initiated);
        Step(2);
        Assert.False(soldier.Initiated);
        Assert.True(pool.IsFree(soldier));
        Assert.Equal(1, pool.CountFree);
        // Two more seconds give a second recycle time to happen; the free count would then no
        // longer be 1.
        Step(100);
        Assert.Equal(1, pool.CountFree);
        Assert.True(soldier.model.LocalScale.X < 0.01f, "it shrank away as it went");
    }

    /// <summary>Who strikes the last blow, who falls, and whether the body lies.</summary>
    [Theory]
    [InlineData("a hero felled by a hero", true, true, false)]
    [InlineData("a soldier felled by a soldier", false, false, false)]
    [InlineData("a hero felled by a soldier", false, true, false)]
    [InlineData("a soldier felled by a hero", true, false, true)]
    public void Only_a_soldier_felled_by_a_hero_lies_any_other_death_goes_at_once(string name, bool heroStrikes, bool heroFalls, bool lies)
    {
        Field();
        var from = heroStrikes ? PlaceHero(DrawItem.李牧, 0, Vector3.Zero) : PlaceSoldier(DrawItem.Mauler, 0, Vector3.Zero);
        var to = heroFalls ? PlaceHero(DrawItem.廉颇, 1, new Vector3(1.5f, 0, 0)) : PlaceSoldier(DrawItem.Cavalry, 1, new Vector3(1.5f, 0, 0));
        to.TakeDamage(to.Blood, from);
        // 30 steps are 0.6 s, enough for a thrown body to pass X = 3 from its start at 1.5, while
        // the other deaths are already over.
        Step(30);
        Assert.True(lies == to.Initiated, name);
        // The comparison binds tighter than the equality, so this reads lies == (X > 3): a body
        // that lies must have been thrown, and one that does not must not.
        Assert.True(lies == to.gameObject.Position.X > 3, $"{name}: thrown back {lies}, at {to.gameObject.Position}");
    }

    [Fact]
    public void A_hero_strike_without_a_hit_effect_goes_at_once()
    {
        Field();
        var hero = PlaceHero(DrawItem.李牧, 0, Vector3.Zero);
        var soldier = PlaceSoldier(DrawItem.Infantry, 1, new Vector3(1, 0, 0));
        var die = LooksOf(soldier).playDie;
        // Without the expression there is nothing to play for the hit, so both tries return false,
        // and the soldier's death after a hero's blow ends within one step, as any other death
        // does.
        die.beSkillAttackEffectExpression = null;
        Assert.False(die.TryAddHitExpression(hero, soldier));
        Assert.False(die.TryAddHitExpression(hero, null));
        soldier.TakeDamage(soldier.Blood, hero);
        Step();
        Assert.False(soldier.Initiated);
    }

    /// <summary>
    /// A battle's course in a line: how many stand on each side at every step, when each unit fell, and at the end the
    /// clock, the winner, and every living unit's blood and place to the bit.
    /// </summary>
    static string Course(int seed, int soldiersPerHero, bool looks, Action<Quarry.Scripts.Combat.AutoBattle>? everyStep = null)
    {
        // Clears static state first, since two courses are compared within one test and anything
        // left from the first run could change the second.
        Engine.StaticState.ResetAll();
        var battle = new Quarry.Scripts.Combat.AutoBattle(AutoBattleSetup.FourAgainstFour(seed, soldiersPerHero, HeroLevel.Create(1, 30)),
            AutoBattleUnits.MappingFor(0, looks), AutoBattleUnits.MappingFor(1, looks));
        var text = new StringBuilder();
        var fell = new Dictionary<Unit, int>();
        int step = 0;
        while (!battle.Over)
        {
            battle.Tick();
            step++;
            text.Append(battle.roster.Alive(0)).Append('/').Append(battle.roster.Alive(1)).Append(' ');
            // A fallen unit stays dead on later steps, and TryAdd keeps the first entry, so the
            // number recorded is the step of its death.
            foreach (var u in battle.Units) if (u.Dead) fell.TryAdd(u, step);
            everyStep?.Invoke(battle);
        }
        text.Append($"|{battle.Time:R}|{battle.Winner}");
        foreach (var u in battle.Units)
        {
            // A fallen unit gives only its step, because the place of its body does depend on the
            // looks: with them it may be thrown back.
            if (fell.TryGetValue(u, out int at)) { text.Append($";fell {at}"); continue; }
            var p = u.model.Position;
            // Coordinates are written as the raw bits of the floats, so two places that would
            // print alike but differ in the last bit still give different texts.
            text.Append($";{u.Blood} {BitConverter.SingleToInt32Bits(p.X):x8}{BitConverter.SingleToInt32Bits(p.Z):x8}");
        }
        return text.ToString();
    }

    [Theory]
    [InlineData(40, 20)]
    [InlineData(41, 20)]
    [InlineData(40, 49)]
    public void The_looks_leave_a_seeded_battle_going_exactly_as_without_them(int seed, int soldiersPerHero)
    {
        // Counts a body once for every step it lies, so this is a sum of body-steps and not a
        // number of bodies.
        int lay = 0;
        var withLooks = Course(seed, soldiersPerHero, looks: true, battle =>
        {
            foreach (var u in battle.Units)
            {
                // A lying body is dead but still initiated, with its death no longer pending.
                // Units whose death is pending are passed over, as they may still be on the living
                // lists.
                if (!u.Initiated || !u.Dead || u.DeadPending) continue;
                lay++;
                // A body lying is out of the living lists from its death on.
                Assert.DoesNotContain(u, battle.roster.Soldiers(u.group));
            }
        });
        // Guards the comparison below: had no body lain, equal courses would say nothing about
        // lying bodies.
        Assert.True(lay > 0, "some bodies lay where heroes felled them");
        Assert.Equal(Course(seed, soldiersPerHero, looks: false), withLooks);
    }

    [Fact]
    public void Leaving_a_battle_takes_the_lying_bodies_away_and_they_do_not_go_a_second_time()
    {
        var battle = new Quarry.Scripts.Combat.AutoBattle(AutoBattleSetup.FourAgainstFour(40, 20, HeroLevel.Create(1, 30)));
        Unit? lying = null;
        // Stops at the first lying body, so that the battle is left in the middle of that body's
        // wait.
        while (!battle.Over && lying == null)
        {
            battle.Tick();
            lying = battle.Units.FirstOrDefault(u => u.Initiated && u.Dead && !u.DeadPending);
        }
        Assert.NotNull(lying);
        battle.Dispose();
        // The list is static and outlives the battle, so Dispose has to take out every unit, the
        // lying one included.
        Assert.Empty(Character.EnabledCharacters);
        Assert.Null(LooksOf(lying).playDie.Lying);
        // The wait it was in the middle of does not recycle it again.
        Step((int)(AutoBattleUnits.DisappearDelay / 0.02f) + 5);
        Assert.False(lying.Initiated);
    }

    /// <summary>
    /// Positive x is east and positive y north, and a diagonal puts east or west first: (1, 1) is
    /// EastNorth. A step of two cells, such as (2, 0), has no direction, just like no step.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(0, 1, "North")]
    [InlineData(1, 1, "EastNorth")]
    [InlineData(-1, -1, "WestSouth")]
    [InlineData(0, -1, "South")]
    [InlineData(2, 0, null)]
    public void A_step_names_its_grid_direction_and_no_step_none(int x, int y, string? expected)
    {
        var d = GridDirection.GetDirectionFromV2I(new GridCoord(x, y));
        var named = expected == null ? null : typeof(GridDirection).GetField(expected)!.GetValue(null);
        // Same compares references: the lookup must return the very object in the static field,
        // and null for no direction.
        Assert.Same(named, d);
    }
}
