namespace Engine;

/// <summary>The source of real time and of the wall-clock date; tests inject a manual one.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since some fixed origin.</summary>
    double RealSeconds { get; }
    /// <summary>The device's local date and time.</summary>
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double RealSeconds => _sw.Elapsed.TotalSeconds;
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public double RealSeconds { get; set; }
    public DateTime UtcNow { get; set; }
    public TimeZoneInfo Zone { get; set; }
    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc), Zone);

    public ManualClock(DateTime? utcStart = null, TimeZoneInfo? zone = null)
    {
        UtcNow = utcStart ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Zone = zone ?? TimeZoneInfo.Local;
    }

    public void Advance(double seconds)
    {
        RealSeconds += seconds;
        UtcNow = UtcNow.AddSeconds(seconds);
    }
}

/// <summary>Frame time as the game sees it: scaled and unscaled.</summary>
public static class Time
{
    public static IClock Clock { get; set; } = new SystemClock();

    public const float DefaultFixedDeltaTime = 0.02f;
    static float _timeScale = 1f;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Longest real frame the loop accepts; a stall beyond it is not replayed.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.3333f;

    static float _deltaTime;
    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime
    {
        get => InFixedStep ? FixedDeltaTime : _deltaTime;
        internal set => _deltaTime = value;
    }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start-up.</summary>
    public static double GameTime { get; internal set; }
    public static double UnscaledTime { get; internal set; }
    public static double FixedTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }

    internal static double StartReal;
    public static double RealtimeSinceStartup => Clock.RealSeconds - StartReal;

    public static DateTime Now => Clock.Now;
    public static DateTime UtcNow => Clock.UtcNow;

    internal static void Reset()
    {
        _timeScale = 1;
        FixedDeltaTime = DefaultFixedDeltaTime;
        DeltaTime = UnscaledDeltaTime = 0;
        GameTime = UnscaledTime = FixedTime = 0;
        FrameCount = 0;
        InFixedStep = false;
        StartReal = Clock.RealSeconds;
    }
}
