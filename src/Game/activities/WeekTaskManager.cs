using Engine;
using Game.Core;
using Game.Data;
using Plugins.ConsumerFramework.Scripts.PlayerTask;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Tessra.Scripts.Framework.EventManger;
using UI.Hero;
using UI.RedDot;
using UI.Comercial;
using TaskStatus = Plugins.ConsumerFramework.Scripts.PlayerTask.TaskStatus;
using Loader = Tessra.Scripts.Framework.GameData.DataResourceLoader;

namespace Game.Activities;

/// <summary>
/// The seven-day goals: one event of ten days from the day it is first created, two task lists (activity, paid) and
/// one activity score with its reward boxes, part of them behind the pass. Progress keeps being counted after it ends.
/// </summary>
public sealed class WeekTaskManager : SingletonBase<WeekTaskManager>
{
    public const int ExpireDays = 10;
    public const int UnlockLevel = 6;
    public const string Sheets = "RW任务表";
    public const string PopupName = "周任务弹窗";

    public PlayerTaskManager ActivityTaskManager { get; private set; } = null!;
    public PlayerTaskManager ComercialTaskManager { get; private set; } = null!;
    public ActivityScoreManager ScoreManager { get; private set; } = null!;

    readonly PrefDateTime _startDate = new("wtm.std");
    readonly PrefDateTime _promoteDate = new("wtm.pmd");
    readonly PrefBool _hasBoughtBp = new("wtm.hbpb");

    static readonly Dictionary<TaskType, TaskNavigationType> _landingPageMapping = new()
    {
        [TaskType.挑战关卡成功] = TaskNavigationType.挑战, [TaskType.挑战第N关卡] = TaskNavigationType.挑战,
        [TaskType.使用英雄技能] = TaskNavigationType.挑战, [TaskType.击杀敌方单位] = TaskNavigationType.挑战,
        [TaskType.观看广告] = TaskNavigationType.观影阁, [TaskType.完成pvp活动] = TaskNavigationType.竞技场,
        [TaskType.解锁武将] = TaskNavigationType.英雄, [TaskType.拥有数个80级武将] = TaskNavigationType.英雄,
        [TaskType.累计武将升级] = TaskNavigationType.英雄, [TaskType.拥有数个3星武将] = TaskNavigationType.英雄,
        [TaskType.累计武将升星] = TaskNavigationType.英雄, [TaskType.拥有数个40级武将] = TaskNavigationType.英雄,
        [TaskType.士兵升级] = TaskNavigationType.军事, [TaskType.建筑升级] = TaskNavigationType.军事,
        [TaskType.一统天下通关数] = TaskNavigationType.一统天下闯关界面, [TaskType.一统天下通过第N关] = TaskNavigationType.一统天下闯关界面,
        [TaskType.累计转盘] = TaskNavigationType.转盘, [TaskType.开启宝箱] = TaskNavigationType.商店, [TaskType.购买礼包] = TaskNavigationType.商店,
    };

    static readonly Dictionary<int, TaskType> _dailyTaskToWeekTaskIdMapping = new()
    {
        [1] = TaskType.观看广告, [2] = TaskType.士兵升级, [4] = TaskType.建筑升级, [6] = TaskType.挑战第N关卡,
        [7] = TaskType.使用英雄技能, [9] = TaskType.完成pvp活动, [13] = TaskType.累计转盘, [14] = TaskType.开启宝箱,
    };

    /// <summary>The pass, sold for money; its price is the server's ("七日活动BP", 3000 fen).</summary>
    public static class ProductsDefine
    {
        public static readonly Plugins.ConsumerFramework.Scripts.Shop.Product 七日目标BP =
            new("七日活动BP", "七日活动BP", new Plugins.ConsumerFramework.Scripts.Currency.Currency(1, 3000));

        public static int Fen => (int)七日目标BP.cost.amount;
        public static float Price => 七日目标BP.cost.amount / 100f;
    }

    /// <summary>Whether a tutorial step is on screen (the hub's guide); the popup does not open itself over one.</summary>
    public static Func<bool> GuideShowing { get; set; } = () => false;

