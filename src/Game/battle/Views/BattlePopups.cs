using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;
using Entity;

namespace Game.Battle.Views;

/// <summary>The pause popup: continue, restart, leave.</summary>
public static class BattlePopups
{
    public const string Pause = "暂停弹窗";

    /// <summary>The display name of a reward type (the reward views' names, wired by the composition).</summary>
    public static Func<BonusType, string> RewardName { get; set; } = t => t.ToString();

    static BattlePopups() => StaticState.OnReset(() => RewardName = t => t.ToString());

    public static void Register()
    {
        if (!Resources.HasTemplate(Pause)) Resources.RegisterTemplate(Pause, BuildPause);
    }

    static GameObject BuildPause(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(Pause, parent);
        popup.HideOnClickOverlay = false;
        var panel = UiStyle.Panel("面板", popup.Transform, 760, 760, 0, 40);
        popup.Container = panel;
        popup.AddLabel(UiStyle.TitleBar(panel, "暂停"));
        string[] names = { "继续战斗", "重新开始", "离开战斗" };
        for (int i = 0; i < 3; i++)
        {
            var b = UiStyle.Button("按钮" + (i + 1), panel, names[i], primary: i == 0, 460, 130, 0, 150 - i * 170);
            popup.AddButton(b);
        }
        return popup.GameObject;
    }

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
