namespace Game.Sidemodes;

/// <summary>A part of a soldier that hears of each of the soldier's attacks, hit or shot.</summary>
public interface ISoldierAttackAware
{
    void AfterAttack();
}
