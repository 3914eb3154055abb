using Assets.Scripts.Expedition;
using Game.Data;
using Engine;
using Engine.UI;
using Strategy.bonus;
using UI.Common;
using Utils;

namespace Game.Activities.Views;

/// <summary>One score box over the bar: shut and grey below its score, lit and wiggling once reached, open once taken.</summary>
public sealed class TaskRewardItem : Behaviour, ITaskItem
{
    public Button? button_GetReward;
    public GameObject? alreadyGet, light;
    public Text? text_Score;
    public int id;
    public List<BonusResult> bonus = new();
    public DailyTaskPopup? dailyTaskManager;

    public void InitTaskRewardItem(DailyTaskRewardData row, DailyTaskPopup popup)
    {
        id = row.boxid;
        bonus = row.rewards;
        dailyTaskManager = popup;
        if (text_Score != null) text_Score.Value = row.score.ToString();
        button_GetReward?.OnClick.AddListener(Click);
    }

    /// <summary>Opens the box once its score is reached and shows what it held.</summary>
    public void Click()
    {
        if (!DailyTaskManager.OpenBox(id)) return;
        ActivityRewards.ShowClaimed(bonus, Statistics.MoneyMethods.每日任务);
        SetAlreadyUsed();
        if (dailyTaskManager != null) ActivityViewKit.Probe(dailyTaskManager);
    }

    public void SetCanNotUse()
    {
        Log.Info($"宝箱{id}不能使用");
        Look(button: false, opened: false, gray: true, lit: false);
    }

    public void SetCanUse()
    {
        Log.Info($"宝箱{id}能使用");
        Look(button: true, opened: false, gray: false, lit: true);
    }

    public void SetAlreadyUsed()
    {
        Log.Info($"宝箱{id}已经使用过了");
        Look(button: false, opened: true, gray: false, lit: false);
    }

    void Look(bool button, bool opened, bool gray, bool lit)
    {
        if (button_GetReward != null)
        {
            button_GetReward.Interactable = button;
            ImageUtils.SetGray(button_GetReward.GameObject, gray);
            var wiggle = button_GetReward.GameObject.GetComponent<UIWiggle>();
            if (lit && wiggle == null) button_GetReward.GameObject.AddComponent<UIWiggle>();
            else if (!lit && wiggle != null)
            {
                GameObject.Destroy(wiggle);
                button_GetReward.Transform.LocalRotation = 0;
            }
        }
        alreadyGet?.SetActive(opened);
        light?.SetActive(lit);
    }
}
