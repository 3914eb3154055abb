using Engine;

namespace CityBattle;

/// <summary>Tells the tutorial once when its building's first stream starts.</summary>
public sealed class CityBuildAttackTrigger : Behaviour
{
    public CityBuild? cityBuild;
    public bool onlyCheckOnce = true;

    protected override void Awake() => cityBuild = GameObject.GetComponent<CityBuild>();

    protected override void Update()
    {
        if (cityBuild is not { isLaunching: true } || !onlyCheckOnce) return;
        onlyCheckOnce = false;
        CityBattleManager.CheckNeedHide();
    }
}
