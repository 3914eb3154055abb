using System.Text.RegularExpressions;
using Engine.MonoGame.Hosting;

namespace Window.Tests;

public class FramePacingTests
{
    /// <summary>Frames asked for at the given times (ms); returns the waits (ms) the pacer hands back.</summary>
    static double[] Waits(FramePacer p, bool focused, params double[] askedAtMs) =>
        askedAtMs.Select(t => Math.Round(p.Wait(t / 1000, focused) * 1000, 1)).ToArray();

    public static TheoryData<string, int, bool, double[], double[]> Cases => new()
    {
        // A loop with no vsync asks again at once: each frame waits out the rest of its 1/60 s.
        { "no vsync", 60, true, new[] { 0.0, 1, 17.7, 34.3 }, new[] { 0, 15.7, 15.6, 15.7 } },
        // Vsync holds: frames come on their own every refresh, nobody waits.
        { "vsync", 60, true, new[] { 0.0, 16.7, 33.4, 50.0, 66.7 }, new[] { 0.0, 0, 0, 0, 0 } },
        // A display slightly faster than its nominal rate is followed, not held back.
        { "fast display", 60, true, new[] { 0.0, 16.5, 33.0, 49.5, 66.0, 82.5 }, new[] { 0.0, 0, 0, 0, 0, 0 } },
        // An unknown rate (Xvfb reports none) caps at 60.
        { "unknown rate", 0, true, new[] { 0.0, 0 }, new[] { 0, 16.7 } },
        { "144 Hz", 144, true, new[] { 0.0, 0 }, new[] { 0, 6.9 } },
        // In the background the loop idles at 10 frames a second.
        { "background", 60, false, new[] { 0.0, 1, 101 }, new[] { 0, 99.0, 99.0 } },
        // A sleep woke a little early: the next frame still waits its turn instead of coming at once.
        { "early wake", 60, true, new[] { 0.0, 0.1, 16.3 }, new[] { 0, 16.6, 17.0 } },
        // A long hitch does not make the next frames rush to catch up.
        { "hitch", 60, true, new[] { 0.0, 500, 501 }, new[] { 0, 0, 15.7 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_are_held_to_the_display_rate_only_when_vsync_does_not_do_it(string name, int rate, bool focused, double[] askedAt, double[] waits)
    {
        _ = name;
        Assert.Equal(waits, Waits(new FramePacer(rate), focused, askedAt));
    }

    [Fact]
    public void Coming_back_to_the_foreground_draws_at_once()
    {
        var p = new FramePacer(60);
        Waits(p, false, 0, 1); // next background frame due at 100 ms
        Assert.Equal(new[] { 0, 16.7 }, Waits(p, true, 20, 20));
    }

    /// <summary>The real game in a live window under Xvfb, where vsync does not hold (software GL).</summary>
    [GLFact]
    public void The_idle_start_screen_runs_at_the_display_rate_not_as_fast_as_it_can()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a live window
        var data = Repo.TempDir();
        var run = Desktop.RunFor(TimeSpan.FromSeconds(4), new[] { "--data", data, "--size", "270x480" });
        var log = File.ReadAllText(Path.Combine(data, "tiebi.log"));
        var m = Regex.Match(log, @"平均 ([0-9.]+) 帧/秒");
        Assert.True(m.Success, run.Output + log);
        double fps = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(fps, 5, 64);
    }
}
