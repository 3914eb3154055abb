namespace Statistics;

/// <summary>The meta-game framework's guide record: a framework guide step has begun.</summary>
[ReportEvent("user_guide")]
public sealed class GuideStat : StatData
{
    public string? guide_id;
    public string? guide_name;
}
