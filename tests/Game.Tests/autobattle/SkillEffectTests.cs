/*
 * Checks which visual effects a skill shows, where they appear, how long they last and that they
 * are pooled. Pool registers a fresh pool under the name the combat code looks up, and Sides
 * places the units. A test then either casts a whole skill through Expression or calls one of the
 * effect methods directly. The results are read from ParticleController.Playing, the list of
 * running effects, and from the pool's counters. Pool has to come before the first effect, since
 * effects take their nodes from it.
 */
using System.Numerics;
using Engine.Pooling;
using Engine.Spatial;
using Game.Data;
using Game.Tests.Tessra;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.Pooling;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Arena.ClashCombat.Skills;
using static Game.Tests.AutoBattle.AutoBattleKit;
using Row = System.Collections.Generic.Dictionary<string, string>;

namespace Game.Tests.AutoBattle;

public class SkillEffectTests : TessraTest
{
    // The game's items: 101 a heal on the caster that follows it, 102 one strike where the side crowds, 103 a burst on every target.
    const string OnCaster = "skill_fx_101", Crowd = "skill_fx_102", EveryUnit = "skill_fx_103";

    /// <summary>
    /// Here the effect's name is what varies. A cooldown of 0 lets a second cast follow without
    /// waiting, the weight of 100 lets every draw succeed, and skill_hurt of 1 keeps a strike at
    /// one percent of the caster's attack.
    /// </summary>
    static SkillConfigItemData Row(MySkillType type, string prefab) => new(new Row
    {
        ["skill_id"] = "1", ["skill_name"] = "试技", ["skillPrefab"] = prefab, ["skilltype"] = ((int)type).ToString(), ["skill_des"] = "",
        ["condition"] = "0", ["condition_value"] = "50", ["probability"] = "100", ["fail_probability"] = "10", ["skill_hurt"] = "1",
        ["cd"] = "0", ["fail_cd"] = "0", ["cd_reduce"] = "0",
    });

    /// <summary>
    /// Nodes are created on demand and named after their key, so no real effect assets are loaded.
    /// The pool is returned because its counters tell new nodes from reused ones.
    /// </summary>
    static KeyedPool<string, Node3D> Pool()
    {
        var pool = new KeyedPool<string, Node3D>(k => new Node3D(k));
        PoolRegistry.Register(Pools.CombatPoolName, pool);
        return pool;
    }

    /// <summary>
    /// Unlike a tight formation, the heroes stand 3 apart and the soldiers 1 apart, so no two
    /// enemies share a position and an effect can be matched to its target by position alone. Four
    /// hero kinds are listed, so enemyHeroes may be at most 4.
    /// </summary>
    static (Character caster, AutoBattleRoster roster) Sides(int enemyHeroes, int enemySoldiers)
    {
        Field();
        var roster = AutoBattleRoster.Current = new AutoBattleRoster();
        var caster = PlaceHero(DrawItem.李牧, 0, Vector3.Zero);
        roster.playerWuJiangSoldiers.Add(caster);
        DrawItem[] heroes = [DrawItem.廉颇, DrawItem.卫青, DrawItem.吴起, DrawItem.岳飞];
        for (int i = 0; i < enemyHeroes; i++) roster.enmyWuJiangSoldiers.Add(PlaceHero(heroes[i], 1, new Vector3(1.5f, 0, i * 3)));
        for (int i = 0; i < enemySoldiers; i++) roster.enmySoldiers.Add(PlaceSoldier(DrawItem.Infantry, 1, new Vector3(20, 0, i)));
        TessraWorld.Step(0.02f);
        return (caster, roster);
    }

    [Fact]
    public void A_strike_all_bursts_on_every_target_goes_back_after_2_seconds_and_the_next_cast_reuses_the_effects()
    {
        var pool = Pool();
        var (caster, roster) = Sides(4, 20);
        AutoBattleDice.Source = new ScriptedDice(0);
        var e = new MySkillExpression(caster, Row(MySkillType.AttackAllEnemy, EveryUnit));
        Assert.True(e.Expression(caster));
        Run(0.04f);
        // Four heroes and the first six soldiers make the ten targets. The positions are compared
        // as sequences, so the effects must also have started in target order.
        var targets = roster.enmyWuJiangSoldiers.Concat(roster.enmySoldiers.Take(6)).ToList();
        Assert.Equal(targets.Select(t => t.model.Position), ParticleController.Playing.Select(fx => fx.Root.Position));
        Assert.Equal(10, pool.CountActive);
        // Together with the 0.04 s before, this reaches 1.94 s, just short of the 2 s an effect
        // lasts; the next 0.2 s goes past it.
        Run(1.9f);
        Assert.Equal(10, ParticleController.Playing.Count);
        Run(0.2f);
        Assert.Empty(ParticleController.Playing);
        Assert.Equal(10, pool.CountInactive);
        // Only the effect nodes may go back to the pool. A target's model found among the free
        // nodes would mean that the unit was returned along with the burst shown on it.
        Assert.All(targets, t => Assert.False(pool.IsFree(t.model)));
        Assert.True(e.Expression(caster));
        Run(0.04f);
        Assert.Equal(10, ParticleController.Playing.Count);
        // Still ten nodes in all: the second cast took the ones the first had given back and
        // created none.
        Assert.Equal(10, pool.CountAll);
    }

