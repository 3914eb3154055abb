using System.Numerics;
using Engine;
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using Game.Tests.Battle;
using Hero;
using HeroStats = Game.Battle.BattleHero;

namespace Game.Tests.BattleHeroes;

/// <summary>Test executors and effects that record what reaches them.</summary>
public static class SkillFixture
{
    /// <summary>
    /// The heroes differ by id alone, so a difference between two buttons comes from the skill
    /// tables and not from the heroes' own numbers.
    /// </summary>
    public static global::Hero.HeroPropertyData Hero(int id) => new(1, id, 100, 100, 100, 10);

    /// <summary>A targeted script that accepts every target unless told to refuse.</summary>
    public sealed class Target : TargetSkillImpact
    {
        /// <summary>
        /// Read at the moment of each cast, so a test can flip it between two casts on the same
        /// button.
        /// </summary>
        public bool Refuse;
        public readonly List<BuildBaseMgr> Hits = new();
        public Target(params SkillType[] types) : base(types) { }

        /// <summary>
        /// Takes its target from BaseMgr, which must be set before the call. The building is
        /// recorded only when the cast goes through, so a refused cast leaves no trace in Hits.
        /// </summary>
        public override void SkillExecute(SkillPropertyData data)
        {
            // Leaving before TargetSkillExecuteEvent keeps the cast unconfirmed, and the button
            // that handed the target on stays ready.
            if (Refuse || BaseMgr == null) return;
            Hits.Add(BaseMgr);
            TargetSkillExecuteEvent(data);
        }
    }

    /// <summary>An area script: hits what hostile lies in its detector; nothing hostile, no cast.</summary>
    public sealed class Area : BaseSkillExecute
    {
        /// <summary>
        /// Names of the buildings hit, in detector order; units are not recorded here, their deaths
        /// show in the battle itself.
        /// </summary>
        public readonly List<string> Seen = new();
        public Area(params SkillType[] types) : base(types) { }

        /// <summary>
        /// The skill's id in the data, together with this executor's own camp, selects the
        /// detector. One that is missing, hidden or over friends only gives two empty lists, and
        /// then no event is raised.
        /// </summary>
        public override void SkillExecute(SkillPropertyData data)
        {
            // ToList takes a snapshot, so the hits below can kill units without disturbing the
            // list being walked. Each unit is hit for its whole power.
            var d = Panel.GetDetector(data.ElementId, buildBelong);
            var builds = d?.GetTriggerBuilds().Where(b => b.m_Type != buildBelong).ToList() ?? new();
            var units = d?.GetTriggerSoldiers().Where(u => u.m_BelongType != buildBelong).ToList() ?? new();
            if (builds.Count == 0 && units.Count == 0) return;
            Seen.AddRange(builds.Select(b => b.Name));
            foreach (var u in units) u.落雷(u.power);
            RangeSkillExecuteEvent(data);
        }
    }

    /// <summary>
    /// Notes skill, building and battle time instead of applying anything, so casts leave the
    /// buildings untouched. Counts, seconds and ratios are dropped, so a test cannot check them
    /// here.
    /// </summary>
    public sealed class Effects : IMapWideSkillEffects
    {
        readonly ExpeditionBattle _b;
        public readonly List<(string skill, string build, double at)> Calls = new();
        public Effects(ExpeditionBattle b) => _b = b;
        public void 白衣渡江(BuildBaseMgr build, int count, float seconds, BuildBelong camp) => Calls.Add(("白衣渡江", build.Name, _b.Now));
        public void 青龙偃月(BuildBaseMgr build, int count, BuildBelong camp) => Calls.Add(("青龙偃月", build.Name, _b.Now));
        public void 悲歌(BuildBaseMgr build, int count, float ratio, float seconds, BuildBelong camp) => Calls.Add(("悲歌", build.Name, _b.Now));
        public void UltimateSkill(BuildBaseMgr build, int count) => Calls.Add(("UltimateSkill", build.Name, _b.Now));
    }

