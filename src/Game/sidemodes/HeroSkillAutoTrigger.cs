namespace Game.Sidemodes;

/// <summary>The computer side's heroes' trigger: it wakes every second and casts nothing (their skills are their blows).</summary>
public sealed class HeroSkillAutoTrigger : ISoldierTrigger
{
    public const float WakeTime = 1.0f;
    public readonly Soldier soldierTrigger;
    float _waited;

    public HeroSkillAutoTrigger(Soldier soldier) => soldierTrigger = soldier;

    /// <summary>Times it woke so far.</summary>
    public int Wakes { get; private set; }

    public void Step(float dt)
    {
        _waited += dt;
        while (_waited >= WakeTime - 1e-4f) { _waited -= WakeTime; Wakes++; }
    }
}
