using Engine;
using Engine.UI;

namespace UI.Common;

/// <summary>What fills "武将觉醒突破结果弹窗": the hero, the new level, then the old one.</summary>
public interface IHeroLevelResultView
{
    void SetData<TLevel>(int heroId, TLevel newLevel, TLevel oldLevel);
}
