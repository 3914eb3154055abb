using Tessra.Scripts.Framework.EventManger;

namespace Game.Activities;

/// <summary>The seven-day goals' events: progress by task type from anywhere, and a row's claim once its rewards are granted.</summary>
public static class TaskEvents
{
    public static readonly EventDesc<TaskType, int> TaskProceed = new("TaskProceed");
    public static readonly EventDesc<string> TaskClaimed = new("TaskClaimed");
}
