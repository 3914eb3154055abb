using Engine;
using Engine.UI;

namespace UI.Common;

// Minimal views behind the popups that later screens fill: each keeps what it was given and writes a
// readable summary into the popup's text slot until the owning screen brings its full view.

/// <summary>The hero attribute explanation on "武将属性解释": one row per attribute, the empty kind skipped.</summary>
public class HeroDetailAttrsPopup : Behaviour
{
    public IReadOnlyList<string> Rows { get; private set; } = Array.Empty<string>();

    public void InitPopup<TEntry>(IReadOnlyDictionary<TEntry, float> attrs) where TEntry : struct, Enum
    {
        Rows = attrs.Where(p => Convert.ToInt32(p.Key) != 0).Select(p => $"{p.Key}: {p.Value:0.##}").ToList();
        var popup = GameObject.GetComponent<Popup>();
        if (popup?.Content is { } content) Game.Ui.UiStyle.CardRows(content, Rows, top: 20);
    }
}

/// <summary>The blessing pick on "幸运祝福弹窗": the offered blessings and how many may be picked.</summary>
public class UIExpeditionBuffSelectMgr : Behaviour
{
    public System.Collections.IList? Datas { get; private set; }
    public int Times { get; private set; }

    public void SetBuffData<T>(IList<T> datas, int times)
    {
        Datas = datas as System.Collections.IList ?? datas.ToList();
        Times = times;
        var popup = GameObject.GetComponent<Popup>();
        if (popup != null && popup.Labels.Count > 1) popup.SetLabel(1, times > 1 ? $"可选择 {times} 个祝福" : "请选择 1 个祝福");
        if (popup?.Content is { } content) Game.Ui.UiStyle.CardRows(content, datas.Select(d => d?.ToString() ?? ""), 150, 90);
    }
}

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
