using Engine;

namespace Game.Activities.Views;

/// <summary>Shows its object only while the spring-festival activity runs, checked each time it is enabled.</summary>
public sealed class 春节活动显示隐藏 : Behaviour
{
    public GameObject? 对象;

    protected override void OnEnable() => Apply();
    protected override void Start() => Apply();

    void Apply() => 对象?.SetActive(ActivityManager.IsArriveActivityTime(ActivityType.新春活动));
}
