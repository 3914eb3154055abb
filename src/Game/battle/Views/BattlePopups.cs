using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;
using Entity;

namespace Game.Battle.Views;

/// <summary>The pause popup: continue, restart, leave.</summary>
public static class BattlePopups
{
    public const string Pause = UI.Common.PausePopup.Name;

    /// <summary>The display name of a reward type (the reward views' names, wired by the composition).</summary>
    public static Func<BonusType, string> RewardName { get; set; } = t => t.ToString();

    static BattlePopups() => StaticState.OnReset(() => RewardName = t => t.ToString());

    public static void Register() => UI.Common.PausePopup.Register();

    public static void ShowPause(ExpeditionSceneMgr mgr)
    {
        if (mgr.isEnd || mgr.isPauseGame) return;
        mgr.OnPauseGame();
        var popup = PopupManager.Get(Pause);
        if (popup == null) return;
        bool leaving = false;
        popup.GetButton(0).OnClick.RemoveAllListeners();
        popup.GetButton(0).OnClick.AddListener(popup.Hide);
        popup.GetButton(1).OnClick.RemoveAllListeners();
        popup.GetButton(1).OnClick.AddListener(() => { leaving = true; popup.HideNow(); mgr.TestRest(); });
        popup.GetButton(2).OnClick.RemoveAllListeners();
        popup.GetButton(2).OnClick.AddListener(() => { leaving = true; popup.HideNow(); mgr.OnBack(); });
        popup.OnHideFinished.RemoveAllListeners();
        popup.OnHideFinished.AddListener(() => { if (!leaving) mgr.OnContinue(); });
        popup.Show();
    }
}
