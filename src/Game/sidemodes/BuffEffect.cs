namespace Game.Sidemodes;

/// <summary>A lane pickup's effect: started for the soldier that fired it, it reaches the soldiers of the two other sides near it.</summary>
public abstract class BuffEffect : FieldEffect
{
    public Soldier? targetSoldier;
    /// <summary>The strength of the effect's hits; <see cref="BuffControl"/> gives it the firing soldier's attack.</summary>
    public Unit BasicAttack = Unit.zero;

    public virtual void SetValue(Soldier soldier) { }

    /// <summary>The other sides' soldiers strictly closer than <paramref name="radius"/> × the world scale to the effect.</summary>
    protected List<Soldier> Reached(float radius) =>
        Scene.Others(targetSoldier!.m_CountryType, Position, radius * Scene.List.WorldScale);
}
