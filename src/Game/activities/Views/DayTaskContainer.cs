using Engine;

namespace Game.Activities.Views;

/// <summary>The seven-day goals' day tab bar: numbers its tabs in child order when it starts.</summary>
public sealed class DayTaskContainer : Behaviour
{
    protected override void Start()
    {
        int day = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<DayTaskIndicator>() is { } tab) tab.SetData(day++, WeekTaskManager.Instance);
    }
}
