using Engine;

namespace QM.Hub.Internal;

/// <summary>
/// The hub keeps its state in statics for the life of the process; when the engine is reset
/// (a new headless host, a restart of the loop) that state goes with the scene objects it points at.
/// </summary>
internal sealed class HubReset : IEngineSystem
{
    static readonly object Gate = new();
    static readonly List<Action> Actions = new();
    static HubReset? _system;

    public int Order => 10_000;

    /// <summary>Registers a reset action; call it from the static constructor of a class with state.</summary>
    public static void Register(Action reset)
    {
        lock (Gate)
        {
            Actions.Add(reset);
            if (_system == null)
            {
                _system = new HubReset();
                GameLoop.AddSystem(_system);
            }
        }
    }

    public void Reset()
    {
        Action[] actions;
        lock (Gate) actions = Actions.ToArray();
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "重置广告统计状态"); }
        }
    }
}
