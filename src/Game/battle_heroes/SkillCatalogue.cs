using Game.Data;
using Hero;

namespace Game.BattleHeroes;

/// <summary>How a skill is cast: the skill table's `skilltype` (1 a tap, 2 dropped on a building, 3 aimed at an area).</summary>
public enum SkillCastKind { Tap = 1, Drop = 2, Area = 3 }

/// <summary>Which buildings a skill may be dropped on (and marked on while it is dragged).</summary>
public enum SkillTargetRule { None, Own, Other }

/// <summary>The area detector a skill aims with: none, a disc of <see cref="SkillDetectorMgr.AreaRadius"/>, or the band across the map.</summary>
public enum SkillDetectorShape { None, Disc, Band }

/// <summary>
/// One skill, everything the battle needs of it in one place: how it is cast, what it may target, how it aims,
/// who runs it, and the visual and sound it shows. <see cref="Executor"/> null: a map-wide skill the panel
/// applies itself (the automatic executor carries it). <see cref="PlayerOnly"/>: the computer never casts it.
/// </summary>
public sealed record SkillEntry(
    SkillType Type, SkillCastKind Kind, SkillTargetRule Target, SkillDetectorShape Detector,
    Func<BaseSkillExecute>? Executor, string Visual, string? Sound, bool PlayerOnly = false)
{
    public bool Automatic => Executor == null;

    /// <summary>How a computer hero casts this skill: aimed at a point, at once, or dropped on a building; null: never.</summary>
    public SkillAIKind? ComputerCast => PlayerOnly ? null : Kind switch
    {
        SkillCastKind.Area => SkillAIKind.Range,
        SkillCastKind.Tap => SkillAIKind.Immediate,
        _ => SkillAIKind.Build,
    };
}

/// <summary>
/// The skills of the battle, one row each. The executors each camp carries (<see cref="SkillExecuteTemplate.Kinds"/>),
/// the drop rule (<see cref="ExpeditionHeroSkillPanel.IsCanExecute"/>), the detectors (<see cref="SkillDetectorMgr.Create"/>)
/// and the automatic executor's list all come from here. A new skill is one row (docs/battle.md).
/// </summary>
public static class SkillCatalogue
{
    const SkillCastKind Tap = SkillCastKind.Tap, Drop = SkillCastKind.Drop, Area = SkillCastKind.Area;
    const SkillTargetRule None = SkillTargetRule.None, Own = SkillTargetRule.Own, Other = SkillTargetRule.Other;
    const SkillDetectorShape NoDetector = SkillDetectorShape.None, Disc = SkillDetectorShape.Disc, Band = SkillDetectorShape.Band;

    // In the order the executors are laid out (the automatic ones share the first executor).
    // Visual: the name the skill layer draws (a building state, a burst or a map visual); Sound: the one-shot its cast
    // plays (null: none of its own).
    public static readonly IReadOnlyList<SkillEntry> All = new SkillEntry[]
    {
        new(SkillType.白衣渡江, Tap, None, NoDetector, null, "白衣渡江", "白衣渡江"),
        new(SkillType.青龙偃月, Tap, None, NoDetector, null, "青龙偃月", "青龙偃月"),
        new(SkillType.悲歌, Tap, None, NoDetector, null, "悲歌", "悲歌"),
        // The ad skill is the player's alone.
        new(SkillType.海皇之怒, Tap, None, NoDetector, null, "UltimateSkill", "海皇之怒", PlayerOnly: true),
        new(SkillType.怜香惜玉, Drop, Own, NoDetector, () => new 怜香惜玉技能(), "怜香惜玉", "怜香惜玉"),
        new(SkillType.救死扶伤, Drop, Own, NoDetector, () => new 救死扶伤技能(), "救死扶伤", null),
        new(SkillType.残暴, Drop, Other, NoDetector, () => new 残暴技能(), "残暴", "残暴"),
        new(SkillType.兴国安邦, Drop, Own, NoDetector, () => new 兴国安邦技能(), "兴国安邦", "兴国安邦"),
        new(SkillType.火攻, Drop, Other, NoDetector, () => new 火攻技能(), "火攻", "火攻"),
        new(SkillType.无双一击, Drop, Other, NoDetector, () => new 无双一击技能(), "无双一击", "无双一击"),
        new(SkillType.空城计, Drop, Own, NoDetector, () => new 空城计技能(), "空城计", "空城计"),
        new(SkillType.江东霸主, Drop, Other, NoDetector, () => new 江东霸主技能(), "江东霸主", null),
        // 落雷 aims at an area, and marks the hostile buildings while it is dragged.
        new(SkillType.落雷, Area, Other, Disc, () => new 落雷技能(), "天雷", "落雷"),
        new(SkillType.美丽冻人, Area, None, Disc, () => new 美丽冻人技能(), "冰原", "美丽冻人"),
        new(SkillType.魅惑, Area, None, Disc, () => new 魅惑技能(), "魅惑", "魅惑"),
        new(SkillType.威震长坂, Area, None, Disc, () => new 威震长坂(), "威震", null),
        new(SkillType.枪出如龙, Area, None, Band, () => new 枪出如龙技能(), "枪", null),
    };

    static readonly Dictionary<SkillType, SkillEntry> ByType = All.ToDictionary(e => e.Type);

    public static SkillEntry? For(SkillType type) => ByType.GetValueOrDefault(type);

    /// <summary>The skills the automatic executor carries (the panel applies them map-wide).</summary>
    public static IEnumerable<SkillType> Automatic => All.Where(e => e.Automatic).Select(e => e.Type);

    /// <summary>The skills that aim with a detector of <paramref name="shape"/>, in row order.</summary>
    public static IEnumerable<SkillType> WithDetector(SkillDetectorShape shape) => All.Where(e => e.Detector == shape).Select(e => e.Type);

    /// <summary>The executors one camp carries: the automatic one first, then one script per aimed skill.</summary>
    public static IReadOnlyList<Func<BaseSkillExecute>> Executors()
    {
        var auto = Automatic.ToArray();
        var list = new List<Func<BaseSkillExecute>> { () => new AutoSkillExecute(auto) };
        list.AddRange(All.Where(e => e.Executor != null).Select(e => e.Executor!));
        return list;
    }

    /// <summary>Whether <paramref name="type"/> may be dropped on a building of <paramref name="target"/> by <paramref name="start"/>.</summary>
    public static bool MayTarget(SkillType type, BuildBelong target, BuildBelong start) => For(type)?.Target switch
    {
        SkillTargetRule.Own => target == start,
        SkillTargetRule.Other => target != start,
        _ => false,
    };
}
