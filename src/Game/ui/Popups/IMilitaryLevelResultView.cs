using Engine;
using Engine.UI;

namespace UI.Common;

/// <summary>What fills "觉醒突破结果弹窗" for a soldier or building kind, new level first.</summary>
public interface IMilitaryLevelResultView
{
    void SetSoldier<TKind, TLevel>(TKind kind, TLevel newLevel, TLevel oldLevel);
    void SetBuilding<TKind, TLevel>(TKind kind, TLevel newLevel, TLevel oldLevel);
}
