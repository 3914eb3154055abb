/*
 * Brings asynchronous work back to the thread that runs the frame loop, by two separate queues.
 * The synchronization context stores posted callbacks and runs them in its Pump. Frames keeps a
 * locked list of conditions, each paired with a task, and its own Pump tests them and completes
 * the tasks that are ready. Queued work in either advances only when the matching Pump is called.
 */
using System.Collections.Concurrent;

namespace Engine;

/// <summary>Queues continuations so that <c>await</c> in game code resumes on the frame loop.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();
    public int MainThreadId { get; }

    /// <summary>
    /// Must be constructed on the thread that will call Pump, since that thread's id decides what
    /// Send runs inline.
    /// </summary>
    public MainThreadContext() { MainThreadId = Environment.CurrentManagedThreadId; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queueing here would deadlock: this thread would wait for a Pump that it has to run
        // itself.
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            // The exception is carried back to the waiting caller instead of reaching Pump's log,
            // and done is set even on failure so that the caller wakes.
            try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    public void Pump()
    {
        // With three callbacks queued, a fourth posted by the first stays for the next call, so a
        // callback that keeps reposting itself cannot trap the loop.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Exception(e, "主线程任务出错"); }
        }
    }
}

/// <summary>Awaitable waits on the frame loop.</summary>
public static class Frames
{
    sealed class Waiter
    {
        public readonly TaskCompletionSource Tcs = new();
        public Func<bool> Ready = null!;
        public CancellationToken Token;
    }

    static readonly List<Waiter> Waiters = new();

    static Task Add(Func<bool> ready, CancellationToken token)
    {
        var w = new Waiter { Ready = ready, Token = token };
        lock (Waiters) Waiters.Add(w);
        return w.Tcs.Task;
    }

    public static Task NextFrame(CancellationToken token = default)
    {
        int target = Time.FrameCount + 1;
        return Add(() => Time.FrameCount >= target, token);
    }

    // Timed waits, like routine waits, end on a later frame than the one they began in.
    public static Task Seconds(float seconds, CancellationToken token = default)
    {
        double until = Time.GameTime + seconds;
        int start = Time.FrameCount;
        // The 1e-9 slack absorbs rounding in the summed clock, which could otherwise cost an extra
        // frame.
        return Add(() => Time.FrameCount > start && Time.GameTime >= until - 1e-9, token);
    }

    public static Task RealSeconds(float seconds, CancellationToken token = default)
    {
        double until = Time.UnscaledTime + seconds;
        int start = Time.FrameCount;
        return Add(() => Time.FrameCount > start && Time.UnscaledTime >= until - 1e-9, token);
    }

    public static Task Until(Func<bool> condition, CancellationToken token = default) => Add(condition, token);

    internal static void Pump()
    {
        Waiter[] snapshot;
        // Iterates a copy because completing a task can run its continuation inline, and that may
        // add new waits to the list.
        lock (Waiters) { if (Waiters.Count == 0) return; snapshot = Waiters.ToArray(); }
        foreach (var w in snapshot)
        {
            bool done;
            // Cancellation is noticed only here and wins over a condition that is also ready.
            if (w.Token.IsCancellationRequested) { w.Tcs.TrySetCanceled(w.Token); done = true; }
            else
            {
                try { done = w.Ready(); }
                catch (Exception e) { w.Tcs.TrySetException(e); done = true; }
                // Has no effect after a throwing condition, whose task is already faulted.
                if (done) w.Tcs.TrySetResult();
            }
            if (done) lock (Waiters) Waiters.Remove(w);
        }
    }

    /// <summary>
    /// Forgets the waits without completing their tasks, so code awaiting them does not resume.
    /// </summary>
    internal static void Reset() { lock (Waiters) Waiters.Clear(); }
}
