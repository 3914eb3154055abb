using Assets.Scripts.Expedition;
using Engine;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;

namespace Game.Activities;

/// <summary>The seven-day goals' task kinds; the names are what the goal sheets use.</summary>
public enum TaskType
{
    每日登录 = 1, 挑战关卡成功 = 2, 挑战第N关卡 = 3, 观看广告 = 4, 使用英雄技能 = 5, 完成pvp活动 = 6, 击杀敌方单位 = 7,
    解锁武将 = 8, 拥有数个80级武将 = 9, 累计武将升级 = 10, 拥有数个3星武将 = 11, 累计武将升星 = 12, 拥有数个40级武将 = 13,
    士兵升级 = 14, 建筑升级 = 15, 一统天下通关数 = 16, 一统天下通过第N关 = 17, 累计转盘 = 18, 开启宝箱 = 19, 购买礼包 = 20,
}

/// <summary>One daily task's counter, as every feature that does the task reports it.</summary>
public static class TaskItem
{
    /// <summary>Told of every counted step (the seven-day goals turn some ids into their own progress).</summary>
    public static Action<int>? Progressed { get; set; }

    static TaskItem() => StaticState.OnReset(() => Progressed = null);

    /// <summary>Today's count of task id, shown and judged up to the task's goal ("3/3", never "4/3").</summary>
    public static int GetTaskStageById(int id)
    {
        int count = StoredStage(id);
        int goal = 0;
        foreach (var task in ExpeditionConfig.GetAllDailyTaskDatas())
            if (task.id == id) goal = Math.Max(goal, task.stage);
        return goal > 0 ? Math.Min(count, goal) : count;
    }

    static int StoredStage(int id) => DailyTaskManager.ReadCount(DailyTaskManager.StageKey(id));

    public static void SetTaskStageById(int id, int stage) => ServerPlayerPrefs.SetInt(DailyTaskManager.StageKey(id), stage);

    /// <summary>
    /// One more of task id today. The day is started here if due: the daily entry that runs the reset shows only
    /// from level 5, and its first reset would otherwise wipe what was counted before it appeared.
    /// </summary>
    public static void AddTaskStageById(int id)
    {
        DailyTaskManager.TryResetDailyTask();
        SetTaskStageById(id, Saturating.Add(StoredStage(id), 1));
        Progressed?.Invoke(id);
    }
}

/// <summary>
/// Today's daily tasks: counters, claims, the activity score and its boxes, all cleared at the day boundary.
/// </summary>
public static class DailyTaskManager
{
    public const string DailyTaskRewardKey = "DailyTaskReward";
    const string ScoreKey = DailyTaskRewardKey + "Score";
    const string ClockKey = DailyTaskRewardKey + "TwentyFourClockKey";

    // A damaged record is reported once per key, not on every per-second check.
    static readonly HashSet<string> _reported = new();
    static DailyTaskManager() => StaticState.OnReset(_reported.Clear);

    internal static string StageKey(int id) => DailyTaskRewardKey + id + "Stage";
    static string ReceiveKey(int id) => DailyTaskRewardKey + id + "Receive";
    static string BoxKey(int n) => DailyTaskRewardKey + "BoxReward" + n;

    public static int currentScore
    {
        get => ReadCount(ScoreKey);
        set => ServerPlayerPrefs.SetInt(ScoreKey, value);
    }

    public static long taskTwentyFourClock
    {
        get => ReadValue(ClockKey, out long v) ? v : 0;
        private set => ServerPlayerPrefs.SetLong(ClockKey, value);
    }

    /// <summary>True while task id's claim of today is still open. A damaged flag reads as claimed, so a reward is never given twice.</summary>
    public static bool IsReceived(int id) => ReadFlag(ReceiveKey(id));

    static void SetReceived(int id, bool received) => ServerPlayerPrefs.SetInt(ReceiveKey(id), received ? 1 : 0);

    /// <summary>The box flag is stored inverted: 0 (or absent) while box n can still be opened today.</summary>
    public static bool GetBoxCanReceive(int n) => !ReadFlag(BoxKey(n));

    public static void SetBoxCanReceive(int n, bool canReceive) => ServerPlayerPrefs.SetInt(BoxKey(n), canReceive ? 0 : 1);

    /// <summary>Clears today's state once the stored boundary has passed (not at its exact second).</summary>
    public static void TryResetDailyTask()
    {
        long now = TimeManager.OnAtGameTime();
        if (taskTwentyFourClock >= now) return;
        taskTwentyFourClock = TimeManager.OnGetTwentyFourTime();
        currentScore = 0;
        foreach (var box in ExpeditionConfig.csvDailyTaskRewardDatas) SetBoxCanReceive(box.boxid, true);
        foreach (var task in ExpeditionConfig.GetAllDailyTaskDatas())
        {
            SetReceived(task.id, false);
            TaskItem.SetTaskStageById(task.id, 0);
        }
    }