    [Fact]
    public void A_heal_on_the_caster_shows_there_not_on_the_healed_hero_and_follows_it_while_a_burst_stays_put()
    {
        Pool();
        var (caster, roster) = Sides(1, 0);
        // The wounded hero stands 6 away from the caster, so the position of the single effect
        // tells clearly which of the two it was shown on.
        var ally = PlaceHero(DrawItem.孙武, 0, new Vector3(-6, 0, 0));
        roster.playerWuJiangSoldiers.Add(ally);
        ally.TakeDamage(ally.MaxBlood / 2, null);
        AutoBattleDice.Source = new ScriptedDice(0);
        Assert.True(new MySkillExpression(caster, Row(MySkillType.HealOneAlly, OnCaster)).Expression(caster));
        Run(0.04f);
        var heal = Assert.Single(ParticleController.Playing);
        Assert.Equal(caster.model.Position, heal.Root.Position);

        var enemy = roster.enmyWuJiangSoldiers[0];
        var burst = new MySkillExpression(caster, Row(MySkillType.AttackAllEnemy, EveryUnit)).CreateVfxOnCharacter(enemy, false)!;
        // Remembered before both units are moved by 4 along z. The heal has to arrive at the
        // caster's new place, while a burst that followed its enemy would no longer match this
        // point.
        var spawnedAt = burst.Root.Position;
        caster.gameObject.Position += new Vector3(0, 0, 4);
        enemy.gameObject.Position += new Vector3(0, 0, 4);
        Run(0.1f);
        Assert.Equal(caster.model.Position.Z, heal.Root.Position.Z, 2);
        Assert.Equal(spawnedAt, burst.Root.Position);
    }

    [Fact]
    public void A_crowd_strike_lands_on_the_first_target_with_half_the_targets_of_its_side_around_it()
    {
        Pool();
        var (caster, _) = Sides(0, 0);
        // Five targets (half 2): the first two stand alone (each counts itself), the third has two of its side within range.
        var targets = new List<Character>
        {
            PlaceSoldier(DrawItem.Infantry, 1, new Vector3(20, 0, 0)), PlaceSoldier(DrawItem.Infantry, 1, new Vector3(30, 0, 0)),
            PlaceSoldier(DrawItem.Infantry, 1, new Vector3(40, 0, 0)), PlaceSoldier(DrawItem.Infantry, 1, new Vector3(41, 0, 0)),
            PlaceSoldier(DrawItem.Infantry, 1, new Vector3(42, 0, 0)),
        };
        TessraWorld.Step(0.02f);
        new MySkillExpression(caster, Row(MySkillType.AttackOneEnemy, Crowd)).CreateVfxRandom(targets);
        Assert.Equal(targets[2].model.Position, Assert.Single(ParticleController.Playing).Root.Position);
        // With one target, half of 1 is 0 in whole numbers, so a lone unit is accepted. The effect
        // of the first call is still playing, which is why the last entry is examined.
        var one = new List<Character> { targets[0] };
        new MySkillExpression(caster, Row(MySkillType.AttackOneEnemy, Crowd)).CreateVfxRandom(one);
        Assert.Equal(targets[0].model.Position, ParticleController.Playing[^1].Root.Position);
    }

    [Fact]
    public void Every_sound_a_skill_effect_names_ships()
    {
        // Items with an empty sound name are passed over. The unknown names are gathered first, so
        // a failure lists all of them together.
        var missing = MySkillMapping.Get().mapping.Select(i => i.audio)
            .Where(a => a.Length > 0 && !Game.Core.SoundTemplate.EffectNames.Contains(a)).Distinct().ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void A_skill_without_an_item_shows_nothing_and_still_lands()
    {
        var pool = Pool();
        var (caster, roster) = Sides(1, 0);
        AutoBattleDice.Source = new ScriptedDice(0);
        long before = roster.enmyWuJiangSoldiers[0].Blood;
        // The name has no entry in the mapping. The cast must still succeed and the damage land;
        // the pool's total of 0 shows that not even an unused node was created.
        Assert.True(new MySkillExpression(caster, Row(MySkillType.AttackAllEnemy, "无此特效")).Expression(caster));
        Run(0.04f);
        Assert.Empty(ParticleController.Playing);
        Assert.Equal(0, pool.CountAll);
        Assert.True(roster.enmyWuJiangSoldiers[0].Blood < before);
        Assert.Null(MySkillMapping.Get().Get("无此特效"));
        Assert.All(MySkillMapping.Get().mapping, i => Assert.InRange((int)i.rangeType, 0, 2));
    }

    [Fact]
    public void A_placement_kind_out_of_range_raises_when_the_effect_is_shown()
    {
        Pool();
        var (caster, roster) = Sides(1, 0);
        // The entry is added to the mapping that Get returns, where PlayVfx looks it up by name.
        // The value 3 lies just past the valid kinds 0 to 2. Making the expression does not raise;
        // only showing the effect does.
        MySkillMapping.Get().mapping.Add(new MySkillMapping.Item { skillPrefabName = "坏特效", prefab = "vfx_blast", rangeType = (MySkillMapping.RangeType)3 });
        var e = new MySkillExpression(caster, Row(MySkillType.AttackAllEnemy, "坏特效"));
        Assert.Throws<ArgumentOutOfRangeException>(() => e.PlayVfx(roster.enmyWuJiangSoldiers));
    }
}
