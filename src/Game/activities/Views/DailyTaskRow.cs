using Assets.Scripts.Expedition;
using Game.Data;
using Engine;
using Engine.UI;

namespace Game.Activities.Views;

/// <summary>One daily task's row: icon, title, description, score, progress, and its go, claim or claimed mark.</summary>
public sealed class DailyTaskRow : Behaviour, ITaskItem
{
    public Image? image_Bg;
    public Text? text_Title, text_Description, text_Reward, text_RewardNum;
    public Button? button_Navigation, button_GetReward;
    public GameObject? button_AlreadyReceive;
    public int forSort;
    public DailyTaskData? dailyTaskData;
    public DailyTaskPopup? manager;

    public void InitTaskItem(DailyTaskData row, DailyTaskPopup popup)
    {
        dailyTaskData = row;
        manager = popup;
        if (text_Title != null) text_Title.Value = row.taskName;
        if (text_Description != null) text_Description.Value = row.task_Details;
        if (text_Reward != null) text_Reward.Value = "+" + row.reward_Score;
        button_GetReward?.OnClick.AddListener(Claim);
        button_Navigation?.OnClick.AddListener(Go);
        Refresh();
    }

    /// <summary>Shows the counter (capped at the goal by the task store) and the state it gives.</summary>
    public void Refresh()
    {
        if (dailyTaskData == null) return;
        int stage = TaskItem.GetTaskStageById(dailyTaskData.id);
        if (text_RewardNum != null) text_RewardNum.Value = string.Format("<color=green>{0}</color>/{1}", stage, dailyTaskData.stage);
        switch (DailyTaskManager.StateOf(dailyTaskData))
        {
            case DailyTaskManager.TaskState.InProgress: SetCanNotUse(); break;
            case DailyTaskManager.TaskState.Claimed: SetAlreadyUsed(); break;
            default: SetCanUse(); break;
        }
    }

    public void SetCanUse() => Show(1, go: false, claim: true, claimed: false);
    public void SetCanNotUse() => Show(2, go: true, claim: false, claimed: false);
    public void SetAlreadyUsed() => Show(3, go: false, claim: false, claimed: true);

    void Show(int sort, bool go, bool claim, bool claimed)
    {
        forSort = sort;
        button_Navigation?.GameObject.SetActive(go);
        button_GetReward?.GameObject.SetActive(claim);
        button_AlreadyReceive?.SetActive(claimed);
        if (image_Bg != null) image_Bg.Color = claimed ? new Color(0.82f, 0.78f, 0.72f, 1) : Color.White;
    }

    /// <summary>Adds the task's score once, moves the row to the end and reports it.</summary>
    public void Claim()
    {
        if (dailyTaskData == null || manager == null || !DailyTaskManager.ClaimTask(dailyTaskData)) return;
        new Statistics.ReportEvents.daily_task { task_name = dailyTaskData.taskName, task_point = dailyTaskData.reward_Score }.Report();
        Refresh();
        manager.OnClaimed(this);
    }

    /// <summary>Closes the popup and takes the player where the task is done.</summary>
    public void Go()
    {
        if (dailyTaskData == null) return;
        var targets = TaskEventInvocation.TargetsOf(dailyTaskData.id);
        GameObject.GetComponentInParent<Popup>()?.Hide();
        TaskEventInvocation.Instance?.ExecuteTask(targets);
    }
}
