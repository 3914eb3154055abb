using Engine.Spatial;
using Xunit;

namespace Engine.Tests;

public class WorkerLanesTests : IDisposable
{
    // The shared road on every run, whatever the timings say; the tests of the timed choice set their own.
    public WorkerLanesTests() => WorkerLanes.Use = LaneUse.Always;
    public void Dispose() => WorkerLanes.Use = LaneUse.Measured;

    // CPU ms the helper threads have used, from the kernel's per-thread counters (null where there are none).
    static double? HelpersCpuMs()
    {
        if (!Directory.Exists("/proc/self/task")) return null;
        long ticks = 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("worker lane", StringComparison.Ordinal)) continue;
                // utime and stime are the 14th and 15th fields, after the name in parentheses.
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11]) + long.Parse(fields[12]);
            }
            catch (IOException) { } // a thread that ended meanwhile
        }
        return ticks * 10.0; // clock ticks of 1/100 s
    }

    [Fact]
    public void Helpers_that_have_nothing_to_do_sleep_between_runs()
    {
        // Runs a frame apart, as the trigger pass comes: half a millisecond of the caller's own work between two
        // short runs. Helpers that spin for the next run would burn most of that time on every helper.
        void Frame()
        {
            WorkerLanes.Run(p => Thread.SpinWait(50), 8);
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 2000;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
        }
        for (int i = 0; i < 20; i++) Frame();
        if (WorkerLanes.Count == 1 || HelpersCpuMs() is not { } before) return;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (wall.ElapsedMilliseconds < 400) Frame();
        double used = HelpersCpuMs()!.Value - before;
        Assert.True(used < 0.3 * wall.ElapsedMilliseconds, $"the helpers used {used} ms of CPU in {wall.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void Timed_runs_leave_the_helpers_asleep_while_waking_them_costs_more_than_they_save()
    {
        // First pieces of a tenth of a millisecond, which the helpers share well on an idle machine; then pieces
        // of next to nothing: a wake-up takes longer than the whole run alone. Once the heavier pieces are timed out
        // of the means (a trial comes within 512 runs), only the trials wake the helpers.
        WorkerLanes.Use = LaneUse.Measured;
        for (int run = 0; run < 300; run++) WorkerLanes.Run(p => Thread.SpinWait(4000), 8);
        int shared = 0, sum = 0;
        for (int run = 0; run < 2600; run++)
        {
            WorkerLanes.Run(p => Interlocked.Add(ref sum, p), 8);
            if (run >= 600 && WorkerLanes.LastRunShared) shared++;
        }
        Assert.Equal(2600 * 28, sum);
        Assert.InRange(shared, 0, 40);
    }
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
