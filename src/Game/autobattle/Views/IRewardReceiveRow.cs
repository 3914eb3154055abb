using Engine;
using Strategy.bonus;

namespace Quarry.Scripts.Combat.Views;

/// <summary>A claimable reward row with its three states: not yet claimable, claimable, claimed.</summary>
public interface IRewardReceiveRow
{
    RectTransform RectTransform { get; }
    /// <summary>
    /// Shows the reward; <paramref name="callback"/> (the claim's record) runs with the grant, as one save change. A claim
    /// grants only while <paramref name="claimed"/>, the stored record, says unclaimed: a row made again after a claim
    /// starts unclaimed in memory.
    /// </summary>
    void InitItem(BonusResult bonus, Action? callback, Func<bool>? claimed = null);
    void SetCanReceive();
    void SetCanNotReceive();
    void SetAlreadyReceive();
}
