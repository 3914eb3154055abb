/*
 * Loads a battle scene on a headless host, puts one or four blessings in force, shows the
 * decisive-moment tag and measures the top bar through screen rectangles. The parts are gathered
 * by object name and from the BuffHud icons. They must lie inside the bar and must not overlap one
 * another. Measuring comes last, after the scene has stepped and the layout has been rebuilt.
 */
using Engine;
using Engine.UI;
using Game.Battle;
using Game.BattleHeroes;
using Game.BattleHeroes.Views;
using Game.Tests.Battle;

namespace Game.Tests.BattleHeroes;

/// <summary>
/// The battle's top bar holds the blessings in force and the decisive-moment tag beside its other parts, so neither
/// lies over the map where the top row of buildings shows its strength.
/// </summary>
public class BattleTopBarLayoutTests
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N"));

    static Rect Of(string name) => Canvas.ScreenRectOf(GameObject.Find(name)!.RectTransform!);

    [Theory]
    [InlineData(1)]
    [InlineData(4)] // more than the slot holds at the usual spacing: they close up
    public void Blessing_icons_and_the_decisive_tag_sit_in_the_top_bar_apart_from_its_other_parts(int blessings)
    {
        var host = BattleFixture.SceneHost(BattleFixture.Setup(BattleFixture.Section(level: 2)), _dir, attach: BlessingScene.Attach);
        try
        {
            var battle = ExpeditionSceneMgr.Instance!.Battle!;
            // One row is taken per type, because a later pick of a type replaces the earlier one
            // and would leave fewer icons than picks.
            var types = ExpeditionBuffConfig.OnGetAllBuff.GroupBy(b => b.type).Select(g => g.First()).Take(blessings).ToList();
            Assert.Equal(blessings, types.Count);
            foreach (var bf in types) ExpeditionBuffMgr.Instance!.OnSelectBuff(bf);
            battle.Clock.决战时刻Shown = true;
            host.Step(2);
            LayoutRebuilder.RebuildAll();

            var bar = Of("顶栏");
            var parts = new List<(string name, Rect r)>();
            foreach (var name in new[] { "兵力条", "时钟", "游戏速度", "暂停", "任务目标", "决战时刻" })
                if (GameObject.Find(name) is { ActiveInHierarchy: true }) parts.Add((name, Of(name)));
            // Hidden parts are skipped above, so without this check a tag that failed to show
            // would pass unnoticed.
            Assert.Contains(parts, p => p.name == "决战时刻");
            var hud = GameObject.FindObjectOfType<BuffHud>()!;
            Assert.Equal(blessings, hud.Icons.Count);
            parts.AddRange(hud.Icons.Select(i => (i.GameObject.Name, Canvas.ScreenRectOf(i.rect))));
            // Half a unit of slack absorbs rounding in the layout.
            foreach (var (name, r) in parts)
                Assert.True(r.XMin >= bar.XMin - 0.5f && r.XMax <= bar.XMax + 0.5f && r.YMin >= bar.YMin - 0.5f && r.YMax <= bar.YMax + 0.5f,
                    $"{name} {r} leaves the top bar {bar}");
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                    Assert.False(parts[i].r.Overlaps(parts[j].r), $"{parts[i].name} {parts[i].r} overlaps {parts[j].name} {parts[j].r}");
        }
        finally
        {
            // SetupFor is static, so it is cleared even when an assertion fails.
            ExpeditionSceneMgr.SetupFor = null;
            host.Dispose();
        }
    }
}
