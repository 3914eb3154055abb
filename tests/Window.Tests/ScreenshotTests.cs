namespace Window.Tests;

/// <summary>The real executable, started the way a player or the CI starts it, rendering into a PNG.</summary>
public class ScreenshotTests
{
    public static TheoryData<string, string?, int, int> Cases => new()
    {
        // name, DISPLAY override (null: as given; "": unset), width, height (0: no --size, the 540x960 default)
        { "portrait", null, 540, 960 },
        { "small", null, 360, 640 },
        { "no-display", "", 540, 960 },
        { "default", null, 0, 0 },
        { "default-no-display", "", 0, 0 },
    };

    [GLTheory]
    [MemberData(nameof(Cases))]
    public void Renders_the_opening_scene_with_a_title(string name, string? display, int w, int h)
    {
        var data = Repo.TempDir();
        var png = Path.Combine(Repo.Screenshots, $"window-{name}.png");
        File.Delete(png);
        var env = new Dictionary<string, string?>();
        if (display == "") env["DISPLAY"] = null;

        var args = new List<string> { "--screenshot", png, "--frames", "20", "--data", data };
        if (w > 0) args.AddRange(new[] { "--size", $"{w}x{h}" });
        else (w, h) = (540, 960);
        var run = Desktop.Run(args, env);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        Assert.True(File.Exists(png), run.Output);
        var img = Image.Load(png);
        Assert.Equal((w, h), (img.Width, img.Height));

        // The title band (top 15%) has text: pixels that stand apart from its background.
        int bandH = h * 15 / 100;
        var bg = img.Dominant(0, 0, w, bandH);
        int text = img.CountDiffering(0, 0, w, bandH, bg);
        Assert.True(text > w * bandH / 200, $"title band has only {text} text pixels on background {bg}");

        Assert.Contains("截图已保存", File.ReadAllText(Path.Combine(data, "tiebi.log")));
    }

    [Fact]
    public void Bad_options_stop_with_usage_before_opening_a_window()
    {
        var run = Desktop.Run(new[] { "--size", "huge" });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--size", run.Output);
        Assert.Contains("usage", run.Output);
    }
}
