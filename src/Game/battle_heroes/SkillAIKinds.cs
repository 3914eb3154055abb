namespace Game.BattleHeroes;

/// <summary>How a computer hero's skill is cast: at a point, at once, or at a building.</summary>
public enum SkillAIKind { Range, Immediate, Build }

public static class SkillAIKinds
{
    /// <summary>The cast kind of each hero that the computer can play; any other hero has no skill AI.</summary>
    public static readonly IReadOnlyDictionary<int, SkillAIKind> ByHero = new Dictionary<int, SkillAIKind>
    {
        [101] = SkillAIKind.Range, [202] = SkillAIKind.Range, [203] = SkillAIKind.Range, [204] = SkillAIKind.Range, [308] = SkillAIKind.Range,
        [209] = SkillAIKind.Immediate, [301] = SkillAIKind.Immediate, [303] = SkillAIKind.Immediate,
        [102] = SkillAIKind.Build, [103] = SkillAIKind.Build, [104] = SkillAIKind.Build, [201] = SkillAIKind.Build,
        [205] = SkillAIKind.Build, [302] = SkillAIKind.Build, [304] = SkillAIKind.Build, [309] = SkillAIKind.Build,
    };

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
