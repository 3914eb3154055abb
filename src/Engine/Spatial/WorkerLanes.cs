namespace Engine.Spatial;

/// <summary>
/// A few helper threads for short loops cut into pieces, as the trigger pass of a crowded space is: the caller
/// and the helpers take the pieces one at a time until none is left, and <see cref="Run"/> returns when every
/// piece is done. A helper that is late (asleep, or its core taken by another program) simply finds nothing
/// left, so a run is never slower than the caller alone by more than a piece. The helpers spin a little while
/// after a run, as the next one usually follows within a frame, then sleep until woken.
/// </summary>
public static class WorkerLanes
{
    /// <summary>How many threads take part in a run: the caller and the helpers (1 on a single-core machine).</summary>
    public static readonly int Count = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    // About 0.4 ms of spinning before a helper sleeps (a round is about 0.8 µs here): longer than a frame's
    // work between two passes, short beside a frame of a game that steps 50 times a second.
    const int SpinRounds = 500;
    static readonly object Gate = new();
    static Thread[]? _helpers;
    static Action<int>? _work;
    static int _generation, _sleeping, _pieces, _done, _busy;
    // The run's generation in the high half, the next piece in the low: a helper late from an earlier run cannot
    // take a piece of this one.
    static long _ticket;
    static Exception? _error;

    /// <summary>Runs <paramref name="work"/> once for each piece, 0 to <paramref name="pieces"/> − 1, in any order and at once.</summary>
    public static void Run(Action<int> work, int pieces)
    {
        // One run at a time: a second caller meanwhile (another world stepping on its own thread) runs alone.
        if (Count == 1 || pieces <= 1 || Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            for (int p = 0; p < pieces; p++) work(p);
            return;
        }
        try { RunShared(work, pieces); }
        finally { Volatile.Write(ref _busy, 0); }
    }

    static void RunShared(Action<int> work, int pieces)
    {
        Start();
        _work = work;
        _error = null;
        _pieces = pieces;
        _done = 0;
        int generation = _generation + 1;
        Volatile.Write(ref _ticket, (long)generation << 32);
        Volatile.Write(ref _generation, generation);
        if (Volatile.Read(ref _sleeping) > 0) lock (Gate) Monitor.PulseAll(Gate);
        Take(generation);
        var spin = new SpinWait();
        while (Volatile.Read(ref _done) < pieces) spin.SpinOnce(-1);
        if (_error is { } error) throw new AggregateException("并行计算出错", error);
    }

    static void Take(int generation)
    {
        for (;;)
        {
            long ticket = Volatile.Read(ref _ticket);
            int piece = (int)ticket;
            if ((int)(ticket >> 32) != generation || piece >= Volatile.Read(ref _pieces)) return;
            if (Interlocked.CompareExchange(ref _ticket, ticket + 1, ticket) != ticket) continue;
            // The run cannot end while this piece is undone: its work is still the one published with it.
            try { _work!(piece); }
            catch (Exception e) { Interlocked.CompareExchange(ref _error, e, null); }
            Interlocked.Increment(ref _done);
        }
    }

    static void Start()
    {
        if (_helpers != null) return;
        lock (Gate)
        {
            if (_helpers != null) return;
            var helpers = new Thread[Count - 1];
            for (int i = 0; i < helpers.Length; i++)
            {
                int seen = Volatile.Read(ref _generation);
                helpers[i] = new Thread(() => Loop(seen)) { IsBackground = true, Name = "worker lane " + (i + 1) };
                helpers[i].Start();
            }
            _helpers = helpers;
        }
    }

    static void Loop(int seen)
    {
        for (;;)
        {
            for (int round = 0; Volatile.Read(ref _generation) == seen; round++)
            {
                if (round < SpinRounds) { Thread.SpinWait(30); continue; }
                lock (Gate)
                {
                    Interlocked.Increment(ref _sleeping);
                    while (Volatile.Read(ref _generation) == seen) Monitor.Wait(Gate);
                    Interlocked.Decrement(ref _sleeping);
                }
            }
            seen = Volatile.Read(ref _generation);
            Take(seen);
        }
    }
}
