using Engine;
using Statistics;
using Strategy.bonus;

namespace Game.Arena.Views;

/// <summary>The common reward popup, display only, for what an arena screen has just granted; the composition installs it.</summary>
public static class ArenaRewardShow
{
    public static Action<BonusResult, MoneyMethods>? Show { get; set; }

    static ArenaRewardShow() => StaticState.OnReset(() => Show = null);
}
