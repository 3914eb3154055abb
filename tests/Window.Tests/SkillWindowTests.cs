/*
 * Plays one battle from its start and works the skill bar through pointer positions, checking the
 * panel's state after each action and sampling a screenshot where the drawing matters. The steps
 * share the battle and build on each other: an aimed drag, a tap that starts a cooldown, a long
 * press for the tooltip, a locked skill, and finally blows on marching soldiers. Each press must
 * be released before the next begins, and time moves only when the host steps or runs. Button
 * positions are computed from the bar's own layout constants, so they follow a change of size or
 * gap.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using UI.Hero;
using Hero;

namespace Window.Tests;

/// <summary>The skill bar in the real window: an area skill dragged over the map shows its range, the aiming line and its targets.</summary>
public class SkillWindowTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public SkillWindowTests(RenderFixture f) { _f = f; }

    [GLFact(RenderFixture.FontPath)]
    public void An_aimed_area_skill_shows_its_range_and_the_aiming_line_in_slow_motion()
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        // Held for the whole test, since the screenshots below draw with it; being declared after
        // the host, it is disposed first.
        using var font = _f.PortraitScreen();

        // Built only to borrow the section, building rows and map of the first playable level; the
        // battle played is created below with its own three heroes.
        var first = BattleSetup.FromGame(ExpeditionManager.FirstPlayableLevel, SectionType.Main, seed: 3);
        var heroes = new[] { 101, 102, 209 }.Select(id => Hero.HeroConfig.GetHeroPropertyData(id, HeroLevel.One, false)!).ToArray();
        var setup = BattleSetup.Create(first.Section, SoldierConfig.Shared, first.BuildRows.ToDictionary(kv => kv.Key, kv => kv.Value),
            map: first.Map, seed: 3, mainLevel: 10, playerHeroes: heroes);
        var battle = BattleWindow.Enter(host, setup);
        host.Run(2.6);
        Assert.True(battle.IsStarted);
        var panel = ExpeditionHeroSkillPanel.Instance!;
        // Three hero skills and mainADSkill make up the row of four, which is why button positions
        // are counted from 1.5, the middle of indices 0 to 3.
        Assert.Equal(3, panel.container.Count);
        Assert.True(panel.mainADSkill.Shown);
        // Layout is brought up to date before a screenshot, so the picture shows the state just
        // checked.
        LayoutRebuilder.RebuildAll();
        _f.Screen("skill-bar.png");

        // The button of 落雷, first of four in the row above the hero cards (a 1080 × 1920 canvas on a 540 × 960 screen).
        float x = (0 - 1.5f) * (Game.BattleHeroes.Views.SkillBarView.Size + Game.BattleHeroes.Views.SkillBarView.Gap);
        // Canvas units are halved to get screen pixels, and (270, 480) is the screen's centre.
        // Button 0 lies one and a half button widths with gaps to the left of it.
        var button = new Vector2(270 + x / 2, 480 - Game.BattleHeroes.Views.SkillBarView.RowY / 2);
        var enemy = battle.Builds.First(b => b.m_Type == BuildBelong.Enemy);
        // The pointer ends 6 along X and 10 along Z from the building, about 11.7 units away, and
        // the building must still be among the detector's targets.
        var aim = Camera.Main!.WorldToScreenPoint(new Vector2(enemy.Position.X + 6, enemy.Position.Z - 10));
        InputSystem.PointerMove(button);
        InputSystem.PointerDown(button);
        host.Step();
        // Ten moves with a frame after each make this a drag and not a jump; s / 10f reaches 1 on
        // the last, so the pointer ends exactly on the aim point.
        for (int s = 1; s <= 10; s++)
        {
            InputSystem.PointerMove(Vector2.Lerp(button, aim, s / 10f));
            host.Step();
        }
        Assert.Equal(SkillType.落雷, panel.DraggedSkill);
        // Slow motion lasts as long as the drag: the rate is checked here and must be back at 1
        // after the release.
        Assert.Equal(GameTimeScaleMgr.skillTimeScale, battle.Clock.skillRate);
        var detector = panel.GetDetector(SkillType.落雷, BuildBelong.Player)!;
        Assert.True(detector.Enabled);
        Assert.Contains(enemy, detector.GetTriggerBuilds());
        Assert.True(panel.m_ArrowMgr.Shown);
        LayoutRebuilder.RebuildAll();
        var shot = _f.Screen("skill-aimed.png");

        // The range's golden rim around the aim point, and the line's colour halfway along.
        var rim = Camera.Main!.WorldToScreenPoint(new Vector2(detector.Volume.Position.X + SkillDetectorMgr.AreaRadius - 0.45f, detector.Volume.Position.Z));
        // The sample lies 0.45 units inside the range's edge, so it falls on the rim and not on
        // the ground beyond it.
        var (r, g, b, _) = shot.At((int)rim.X, (int)rim.Y);
        Assert.True(r > 200 && g > 170 && b < 170, $"range rim not gold: {(r, g, b)}");
        var a = panel.m_ArrowMgr;
        // The midpoint is taken on the ground and then projected. No frame has run since the
        // screenshot, so the arrow's ends still match the picture.
        var mid = Camera.Main!.WorldToScreenPoint(new Vector2((a.StartPos.X + a.EndPos.X) / 2, (a.StartPos.Z + a.EndPos.Z) / 2));
        var (lr, lg, lb, _) = shot.At((int)mid.X, (int)mid.Y);
        Assert.True(lr > 200 && lg > 180 && lb < 170, $"aiming line not drawn: {(lr, lg, lb)}");

        InputSystem.PointerUp(aim);
        host.Step();
        Assert.Null(panel.DraggedSkill);
        Assert.Equal(1, battle.Clock.skillRate);
        Assert.False(detector.Enabled);
        Assert.False(panel.m_ArrowMgr.Shown);

        // A tap on 白衣渡江 (third button) starts its clock; a long press on 怜香惜玉 (second) shows its tooltip.
        Vector2 At(int i) => new(270 + (i - 1.5f) * (Game.BattleHeroes.Views.SkillBarView.Size + Game.BattleHeroes.Views.SkillBarView.Gap) / 2,
            480 - Game.BattleHeroes.Views.SkillBarView.RowY / 2);
        // At uses the same index as panel.container for the hero skills, so the button clicked
        // here is container[2].
        host.Click(At(2));
        var white = panel.container[2];
        Assert.True(white.IsCd);
        host.Run(1.0);
        InputSystem.PointerMove(At(1));
        InputSystem.PointerDown(At(1));
        host.Step();
        for (int i = 0; i < 50; i++) host.Step(); // held for more than 0.7 s of real time
        var tips = panel.m_TipsMgr;
        Assert.True(tips.tooltipObject);
        Assert.Equal("怜香惜玉", tips.m_SkillName);
        var box = GameObject.Find("技能说明")!;
        Assert.True(box.ActiveInHierarchy);
        Assert.Single(GameObject.FindObjectsOfType<Game.BattleHeroes.Views.SkillTipsView>(true)); // one tooltip only
        var name = box.Transform.FindDeep("名称")!.GameObject.GetComponent<Text>()!;
        Assert.Equal(Game.BattleHeroes.Views.BattleColors.Hex(tips.NameColor), name.Color);
        Assert.Equal(tips.m_SkillCd, box.Transform.FindDeep("冷却")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Contains("护盾", box.Transform.FindDeep("描述")!.GameObject.GetComponent<Text>()!.Value);
        LayoutRebuilder.RebuildAll();
        _f.Screen("skill-cooldown-tip.png");
        InputSystem.PointerUp(At(1));
        host.Step();
        Assert.False(tips.tooltipObject);
        Assert.False(box.ActiveSelf);
        // The long press only explains the skill: releasing it must not cast, unlike the short tap
        // on the third button.
        Assert.False(panel.container[1].IsCd);

        // The cooldown runs out and the ring lights 5 s later; 李牧 falls and his skill locks.
        host.Run(white.GetCd() + white.waitTime + 0.5);
        Assert.True(white.lightEffect);
        // Despite its name, this call puts hero 101 out of action: the click on his button below
        // brings up a notice containing 重伤.
        panel.OnHeroRevive(101, 8);
        host.Step();
        LayoutRebuilder.RebuildAll();
        _f.Screen("skill-ready-locked.png");
        host.Click(At(0));
        host.Step();
        Assert.Contains("重伤", GameObject.Find("技能提示")!.Transform.FindDeep("文字")!.GameObject.GetComponent<Text>()!.Value);

        // A lightning blow on a marching column throws the dead apart.
        var player = battle.Builds.First(b => b.m_Type == BuildBelong.Player && !b.IsEmptyPoint);
        // The nearest occupied building outside the player's camp is the target, which keeps the
        // march short.
        var target = battle.Builds.Where(b => b.m_Type != BuildBelong.Player && !b.IsEmptyPoint)
            .OrderBy(b => System.Numerics.Vector3.Distance(b.Position, player.Position)).First();
        // Forty times the soldier power gives the building enough strength to send out a column.
        player.ResetBuildInfo(BuildBelong.Player, player.soldierPower * 40, player.startLevel);
        Assert.True(battle.Paths.SetBuildPos(BuildBelong.Player, OperationType.Attack, player, target, true));
        host.Run(3.2);
        // The list is fixed before the blows. Left as a lazy query it would be evaluated again
        // afterwards, and soldiers removed by then would drop out of the count.
        var column = battle.Registry.m_PlayerSoldiers.Where(u => !u.IsRemoved).Take(6).ToList();
        Assert.NotEmpty(column);
        // Each soldier is hit with his own power, which is enough to kill him.
        foreach (var u in column) u.落雷(u.power);
        for (int i = 0; i < 20; i++) host.Step();
        // One flying body is expected for each soldier struck, so the steps above must be few
        // enough that none has finished its flight.
        Assert.Equal(column.Count, panel.HitFly.Flying.Count);
        Assert.Contains(panel.HitFly.Flying, f => f.Height > 1);
        LayoutRebuilder.RebuildAll();
        _f.Screen("skill-knock-up.png");
    }
}