    public enum TaskState { Claimable = 1, InProgress = 2, Claimed = 3 }

    public static TaskState StateOf(DailyTaskData task) =>
        TaskItem.GetTaskStageById(task.id) < task.stage ? TaskState.InProgress
        : IsReceived(task.id) ? TaskState.Claimed : TaskState.Claimable;

    /// <summary>Claims a finished task for its score; false (and nothing changes) when it is not claimable.</summary>
    public static bool ClaimTask(DailyTaskData task)
    {
        if (StateOf(task) != TaskState.Claimable) return false;
        SetReceived(task.id, true);
        currentScore = Saturating.Add(currentScore, task.reward_Score);
        return true;
    }

    /// <summary>Box n (1-based position) opens once its score is reached, once a day.</summary>
    public static bool CanOpenBox(int n) =>
        n >= 1 && n <= ExpeditionConfig.csvDailyTaskRewardDatas.Count && GetBoxCanReceive(n)
        && currentScore >= ExpeditionConfig.csvDailyTaskRewardDatas[n - 1].score;

    /// <summary>Opens box n and grants its rewards; false when it cannot be opened now.</summary>
    public static bool OpenBox(int n)
    {
        if (!CanOpenBox(n)) return false;
        SetBoxCanReceive(n, false);
        BonusManager.Instance.ApplyBonus(ExpeditionConfig.csvDailyTaskRewardDatas[n - 1].rewards, MoneyMethods.每日任务, 1);
        return true;
    }

    /// <summary>The bar's share: today's score over the last box's score, 0..1.</summary>
    public static float ScoreProgress()
    {
        var boxes = ExpeditionConfig.csvDailyTaskRewardDatas;
        if (boxes.Count == 0 || boxes[^1].score <= 0) return 1f;
        return Math.Clamp(currentScore / (float)boxes[^1].score, 0f, 1f);
    }

    /// <summary>The red dot: a reached box not yet opened, or a finished task not yet claimed.</summary>
    public static bool CanShowDailyTaskRedPoint()
    {
        var boxes = ExpeditionConfig.csvDailyTaskRewardDatas;
        for (int i = 0; i < boxes.Count; i++)
            if (GetBoxCanReceive(i + 1) && currentScore >= boxes[i].score) return true;
        return ExpeditionConfig.GetAllDailyTaskDatas().Any(t => StateOf(t) == TaskState.Claimable);
    }

    // ---- strict reading: the save store reads damaged values as the default, which for a claim flag would reopen it ----

    /// <summary>A counter; a damaged one reads 0 (not done) and is reported.</summary>
    internal static int ReadCount(string key) => ReadValue(key, out long v) ? Saturating.Clamp(v) : 0;

    /// <summary>A 0/1 flag; anything else reads as set and is reported.</summary>
    static bool ReadFlag(string key)
    {
        if (!ReadValue(key, out long v)) return ServerPlayerPrefs.HasKey(key);
        if (v is 0 or 1) return v == 1;
        Report(key, v);
        return true;
    }

    static bool ReadValue(string key, out long value)
    {
        var read = StoredRecords.TryRead(key, out value, out var raw);
        if (read == StoredRecords.Read.Damaged) Report(key, raw);
        return read == StoredRecords.Read.Ok;
    }

    static void Report(string key, object? raw)
    {
        if (_reported.Add(key)) Log.Error($"每日任务记录 {key} 已损坏（{raw}），按未完成处理");
    }
}

/// <summary>Runs its reset check at once and then every second for as long as it lives.</summary>
public abstract class BaseDataUpdate : Behaviour
{
    protected override void Start() => StartCoroutine(Loop());

    System.Collections.IEnumerator Loop()
    {
        while (true)
        {
            TryResetData();
            yield return new WaitForSeconds(1f);
        }
    }

    public abstract void TryResetData();
}

/// <summary>Sits on the hub's daily-task entry and drives the daily reset.</summary>
public sealed class DailyTaskDataUpdate : BaseDataUpdate
{
    public override void TryResetData() => DailyTaskManager.TryResetDailyTask();

    /// <summary>
    /// Checks the daily entry's rule every second while it is hidden (the seven-day goals end or finish while the hub
    /// is open) and stops once it shows; run by the hub page, so it goes on while the entry is hidden.
    /// </summary>
    public static System.Collections.IEnumerator TryShow(GameObject entry, Func<bool> shown)
    {
        while (entry != null && !entry.IsDestroyed)
        {
            if (shown())
            {
                entry.SetActive(true);
                yield break;
            }
            if (entry.ActiveSelf) entry.SetActive(false);
            yield return new WaitForSeconds(1f);
        }
    }
}