    /// <summary>
    /// Factories rather than instances: each call makes a new executor, which lets every camp own a
    /// set with its own buildBelong. A type listed in none of them, such as 江东霸主, has no executor
    /// at all.
    /// </summary>
    public static SkillExecuteTemplate Template() => new(new Func<BaseSkillExecute>[]
    {
        () => new AutoSkillExecute(SkillType.白衣渡江, SkillType.青龙偃月, SkillType.悲歌, SkillType.海皇之怒),
        () => new Target(SkillType.怜香惜玉, SkillType.兴国安邦, SkillType.残暴),
        () => new Area(SkillType.落雷, SkillType.魅惑),
    });

    /// <summary>A started battle on the lane map with these line-up heroes, their skills at grade 1, and a panel over it.</summary>
    public static (ExpeditionBattle b, ExpeditionHeroSkillPanel panel, Effects fx) Battle(int mainLevel, params int[] heroes)
    {
        // Heroes are converted in the order given, and the skills a test can find on the panel
        // follow from these ids: 101 brings 落雷, 102 怜香惜玉, 209 白衣渡江.
        var setup = BattleSetup.Create(BattleFixture.Section(), BattleFixture.Soldiers(), BattleFixture.Rows(), map: BattleFixture.Map(),
            ai: BattleFixture.AI(), mainLevel: mainLevel, playerHeroes: heroes.Select(Hero).ToList());
        var b = BattleFixture.Started(setup);
        // The constant grade makes buttons read the first row of the upgrade table whatever the
        // hero.
        var panel = new ExpeditionHeroSkillPanel(b, Template(), heroGrade: _ => 1);
        var fx = new Effects(b);
        panel.Effects = fx;
        // Screen points are map points: x is x, y is z; the floor is everywhere, buildings sit on their 14 × 14 pick boxes.
        b.Raycast = p =>
        {
            // 7 is half of the 14-wide box and the edge counts: a building at x 0 is picked from
            // -7 to 7. Empty points are passed over, so a pointer above a junction falls through
            // to the floor.
            var hit = b.Builds.FirstOrDefault(x => !x.IsEmptyPoint && MathF.Abs(x.Position.X - p.X) <= 7 && MathF.Abs(x.Position.Z - p.Y) <= 7);
            return hit != null ? new PointerHit(hit, hit.Position, false, true) : new PointerHit(null, new Vector3(p.X, 0, p.Y), true, true);
        };
        // Ignores buildings, unlike the raycast above: a point over a building still gives the
        // floor below it, at height 0.
        panel.FloorRaycast = p => new Vector3(p.X, 0, p.Y);
        return (b, panel, fx);
    }

    /// <summary>
    /// Throws when the panel has no such button, so a line-up lacking the hero fails here and not
    /// later on a null.
    /// </summary>
    public static HeroSkillCastItem Button(this ExpeditionHeroSkillPanel panel, SkillType type) => panel.container.First(c => c.Type == type);
}

