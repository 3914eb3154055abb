/*
 * Plays a main section from its two blessing picks into the started battle, checking both game
 * state and rendered pixels. The seed is searched for first, because the test needs a shield in
 * the opening offer. Open waits for each popup in turn, and the test then clicks the shield's item
 * by its column. Once the battle runs, the shield is looked for on the player's building, in the
 * HUD icon and in that icon's tip.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Battle;
using Game.BattleHeroes;
using Game.BattleHeroes.Views;
using Game.Data;
using UI.Hero;

namespace Window.Tests;

/// <summary>The blessing picks of a real main section, drawn by the real renderer: the pick popup, then the battle with the blessing on.</summary>
public class BlessingWindowTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public BlessingWindowTests(RenderFixture f) { _f = f; }

    /// <summary>
    /// Layout is rebuilt before drawing, so the picture shows the positions of the current state.
    /// </summary>
    Image Shot(string name)
    {
        LayoutRebuilder.RebuildAll();
        return _f.Screen(name);
    }

    /// <summary>
    /// Reports success at once in place of the real card purchase. As an iterator it calls done
    /// only when it is first advanced.
    /// </summary>
    static IEnumerator Watched(Action<bool> done) { done(true); yield break; }


    /// <summary>
    /// Matching times keeps the first popup, if still open, from being taken for the second.
    /// BuyCard is replaced before time runs on past CloseAfter, so the caller gets a view ready to
    /// click.
    /// </summary>
    static UIExpeditionBuffSelectMgr Open(HeadlessHost host, int times)
    {
        Assert.True(host.RunUntil(() => UIExpeditionBuffSelectMgr.Current is { popup.IsOpen: true } v && v.times == times, 300));
        var view = UIExpeditionBuffSelectMgr.Current!;
        view.Selection!.BuyCard = (_, done) => Watched(done);
        host.Run(UIExpeditionBuffSelectMgr.CloseAfter + 0.2);
        return view;
    }

    [GLFact(RenderFixture.FontPath)]
    public void Shows_the_pick_popup_and_the_shield_on_the_players_buildings_after_the_picks()
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        using var font = _f.PortraitScreen();

        // A seed whose first offer holds a shield, so the second offer holds the best shield.
        int seed = Enumerable.Range(1, 500).First(s => BuffPoolManager.GetFirstBuff(ExpeditionBuffMgr.OfferRandom(s)).Any(b => b.type == BuffType.护盾));
        // The battle must get the very seed that was searched, or its offers would differ from the
        // ones tested.
        var setup = BattleSetup.FromGame(ExpeditionManager.FirstPlayableLevel, SectionType.Main, seed);
        SceneManager.Register("Start", _ => new GameObject("StartScreen"));
        ExpeditionManager.StartSceneName = "Start";
        Game.Battle.Views.ExpeditionScene.Register();
        ExpeditionSceneMgr.Attach = Game.BattleHeroes.Views.BattleHeroesScene.Attach;
        // Must follow the plain assignment above, which discards handlers left by earlier tests
        // and would discard this one too.
        ExpeditionSceneMgr.Attach += BlessingScene.Attach;
        SceneManager.LoadScene(ExpeditionManager.SceneName, setup);
        host.Step();
        var battle = ExpeditionSceneMgr.Instance!.Battle!;

        var first = Open(host, 1);
        var pick = Shot("blessing-pick.png");
        Assert.Equal("幸运祝福", first.titleName.Value);
        // The reels stand on the offer, each in its quality's frame.
        int shield = first.selectbuffs.FindIndex(b => b.type == BuffType.护盾);
        var reel = first.m_BuffScrollList[shield];
        // Compared to one decimal place, so the reel has to have come to rest.
        Assert.Equal(0, reel.AnchoredPosition.Y, 1);
        var (br, bgc, bb, _) = pick.At(5, 5);
        // The corner pixel serves as background: over 20000 of the region's 420 * 400 = 168000
        // pixels must differ from it.
        Assert.True(pick.CountDiffering(60, 300, 480, 700, (br, bgc, bb)) > 20000);
        host.Click((shield switch { 0 => first.m_Buff1Items, 1 => first.m_Buff2Items, _ => first.m_Buff3Items })[0].button!.GameObject);

        var second = Open(host, 2);
        Shot("blessing-pick-second.png");
        Assert.Equal("加倍祝福", second.titleName.Value);
        int best = second.selectbuffs.FindIndex(b => b.type == BuffType.护盾);
        // Without this, a missing shield (-1) would fall into the switch's default arm and click
        // the third column.
        Assert.True(best >= 0);
        host.Click((best switch { 0 => second.m_Buff1Items, 1 => second.m_Buff2Items, _ => second.m_Buff3Items })[0].button!.GameObject);

        Assert.True(host.RunUntil(() => battle.IsStarted, 600));
        host.Run(0.5);
        var after = Shot("blessing-after-pick.png");
        var p1 = battle.Builds.First(b => b.m_Type == BuildBelong.Player && !b.IsEmptyPoint);
        Assert.True(p1.m_ModeMgr.ShieldEffectRare > 0);
        // Both picks were shields, yet they show as one icon.
        Assert.Single(GameObject.FindObjectOfType<BuffHud>()!.Icons);
        // The gold shield ring stands around the player's building.
        var c = Camera.Main!.WorldToScreenPoint(new Vector2(p1.Position.X, p1.Position.Z));
        // The ring is sampled 8.2 world units to the right of the building's centre.
        var edge = Camera.Main!.WorldToScreenPoint(new Vector2(p1.Position.X + 8.2f, p1.Position.Z));
        int gold = 0;
        // Seven neighbouring pixels are tried, so the ring may be up to three pixels off; one gold
        // hit is enough.
        for (int dx = -3; dx <= 3; dx++)
        {
            var (r, g, b, _) = after.At((int)edge.X + dx, (int)edge.Y);
            // Gold means strong red and green with blue well below red: (200, 160, 60) passes,
            // (200, 160, 150) does not.
            if (r > 170 && g > 130 && b < r - 60) gold++;
        }
        Assert.True(gold > 0, $"no shield ring at {edge} (building at {c})");

        // Held on its HUD icon, the blessing shows its tip.
        var icon = GameObject.FindObjectOfType<BuffHud>()!.Icons[0];
        icon.OnPointerDown(new PointerEventData());
        // The press has to outlast durationThreshold before the tip is checked, and it is released
        // only afterwards.
        host.Run(BuffIconItem.durationThreshold + 0.2);
        Shot("blessing-tip.png");
        Assert.True(GameObject.FindObjectOfType<BuffHud>()!.Tips.tooltipObject.GameObject.ActiveSelf);
        icon.OnPointerUp(new PointerEventData());
    }
}
