namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop with no window and no GPU, on a manual clock, for tests and tools.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The seed of <see cref="Core.RandomSource"/> at the start of every headless run.</summary>
    public const int Seed = 20260302;

    public ManualClock Clock { get; }
    public float FrameDelta { get; set; } = 1f / 60f;
    public int? ExitCode { get; private set; }

    /// <summary>Every error logged while this host lives that no <see cref="LogExpect"/> scope expects.</summary>
    public ErrorWatch Errors { get; } = new();

    public HeadlessHost(DateTime? utcStart = null, TimeZoneInfo? zone = null, string? dataDir = null)
    {
        Clock = new ManualClock(utcStart ?? new DateTime(2026, 3, 2, 2, 0, 0, DateTimeKind.Utc), zone);
        Application.ResetForTests();
        Screen.Reset(); // a size a previous run left behind would move every hit and layout
        if (dataDir != null)
        {
            Application.PersistentDataPath = dataDir;
            LocalPrefs.UseFile(Path.Combine(dataDir, LocalPrefs.FileName));
        }
        GameLoop.Initialize(Clock);
        // Every headless run draws the same numbers unless it seeds its own.
        Core.RandomSource.Seed(Seed);
        Application.QuitHandler = code => ExitCode = code;
    }

    /// <summary>Steps one frame.</summary>
    public void Step() => GameLoop.Step(FrameDelta);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(FrameDelta);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameDelta - 1e-9);
        Step(frames);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps frames while waiting (really) for work on other threads, such as HTTP replies.</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public GameObject? Find(string nameOrPath) => GameObject.Find(nameOrPath);

    bool _disposed;

    /// <summary>
    /// Ends the loop, then fails with <see cref="UnexpectedErrorsException"/> when an error nobody expected
    /// was logged during the host's life (failures of tasks nobody waited for included).
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            GameLoop.Shutdown();
            LocalPrefs.WaitForBackgroundSaves(TimeSpan.FromSeconds(5));
            SynchronizationContext.SetSynchronizationContext(null);
            // Tasks this run dropped report their failures when collected: now, not in a later test.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        finally { Errors.Dispose(); }
        Errors.ThrowIfAny();
    }
}
