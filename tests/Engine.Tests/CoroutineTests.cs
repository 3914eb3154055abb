/*
 * Drives the frame loop by hand through HeadlessHost and checks when coroutines, awaited waits and
 * scene changes take effect. Each test creates a host, makes objects or registers scenes, steps
 * frames or runs a stretch of time, then compares counters or an ordered log. The first class
 * covers waits, routine ownership and errors; the later ones cover scenes held back before
 * activation, scene arguments and swaps asked for during a frame. Time, SceneManager and some of
 * the logs are static, so the tests must not run side by side.
 */
using System.Collections;
using Engine;
using Engine.Hosting;

namespace Engine.Tests;

public class CoroutineTests
{
    sealed class Host : Behaviour { }

    /// <summary>
    /// Makes a bare owner for routines. The tests call it once their HeadlessHost exists.
    /// </summary>
    static Host MakeHost() => new GameObject("co").AddComponent<Host>();

    /// <summary>
    /// At scale 2 one scaled second takes 0.5 real seconds, so the routine must be waiting at 0.45
    /// and done at 0.55. At scale 0 it is still waiting after 10 seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0, true)]
    [InlineData(2f, 0.5, true)]
    [InlineData(0f, 10.0, false)]
    public void ScaledWaitFollowsTimeScale(float scale, double realSeconds, bool expectDone)
    {
        // Frames of 0.01 s keep the 0.05 s margins below several frames wide.
        using var host = new HeadlessHost { FrameDelta = 0.01f };
        var h = MakeHost();
        bool done = false;
        IEnumerator R() { yield return new WaitForSeconds(1f); done = true; }
        Time.TimeScale = scale;
        h.StartCoroutine(R());
        host.Run(realSeconds - 0.05);
        Assert.False(done);
        host.Run(0.1);
        Assert.Equal(expectDone, done);
    }

