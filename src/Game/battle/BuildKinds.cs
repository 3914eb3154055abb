using Game.Battle.Maps;
using Game.Data;

namespace Game.Battle;

/// <summary>
/// A road junction of the map: it cannot be touched and shows no icon or text; at its start it only registers
/// (and reads its row, so the registry's queries find one). It never grows or decays.
/// </summary>
public sealed class EmptyBuildMgr : BuildBaseMgr
{
    public EmptyBuildMgr(ExpeditionBattle battle, MapBuild template) : base(battle, template) { PickEnabled = false; }

    internal override void SceneStart()
    {
        Registry.OnAddBuild(this);
        InitConfig(true);
    }
}

/// <summary>A building a map marks as a distinct kind of component ("staticOccupy"); it behaves as any building.</summary>
public sealed class StaticOccupyBuildMgr : BuildBaseMgr
{
    public StaticOccupyBuildMgr(ExpeditionBattle battle, MapBuild template) : base(battle, template) { }
}

/// <summary>
/// A turret: it never grows but upgrades and changes hands as any building, and only it configures and runs its
/// shooting. At the battle's end a computer turret stops deciding and takes no more presses; its decay and hero
/// healing go on.
/// </summary>
public sealed class TurretBuildMgr : BuildBaseMgr
{
    public ExpeditionTurretMgr Turret { get; }

    public TurretBuildMgr(ExpeditionBattle battle, MapBuild template) : base(battle, template) { Turret = new ExpeditionTurretMgr(this); }

    internal override void SceneStart()
    {
        base.SceneStart();
        InitTurret();
    }

    /// <summary>Shooting from the current camp and level; the shooting itself calls it again after a capture or a finished upgrade.</summary>
    public override void InitTurret() => Turret.InitTurret();

    public override void OnCompletedGame(bool isWin)
    {
        m_enemyMgr?.StopDeciding();
        PickEnabled = false;
    }
}
