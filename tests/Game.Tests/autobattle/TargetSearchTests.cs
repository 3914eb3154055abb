/*
 * Tests how a unit chooses whom to attack: by a strategy among the enemies its sensor sees, or
 * from the battle's lists when the sensor has no living enemy to offer. Find runs the search and
 * turns its result back into a Character, so the tests can compare units directly. The world is
 * stepped after units are placed or killed when the sensor's view matters. The lists are reached
 * through the static AutoBattleRoster.Current, which two of the tests set themselves.
 */
using System.Numerics;
using Game.Tests.Tessra;
using Quarry.Scripts.BT;
using Quarry.Scripts.Combat;
using FindSoldierFirst = Tessra.Scripts.AI.Conditions.FindSoldierFirst;
using TargetFindStrategy = Tessra.Scripts.AI.Conditions.TargetFindStrategy;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.PlayLogic.Defend;
using static Game.Tests.AutoBattle.AutoBattleKit;

namespace Game.Tests.AutoBattle;

public class TargetSearchTests : TessraTest
{
    /// <summary>
    /// The search hands out an object whose parent's owner is the unit. The result is null both
    /// when the search fails and when that owner is not a Character, so a test can use null for "no
    /// target".
    /// </summary>
    static Character? Find(Character self, TargetFindStrategy? strategy = null) =>
        GetTargetInSensor.CanRun(self.combatContext, strategy, false, 0, "", out var found) ? found?.Parent?.Owner as Character : null;

    [Fact]
    public void Soldier_first_passes_a_hero_beside_it_for_a_soldier_far_away_then_takes_the_nearest_hero()
    {
        Field();
        var self = PlaceSoldier(DrawItem.Infantry, 0, Vector3.Zero);
        var hero = PlaceHero(DrawItem.廉颇, 1, new Vector3(1.5f, 0, 0));
        var farHero = PlaceHero(DrawItem.卫青, 1, new Vector3(3, 0, 0));
        var soldier = PlaceSoldier(DrawItem.Cavalry, 1, new Vector3(7, 0, 0));
        TessraWorld.Step(0.02f);
        var strategy = new FindSoldierFirst();
        // The soldier at 7 wins over heroes at 1.5 and 3, so its kind outweighs distance. Once it
        // is dead, distance decides between the two heroes.
        Assert.Same(soldier, Find(self, strategy));
        soldier.Suicide();
        TessraWorld.Step(0.02f);
        Assert.Same(hero, Find(self, strategy));
        Assert.NotSame(farHero, Find(self, strategy));
    }

    [Fact]
    public void A_sensor_without_a_living_enemy_falls_back_on_the_battles_lists()
    {
        Field();
        var roster = AutoBattleRoster.Current = new AutoBattleRoster();
        var self = PlaceSoldier(DrawItem.Infantry, 0, Vector3.Zero);
        var dead = PlaceSoldier(DrawItem.Cavalry, 1, new Vector3(2, 0, 0));
        var away = PlaceSoldier(DrawItem.Cavalry, 1, new Vector3(40, 0, 0));
        var hidden = PlaceSoldier(DrawItem.Cavalry, 1, new Vector3(30, 0, 0));
        hidden.invincible = true;
        // The invincible unit comes first in the list and is nearer, 30 against 40. Finding the
        // other one therefore shows that it was really passed over and did not lose by order or
        // distance.
        roster.enmySoldiers.AddRange([hidden, away]);
        TessraWorld.Step(0.02f);
        // Switched off before the fatal blow so that the body stays beside the searching unit. The
        // sensor then still has something near it, but nothing alive.
        dead.recycleOnDead = false;
        dead.TakeDamage(dead.Blood, null);
        TessraWorld.Step(0.02f);
        Assert.Same(away, Find(self));
        // Without lists there is nothing to find.
        AutoBattleRoster.Current = null;
        Assert.Null(Find(self));
        // The invincible one is chosen once its marker is gone.
        AutoBattleRoster.Current = roster;
        QuarryCharacterUtils.SetInvincible(hidden.model, false);
        Assert.Same(hidden, Find(self));
    }

    [Fact]
    public void Equal_distances_go_to_the_first_and_one_walk_keeps_at_most_101()
    {
        Field();
        var roster = AutoBattleRoster.Current = new AutoBattleRoster();
        var self = PlaceSoldier(DrawItem.Infantry, 0, Vector3.Zero);
        var first = PlaceSoldier(DrawItem.Cavalry, 1, new Vector3(50, 0, 0));
        var second = PlaceSoldier(DrawItem.Cavalry, 1, new Vector3(-50, 0, 0));
        roster.enmySoldiers.AddRange([first, second]);
        // These stand at 55 or farther, so none can beat the two at distance 50. They only
        // lengthen the list to 112 entries, more than one walk keeps.
        for (int i = 0; i < 110; i++) roster.enmySoldiers.Add(PlaceSoldier(DrawItem.Cavalry, 1, new Vector3(55, 0, i * 0.5f)));
        Assert.Same(first, Find(self));
        // Candidates is static and holds what the latest search gathered, so it is read directly
        // after Find.
        Assert.Equal(101, GetTargetInSensor.Candidates.Count);
    }
}
