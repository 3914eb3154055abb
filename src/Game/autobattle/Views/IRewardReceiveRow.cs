using Engine;
using Strategy.bonus;

namespace Quarry.Scripts.Combat.Views;

/// <summary>A claimable reward row with its three states: not yet claimable, claimable, claimed.</summary>
public interface IRewardReceiveRow
{
    RectTransform RectTransform { get; }
    /// <summary>Shows the reward; <paramref name="callback"/> runs after a claim.</summary>
    void InitItem(BonusResult bonus, Action? callback);
    void SetCanReceive();
    void SetCanNotReceive();
    void SetAlreadyReceive();
}
