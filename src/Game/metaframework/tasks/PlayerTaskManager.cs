using Plugins.PrefUtils.Scripts;

namespace Plugins.ConsumerFramework.Scripts.PlayerTask;

/// <summary>Where a task or a threshold reward stands.</summary>
public enum TaskStatus
{
    WaitingForClaim = 0,
    NotCompleted = 1,
    Completed = 2,
    /// <summary>Declared for callers; no store returns it (time limits are not kept).</summary>
    Expired = 3,
}

/// <summary>One task row as the caller's data sheet gives it.</summary>
public sealed class TaskModel
{
    public string id = "";
    public int type;
    public string name = "";
    public string description = "";
    public int requiredTimes;
    public int activityScore;
    public string rewardContent = "";
    public List<string>? dependencies;
    /// <summary>Carried, not read: time limits are not kept.</summary>
    public int timeLimit;
    public int day;
    public string args = "";
}

/// <summary>
/// One set of tasks: progress per stem (the id's text before the first "/", so the stages of a chain share one
/// counter) and a claimed flag per task, both in the save store. It grants nothing: the caller grants, then marks.
/// Nothing is cached, so a second store on the same key sees every change at once.
/// </summary>
public sealed class PlayerTaskManager
{
    readonly OrderedDictionary<string, TaskModel> _tasks;
    readonly string _completedKey, _progressKey;

    /// <summary>Raised after a claim was written, with the task id.</summary>
    public event Action<string>? TaskClaimed;

    /// <param name="tasks">Kept by reference and never changed; listings follow its insertion order.</param>
    public PlayerTaskManager(string key, OrderedDictionary<string, TaskModel> tasks)
    {
        _tasks = tasks ?? throw new ArgumentNullException(nameof(tasks));
        _completedKey = "ptm." + key + "._cmplTask";
        _progressKey = "ptm." + key + "._taskProg";
    }

    /// <summary>The text before the first "/", or the whole id.</summary>
    public static string StemOf(string id)
    {
        int slash = id.IndexOf('/');
        return slash < 0 ? id : id[..slash];
    }

    string ClaimedKey(string id) => _completedKey + "_" + id;
    string ProgressKey(string stem) => _progressKey + "_" + stem;

    int Progress(string stem) => ServerPlayerPrefs.GetInt(ProgressKey(stem), 0);

    public TaskModel? GetTask(string id) => _tasks.TryGetValue(id, out var t) ? t : null;

    public List<TaskModel> GetAllTasks() => _tasks.Values.ToList();

    public TaskStatus GetTaskStatus(string id, out int progress)
    {
        progress = Progress(StemOf(id));
        if (ServerPlayerPrefs.GetInt(ClaimedKey(id), 0) == 1) return TaskStatus.Completed;
        if (!_tasks.TryGetValue(id, out var row)) return TaskStatus.NotCompleted;
        return progress < row.requiredTimes ? TaskStatus.NotCompleted : TaskStatus.WaitingForClaim;
    }

    TaskStatus Status(string id) => GetTaskStatus(id, out _);

    /// <summary>The rows not claimed, in map order; grouped, one row per stem: its first claimable stage, else its first open one.</summary>
    public List<TaskModel> GetUnCompletedTasks(bool needGroup)
    {
        var open = _tasks.Values.Select(t => (row: t, status: Status(t.id))).Where(x => x.status != TaskStatus.Completed).ToList();
        if (!needGroup) return open.Select(x => x.row).ToList();
        // GroupBy keeps the order of each group's first row and the rows' order inside a group.
        return open.GroupBy(x => StemOf(x.row.id), StringComparer.Ordinal)
            .Select(g => g.Any(x => x.status == TaskStatus.WaitingForClaim)
                ? g.First(x => x.status == TaskStatus.WaitingForClaim).row
                : g.First().row)
            .ToList();
    }

    public List<TaskModel> GetCompletedTasks() => _tasks.Values.Where(t => Status(t.id) == TaskStatus.Completed).ToList();

    /// <summary>The rows the task depends on, in the order listed; a listed id that names no task of this store is left out.</summary>
    public List<TaskModel> GetDependsOn(string id)
    {
        if (!_tasks.TryGetValue(id, out var row) || row.dependencies == null) return new List<TaskModel>();
        return row.dependencies.Select(GetTask).OfType<TaskModel>().ToList();
    }

    /// <summary>
    /// Adds <paramref name="delta"/> to the stem of every row of that type, each stem once per call, by its first row
    /// whose dependencies are not open. Neither capped nor kept above zero.
    /// </summary>
    public void ChangeProgress(int type, int delta, bool ignoreDependency)
    {
        var advanced = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in _tasks.Values)
        {
            if (row.type != type) continue;
            if (!ignoreDependency && GetDependsOn(row.id).Any(d => Status(d.id) == TaskStatus.NotCompleted)) continue;
            var stem = StemOf(row.id);
            if (!advanced.Add(stem)) continue;
            ServerPlayerPrefs.SetInt(ProgressKey(stem), Progress(stem) + delta);
        }
    }

    /// <summary>Sets the claimed flag of a task of this store, then raises <see cref="TaskClaimed"/>; any other id changes nothing.</summary>
    public void MarkTaskCompleted(string id)
    {
        if (!_tasks.ContainsKey(id)) return;
        ServerPlayerPrefs.SetInt(ClaimedKey(id), 1);
        TaskClaimed?.Invoke(id);
    }

    /// <summary>Time limits are not kept: always false with 0.</summary>
    public bool TryGetRemainingSeconds(string id, out int seconds)
    {
        seconds = 0;
        return false;
    }
}
