using Strategy.bonus;

namespace Game.Activities.Views;

/// <summary>A day of the sign-in week as the popup drives it: its row, then one of the four states.</summary>
public interface ISignInItem
{
    void InitItem(SignInBonusItem row);
    /// <summary>A day signed before today.</summary>
    void SetCannotReceiveState();
    /// <summary>Today, signed.</summary>
    void SetTodayCannotReceiveState();
    /// <summary>Today, not signed yet.</summary>
    void SetTodayCanReceiveState();
    /// <summary>A day still ahead.</summary>
    void SetCanReceiveState();
    /// <summary>A tap on the day shows what its reward is.</summary>
    void ShowDetail();
}