    /// <summary>
    /// The same one-second wait ends between 0.95 and 1.05 real seconds at each scale, even with
    /// scaled time standing still.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void RealtimeWaitIgnoresTimeScale(float scale)
    {
        using var host = new HeadlessHost { FrameDelta = 0.01f };
        var h = MakeHost();
        bool done = false;
        IEnumerator R() { yield return new WaitForSecondsRealtime(1f); done = true; }
        Time.TimeScale = scale;
        h.StartCoroutine(R());
        host.Run(0.95);
        Assert.False(done);
        host.Run(0.1);
        Assert.True(done);
    }

    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        /// <summary>
        /// A set, so one entry at the end proves that each step saw the same delta.
        /// </summary>
        public readonly HashSet<float> Deltas = new();
        protected override void FixedUpdate() { Steps++; Deltas.Add(Time.DeltaTime); }
    }

    /// <summary>
    /// The expected counts are 50 steps per scaled second: scale 2 gives 100 and scale 0.5 gives
    /// 25, whatever the frame length. One step either way is allowed for where the last frame
    /// falls.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60, 50)]
    [InlineData(1f, 1f / 30, 50)]
    [InlineData(2f, 1f / 60, 100)]
    [InlineData(0.5f, 1f / 144, 25)]
    [InlineData(0f, 1f / 60, 0)]
    public void FixedStepsPerSecond(float scale, float frame, int expected)
    {
        using var host = new HeadlessHost { FrameDelta = frame };
        var c = new GameObject("f").AddComponent<FixedCounter>();
        Time.TimeScale = scale;
        host.Run(1.0);
        Assert.InRange(c.Steps, expected - 1, expected + 1);
        // Movement written against the frame time moves by one step inside a step, whatever the frame rate.
        if (expected > 0) Assert.Equal(new[] { Time.FixedDeltaTime }, c.Deltas);
    }

    [Fact]
    public void NestedRoutinesWaitsAndConditions()
    {
        using var host = new HeadlessHost();
        var h = MakeHost();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner2"); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return new WaitForEndOfFrame();
            log.Add("eof");
        }
        h.StartCoroutine(Outer());
        // No frame has run yet: StartCoroutine runs the routine at once up to its first real wait,
        // and goes into the nested Inner to get there.
        Assert.Equal(new[] { "inner" }, log);
        // More steps than Inner needs, which shows that the outer routine stays at WaitUntil while
        // the flag is false.
        host.Step(3);
        Assert.Equal(new[] { "inner", "inner2", "after-inner" }, log);
        flag = true;
        // A single step passes both waits: the condition is met during the frame and the
        // end-of-frame wait finishes in that same frame.
        host.Step();
        Assert.Equal(new[] { "inner", "inner2", "after-inner", "flag", "eof" }, log);
    }

    sealed class StartsInUpdate : Behaviour
    {
        public readonly List<int> Frames = new();
        public float Wait;
        public int AwaitedScaled, AwaitedReal;
        protected override void Update()
        {
            // Starts everything on frame 1 only, from inside Update, so that the waits begin in
            // the middle of a frame.
            if (Time.FrameCount != 1) return;
            StartCoroutine(Loop());
            // The full name is needed because the list field above hides the engine's Frames class
            // here.
            Awaited(Engine.Frames.Seconds(Wait), f => AwaitedScaled = f);
            Awaited(Engine.Frames.RealSeconds(Wait), f => AwaitedReal = f);
        }
        /// <summary>
        /// Notes the frame on which the code after the await runs, which is what the test compares
        /// with the routine.
        /// </summary>
        static async void Awaited(Task wait, Action<int> frame) { await wait; frame(Time.FrameCount); }
        IEnumerator Loop()
        {
            for (int i = 0; i < 3; i++) { Frames.Add(Time.FrameCount); yield return new WaitForSeconds(Wait); }
        }
    }

    /// <summary>
    /// Each list holds the frames on which the loop body ran. A wait of 0.001 s is shorter than a
    /// frame and still ends on the next one; 0.05 s takes three frames, so the body runs on 1, 4
    /// and 7.
    /// </summary>
    [Theory]
    [InlineData(0f, "1,2,3")]           // a zero wait skips exactly one frame
    [InlineData(0.001f, "1,2,3")]
    [InlineData(0.05f, "1,4,7")]        // 3 frames of 1/60 s
    public void TimedWaitsStartedDuringAFrameEndOnALaterFrame(float wait, string frames)
    {
        using var host = new HeadlessHost();
        var b = new GameObject("u").AddComponent<StartsInUpdate>();
        b.Wait = wait;
        host.Step(10);
        Assert.Equal(frames, string.Join(",", b.Frames));
        // The awaitable waits keep the same rule.
        Assert.Equal(frames.Split(',')[1], b.AwaitedScaled.ToString());
        // The second entry is the frame on which the routine's first wait ended, so the awaited
        // waits must end on that frame too.
        Assert.Equal(frames.Split(',')[1], b.AwaitedReal.ToString());
    }

    /// <summary>
    /// The routine is started for an earlier behaviour while a later one's routine is being run.
    /// The parameter varies how many other behaviours with running routines follow, so the result
    /// must not depend on their number.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_routine_started_from_a_later_behaviours_routine_runs_on_later_frames(int after)
    {
        using var host = new HeadlessHost();
        var earlier = MakeHost();
        var later = MakeHost();
        // Behaviours after both that run routines of their own all along.
        for (int i = 0; i < after; i++) MakeHost().StartCoroutine(Forever());
        int steps = 0;
        IEnumerator Counted() { while (true) { steps++; yield return new WaitForSeconds(0.05f); } }
        // The first yield puts the start inside a later frame's routine pass instead of the direct
        // call below.
        IEnumerator Starter() { yield return null; earlier.StartCoroutine(Counted()); }
        later.StartCoroutine(Starter());
        later.StartCoroutine(Forever());
        host.Run(0.5);
        // A wait of 0.05 s over 0.5 s gives about 10 rounds. A routine that never advanced, or ran
        // on every frame, would fall outside the range.
        Assert.InRange(steps, 8, 12);
    }

    static IEnumerator Forever() { while (true) yield return null; }

    [Fact]
    public void WaitingOnAnotherRoutine()
    {
        using var host = new HeadlessHost();
        var h = MakeHost();
        bool done = false;
        IEnumerator Slow() { yield return new WaitForSeconds(0.5f); }
        // Yielding the handle of a started routine waits for that routine to end, here between 0.4
        // and 0.6 seconds.
        IEnumerator Waiter() { yield return h.StartCoroutine(Slow()); done = true; }
        h.StartCoroutine(Waiter());
        host.Run(0.4);
        Assert.False(done);
        host.Run(0.2);
        Assert.True(done);
    }

    /// <summary>
    /// Disabling the behaviour, deactivating its object and destroying it must each end the routine
    /// for good.
    /// </summary>
    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RoutinesStopWithTheirOwner(string how)
    {
        using var host = new HeadlessHost();
        var h = MakeHost();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        h.StartCoroutine(Forever());
        host.Step(2);
        int before = ticks;
        switch (how)
        {
            case "disable": h.Enabled = false; break;
            case "deactivate": h.GameObject.SetActive(false); break;
            default: GameObject.Destroy(h.GameObject); break;
        }
        host.Step(3);
        // One further tick is tolerated, but three steps of a live routine would add more.
        Assert.InRange(ticks, before, before + 1);
        if (how != "destroy")
        {
            // Enabling the owner again must not bring the routine back; it would have to be
            // started anew. A destroyed owner has nothing to enable, so that case is left out.
            h.Enabled = true; h.GameObject.SetActive(true);
            host.Step(3);
            Assert.InRange(ticks, before, before + 1);
        }
    }

    [Fact]
    public void ThrowingRoutineEndsAlone()
    {
        using var expected = LogExpect.Errors("协程出错");
        using var host = new HeadlessHost();
        var h = MakeHost();
        int good = 0;
        // Yields once before throwing, so the error arises while the host runs routines and not
        // inside StartCoroutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        h.StartCoroutine(Bad());
        h.StartCoroutine(Good());
        host.Step(5);
        // Good was started after Bad, so it would miss its turns if the exception broke off the
        // pass over the routines.
        Assert.True(good >= 5);
    }

    [Fact]
    public async Task AwaitResumesOnTheFrameLoop()
    {
        // The test's own thread plays the main thread; a worker pumps frames for it.
        int mainId = 0;
        var log = new List<string>();
        Exception? error = null;
        var t = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the process, so it is kept in
            // error and asserted by the test.
            try
            {
                using var host = new HeadlessHost();
                mainId = Environment.CurrentManagedThreadId;
                async Task Flow()
                {
                    log.Add($"start@{Time.FrameCount}");
                    // Finishes on a pool thread, so the log line after it shows whether the
                    // continuation came back to the host's thread.
                    await Task.Run(() => Thread.Sleep(5));
                    log.Add(Environment.CurrentManagedThreadId == mainId ? "main" : "worker");
                    await Frames.NextFrame();
                    log.Add($"frame@{Time.FrameCount}");
                    await Frames.Seconds(1f);
                    log.Add($"seconds@{Time.GameTime:0.0}");
                }
                var task = Flow();
                // Pumps frames until the flow ends, with a limit of 10 real seconds so that a lost
                // continuation fails the test and does not hang it.
                host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10));
                if (!task.IsCompleted) throw new TimeoutException("flow did not finish");
                // Rethrows a failure from inside Flow, which would otherwise stay in the task.
                task.GetAwaiter().GetResult();
            }
            catch (Exception e) { error = e; }
        });
        t.Start();
        // Joins on a pool thread, so the test's own thread is not blocked while the frames run.
        await Task.Run(() => t.Join());
        Assert.Null(error);
        // Flow runs up to its first await as soon as it is called, before any frame has been
        // stepped.
        Assert.Equal("start@0", log[0]);
        Assert.Equal("main", log[1]);
        Assert.StartsWith("frame@", log[2]);
        Assert.StartsWith("seconds@", log[3]);
    }

    /// <summary>
    /// Kept out of line so that no reference to the task stays in the caller's stack frame, where
    /// it could keep the task from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void FailUnwatched() => _ = Task.Run(() => throw new InvalidOperationException("nobody waits for me"));

    [Fact]
    public void FailureOfATaskNobodyWaitsForIsLogged()
    {
        using var expected = LogExpect.Errors("nobody waits for me");
        using var host = new HeadlessHost();
        var lines = new List<string>();
        // The error is raised from the finalizer thread, so access to the list takes a lock on
        // both sides.
        Action<LogLevel, string> sink = (_, m) => { lock (lines) lines.Add(m); };
        Log.Written += sink;
        try
        {
            FailUnwatched();
            // The error surfaces when the failed task is collected; collect until it has failed and gone.
            for (int i = 0; i < 300; i++)
            {
                GC.Collect();
                // An unobserved task exception is reported when the task's exception holder is
                // finalized, so each round collects and then waits for the finalizers. The loop
                // allows 300 rounds with a 10 ms pause, as the task may not have failed yet at
                // first.
                GC.WaitForPendingFinalizers();
                lock (lines) if (lines.Any(l => l.Contains("nobody waits for me"))) break;
                Thread.Sleep(10);
            }
            lock (lines) Assert.Contains(lines, l => l.Contains("nobody waits for me"));
        }
        finally { Log.Written -= sink; }
    }

    [Fact]
    public void AsyncSceneLoadReportsProgressAndHoldsForActivation()
    {
        using var expected = LogExpect.Errors("场景不存在");
        using var host = new HeadlessHost();
        bool built = false;
        SceneManager.Register("battle", _ => { built = true; new GameObject("map"); });
        Scene? loaded = null;
        SceneManager.SceneLoaded += s => loaded = s;
        var op = SceneManager.LoadSceneAsync("battle");
        // Set before the first step, so the load cannot activate before it is held.
        op.AllowSceneActivation = false;
        float last = 0;
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            Assert.True(op.Progress >= last);
            last = op.Progress;
        }
        // Built behind the active scene while held, but neither loaded nor found until it is let in.
        Assert.True(built);
        Assert.Null(host.Find("map"));
        Assert.Null(loaded);
        // A held load stops at 0.9; the rest comes with activation, one step after the hold is
        // lifted.
        Assert.Equal(0.9f, op.Progress, 3);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("battle", loaded?.Name);
        Assert.NotNull(host.Find("map"));
        // An unknown name does not throw here: the operation comes back already done, with a
        // faulted task, and the error is logged.
        var missing = SceneManager.LoadSceneAsync("nope");
        Assert.True(missing.IsDone);
        Assert.True(missing.Task.IsFaulted);
    }
}

