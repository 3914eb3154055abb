/*
 * Converts between JSON text and plain object graphs of dictionaries, lists, strings, bools,
 * numbers and null, with no target type. Reading descends recursively from Parse, passing one
 * Utf8JsonReader by ref so that nested calls share its position. Writing mirrors this with a
 * recursive type switch. A number's type survives only in its spelling, so the forms written must
 * match what the number reader infers. Nothing mutable is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Game.Core;

/// <summary>
/// Reads and writes the untyped JSON of the save road (record, journal, envelopes).
/// Whole numbers read as int when they fit, else long; every other number as float.
/// Floats are always written with a fraction or exponent so they read back as floats.
/// </summary>
public static class SaveJson
{
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 64 };

    public static object? Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    public static object? Parse(ReadOnlySpan<byte> utf8)
    {
        // The depth limit also bounds the recursion in ReadValue: a 65th nested level throws
        // JsonException.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = ReaderOptions.MaxDepth });
        if (!reader.Read()) throw new JsonException("空的 JSON 文本");
        var value = ReadValue(ref reader);
        // Reading on past the value is what rejects a tail, as in {}{}.
        if (reader.Read()) throw new JsonException("JSON 文本后面还有多余内容");
        return value;
    }

    /// <summary>Parses text that must hold a JSON object.</summary>
    public static Dictionary<string, object?> ParseObject(string text) =>
        Parse(text) as Dictionary<string, object?> ?? throw new JsonException("JSON 根节点不是对象");

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on that value's last token,
    /// so the loops below can simply read on.
    /// </summary>
    static object? ReadValue(ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var name = ReadText(ref r);
                    // Steps from the name to its value. The result can go unchecked: with the
                    // whole input in hand, cut text throws JsonException instead of returning
                    // false.
                    r.Read();
                    // A repeated name overwrites: {"a":1,"a":2} gives a = 2.
                    map[name] = ReadValue(ref r);
                }
                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) list.Add(ReadValue(ref r));
                return list;
            case JsonTokenType.String: return ReadText(ref r);
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Null: return null;
            case JsonTokenType.Number: return ReadNumber(r.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(r.ValueSequence) : r.ValueSpan);
            default: throw new JsonException($"意外的 JSON 记号 {r.TokenType}");
        }
    }

    // A lone surrogate escape ("\ud800") or invalid UTF-8 makes the reader throw InvalidOperationException;
    // to every caller it is just bad JSON.
    static string ReadText(ref Utf8JsonReader r)
    {
        try { return r.GetString()!; }
        catch (InvalidOperationException e) { throw new JsonException("文本不是有效的 Unicode（不成对的代理字符或无效的 UTF-8）", e); }
    }

    /// <summary>False for text with a lone UTF-16 surrogate, which no JSON reader of ours reads back.</summary>
    public static bool IsValidText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            // A proper pair passes as one character, so its low half is skipped; otherwise the
            // next pass would meet it alone and return false.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    /// <summary>True when every text in a value (map keys included) is valid Unicode.</summary>
    public static bool IsValidValue(object? value) => value switch
    {
        string s => IsValidText(s),
        IDictionary<string, object?> map => map.All(kv => IsValidText(kv.Key) && IsValidValue(kv.Value)),
        System.Collections.IEnumerable seq => seq.Cast<object?>().All(IsValidValue),
        _ => true,
    };

    /// <summary>
    /// Picks the type by spelling, not value: 5 gives int, 2147483648 gives long, 5.0 and 5e0 give
    /// float. Whole numbers beyond long fall through to float, which keeps only about seven digits.
    /// </summary>
    static object ReadNumber(ReadOnlySpan<byte> raw)
    {
        bool whole = raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        var s = Encoding.ASCII.GetString(raw);
        if (whole)
        {
            if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
            if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
        }
        return float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    public static string Write(object? value)
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read, since disposing flushes its last
        // bytes.
        using (var w = new Utf8JsonWriter(ms, WriterOptions)) WriteValue(w, value);
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>
    /// Case order matters: strings and both kinds of map are also IEnumerable, so they must be
    /// matched before the sequence case or they would be written as arrays.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short or byte or sbyte or ushort: w.WriteNumberValue(Convert.ToInt32(value, CultureInfo.InvariantCulture)); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            // The text is made from the float itself; widened to double first, 0.1f would print as
            // 0.10000000149011612.
            case float f: WriteReal(w, f, f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: WriteReal(w, d, d.ToString("R", CultureInfo.InvariantCulture)); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IDictionary<string, object?> map:
                w.WriteStartObject();
                foreach (var kv in map) { w.WritePropertyName(kv.Key); WriteValue(w, kv.Value); }
                w.WriteEndObject();
                break;
            // Takes maps that do not match the case above, such as Dictionary<string, int>, and
            // turns their keys into text.
            case System.Collections.IDictionary dict:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry kv in dict)
                {
                    w.WritePropertyName(Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, kv.Value);
                }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    static void WriteReal(Utf8JsonWriter w, double v, string text)
    {
        // JSON has no NaN or infinity; keep them as text, which the float getter parses back.
        if (double.IsNaN(v) || double.IsInfinity(v)) { w.WriteStringValue(text); return; }
        // A whole value prints bare: 5f gives "5", which would read back as int, so it becomes
        // "5.0". 1E+20 already reads as float.
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
        // Written raw because WriteNumberValue would drop the added ".0". Skipping validation
        // relies on NaN and the infinities having returned above.
        w.WriteRawValue(text, skipInputValidation: true);
    }

    /// <summary>The text form of a value as logs and digests show it.</summary>
    public static string Text(object? value) => value switch
    {
        null => "null",
        string s => s,
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        System.Collections.IEnumerable => Write(value),
        _ => value.ToString() ?? "",
    };
}
