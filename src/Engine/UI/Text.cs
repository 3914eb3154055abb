using System.Numerics;

namespace Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What happens to lines that do not fit the rectangle's height.</summary>
public enum TextOverflow
{
    /// <summary>All lines are drawn, spilling out of the rectangle.</summary>
    Overflow,
    /// <summary>Lines that do not fit are dropped.</summary>
    Truncate,
    /// <summary>Lines that do not fit are dropped and the last shown line ends in "…".</summary>
    Ellipsis,
}

/// <summary>A label: rich text laid out in its rectangle with wrapping, alignment and overflow rules.</summary>
public class Text : Graphic, ILayoutElement
{
    string _value = "";
    public const string EllipsisMark = "…";

    /// <summary>The text, with rich-text tags when <see cref="RichText"/> is on.</summary>
    public string Value { get => _value; set => LayoutRebuilder.Set(this, ref _value, value ?? ""); }
    float _fontSize = 28, _lineSpacing = 1;
    public float FontSize { get => _fontSize; set => LayoutRebuilder.Set(this, ref _fontSize, float.IsFinite(value) ? Math.Clamp(value, 0, 10_000) : 0); }
    bool _bold, _wordWrap = true, _richText = true;
    public bool Bold { get => _bold; set => LayoutRebuilder.Set(this, ref _bold, value); }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get => _wordWrap; set => LayoutRebuilder.Set(this, ref _wordWrap, value); }
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => LayoutRebuilder.Set(this, ref _lineSpacing, float.IsFinite(value) ? Math.Clamp(value, 0, 100) : 1); }
    public bool RichText { get => _richText; set => LayoutRebuilder.Set(this, ref _richText, value); }
    /// <summary>Shrinks (or grows) the size between the bounds so the text fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinSize { get; set; } = 10;
    public float MaxSize { get; set; } = 40;

    public Text() => RaycastTarget = false;

    public void SetText(string value) => Value = value;

    /// <summary>The text without tags, as a player reads it.</summary>
    public string PlainText => RichText ? UI.RichText.Strip(_value) : _value;

    /// <summary>The text actually shown last time it was laid out for drawing (after truncation).</summary>
    public string ShownText => string.Join("\n", Arrange().Lines.Select(l => l.Text));

    // One cached layout per distinct input; layout is redone only when something that affects it changes.
    readonly record struct Key(string Value, float Size, bool Bold, float? Wrap, float Spacing, bool Rich, int Gen);
    // A few entries: layout asks for preferred sizes and drawing for the fitted size in the same frame.
    readonly Dictionary<Key, TextLayoutResult> _layouts = new();
    readonly record struct FitKey(string Value, Vector2 Rect, float Min, float Max, float Font, bool Bold, bool Wrap, float Spacing, bool Rich, int Gen);
    FitKey _fitKey;
    float _fitSize = -1;
    Key _runsKey;
    List<TextRun>? _runs;

    List<TextRun> Runs()
    {
        var key = new Key(_value, 0, false, null, 0, RichText, 0);
        if (_runs != null && _runsKey == key) return _runs;
        _runsKey = key;
        return _runs = RichText ? UI.RichText.Parse(_value) : (_value.Length == 0 ? new() : new() { new TextRun(_value, null, false, null) });
    }

    public TextLayoutResult Layout(float size, float? wrap)
    {
        var key = new Key(_value, size, Bold, wrap, LineSpacing, RichText, TextMeasurer.Generation);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        var runs = Runs();
        if (size != FontSize && FontSize > 0)
        {
            // Sized tags scale with the fitted size.
            float k = size / FontSize;
            runs = runs.Select(r => r.Size is float s ? r with { Size = s * k } : r).ToList();
        }
        var result = runs.Count == 0 ? new TextLayoutResult() : TextLayout.Layout(runs, size, Bold, wrap, LineSpacing);
        if (_layouts.Count >= 8) _layouts.Clear();
        _layouts[key] = result;
        return result;
    }

    /// <summary>The size used for drawing: the font size, or the best fit for the rectangle.</summary>
    public float EffectiveFontSize
    {
        get
        {
            if (!BestFit) return FontSize;
            var r = RectTransform.Rect;
            var key = new FitKey(_value, r.Size, MinSize, MaxSize, FontSize, Bold, WordWrap, LineSpacing, RichText, TextMeasurer.Generation);
            if (_fitSize >= 0 && key == _fitKey) return _fitSize;
            _fitKey = key;
            return _fitSize = FitSize(r);
        }
    }

    float FitSize(Rect r)
    {
        float lo = MathF.Max(1, MathF.Min(MinSize, MaxSize)), hi = MathF.Max(MinSize, MaxSize);
        if (Fits(hi, r)) return hi;
        if (!Fits(lo, r)) return lo; // never below the minimum, even if it still overflows
        // The largest whole size that fits.
        float best = lo;
        int a = (int)MathF.Ceiling(lo), b = (int)MathF.Floor(hi);
        while (a <= b)
        {
            int mid = (a + b) / 2;
            if (Fits(mid, r)) { best = MathF.Max(best, mid); a = mid + 1; } else b = mid - 1;
        }
        return best;
    }

    bool Fits(float size, Rect r)
    {
        var l = Layout(size, WordWrap ? r.Width : null);
        return l.Height <= r.Height + 0.01f && l.Width <= r.Width + 0.01f;
    }

    /// <summary>The lines as drawn: laid out at the effective size, with overflow applied.</summary>
    (TextLayoutResult, float, float, TextOverflow) _shownKey;
    TextLayoutResult? _shown;

    public TextLayoutResult Arrange()
    {
        var r = RectTransform.Rect;
        float size = EffectiveFontSize;
        var full = Layout(size, WordWrap ? r.Width : null);
        if (Overflow == TextOverflow.Overflow) return full;
        // Drawn every frame: the cut of an unchanged layout in an unchanged box is kept.
        var cutKey = (full, r.Width, r.Height, Overflow);
        if (_shown != null && _shownKey == cutKey) return _shown;
        _shownKey = cutKey;
        var shown = _shown = new TextLayoutResult();
        float h = 0;
        bool cut = false;
        foreach (var line in full.Lines)
        {
            // The first line always shows, so a too-short box still says something.
            if (shown.Lines.Count > 0 && h + line.Height > r.Height + 0.01f) { cut = true; break; }
            shown.Lines.Add(line);
            h += line.Height;
        }
        if (Overflow == TextOverflow.Ellipsis && shown.Lines.Count > 0)
        {
            var lastLine = shown.Lines[^1];
            if (cut || lastLine.Width > r.Width + 0.01f)
                shown.Lines[^1] = WithEllipsis(lastLine, r.Width);
        }
        return shown;
    }

    static TextLine WithEllipsis(TextLine line, float maxWidth)
    {
        var measurer = TextMeasurer.Current;
        var runs = line.Runs.ToList();
        var lastStyle = runs.Count > 0 ? runs[^1] : new LaidRun("", 0, 0, 28, null, false);
        float dotW = measurer.MeasureWidth(EllipsisMark, lastStyle.Size, lastStyle.Bold);
        // Drop characters from the end until the mark fits.
        while (runs.Count > 0)
        {
            var last = runs[^1];
            float end = last.X + last.Width;
            if (end + dotW <= maxWidth + 0.01f) break;
            var rs = last.Text.EnumerateRunes().ToList();
            if (rs.Count <= 1) { runs.RemoveAt(runs.Count - 1); continue; }
            var trimmed = string.Concat(rs.Take(rs.Count - 1).Select(x => x.ToString()));
            runs[^1] = last with { Text = trimmed, Width = measurer.MeasureWidth(trimmed, last.Size, last.Bold) };
        }
        var result = new TextLine { GlyphHeight = line.GlyphHeight, Height = line.Height };
        result.Runs.AddRange(runs);
        float x = runs.Count == 0 ? 0 : runs[^1].X + runs[^1].Width;
        result.Runs.Add(new LaidRun(EllipsisMark, x, dotW, lastStyle.Size, lastStyle.Color, lastStyle.Bold));
        result.Width = x + dotW;
        return result;
    }

    /// <summary>Each line with its left edge and bottom in local space, as aligned in the rectangle.</summary>
    public IEnumerable<(TextLine Line, float X, float Bottom)> PlaceLines(TextLayoutResult layout)
    {
        var r = RectTransform.Rect;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float total = layout.Height;
        float top = row switch { 0 => r.YMax, 1 => r.YMax - (r.Height - total) / 2, _ => r.YMin + total };
        foreach (var line in layout.Lines)
        {
            float x0 = col switch { 0 => r.XMin, 1 => r.XMin + (r.Width - line.Width) / 2, _ => r.XMax - line.Width };
            float bottom = top - line.Height;
            yield return (line, x0, bottom);
            top = bottom;
        }
    }

    /// <summary>The rectangle joined with the laid-out lines, which may spill out of it.</summary>
    public override Rect DrawBounds
    {
        get
        {
            var r = RectTransform.Rect;
            if (_value.Length == 0) return r;
            float x0 = r.XMin, x1 = r.XMax, y0 = r.YMin, y1 = r.YMax;
            foreach (var (line, x, bottom) in PlaceLines(Arrange()))
            {
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x + line.Width);
                y0 = MathF.Min(y0, bottom); y1 = MathF.Max(y1, bottom + line.Height);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Where a caret after the last character goes, in local space: its x, bottom and height.</summary>
    public (float X, float Bottom, float Height) EndPosition()
    {
        var layout = Arrange();
        if (layout.Lines.Count > 0)
        {
            var (line, x, bottom) = PlaceLines(layout).Last();
            return (x + line.Width, bottom, line.GlyphHeight);
        }
        // Empty: where the first character would start.
        var r = RectTransform.Rect;
        float h = TextMeasurer.Current.LineHeight(EffectiveFontSize);
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float cx = col switch { 0 => r.XMin, 1 => r.XMin + r.Width / 2, _ => r.XMax };
        float by = row switch { 0 => r.YMax - h, 1 => r.YMin + (r.Height - h) / 2, _ => r.YMin };
        return (cx, by, h);
    }

    public override void Collect(UiDrawContext ctx)
    {
        if (ctx.List == null || _value.Length == 0) return;
        var baseColor = DrawColor(ctx, Color);
        if (baseColor.A <= 0) return;
        var m = ctx.LocalToScreen(Transform);
        // Screen pixels per local unit vertically: canvas scale times any scaling on the way down.
        float yScale = new Vector2(m.M21, m.M22).Length();
        var measurer = TextMeasurer.Current;
        // PlaceLines inlined: an iterator and the layout's sums would allocate for every text every frame.
        var layout = Arrange();
        var r = RectTransform.Rect;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float total = 0;
        for (int i = 0; i < layout.Lines.Count; i++) total += layout.Lines[i].Height;
        float top = row switch { 0 => r.YMax, 1 => r.YMax - (r.Height - total) / 2, _ => r.YMin + total };
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float x0 = col switch { 0 => r.XMin, 1 => r.XMin + (r.Width - line.Width) / 2, _ => r.XMax - line.Width };
            float bottom = top - line.Height;
            top = bottom;
            foreach (var run in line.Runs)
            {
                if (string.IsNullOrWhiteSpace(run.Text)) continue;
                // Runs of different sizes share a bottom edge; extra line spacing goes above.
                float runTop = bottom + measurer.LineHeight(run.Size);
                var c = baseColor;
                if (run.Color is Color rc) { c = DrawColor(ctx, rc); c = c.WithAlpha(c.A * Color.A); }
                var p = Vector2.Transform(new Vector2(x0 + run.X, runTop), m);
                ctx.List.AddText(run.Text, run.Size * yScale, p, c, 0, run.Bold);
            }
        }
    }

    // Layout: preferred width is the unwrapped width; preferred height follows the current width.
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => Layout(FontSize, null).Width;
    public float PreferredHeight => Layout(FontSize, WordWrap ? RectTransform.Rect.Width : null).Height;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
