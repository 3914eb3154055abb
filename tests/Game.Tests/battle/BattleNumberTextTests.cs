using Engine;
using Game.Battle;
using Game.Data;

namespace Game.Tests.Battle;

/// <summary>The battle's big numbers read in the game's one short form ("12.0K"), as everywhere else.</summary>
public class BattleNumberTextTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => ExpeditionSceneMgr.SetupFor = null;

    [Theory]
    [InlineData(10, "兵力上限:400")]      // level 4 of 10 soldiers a level, strength 10: plain below five digits
    [InlineData(1000, "兵力上限:40.0K")]  // 1000 a level: thousands with one decimal
    public void The_room_tip_after_an_upgrade_uses_the_short_form(int limitPerLevel, string want)
    {
        var b = BattleFixture.Started(BattleFixture.Setup(rows: BattleFixture.Rows(levels: 4, limit: limitPerLevel)));
        var tips = new List<string>();
        b.Tip += (_, text, _) => tips.Add(text);
        var p1 = b.Build("P1");
        p1.OnUpGradeLevel();
        b.Run(3f);
        Assert.Equal(new[] { "升到4级", want }, tips);
    }

    [Theory]
    [InlineData(9999, "9999")]
    [InlineData(12000, "12.0K")]
    [InlineData(1_500_000, "1.5M")]
    public void The_score_bar_shows_each_camp_in_the_short_form(int strength, string want)
    {
        using var host = BattleFixture.SceneHost(BattleFixture.Setup(BattleFixture.Section(level: 2)), _dir);
        var battle = ExpeditionSceneMgr.Instance!.Battle!;
        foreach (var b in battle.Builds.Where(b => b.m_Type == BuildBelong.Player)) b.buildHp = 0;
        battle.Build("P1").buildHp = strength;
        host.Step(2);
        Assert.Equal(want, GameObject.Find("我方兵力")!.GetComponent<Engine.UI.Text>()!.Value);
    }
}
