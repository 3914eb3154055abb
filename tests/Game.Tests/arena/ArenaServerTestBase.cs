/*
 * Derived tests inherit the wiring: the constructor aims the static addresses at the class's
 * shared server, and Run drives the host until a task ends.
 */
using Game.Arena;
using Game.Tests.Data.Economy;
using Game.Tests.Support;

namespace Game.Tests.Arena;

/// <summary>The arena's managers pointed at one real game server, on shipped tables; tasks run on the test's host.</summary>
public abstract class ArenaServerTestBase : IDisposable, IClassFixture<ServerFixture>
{
    protected readonly ServerFixture _server;
    private protected readonly EconomyFixture _f = new(shippedTables: true);

    protected ArenaServerTestBase(ServerFixture server)
    {
        _server = server;
        GameServices.Compose();
        PVPArenaManager.GameBase = server.Gate;
        ComercialLeaderBoardManager.host = server.Gate;
    }

    public void Dispose()
    {
        // The interceptor list is static, so a login's tokens left in it would reach the next
        // test's requests.
        UniHttp.UniHttp.Interceptors.Clear();
        _f.Dispose();
    }

    protected T Run<T>(Task<T> task)
    {
        Assert.True(_f.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "任务未在时限内结束");
        // The task has ended, so this doesn't block; a failed task rethrows its own exception, not
        // an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The continuation yields an int, which selects the generic overload; its GetResult passes a
    /// failure on instead of returning 0.
    /// </summary>
    protected void Run(Task task) => Run(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return 0; }, TaskScheduler.Default));
}
