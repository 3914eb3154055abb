namespace Game.Activities;

/// <summary>A jump the hub answers for one target: pressing one of its controls as the player would.</summary>
public abstract class ITaskEvent
{
    public readonly TaskNavigationType TaskNavigationType;

    protected ITaskEvent(TaskNavigationType target) { TaskNavigationType = target; }

    public abstract void Execute();
}
