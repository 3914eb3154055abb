/*
 * Start keeps the hub's seven-day entry only if the level, the running event and the popup's
 * registered template all allow it, and otherwise hides its object; Update then redraws the
 * countdown about once a second and hides the entry when time runs out.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Core;

namespace Game.Activities.Views;

/// <summary>The hub's seven-day entry: shown from level 6 while the event runs, with its countdown; it may open the popup once a day.</summary>
public sealed class WeekTaskEntranceIcon : Behaviour
{
    public Text? 倒计时;
    float _cd;

    protected override void Start()
    {
        var m = WeekTaskManager.Instance;
        if (ValueControl.GameLevel >= WeekTaskManager.UnlockLevel && m.Running && Resources.HasTemplate(WeekTaskView.Template))
        {
            StartCoroutine(m.TryPromote(WeekTaskView.WeekTaskClick));
            Refresh();
        }
        else
        {
            WeekTaskManager.Promote("not promoted: no entry");
            GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        _cd -= Engine.Time.DeltaTime;
        if (_cd > 0) return;
        _cd = 1;
        Refresh();
    }

    void Refresh()
    {
        var left = WeekTaskManager.Instance.GetRemainingSpan();
        // The same limit as WeekTaskManager.Running: 0.9 seconds left truncates to 0 and counts as
        // over.
        if ((long)left.TotalSeconds < 1)
        {
            GameObject.SetActive(false);
            return;
        }
        if (倒计时 == null) return;
        // 49.5 hours left gives 2 days and 1 hour; under a day the seconds are formatted instead.
        倒计时.Value = left.TotalDays >= 1
            ? string.Format("剩{0}天{1}小时", (int)left.TotalDays, left.Hours)
            : TimeManager.parseTimeSeconds((long)left.TotalSeconds, 0);
    }
}
