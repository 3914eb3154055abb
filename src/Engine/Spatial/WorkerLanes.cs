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
    // Each piece's run once it is done: the ordered road hands pieces on as they finish.
    static int[] _finished = new int[64];
    static Exception? _error;

    /// <summary>Runs <paramref name="work"/> once for each piece, 0 to <paramref name="pieces"/> − 1, in any order and at once.</summary>
    public static void Run(Action<int> work, int pieces) => Run(work, null, pieces);

    /// <summary>
    /// The same, and <paramref name="then"/> on this thread for each piece in order, 0 first, as soon as the piece
    /// and all before it are done: while the helpers work on later pieces. A piece that throws fails the run, and
    /// no piece after it is handed to <paramref name="then"/>.
    /// </summary>
    public static void Run(Action<int> work, Action<int>? then, int pieces)
    {
        // One run at a time: a second caller meanwhile (another world stepping on its own thread) runs alone.
        if (Count == 1 || pieces <= 1 || Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            // Alone, as the helpers would do it: every piece runs, a failure is reported the same way.
            Exception? failed = null;
            for (int p = 0; p < pieces; p++)
            {
                try { work(p); }
                catch (Exception e) { failed ??= e; }
            }
            try { if (then != null && failed == null) for (int p = 0; p < pieces; p++) then(p); }
            catch (Exception e) { failed = e; }
            if (failed != null) throw new AggregateException("并行计算出错", failed);
            return;
        }
        try { RunShared(work, then, pieces); }
        finally { Volatile.Write(ref _busy, 0); }
    }

    static void RunShared(Action<int> work, Action<int>? then, int pieces)
    {
        Start();
        _work = work;
        _error = null;
        _pieces = pieces;
        _done = 0;
        if (_finished.Length < pieces) _finished = new int[pieces * 2];
        int generation = _generation + 1;
        Volatile.Write(ref _ticket, (long)generation << 32);
        Volatile.Write(ref _generation, generation);
        if (Volatile.Read(ref _sleeping) > 0) lock (Gate) Monitor.PulseAll(Gate);
        var spin = new SpinWait();
        Exception? thenError = null;
        if (then != null)
            for (int next = 0; next < pieces;)
            {
                if (Volatile.Read(ref _finished[next]) == generation)
                {
                    if (_error == null && thenError == null)
                    {
                        try { then(next); }
                        catch (Exception e) { thenError = e; }
                    }
                    next++;
                    continue;
                }
                if (!TakeOne(generation)) spin.SpinOnce(-1);
            }
        Take(generation);
        while (Volatile.Read(ref _done) < pieces) spin.SpinOnce(-1);
        // Every piece is done, so no helper reads it again: the work (and the world it holds) is not kept alive.
        _work = null;
        if ((_error ?? thenError) is { } error) throw new AggregateException("并行计算出错", error);
    }

    static void Take(int generation) { while (TakeOne(generation)) { } }

    // Takes the next piece of this run and does it; false when none is left.
    static bool TakeOne(int generation)
    {
        for (;;)
        {
            long ticket = Volatile.Read(ref _ticket);
            int piece = (int)ticket;
            if ((int)(ticket >> 32) != generation || piece >= Volatile.Read(ref _pieces)) return false;
            if (Interlocked.CompareExchange(ref _ticket, ticket + 1, ticket) != ticket) continue;
            // The run cannot end while this piece is undone: its work is still the one published with it.
            try { _work!(piece); }
            catch (Exception e) { Interlocked.CompareExchange(ref _error, e, null); }
            Volatile.Write(ref _finished[piece], generation);
            Interlocked.Increment(ref _done);
            return true;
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
