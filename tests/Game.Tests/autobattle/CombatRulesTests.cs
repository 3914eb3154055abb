/*
 * Pins down how much a single blow takes: the equipment damage rule with its dodge and critical
 * draws, the bonus between soldier kinds, the spread of an area hit and the summing of equipment
 * entries. Tests first set up a field, place units by hand and call one damage object directly, so
 * no battle loop runs. Chance comes from the static AutoBattleDice.Source, which the damage rule
 * test replaces with scripted numbers before each blow. Results are read from the returned damage
 * or from the target's Blood.
 */
using System.Numerics;
using Equipment;
using Game.Tests.Tessra;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.PlayLogic.Defend;
using static Game.Tests.AutoBattle.AutoBattleKit;

namespace Game.Tests.AutoBattle;

/// <summary>
/// The base class supplies the combat world's set-up for these tests, which place characters and
/// step that world directly.
/// </summary>
public class CombatRulesTests : TessraTest
{
    /// <summary>
    /// The fixed adjuster makes attack and defence exactly the given numbers, whatever the unit
    /// table says. A null sum leaves the equipment property unset, which the rule treats
    /// differently from a sum full of zeros.
    /// </summary>
    static Character Fighter(long attack, long defence, Dictionary<EquipmentEntry, float>? sum)
    {
        var u = Place(DrawItem.李牧, 0, Vector3.Zero);
        u.valueAdjuster = new FixedAdjuster { attack = attack, defence = defence };
        if (sum != null) u.SetProperty(YttxCombatRules.EquipmentsPropsKey, sum);
        return u;
    }

    /// <summary>
    /// One blow and its expected outcome. A null Reduction gives the target no sum at all, so its
    /// Dodge is then ignored and only one draw is scripted. Result is what TryGetDamage returns: a
    /// dodge gives false, whereas a hit reduced to 0 still gives true.
    /// </summary>
    public sealed record Hit(string Name, long Attack, long Defence, float Crit, float TrueDamage, float? Reduction, float Dodge, int[] Draws, bool Result, long Amount);

    // The draws: the dodge first (only against a target with a sum), then the critical hit.
    static readonly Hit[] Hits =
    [
        new("the worked example: 1, critical with 20 true damage, less 10", 120, 150, 100, 20, 10, 0, [50, 0], true, 21),
        new("attack equal to defence does 1", 150, 150, 0, 0, 0, 0, [50, 0], true, 1),
        new("a reduction larger than the hit leaves 0", 200, 100, 0, 0, 500, 0, [50, 0], true, 0),
        new("a dodge of 100 dodges every hit", 500, 0, 0, 0, 0, 100, [99], false, 0),
        new("a dodge of 0 never dodges", 500, 0, 0, 0, 0, 0, [0, 0], true, 500),
        new("a dodge only wins above the draw", 500, 100, 0, 0, 0, 30, [30, 0], true, 400),
        new("a target without a sum never dodges or reduces", 300, 0, 0, 0, null, 0, [0], true, 300),
        new("a critical hit only below the chance", 300, 100, 40, 0, 0, 0, [99, 40], true, 200),
        new("a critical hit without true damage: half as much again", 300, 100, 40, 0, 0, 0, [99, 38], true, 300),
    ];

    [Fact]
    public void A_hero_with_equipment_hits_by_the_damage_rule()
    {
        Field();
        foreach (var h in Hits)
        {
            // Fresh dice for each row keep its draws apart from the last row's. A draw must be
            // lower than the chance to count: a dodge of 30 against a draw of 30 still takes 500 -
            // 100 = 400, and a critical chance of 40 fails on 40 but succeeds on 38, turning 200
            // into 300.
            AutoBattleDice.Source = new ScriptedDice(h.Draws);
            var from = Fighter(h.Attack, 0, Sum((EquipmentEntry.暴击, h.Crit), (EquipmentEntry.真实伤害, h.TrueDamage)));
            var to = Fighter(0, h.Defence, h.Reduction is { } r ? Sum((EquipmentEntry.伤害减免, r), (EquipmentEntry.闪避, h.Dodge)) : null);
            // The 999 passed in shows up in no expected amount, so the result has to come from the
            // units' own attack, defence and sums.
            bool ok = new YttxCombatRules.YttxCauseDamageStrategy().TryGetDamage(from, to, 999, out var damage);
            Assert.True(ok == h.Result, h.Name);
            Assert.True(h.Amount == damage.amount, $"{h.Name}: {damage.amount}");
        }
    }

    [Fact]
    public void An_attacker_without_a_sum_gives_an_empty_record()
    {
        Field();
        var from = Fighter(500, 0, null);
        // The attacker's missing sum alone decides this. With 500 attack against no defence the
        // result is still false with an amount of 0, and the 77 passed in is not used as a
        // fallback.
        Assert.False(new YttxCombatRules.YttxCauseDamageStrategy().TryGetDamage(from, Fighter(0, 0, null), 77, out var d));
        Assert.Equal(0, d.amount);
    }

