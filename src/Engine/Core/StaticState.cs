namespace Engine;

/// <summary>
/// The one reset of state kept in statics. A class with such state registers how to clear it (from its
/// static constructor, or from the game's composition); every new start of the loop and every
/// <see cref="ResetAll"/> runs them all, so a test or a restarted loop begins as a fresh process does.
/// </summary>
public static class StaticState
{
    static readonly object Gate = new();
    static readonly List<Action> Resets = new();

    public static void OnReset(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    /// <summary>Runs every registered reset in registration order; one that fails is logged and the rest still run.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (Gate) all = Resets.ToArray();
        foreach (var r in all)
        {
            try { r(); }
            catch (Exception e) { Log.Exception(e, "重置静态状态失败"); }
        }
    }
}
