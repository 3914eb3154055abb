namespace Game.BattleHeroes;

/// <summary>How a computer hero's skill is cast: at a point, at once, or at a building.</summary>
public enum SkillAIKind { Range, Immediate, Build }

public static class SkillAIKinds
{
    /// <summary>
    /// The cast kind of a hero the computer plays, from its skill's row (the hero table's `skill_id`, then the skill's
    /// row of <see cref="SkillCatalogue"/>); null for a hero not in the table, or whose skill the computer never casts.
    /// </summary>
    public static SkillAIKind? Of(int heroId) =>
        Hero.HeroConfig.GetHero(heroId) is { } hero ? SkillCatalogue.For((Hero.SkillType)hero.SkillId)?.ComputerCast : null;

    /// <summary>
    /// The 0.1 s steps of a computer hero's cooldown: a single-precision running total from 0 until it is no
    /// longer below the cooldown (10 takes 100 steps, 5 takes 51: the float total of fifty steps falls short of 5).
    /// </summary>
    public static int CooldownSteps(float cd)
    {
        int steps = 0;
        for (float t = 0; t < cd; t += 0.1f) steps++;
        return steps;
    }
}
