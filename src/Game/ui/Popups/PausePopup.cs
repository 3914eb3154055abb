/*
 * Builds the battle pause popup from a template that Register files under Name, so it must run
 * before the popup can be shown by that name. The buttons get no click handlers here.
 */
using Engine;
using Engine.UI;
using Game.Ui;

namespace UI.Common;

/// <summary>The battles' pause popup "暂停弹窗": continue, restart, leave (each battle wires the three buttons when it shows it).</summary>
public static class PausePopup
{
    public const string Name = "暂停弹窗";

    public static void Register()
    {
        if (!Resources.HasTemplate(Name)) Resources.RegisterTemplate(Name, Build);
    }

    static GameObject Build(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(Name, parent);
        // A click beside the panel must not close the popup; the player has to choose a button.
        popup.HideOnClickOverlay = false;
        var panel = UiStyle.Panel("面板", popup.Transform, 760, 760, 0, 40);
        popup.Container = panel;
        popup.AddLabel(UiStyle.TitleBar(panel, "暂停"));
        string[] names = { "继续战斗", "重新开始", "离开战斗" };
        for (int i = 0; i < 3; i++)
        {
            // Each button sits 170 below the last, at y 150, -20 and -190; with a height of 130
            // that leaves gaps of 40.
            var b = UiStyle.Button("按钮" + (i + 1), panel, names[i], primary: i == 0, 460, 130, 0, 150 - i * 170);
            popup.AddButton(b);
        }
        return popup.GameObject;
    }
}
