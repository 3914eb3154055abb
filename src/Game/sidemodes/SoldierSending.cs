using System.Numerics;
using Engine.Core;

namespace Game.Sidemodes;

public enum SendState
{
    SendOutside = 0,
    SendInside = 1,
    Complete = 2,
}

/// <summary>
/// A sent soldier's walk down its lane, on the physics clock: at the wall line a blocked lane crashes it, a pickup on
/// the lane fires for it, and a player's soldier passing while an upper lane is blocked is doubled; on arrival it joins
/// the battle.
/// </summary>
public class SoldierSending
{
    public const float SendingMoveSpeed = 50f;

    readonly SoldierList _list;
    readonly IRandomSource _random;
    LineMonitoring _lineMonitoring = null!;
    LineMonitoring? _lineMonitoringUpA, _lineMonitoringUpB;
    Soldier _soldier = null!;
    Vector3 _targetPoint;
    float _distanceBetweenWallAndPoint;

    public SendState CurrentSendState { get; private set; }
    /// <summary>The battle HUD's war-will: a player's soldier with it on passes a blocked lane.</summary>
    public bool WarWill { get; init; }

    /// <summary>Raised with the crash effect's template name and place when a player's soldier dies at the wall.</summary>
    public event Action<string, Vector3>? CrashWall;
    /// <summary>Raised when a soldier crosses the wall line of a lane that carries a pickup.</summary>
    public event Action<Soldier>? PickupFired;
    public event Action<string>? Sound;

    public SoldierSending(LineMonitoring lane, LineMonitoring? upA, LineMonitoring? upB, Soldier soldier, SoldierList list,
        IRandomSource random)
    {
        _list = list;
        _random = random;
        InitSoldierSending(lane, upA, upB, soldier);
    }

    /// <summary>Starts the walk: the soldier stands at the lane's start and heads for a point spread across its end.</summary>
    public void InitSoldierSending(LineMonitoring lane, LineMonitoring? upA, LineMonitoring? upB, Soldier soldier)
    {
        _lineMonitoring = lane;
        _lineMonitoringUpA = upA;
        _lineMonitoringUpB = upB;
        _soldier = soldier;
        soldier.Position = lane.TransformFrom;
        // Six end points from −3/6 to +2/6 of the world scale across the lane's end, so a stream fans out.
        _targetPoint = lane.TransformTo + new Vector3(_random.Next(-3, 3) / 6f * _list.WorldScale, 0, 0);
        _distanceBetweenWallAndPoint = Vector3.Distance(lane.TransformWall, _targetPoint);
        CurrentSendState = SendState.SendOutside;
    }

    public Vector3 TargetPoint => _targetPoint;
    public Soldier Soldier => _soldier;

    void Step(Vector3 toward, float dt)
    {
        _soldier.LookAt(toward);
        _soldier.Position += _soldier.Forward * (dt * SendingMoveSpeed * _list.WorldScale);
    }

    public void FixedStep(float dt)
    {
        if (!_soldier.Exists) { CurrentSendState = SendState.Complete; return; }
        switch (CurrentSendState)
        {
            case SendState.SendOutside: Outside(dt); break;
            case SendState.SendInside:
                if (Vector3.Distance(_soldier.Position, _targetPoint) > dt * SendingMoveSpeed) Step(_targetPoint, dt);
                else
                {
                    _soldier.SetCombatParent();
                    CurrentSendState = SendState.Complete;
                }
                break;
        }
    }

    void Outside(float dt)
    {
        Step(_lineMonitoring.TransformTo, dt);
        if (Vector3.Distance(_soldier.Position, _lineMonitoring.TransformTo) > _distanceBetweenWallAndPoint) return;
        bool player = _soldier.m_CountryType == CountryType.Human;
        bool hero = _soldier.m_SoldierType == SoldierType.Hero;
        bool blocked = _lineMonitoring.LiveOrDead() == LineMonitoring.Blocked;
        if (blocked && !hero && (!player || !WarWill))
        {
            CurrentSendState = SendState.Complete;
            if (player)
            {
                Sound?.Invoke("audioClip_Pengzhuang");
                var hit = _lineMonitoring.RayCastCheckDeadPoint();
                CrashWall?.Invoke("CrashWall_" + GameType.Type, hit.Z > -1 ? _lineMonitoring.TransformWall : hit);
            }
            _soldier.Destroy();
            return;
        }
        if (!blocked)
        {
            if (_lineMonitoringUpB != null && (_lineMonitoringUpA?.LiveOrDead() == LineMonitoring.Blocked
                || _lineMonitoringUpB.LiveOrDead() == LineMonitoring.Blocked))
                _soldier.SuperSoldier();
            if (_lineMonitoring.LiveOrDead() == LineMonitoring.Pickup) PickupFired?.Invoke(_soldier);
        }
        CurrentSendState = SendState.SendInside;
    }
}
