/*
 * Keeps the filtered, sorted tasks of one PlayerTaskManager and a cell for each. SetData binds the
 * manager and the filter, and from then on each TaskClaimed event rebuilds tasks and cells from
 * scratch through ReloadData. Cells need content and makeCell to be set beforehand; without them
 * just the task list is filled.
 */
using Engine;
using Engine.UI;
using Plugins.ConsumerFramework.Scripts.PlayerTask;
using TaskStatus = Plugins.ConsumerFramework.Scripts.PlayerTask.TaskStatus;

namespace Game.Activities.Views;

/// <summary>The selected day's tasks of one list: claimable first, then open, then done; reloaded on every claim.</summary>
public sealed class TaskListView : Behaviour
{
    public const float RowHeight = 190;
    public RectTransform? content;
    public ScrollRect? scroller;
    public Func<RectTransform, TaskModel, BaseTaskItemView>? makeCell;
    readonly List<TaskModel> _tasks = new();
    readonly List<BaseTaskItemView> _cells = new();
    PlayerTaskManager? _manager;
    Func<TaskModel, bool> _taskFilter = _ => true;

    public IReadOnlyList<TaskModel> Tasks => _tasks;
    public IReadOnlyList<BaseTaskItemView> Cells => _cells;

    public void SetData(PlayerTaskManager manager, Func<TaskModel, bool> taskFilter)
    {
        // Unsubscribing first keeps a repeated SetData, even with the same manager, from reloading
        // twice for one claim.
        if (_manager != null) _manager.TaskClaimed -= OnClaimed;
        _manager = manager;
        manager.TaskClaimed += OnClaimed;
        _taskFilter = taskFilter;
        ReloadData();
    }

    void OnClaimed(string _) => ReloadData();

    public void ReloadData()
    {
        _tasks.Clear();
        if (_manager == null) return;
        var m = _manager;
        // OrderBy is stable, so tasks of equal rank stay in the order in which the manager
        // returned them.
        _tasks.AddRange(m.GetUnCompletedTasks(false).Concat(m.GetCompletedTasks()).Where(_taskFilter)
            .OrderBy(t => m.GetTaskStatus(t.id, out _) switch { TaskStatus.WaitingForClaim => 0, TaskStatus.NotCompleted => 1, _ => 2 }));
        foreach (var c in _cells) GameObject.Destroy(c.GameObject);
        _cells.Clear();
        if (content == null || makeCell == null) return;
        foreach (var t in _tasks)
        {
            var cell = makeCell(content, t);
            cell.SetData(t, m);
            _cells.Add(cell);
        }
        ActivityViewKit.Place(content, _cells.Select(c => c.GameObject.RectTransform!), RowHeight);
        if (scroller != null) scroller.NormalizedPosition = new System.Numerics.Vector2(0, 1);
    }

    protected override void OnDestroy()
    {
        // Without this the manager would hold on to the destroyed view and go on calling its
        // reload.
        if (_manager != null) _manager.TaskClaimed -= OnClaimed;
    }
}
