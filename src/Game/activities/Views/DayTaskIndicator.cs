using Engine;
using Engine.UI;
using UI.Comercial;
using UI.RedDot;

namespace Game.Activities.Views;

/// <summary>One day's tab of the seven-day goals: its caption and its red dot.</summary>
public sealed class DayTaskIndicator : Behaviour
{
    public DynamicRedDotView? 红点;
    int _day;
    WeekTaskManager? _manager;

    public int Day => _day;
    public WeekTaskManager? Manager => _manager;

    public void SetData(int day, WeekTaskManager manager)
    {
        _day = day;
        _manager = manager;
        红点?.SetId(RedDotId.七日任务日期(day));
        foreach (var text in GameObject.GetComponentsInChildren<Text>(true)) text.Value = string.Format("第\n{0}\n天", day + 1);
    }
}
