using Plugins.PrefUtils.Scripts;

namespace Plugins.ConsumerFramework.Scripts.PlayerTask;

/// <summary>One threshold reward on the activity score.</summary>
public sealed class ActivityScoreReward
{
    public string id = "";
    public int activityScore;
    public string rewardContent = "";
    /// <summary>The paid track; the caller shows and gates it, the store ignores it.</summary>
    public bool isPay;
}

/// <summary>
/// A running activity score and the claim flags of the rewards set on it, both in the save store. It grants nothing
/// and never resets itself.
/// </summary>
public sealed class ActivityScoreManager
{
    readonly OrderedDictionary<string, ActivityScoreReward> _rewards;
    readonly string _scoreKey, _claimedKey;

    public event Action? ScoreChanged;
    public event Action<string>? OnClaimed;

    public ActivityScoreManager(string key, OrderedDictionary<string, ActivityScoreReward> rewards)
    {
        _rewards = rewards ?? throw new ArgumentNullException(nameof(rewards));
        _scoreKey = "asm." + key + "._atyScore";
        _claimedKey = "asm." + key + "._rc";
    }

    string ClaimedKey(string id) => _claimedKey + "_" + id;

    public int GetActivityScore() => ServerPlayerPrefs.GetInt(_scoreKey, 0);

    public void ChangeScore(int delta)
    {
        ServerPlayerPrefs.SetInt(_scoreKey, GetActivityScore() + delta);
        ScoreChanged?.Invoke();
    }

    /// <summary>The highest threshold (the bar's full value); an empty set has none and throws.</summary>
    public int GetMaxActivityScore() => _rewards.Count == 0
        ? throw new InvalidOperationException("没有任何活跃度奖励")
        : _rewards.Values.Max(r => r.activityScore);

    /// <summary>The row under that key; an id that is not a key throws.</summary>
    public ActivityScoreReward GetActivityScoreReward(string id) => _rewards[id];

    public TaskStatus GetRewardStatus(string id)
    {
        var row = GetActivityScoreReward(id);
        if (IsClaimed(row.id)) return TaskStatus.Completed;
        return GetActivityScore() < row.activityScore ? TaskStatus.NotCompleted : TaskStatus.WaitingForClaim;
    }

    public List<ActivityScoreReward> GetActivityRewards(TaskStatus? filter = null) =>
        _rewards.Values.Where(r => filter == null || GetRewardStatus(r.id) == filter).ToList();

    public bool IsClaimed(string id) => ServerPlayerPrefs.GetInt(ClaimedKey(id), 0) == 1;

    /// <summary>Writes the flag, then raises <see cref="OnClaimed"/>; checks neither the score nor the set.</summary>
    public void MarkClaimed(string id)
    {
        ServerPlayerPrefs.SetInt(ClaimedKey(id), 1);
        OnClaimed?.Invoke(id);
    }

    /// <summary>This store never resets itself.</summary>
    public bool TryResetData() => true;
}
