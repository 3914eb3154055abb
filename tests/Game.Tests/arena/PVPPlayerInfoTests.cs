/*
 * Checks the dan badge and the arena result's header by building them on real UI objects and
 * reading back sprite names, label texts and active flags. The constructor composes the game
 * services on an economy fixture with the shipped tables, then makes the canvas that the badge and
 * header tests attach to. The result panel test goes through ExpeditionResultView.ShowArena
 * instead and looks for the header inside the popup. The opponent's name and score travel through
 * the static CurEnemyDate, so a test sets them before it updates or opens the view.
 */
using Engine;
using Engine.UI;
using Entity;
using Game.Arena;
using Game.Arena.Views;
using Game.Battle;
using Game.BattleHeroes;
using Game.BattleHeroes.Views;
using Game.Data;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Arena;

/// <summary>The dan badge, and the arena result's header facing the player and the opponent.</summary>
public sealed class PVPPlayerInfoTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    readonly RectTransform _canvas;

    public PVPPlayerInfoTests()
    {
        GameServices.Compose();
        _canvas = GameObject.CreateUI("竞技场").AddComponent<Canvas>().GameObject.RectTransform!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// ChangeFinancial takes a difference, so the present balance is subtracted first: going from
    /// 300 to 1180 passes 880.
    /// </summary>
    static void SetDanScore(int score) =>
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.DanScore, score - PlayerAssetsManager.Instance.GetFinancial(BonusType.DanScore), Statistics.MoneyMethods.普通领取);

    // dan → frame shown, stars shown
    [Theory]
    [InlineData(RankDan.青铜1, 0, 1)]
    [InlineData(RankDan.青铜5, 0, 5)]
    [InlineData(RankDan.黄金2, 2, 2)]
    [InlineData(RankDan.王者5, 6, 5)]
    [InlineData(RankDan.最强王者, 7, 0)]
    public void A_badge_shows_the_dans_icon_its_tiers_frame_and_its_stars(RankDan dan, int frame, int stars)
    {
        var badge = ArenaDanControl.Build("段位", _canvas, 120, 0, 0);
        badge.SetDanEffect(dan);
        Assert.Equal(dan.ToString(), badge.image_Dan.Sprite!.Name);
        // Compares the indexes of the active frames with a one-element array, so a second frame
        // left on fails as surely as a missing one.
        Assert.Equal(new[] { frame }, badge.danObjs.Select((o, i) => (o, i)).Where(x => x.o.ActiveSelf).Select(x => x.i));
        Assert.Equal(stars, badge.starObjs.Count(s => s.ActiveSelf));
    }

    [Fact]
    public void The_header_faces_the_players_name_score_and_dan_with_the_opponents()
    {
        SetDanScore(1180);
        ServerPlayerPrefs.SetString("server_user_nickname", "铁壁守将");
        CurEnemyDate.name = "北境孤狼";
        CurEnemyDate.score = 2650;
        var info = PVPPlayerInfo.Attach(_canvas, 0);
        info.UpdatePVPPlayerAndEnemyInfo();
        Assert.Equal(("铁壁守将", "1180", "北境孤狼", "2650"), (info.playerName.Value, info.playerPower.Value, info.enemyName.Value, info.enemyPower.Value));
        Assert.Equal(("黄金2", "大师2"), (info.玩家段位图标.image_Dan.Sprite!.Name, info.敌方段位图标.image_Dan.Sprite!.Name));
        // Attaching again to the same parent gives back the existing header, so a panel does not
        // collect a second one.
        Assert.Same(info, PVPPlayerInfo.Attach(_canvas, 0));
    }

    // a server challenge? → the header shows on the won fight's panel
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_won_fights_panel_shows_the_header_after_a_server_challenge_only(bool server)
    {
        // The report answers two rewards split by a bar, each written as kind,count.
        UIGameOverExpedition.Hooks = new UIGameOverExpedition.Services { ReportCombatCompleted = _ => Task.FromResult("15,20|1,500") };
        var challenges = PVPArenaManager.Instance.CurrentChallengePlayers;
        // The two cases differ in the challenge they fight: one with a server key, or a local one
        // entered with an empty key.
        if (server) challenges.Add(new GetArenaPVPDateResp { challenge_key = "fight-1", server_user_nickname = "北境孤狼" });
        else PVPArenaManager.Instance.EnterLocalChallenge(Assets.Scripts.Expedition.ExpeditionConfig.GetPVPEnemyData(RankDan.青铜1, 1), "");
        CurEnemyDate.name = "北境孤狼";
        CurEnemyDate.score = 300;
        var view = ExpeditionResultView.ShowArena(ArenaRanking.第一, false)!;
        _f.Host.Run(0.5);
        var header = view.Popup.Container!.Find(PVPPlayerInfo.ObjectName);
        // A header that was not built counts as hidden, so the local case passes whether it is
        // absent or inactive.
        Assert.Equal(server, header?.GameObject.ActiveInHierarchy ?? false);
        if (server)
        {
            var info = header!.GameObject.GetComponent<PVPPlayerInfo>()!;
            Assert.Equal(("北境孤狼", "300"), (info.enemyName.Value, info.enemyPower.Value));
            Assert.Equal("青铜3", info.敌方段位图标.image_Dan.Sprite!.Name);
        }
        // The score line moves down under the header (its centre, from the panel's, in panel units), and back without it.
        Assert.Equal(server ? 87 : 305, view.Popup.Labels[1].RectTransform.AnchoredPosition.Y);
    }
}
