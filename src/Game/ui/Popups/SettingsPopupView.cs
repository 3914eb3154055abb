using Engine;
using Engine.UI;

namespace UI.Common;

/// <summary>The settings screen's place on "设置弹窗": shows the sound settings and the version until the settings screen takes over.</summary>
public class SettingsPopupView : Behaviour
{
    protected override void Start()
    {
        bool music = true, sound = true;
        try
        {
            music = Game.Core.SoundControl.Settings.SettingsIsPlayBGM;
            sound = Game.Core.SoundControl.Settings.SettingsIsPlaySound;
        }
        catch (Exception e) { Log.Warning($"读取声音设置失败: {e.Message}"); }
        if (RectTransform is { } content)
            Game.Ui.UiStyle.CardRows(content, new[]
            {
                "背景音乐    " + (music ? "开启" : "关闭"),
                "游戏音效    " + (sound ? "开启" : "关闭"),
                "游戏版本    " + Application.Version,
            }, 130, 20);
    }
}
