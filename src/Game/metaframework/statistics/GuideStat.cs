using Plugins.ConsumerFramework.Scripts.Statistics;

namespace UI.Guide;

/// <summary>A step of the framework's guide.</summary>
[ReportEvent("user_guide")]
public sealed class GuideStat : StatData
{
    public string? guide_id;
    public string? guide_name;
}
