namespace Game.Data;

/// <summary>Drops every loaded table so the next touch reads them again (tests point the folder elsewhere).</summary>
internal static class ConfigReset
{
    static readonly List<Action> Resets = new();
    internal static void Register(Action reset) { lock (Resets) Resets.Add(reset); }
    internal static void All() { lock (Resets) foreach (var r in Resets) r(); }
}