/// <summary>The skill panel: which executor casts what for whom, which drops a skill accepts, and when a button cools down.</summary>
public class SkillPanelTests
{
    [Fact]
    public void Each_camp_gets_its_own_executors_and_each_button_the_players_executor_of_its_family()
    {
        var (_, panel, _) = SkillFixture.Battle(10, 101, 102, 209);
        var thunder = panel.Button(SkillType.落雷);
        var shield = panel.Button(SkillType.怜香惜玉);
        var white = panel.Button(SkillType.白衣渡江);

        Assert.IsType<SkillFixture.Area>(thunder.skillExecute);
        Assert.IsType<SkillFixture.Target>(shield.skillExecute);
        Assert.IsType<AutoSkillExecute>(white.skillExecute);
        Assert.Equal((false, true), (thunder.isAutoExecute, thunder.isRangeSkill));
        Assert.Equal((false, false), (shield.isAutoExecute, shield.isRangeSkill));
        Assert.Equal((true, false), (white.isAutoExecute, white.isRangeSkill));
        // The buttons belong to the player, so their executors must carry the player's camp.
        Assert.All(new[] { thunder, shield, white }, c => Assert.Equal(BuildBelong.Player, c.skillExecute!.buildBelong));
        Assert.Equal(4, panel.skillDatas.Count); // three heroes and the ad skill
        Assert.Equal(SkillType.海皇之怒, panel.skillDatas[^1]!.ElementId);
        Assert.True(panel.TipsActive);

        var enemy = panel.GetEnemySkillExecute(SkillType.落雷, BuildBelong.Enemy);
        var yellow = panel.GetEnemySkillExecute(SkillType.落雷, BuildBelong.YellowEnemy);
        Assert.Equal(BuildBelong.Enemy, enemy!.buildBelong);
        Assert.Equal(BuildBelong.YellowEnemy, yellow!.buildBelong);
        // An executor carries its camp in buildBelong, so two computer camps sharing one would
        // cast for each other.
        Assert.NotSame(enemy, yellow);
        Assert.NotSame(thunder.skillExecute, enemy);
        Assert.Null(panel.GetEnemySkillExecute(SkillType.江东霸主, BuildBelong.Enemy)); // nobody performs it
        // One AutoSkillExecute serves all the types it was built with, so the ad skill and 白衣渡江
        // share an instance within a camp.
        Assert.Same(panel.GetPlayerSkillExecute(SkillType.海皇之怒), white.skillExecute);
    }

    [Theory]
    [InlineData(BuildBelong.Player)]
    [InlineData(BuildBelong.Neutrality)]
    public void Asking_for_a_computer_executor_of_another_camp_is_an_error(BuildBelong camp)
    {
        // Opened before the call that logs, so that the error is expected when it comes; the
        // lookup itself returns null and does not throw.
        using var expected = LogExpect.Errors("错误的BuildBelong");
        var (_, panel, _) = SkillFixture.Battle(10, 101);
        Assert.Null(panel.GetEnemySkillExecute(SkillType.落雷, camp));
        Assert.Single(expected.Logged);
    }

    /// <summary>
    /// Columns are the skill, whether it may go to a building of the caster's camp, and whether it
    /// may go to one of another camp. No row has both, and the last group is refused on either.
    /// </summary>
    public static TheoryData<SkillType, bool, bool> Drops()
    {
        var d = new TheoryData<SkillType, bool, bool>();
        foreach (var t in new[] { SkillType.怜香惜玉, SkillType.救死扶伤, SkillType.兴国安邦, SkillType.空城计 }) d.Add(t, true, false);
        foreach (var t in new[] { SkillType.落雷, SkillType.残暴, SkillType.火攻, SkillType.无双一击, SkillType.江东霸主 }) d.Add(t, false, true);
        foreach (var t in new[] { SkillType.美丽冻人, SkillType.魅惑, SkillType.威震长坂, SkillType.白衣渡江, SkillType.青龙偃月, SkillType.悲歌, SkillType.枪出如龙, SkillType.海皇之怒 })
            d.Add(t, false, false);
        return d;
    }

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_skill_may_go_to_own_buildings_to_any_other_or_to_none(SkillType type, bool own, bool other)
    {
        // Each answer is checked with two pairs of camps, because the rule compares target with
        // caster: Enemy on Enemy is "own" just as Player on Player is, and a neutral building
        // counts as another camp's.
        Assert.Equal(own, ExpeditionHeroSkillPanel.IsCanExecute(type, BuildBelong.Player, BuildBelong.Player));
        Assert.Equal(own, ExpeditionHeroSkillPanel.IsCanExecute(type, BuildBelong.Enemy, BuildBelong.Enemy));
        Assert.Equal(other, ExpeditionHeroSkillPanel.IsCanExecute(type, BuildBelong.Enemy, BuildBelong.Player));
        Assert.Equal(other, ExpeditionHeroSkillPanel.IsCanExecute(type, BuildBelong.Neutrality, BuildBelong.Player));
    }

