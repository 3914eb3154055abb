using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;
using Entity;

namespace Game.Battle.Views;

/// <summary>The pause popup (continue, restart, leave) and the plain result popup that grants the section's rewards.</summary>
public static class BattlePopups
{
    public const string Pause = "暂停弹窗";
    public const string Result = "远征结算弹窗";

    /// <summary>The display name of a reward type (the reward views' names, wired by the composition).</summary>
    public static Func<BonusType, string> RewardName { get; set; } = t => t.ToString();

    public static void Register()
    {
        if (!Resources.HasTemplate(Pause)) Resources.RegisterTemplate(Pause, BuildPause);
        if (!Resources.HasTemplate(Result)) Resources.RegisterTemplate(Result, BuildResult);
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

    static GameObject BuildResult(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(Result, parent);
        popup.DisableAllHideOn();
        var panel = UiStyle.Panel("面板", popup.Transform, 900, 820, 0, 40);
        popup.Container = panel;
        popup.AddLabel(UiStyle.TitleBar(panel, ""));
        var body = UiStyle.Label("奖励", panel, "", UiStyle.BodySize, UiStyle.Ink);
        body.RectTransform.Stretch(60, 60, 160, 200);
        body.LineSpacing = 1.3f;
        popup.AddLabel(body);
        var b = UiStyle.Button("领取", panel, "领取奖励", primary: true, 420, 130, 0, -280);
        popup.AddButton(b);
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

    public static void ShowResult(ExpeditionSceneMgr mgr, bool isWin)
    {
        var battle = mgr.Battle;
        if (battle == null) return;
        var popup = PopupManager.Get(Result);
        if (popup == null) return;
        var rewards = isWin ? battle.Setup.Section.winreward : battle.Setup.Section.losereward;
        popup.SetLabel(0, isWin ? "战斗胜利" : "战斗失败");
        var lines = new List<string> { battle.Setup.Section.chaptername + (isWin ? "  已攻克" : "  未能攻克"), "" };
        foreach (var r in rewards) lines.Add(RewardName(r.rewardType) + "  ×" + r.count);
        if (rewards.Count == 0) lines.Add("本关没有奖励");
        popup.SetLabel(1, string.Join("\n", lines));
        bool claimed = false;
        var button = popup.GetButton(0);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            if (claimed) return;
            claimed = true;
            mgr.GrantRewards(isWin);
            popup.HideNow();
            ExpeditionManager.OnEnterStartScene();
        });
        popup.Show();
    }
}
