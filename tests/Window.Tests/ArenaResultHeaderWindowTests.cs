/*
 * Shows the arena's victory panel directly, without playing a fight, and checks its text, badges
 * and exit button. Player and opponent data go into shared managers and static fields, and the
 * panel's service hooks are replaced with fixed answers, all before the panel is created. The test
 * then waits for the rewards to be granted, draws the screen, and compares the header with the
 * values it put in.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Entity;
using Game.Arena;
using Game.Arena.Views;
using Game.Battle;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Window.Tests;

/// <summary>The arena's won-fight panel after a server challenge: the header facing the two sides, their dan badges, the rewards and the way home.</summary>
public class ArenaResultHeaderWindowTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public ArenaResultHeaderWindowTests(RenderFixture f) { _f = f; }

    [GLFact(RenderFixture.FontPath)]
    public void Draws_the_header_of_a_won_server_fight_and_leaves_by_its_button()
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        using var font = _f.PortraitScreen();
        Game.GameServices.Compose();
        bool home = false;
        // The hub's scene name is registered with a callback that only sets a flag, so leaving the
        // panel can be detected without building the hub.
        SceneManager.Register(Game.BattleHeroes.UIGameOverExpedition.HubScene, _ => home = true);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.DanScore, 1180, Statistics.MoneyMethods.普通领取);
        ServerPlayerPrefs.SetString("server_user_nickname", "铁壁守将");
        PVPArenaManager.Instance.CurrentChallengePlayers.Add(new GetArenaPVPDateResp { challenge_key = "fight-7", server_user_nickname = "北境孤狼" });
        CurEnemyDate.name = "北境孤狼";
        CurEnemyDate.score = 3560;
        // The report answers at once with a completed task. Its first pair carries 20, which
        // matches the 1180 → 1200 checked on the panel's label below.
        Game.BattleHeroes.UIGameOverExpedition.Hooks = new Game.BattleHeroes.UIGameOverExpedition.Services
        {
            DanScore = () => 1180,
            ReportCombatCompleted = _ => Task.FromResult("4,20|1,500|15,25"),
        };
        var canvas = GameObject.CreateUI("竞技场").AddComponent<Canvas>();
        var bg = Game.Ui.UiStyle.Fill("背景", canvas.Transform).GameObject.AddComponent<Engine.UI.Image>();
        bg.Color = Color.FromBytes(0x3C, 0x4A, 0x6E);
        var view = Game.BattleHeroes.Views.ExpeditionResultView.ShowArena(ArenaRanking.第一, false)!;
        // The screenshot must wait for the grant, since the settlement finishes while frames run
        // and not inside ShowArena.
        Assert.True(host.RunUntil(() => view.Settlement.PVPGranted, 300));
        host.Run(0.6);
        LayoutRebuilder.RebuildAll();
        var shot = _f.Screen("arena-result-header.png");

        var info = view.Popup.Container!.Find(PVPPlayerInfo.ObjectName)!.GameObject.GetComponent<PVPPlayerInfo>()!;
        Assert.True(info.GameObject.ActiveInHierarchy);
        // The names and scores are compared as one tuple, so a swap of the two sides fails too.
        Assert.Equal(("铁壁守将", "1180", "北境孤狼", "3560"), (info.playerName.Value, info.playerPower.Value, info.enemyName.Value, info.enemyPower.Value));
        // Both badges are drawn: more than the inset's plain face differs around each.
        foreach (var badge in new[] { info.玩家段位图标, info.敌方段位图标 })
        {
            // The badge's laid-out rectangle picks the pixels to count: an 80 by 80 badge would
            // need more than 1,600 that differ from the face colour.
            var r = Canvas.ScreenRectOf(badge.GameObject.RectTransform!);
            Assert.True(shot.CountDiffering((int)r.X, (int)r.Y, (int)(r.X + r.Width), (int)(r.Y + r.Height), (0xEF, 0xD9, 0xAE)) > r.Width * r.Height / 4,
                $"{badge.GameObject.Name} 没有画出");
        }
        Assert.Contains("1180 → 1200", view.Popup.Labels[1].Value);

        host.Click(view.Popup.GetButton(Game.BattleHeroes.Views.ExpeditionResultView.Normal).GameObject);
        Assert.True(host.RunUntil(() => home, 300), "the button did not lead back to the hub");
    }
}
