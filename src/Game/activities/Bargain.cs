using Assets.Scripts.Expedition;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Strategy.bonus;

namespace Game.Activities;

/// <summary>
/// The bargain activity's four counts (today's ads, today's diamonds spent, money paid today and over
/// seven days), each with its own period from the game's day boundary and its rows claimable once a period.
/// </summary>
public static class BargainActivityManager
{
    public const string KeyEndTime = "et", KeyCount = "ct", key = "bgam.bact";
    public const string BargainPopup = "超值活动弹窗";

    public static readonly BargainActivityType[] Types = Enum.GetValues<BargainActivityType>();

    public static int GetCount(BargainActivityType type) => ServerPlayerPrefs.GetInt(type + KeyCount, 0);

    public static void SetCount(BargainActivityType type, int count) => ServerPlayerPrefs.SetInt(type + KeyCount, count);

    /// <summary>Adds to a count; a negative amount (a refund) takes back at most what was counted.</summary>
    public static void AddCount(BargainActivityType type, int count) =>
        SetCount(type, Math.Max(0, Saturating.Add(GetCount(type), count)));

    public static long GetEndTime(BargainActivityType type) => ServerPlayerPrefs.GetLong(type + KeyEndTime, 0);

    public static bool IsClaimed(BargainActivityData row) => ServerPlayerPrefs.GetInt(key + row.id, 0) != 0;

    /// <summary>Starts a new period for every kind whose end has passed (not at its exact second).</summary>
    public static void TryResetData()
    {
        long now = TimeManager.GetTimeStamp();
        foreach (var type in Types)
        {
            if (GetEndTime(type) >= now) continue;
            int days = type == BargainActivityType.WeekPay ? 7 : 1;
            ServerPlayerPrefs.SetLong(type + KeyEndTime, TimeManager.OnGetActionTime() + days * 86400L);
            SetCount(type, 0);
            foreach (var row in ExpeditionConfig.GetBargainActivityDatasByType(type)) ServerPlayerPrefs.SetInt(key + row.id, 0);
            PeriodStarted?.Invoke(type);
        }
    }

    /// <summary>Told when a kind starts a new period, so an open popup rebuilds its list.</summary>
    public static event Action<BargainActivityType>? PeriodStarted;

    static BargainActivityManager() => Engine.StaticState.OnReset(() => PeriodStarted = null);

    public static DailyTaskManager.TaskState StateOf(BargainActivityData row) =>
        GetCount(row.type) < row.cost ? DailyTaskManager.TaskState.InProgress
        : IsClaimed(row) ? DailyTaskManager.TaskState.Claimed : DailyTaskManager.TaskState.Claimable;

    /// <summary>Claims a reached row once this period and grants its rewards; false when it cannot be claimed.</summary>
    public static bool Claim(BargainActivityData row)
    {
        if (StateOf(row) != DailyTaskManager.TaskState.Claimable) return false;
        ServerPlayerPrefs.SetInt(key + row.id, 1);
        BonusManager.Instance.ApplyBonus(row.rewards, Statistics.MoneyMethods.超值活动领取, 1);
        return true;
    }

    /// <summary>The pay bar's target: the next threshold above the count, or the last row's cost once all are passed.</summary>
    public static int PayTarget(int count, IReadOnlyList<BargainActivityData> rows)
    {
        if (rows.Count == 0) return Math.Max(1, count);
        var next = rows.Select(r => r.cost).Where(c => c > count).OrderBy(c => c).ToList();
        return next.Count > 0 ? next[0] : rows[^1].cost;
    }
}

/// <summary>Sits in the hub and checks the bargain periods once a second.</summary>
public sealed class BargainActivityDataUpdate : BaseDataUpdate
{
    public override void TryResetData() => BargainActivityManager.TryResetData();
}
