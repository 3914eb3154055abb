using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Battle;
using Game.Data;
using UI.Hero;
using Game.Screens;

namespace Window.Tests;

/// <summary>
/// A battle of the real game from the start screen's button, drawn by the real renderer with the real font:
/// the start, a moment with troops on the roads, and a capture, saved as screenshots.
/// </summary>
public class BattleWindowTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public BattleWindowTests(RenderFixture f) { _f = f; }

    Image Shot(string name)
    {
        LayoutRebuilder.RebuildAll();
        return _f.Screen(name);
    }

    static Vector2 ScreenOf(BuildBaseMgr b) => Camera.Main!.WorldToScreenPoint(new Vector2(b.Position.X, b.Position.Z));

    void Drag(HeadlessHost host, Vector2 from, Vector2 to, string? midShot = null)
    {
        InputSystem.PointerMove(from);
        InputSystem.PointerDown(from);
        host.Step();
        for (int s = 1; s <= 8; s++)
        {
            InputSystem.PointerMove(Vector2.Lerp(from, to, s / 8f));
            host.Step();
            if (s == 6 && midShot != null) Shot(midShot);
        }
        InputSystem.PointerUp(to);
        host.Step();
    }

    /// <summary>A phone-sized screen measured with the real font until disposed.</summary>
    IDisposable WithFont()
    {
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        var before = TextMeasurer.Current;
        Engine.MonoGame.Fonts.FontTextMeasurer.Install(_f.Renderer.Font!);
        return new Restore(() => TextMeasurer.Current = before);
    }

    static string TextOf(string name) =>
        GameObject.Find(name)!.GetComponent<Engine.UI.Text>()!.Value;

    sealed class Restore(Action undo) : IDisposable { public void Dispose() => undo(); }

    [GLFact(RenderFixture.FontPath)]
    public void Plays_a_battle_from_the_start_button_and_saves_its_moments()
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        using var font = WithFont();
        {
            // A player who has trained the soldiers a while: strong enough to take a neutral building at once.
            foreach (var kind in new[] { MilitaryKind.InfantrySoldier, MilitaryKind.CavalrySoldier, MilitaryKind.LancerSoldier })
                MilitaryManager.SetLevel(kind, HeroLevel.Create(0, 20));
            // At the main level the start button enters, so a win advances it and offers the double claim.
            Plugins.PrefUtils.Scripts.ServerPlayerPrefs.SetInt("GameLevel", ExpeditionManager.FirstPlayableLevel);
            ShowcaseScene.Register();
            Game.Battle.Views.ExpeditionScene.Register();
            Game.BattleHeroes.Views.ExpeditionResultView.Register();
            Game.Battle.Views.ExpeditionScene.ShowResult = (mgr, win) => Game.BattleHeroes.Views.ExpeditionResultView.Show(mgr, win);
            SceneManager.LoadScene(ShowcaseScene.Name);
            host.Step(2);
            host.Click("StartButton");
            Assert.True(host.RunUntil(() => ExpeditionSceneMgr.Instance?.Battle != null, 60));
            var battle = ExpeditionSceneMgr.Instance!.Battle!;
            host.Run(1.0);
            var start = Shot("battle-start.png");
            Assert.True(battle.Mission.BannerVisible);

            host.Run(1.3);
            Assert.True(battle.IsStarted);
            var p1 = battle.Builds.First(b => b.m_Type == BuildBelong.Player);
            // The neutral neighbour farthest from the enemy, so that the player gets there first.
            var target = p1.m_NearbyBuild.Select(n => n.m_Pos).Where(b => b.m_Type == BuildBelong.Neutrality && !b.IsEmptyPoint)
                .OrderBy(b => b.Position.Z).First();
            BuildBaseMgr? taken = null;
            battle.Captured += (b, old) => { if (b.m_Type == BuildBelong.Player) taken ??= b; };
            Drag(host, ScreenOf(p1), ScreenOf(target), "battle-drag.png");
            Assert.NotEmpty(battle.Registry.m_PlayerSoldiers);
            host.Run(3.2);
            Assert.Contains(battle.Units, u => u.m_BelongType == BuildBelong.Player && Vector3.Distance(u.Position, p1.Position) > 15);
            var mid = Shot("battle-mid-fight.png");

            Assert.True(host.RunUntil(() => taken != null, 1800), battle.StateText());
            host.Run(0.8);
            var capture = Shot("battle-capture.png");
            Assert.NotNull(taken!.m_ModeMgr.ChangeAge);

            // The player's camp is blue, the neutral grey: both are on the map at their buildings.
            var pc = ScreenOf(p1);
            var (r, g, b, _) = start.At((int)pc.X, (int)pc.Y + 14);
            Assert.True(b > r + 30, $"player building not blue: {(r, g, b)}");
            var ground = start.At(5, 600);
            Assert.True(mid.CountDiffering(0, 300, 540, 900, (ground.r, ground.g, ground.b)) > 1000);
            Assert.NotNull(capture);

            // A won battle ends on the result screen: the rewards, and the free first double claim.
            ExpeditionSceneMgr.Instance!.OnCompleteGame(true);
            Assert.True(host.RunUntil(() => Game.BattleHeroes.Views.ExpeditionResultView.Current?.Popup is { IsOpen: true }, 300));
            host.Run(0.6);
            var result = Shot("battle-result-win.png");
            var popup = Game.BattleHeroes.Views.ExpeditionResultView.Current!.Popup;
            Assert.Equal("战斗胜利", popup.Labels[0].Value);
            Assert.True(popup.GetButton(Game.BattleHeroes.Views.ExpeditionResultView.Multiply).GameObject.ActiveSelf);
            Assert.True(result.CountDiffering(0, 300, 540, 900, (ground.r, ground.g, ground.b)) > 1000);
        }
    }

    /// <summary>Heroes on the map: a stationed hero with its bar, then its revival with the glow.</summary>
    [GLFact(RenderFixture.FontPath)]
    public void Draws_a_stationed_hero_and_its_revival()
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        using var font = WithFont();
        {
            var first = BattleSetup.FromGame(ExpeditionManager.FirstPlayableLevel, SectionType.Main, seed: 3);
            var hero = BattleSetup.CopyHero(Hero.HeroConfig.GetHeroPropertyData(101, HeroLevel.One, false)!);
            hero.para4 = 2; // a short revive wait keeps the test quick
            var boss = BattleSetup.CopyHero(Hero.HeroConfig.GetHeroPropertyData(102, HeroLevel.One, false)!);
            var rows = first.BuildRows.ToDictionary(kv => kv.Key, kv => kv.Value);
            var setup = BattleSetup.Create(first.Section, SoldierConfig.Shared, rows, map: first.Map, seed: 3,
                playerHeroes: new[] { hero }, enemyHeroes: new[] { (BuildBelong.Enemy, boss) });
            var battle = BattleWindow.Enter(host, setup);
            host.Run(2.6);
            Assert.True(battle.IsStarted);
            var at = Assert.Single(battle.Builds, b => b.m_Type == BuildBelong.Player && b.haveHero);
            var mine = at.OnGetBuildHero()!.heroPropertyData;
            mine.currentHp = mine.maxHp * 0.6f;
            var stationed = Shot("hero-stationed.png");
            var ground = stationed.At(5, 600);
            // The badge's gold rim and the green bar stand beside the building.
            var bnd = battle.Setup.Map.bounds;
            var badge = Game.Battle.Views.BattleMapView.HeroBadgeAt(new Vector2(at.Position.X, at.Position.Z), 0, (bnd.minX + bnd.maxX) / 2);
            var c = Camera.Main!.WorldToScreenPoint(badge);
            Assert.True(stationed.CountDiffering((int)c.X - 20, (int)c.Y - 20, (int)c.X + 20, (int)c.Y + 30, (ground.r, ground.g, ground.b)) > 200);
            var bar = Camera.Main!.WorldToScreenPoint(badge + new Vector2(-1.2f, -3.4f));
            var (r, g, bl, _) = stationed.At((int)bar.X, (int)bar.Y);
            Assert.True(g > r + 60 && g > bl + 60, $"hero bar not green: {(r, g, bl)}");

            at.OnApplyDamage(BuildBelong.Enemy, mine.currentHp * 10, null);
            Assert.False(at.haveHero);
            host.Run(1.0);
            Shot("hero-reviving.png"); // the card reads "重伤" under its revive clock
            var clock = TextOf("倒计时");
            Assert.Equal("1", clock);
            host.Run(1.2);
            var withHeroes = battle.Builds.Where(b => b.haveHero && b.m_Type == BuildBelong.Player).ToList();
            Assert.True(withHeroes.Count == 1, string.Join("; ", withHeroes.Select(b => b + " " + string.Join(",", b.OnGetBuildHero()!.heroPropertyDatas.Select(h => h.HeroId)))));
            var back = withHeroes[0];
            Assert.Equal(mine.maxHp, back.OnGetBuildHero()!.heroPropertyData.currentHp);
            Shot("hero-revival.png");

            // The hero leaves with the next dispatch, ahead of the soldiers, its bar over it.
            var near = battle.Builds.Where(x => x.m_Type == BuildBelong.Neutrality && !x.IsEmptyPoint)
                .OrderBy(x => Vector3.Distance(x.Position, back.Position)).First();
            Assert.True(battle.Paths.SetBuildPos(BuildBelong.Player, OperationType.Occupy, back, near, true));
            host.Run(2.0);
            var marching = Assert.Single(battle.Units.OfType<HeroPathFindingMgr>(), u => u.m_BelongType == BuildBelong.Player);
            var shot = Shot("hero-marching.png");
            var hp = Camera.Main!.WorldToScreenPoint(new Vector2(marching.Position.X - 2, marching.Position.Z + 3.75f));
            var (mr, mg, mb, _) = shot.At((int)hp.X, (int)hp.Y);
            Assert.True(mg > mr + 60 && mg > mb + 60, $"marching hero bar not green: {(mr, mg, mb)}");
        }
    }
}
