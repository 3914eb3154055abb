/*
 * Hooks a click handler to the Button on the same object in Awake and tells the player when the
 * popup fails to show.
 */
using Engine;
using Engine.UI;

namespace Quarry.Scripts.Utils;

/// <summary>A button that opens the popup named on it.</summary>
public class OpenPopupButton : Behaviour
{
    public string popupName = "";

    protected override void Awake()
    {
        var button = GameObject.GetComponent<Button>();
        if (button == null) { Log.Warning($"{Name} 上没有按钮"); return; }
        button.OnClick.AddListener(Open);
    }

    void Open()
    {
        // Runs before the lookup by name.
        UI.Common.CommonPopups.Register();
        if (PopupManager.Show(popupName) == null) UI.Common.DialogUtils.ShowTextTips("界面加载失败,请稍后再试", false);
    }
}
