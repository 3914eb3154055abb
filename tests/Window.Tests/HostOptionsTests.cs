using Engine.MonoGame.Hosting;

namespace Window.Tests;

public class HostOptionsTests
{
    [Theory]
    [InlineData(1920, 1080, 540, 960)]   // fits as designed
    [InlineData(1280, 720, 349, 620)]    // scaled to the display height
    [InlineData(400, 1400, 360, 640)]    // a narrow display limits the width
    [InlineData(0, 0, 540, 960)]         // no display information
    public void Default_window_is_portrait_and_fits_the_display(int dw, int dh, int w, int h)
    {
        Assert.Equal((w, h), GameHostOptions.FitPortrait(dw, dh));
    }
}

public class ClipboardTests
{
    [GLFact]
    public void Chinese_text_round_trips_through_the_system_clipboard()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // no X server: no system clipboard to check
        var (get, set) = (Engine.Application.GetClipboard, Engine.Application.SetClipboard);
        try
        {
            var text = GlThread.Run(() =>
            {
                Assert.True(SdlClipboard.Install());
                Engine.Application.Clipboard = "铁壁远征 123";
                return Engine.Application.Clipboard;
            });
            Assert.Equal("铁壁远征 123", text);
        }
        finally { (Engine.Application.GetClipboard, Engine.Application.SetClipboard) = (get, set); }
    }
}
