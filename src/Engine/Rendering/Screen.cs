namespace Engine;

/// <summary>The window's drawable size in pixels; set by the host each frame.</summary>
public static class Screen
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public static int Width { get; set; } = DefaultWidth;
    public static int Height { get; set; } = DefaultHeight;
    public static float Aspect => Height == 0 ? 1 : (float)Width / Height;

    internal static void Reset() => (Width, Height) = (DefaultWidth, DefaultHeight);
}
