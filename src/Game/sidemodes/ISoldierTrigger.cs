namespace Game.Sidemodes;

/// <summary>A skill trigger on a hero's or boss's object: the battle steps it every frame from the battle's start.</summary>
public interface ISoldierTrigger
{
    void Step(float dt);
}
