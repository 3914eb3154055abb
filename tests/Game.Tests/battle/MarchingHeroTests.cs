using System.Numerics;
using Game.Battle;
using Game.Data;
using HeroStats = Game.Battle.BattleHero;

namespace Game.Tests.Battle;

/// <summary>A hero marching ahead of its dispatch: its blows, its stationing on arrival, its fall; and the line-up bonus.</summary>
public class MarchingHeroTests
{
    static HeroStats Hero(int id, float hp, float max, int defence = 100) =>
        new(1, id, 100, defence, 100, 10) { maxHp = max, currentHp = hp };

    public static TheoryData<float, int, BuildBelong, float, float> Arrivals => new()
    {
        // E1's strength, blows struck, E1's camp after, E1's strength after, hero hit points left (NaN: fell)
        { 120, 5, BuildBelong.Enemy, 20, float.NaN },
        // The second blow takes E1; the next step finds it the player's and the hero stands there with 60.
        { 30, 2, BuildBelong.Player, 10, 60 },
    };

    [Theory, MemberData(nameof(Arrivals))]
    public void A_hero_strikes_at_most_five_blows_of_a_fifth_of_its_maximum_one_second_apart(
        float strength, int blows, BuildBelong campAfter, float strengthAfter, float heroLeft)
    {
        using var host = new Engine.Hosting.HeadlessHost(); // a fall reads the shipped hero texts, whatever a test before left behind
        // No computer camp and no growth: only the hero's blows change E1.
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        var e1 = b.Build("E1");
        e1.skillMgr.isCanRecover = false;
        // The enemy keeps a building, so taking E1 does not end the battle.
        b.Build("N1").ResetBuildInfo(BuildBelong.Enemy, 50, 1);
        var fell = new List<int>();
        b.HeroDeadEvent += (camp, h, _) => fell.Add(h.HeroId);
        float? stoodWith = null;
        b.HeroStationed += (_, h) => stoodWith = h.currentHp;
        var hero = Hero(101, 100, 100);
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Attack, b.Build("P1"), e1, false));
        var unit = b.SpawnHero(e1, b.Paths.LastRoads.ToList(), BuildBelong.Player, b.Build("P1"), hero, "t");
        Assert.DoesNotContain(unit, b.Registry.m_PlayerSoldiers);
        Assert.True(RunUntil(b, () => unit.curretIndex == unit.m_PathList.Count - 1 && unit.GetCurrentPathPercent() > 0.95f, 20));
        e1.buildHp = strength;
        e1.SoldierNum = BuildBaseMgr.Ceil(strength / e1.soldierPower);

        var bar = unit._heroBloodUi!;
        Assert.Equal(1, bar.ImageBlood.fillAmount);
        Assert.Equal(bar.colorHuman, bar.ImageBlood.color);
        Assert.True(bar.Shown);
        Assert.True(RunUntil(b, () => unit.IsAttacking, 20));
        Assert.Equal(1, unit.Blows);
        b.Run(0.9f);
        Assert.Equal(1, unit.Blows);
        Assert.Equal(0.8f, bar.ImageBlood.fillAmount, 4); // the bar follows each blow, also while the hero stands
        b.Run(6);
        Assert.Null(unit._heroBloodUi); // back to the pool whether the hero fell or stood
        Assert.Equal(1, b.PooledHeroBars);

        Assert.Equal(blows, unit.Blows);
        Assert.True(unit.IsRemoved);
        Assert.Equal(campAfter, e1.m_Type);
        Assert.Equal(strengthAfter, e1.buildHp, 3);
        if (float.IsNaN(heroLeft)) Assert.Equal(new[] { 101 }, fell);
        else
        {
            Assert.Empty(fell);
            Assert.Same(hero, Assert.Single(e1.OnGetBuildHero()!.heroPropertyDatas));
            Assert.Equal(heroLeft, stoodWith!.Value, 3);
        }
    }

    [Fact]
    public void A_stationed_hero_leaves_first_and_stands_on_an_own_target_with_its_hit_points_without_a_blow()
    {
        var b = BattleFixture.Started();
        var p1 = b.Build("P1");
        var n1 = b.Build("N1");
        n1.ResetBuildInfo(BuildBelong.Player, n1.buildHp, 1);
        float before = n1.buildHp;
        var hero = Hero(101, 40, 100);
        p1.SetHeroToBuild(hero, false, null);

        Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Move, p1, n1, true));
        Assert.False(p1.haveHero);
        var unit = Assert.IsType<HeroPathFindingMgr>(Assert.Single(b.Units));
        b.Run(0.32f);
        Assert.Contains(b.Units, u => u is BaseSoldierPathFinding); // the soldiers follow 0.3 s later

        Assert.True(RunUntil(b, () => n1.haveHero, 20));
        Assert.Equal(0, unit.Blows);
        Assert.Equal(40, hero.currentHp);
        Assert.True(n1.buildHp >= before);
    }

    [Fact]
    public void The_line_ups_defence_adds_to_each_of_its_camps_buildings_starting_strength()
    {
        var player = new[] { Hero(101, 0, 0, defence: 300), Hero(102, 0, 0, defence: 900) };
        var extra = HeroPropertyManager.Extra(player.Select(h => h.Stats));
        Assert.Equal(2.0f, extra.Value1, 4);
        Assert.Equal(2.5f, extra.Value2);
        Assert.Equal(800, extra.Attack);

        var plain = new ExpeditionBattle(BattleFixture.Setup());
        var setup = BattleSetup.Create(BattleFixture.Section(), BattleFixture.Soldiers(), BattleFixture.Rows(), map: BattleFixture.Map(), ai: BattleFixture.AI(),
            playerHeroes: player.Select(h => h.Stats).ToArray(), enemyHeroes: new[] { (BuildBelong.Enemy, Hero(201, 0, 0, defence: 600).Stats) });
        var lined = new ExpeditionBattle(setup);
        var p1 = lined.Build("P1");
        Assert.Equal(plain.Build("P1").buildHp + MathF.Floor(2.0f * p1.soldierPower), p1.buildHp, 3);
        Assert.Equal(plain.Build("E1").buildHp + MathF.Floor(1.0f * lined.Build("E1").soldierPower), lined.Build("E1").buildHp, 3);
        Assert.Equal(plain.Build("N1").buildHp, lined.Build("N1").buildHp, 3);
    }

    [Theory]
    [InlineData(BuildBelong.Player, "human")]
    [InlineData(BuildBelong.Enemy, "enemy")]
    [InlineData(BuildBelong.YellowEnemy, "template")]
    [InlineData(BuildBelong.Neutrality, "template")]
    public void The_hero_bar_takes_the_colour_of_its_heros_camp_and_the_second_computer_camp_keeps_the_templates(BuildBelong camp, string colour)
    {
        var bar = new HeroHpUIMgr();
        bar.AddHeroPoint(camp);
        var want = colour switch { "human" => bar.colorHuman, "enemy" => bar.colorEnemy, _ => HeroHpUIMgr.TemplateColor };
        Assert.Equal(want, bar.ImageBlood.color);
        Assert.NotEqual(bar.colorHuman, bar.colorEnemy);
    }

    public static TheoryData<Vector3, bool> Viewports => new()
    {
        { new Vector3(0.5f, 0.5f, 10), true },
        { new Vector3(-0.3f, 0.5f, 10), true }, // no lower bound on x
        { new Vector3(1.01f, 0.5f, 10), false },
        { new Vector3(0.5f, -0.01f, 10), false },
        { new Vector3(0.5f, 1.01f, 10), false },
        { new Vector3(0.5f, 0.5f, -1), false }, // behind the camera
    };

    [Theory, MemberData(nameof(Viewports))]
    public void The_hero_bar_stands_4_3_over_the_hero_and_shows_only_where_the_camera_sees_that_point(Vector3 viewport, bool shown)
    {
        var bar = new HeroHpUIMgr();
        Vector3 asked = default;
        Func<Vector3, Vector3> camera = p => { asked = p; return viewport; };
        bar.UpdateHUD(new Vector3(10, 0, 20), 4, camera);
        Assert.False(bar.Shown); // no rectangle taken yet
        bar.AddHeroPoint(BuildBelong.Player);
        bar.UpdateHUD(new Vector3(10, 0, 20), 4, camera);
        Assert.Equal(new Vector3(10, 4.3f, 20), asked);
        Assert.Equal(shown, bar.Shown);
        if (shown) Assert.Equal(viewport, bar.m_RectTransform);
        // The fill stays a fraction whatever the hit points: a hero with no maximum shows an empty bar.
        bar.SetBlood(float.NaN);
        Assert.Equal(0, bar.ImageBlood.fillAmount);
        bar.SetBlood(1.5f);
        Assert.Equal(1, bar.ImageBlood.fillAmount);
    }

    static bool RunUntil(ExpeditionBattle b, Func<bool> done, float seconds)
    {
        for (float t = 0; t < seconds; t += ExpeditionBattle.FixedStep)
        {
            if (done()) return true;
            b.Step(ExpeditionBattle.FixedStep);
        }
        return done();
    }
}
