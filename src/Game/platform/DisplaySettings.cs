namespace Game.Platform;

/// <summary>
/// Process-wide display wishes that the window host reads: the frame-rate target and whether the
/// screen may dim. The engine has no such settings of its own.
/// </summary>
public static class DisplaySettings
{
    public const int NeverSleep = -1;
    static DisplaySettings() => Engine.StaticState.OnReset(() => (TargetFrameRate, SleepTimeout) = (-1, -2));
    public static int TargetFrameRate { get; set; } = -1;
    public static int SleepTimeout { get; set; } = -2;
}
