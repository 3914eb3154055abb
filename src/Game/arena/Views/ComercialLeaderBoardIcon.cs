using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Arena.Views;

/// <summary>The hub's entrance to the leaderboards: gone up to main level 5, a tip until the boards open, then the boards.</summary>
public sealed class ComercialLeaderBoardIcon : Behaviour
{
    /// <summary>The entrance shows from the level after this one.</summary>
    public const int ShownAbove = 5;
    public const string LockedTip = "排行榜在{0}关开启";

    protected override void Start()
    {
        if (ValueControl.GameLevel <= ShownAbove)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        if (ValueControl.LeaderBoardOpen) ComercialLeaderBoardView.Open();
        else KVRN.DialogAlert.Instance.ShowMainText(string.Format(LockedTip, ValueControl.LeaderBoardUnlock), 1f);
    }
}