    static WeekTaskManager() => StaticState.OnReset(() => GuideShowing = () => false);

    bool _created;
    int _totalDays;

    protected override void OnCreate()
    {
        if (_created) return;
        _created = true;
        _ = StartDate;
        ActivityTaskManager = new PlayerTaskManager("wt.act", LoadTasks(Sheets + "@7日任务活跃"));
        ComercialTaskManager = new PlayerTaskManager("wt.com", LoadTasks(Sheets + "@7日任务付费"));
        ScoreManager = new ActivityScoreManager("wtacs", LoadRewards(Sheets + "@7日任务活跃度奖励"));
        ActivityTaskManager.TaskClaimed += Scored(ActivityTaskManager);
        ComercialTaskManager.TaskClaimed += Scored(ComercialTaskManager);
        InitRedDot();
        // Routed through statics and put on once: an instance that a scene change replaced must not count twice.
        TaskEvents.TaskProceed.Unregister(Route);
        TaskEvents.TaskClaimed.Unregister(Route);
        TaskEvents.TaskProceed.Register(Route);
        TaskEvents.TaskClaimed.Register(Route);
        Messenger.RemoveListener<int>(HeroUnlockedEvent, RouteHeroUnlocked);
        Messenger.AddListener<int>(HeroUnlockedEvent, RouteHeroUnlocked);
    }

    static void Route(EventDesc eventDesc, object?[] data) => Instance.Handle(eventDesc, data);
    static void RouteHeroUnlocked(int heroId) => Instance.OnHeroUnlocked(heroId);

    /// <summary>The hero store's unlock message (the heroes' manager raises it with the hero id).</summary>
    public const string HeroUnlockedEvent = "HeroManagerEventHeroUnlocked";

    Action<string> Scored(PlayerTaskManager store) => id =>
    {
        ScoreManager.ChangeScore(store.GetTask(id)?.activityScore ?? 0);
        OnTaskClaimed(id);
    };

    /// <summary>A sheet's rows in file order; a row whose type is no task kind is logged by name and left out.</summary>
    public static OrderedDictionary<string, TaskModel> LoadTasks(string sheet)
    {
        var rows = new OrderedDictionary<string, TaskModel>(StringComparer.Ordinal);
        foreach (var (id, row) in Read<TaskModel>(sheet))
        {
            if (!Enum.IsDefined(typeof(TaskType), row.type))
            {
                Log.Error($"七日目标表 {sheet} 行 {id}: 未知任务类型 {row.type}，该任务已隐藏");
                continue;
            }
            row.id = id;
            rows[id] = row;
        }
        return rows;
    }

    static OrderedDictionary<string, ActivityScoreReward> LoadRewards(string sheet)
    {
        var rows = new OrderedDictionary<string, ActivityScoreReward>(StringComparer.Ordinal);
        foreach (var (id, row) in Read<ActivityScoreReward>(sheet))
        {
            row.id = id;
            rows[id] = row;
        }
        return rows;
    }

    static Dictionary<string, T> Read<T>(string sheet) where T : new()
    {
        try { return Loader.Instance.LoadConfigsData<string, T>(sheet); }
        catch (InvalidDataException e)
        {
            Log.Error("七日目标表无法读取，活动不显示: " + e.Message);
            return new Dictionary<string, T>();
        }
    }

    /// <summary>Days since the first day by the game's China day: 0 on the first day.</summary>
    public int CurrentDay => !Started ? 0 : Math.Max(0, (int)(TimeManager.Today() - StartDate).TotalDays);

    bool Started => ServerPlayerPrefs.HasKey(_startDate.key);
    // Fixed at first use and read from the save each time, so a save loaded later (another login) is followed.
    DateTime StartDate
    {
        get
        {
            if (!Started) _startDate.Set(TimeManager.Today());
            return _startDate.Get().Date;
        }
    }

    public bool HasBoughtBp => _hasBoughtBp.Get();