    [Theory]
    [InlineData("Infantry", "Cavalry", 25, 27)]
    [InlineData("Cavalry", "Mauler", 25, 27)]
    [InlineData("Mauler", "Infantry", 100, 110)]
    [InlineData("Cavalry", "Infantry", 25, 25)]
    [InlineData("Infantry", "Infantry", 25, 25)]
    [InlineData("李牧", "Cavalry", 25, 25)]
    public void The_counter_bonus_is_a_tenth_truncated(string attacker, string target, long hit, long taken)
    {
        Field();
        // The counter bonus runs in a ring: Infantry over Cavalry, Cavalry over Mauler, Mauler
        // over Infantry. A hit of 25 gains 2.5 and lands as 27, one of 100 lands as 110. The
        // reverse direction, equal kinds and a hero as attacker add nothing.
        var from = Place(new DrawItem(attacker), 0, Vector3.Zero, u => u.SetProperty("belongToHeroId", new HeroAtkAndHp(100, 100, UI.Hero.HeroLevel.Zero)));
        // The 10000 hero health keeps the soldier's blood well above the hit, so the loss measured
        // below is the whole damage and not cut short by death.
        var to = PlaceSoldier(new DrawItem(target), 1, new Vector3(1, 0, 0), heroHp: 10000);
        long before = to.Blood;
        new CorpsCauseDamage().CauseDamage(from, to, new Damage(DamageType.MeleePhysic, hit), to.model.Position);
        Assert.Equal(taken, before - to.Blood);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 2)]
    public void An_area_hit_on_a_soldier_spreads_over_the_attackable_enemies_around(int soldierNum, int hit)
    {
        Field();
        // Mauler counters Infantry, yet the check below wants exactly 50 lost, so the area hit
        // must not add that tenth.
        var from = PlaceSoldier(DrawItem.Mauler, 0, new Vector3(-5, 0, 0));
        var target = PlaceSoldier(DrawItem.Infantry, 1, Vector3.Zero, heroHp: 10000);
        var near = PlaceSoldier(DrawItem.Infantry, 1, new Vector3(1, 0, 0), heroHp: 10000);
        var invincible = PlaceSoldier(DrawItem.Infantry, 1, new Vector3(0, 0, 1), heroHp: 10000);
        // Stands 1 away, inside the range of 2, so only its invincibility can keep it unhurt. In
        // the same way the friend beside the target is spared by its side alone, and the soldier
        // at 9 by distance alone.
        invincible.invincible = true;
        var friend = PlaceSoldier(DrawItem.Infantry, 0, new Vector3(0, 0, -1), heroHp: 10000);
        var farther = PlaceSoldier(DrawItem.Infantry, 1, new Vector3(1.5f, 0, 0), heroHp: 10000);
        var far = PlaceSoldier(DrawItem.Infantry, 1, new Vector3(9, 0, 0), heroHp: 10000);
        TessraWorld.Step(0.02f);
        Character[] enemies = [target, near, farther];
        var full = enemies.ToDictionary(e => e, e => e.Blood);
        // With soldierNum 0 there is no cap and the three enemies in range are hit. With 2 the
        // target's surroundings yield two hits in total; only the count is checked, not which
        // units were picked.
        new AreaCauseDamage { damageRange = 2, soldierNum = soldierNum }.CauseDamage(from, target, new Damage(DamageType.MeleePhysic, 50), target.model.Position);
        Assert.Equal(hit, enemies.Count(e => e.Blood == full[e] - 50));
        Assert.Equal(invincible.MaxBlood, invincible.Blood);
        Assert.Equal(friend.MaxBlood, friend.Blood);
        Assert.Equal(far.MaxBlood, far.Blood);
    }

    [Fact]
    public void An_area_hit_on_a_hero_hits_no_one_else()
    {
        Field();
        var from = PlaceSoldier(DrawItem.Mauler, 0, new Vector3(-5, 0, 0));
        var hero = PlaceHero(DrawItem.廉颇, 1, Vector3.Zero);
        // At 0.5 from the hero this soldier is well inside the range of 3, so its full blood shows
        // that a hero target switches the spread off.
        var beside = PlaceSoldier(DrawItem.Infantry, 1, new Vector3(0.5f, 0, 0));
        TessraWorld.Step(0.02f);
        new AreaCauseDamage { damageRange = 3 }.CauseDamage(from, hero, new Damage(DamageType.MeleePhysic, 40), hero.model.Position);
        Assert.Equal(hero.MaxBlood - 40, hero.Blood);
        Assert.Equal(beside.MaxBlood, beside.Blood);
    }

    [Fact]
    public void Equipment_sums_hold_every_entry_and_convert_rounding_half_to_even()
    {
        var items = new[]
        {
            new EquipmentData { attrs = { new(EquipmentEntry.攻击, 10.5f, true), new(EquipmentEntry.暴击, 5, false) } },
            new EquipmentData { attrs = { new(EquipmentEntry.攻击, 2f, false), new(EquipmentEntry.生命加成, 3.5f, false) } },
        };
        var sum = YttxCombatRules.GetAllFromEquipments(items);
        // The sum has a key for entries that no item carries as well, which is why two items with
        // three different entries give 15.
        Assert.Equal(15, sum.Count);
        Assert.Equal(12.5f, sum[EquipmentEntry.攻击]);
        Assert.Equal(5, sum[EquipmentEntry.暴击]);
        var p = YttxCombatRules.GetCharacProperty(sum);
        // Halves go to the even neighbour: 12.5 becomes 12, while 3.5 becomes 4. Rounding away
        // from zero would give 13 for the attack.
        Assert.Equal(12, p.attack);
        Assert.Equal(4, p.hpPercentage);
        Assert.Equal(0, p.attackRange);
        // With 15 entries, the value 15 is the first one outside the known range. Conversion must
        // throw on it instead of dropping the number silently.
        sum[(EquipmentEntry)15] = 1;
        Assert.Throws<ArgumentOutOfRangeException>(() => YttxCombatRules.GetCharacProperty(sum));
    }
}
