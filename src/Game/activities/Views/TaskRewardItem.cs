/*
 * Ties a box of the daily score bar to its reward row: InitTaskRewardItem takes over id, rewards
 * and score, and Open later opens the box by that id through DailyTaskManager.
 */
using Assets.Scripts.Expedition;
using Engine;
using Game.Data;

namespace Game.Activities.Views;

/// <summary>One box of the daily tasks' score bar.</summary>
public sealed class TaskRewardItem : ScoreBoxItem
{
    public DailyTaskPopup? dailyTaskManager;

    public void InitTaskRewardItem(DailyTaskRewardData row, DailyTaskPopup popup)
    {
        id = row.boxid;
        bonus = row.rewards;
        dailyTaskManager = popup;
        if (text_Score != null) text_Score.Value = row.score.ToString();
    }

    protected override bool Open() => DailyTaskManager.OpenBox(id);
    protected override Behaviour? Screen => dailyTaskManager;
}
