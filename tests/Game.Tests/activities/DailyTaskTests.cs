/*
 * Moves a hand-set clock and counts, claims and opens boxes through static members of TaskItem and
 * DailyTaskManager, then reads the state back. Counts reaching a task's goal make it claimable,
 * ClaimTask turns that into score, and OpenBox turns score into rewards. TryResetDailyTask sets
 * the next day boundary, so a test calls it before counting unless counting before it is the
 * point. The test framework builds the class anew for each case, so no case sees another's
 * EconomyFixture.
 */
using Assets.Scripts.Expedition;
using Engine;
using Entity;
using Game.Activities;
using Game.Data;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Activities;

/// <summary>Daily task counters, claims, score boxes and the daily reset, on the shipped tables.</summary>
public sealed class DailyTaskTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Single throws when the shipped table has no row for the id, or two, so a table change fails
    /// here and not in a later assertion.
    /// </summary>
    static DailyTaskData Task(int id) => ExpeditionConfig.GetAllDailyTaskDatas().Single(t => t.id == id);


    // 17:00 UTC is already the next day in China: a reset computed from the device's date in UTC would
    // land before now and clear the tasks every second until midnight UTC.
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-5)]
    public void The_day_resets_once_at_China_midnight_in_any_zone(int zoneHours)
    {
        _f.Clock.Zone = DeviceZones.Zone(zoneHours);
        _f.Clock.UtcNow = new DateTime(2026, 3, 4, 17, 0, 0, DateTimeKind.Utc);
        DailyTaskManager.TryResetDailyTask(); // a fresh install resets at once
        // China's midnight is 16:00 UTC. The clock stands at 01:00 on 5 March in China, so the
        // next boundary is 23 hours away, on 5 March UTC and not 4 March.
        long boundary = new DateTimeOffset(2026, 3, 5, 16, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal(boundary, DailyTaskManager.taskTwentyFourClock);

        TaskItem.AddTaskStageById(6);
        Assert.True(DailyTaskManager.ClaimTask(Task(6)));
        DailyTaskManager.OpenBox(1); // nothing to open yet at score 10
        // Three resets a second apart would expose a boundary that already lies in the past, since
        // one of them would clear the count and the score.
        for (int i = 0; i < 3; i++) { _f.Advance(1); DailyTaskManager.TryResetDailyTask(); }
        _f.Clock.UtcNow = DateTimeOffset.FromUnixTimeSeconds(boundary).UtcDateTime;
        DailyTaskManager.TryResetDailyTask(); // the boundary second itself keeps the day
        Assert.Equal(1, TaskItem.GetTaskStageById(6));
        Assert.Equal(10, DailyTaskManager.currentScore);
        Assert.Equal(DailyTaskManager.TaskState.Claimed, DailyTaskManager.StateOf(Task(6)));

        // The reset needs a time strictly past the boundary: equal keeps the day, one second more
        // clears count, score and claim together.
        _f.Advance(1);
        DailyTaskManager.TryResetDailyTask();
        Assert.Equal(0, TaskItem.GetTaskStageById(6));
        Assert.Equal(0, DailyTaskManager.currentScore);
        Assert.Equal(DailyTaskManager.TaskState.InProgress, DailyTaskManager.StateOf(Task(6)));
        // The next boundary is the old one plus 86400 seconds, not the time of the reset plus a
        // day, so it stays on midnight.
        Assert.Equal(boundary + 86400, DailyTaskManager.taskTwentyFourClock);
    }

    [Fact]
    public void A_task_is_claimed_once_for_its_score_and_keeps_counting_and_the_boxes_open_once_at_their_score()
    {
        DailyTaskManager.TryResetDailyTask();
        var ads = Task(1);
        Assert.False(DailyTaskManager.ClaimTask(ads));
        Assert.False(DailyTaskManager.CanShowDailyTaskRedPoint());
        for (int i = 0; i < ads.stage; i++) TaskItem.AddTaskStageById(1);
        Assert.True(DailyTaskManager.CanShowDailyTaskRedPoint());
        Assert.True(DailyTaskManager.ClaimTask(ads));
        Assert.False(DailyTaskManager.ClaimTask(ads));
        // Counting goes on after the claim, and the extra count must neither raise the shown value
        // nor make the task claimable again.
        TaskItem.AddTaskStageById(1);
        Assert.Equal(ads.stage, TaskItem.GetTaskStageById(1)); // shown capped at the goal
        Assert.Equal(DailyTaskManager.TaskState.Claimed, DailyTaskManager.StateOf(ads));
        Assert.Equal(ads.reward_Score, DailyTaskManager.currentScore);

        var box = ExpeditionConfig.csvDailyTaskRewardDatas[0];
        // Checks the premise of the refusal below: the score from one task is still short of the
        // first box.
        Assert.True(DailyTaskManager.currentScore < box.score);
        Assert.False(DailyTaskManager.OpenBox(1));
        TaskItem.AddTaskStageById(6);
        DailyTaskManager.ClaimTask(Task(6));
        // Both counted tasks are claimed by now, so only the unopened box can light the dot.
        Assert.True(DailyTaskManager.CanShowDailyTaskRedPoint()); // score 20 reaches the first box
        int gold = PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold);
        Assert.True(DailyTaskManager.OpenBox(1));
        Assert.False(DailyTaskManager.OpenBox(1));
        Assert.False(DailyTaskManager.CanShowDailyTaskRedPoint());
        Assert.Equal(gold + box.rewards.Sum(r => r._gold), PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold));
        Assert.Equal(0.2f, DailyTaskManager.ScoreProgress(), 3);
    }

    [Fact]
    public void What_is_counted_before_the_daily_entry_first_runs_its_reset_is_kept_for_the_day()
    {
        // Ads watched on a fresh save below level 5, where the daily entry (and its reset) is not shown yet.
        var ads = Task(1);
        // Two counts beyond the goal show that the early ones are kept and still capped when read.
        for (int i = 0; i < ads.stage + 2; i++) TaskItem.AddTaskStageById(1);
        DailyTaskManager.TryResetDailyTask(); // the entry appears
        Assert.Equal(ads.stage, TaskItem.GetTaskStageById(1));
        Assert.Equal(DailyTaskManager.TaskState.Claimable, DailyTaskManager.StateOf(ads));

        // The next day still starts afresh.
        _f.Advance(86400);
        // No reset is called after the clock moves. The result must still be 1, where yesterday's
        // count carried over would read as the goal.
        TaskItem.AddTaskStageById(1);
        Assert.Equal(1, TaskItem.GetTaskStageById(1));
    }

    public static TheoryData<string, object> Damaged() => new()
    {
        { "Receive", "x" }, { "Receive", 7 }, { "Receive", 0.5f }, { "Stage", "多" }, { "Stage", 2.5f },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_task_record_reads_as_not_claimable_with_a_logged_error(string part, object value)
    {
        using var expected = LogExpect.Errors("每日任务记录");
        DailyTaskManager.TryResetDailyTask();
        TaskItem.AddTaskStageById(6);
        // The key is prefix, task id and part, so it ends in "6Receive" or "6Stage". It is
        // overwritten after the count, when the task would otherwise be claimable.
        ServerPlayerPrefs.SetValue(DailyTaskManager.DailyTaskRewardKey + 6 + part, value);
        Assert.NotEqual(DailyTaskManager.TaskState.Claimable, DailyTaskManager.StateOf(Task(6)));
        Assert.False(DailyTaskManager.ClaimTask(Task(6)));
        Assert.False(DailyTaskManager.CanShowDailyTaskRedPoint());
        Assert.Equal(0, DailyTaskManager.currentScore);
        // StateOf, ClaimTask and the red dot each ran on the damaged record, yet one error is
        // expected and not one per read.
        Assert.Single(expected.Logged);
    }

    [Fact]
    public void The_features_count_into_the_daily_tasks_and_the_red_dot_follows_them()
    {
        Game.GameServices.Compose();
        DailyTaskManager.TryResetDailyTask();
        // These two counts go through the features' own entry points instead of TaskItem, which is
        // why Compose has to run first.
        EconomyServices.AddTaskStage(11);
        Game.BattleHeroes.UIGameOverExpedition.Hooks.AddTaskStageById(9);
        Assert.Equal(1, TaskItem.GetTaskStageById(11));
        Assert.Equal(1, TaskItem.GetTaskStageById(9));
        Assert.True(UI.RedDotSources.DailyTaskClaimable());
    }
}
