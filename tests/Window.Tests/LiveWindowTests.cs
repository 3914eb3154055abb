namespace Window.Tests;

/// <summary>The real game in a live 540x960 window under Xvfb, seen and touched through the X server.</summary>
public class LiveWindowTests
{
    static bool Gold((int r, int g, int b) c) => c.r > 200 && c.b < 100;

    /// <summary>Starts the game, waits through the login and the loading bar until the sound switch is drawn on (gold knob at 84,434), runs <paramref name="check"/>, quits.</summary>
    static bool WithDrawnWindow(Action<UIntPtr> check)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false; // needs a live window
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libXtst.so.6", out _)) return false; // no way to send input
        var data = Repo.TempDir();
        var log = Path.Combine(data, "tiebi.log");
        bool done = false;
        var run = Desktop.RunUntil(() =>
        {
            if (!File.Exists(log) || !File.ReadAllText(log).Contains("帧率上限")) return false;
            var window = X11Windows.Windows().FirstOrDefault(w => w.title == "铁壁远征").id;
            if (window == UIntPtr.Zero || !Gold(X11Windows.Pixel(window, 84, 434))) return false; // not drawn yet
            check(window);
            return done = true;
        }, TimeSpan.FromSeconds(40), new[] { "--data", data, "--size", "540x960" },
            // The window checks are drawn on the start screen with its world layer: the hub replaced it after the
            // login, so the game is asked to start there (the play-time rules off, should the login road run).
            new Dictionary<string, string?> { [Game.GameStartup.FirstSceneSetting] = Game.Screens.ShowcaseScene.Name, ["TIEBI_ANTI_ADDICTION"] = "0" });
        Assert.True(done, "the start screen was never drawn\n" + run.Output);
        return true;
    }

    [GLFact]
    public void The_world_layer_is_drawn_behind_the_interface()
    {
        (int r, int g, int b) fort = default, road = default;
        bool ran = WithDrawnWindow(window =>
        {
            // Our fort at world (-2.1, 2.9), 96 pixels a unit from the centre; the road runs between the forts.
            fort = X11Windows.Pixel(window, 68, 202);
            road = X11Windows.Pixel(window, 180, 202);
        });
        if (!ran) return;
        Assert.True(fort.b > 180 && fort.r < 120, $"blue fort: {fort}");
        Assert.True(road.r > 120 && road.r > road.b, $"road: {road}");
    }

    [GLFact]
    public void A_tap_pressed_and_released_at_once_switches_the_sound_off()
    {
        (int r, int g, int b) after = default;
        bool ran = WithDrawnWindow(window =>
        {
            X11Windows.Tap(window, 70, 434);
            for (int i = 0; i < 30 && Gold(after = X11Windows.Pixel(window, 84, 434)); i++) Thread.Sleep(100);
        });
        // Off, the knob has slid left off this spot, leaving the bare track.
        if (ran) Assert.True(after.r < 100, $"bare track at the right after the tap: {after}");
    }
}