    /// <summary>Time to the China midnight ten days after the first day.</summary>
    public TimeSpan GetRemainingSpan() => TimeSpan.FromSeconds(ChinaMidnight(StartDate.AddDays(ExpireDays)) - TimeManager.GetTimeStamp());

    // A stored game day is China's calendar date: its midnight is eight hours before the same wall time in UTC.
    static long ChinaMidnight(DateTime chinaDate) => (long)(chinaDate - DateTime.UnixEpoch).TotalSeconds - 8 * 3600;

    /// <summary>Whether there is anything at all to show (a sheet that could not be read leaves the event empty).</summary>
    public bool HasTasks => ActivityTaskManager.GetAllTasks().Count + ComercialTaskManager.GetAllTasks().Count > 0;

    public bool AllTaskFinished() =>
        new[] { ActivityTaskManager, ComercialTaskManager }.All(s => s.GetAllTasks().All(t => s.GetTaskStatus(t.id, out _) == TaskStatus.Completed));

    /// <summary>Whether the event is on: days left and something in it.</summary>
    public bool Running => HasTasks && GetRemainingSpan().TotalSeconds >= 1;

    public void OnDailyTaskProgress(int taskId)
    {
        if (_dailyTaskToWeekTaskIdMapping.TryGetValue(taskId, out var type)) ChangeProgress(type, 1);
    }

    /// <summary>A grade rise counts a star (and a third star); a level rise counts one level however many it spans, and exactly 40 or 80.</summary>
    public void OnHeroUpdated(int id, HeroLevel oldLevel, HeroLevel newLevel)
    {
        if (newLevel.Grade > oldLevel.Grade)
        {
            ChangeProgress(TaskType.累计武将升星, 1);
            if (newLevel.Grade == 3) ChangeProgress(TaskType.拥有数个3星武将, 1);
        }
        if (newLevel.Level <= oldLevel.Level) return;
        ChangeProgress(TaskType.累计武将升级, 1);
        if (newLevel.Level == 40) ChangeProgress(TaskType.拥有数个40级武将, 1);
        if (newLevel.Level == 80) ChangeProgress(TaskType.拥有数个80级武将, 1);
    }

    /// <summary>The end of any hero auto-battle, won or lost.</summary>
    public void OnCombatEnded() => ChangeProgress(TaskType.一统天下通过第N关, 1);

    void OnHeroUnlocked(int heroId) => ChangeProgress(TaskType.解锁武将, 1);

    void ChangeProgress(TaskType type, int increase)
    {
        ActivityTaskManager.ChangeProgress((int)type, increase, false);
        ComercialTaskManager.ChangeProgress((int)type, increase, false);
    }

    void Handle(EventDesc eventDesc, object?[] data)
    {
        if (eventDesc == TaskEvents.TaskProceed) ChangeProgress(TaskEvents.TaskProceed.GetArg1(data), TaskEvents.TaskProceed.GetArg2(data));
        else if (eventDesc == TaskEvents.TaskClaimed)
        {
            // The store flags a claimed task again and raises its claim again: a second claim would score twice.
            var id = TaskEvents.TaskClaimed.GetArg1(data);
            foreach (var store in new[] { ActivityTaskManager, ComercialTaskManager })
                if (store.GetTask(id) != null && store.GetTaskStatus(id, out _) != TaskStatus.Completed) store.MarkTaskCompleted(id);
        }
    }

    void OnTaskClaimed(string id)
    {
        bool activity = ActivityTaskManager.GetTask(id) != null;
        var row = (activity ? ActivityTaskManager : ComercialTaskManager).GetTask(id);
        if (row == null) return;
        new ReportEvents.WeekTaskReport
        {
            task_name = row.name, task_type = activity ? "活跃" : "付费", task_day = CurrentDay + 1,
            task_point = row.activityScore, prize_progress = ScoreManager.GetActivityScore(),
        }.Report();
    }

    public void GotoTaskLanding(TaskModel taskModel)
    {
        if (_landingPageMapping.TryGetValue((TaskType)taskModel.type, out var target))
            TaskEventInvocation.Instance?.ExecuteTask(target);
    }

