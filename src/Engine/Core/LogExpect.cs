namespace Engine;

/// <summary>
/// Errors a test provokes on purpose. While a scope is open, every error whose text contains one of its
/// fragments is expected; any other error logged during a test fails it (see <see cref="ErrorWatch"/>).
/// <code>using var expected = LogExpect.Errors("配置表加载失败");</code>
/// </summary>
public static class LogExpect
{
    static readonly object Gate = new();
    static readonly List<Scope> Open = new();

    /// <summary>Opens a scope that expects errors containing any of <paramref name="fragments"/> (ordinal, case-sensitive).</summary>
    public static Scope Errors(params string[] fragments)
    {
        if (fragments.Length == 0 || fragments.Any(string.IsNullOrEmpty))
            throw new ArgumentException("expected errors need a non-empty text fragment", nameof(fragments));
        var scope = new Scope(fragments);
        lock (Gate) Open.Add(scope);
        return scope;
    }

    /// <summary>Whether an open scope expects this error text; the scope that matches records it.</summary>
    public static bool IsExpected(string text)
    {
        lock (Gate)
        {
            foreach (var s in Open)
                if (s.Matches(text)) { s.Seen.Add(text); return true; }
        }
        return false;
    }

    static void Close(Scope scope) { lock (Gate) Open.Remove(scope); }

    /// <summary>Closes the scopes still open and says how many there were (a test that forgot its <c>using</c>).</summary>
    public static int CloseLeftOpen()
    {
        lock (Gate)
        {
            int n = Open.Count;
            Open.Clear();
            return n;
        }
    }

    public sealed class Scope : IDisposable
    {
        readonly string[] _fragments;
        internal readonly List<string> Seen = new();

        internal Scope(string[] fragments) => _fragments = fragments;

        internal bool Matches(string text) => _fragments.Any(f => text.Contains(f, StringComparison.Ordinal));

        /// <summary>The expected errors logged so far in this scope.</summary>
        public IReadOnlyList<string> Logged { get { lock (Gate) return Seen.ToArray(); } }

        public void Dispose() => Close(this);
    }
}

/// <summary>
/// Collects every error logged (behaviour guards, unobserved task failures, <see cref="Log.Error"/>) while
/// it is open that no <see cref="LogExpect"/> scope expects. The headless host opens one for its lifetime
/// and fails on dispose with what it collected.
/// </summary>
public sealed class ErrorWatch : IDisposable
{
    readonly List<string> _unexpected = new();
    bool _open = true;

    public ErrorWatch() => Log.UnexpectedError += OnError;

    void OnError(string text) { lock (_unexpected) _unexpected.Add(text); }

    public IReadOnlyList<string> Unexpected { get { lock (_unexpected) return _unexpected.ToArray(); } }

    /// <summary>Throws <see cref="UnexpectedErrorsException"/> naming every unexpected error collected so far.</summary>
    public void ThrowIfAny()
    {
        var errors = Unexpected;
        if (errors.Count > 0) throw new UnexpectedErrorsException(errors);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Log.UnexpectedError -= OnError;
    }
}

public sealed class UnexpectedErrorsException : Exception
{
    public IReadOnlyList<string> Errors { get; }

    public UnexpectedErrorsException(IReadOnlyList<string> errors)
        : base($"{errors.Count} unexpected error(s) logged (declare provoked ones with LogExpect.Errors):\n  " + string.Join("\n  ", errors))
        => Errors = errors;
}
