/*
 * Shows one seven-day task and carries out its claim, purchase or jump. SetData has to come first:
 * it stores the model, wires the buttons, sets the marks from the manager's status and parses the
 * rewards that ClaimRewards later grants. An ordinary task goes straight from the tap to
 * ClaimRewards, while a gift pack pays in diamonds first and claims through the payment's
 * callback.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Plugins.ConsumerFramework.Scripts.PlayerTask;
using Statistics;
using Strategy.bonus;
using Game.Shop;
using Assets.Scripts.Arena;
using UI.Comercial;
using UI.RedDot;
using TaskStatus = Plugins.ConsumerFramework.Scripts.PlayerTask.TaskStatus;

namespace Game.Activities.Views;

/// <summary>A cell of the seven-day lists.</summary>
public abstract class BaseTaskItemView : Behaviour
{
    public virtual void SetData(TaskModel model, PlayerTaskManager manager) { }
}

/// <summary>One seven-day task: title, progress, rewards, score, and its claim, go, buy or done mark.</summary>
public sealed class TaskWithRewardItem : BaseTaskItemView
{
    public Text? 标题, 进度, 活跃度, 花费;
    public RectTransform? 容器;
    public Button? 领取, 前往, 购买;
    public GameObject? 已完成;
    public DynamicRedDotView? 红点;
    public Color 可领取颜色 = Color.FromBytes(0x2E, 0x8B, 0x2E), 不可领取颜色 = Color.FromBytes(0xC0, 0x30, 0x30);
    List<BonusResult> _bonusResults = new();
    TaskModel? _model;

    public TaskModel? Model => _model;

    public override void SetData(TaskModel model, PlayerTaskManager manager)
    {
        _model = model;
        Wire();
        var status = manager.GetTaskStatus(model.id, out int progress);
        bool gift = model.type == (int)TaskType.购买礼包;
        if (标题 != null) 标题.Value = model.name;
        if (活跃度 != null) 活跃度.Value = "+" + model.activityScore;
        if (花费 != null) 花费.Value = gift ? Price(model).ToString() : "";
        if (进度 != null)
        {
            // The store counts on past the goal; the row reads "1/1", not "2/1".
            进度.Value = string.Format("{0}/{1}", Math.Min(progress, model.requiredTimes), model.requiredTimes);
            进度.Color = progress < model.requiredTimes ? 不可领取颜色 : 可领取颜色;
        }
        bool done = status == TaskStatus.Completed;
        // At most one of the three buttons is active: a gift pack offers buying until it is done,
        // and any other task offers the jump while open and the claim while it waits for one.
        进度?.GameObject.SetActive(!gift && !done);
        领取?.GameObject.SetActive(!gift && status == TaskStatus.WaitingForClaim);
        前往?.GameObject.SetActive(status == TaskStatus.NotCompleted && !gift);
        购买?.GameObject.SetActive(gift && !done);
        已完成?.SetActive(done);
        // Unreadable reward text empties the list, so the row can't keep the rewards of a task it
        // showed before, and the rest of the row still appears.
        try { _bonusResults = ArenaRewardItem.Create(model.rewardContent).Select(r => r.ToBonus()).ToList(); }
        catch (FormatException e)
        {
            Log.Error($"七日目标任务 {model.id} 的奖励无法读取: {e.Message}");
            _bonusResults = new();
        }
        if (容器 != null) ActivityViewKit.Rewards(容器, _bonusResults, 0.5f);
        红点?.SetId(RedDotId.任务(model.id));
    }

    /// <summary>
    /// The price comes from args, and text that is no number, zero or negative gives 0: "60" yields
    /// 60, "-5" yields 0.
    /// </summary>
    static int Price(TaskModel model) => int.TryParse(model.args, out int p) && p > 0 ? p : 0;

    bool _wired;

    // On the first data rather than at creation: the builder sets the buttons after adding the row.
    void Wire()
    {
        // SetData may run again on the same row; without this flag each run would add the
        // listeners once more and one tap would act several times.
        if (_wired) return;
        _wired = true;
        领取?.OnClick.AddListener(OnClaimClick);
        购买?.OnClick.AddListener(OnClaimClick);
        前往?.OnClick.AddListener(Go);
    }

    void Go()
    {
        if (_model == null) return;
        GameObject.GetComponentInParent<Popup>()?.Hide();
        WeekTaskManager.Instance.GotoTaskLanding(_model);
    }

    void OnClaimClick()
    {
        if (_model == null) return;
        if (_model.type != (int)TaskType.购买礼包) { ClaimRewards(); return; }
        int price = Price(_model);
        if (price <= 0) return; // a gift with no price is not sold
        // ClaimRewards is passed as the callback, so granting is left to the payment strategy and
        // doesn't follow directly from the tap.
        new PayByDiamondStrategy(price, MoneyMethods.七日目标领取, ClaimRewards).ExecutePay();
    }

    /// <summary>Grants the rewards and flags the task as one save change, then shows them.</summary>
    public void ClaimRewards()
    {
        if (_model == null) return;
        // The locals keep id and rewards fixed even if a listener of the broadcast gives this row
        // other data before ShowClaimed runs.
        var id = _model.id;
        var rewards = _bonusResults.ToList();
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.AsOneChange(() =>
        {
            BonusManager.Instance.ApplyBonus(rewards, MoneyMethods.七日目标领取, 1);
            TaskEvents.TaskClaimed.Broadcast(id);
        });
        ActivityRewards.ShowClaimed(rewards, MoneyMethods.七日目标领取);
    }
}
