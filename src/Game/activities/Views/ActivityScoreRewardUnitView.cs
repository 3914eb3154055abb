/*
 * Shows one score box and grants its rewards. SetData binds the box to a reward and its manager,
 * turns the reward's content into bonuses and picks the look from the claim status. Open checks
 * claim, pass and score again at the moment of claiming, because the look dates from the last
 * SetData call.
 */
using Assets.Scripts.Arena;
using Engine;
using Engine.UI;
using Plugins.ConsumerFramework.Scripts.PlayerTask;
using Statistics;
using Strategy.bonus;
using UI.Comercial;
using UI.Common;
using UI.RedDot;
using TaskStatus = Plugins.ConsumerFramework.Scripts.PlayerTask.TaskStatus;

namespace Game.Activities.Views;

/// <summary>One box on the seven-day score bar: free, or behind the pass.</summary>
public sealed class ActivityScoreRewardUnitView : ScoreBoxItem
{
    public Text? 数字 => text_Score;
    public DynamicRedDotView? 红点;
    /// <summary>
    /// Raised when a pass box is tried without the pass; OnDestroy drops the subscribers.
    /// </summary>
    public event Action? onNotBuy;
    ActivityScoreReward? _reward;
    ActivityScoreManager? _manager;

    public ActivityScoreReward? Reward => _reward;

    public void SetData(ActivityScoreReward reward, ActivityScoreManager manager)
    {
        _reward = reward;
        _manager = manager;
        红点?.SetId(RedDotId.七日任务积分奖励(reward.id));
        if (数字 != null) 数字.Value = reward.activityScore.ToString();
        // Content that cannot be parsed is logged and leaves an empty bonus list, so the box still
        // gets its look below.
        try { bonus = ArenaRewardItem.Create(reward.rewardContent).Select(r => r.ToBonus()).ToList(); }
        catch (FormatException e)
        {
            Log.Error($"七日目标积分奖励 {reward.id} 无法读取: {e.Message}");
            bonus = new();
        }
        switch (manager.GetRewardStatus(reward.id))
        {
            case TaskStatus.Completed: SetAlreadyUsed(); break;
            // A reached pass box without the pass fails this guard and falls to the default,
            // looking the same as one whose score is not reached.
            case TaskStatus.WaitingForClaim when !reward.isPay || WeekTaskManager.Instance.HasBoughtBp: SetCanUse(); break;
            default: SetCanNotUse(); break;
        }
    }

    public void OnClaim() => Click();

    /// <summary>Grants the box and flags it as one save change; the refusals answer with a tip.</summary>
    protected override bool Open()
    {
        if (_reward == null || _manager == null) return false;
        if (_manager.IsClaimed(_reward.id))
        {
            DialogUtils.ShowTextTips("已经领取过了", false);
            return false;
        }
        // Tested before the score, so a pass box that is also short of score answers with the
        // purchase tip.
        if (_reward.isPay && !WeekTaskManager.Instance.HasBoughtBp)
        {
            DialogUtils.ShowTextTips("购买7日目标进阶奖励后可领取", false);
            onNotBuy?.Invoke();
            return false;
        }
        // The threshold itself is enough: for a box at 50, a score of 49 is refused and 50 passes.
        if (_manager.GetActivityScore() < _reward.activityScore)
        {
            DialogUtils.ShowTextTips($"活跃度达到{_reward.activityScore}后可领取", false);
            return false;
        }
        // The change below works on a copied list and locals, not on fields that SetData replaces.
        var rewards = bonus.ToList();
        var id = _reward.id;
        var manager = _manager;
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.AsOneChange(() =>
        {
            BonusManager.Instance.ApplyBonus(rewards, MoneyMethods.周任务活跃度, 1);
            manager.MarkClaimed(id);
        });
        return true;
    }

    protected override Behaviour? Screen => GameObject.GetComponentInParent<WeekTaskView>();

    protected override void OnDestroy() => onNotBuy = null;
}
