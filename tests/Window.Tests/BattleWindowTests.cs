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
    IDisposable WithFont() => _f.PortraitScreen();

    static string TextOf(string name) =>
        GameObject.Find(name)!.GetComponent<Engine.UI.Text>()!.Value;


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
            var row = Hero.HeroConfig.GetHeroPropertyData(101, HeroLevel.One, false)!;
            // a short revive wait keeps the test quick
            var hero = new Hero.HeroPropertyData(row.Level, row.HeroId, row.para1, row.para2, row.para3, 2);
            var boss = Hero.HeroConfig.GetHeroPropertyData(102, HeroLevel.One, false)!;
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
            // The HUD over the building shows the hero's icon with its green bar.
            var hud = at.m_BuildInfoTips!;
            Assert.True(hud.Active && hud.m_HeroIconObj && hud.HeroPowerShown);
            float u = Game.Battle.Views.BuildInfoHudView.Scale(Camera.Main!.PixelsPerUnit(Screen.Height));
            var anchor = Game.Battle.Views.BattleProjection.FromViewport(hud.Viewport, Screen.Width, Screen.Height);
            var icon = Game.Battle.Views.BuildInfoHudView.HeroIconAt(anchor, 0, 1, u);
            Assert.True(stationed.CountDiffering((int)icon.X - 10, (int)icon.Y - 10, (int)icon.X + 10, (int)icon.Y + 10, (ground.r, ground.g, ground.b)) > 150);
            var bar = icon + new Vector2(-Game.Battle.Views.BuildInfoHudView.HeroIconRadius * u + 3, (Game.Battle.Views.BuildInfoHudView.HeroIconRadius + 3.5f) * u);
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
            var hpBar = marching._heroBloodUi!;
            Assert.True(hpBar.Shown);
            // Just left of the bar's centre, where it placed itself on screen (viewport from the lower left).
            int hx = (int)(hpBar.m_RectTransform.X * shot.Width) - 4, hy = (int)((1 - hpBar.m_RectTransform.Y) * shot.Height);
            var (mr, mg, mb, _) = shot.At(hx, hy);
            Assert.True(mg > mr + 60 && mg > mb + 60, $"marching hero bar not green: {(mr, mg, mb)}");
        }
    }

    /// <summary>
    /// A chapter-three battle with a turret: the HUD over every building (levels, bars, key-building rings, a hero row,
    /// the can-cast eye and a tip), then the player's turret shooting with its range circle, and a hero defending it.
    /// </summary>
    [GLFact(RenderFixture.FontPath)]
    public void Draws_the_building_hud_a_turret_range_and_a_defending_hero()
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        using var font = WithFont();
        {
            // The composed game, so the heroes show their pictures; the battle starts without the blessing picks.
            Game.GameServices.Compose();
            var first = BattleSetup.FromGame(25, SectionType.Main, seed: 5);
            var hero = Hero.HeroConfig.GetHeroPropertyData(101, HeroLevel.Create(2, 10), true)!;
            var rows = first.BuildRows.ToDictionary(kv => kv.Key, kv => kv.Value);
            var setup = BattleSetup.Create(first.Section, SoldierConfig.Shared, rows, map: first.Map, seed: 5,
                playerHeroes: new[] { hero }, enemyHeroes: first.EnemyHeroes);
            SceneManager.Register("Start", _ => new GameObject("StartScreen"));
            ExpeditionManager.StartSceneName = "Start";
            Game.Battle.Views.ExpeditionScene.Register();
            ExpeditionSceneMgr.Attach = Game.BattleHeroes.Views.BattleHeroesScene.Attach;
            SceneManager.LoadScene(ExpeditionManager.SceneName, setup);
            host.Step();
            var battle = ExpeditionSceneMgr.Instance!.Battle!;
            host.Run(2.6);
            Assert.True(battle.IsStarted);

            // The HUD: the player takes a key building (its ring fills), a hero card is dragged (the eye), a tip rises.
            var key = battle.Builds.First(b => b.Name == "N3");
            key.OnApplyDamage(BuildBelong.Player, key.buildHp + 40, null);
            host.Run(4.0);
            GameEvent.Base.EventHandler.ExecuteEvent(Game.Core.EventName.OnDragSkill, 101, BuildBelong.Player);
            GameEvent.Base.EventHandler.ExecuteEvent(Game.Core.EventName.OnShowBuildTips, "<color=#56F339>战力+</color>", battle.Builds.First(b => b.Name == "P2"));
            host.Run(0.35);
            var hudShot = Shot("battle-hud.png");
            var tips = GameObject.Find("BuildInfoTips")!.GetComponent<Game.Battle.Views.BuildInfoHudView>()!.Tips;
            var tip = Assert.Single(tips.Live, t => t.text.Contains("战力+") && t.Shown);
            // Over its building: the tip starts 8 units above it.
            var p2 = Camera.Main!.WorldToScreenPoint(new Vector2(tip.Target!.Position.X, tip.Target.Position.Z));
            var start = Game.Battle.Views.BattleProjection.FromViewport(tip.Viewport, Screen.Width, Screen.Height);
            Assert.True(Math.Abs(start.X - p2.X) < 1 && start.Y < p2.Y - 30, $"tip at {start}, building at {p2}");
            var ring = key.m_BuildInfoTips!;
            Assert.True(ring.m_FinalityObj && ring.m_FillObj && ring.m_FinalityFill > 0);
            Assert.True(battle.Builds.First(b => b.Name == "P1").m_BuildInfoTips!.image_CanUseSkill);
            var ground = hudShot.At(5, 600);
            var anchor = Game.Battle.Views.BattleProjection.FromViewport(ring.Viewport, Screen.Width, Screen.Height);
            Assert.True(hudShot.CountDiffering((int)anchor.X - 40, (int)anchor.Y - 90, (int)anchor.X + 40, (int)anchor.Y - 20, (ground.r, ground.g, ground.b)) > 800);
            GameEvent.Base.EventHandler.ExecuteEvent(Game.Core.EventName.OnEndDragSkill);

            // The turret becomes the player's, the enemy's troops come at it: it shoots, its circle shows the range.
            var turret = battle.Builds.First(b => b.m_Kind == BuildKind.Turret);
            turret.ResetBuildInfo(BuildBelong.Player, turret.soldierPower * 30, 2);
            turret.InitConfig(false);
            turret.m_ModeMgr.OnSetBuildRenderer(turret.m_Type, turret.m_Kind, turret.startLevel, false);
            var guard = Hero.HeroConfig.GetHeroPropertyData(202, HeroLevel.Create(2, 10), true)!;
            turret.SetHeroToBuild(new BattleHero(guard), true, null);
            var e1 = battle.Builds.First(b => b.Name == "E1");
            e1.SoldierNum = 60; e1.buildHp = 60 * e1.soldierPower;
            Assert.True(battle.Paths.SetBuildPos(BuildBelong.Enemy, OperationType.Attack, e1, turret, true));
            Assert.True(host.RunUntil(() => turret.m_ModeMgr.m_BigAttackRange && battle.Bullets.Count > 0, 600));
            var range = Shot("turret-range.png");
            var look = turret.m_ModeMgr;
            Assert.Equal(battle.Turrets.First(t => t.m_Mgr == turret).radius, look.AttackRangeRadius);
            // The circle's rim, straight left of the turret at its radius, is lit in the player's blue.
            var rim = Camera.Main!.WorldToScreenPoint(new Vector2(turret.Position.X - look.AttackRangeRadius + 0.4f, turret.Position.Z));
            var (rr, rg, rb, _) = range.At((int)rim.X, (int)rim.Y);
            Assert.True(rb > rr + 20, $"range rim not blue: {(rr, rg, rb)}");

            Assert.True(host.RunUntil(() => turret.canSetDefense, 600));
            host.Run(0.3);
            var defending = Shot("hero-defending.png");
            var model = turret.heroDefenseManagers[0];
            var at = Camera.Main!.WorldToScreenPoint(new Vector2(model.Position.X, model.Position.Z));
            Assert.True(defending.CountDiffering((int)at.X - 12, (int)at.Y - 16, (int)at.X + 12, (int)at.Y + 10, (ground.r, ground.g, ground.b)) > 150);

            // The decisive moment's tag shows in the top bar, clear of the top row's strength bars.
            battle.Clock.决战时刻Shown = true;
            host.Step(2);
            Shot("battle-decisive.png");
        }
    }

    /// <summary>The arena's reward panel after a won fight: settling, then the rewards; and the retry after a failed report.</summary>
    [GLFact(RenderFixture.FontPath)]
    public void Draws_the_arena_reward_panel_and_its_retry()
    {
        using var expected = LogExpect.Errors("上传结果失败", "网络连接失败");
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        using var font = WithFont();
        {
            Game.GameServices.Compose();
            int calls = 0;
            Game.BattleHeroes.UIGameOverExpedition.Hooks = new Game.BattleHeroes.UIGameOverExpedition.Services
            {
                DanScore = () => 1180,
                ReportCombatCompleted = _ => ++calls == 1
                    ? Task.FromException<string>(new UniHttp.RequestException(509, "网络连接失败，请检查网络"))
                    : Task.FromResult("4,20|1,500|7,30"),
            };
            var canvas = GameObject.CreateUI("竞技场").AddComponent<Canvas>();
            var bg = Game.Ui.UiStyle.Fill("背景", canvas.Transform).GameObject.AddComponent<Engine.UI.Image>();
            bg.Color = Color.FromBytes(0x3C, 0x4A, 0x6E);
            KVRN.DialogAlert.CreateHost();
            var view = Game.BattleHeroes.Views.ExpeditionResultView.ShowArena(ArenaRanking.第一, false)!;
            host.Run(0.8);
            Shot("arena-result-failed.png");
            var dialog = Assert.Single(PopupManager.OpenPopups, p => p != view.Popup);
            Assert.Contains(dialog.Labels, l => l.Value == "结算失败");
            Assert.False(view.Settlement.PVPGranted);
            // 重试: the report again, and this time the rewards.
            dialog.GetButton(0).OnClick.Invoke();
            Assert.True(host.RunUntil(() => view.Settlement.PVPGranted, 300));
            host.Run(0.6);
            var shot = Shot("arena-result.png");
            Assert.Equal(2, calls);
            Assert.Contains("1180 → 1200", view.Popup.Labels[1].Value);
            Assert.Contains("您的奖励", view.Popup.Labels[2].Value);
            Assert.True(view.Popup.GetButton(Game.BattleHeroes.Views.ExpeditionResultView.Normal).GameObject.ActiveSelf);
            Assert.True(shot.CountDiffering(100, 300, 440, 700, (0x3C, 0x4A, 0x6E)) > 1000);
        }
    }
}
