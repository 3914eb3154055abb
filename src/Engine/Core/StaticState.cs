namespace Engine;

/// <summary>
/// When a registered reset runs within <see cref="StaticState.ResetAll"/>: the stages in this order, and within a stage
/// the order the resets were registered in.
/// </summary>
public enum ResetStage
{
    /// <summary>Undoing a composition's wiring, while the state it wired is still there.</summary>
    Wiring,
    /// <summary>Statics back to their start values (managers, hooks, caches): the default.</summary>
    State,
    /// <summary>Stores of saved values, after every reset that may still write to them.</summary>
    Stores,
    /// <summary>Event buses, last, after every reset that may still raise, add or remove a listener.</summary>
    Buses,
}

/// <summary>
/// The one reset of state kept in statics. A class with such state registers how to clear it (from its
/// static constructor, or from the game's composition), with the stage it belongs to; every new start of the loop
/// and every <see cref="ResetAll"/> runs them all, so a test or a restarted loop begins as a fresh process does.
/// </summary>
public static class StaticState
{
    static readonly object Gate = new();
    static readonly List<(ResetStage Stage, Action Reset)> Resets = new();

    public static void OnReset(Action reset) => OnReset(reset, ResetStage.State);

    public static void OnReset(Action reset, ResetStage stage)
    {
        lock (Gate) Resets.Add((stage, reset));
    }

    /// <summary>The registered resets in the order <see cref="ResetAll"/> runs them.</summary>
    public static IReadOnlyList<(ResetStage Stage, Action Reset)> Registered
    {
        get { lock (Gate) return Resets.OrderBy(r => r.Stage).ToArray(); }
    }

    /// <summary>Runs every registered reset, stage by stage in registration order; one that fails is logged and the rest still run.</summary>
    public static void ResetAll()
    {
        foreach (var (_, r) in Registered)
        {
            try { r(); }
            catch (Exception e) { Log.Exception(e, "重置静态状态失败"); }
        }
    }
}
