using Game.Data;

namespace Game.Battle;

/// <summary>
/// What the battle scene is loaded with when it plays a chosen section (<c>ExpeditionManager.OnEneterSectionScene(run)</c>):
/// the section, the continuous run it belongs to, the stamina its entry takes, and what the layers keep from one
/// section of the run to the next. A retry or the run's next section is a copy of it, so the kept state goes along.
/// </summary>
public sealed record ExpeditionRun(int Level, SectionType Type)
{
    /// <summary>A continuous run of the main sections <see cref="Start"/> to <see cref="End"/> is in progress.</summary>
    public bool isContinuousSection { get; init; }
    public int Start { get; init; }
    public int End { get; init; }
    /// <summary>The stamina the load takes once its section is set up (the chapter map's entry), so a section that
    /// cannot load costs nothing; retries and restarts carry 0 and are free.</summary>
    public int StaminaCost { get; init; }
    /// <summary>A setup made beforehand (tests, a prepared fight); null: built from the section when the scene loads.</summary>
    public BattleSetup? Setup { get; init; }

    // Shared by the copies of one run: what a layer keeps across its sections (the hero layer's blessings).
    readonly Dictionary<Type, object> _kept = new();

    /// <summary>The section a caller chose to play, alone.</summary>
    public static ExpeditionRun SetLevelID(int level, SectionType type) => new(level, type);

    /// <summary>The run of <paramref name="start"/> to <paramref name="end"/>, at its first section.</summary>
    public static ExpeditionRun SetContinuousChapterID(int start, int end) =>
        new(start, SectionType.Main) { isContinuousSection = true, Start = start, End = end };

    public int GetLevelID() => Level;
    public SectionType GetSectionType() => Type;
    public int GetEndLevel() => End;
    public bool isContinuous() => isContinuousSection;
    public bool IsPVP() => Type == SectionType.PVP;
    public bool IsPVPVP() => Type == SectionType.PVPVP;

    /// <summary>The run a ready setup is played as: its section alone.</summary>
    public static ExpeditionRun Of(BattleSetup setup) => new(setup.Level, setup.Type) { Setup = setup };

    /// <summary>This section again, free and built afresh; the run's kept state goes along.</summary>
    public ExpeditionRun Retry() => this with { StaminaCost = 0, Setup = null };

    /// <summary>Another section of the same run (the result screen's "again" of a section of its own type).</summary>
    public ExpeditionRun At(int level, SectionType type) => Retry() with { Level = level, Type = type };

    /// <summary>The run's next section, or null outside a run and at its last section.</summary>
    public ExpeditionRun? Next() => isContinuous() && GetLevelID() < GetEndLevel() ? Retry() with { Level = Level + 1 } : null;

    /// <summary>What the layer of <typeparamref name="T"/> keeps across this run's sections, made on first ask.</summary>
    public T Kept<T>() where T : class, new()
    {
        if (!_kept.TryGetValue(typeof(T), out var kept)) _kept[typeof(T)] = kept = new T();
        return (T)kept;
    }
}
