/*
 * Turns a rich-text string into measured, positioned lines. RichText.Parse splits the string into
 * TextRuns of one style each, and TextLayout.Layout cuts those into single characters, marks where
 * a line may break and fills TextLines with LaidRuns. Widths and heights come from
 * TextMeasurer.Current, which is shared by the whole process. Replacing it raises Generation,
 * which the Text label puts in its cache keys, so layouts made with the old font stop matching.
 */
using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>Measures text for layout; the window host swaps in its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> at <paramref name="fontSize"/> (canvas units).</summary>
    float MeasureWidth(string text, float fontSize, bool bold);
    /// <summary>Height of one line at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A font-less stand-in: wide (CJK) characters are one em, others 0.55 em, lines 1.2 em.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        float w = 0;
        // Counts runes, not chars, so a surrogate pair is one character. At size 20, "a中" gives 11
        // + 20 = 31; bold makes no difference here.
        foreach (var r in text.EnumerateRunes()) w += (TextLayout.IsWide(r.Value) ? 1f : 0.55f) * fontSize;
        return w;
    }

    public float LineHeight(float fontSize) => 1.2f * fontSize;
}

public static class TextMeasurer
{
    static ITextMeasurer _current = new HeadlessTextMeasurer();

    /// <summary>The measurer all text uses; setting it re-measures every text.</summary>
    public static ITextMeasurer Current
    {
        get => _current;
        // Cached glyph widths do not record which measurer made them, so they must be cleared
        // along with the swap. Null goes back to the headless measurer, so Current is never null.
        set { _current = value ?? new HeadlessTextMeasurer(); Generation++; GlyphWidths.Clear(); }
    }

    internal static int Generation { get; private set; }
    static readonly Dictionary<(string, float, bool), float> GlyphWidths = new();

    /// <summary>
    /// Asks the current measurer once per glyph, size and weight, then answers from the table. The
    /// table is emptied as a whole when it outgrows its limit, which costs only re-measuring.
    /// </summary>
    internal static float Glyph(string glyph, float size, bool bold)
    {
        var key = (glyph, size, bold);
        if (GlyphWidths.TryGetValue(key, out var w)) return w;
        if (GlyphWidths.Count > 50_000) GlyphWidths.Clear();
        w = _current.MeasureWidth(glyph, size, bold);
        GlyphWidths[key] = w;
        return w;
    }
}

/// <summary>A piece of text in one style, as parsed from rich-text tags.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, float? Size);

