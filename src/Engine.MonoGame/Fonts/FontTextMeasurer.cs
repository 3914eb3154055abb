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

    /// <summary>Makes every text measurer of the engine use <paramref name="font"/>.</summary>
    public static void Install(GameFont font)
    {
        var m = new FontTextMeasurer(font);
        TextMeasurer.Current = m;
        Engine.Graphics.WorldText.Measure = (text, size, bold) =>
        {
            var v = font.Measure(text, size);
            return bold ? v with { X = v.X + GameFont.BoldOffset(size) } : v;
        };
    }
}
