using Engine;
using Entity;
using Game.Activities;
using Game.Activities.Views;
using Game.Tests.Shop;
using Plugins.ConsumerFramework.Scripts.PlayerTask;
using Plugins.PrefUtils.Scripts;
using UI.Comercial;
using UI.Hero;
using UI.RedDot;
using TaskStatus = Plugins.ConsumerFramework.Scripts.PlayerTask.TaskStatus;

namespace Game.Tests.Activities;

/// <summary>The seven-day goals on the shipped sheets and a China-time clock: days, progress, claims, boxes and the pass.</summary>
public sealed class WeekTaskTests : IDisposable
{
    readonly PaidOfferFixture _p = new(tables: true);
    public WeekTaskTests()
    {
        GameServices.Compose();
        _p.At(0, 10);
    }
    public void Dispose() => _p.Dispose();

    static WeekTaskManager M => WeekTaskManager.Instance;
    static bool Dot(string id) => MyRedDotManager.Instance.RedDot.CanShow(id);

    [Fact]
    public void Ten_days_with_the_pass_bought_on_the_third()
    {
        var m = M;
        var act = m.ActivityTaskManager;
        Assert.Equal(0, m.CurrentDay);
        Assert.True(m.Running);
        Assert.False(GameServicesWeekOver());

        // Day 1: two soldier upgrades finish the first task (it needs one); a later day's task counts too but shows no dot yet.
        TaskItem.AddTaskStageById(2);
        TaskItem.AddTaskStageById(3); // no mapping: nothing
        Assert.Equal(TaskStatus.WaitingForClaim, act.GetTaskStatus("a1_1", out int p));
        Assert.Equal(1, p);
        Assert.True(Dot(RedDotId.任务("a1_1")));
        Assert.True(Dot(RedDotId.七日任务日期(0)));
        Assert.True(Dot(RedDotId.七日任务主界面入口));

        Claim(act, "a1_1");
        Assert.Equal(TaskStatus.Completed, act.GetTaskStatus("a1_1", out _));
        Assert.Equal(10, m.ScoreManager.GetActivityScore());
        Claim(act, "a1_1"); // a second claim of a done task changes nothing
        Assert.Equal(10, m.ScoreManager.GetActivityScore());

        // Day 3: the pass through the pay road, once.
        _p.At(2, 9);
        Assert.Equal(2, m.CurrentDay);
        m.ScoreManager.ChangeScore(30); // up to the first boxes
        Assert.True(Dot(RedDotId.七日任务BP购买按钮));
        bool bought = false;
        var strategy = m.BpStrategy(() => bought = true);
        Assert.NotNull(strategy);
        Assert.Equal(3000, int.Parse(Assert.IsType<Game.Shop.PayByWeChatStrategy>(strategy).cost));
        PaidOfferFixture.Paid(strategy!);
        Assert.True(bought);
        Assert.True(m.HasBoughtBp);
        Assert.Null(m.BpStrategy(() => { }));

        // Days 4 to 10, then the end at China midnight ten days after the first.
        _p.At(9, 23.9);
        Assert.Equal(9, m.CurrentDay);
        Assert.True(m.Running);
        _p.At(10, 0);
        Assert.Equal(0, (long)m.GetRemainingSpan().TotalSeconds);
        Assert.False(m.Running);
        Assert.True(GameServicesWeekOver());
        // Progress is still counted after the end.
        TaskItem.AddTaskStageById(1);
        Assert.Equal(1, Progress(act, "a1_2"));
    }

    /// <summary>Runs the promotion to its end as the hub's entry would; how many times it opened the popup.</summary>
    static int Promote()
    {
        int shown = 0;
        var routine = M.TryPromote(() => shown++);
        while (routine.MoveNext()) { }
        return shown;
    }

    [Theory]
    [MemberData(nameof(DayCrossings.Cases), MemberType = typeof(DayCrossings))]
    public void The_day_the_end_and_the_once_a_day_popup_follow_Chinas_day_on_any_device_clock(int zone, int from, int to, bool newDay)
    {
        ServerPlayerPrefs.SetInt("GameLevel", 7);
        DayCrossings.Set(_p.F.Clock, zone, from);
        TaskItem.AddTaskStageById(2); // first use, and something to claim so the popup may open
        Assert.Equal((0, 1), (M.CurrentDay, Promote()));
        DayCrossings.Set(_p.F.Clock, zone, to);
        int next = newDay ? 1 : 0;
        Assert.Equal((next, next), (M.CurrentDay, Promote()));
        // The end: China's midnight ten days after the first day's.
        long first = (long)(DayCrossings.Base.AddMinutes(from) - DateTime.UnixEpoch).TotalSeconds;
        long end = (first + 8 * 3600) / 86400 * 86400 - 8 * 3600 + 10 * 86400;
        Assert.Equal(end - TimeManagerNow(), (long)M.GetRemainingSpan().TotalSeconds);
        _p.F.Clock.UtcNow = DateTime.UnixEpoch.AddSeconds(end - 1);
        Assert.Equal((9, true), (M.CurrentDay, M.Running));
        _p.F.Clock.UtcNow = DateTime.UnixEpoch.AddSeconds(end);
        Assert.Equal((false, true), (M.Running, GameServicesWeekOver()));
    }