/// <summary>A scene built behind the active one while its load is held back wakes only when it replaces it.</summary>
public class StagedSceneTests
{
    /// <summary>
    /// Static because the probes are created by the engine and have no other way to reach the
    /// test's log. The test clears it before use.
    /// </summary>
    static readonly List<string> Calls = new();

    sealed class Probe : Behaviour
    {
        protected override void Awake() => Calls.Add(GameObject.Name + ".Awake");
        protected override void Start() => Calls.Add(GameObject.Name + ".Start");
        /// <summary>
        /// Logged once per name, so the expected order does not depend on how many frames are
        /// stepped.
        /// </summary>
        protected override void Update() { if (!Calls.Contains(GameObject.Name + ".Update")) Calls.Add(GameObject.Name + ".Update"); }
        protected override void OnDestroy() => Calls.Add(GameObject.Name + ".OnDestroy");
    }

    sealed class Drawn : Engine.Rendering.CanvasBase
    {
        public int Collected;
        public override void Collect(Engine.Rendering.DrawList list, int w, int h) => Collected++;
    }

    [Fact]
    public void Its_objects_neither_wake_update_nor_draw_until_it_replaces_the_active_scene()
    {
        using var host = new HeadlessHost();
        Calls.Clear();
        Drawn? canvas = null;
        SceneManager.Register("old", _ => new GameObject("bar").AddComponent<Probe>());
        SceneManager.Register("hub", scene =>
        {
            Calls.Add("built in " + SceneManager.ActiveScene.Name);
            var root = new GameObject("map");
            root.AddComponent<Probe>();
            // A child of map, which shows that a parent wakes before its child.
            new GameObject("tile", root.Transform).AddComponent<Probe>();
            canvas = root.AddComponent<Drawn>();
            var kept = new GameObject("services");
            kept.AddComponent<Probe>();
            GameObject.DontDestroyOnLoad(kept);
        });
        SceneManager.LoadScene("old");
        host.Step();
        var op = SceneManager.LoadSceneAsync("hub");
        op.AllowSceneActivation = false;
        host.Step(10);
        var list = new Engine.Rendering.DrawList();
        Engine.Rendering.FrameBuilder.Build(list, 100, 100);
        Assert.Equal("old", SceneManager.ActiveScene.Name);
        Assert.Equal(0, canvas!.Collected);
        // A held scene's objects are hidden from searches too, not just from updates and drawing.
        Assert.Null(GameObject.FindObjectOfType<Drawn>());
        // Only what the builder kept across scenes woke, as it would in a loaded scene.
        Assert.Equal(new[] { "bar.Awake", "bar.Start", "bar.Update", "built in hub", "services.Awake", "services.Start", "services.Update" }, Calls);

        Calls.Clear();
        op.AllowSceneActivation = true;
        host.Step(2);
        Assert.True(op.IsDone);
        Assert.Equal("hub", SceneManager.ActiveScene.Name);
        // The old scene is destroyed first, then the new objects all wake before one starts, and
        // all start before one updates. bar.Update is filtered out because the log was cleared
        // while the old scene was still live, and services because it woke earlier.
        Assert.Equal(new[] { "bar.OnDestroy", "map.Awake", "tile.Awake", "map.Start", "tile.Start", "map.Update", "tile.Update" }, Calls.Where(c => !c.StartsWith("services") && c != "bar.Update").ToArray());
        Engine.Rendering.FrameBuilder.Build(list, 100, 100);
        // Exactly 1: the Build during the hold added nothing and this one collected the canvas
        // once.
        Assert.Equal(1, canvas.Collected);
    }
}

