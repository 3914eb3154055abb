using Engine;
using Statistics;
using Strategy.bonus;

namespace Game.Activities;

/// <summary>
/// How the activities' popups show rewards: the display-only claim popup, the icons flying to the bar, and one
/// reward cell. The economy's views own those; the composition installs them, and alone nothing shows.
/// </summary>
public static class ActivityRewards
{
    public static Action<IReadOnlyList<BonusResult>, MoneyMethods> ShowClaimed { get; set; } = (_, _) => { };
    public static Action<IReadOnlyList<BonusResult>> FlyToBar { get; set; } = _ => { };
    /// <summary>Makes one reward's cell (170 by 200) under the parent.</summary>
    public static Func<Transform, BonusResult, GameObject>? Cell { get; set; }
    /// <summary>The wheel's result popup, the economy's claim popup "TurnTableRewardPopup" filled and not yet shown.</summary>
    public static Func<IReadOnlyList<BonusResult>, MoneyMethods, Engine.UI.Popup?> TurnTableClaim { get; set; } = (_, _) => null;

    static ActivityRewards() => StaticState.OnReset(() =>
    {
        ShowClaimed = (_, _) => { };
        FlyToBar = _ => { };
        Cell = null;
        TurnTableClaim = (_, _) => null;
    });
}
