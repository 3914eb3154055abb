/*
 * Checks the numbers a unit fights with: squad soldiers take a share of their hero's values,
 * heroes read their table row plus equipment, and leaders derive theirs from hero 101. The
 * formulas are first tested directly on ValueAdjuster, then through units placed on a field, to
 * show that each kind is given the right one. The last tests cover the kinds themselves, the flag
 * raised when a kind changes, and the health bar that shows a unit's blood.
 */
using System.Numerics;
using Equipment;
using Game.Tests.Tessra;
using Hero;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Hud;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;
using static Game.Tests.AutoBattle.AutoBattleKit;

namespace Game.Tests.AutoBattle;

public class UnitStatsTests : TessraTest
{
    /// <summary>
    /// The result is cut, not rounded: at level 0 the share is 0.3, so 999 gives 299.7 and then
    /// 299. The row with 1,250 at level 234 shows the factor again: an exact 0.2 would give 492.
    /// </summary>
    [Theory]
    // Single precision with the factor just below 0.2: a level-190 squad of a 5,000-attack hero gets 1,879, not 1,880.
    [InlineData(5000, 190, 1879)]
    [InlineData(1250, 234, 491)]
    [InlineData(1000, 0, 300)]
    [InlineData(999, 0, 299)]
    public void A_soldiers_attack_is_its_heros_times_the_level_factor_in_single_precision(float heroAtk, int level, long expected) =>
        Assert.Equal(expected, ValueAdjuster.SoldierAtk(heroAtk, level));

    /// <summary>
    /// The fraction is dropped here too: 3,333 at level 77 is 3,333 × (77 × 0.16 / 500 + 0.3),
    /// about 1,082.02, and so 1,082.
    /// </summary>
    [Theory]
    // In double precision 1,000 × (500 × 0.16 / 500 + 0.3) is 459.999…, in single precision 460.
    [InlineData(1000, 500, 460)]
    [InlineData(1000, 0, 300)]
    [InlineData(3333, 77, 1082)]
    public void A_soldiers_hit_points_are_its_heros_times_the_level_factor(float heroHp, int level, long expected) =>
        Assert.Equal(expected, ValueAdjuster.SoldierHp(heroHp, level));

    [Fact]
    public void A_squad_member_reads_its_leading_hero_and_has_no_defence()
    {
        Field();
        var u = PlaceSoldier(DrawItem.Cavalry, 0, Vector3.Zero, heroAtk: 5000, heroHp: 1000, heroLevel: 500);
        Assert.Equal(ValueAdjuster.SoldierAtk(5000, 500), u.valueAdjuster!.GetAttack());
        // The same 460 as in the hit point cases above, now read from a placed unit.
        Assert.Equal(460, u.MaxBlood);
        Assert.Equal(0, u.valueAdjuster.GetDefence());
        // A monster kind that is soldier and boss alike is valued as a soldier.
        var monster = PlaceSoldier(DrawItem.Mephisto, 1, new Vector3(5, 0, 0), heroAtk: 1000);
        Assert.Equal(300, monster.valueAdjuster!.GetAttack());
    }

    [Fact]
    public void A_hero_fights_with_its_tables_and_its_equipment()
    {
        Field();
        var level = HeroLevel.Create(1, 10);
        // The expected values come from the hero table itself, so a change of the table's data
        // does not break the test. Row 101 is 李牧's: para1 is attack, para2 defence and para3 hit
        // points.
        var row = HeroConfig.GetHeroPropertyData(101, level, 0, out _)!;
        var plain = PlaceHero(DrawItem.李牧, 0, Vector3.Zero, level);
        Assert.Equal(row.para1, plain.valueAdjuster!.GetAttack());
        Assert.Equal(row.para2, plain.valueAdjuster.GetDefence());
        Assert.Equal(row.para3, plain.MaxBlood);
        // An equipment sum without entries must act like no equipment at all.
        var zeros = PlaceHero(DrawItem.李牧, 0, new Vector3(3, 0, 0), level, Sum());
        Assert.Equal(row.para1, zeros.valueAdjuster!.GetAttack());
        var worn = PlaceHero(DrawItem.李牧, 0, new Vector3(6, 0, 0), level, Sum((EquipmentEntry.攻击, 100), (EquipmentEntry.攻击加成, 50), (EquipmentEntry.血量, 10)));
        // The flat bonus is added before the percentage. With a table attack of 200 this gives
        // (100 + 200) × 1.5 = 450, where the other order would give 400. The cast then drops the
        // fraction.
        Assert.Equal((long)((100 + row.para1) * 1.5f), worn.valueAdjuster!.GetAttack());
        Assert.Equal(row.para3 + 10, worn.MaxBlood);
        // Ranges and speed come from the unit attribute table by the kind's name.
        Assert.Equal(12, plain.combatContext.AlertRadius);
        Assert.Equal(3.5f, plain.MoveSpeed);
    }