/// <summary>
/// Rich-text tags: &lt;color=#RRGGBB&gt; or #RRGGBBAA (or a few colour names), &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;,
/// nested and closed in any order; anything else, including a stray closing tag, stays as text.
/// </summary>
public static class RichText
{
    enum TagKind { Bold, Italic, Color, Size }
    /// <summary>
    /// Color and Size carry a value only for their own kind of tag; the other kinds leave them at
    /// default.
    /// </summary>
    readonly record struct Open(TagKind Kind, Color Color, float Size);

    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["orange"] = new(1, 0.647f, 0), ["grey"] = Color.Gray,
        ["gray"] = Color.Gray, ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["lime"] = Color.Green,
    };

    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new List<Open>();
        var sb = new StringBuilder();

        // Closes the pending text as a run in the style the stack describes now. The stack is read
        // from oldest to newest, so the innermost tag wins: in "<color=red><color=blue>x" the x is
        // blue. Italic is tracked for matching closing tags but sets nothing on the run.
        void Flush()
        {
            if (sb.Length == 0) return;
            Color? color = null; float? size = null; bool bold = false;
            foreach (var o in stack)
            {
                if (o.Kind == TagKind.Bold) bold = true;
                else if (o.Kind == TagKind.Color) color = o.Color;
                else if (o.Kind == TagKind.Size) size = o.Size;
            }
            var s = sb.ToString();
            sb.Clear();
            // Joins neighbours of equal style, so a tag that changes nothing does not split the
            // text: "a<i>b</i>" becomes the single run "ab".
            if (runs.Count > 0 && runs[^1] is var last && last.Color == color && last.Bold == bold && last.Size == size)
                runs[^1] = last with { Text = last.Text + s };
            else runs.Add(new TextRun(s, color, bold, size));
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // When the tag is refused, only the "<" is taken as text and scanning resumes at
                // the next character. In "1 < 2 <b>x" the first candidate body is " 2 <b", which
                // is rejected for its inner "<", and the real <b> is still found.
                if (close > i && TryTag(text.Substring(i + 1, close - i - 1), stack, out var apply))
                {
                    // Must come before apply: the text gathered so far belongs to the style in
                    // force before this tag.
                    Flush();
                    apply();
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// Decides whether a tag body is recognised without touching the stack; the change is handed
    /// back in apply, so the caller can flush first. The closing case captures an index, so apply
    /// has to run before the stack changes again.
    /// </summary>
    static bool TryTag(string body, List<Open> stack, out Action apply)
    {
        apply = () => { };
        if (body.Length == 0 || body.Contains('<')) return false;
        if (body[0] == '/')
        {
            TagKind? kind = body[1..].Trim().ToLowerInvariant() switch
            {
                "b" => TagKind.Bold, "i" => TagKind.Italic, "color" => TagKind.Color, "size" => TagKind.Size, _ => null,
            };
            if (kind == null) return false;
            // Closes the latest open tag of the same kind, even if others were opened after it. In
            // "<b><color=red>x</b>y" the y is still red but no longer bold.
            int idx = stack.FindLastIndex(o => o.Kind == kind);
            if (idx < 0) return false;
            apply = () => stack.RemoveAt(idx);
            return true;
        }
        var lower = body.Trim();
        if (lower.Equals("b", StringComparison.OrdinalIgnoreCase)) { apply = () => stack.Add(new Open(TagKind.Bold, default, 0)); return true; }
        if (lower.Equals("i", StringComparison.OrdinalIgnoreCase)) { apply = () => stack.Add(new Open(TagKind.Italic, default, 0)); return true; }
        int eq = lower.IndexOf('=');
        if (eq <= 0) return false;
        var name = lower[..eq].Trim().ToLowerInvariant();
        // Outer spaces go first, then quotes, so size="20" and size=20 mean the same.
        var value = lower[(eq + 1)..].Trim().Trim('"', '\'');
        if (name == "color")
        {
            if (value.StartsWith('#') ? Color.TryParseHex(value, out var c) : Named.TryGetValue(value, out c))
            {
                apply = () => stack.Add(new Open(TagKind.Color, c, 0));
                return true;
            }
            return false;
        }
        // Invariant culture keeps "1.5" readable under any system locale. NaN and infinity fail
        // the range test, so they leave the tag as text.
        if (name == "size" && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size)
            && size > 0 && size < 10_000)
        {
            apply = () => stack.Add(new Open(TagKind.Size, default, size));
            return true;
        }
        return false;
    }

    /// <summary>The text a player reads: recognised tags removed.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        // Goes through Parse so that the plain text and the drawn text agree on what counts as a
        // tag.
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }
}

/// <summary>A laid-out piece of one line in one style; x is from the line's left edge.</summary>
public readonly record struct LaidRun(string Text, float X, float Width, float Size, Color? Color, bool Bold);

/// <summary>
/// Filled by TextLayout.Layout and then shared: Text caches layouts and puts the same line objects
/// into its truncated results. Build a new line rather than altering one, as Text does for the
/// ellipsis.
/// </summary>
public sealed class TextLine
{
    public readonly List<LaidRun> Runs = new();
    public float Width;
    public float Height;
    /// <summary>Height of the tallest glyph box on the line (before line spacing).</summary>
    public float GlyphHeight;
    public string Text => string.Concat(Runs.Select(r => r.Text));
}

public sealed class TextLayoutResult
{
    public readonly List<TextLine> Lines = new();
    /// <summary>
    /// Max throws on an empty list, hence the guard; Sum gives 0 by itself. Both are recomputed at
    /// each read.
    /// </summary>
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    public float Height => Lines.Sum(l => l.Height);
}

/// <summary>Breaks styled runs into lines: wraps after spaces and between CJK characters, never inside a Latin word unless it alone is too wide.</summary>
public static class TextLayout
{
    /// <summary>
    /// Characters that must not begin a line, and below them those that must not end one.
    /// </summary>
    const string NoLineStart = "，。、；：？！）」』】》〉”’…·,.;:?!)]}%～—";
    const string NoLineEnd = "（「『【《〈“‘([{";

    /// <summary>
    /// Takes a full code point, not a char, as the last ranges lie above 0xFFFF. 中 (0x4E2D) falls
    /// in the second range and is wide.
    /// </summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x1F300 and <= 0x1FAFF
            or >= 0x20000 and <= 0x3FFFD;

    readonly record struct Glyph(string Text, int Run, float Width, float Size, bool Wide);

