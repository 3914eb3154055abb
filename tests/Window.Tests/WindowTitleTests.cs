namespace Window.Tests;

public class WindowTitleTests
{
    [GLFact]
    public void The_legacy_title_property_reads_as_the_Chinese_title()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a live window
        var data = Repo.TempDir();
        var log = Path.Combine(data, "tiebi.log");
        // The window is named by the time the frame cap is logged, at the end of its start-up.
        bool Started() => File.Exists(log) && File.ReadAllText(log).Contains("帧率上限");
        List<string>? titles = null;
        var run = Desktop.RunUntil(() => Started() && (titles = X11Windows.LegacyTitles()) != null,
            TimeSpan.FromSeconds(30), new[] { "--data", data, "--size", "270x480" });
        Assert.True(titles != null, "the game did not start\n" + run.Output);
        Assert.Contains("铁壁远征", titles);
    }
}