public class CoroutineStartTests
{
    sealed class StartsInAwake : Behaviour
    {
        public bool Ran;
        /// <summary>
        /// Asks for a delayed call before the object has had its first frame, which must still
        /// fire.
        /// </summary>
        protected override void Awake() => Invoke(() => Ran = true, 0.1f);
    }

    [Fact]
    public void RoutineStartedInAwakeRuns()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var b = new GameObject("a").AddComponent<StartsInAwake>();
        host.Run(0.2);
        Assert.True(b.Ran);
        var inactive = new GameObject("b");
        inactive.SetActive(false);
        var c = inactive.AddComponent<StartsInAwake>();
        // The routine passed in is empty, so the exception comes from StartCoroutine refusing an
        // inactive owner.
        Assert.Throws<InvalidOperationException>(() => c.StartCoroutine(Enumerable.Empty<object>().GetEnumerator()));
    }
}

/// <summary>What a scene is loaded with reaches its builder, at once, over frames and when held back.</summary>
public class SceneArgsTests
{
    /// <summary>
    /// The three ways to load: at once, over frames, and over frames with activation held for ten
    /// steps.
    /// </summary>
    public static TheoryData<string> Loads => new() { "now", "async", "held" };

    [Theory, MemberData(nameof(Loads))]
    public void The_builder_reads_the_arguments_the_scene_was_loaded_with(string how)
    {
        using var host = new HeadlessHost();
        var seen = new List<object?>();
        SceneManager.Register("battle", s => seen.Add(s.Args));
        var args = new object();
        if (how == "now") SceneManager.LoadScene("battle", args);
        else
        {
            var op = SceneManager.LoadSceneAsync("battle", args);
            op.AllowSceneActivation = how != "held";
            host.Step(10);
            // Lets the held load in; for the plain async case it was already true.
            op.AllowSceneActivation = true;
            host.Step();
            Assert.True(op.IsDone);
        }
        // Single also proves that the builder ran just once, even when the load was held.
        Assert.Same(args, Assert.Single(seen));
        Assert.Same(args, SceneManager.ActiveScene.Args);
        // The plain form loads with none.
        SceneManager.LoadScene("battle");
        Assert.Null(seen[^1]);
    }
}

