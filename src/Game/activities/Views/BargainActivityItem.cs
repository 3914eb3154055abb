/*
 * Fills and drives one row of a bargain list whose objects are built elsewhere and assigned to its
 * public fields. InitBargainActivityItem stores the data, wires the button to Claim and calls
 * UpdateCost, which leads through SetState to one of three looks. The count and the state are read
 * from BargainActivityManager at each refresh, not stored here. DailyPayItem overrides
 * SetAlreadyUsed to keep a claimed row visible.
 */
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Activities.Views;

/// <summary>One bargain row: its rewards, what it asks, the period's count against it, and its claim; hidden once claimed.</summary>
public class BargainActivityItem : Behaviour, ITaskItem
{
    public RectTransform? payGetRewardItem;
    public Text? text_Description, text_Button, text_Counter;
    public Button? button_GetReward;
    public BargainActivityData? bargainActivityData;
    public BargainActivityType bargainActivityType;
    System.Action? _claimed;

    /// <summary>
    /// Call once per row, after the fields are assigned: each call adds another Claim listener to
    /// the button.
    /// </summary>
    public void InitBargainActivityItem(BargainActivityData row, BargainActivityType type, System.Action? claimed = null)
    {
        bargainActivityData = row;
        bargainActivityType = type;
        _claimed = claimed;
        if (payGetRewardItem != null) ActivityViewKit.Rewards(payGetRewardItem, row.rewards, 0.55f);
        if (text_Description != null) text_Description.Value = Description(row);
        button_GetReward?.OnClick.AddListener(Claim);
        UpdateCost();
    }

    /// <summary>
    /// Puts the threshold into the row's text: with cost 30, "{0}" becomes "30". Claim reports the
    /// same text as the event's name.
    /// </summary>
    static string Description(BargainActivityData row) => row.txt.Replace("{0}", row.cost.ToString());

    int _count => BargainActivityManager.GetCount(bargainActivityType);

    public void UpdateCost()
    {
        if (bargainActivityData == null) return;
        if (text_Counter != null) text_Counter.Value = _count + "/" + bargainActivityData.cost;
        SetState();
    }

    public void SetState()
    {
        // A row without data counts as in progress, so its button stays off; states other than in
        // progress and claimed fall to the claimable look.
        switch (bargainActivityData == null ? DailyTaskManager.TaskState.InProgress : BargainActivityManager.StateOf(bargainActivityData))
        {
            case DailyTaskManager.TaskState.InProgress: SetCanNotUse(); break;
            case DailyTaskManager.TaskState.Claimed: SetAlreadyUsed(); break;
            default: SetCanUse(); break;
        }
    }

    public void SetCanNotUse() => Look("未完成", false, "red");
    public void SetCanUse() => Look("领取", true, "green");
    public virtual void SetAlreadyUsed() => GameObject.SetActive(false);

    /// <summary>The whole "count/cost" takes the state's colour.</summary>
    protected void Look(string label, bool on, string colour)
    {
        // Look turns the row on again, so a row hidden as claimed comes back when its state
        // changes.
        GameObject.SetActive(true);
        if (text_Button != null) text_Button.Value = label;
        if (button_GetReward != null) ActivityViewKit.Enable(button_GetReward, on);
        if (text_Counter != null && bargainActivityData != null)
            text_Counter.Value = $"<color={colour}>{_count}/{bargainActivityData.cost}</color>";
    }

    /// <summary>Grants the row once this period, shows what it gave and reports it.</summary>
    public void Claim()
    {
        // The manager decides whether the grant happens; when it refuses, nothing is shown,
        // reported or hidden.
        if (bargainActivityData is not { } row || !BargainActivityManager.Claim(row)) return;
        ActivityRewards.ShowClaimed(row.rewards, Statistics.MoneyMethods.超值活动领取);
        new Statistics.ReportEvents.selling_event
        {
            selling_event_type = bargainActivityType switch
            {
                BargainActivityType.DailyAd => "单日广告",
                BargainActivityType.DailyConsumeDiamond => "单日消耗钻石",
                BargainActivityType.DailyPay => "单日充值",
                _ => "七日累计充值",
            },
            selling_event_name = Description(row),
            selling_event_point = row.cost,
            selling_event_amount = _count,
        }.Report();
        // The row must be hidden before the callback runs, because the popup's relayout leaves out
        // rows that are inactive.
        SetAlreadyUsed();
        _claimed?.Invoke();
    }
}
