/*
 * Keeps the result handed over by DialogUtils.ShowHeroUpLevelOrUpgrade and writes it into the
 * labels of the popup above it.
 */
using Engine;
using Engine.UI;

namespace UI.Common;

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
        // Equal levels stand for an unlock: the title says so and the old-to-new line is blanked.
        bool same = Equals(newLevel, oldLevel);
        popup?.SetLabel(0, same ? "解锁成功" : LevelText.Title(oldLevel, newLevel));
        if (popup != null && popup.Labels.Count > 1) popup.SetLabel(1, same ? "" : $"{oldLevel} → {newLevel}");
    }
}
