using System.Collections;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Screens.Views;
using Game.Sidemodes;

namespace Window.Tests;

/// <summary>
/// The combat scene's result screen drawn by the real renderer at the states a walk reaches only by chance or by a
/// lost save: the boss chest, the dial's ×3 claimed, the loss of a record at level 0, and the challenge scene's
/// win and loss (its relive used up). The battle's end is decided
/// directly and the ad answered at once (presets: the live walk is <see cref="ChallengeResultXTests"/>).
/// </summary>
public class ChallengeResultScreenshotTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public ChallengeResultScreenshotTests(RenderFixture f) { _f = f; }

    sealed class Roll(int value) : Engine.Core.IRandomSource
    {
        public int Next(int maxExclusive) => value;
        public int Next(int min, int maxExclusive) => value;
        public double NextDouble() => value / 100.0;
    }

    static IEnumerator Paid(Action<bool> done)
    {
        yield return null;
        done(true);
    }

    static Button? Shown(string name) =>
        GameObject.FindObjectsOfType<Button>().SingleOrDefault(b => b.GameObject.ActiveInHierarchy && b.GameObject.Name == name);

    [GLTheory(RenderFixture.FontPath)]
    [InlineData("boss-chest", 5, true, ChallengeResultView.OpenBox)]
    [InlineData("dial-claimed", 1, true, ChallengeResultView.Next)]
    [InlineData("level-zero-loss", 2, false, "")]
    [InlineData("challenge-win", 3, true, ChallengeResultView.Next)]
    [InlineData("challenge-loss", 3, false, ChallengeResultView.Next)]
    public void The_result_screen_is_drawn_at_each_of_its_states(string name, int level, bool win, string waitFor)
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        using var screen = _f.PortraitScreen();
        host.FrameDelta = 0.05f;
        Game.GameServices.Compose();
        if (name == "level-zero-loss") Plugins.PrefUtils.Scripts.ServerPlayerPrefs.SetInt(ChallengeProgress.LevelKey, 0);
        ChallengeScene.Register();
        SceneManager.Register(UIGameOver.HubScene, _ => { });
        bool combat = !name.StartsWith("challenge");
        // The challenge scene's loss: its relive offer already used up in this process.
        CombatValue.Relive = combat;
        ChallengePopups.Start(ChallengePopups.Levels().Single(l => l.Gamelevel == level), combat);
        host.Run(0.5);
        if (GameObject.FindObjectsOfType<UIGameOverCombat>().SingleOrDefault() is { } result)
        {
            result.WatchAd = Paid;
            result.m_DialRotate!.Random = new Roll(95);
        }
        GameObject.FindObjectsOfType<ChallengeRoot>().Single().Battle.UI.CompleteGame(win);
        if (waitFor.Length > 0) Assert.True(host.RunUntil(() => Shown(waitFor) != null, 400), waitFor + " never showed");
        else Assert.True(host.RunUntil(() => GameObject.FindObjectsOfType<UIGameOverCombat>().Single().ZeroLevelFailed!.ActiveSelf, 100));
        if (name == "dial-claimed")
        {
            _f.Screen("challenge-result-dial-offer.png");
            Shown("ButtonAD")!.OnClick.Invoke();
            host.Run(2);
        }
        var img = _f.Screen("challenge-result-" + name + ".png");
        // The panel carries its drawn parts: many pixels unlike its parchment.
        Assert.True(img.CountDiffering(90, 200, 450, 700, img.Dominant(90, 200, 450, 700)) > 8000, name + " looks empty");
    }
}
