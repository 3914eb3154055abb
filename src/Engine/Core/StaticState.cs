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
    // One list a stage, each in registration order. The loop's first reset runs before anything is compiled ahead of
    // it: a sort over (stage, reset) pairs cost the start-up about 8 ms of compiling on the main thread.
    static readonly List<Action>[] Stages = NewStages();

    static List<Action>[] NewStages()
    {
        var stages = new List<Action>[(int)ResetStage.Buses + 1];
        for (int i = 0; i < stages.Length; i++) stages[i] = new List<Action>();
        return stages;
    }

    public static void OnReset(Action reset) => OnReset(reset, ResetStage.State);

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="stage"/> is none of the stages.</exception>
    public static void OnReset(Action reset, ResetStage stage)
    {
        if ((uint)stage >= (uint)Stages.Length) throw new ArgumentOutOfRangeException(nameof(stage), stage, "没有这个重置阶段");
        lock (Gate) Stages[(int)stage].Add(reset);
    }

    /// <summary>The registered resets in the order <see cref="ResetAll"/> runs them.</summary>
    public static IReadOnlyList<(ResetStage Stage, Action Reset)> Registered
    {
        get
        {
            lock (Gate)
            {
                var all = new List<(ResetStage, Action)>();
                for (int s = 0; s < Stages.Length; s++)
                    foreach (var r in Stages[s]) all.Add(((ResetStage)s, r));
                return all;
            }
        }
    }

    // The resets as they stand now: one that registers another while they run leaves it to the next reset.
    static Action[] InOrder()
    {
        lock (Gate)
        {
            int n = 0;
            foreach (var stage in Stages) n += stage.Count;
            var all = new Action[n];
            n = 0;
            foreach (var stage in Stages)
            {
                stage.CopyTo(all, n);
                n += stage.Count;
            }
            return all;
        }
    }

    /// <summary>Runs every registered reset, stage by stage in registration order; one that fails is logged and the rest still run.</summary>
    public static void ResetAll()
    {
        foreach (var r in InOrder())
        {
            try { r(); }
            catch (Exception e) { Log.Exception(e, "重置静态状态失败"); }
        }
    }
}
