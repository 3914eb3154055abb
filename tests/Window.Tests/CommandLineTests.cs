/*
 * Checks how CommandLine.Parse turns an argument array into host settings and a data folder,
 * covering full input, an omitted screenshot name, an empty array and refused values.
 */
using Desktop;

namespace Window.Tests;

public class CommandLineTests
{
    [Fact]
    public void Reads_every_option()
    {
        // The separator in 360X640 is a capital X, so the parser must accept that form and still
        // split it into 360 and 640.
        var c = CommandLine.Parse(new[] { "--screenshot", "a.png", "--frames", "30", "--size", "360X640", "--data", "/tmp/d" });
        Assert.Equal("a.png", c.Host.ScreenshotPath);
        Assert.Equal(30, c.Host.Frames);
        Assert.Equal((360, 640), (c.Host.Width, c.Host.Height));
        Assert.Equal("/tmp/d", c.DataDir);
    }

    [Theory]
    [InlineData("--screenshot --data /tmp/d", "screenshot.png", "/tmp/d")]
    [InlineData("--data /tmp/d --screenshot", "screenshot.png", "/tmp/d")]
    [InlineData("--screenshot shot.png --data /tmp/d", "shot.png", "/tmp/d")]
    public void Screenshot_file_is_optional_and_never_another_option(string line, string shot, string data)
    {
        var c = CommandLine.Parse(line.Split(' '));
        Assert.Equal(shot, c.Host.ScreenshotPath);
        Assert.Equal(data, c.DataDir);
    }

    [Fact]
    public void Defaults_leave_the_window_size_to_the_display()
    {
        var c = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(c.Host.Width);
        Assert.Null(c.Host.ScreenshotPath);
        Assert.Equal(1, c.Host.Frames);
    }

    /// <summary>
    /// 10x10 is well formed, so its row demands a minimum size. In the --data row an option
    /// follows, which must not be taken as the folder.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--size", "540")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "540x-960")]
    [InlineData("--data", "--frames", "3")]
    [InlineData("--fullscreen")]
    public void Rejects_bad_options(params string[] args)
    {
        // Assert.Throws matches the exact type, so a subclass such as ArgumentOutOfRangeException
        // would fail here.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
    }
}
