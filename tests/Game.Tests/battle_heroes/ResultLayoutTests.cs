using Engine;
using Engine.UI;
using Game.Battle;
using Game.BattleHeroes;
using Game.BattleHeroes.Views;
using Game.Tests.Battle;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.BattleHeroes;

/// <summary>The result screen's buttons: whichever show, they sit centred in the panel, one row of claims and the replay under it, none over another.</summary>
public class ResultLayoutTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => ExpeditionSceneMgr.SetupFor = null;

    [Theory]
    // won, main level, first multiplied claim spent, seconds after the result -> buttons shown
    [InlineData(true, 10, false, 0.5, "多倍领取|再来一次")]            // the first multiplied claim is free: it alone
    [InlineData(true, 10, true, 2.5, "普通领取|多倍领取|再来一次")]     // the normal claim joins after two seconds
    [InlineData(false, 2, false, 0.5, "普通领取|再来一次")]            // an early defeat: the plain claim alone
    [InlineData(false, 10, false, 0.5, "再来一次|我要变强")]           // a later defeat: grow stronger
    public void The_shown_buttons_are_centred_and_apart(bool win, int mainLevel, bool firstSpent, double wait, string shown)
    {
        using var host = BattleFixture.SceneHost(BattleFixture.Setup(BattleFixture.Section(level: 2)), _dir);
        ServerPlayerPrefs.SetInt("GameLevel", mainLevel);
        if (firstSpent) UIGameOverExpedition.是第一次多倍奖励 = false;
        host.Run(2.2);
        ExpeditionSceneMgr.Instance!.OnCompleteGame(win);
        Assert.True(host.RunUntil(() => ExpeditionResultView.Current?.Popup is { IsOpen: true }, 600), "no result screen");
        host.Run(wait);
        LayoutRebuilder.RebuildAll();
        var popup = ExpeditionResultView.Current!.Popup;
        var buttons = Enumerable.Range(0, 4).Select(popup.GetButton).Where(b => b.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(shown, string.Join("|", buttons.Select(b => b.GameObject.Name)));

        var panel = Canvas.ScreenRectOf(popup.Container!.GameObject.RectTransform!);
        var rects = buttons.Select(b => (b.GameObject.Name, r: Canvas.ScreenRectOf(b.GameObject.RectTransform!))).ToList();
        foreach (var (name, r) in rects)
            Assert.True(r.XMin >= panel.XMin && r.XMax <= panel.XMax && r.YMin >= panel.YMin && r.YMax <= panel.YMax, $"{name} {r} leaves the panel {panel}");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].r.Overlaps(rects[j].r), $"{rects[i].Name} {rects[i].r} overlaps {rects[j].Name} {rects[j].r}");
        // Each row (buttons at one height) is centred on the panel.
        foreach (var row in rects.GroupBy(x => MathF.Round(x.r.Center.Y)))
        {
            float mid = (row.Min(x => x.r.XMin) + row.Max(x => x.r.XMax)) / 2;
            Assert.True(MathF.Abs(mid - panel.Center.X) < 1, $"row at {row.Key} centred at {mid}, the panel at {panel.Center.X}");
        }
    }
}
