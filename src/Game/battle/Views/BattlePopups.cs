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
        popup.GetButton(2).OnClick.AddListener(() => ConfirmLeave(mgr, () => { leaving = true; popup.HideNow(); mgr.OnBack(); }));
        popup.OnHideFinished.RemoveAllListeners();
        popup.OnHideFinished.AddListener(() => { if (!leaving) mgr.OnContinue(); });
        popup.Show();
    }

    public const string LeaveTitle = "离开战斗", LeaveButton = "确认离开";

    /// <summary>What leaving gives up: the stamina the entry took and the ad skill's uses still bought.</summary>
    public static string LeaveText(int stamina, int charges)
    {
        var lost = new List<string>();
        if (stamina > 0) lost.Add($"进入时消耗的{stamina}点体力不会返还");
        if (charges > 0) lost.Add($"已购买的{charges}次技能次数也会失去");
        return "离开后本场战斗作废" + (lost.Count > 0 ? "，" + string.Join("，", lost) : "") + "。\n确定要离开吗？";
    }

    /// <summary>Leaving loses what the battle took, so it is asked first; closing the question keeps the pause.</summary>
    static void ConfirmLeave(ExpeditionSceneMgr mgr, Action leave)
    {
        int stamina = mgr.Battle?.EntryStamina.Paid ?? 0;
        UI.Common.DialogUtils.ShowTextDialogWithButton(LeaveTitle, LeaveText(stamina, mgr.ChargesLeft()), LeaveButton,
            (bool pressed) => { if (pressed) leave(); });
    }
}
