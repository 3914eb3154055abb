using Engine;

namespace Plugins.ConsumerFramework.Scripts;

/// <summary>The hub the framework talks to; alone it has no ads and no analytics.</summary>
public static class FrameworkHub
{
    public static readonly IFrameworkHub None = new NoFrameworkHub();

    static IFrameworkHub _hub = None;

    static FrameworkHub() => StaticState.OnReset(() => _hub = None);

    /// <summary>Never null: null puts back the hub with nothing.</summary>
    public static IFrameworkHub Hub
    {
        get => _hub;
        set => _hub = value ?? None;
    }

    /// <summary>
    /// Runs the action on the frame loop's thread: at once when called there (or with no loop), else queued for
    /// the next frame. The ad SDK calls back on threads of its own, and the framework's callers expect the main one.
    /// </summary>
    public static void OnMainThread(Action action)
    {
        var context = GameLoop.Context;
        if (context == null || context.IsMainThread) action();
        else context.Post(_ => action(), null);
    }
}
