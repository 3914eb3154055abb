namespace UI.Guide.GameGuides;

/// <summary>A timed tutorial panel: once it has been up for <see cref="等待时间"/> seconds, its step moves the tutorial on.</summary>
public sealed class GuideAutoNextStep
{
    public readonly GuideType guideType;
    public readonly float 等待时间;
    float _up;
    bool _done;

    public GuideAutoNextStep(GuideType guideType, float seconds)
    {
        this.guideType = guideType;
        等待时间 = seconds;
    }

    /// <summary>Counts the panel's time; moves the tutorial on once, when it is up.</summary>
    public void Tick(ExpeditionSceneGuide guide, float dt)
    {
        if (_done) return;
        _up += dt;
        if (_up < 等待时间) return;
        _done = true;
        guide.OnNextGuide((int)guideType);
    }
}
