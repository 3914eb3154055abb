namespace Engine.MonoGame.Hosting;

/// <summary>How the window starts.</summary>
public sealed class GameHostOptions
{
    public const int DesignWidth = 540;
    public const int DesignHeight = 960;

    public string Title { get; set; } = "";
    /// <summary>Drawable size; null picks the portrait default that fits the display.</summary>
    public int? Width { get; set; }
    public int? Height { get; set; }
    /// <summary>When set: render <see cref="Frames"/> frames at a fixed 1/60 s step, save the last one here as PNG and exit.</summary>
    public string? ScreenshotPath { get; set; }
    public int Frames { get; set; } = 1;
    public bool VSync { get; set; } = true;
    /// <summary>What the window gives back once a scene has settled (<see cref="MemoryTrim"/>); not in screenshot runs.</summary>
    public TrimParts TrimWhenSettled { get; set; } = TrimParts.All;
    /// <summary>
    /// The caller initialised the engine's loop for this window before the window was made (so what its workers load
    /// and wire meanwhile is not reset away); the window does not initialise it again.
    /// </summary>
    public bool LoopStarted { get; set; }

    public const float ScreenshotStep = 1f / 60f;

    /// <summary>The portrait design size scaled down so the window fits a display of the given size (room left for title bar and panels).</summary>
    public static (int width, int height) FitPortrait(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return (DesignWidth, DesignHeight);
        float scale = Math.Min(1f, Math.Min((displayHeight - 100) / (float)DesignHeight, (displayWidth - 40) / (float)DesignWidth));
        scale = Math.Max(scale, 0.25f);
        return ((int)MathF.Round(DesignWidth * scale), (int)MathF.Round(DesignHeight * scale));
    }
}
