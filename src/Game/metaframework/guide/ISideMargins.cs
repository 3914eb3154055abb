namespace Plugins.ConsumerFramework.Scripts.Guide.Steps
{
    /// <summary>The text box's margins beside its text: room for a speaker's portrait on one side.</summary>
    public interface ISideMargins
    {
        float left { get; set; }
        float right { get; set; }
    }
}