    static long TimeManagerNow() => (long)(Engine.Time.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    // level, something to claim, a guide step on, whether the popup opens by itself
    [Theory]
    [InlineData(6, true, false, false)]
    [InlineData(7, false, false, false)]
    [InlineData(7, true, true, false)]
    [InlineData(7, true, false, true)]
    public void The_popup_opens_by_itself_from_level_7_only_with_something_to_claim_and_no_guide_step(int level, bool claimable, bool guide, bool opens)
    {
        ServerPlayerPrefs.SetInt("GameLevel", level);
        if (claimable) TaskItem.AddTaskStageById(2);
        WeekTaskManager.GuideShowing = () => guide;
        Assert.Equal(opens ? 1 : 0, Promote());
        // A refusal stores nothing: once the reason is gone it opens the same day.
        WeekTaskManager.GuideShowing = () => false;
        ServerPlayerPrefs.SetInt("GameLevel", 7);
        TaskItem.AddTaskStageById(2);
        Assert.Equal(opens ? 0 : 1, Promote());
    }

    /// <summary>The task sheets with these activity rows, no paid rows and one free box.</summary>
    void WriteSheet(string activityRows) =>
        File.WriteAllText(Path.Combine(_p.F.Tables, "Configs", "Quarry", WeekTaskManager.Sheets + ".json"),
            "{ \"7日任务活跃\": {" + activityRows + "}, \"7日任务付费\": {}, \"7日任务活跃度奖励\": { \"f1\": { \"activityScore\": 5, \"rewardContent\": \"2,5\" } } }");

    static bool GameServicesWeekOver() => Game.Screens.MainButtonsActive.WeekGoalsOver();

    static int Progress(PlayerTaskManager store, string id)
    {
        store.GetTaskStatus(id, out int p);
        return p;
    }

    static void Claim(PlayerTaskManager store, string id) =>
        ServerPlayerPrefs.AsOneChange(() => TaskEvents.TaskClaimed.Broadcast(id));

    [Fact]
    public void A_later_days_finished_task_shows_its_dot_when_its_day_opens()
    {
        var act = M.ActivityTaskManager;
        var row = act.GetAllTasks().First(t => t.day == 3);
        TaskEvents.TaskProceed.Broadcast((TaskType)row.type, row.requiredTimes);
        Assert.Equal(TaskStatus.WaitingForClaim, act.GetTaskStatus(row.id, out _));
        _p.At(1, 12);
        Assert.False(Dot(RedDotId.任务(row.id)));
        _p.At(3, 0.1);
        Assert.True(Dot(RedDotId.任务(row.id)));
    }

    public static TheoryData<int, int, int, int, int[]> HeroChanges => new()
    {
        // old grade, old level, new grade, new level, then the progress of: stars, 3-star, levels, level 40, level 80
        { 1, 39, 1, 41, new[] { 0, 0, 1, 0, 0 } },
        { 1, 39, 1, 40, new[] { 0, 0, 1, 1, 0 } },
        { 2, 79, 3, 80, new[] { 1, 1, 1, 0, 1 } },
        { 2, 10, 3, 10, new[] { 1, 1, 0, 0, 0 } },
        { 1, 10, 1, 10, new[] { 0, 0, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(HeroChanges))]
    public void A_hero_change_counts_one_of_each_kind_it_reaches(int g0, int l0, int g1, int l1, int[] expected)
    {
        // One row of each kind on a sheet of its own, so each counter is read apart.
        var kinds = new[] { TaskType.累计武将升星, TaskType.拥有数个3星武将, TaskType.累计武将升级, TaskType.拥有数个40级武将, TaskType.拥有数个80级武将 };
        WriteSheet(string.Join(",", kinds.Select(k => $"\"{(int)k}\": {{ \"type\": {(int)k}, \"requiredTimes\": 9, \"day\": 0 }}")));
        var store = M.ActivityTaskManager;
        Hero.HeroManager.OnHeroUpdated!(1, HeroLevel.Create(g0, l0), HeroLevel.Create(g1, l1));
        Assert.Equal(expected, kinds.Select(k => Progress(store, ((int)k).ToString())).ToArray());
    }

    [Fact]
    public void A_row_of_an_unknown_type_is_named_and_hidden_and_the_rest_is_read()
    {
        WriteSheet("""
            "x1": { "type": 99, "name": "坏", "requiredTimes": 1, "day": 0 },
            "x2": { "type": 14, "name": "好", "requiredTimes": 1, "activityScore": 5, "rewardContent": "1,10", "day": 0 }
            """);
        using var expected = LogExpect.Errors("行 x1: 未知任务类型 99");
        var rows = WeekTaskManager.LoadTasks(WeekTaskManager.Sheets + "@7日任务活跃");
        Assert.Equal(new[] { "x2" }, rows.Keys.ToArray());
    }
}
