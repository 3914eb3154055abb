namespace Engine;

/// <summary>The window's drawable size in pixels; set by the host each frame.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
    public static float Aspect => Height == 0 ? 1 : (float)Width / Height;
}
