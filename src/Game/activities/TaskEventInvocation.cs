using Engine;
using Engine.UI;

namespace Game.Activities;

/// <summary>
/// The hub's jump service: each target is bound to one of the hub's buttons (or toggles), and firing a target
/// presses it as the player would. The daily tasks' go buttons use it; the hub fills it when it is built.
/// </summary>
public sealed class TaskEventInvocation : Behaviour
{
    static TaskEventInvocation? _instance;
    public static TaskEventInvocation? Instance => _instance != null && Alive(_instance) ? _instance : null;

    static TaskEventInvocation() => StaticState.OnReset(() => _instance = null);

    readonly Dictionary<TaskNavigationType, Action> dic_TaskEvent = new();

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Binds a target to a button; a second binding of one target is a configuration error and is ignored.</summary>
    public void Bind(TaskNavigationType target, Button? button)
    {
        if (button != null) Bind(new TaskButtonEventItem(target, button));
    }

    public void Bind(TaskNavigationType target, Toggle? toggle)
    {
        if (toggle != null) Bind(new TaskToggleEventItem(target, toggle));
    }

    public void Bind(ITaskEvent entry) => Bind(entry.TaskNavigationType, entry.Execute);

    public void Bind(TaskNavigationType target, Action act)
    {
        if (!dic_TaskEvent.TryAdd(target, act)) Log.Error($"跳转目标 {target} 重复绑定");
    }

    public bool IsBound(TaskNavigationType target) => dic_TaskEvent.ContainsKey(target);

    /// <summary>Fires the targets in order; a target the hub has not bound (its feature not built) is skipped.</summary>
    public void ExecuteTask(params TaskNavigationType[] taskTypes)
    {
        foreach (var t in taskTypes)
        {
            if (dic_TaskEvent.TryGetValue(t, out var act)) act();
            else Log.Warning($"跳转目标 {t} 未绑定");
        }
    }

    /// <summary>The targets of a daily task's go button, in order; none for an id without a jump.</summary>
    public static TaskNavigationType[] TargetsOf(int taskId) => taskId switch
    {
        1 or 12 => new[] { TaskNavigationType.商店, TaskNavigationType.观影阁 },
        2 => new[] { TaskNavigationType.军事, TaskNavigationType.士兵 },
        3 => new[] { TaskNavigationType.英雄 },
        4 => new[] { TaskNavigationType.军事, TaskNavigationType.建筑 },
        5 => new[] { TaskNavigationType.军事 },
        6 or 7 or 8 => new[] { TaskNavigationType.挑战 },
        9 => new[] { TaskNavigationType.竞技场 },
        10 => new[] { TaskNavigationType.挑战, TaskNavigationType.群雄逐鹿 },
        11 => new[] { TaskNavigationType.挑战, TaskNavigationType.挂机收益 },
        13 => new[] { TaskNavigationType.挑战, TaskNavigationType.转盘 },
        14 => new[] { TaskNavigationType.商店, TaskNavigationType.抽卡 },
        15 => new[] { TaskNavigationType.随机商店 },
        _ => Array.Empty<TaskNavigationType>(),
    };
}
