using System.Collections;
using Engine;

namespace CityBattle;

/// <summary>
/// A tutorial marker on a maze building: once its owner differs from the one it woke with, it raises its tutorial
/// event (<see cref="trigger"/>, "建筑死亡" unless the map says otherwise) on the event bus, and stops.
/// </summary>
public sealed class CityBuildDeadTrigger : Behaviour
{
    public const string BuildDead = "建筑死亡";

    public string trigger = BuildDead;
    public CityBuildType buildBelong;
    public CityBuild? build;

    protected override void Awake()
    {
        build = GameObject.GetComponent<CityBuild>();
        if (build != null) buildBelong = build.cityBuildType;
    }

    protected override void Start() => StartCoroutine(Watch());

    IEnumerator Watch()
    {
        yield return new WaitForEndOfFrame();
        var wait = new WaitForSeconds(0.1f);
        while (build != null && build.cityBuildType == buildBelong) yield return wait;
        Enabled = false;
        GameEvent.Base.EventHandler.ExecuteEvent(trigger);
    }
}
