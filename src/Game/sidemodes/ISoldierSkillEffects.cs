using System.Numerics;

namespace Game.Sidemodes;

/// <summary>
/// What the super kinds' skills put in the scene: a one-off effect (a landing, a volley's flash, a spin), a flying shot
/// whose place at the hit decides who is hit, and the mage's bomb. <see cref="SkillEffects"/> is the battle's own.
/// </summary>
public interface ISoldierSkillEffects
{
    /// <summary>A one-off effect from template <paramref name="template"/> (with the variant's name) by a soldier at a point.</summary>
    void Create(string template, Soldier by, Vector3 at);
    /// <summary>A shot that flies on its own from <paramref name="from"/> toward <paramref name="to"/> at <paramref name="speed"/> a second.</summary>
    ISkillShot Shoot(string template, Soldier by, Vector3 from, Vector3 to, float speed);
    /// <summary>The mage's bomb: a path from the mage to its target, the blast (<see cref="ISkillShot.Position"/>) at the target's body.</summary>
    ISkillShot Bomb(string template, Soldier by, Soldier target);
}

/// <summary>An effect object a skill keeps: where it is now, and its removal.</summary>
public interface ISkillShot
{
    Vector3 Position { get; }
    void Destroy();
}
