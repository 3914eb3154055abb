using Engine.UI;

namespace Game.Activities;

/// <summary>A jump that presses a hub button.</summary>
public sealed class TaskButtonEventItem : ITaskEvent
{
    public readonly Button button;

    public TaskButtonEventItem(TaskNavigationType target, Button button) : base(target) { this.button = button; }

    public override void Execute() => button.OnClick.Invoke();
}