    [Fact]
    public void Only_a_confirmed_cast_starts_the_cooldown()
    {
        var (b, panel, _) = SkillFixture.Battle(10, 102, 201);
        var shield = panel.Button(SkillType.怜香惜玉);
        var target = (SkillFixture.Target)shield.skillExecute!;

        // The return value tells whether the target was handed to the executor; IsCd tells whether
        // the executor confirmed. The three drops cover false with no cooldown, true with none,
        // and true with one.
        Assert.False(shield.DragChooseUnitExecute(b.Build("E1"))); // an own-building skill on the enemy
        Assert.False(shield.IsCd);
        target.Refuse = true;
        Assert.True(shield.DragChooseUnitExecute(b.Build("P1"))); // handed on, but the script refuses
        Assert.False(shield.IsCd);
        target.Refuse = false;
        Assert.True(shield.DragChooseUnitExecute(b.Build("P1")));
        Assert.True(shield.IsCd);
        // No battle step has run since the cast, so the clock still shows the full cooldown.
        Assert.Equal(shield.data!.Cd.ToString(System.Globalization.CultureInfo.InvariantCulture), shield.clockText);
        // P1 was handed over twice but is recorded once, since the refused cast returned before
        // adding it.
        Assert.Equal(new[] { "P1" }, target.Hits.Select(h => h.Name));

        // 兴国安邦 passes a building at its top level by.
        var upgrade = panel.Button(SkillType.兴国安邦);
        var p1 = b.Build("P1");
        Assert.True(p1.isMaxLevel);
        Assert.False(upgrade.DragChooseUnitExecute(p1));
        Assert.False(upgrade.IsCd);
    }

    [Fact]
    public void A_computer_cast_confirms_nothing_on_the_players_buttons()
    {
        var (b, panel, fx) = SkillFixture.Battle(10, 209);
        var white = panel.Button(SkillType.白衣渡江);
        // The player's button only lends its numbers here; the executor is the enemy's own, so its
        // confirmation must not reach that button.
        panel.GetEnemySkillExecute(SkillType.白衣渡江, BuildBelong.Enemy)!.SkillExecute(white.data!);
        Assert.False(white.IsCd);
        Assert.Equal(new[] { "E1" }, fx.Calls.Select(c => c.build)); // the enemy's own buildings
    }
}

/// <summary>Skill tables that lack what a line-up needs.</summary>
public class SkillPanelTableTests
{
    [Fact]
    public void A_skill_missing_from_the_upgrade_table_gets_a_button_that_casts_nothing()
    {
        using var expected = LogExpect.Errors("技能升级表没有技能 1001 的列");
        // The changed table has to be in place before the battle and panel are built, since the
        // buttons take their data from it.
        using var f = new Game.Tests.Data.TableFixture(copyShipped: true);
        // Two levels with columns for 1002 and 9999 but none for 1001. The 60 in the first row is
        // the para1 that the shield's button must show at grade 1.
        f.WriteTable("松林奇兵-技能升级.csv", "level,1002,9999", "1,60|20,200|24", "2,70|18,270|22");
        var (_, panel, _) = SkillFixture.Battle(10, 101, 102);
        var thunder = panel.Button(SkillType.落雷);
        Assert.Null(thunder.data);
        Assert.Equal(0, thunder.GetCd());
        // A full drag of begin, move and end, to show that a button without data never becomes the
        // dragged skill at any stage.
        thunder.OnBeginDrag(new Vector2(0, -30));
        thunder.OnDrag(new Vector2(0, 20));
        thunder.OnEndDrag(new Vector2(0, 20));
        Assert.Null(panel.DraggedSkill);
        Assert.False(thunder.IsCd);
        // The gap stays with its own skill: the neighbouring column is still read.
        Assert.Equal(60, panel.Button(SkillType.怜香惜玉).data!.para1);
        Assert.NotEmpty(expected.Logged);
    }
}
