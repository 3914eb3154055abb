using Engine.UI;

namespace Engine.MonoGame.Fonts;

/// <summary>UI and world text measured with the real font, so layout matches what is drawn.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    readonly GameFont _font;

    public FontTextMeasurer(GameFont font) { _font = font; }

    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return 0;
        float w = _font.Measure(text, fontSize).X;
        return bold ? w + GameFont.BoldOffset(fontSize) : w;
    }

    public float LineHeight(float fontSize) => _font.LineHeight(fontSize);

    /// <summary>Makes every text measurer of the engine use <paramref name="font"/>.
    /// Installing the font already in use changes nothing: the desktop start installs it on the start-up worker, which
    /// lays out the first scene meanwhile, and the window's start installs it again; clearing the measured widths then
    /// raced the worker's layout and could corrupt them for the rest of the run.</summary>
    public static void Install(GameFont font)
    {
        if (TextMeasurer.Current is FontTextMeasurer { _font: var inUse } && ReferenceEquals(inUse, font)) return;
        var m = new FontTextMeasurer(font);
        TextMeasurer.Current = m;
        Engine.Graphics.WorldText.Measure = (text, size, bold) =>
        {
            var v = font.Measure(text, size);
            return bold ? v with { X = v.X + GameFont.BoldOffset(size) } : v;
        };
    }
}
