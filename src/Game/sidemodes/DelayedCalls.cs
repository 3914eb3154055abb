namespace Game.Sidemodes;

/// <summary>
/// A soldier's steps started by name after a delay, run from its per-frame step; a soldier that leaves the scene first
/// never runs them (its step no longer runs).
/// </summary>
public sealed class DelayedCalls
{
    readonly List<(string Name, float Left)> _calls = new();

    public void Invoke(string name, float delay) => _calls.Add((name, delay));
    public bool Pending(string name) => _calls.Exists(c => c.Name == name);

    /// <summary>Counts down by <paramref name="dt"/> and runs each call that came due, in the order they were started.</summary>
    public void Step(float dt, Action<string> run)
    {
        if (_calls.Count == 0) return;
        var due = new List<string>();
        for (int i = 0; i < _calls.Count; i++)
        {
            var (name, left) = _calls[i];
            left -= dt;
            if (left <= 1e-6f) { due.Add(name); _calls.RemoveAt(i--); }
            else _calls[i] = (name, left);
        }
        foreach (var name in due) run(name);
    }
}
