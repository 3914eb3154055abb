namespace Game.Sidemodes;

/// <summary>
/// Fires the field's pickup for a soldier that crossed its lane's wall line: the icon goes and the drawn kind's effect
/// starts. One per battle (the field's obstacle and effects are the battle's, not the scene's statics).
/// </summary>
public sealed class BuffControl
{
    readonly FieldEffects _effects;
    readonly Func<ObstacleProperty?> _obstacle;

    public BuffControl(FieldEffects effects, Func<ObstacleProperty?> obstacle)
    {
        _effects = effects;
        _obstacle = obstacle;
    }

    public static string TemplateOf(Buff kind) => "BuffEffect" + kind + "_" + GameType.Type;

    /// <summary>
    /// The pickup on show fires for <paramref name="soldier"/>; none when no pickup is on show (another soldier took
    /// it in the same step, or the obstacle is gone).
    /// </summary>
    public BuffEffect? CreatBuff(Soldier soldier)
    {
        if (_obstacle() is not { Effect: not null } property) return null;
        var kind = property.m_Buff;
        property.DestroyEffect();
        BuffEffect effect = kind switch
        {
            Buff.ArrowRain => new BuffEffectArrowRain(),
            Buff.Bomb => new BuffEffectBomb(),
            _ => new BuffEffectIce(),
        };
        // A pickup hits as hard as the soldier that took it: left at zero its hits would take no blood at all.
        effect.BasicAttack = soldier.MilitaryStrength.AttackDefault;
        _effects.Add(effect, TemplateOf(kind));
        effect.SetValue(soldier);
        return effect;
    }
}
