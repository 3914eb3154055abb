using System.Numerics;
using Game.Battle;
using Game.Data;

namespace Game.Tests.Battle;

/// <summary>The rules of one battle, stepped on its own fixed clock without the scene.</summary>
public class BattleRulesTests
{
    [Fact]
    public void A_dispatch_marches_the_route_and_its_arrivals_damage_the_target()
    {
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));
        var p1 = b.Build("P1");
        var e1 = b.Build("E1");
        Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Attack, p1, e1, true));
        Assert.Equal(15, p1.SoldierNum);
        float lowest = e1.buildHp;
        for (int i = 0; i < 1000 && (b.Units.Count > 0 || i < 10); i++)
        {
            b.Step(ExpeditionBattle.FixedStep);
            lowest = MathF.Min(lowest, e1.buildHp);
        }
        Assert.True(lowest < 60 || e1.m_Type == BuildBelong.Player, $"lowest {lowest} {b.StateText()}");
    }
}
