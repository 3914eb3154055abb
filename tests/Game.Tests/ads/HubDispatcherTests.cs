/*
 * Checks that work handed to MainThreadDispatcher waits in a queue until Host.Step runs a frame,
 * and that DUVezBehaviour.InvokeAfter follows game time. The dispatcher tests call
 * MainThreadDispatcher.Init on the test thread, queue actions, step the host by hand and then
 * inspect what ran. Nothing queued is expected to run before that step.
 */
using Engine;
using QM.Hub.Internal;

namespace Game.Tests.Ads;

public class HubDispatcherTests
{
    [Fact]
    public void Actions_from_many_threads_run_on_the_main_thread_in_each_threads_order()
    {
        using var env = new HubTestEnv();
        MainThreadDispatcher.Init();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int thread, int n)>();
        // A flag is used because an assertion thrown inside an action would be caught and logged
        // by the dispatcher, and the test would not fail.
        bool offMain = false;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // A for loop has one variable shared by its closures, so without this copy the
                // actions would record later values of i.
                int n = i;
                MainThreadDispatcher.DispatchOnMainThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != main) offMain = true;
                    seen.Add((t, n));
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining first guarantees that the 800 actions are queued before the single step that
        // must drain them.
        threads.ForEach(t => t.Join());
        env.Host.Step();
        Assert.False(offMain);
        Assert.Equal(800, seen.Count);
        // Order is promised within a thread; how the four threads interleave is left open.
        foreach (var g in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, 200), g.Select(s => s.n));
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_next_still_runs_in_the_same_frame()
    {
        using var expected = LogExpect.Errors("坏回调");
        using var env = new HubTestEnv();
        MainThreadDispatcher.Init();
        var ran = new List<int>();
        MainThreadDispatcher.DispatchOnMainThread(() => ran.Add(1));
        MainThreadDispatcher.DispatchOnMainThread(() => throw new InvalidOperationException("坏回调"));
        MainThreadDispatcher.DispatchOnMainThread(() => ran.Add(3));
        env.Host.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.True(env.Logged("Invoke action exception: "));
        Assert.True(env.Logged("坏回调"));
    }

    /// <summary>
    /// The drain handles just what was queued when it began, so an action that requeues itself
    /// cannot hold up a frame for ever.
    /// </summary>
    [Fact]
    public void An_action_queued_during_the_drain_waits_for_the_next_frame()
    {
        using var env = new HubTestEnv();
        MainThreadDispatcher.Init();
        var ran = new List<string>();
        MainThreadDispatcher.DispatchOnMainThread(() =>
        {
            ran.Add("first");
            MainThreadDispatcher.DispatchOnMainThread(() => ran.Add("queued meanwhile"));
        });
        MainThreadDispatcher.DispatchOnMainThread(() => ran.Add("second"));
        env.Host.Step();
        Assert.Equal(new[] { "first", "second" }, ran);
        env.Host.Step();
        Assert.Equal("queued meanwhile", ran[^1]);
    }

    [Fact]
    public void InvokeAfter_stands_still_while_the_game_is_paused()
    {
        using var env = new HubTestEnv();
        bool ran = false;
        DUVezBehaviour.Instance.InvokeAfter(() => ran = true, 1f);
        Engine.Time.TimeScale = 0;
        env.Host.Run(5);
        Assert.False(ran);
        Engine.Time.TimeScale = 1;
        // Five seconds passed while paused without using up the delay; 1.1 more at normal scale
        // exceed the one second asked for.
        env.Host.Run(1.1);
        Assert.True(ran);
    }
}
