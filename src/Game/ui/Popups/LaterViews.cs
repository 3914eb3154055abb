using Engine;
using Engine.UI;

namespace UI.Common;

// Minimal views behind the popups that later screens fill: each keeps what it was given and writes a
// readable summary into the popup's text slot until the owning screen brings its full view.

static class LevelText
{
    /// <summary>The grade of a level value: its Grade member, or the number before "," of its text form.</summary>
    static int? Grade(object? level)
    {
        if (level == null) return null;
        if (level.GetType().GetProperty("Grade")?.GetValue(level) is int g) return g;
        if (level.GetType().GetField("Grade")?.GetValue(level) is int gf) return gf;
        var text = level.ToString() ?? "";
        int comma = text.IndexOf(',');
        return int.TryParse(comma < 0 ? text : text[..comma], out var n) ? n : null;
    }

    /// <summary>A breakthrough keeps the grade; an awakening raises it.</summary>
    public static string Title(object? oldLevel, object? newLevel) =>
        Grade(oldLevel) is int a && Grade(newLevel) is int b && a != b ? "觉醒成功" : "突破成功";
}

/// <summary>What fills "武将觉醒突破结果弹窗": the hero, the new level, then the old one.</summary>
public interface IHeroLevelResultView
{
    void SetData<TLevel>(int heroId, TLevel newLevel, TLevel oldLevel);
}

/// <summary>What fills "觉醒突破结果弹窗" for a soldier or building kind, new level first.</summary>
public interface IMilitaryLevelResultView
{
    void SetSoldier<TKind, TLevel>(TKind kind, TLevel newLevel, TLevel oldLevel);
    void SetBuilding<TKind, TLevel>(TKind kind, TLevel newLevel, TLevel oldLevel);
}

/// <summary>The hero awakening or breakthrough result on "武将觉醒突破结果弹窗".</summary>
public class HeroUpLevelOrUpgradeView : Behaviour, IHeroLevelResultView
{
    public int HeroId { get; private set; }
    public object? NewLevel { get; private set; }
    public object? OldLevel { get; private set; }

    public void SetData<TLevel>(int heroId, TLevel newLevel, TLevel oldLevel)
    {
        HeroId = heroId; NewLevel = newLevel; OldLevel = oldLevel;
        var popup = GameObject.GetComponentInParent<Popup>();
        bool same = Equals(newLevel, oldLevel);
        popup?.SetLabel(0, same ? "解锁成功" : LevelText.Title(oldLevel, newLevel));
        if (popup != null && popup.Labels.Count > 1) popup.SetLabel(1, same ? "" : $"{oldLevel} → {newLevel}");
    }
}

/// <summary>The soldier or building awakening result on "觉醒突破结果弹窗".</summary>
public class UpLevelOrUpGradeView : Behaviour, IMilitaryLevelResultView
{
    public object? Kind { get; private set; }
    public bool IsSoldier { get; private set; }
    public object? NewLevel { get; private set; }
    public object? OldLevel { get; private set; }

    public void SetSoldier<TKind, TLevel>(TKind kind, TLevel newLevel, TLevel oldLevel) => Set(kind, true, newLevel, oldLevel);
    public void SetBuilding<TKind, TLevel>(TKind kind, TLevel newLevel, TLevel oldLevel) => Set(kind, false, newLevel, oldLevel);

    void Set(object? kind, bool soldier, object? newLevel, object? oldLevel)
    {
        Kind = kind; IsSoldier = soldier; NewLevel = newLevel; OldLevel = oldLevel;
        var popup = GameObject.GetComponentInParent<Popup>();
        popup?.SetLabel(0, LevelText.Title(oldLevel, newLevel));
        if (popup != null && popup.Labels.Count > 1) popup.SetLabel(1, $"{kind}\n{oldLevel} → {newLevel}");
    }
}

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

/// <summary>What fills "幸运祝福弹窗": the offered blessings and whether it is the first or the second pick.</summary>
public interface IBuffSelectView
{
    void SetBuffData<T>(IList<T> datas, int times);
}

/// <summary>The blessing pick on "幸运祝福弹窗" until the battle's pick popup registers its own look.</summary>
public class UIExpeditionBuffSelectMgr : Behaviour, IBuffSelectView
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
