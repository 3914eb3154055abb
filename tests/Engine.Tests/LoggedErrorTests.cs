/*
 * Tests the error watch in HeadlessHost: errors logged during a host's life make its Dispose throw
 * UnexpectedErrorsException, unless an open LogExpect scope covers their text. Each fault is
 * provoked twice, first undeclared and then declared. Hosts are disposed by hand, because Dispose
 * is the call under test.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>A test fails on every error logged while its host lives, unless it declared that error.</summary>
[Engine.Testing.TestsTheErrorWatch]
public class LoggedErrorTests
{
    sealed class ThrowsInUpdate : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("每帧都坏");
    }

    /// <summary>
    /// Kept out of line so that no caller's frame holds the faulted task. .NET reports an
    /// unobserved exception only when the task is finalized, which needs it to be unreachable.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void DropFailingTask() => _ = Task.FromException(new InvalidOperationException("没人等的任务"));

    public static TheoryData<string, Action<HeadlessHost>, string> Faults => new()
    {
        { "logged error", _ => Log.Error("坏的配置"), "坏的配置" },
        { "behaviour guard", h => { new GameObject("坏").AddComponent<ThrowsInUpdate>(); h.Step(3); }, "每帧都坏" },
        { "dropped task", _ => DropFailingTask(), "没人等的任务" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_undeclared_error_fails_the_host_on_dispose_and_a_declared_one_does_not(string kind, Action<HeadlessHost> provoke, string text)
    {
        var host = new HeadlessHost();
        provoke(host);
        var e = Assert.Throws<UnexpectedErrorsException>(host.Dispose);
        Assert.True(e.Errors.Any(m => m.Contains(text)), kind);

        using (var expected = LogExpect.Errors(text))
        {
            host = new HeadlessHost();
            provoke(host);
            // Disposed inside the scope, so the error is still declared when the host checks,
            // including a dropped task's error that surfaces late.
            host.Dispose();
            Assert.True(expected.Logged.Any(m => m.Contains(text)), kind);
        }
    }

    [Fact]
    public void A_scope_covers_only_its_own_texts_and_only_while_open()
    {
        var host = new HeadlessHost();
        using (LogExpect.Errors("预期的"))
        {
            Log.Error("预期的错误");
            Log.Error("别的错误");
        }
        Log.Error("预期的错误");
        Log.Warning("警告不算错误");
        var e = Assert.Throws<UnexpectedErrorsException>(host.Dispose);
        // The first "预期的错误" fell within the scope and is missing; the same text logged after the
        // scope closed is listed. The warning does not count.
        Assert.Equal(new[] { "别的错误", "预期的错误" }, e.Errors);
        Assert.Throws<ArgumentException>(() => LogExpect.Errors(""));
    }
}
