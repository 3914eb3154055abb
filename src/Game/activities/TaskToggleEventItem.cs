using Engine.UI;

namespace Game.Activities;

/// <summary>A jump that switches a hub toggle on; its change listeners run.</summary>
public sealed class TaskToggleEventItem : ITaskEvent
{
    public readonly Toggle toggle;

    public TaskToggleEventItem(TaskNavigationType target, Toggle toggle) : base(target) { this.toggle = toggle; }

    public override void Execute() => toggle.IsOn = true;
}