/// <summary>A scene asked for during a frame replaces the active one when the frame ends, never halfway through it.</summary>
public class QueuedSceneSwapTests
{
    static readonly List<string> Seen = new();

    sealed class Leaver : Behaviour
    {
        public bool Now;
        protected override void Update()
        {
            if (Now) SceneManager.LoadSceneNow("b");
            else SceneManager.LoadScene("b", "from a");
            // Reads the active scene right after the request, so it shows whether the swap has
            // already happened: "a" when queued, "b" when immediate.
            Seen.Add("update:" + SceneManager.ActiveScene.Name);
        }
        protected override void LateUpdate() => Seen.Add("late:" + SceneManager.ActiveScene.Name + ":" + (IsDestroyed ? "gone" : "alive"));
    }

    /// <summary>
    /// Queued, the old object still gets its LateUpdate in scene a and the arguments arrive with b.
    /// Immediate, the leaver goes with its scene in the middle of Update, so no late entry follows,
    /// and b has no arguments.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "update:a", "late:a:alive" }, "from a")]
    // The immediate form swaps inside the frame: the rest of the frame runs on the new scene.
    [InlineData(true, new[] { "update:b" }, null)]
    public void A_swap_asked_for_in_a_frame_waits_for_the_frame_to_end(bool now, string[] frame, string? args)
    {
        Seen.Clear();
        using var host = new HeadlessHost();
        SceneManager.Register("a", _ => new GameObject("leaver").AddComponent<Leaver>().Now = now);
        SceneManager.Register("b", s => Seen.Add("built:" + s.Args));
        // Between frames the swap is at once.
        SceneManager.LoadScene("a");
        Assert.Equal("a", SceneManager.ActiveScene.Name);

        host.Step();

        Assert.Equal("b", SceneManager.ActiveScene.Name);
        Assert.Equal(args, SceneManager.ActiveScene.Args);
        // Builder entries are dropped, since only the leaver's view of the frame is compared.
        Assert.Equal(frame, Seen.Where(s => !s.StartsWith("built:")));
        // The queue must be empty after the swap, or the scene could be loaded again at the end of
        // a later frame.
        Assert.Null(SceneManager.QueuedScene);
    }
}