    /// <summary>
    /// Unlike a soldier's attack this keeps its fraction: 333 gives 66.6, compared to three
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(1000, 200f)]
    [InlineData(333, 66.6f)]
    public void A_soldier_leader_has_a_fifth_of_hero_101s_attack(int para1, float expected) =>
        Assert.Equal(expected, ValueAdjuster.BossAtkFrom(para1), 3);

    [Theory]
    [InlineData(50, 100f)]
    [InlineData(1234, 2468f)]
    public void A_soldier_leader_has_twice_hero_101s_defence_as_hit_points(int para2, float expected) =>
        Assert.Equal(expected, ValueAdjuster.BossHpFrom(para2), 2);

    [Fact]
    public void Buildings_terrains_and_bosses_have_no_defence_and_the_other_kinds_no_stats()
    {
        Field();
        var wall = Place(DrawItem.Fence, 1, Vector3.Zero);
        // A fence does have a value adjuster; it answers zero to all three questions.
        Assert.Equal((0L, 0L, 0L), (wall.valueAdjuster!.GetAttack(), wall.valueAdjuster.GetDefence(), wall.valueAdjuster.GetHp()));
        var boss = Place(DrawItem.盾兵头目, 1, new Vector3(4, 0, 0));
        Assert.Equal(0, boss.valueAdjuster!.GetDefence());
        Assert.True(boss.MaxBlood > 0);
    }

    [Fact]
    public void Kinds_compare_by_name_and_belong_to_their_groups()
    {
        Assert.Equal(DrawItem.Cavalry, new DrawItem("Cavalry"));
        Assert.True(new DrawItem("Cavalry") == DrawItem.Cavalry);
        Assert.True(DrawItem.IsSoldier(DrawItem.Mephisto) && DrawItem.IsBoss(DrawItem.Mephisto));
        Assert.True(DrawItem.IsHero(new DrawItem("李牧")) && DrawItem.IsTroop(DrawItem.李牧));
        Assert.True(DrawItem.IsBuilding(DrawItem.Cannon) && DrawItem.IsDefenseBuilding(DrawItem.Cannon) && !DrawItem.IsBuilding(DrawItem.Fence));
        // The sums keep the size of each group visible. The 28 in the next line is this same 16 +
        // 12, so a new hero changes both.
        Assert.Equal(16 + 12, DrawItem.Heroes.Count);
        Assert.Equal(3 + 6 + 1 + 9 + 28 + 9 + 7, DrawItem.AllUnits.Count);
        // Hero names must be the same in the enum and among the kinds, since kinds are made from
        // enum names. 无名统领 is left out of the check.
        foreach (var h in Enum.GetValues<Player.HeroType>().Where(h => h != Player.HeroType.无名统领))
            Assert.True(DrawItem.IsHero(new DrawItem(h.ToString())), h.ToString());
    }

    [Fact]
    public void A_change_of_kind_is_flagged_for_one_frame()
    {
        var holder = new DrawItemHolder(DrawItem.Infantry);
        int changes = 0;
        holder.onDrawItemChanged += () => changes++;
        // A new object with the same name is no change, because kinds compare by name, so the
        // event stays silent.
        holder.Item = new DrawItem("Infantry");
        Assert.Equal(0, changes);
        holder.Item = DrawItem.Cavalry;
        Assert.Equal(1, changes);
        holder.Update();
        Assert.True(holder.DrawItemJustChanged);
        // The flag goes down only through this order: LateUpdate ends the frame of the change, and
        // the next Update finds nothing new.
        holder.LateUpdate();
        holder.Update();
        Assert.False(holder.DrawItemJustChanged);
    }

    [Fact]
    public void A_health_bar_that_hides_at_full_shows_from_the_first_damage_and_writes_its_widget()
    {
        var u = Spawn("兵", 1, 100, Vector3.Zero);
        var widget = new Engine.GameObject("血条", ui: true).AddComponent<Engine.UI.ProgressBar>();
        var bar = new HealthBar(u) { 满血不显示 = true, progressor = widget };
        bar.Update();
        // The bar hides by scaling its widget to zero, but still writes the value. The widget runs
        // from 0 to 1, so 60 of 100 blood later reads 0.6.
        Assert.Equal((false, Vector3.Zero, 1f, 1f), (bar.Shown, widget.Transform.LocalScale, widget.MaxValue, widget.Value));
        u.TakeDamage(40, null);
        bar.Update();
        Assert.Equal((true, Vector3.One), (bar.Shown, widget.Transform.LocalScale));
        Assert.Equal(0.6f, widget.Value, 4);
        u.RecoveryHP(40, null);
        bar.Update();
        Assert.False(bar.Shown);
        // Without the flag a full bar shows; a unit with no maximum reads as full.
        var plain = new HealthBar(u);
        plain.Update();
        Assert.True(plain.Shown);
        // With a maximum of 0 the share would be 0 / 0, so the bar has to treat this case apart
        // and answer 1.
        var empty = new HealthBar(Unit("空", 1, 0));
        empty.Update();
        Assert.Equal((true, 1f), (empty.Shown, empty.Value));
    }
}
