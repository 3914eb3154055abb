using Engine;
using Engine.Physics;

namespace CityBattle;

/// <summary>Watches a building's arrival volume and hands it the soldiers that enter.</summary>
public sealed class CityCheckArriveBuild : Behaviour, ITriggerListener
{
    public CityBuild? cityBuild;

    public void OnTriggerEnter(Collider3D other)
    {
        if (cityBuild != null && other.GameObject.GetComponent<CitySoldier>() is { } soldier && soldier.IsActiveAndEnabled)
            cityBuild.ArriveBuild(soldier);
    }

    public void OnTriggerExit(Collider3D other) { }
}