    /// <summary>The pass through the game's money road; its grant is registered once (the start-up recovery pays through it too).</summary>
    public void BuyBp(Action success) => BpStrategy(success)?.ExecutePay();

    /// <summary>The pass's payment, or null once it is bought.</summary>
    public Game.Shop.IPayStrategy? BpStrategy(Action success)
    {
        if (HasBoughtBp) return null;
        RegisterOffer();
        return Game.Shop.PaidOffers.Strategy(ProductsDefine.七日目标BP.id, ProductsDefine.Fen, null, null, success);
    }

    public static void RegisterOffer() =>
        Game.Shop.PaidOffers.Register(ProductsDefine.七日目标BP.id, "七日目标", () => new PrefBool(BpKey).Set(true),
            () => new PrefBool(BpKey).Get() ? 0 : 1);

    const string BpKey = "wtm.hbpb";

    void InitRedDot()
    {
        var dots = MyRedDotManager.Instance.RedDot;
        var act = ActivityTaskManager.GetAllTasks();
        var com = ComercialTaskManager.GetAllTasks();
        _totalDays = act.Concat(com).Select(t => t.day).Distinct().Count();
        for (int i = 0; i < _totalDays; i++)
        {
            int day = i;
            var dayAct = act.Where(t => t.day == day).ToList();
            var dayCom = com.Where(t => t.day == day).ToList();
            dots.Register(RedDotId.七日任务活跃标签(day), _id => CurrentDay >= day && dayAct.Any(t => dots.CanShow(RedDotId.任务(t.id))));
            dots.Register(RedDotId.七日任务付费标签(day), _id => CurrentDay >= day && dayCom.Any(t => dots.CanShow(RedDotId.任务(t.id))));
            dots.Register(RedDotId.七日任务日期(day), _ =>
                (CurrentDay >= day && dots.CanShow(RedDotId.七日任务活跃标签(day))) || dots.CanShow(RedDotId.七日任务付费标签(day)));
        }
        foreach (var t in act)
            dots.Register(RedDotId.任务(t.id), _id => CurrentDay >= t.day && ActivityTaskManager.GetTaskStatus(t.id, out _) == TaskStatus.WaitingForClaim);
        var rewards = ScoreManager.GetActivityRewards();
        foreach (var r in rewards)
            dots.Register(RedDotId.七日任务积分奖励(r.id), _id => ScoreManager.GetRewardStatus(r.id) == TaskStatus.WaitingForClaim);
        dots.Register(RedDotId.七日任务BP购买按钮, _id => rewards.Any(r => r.isPay && dots.CanShow(RedDotId.七日任务积分奖励(r.id))));
        dots.Register(RedDotId.七日任务主界面入口, _id => rewards.Any(r => dots.CanShow(RedDotId.七日任务积分奖励(r.id)))
            || Enumerable.Range(0, _totalDays).Any(d => dots.CanShow(RedDotId.七日任务日期(d))));
    }

    public int TotalDays => _totalDays;

    /// <summary>Opens the popup by itself at most once a China day, from level 7, only when something can be claimed.</summary>
    public System.Collections.IEnumerator TryPromote(Action show)
    {
        if (ValueControl.GameLevel < 7) { Promote("not promoted: below level 7"); yield break; }
        if (ServerPlayerPrefs.HasKey(_promoteDate.key) && TimeManager.IsToday(_promoteDate.Get())) { Promote("not promoted: shown today"); yield break; }
        yield return new WaitForSeconds(1f);
        if (GuideShowing()) { Promote("not promoted: a guide step is on"); yield break; }
        if (!MyRedDotManager.Instance.RedDot.CanShow(RedDotId.七日任务主界面入口)) { Promote("not promoted: nothing to claim"); yield break; }
        _promoteDate.Set(Engine.Time.Now);
        show();
        Promote("promoted");
    }

    /// <summary>The hub's one line on whether the popup opened by itself, logged once the entry has decided.</summary>
    public const string PromoteLine = "week goals: ";

    public static void Promote(string outcome) => Log.Info(PromoteLine + outcome);
}
