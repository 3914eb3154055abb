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
        var list = new Engine.Rendering.DrawList();
        Engine.Rendering.FrameBuilder.Build(list, 540, 960);
        return _f.Render(list, 540, 960, save: name);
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

    [GLFact(RenderFixture.FontPath)]
    public void Plays_a_battle_from_the_start_button_and_saves_its_moments()
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        var before = TextMeasurer.Current;
        Engine.MonoGame.Fonts.FontTextMeasurer.Install(_f.Renderer.Font!);
        try
        {
            // A player who has trained the soldiers a while: strong enough to take a neutral building at once.
            foreach (var kind in new[] { MilitaryKind.InfantrySoldier, MilitaryKind.CavalrySoldier, MilitaryKind.LancerSoldier })
                MilitaryManager.SetLevel(kind, HeroLevel.Create(0, 20));
            ShowcaseScene.Register();
            Game.Battle.Views.ExpeditionScene.Register();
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
        }
        finally { TextMeasurer.Current = before; }
    }
}
