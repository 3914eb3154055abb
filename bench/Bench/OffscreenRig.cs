using Engine.Hosting;
using Engine.MonoGame.Fonts;
using Engine.MonoGame.Hosting;
using Engine.MonoGame.Rendering;
using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Bench;

/// <summary>
/// What a drawn bench needs: the font, an offscreen device and 540×960 target, the renderer, a headless host
/// on a temporary data folder (removed again on dispose), and one frame's draw that waits for the GPU.
/// </summary>
sealed class OffscreenRig : IDisposable
{
    public const int W = 540, H = 960;
    public readonly GameFont Font;
    public readonly OffscreenGraphics Gfx;
    public readonly DrawListRenderer Renderer;
    public readonly RenderTarget2D Target;
    public readonly DrawList List = new();
    public readonly HeadlessHost Host;
    readonly string _dir;
    // The measurers before this rig's font, put back on dispose: a later headless bench must not measure with a disposed font.
    readonly Engine.UI.ITextMeasurer _oldMeasurer = Engine.UI.TextMeasurer.Current;
    readonly Func<string, float, bool, System.Numerics.Vector2> _oldWorldMeasure = Engine.Graphics.WorldText.Measure;
    readonly Microsoft.Xna.Framework.Color[] _one = new Microsoft.Xna.Framework.Color[1];

    public OffscreenRig()
    {
        var choice = FontLocator.Candidates().FirstOrDefault() ?? throw new InvalidOperationException(FontLocator.MissingFontMessage);
        _dir = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
        Font = GameFont.Load(choice.Path);
        Gfx = OffscreenGraphics.Create();
        Renderer = new DrawListRenderer(Gfx.Device, Font);
        Target = new RenderTarget2D(Gfx.Device, W, H, false, SurfaceFormat.Color, DepthFormat.None);
        Host = new HeadlessHost(dataDir: _dir);
        FontTextMeasurer.Install(Font);
        Engine.Screen.Width = W; Engine.Screen.Height = H;
    }

    public void BuildList() => FrameBuilder.Build(List, W, H);

    /// <summary>Draws the built list into the target and waits until the GPU has finished it.</summary>
    public void DrawList()
    {
        Gfx.Device.SetRenderTarget(Target);
        Renderer.Render(List, W, H);
        Gfx.Device.SetRenderTarget(null);
        // The window presents without reading back; a read of one pixel would copy the whole target here.
        if (!Gfx.Finish()) Target.GetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), _one, 0, 1);
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            Engine.UI.TextMeasurer.Current = _oldMeasurer;
            Engine.Graphics.WorldText.Measure = _oldWorldMeasure;
            Target.Dispose(); Renderer.Dispose(); Gfx.Dispose(); Font.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
