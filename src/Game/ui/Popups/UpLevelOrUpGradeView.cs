/*
 * Turns a finished level-up or awakening into popup text: both public setters pass through Set,
 * which stores the values and then writes the labels of the popup above it.
 */
using Engine;
using Engine.UI;

namespace UI.Common;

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
        // LevelText compares the two grades, so the title depends on both levels and not on the
        // kind.
        popup?.SetLabel(0, LevelText.Title(oldLevel, newLevel));
        // The detail line is written only when the popup has a second label.
        if (popup != null && popup.Labels.Count > 1) popup.SetLabel(1, $"{kind}\n{oldLevel} → {newLevel}");
    }
}
