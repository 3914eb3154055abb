namespace Game.Sidemodes;

/// <summary>A challenge soldier's kind, fixed by its template.</summary>
public enum SoldierType
{
    SoldierTypeA = 0,
    SoldierTypeB = 1,
    SoldierTypeC = 2,
    SoldierTypeD = 3,
    Hero = 4,
    Boss = 5,
    SoldierTypeE = 6,
    SoldierTypeF = 7,
    SoldierTypeG = 8,
}

/// <summary>A castable skill effect.</summary>
public enum Magic
{
    BeatBack = 0,
    ExplosionFire = 1,
}

/// <summary>Blood and attack in one value: a soldier's full blood and its attack per hit, or a side's sums.</summary>
public struct MilitaryStrength
{
    public Unit BloodDefault;
    public Unit AttackDefault;

    public MilitaryStrength(Unit bloodDefault, Unit attackDefault)
    {
        BloodDefault = bloodDefault;
        AttackDefault = attackDefault;
    }
}
