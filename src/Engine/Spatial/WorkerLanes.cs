namespace Engine.Spatial;

/// <summary>When <see cref="WorkerLanes"/> wakes its helpers for a run.</summary>
public enum LaneUse
{
    /// <summary>While they make runs clearly shorter, as timed (the default).</summary>
    Measured,
    /// <summary>For every run (tests of the shared road).</summary>
    Always,
    /// <summary>Never: the caller does every run alone (the benches' one-thread reference).</summary>
    Off,
}

/// <summary>
/// A few helper threads for short loops cut into pieces, as the trigger pass of a crowded space is: the caller
/// and the helpers take the pieces one at a time until none is left, and <see cref="Run"/> returns when every
/// piece is done. A helper that is late (asleep, or its core taken by another program) simply finds nothing
/// left, so a run is never slower than the caller alone by more than a piece. Between runs the helpers sleep.
/// Waking them is not free, and on a machine whose cores are busy they come late or are taken off a core in the
/// middle of a piece: the runs are timed with the helpers and without, and the helpers are woken only while they
/// make a run clearly shorter (now and then a run tries the other way, so a change of load is seen).
/// </summary>
public static class WorkerLanes
{
    /// <summary>How many threads take part in a run: the caller and the helpers (1 on a single-core machine).</summary>
    public static readonly int Count = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>When the helpers are woken; <see cref="LaneUse.Measured"/> after a reset.</summary>
    public static LaneUse Use { get; set; } = LaneUse.Measured;

    /// <summary>Whether the last run of the one caller at a time woke the helpers (false when it ran alone).</summary>
    public static bool LastRunShared { get; private set; }

    // Ticks per piece of recent runs with the helpers and without (0 until measured). The helpers are woken while
    // they cut a run's time by a fifth or more: less does not pay for the CPU their waking and waiting cost.
    static double _sharedTicks, _aloneTicks;
    // Runs until the other way is tried again: 32, doubled up to 512 while the trial does not change the choice
    // (a trial with the helpers on a busy machine can cost a millisecond: a helper taken off its core mid-piece).
    static int _untilTrial = 32, _trialEvery = 32;
    static bool _helpersPaid;
    const double Worth = 0.8;

    // The timings outlive a reset: they tell how this machine's cores fare, not anything of a game.
    static WorkerLanes() => StaticState.OnReset(() => (Use, LastRunShared) = (LaneUse.Measured, false));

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
    /// no piece after it is handed to <paramref name="then"/>. <paramref name="whole"/>, when given, does all the
    /// pieces and their <paramref name="then"/> in one go, for a run without the helpers: work uncut is cheaper.
    /// </summary>
    public static void Run(Action<int> work, Action<int>? then, int pieces, Action? whole = null)
    {
        // One run at a time: a second caller meanwhile (another world stepping on its own thread) runs alone.
        if (Count == 1 || Use == LaneUse.Off || pieces <= 1 || Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            RunAlone(work, then, pieces, whole);
            return;
        }
        try
        {
            bool trial = false;
            bool shared = Use == LaneUse.Always || ChooseShared(out trial);
            LastRunShared = shared;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            if (shared) RunShared(work, then, pieces);
            else RunAlone(work, then, pieces, whole);
            double ticks = (System.Diagnostics.Stopwatch.GetTimestamp() - start) / (double)pieces;
            ref double mean = ref shared ? ref _sharedTicks : ref _aloneTicks;
            // A run taken off its core for a while counts as four times the mean at most: one such run must not
            // decide hundreds of the next ones (the other way's mean is only timed again at the next trial). A
            // trial alone replaces the mean alone: that was taken long ago, under another load or other work, and
            // must not keep the helpers woken. A trial with the helpers only counts in: one lucky run on a busy
            // machine must not wake them for the next ones.
            if (mean == 0) mean = ticks;
            else if (trial && !shared) mean = Math.Min(ticks, 4 * mean);
            else mean += (Math.Min(ticks, 4 * mean) - mean) / 8;
        }
        finally { Volatile.Write(ref _busy, 0); }
    }

    // With the helpers until both ways are measured, then the quicker (the helpers by a fifth); now and then the other way.
    static bool ChooseShared(out bool trial)
    {
        trial = false;
        if (_sharedTicks == 0) return true;
        if (_aloneTicks == 0) return false;
        bool helpersPay = _sharedTicks < _aloneTicks * Worth;
        if (helpersPay != _helpersPaid) (_helpersPaid, _untilTrial, _trialEvery) = (helpersPay, 32, 32);
        if (--_untilTrial > 0) return helpersPay;
        _untilTrial = _trialEvery;
        _trialEvery = Math.Min(_trialEvery * 2, 512);
        trial = true;
        return !helpersPay;
    }

    // Alone, as the helpers would do it: every piece runs, each handed on while what it wrote is still in the
    // cache, and a failure is reported the same way (nothing handed on from the failed piece on).
    static void RunAlone(Action<int> work, Action<int>? then, int pieces, Action? whole)
    {
        if (whole != null)
        {
            try { whole(); }
            catch (Exception e) { throw new AggregateException("并行计算出错", e); }
            return;
        }
        Exception? failed = null;
        for (int p = 0; p < pieces; p++)
        {
            try
            {
                work(p);
                if (failed == null) then?.Invoke(p);
            }
            catch (Exception e) { failed ??= e; }
        }
        if (failed != null) throw new AggregateException("并行计算出错", failed);
    }

    static void RunShared(Action<int> work, Action<int>? then, int pieces)
    {
        Start();
        // The ticket moves to this run before the work and the count change: a helper late from the last run, that
        // read its exhausted ticket but not yet the count, would else see this run's larger count, win the ticket
        // and do this run's piece that the others are handed again.
        int generation = _generation + 1;
        Interlocked.Exchange(ref _ticket, (long)generation << 32);
        _work = work;
        _error = null;
        _pieces = pieces;
        _done = 0;
        if (_finished.Length < pieces) _finished = new int[pieces * 2];
        // A full fence: a helper going to sleep either sees the new run or is counted as sleeping below.
        Interlocked.Exchange(ref _generation, generation);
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

    // A helper sleeps as soon as a run has nothing left for it: the next run is most of a frame away, and a
    // spinning helper takes a core other programs could use.
    static void Loop(int seen)
    {
        for (;;)
        {
            if (Volatile.Read(ref _generation) == seen)
                lock (Gate)
                {
                    Interlocked.Increment(ref _sleeping);
                    while (Volatile.Read(ref _generation) == seen) Monitor.Wait(Gate);
                    Interlocked.Decrement(ref _sleeping);
                }
            seen = Volatile.Read(ref _generation);
            Take(seen);
        }
    }
}
