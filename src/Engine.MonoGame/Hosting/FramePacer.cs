namespace Engine.MonoGame.Hosting;

/// <summary>
/// Keeps the frame rate at the display's rate when vsync does not hold (software GL, some drivers, an
/// unmapped window) and low while the window is in the background, so an idle screen does not spin the CPU.
/// Where vsync holds the frames already come at the display's rate and the pacer never waits.
/// </summary>
public sealed class FramePacer
{
    public const int DefaultRate = 60;
    /// <summary>Frames per second while the window is not focused: timers and the network still run.</summary>
    public const int BackgroundRate = 10;

    const double Slack = 0.001;
    readonly double _interval;
    double _next = double.NaN;

    /// <param name="displayRate">The display's refresh rate; 0 or less (unknown) means <see cref="DefaultRate"/>.</param>
    public FramePacer(int displayRate)
    {
        Rate = displayRate > 0 ? Math.Min(displayRate, 500) : DefaultRate;
        _interval = 1.0 / Rate;
    }

    public int Rate { get; }

    /// <summary>Seconds to wait before starting the frame that is due at <paramref name="now"/> (seconds, any monotonic clock).</summary>
    public double Wait(double now, bool focused)
    {
        double interval = focused ? _interval : 1.0 / BackgroundRate;
        // The first frame, one more than a frame late (a hitch) or far too early (back from the background): start
        // over from now. A sleep that wakes a little early (it counts whole milliseconds) is not too early.
        if (double.IsNaN(_next) || now - _next > interval || _next - now > interval * 1.5) _next = now;
        double wait = _next - now;
        if (wait < Slack)
        {
            // On time or late, as under vsync: follow the frames rather than a clock of our own, so a display
            // a little faster than its nominal rate never has a frame held past its refresh.
            _next = Math.Max(_next, now) + interval;
            return 0;
        }
        _next += interval;
        return wait;
    }
}