    /// <summary>
    /// Measures each character, marks the allowed breaks, then fills lines greedily. A null
    /// wrapWidth breaks only at "\n".
    /// </summary>
    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, float fontSize, bool bold, float? wrapWidth, float lineSpacing,
        ITextMeasurer? measurer = null)
    {
        measurer ??= TextMeasurer.Current;
        // The glyph table holds widths of the current measurer only, so any other one is asked
        // directly.
        bool useCache = ReferenceEquals(measurer, TextMeasurer.Current);
        var glyphs = new List<Glyph>();
        for (int ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            float size = run.Size ?? fontSize;
            bool b = bold || run.Bold;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var s = rune.ToString();
                float w = s == "\n" || s == "\r" ? 0 : useCache ? TextMeasurer.Glyph(s, size, b) : measurer.MeasureWidth(s, size, b);
                glyphs.Add(new Glyph(s, ri, w, size, IsWide(rune.Value)));
            }
        }

        var breakAfter = new bool[glyphs.Count];
        for (int i = 0; i + 1 < glyphs.Count; i++)
        {
            var g = glyphs[i]; var n = glyphs[i + 1];
            // The punctuation rules outrank every break opportunity: in "中，文" no break is allowed
            // after 中, but one is after the wide comma.
            if (NoLineStart.Contains(n.Text) || NoLineEnd.Contains(g.Text)) continue;
            breakAfter[i] = g.Text == " " || g.Text == "\t" || g.Wide || n.Wide || g.Text == "-";
        }

        var result = new TextLayoutResult();
        var line = new List<int>();
        float lineW = 0;
        int lastBreak = -1; // position in `line` after which a break is allowed

        // Builds one line from glyph indices, merging consecutive glyphs of the same run into one
        // LaidRun.
        void Emit(List<int> idx)
        {
            var tl = new TextLine();
            // Spaces at the end of a wrapped line take no room.
            int end = idx.Count;
            while (end > 0 && glyphs[idx[end - 1]].Text is " " or "\t") end--;
            float x = 0, maxGlyph = 0;
            var sb = new StringBuilder();
            int curRun = -1; float runX = 0, runW = 0, runSize = fontSize;
            void CloseRun()
            {
                if (curRun < 0 || sb.Length == 0) return;
                var r = runs[curRun];
                tl.Runs.Add(new LaidRun(sb.ToString(), runX, runW, runSize, r.Color, bold || r.Bold));
                sb.Clear();
            }
            for (int k = 0; k < end; k++)
            {
                var g = glyphs[idx[k]];
                if (g.Run != curRun) { CloseRun(); curRun = g.Run; runX = x; runW = 0; runSize = g.Size; }
                sb.Append(g.Text);
                runW += g.Width;
                x += g.Width;
                maxGlyph = MathF.Max(maxGlyph, measurer.LineHeight(g.Size));
            }
            CloseRun();
            // Reached when nothing is left after trimming. A line of spaces uses its first space's
            // size, and a line without glyphs uses fontSize.
            if (maxGlyph == 0)
            {
                // An empty line keeps the height of the text around it.
                float s = idx.Count > 0 ? glyphs[idx[0]].Size : fontSize;
                maxGlyph = measurer.LineHeight(s);
            }
            tl.Width = x;
            tl.GlyphHeight = maxGlyph;
            tl.Height = maxGlyph * lineSpacing;
            result.Lines.Add(tl);
        }

        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // Skipped, so "\r\n" makes one line break.
            if (g.Text == "\r") continue;
            if (g.Text == "\n")
            {
                Emit(line);
                line = new List<int>(); lineW = 0; lastBreak = -1;
                continue;
            }
            bool isSpace = g.Text is " " or "\t";
            // The line.Count test puts at least one glyph on each wrapped line, even at width 0.
            // Spaces may run past the edge, since Emit trims them.
            if (wrapWidth is float max && line.Count > 0 && !isSpace && lineW + g.Width > max + 0.01f)
            {
                List<int> rest;
                // Moves what follows the last break to the next line. With the headless measurer
                // at size 10 and width 30, "ab cde" reaches 33 at "e": "ab" is emitted, "cd" is
                // carried over, and "e" joins it.
                if (lastBreak >= 0 && lastBreak < line.Count - 1)
                {
                    rest = line.GetRange(lastBreak + 1, line.Count - lastBreak - 1);
                    line.RemoveRange(lastBreak + 1, line.Count - lastBreak - 1);
                }
                else if (lastBreak == line.Count - 1) rest = new List<int>();
                else
                {
                    // One word longer than the line: break it where it overflows.
                    rest = new List<int>();
                }
                Emit(line);
                line = rest;
                lineW = 0; lastBreak = -1;
                for (int k = 0; k < line.Count; k++)
                {
                    lineW += glyphs[line[k]].Width;
                    if (breakAfter[line[k]]) lastBreak = k;
                }
            }
            if (line.Count == 0 && isSpace && result.Lines.Count > 0 && i > 0 && glyphs[i - 1].Text != "\n") continue; // no leading space on a wrapped line
            line.Add(i);
            lineW += g.Width;
            if (breakAfter[i]) lastBreak = line.Count - 1;
        }
        // Runs even with nothing pending, so the result has at least one line and text ending in
        // "\n" gets an empty last line.
        Emit(line);
        return result;
    }
}
