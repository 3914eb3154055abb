using Engine.Spatial;
using Xunit;

namespace Engine.Tests;

public class WorkerLanesTests
{
    [Fact]
    public async Task Every_piece_runs_once_in_runs_back_to_back_after_a_sleep_and_from_two_callers_at_once()
    {
        void RunAndCount(int pieces)
        {
            var ran = new int[pieces];
            WorkerLanes.Run(p => { Interlocked.Increment(ref ran[p]); Thread.SpinWait(200); }, pieces);
            Assert.All(ran, n => Assert.Equal(1, n));
        }
        for (int i = 0; i < 200; i++) RunAndCount(1 + i % 17);
        // The helpers have gone to sleep: a run wakes them or does without them.
        Thread.Sleep(30);
        RunAndCount(12);
        // A second caller at the same moment runs its pieces alone, and neither loses one.
        var callers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => { for (int i = 0; i < 100; i++) RunAndCount(9); })).ToArray();
        await Task.WhenAll(callers);
    }

    [Fact]
    public void The_ordered_road_hands_on_every_done_piece_once_in_order_on_the_caller()
    {
        int caller = Environment.CurrentManagedThreadId;
        for (int run = 0; run < 100; run++)
        {
            int pieces = 2 + run % 23;
            var done = new int[pieces];
            var order = new List<int>();
            WorkerLanes.Run(p => { Thread.SpinWait(100 * (p % 5)); Volatile.Write(ref done[p], 1); }, p =>
            {
                Assert.Equal(caller, Environment.CurrentManagedThreadId);
                Assert.Equal(1, Volatile.Read(ref done[p]));
                order.Add(p);
            }, pieces);
            Assert.Equal(Enumerable.Range(0, pieces), order);
        }
    }

    [Fact]
    public void A_piece_that_throws_fails_the_run_after_the_others_finish_and_the_next_run_is_whole()
    {
        var ran = new int[10];
        var e = Assert.Throws<AggregateException>(() => WorkerLanes.Run(p =>
        {
            Interlocked.Increment(ref ran[p]);
            if (p == 3) throw new InvalidOperationException("坏了");
        }, 10));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.All(ran, n => Assert.Equal(1, n));
        int sum = 0;
        WorkerLanes.Run(p => Interlocked.Add(ref sum, p), 10);
        Assert.Equal(45, sum);
        // On the ordered road nothing after the failed piece is handed on, and the run still waits for every piece.
        var handed = new List<int>();
        Array.Clear(ran);
        Assert.Throws<AggregateException>(() => WorkerLanes.Run(p =>
        {
            Interlocked.Increment(ref ran[p]);
            if (p == 0) throw new InvalidOperationException("坏了");
        }, handed.Add, 10));
        Assert.Empty(handed);
        Assert.All(ran, n => Assert.Equal(1, n));
    }
}
