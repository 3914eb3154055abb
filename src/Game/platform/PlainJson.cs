using System.Text.Json;

namespace Game.Platform;

/// <summary>
/// Reads the settings files read before the first frame without the JSON serializer, whose first run cost 40-80 ms
/// there. Each reader takes only plain text: known members once each, with values of the kinds the serializer takes
/// for them; any other text makes it give up (false), and the caller hands the text to the serializer, which reads
/// it its own way or says what is wrong. Comments and trailing commas are allowed, as the serializer's options allow.
/// </summary>
internal static class PlainJson
{
    public delegate bool Member(ref Utf8JsonReader r, string name);
    public delegate bool Item(ref Utf8JsonReader r);

    /// <summary>Reads the one object the whole text holds; false where the serializer must read it.</summary>
    public static bool Document(string text, Member member)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') return false;
        var r = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text),
            new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            // Only the object's end may follow, then nothing but what the reader skips.
            return r.Read() && Object(ref r, member) && !r.Read();
        }
        catch (JsonException) { return false; }
    }

    /// <summary>An object at the reader, each member handed to <paramref name="member"/> at its value.</summary>
    public static bool Object(ref Utf8JsonReader r, Member member)
    {
        if (r.TokenType != JsonTokenType.StartObject) return false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string name = r.GetString()!;
            if (!seen.Add(name) || !r.Read() || !member(ref r, name)) return false;
        }
        return r.TokenType == JsonTokenType.EndObject;
    }

    /// <summary>An array at the reader, each item handed to <paramref name="item"/>.</summary>
    public static bool Array(ref Utf8JsonReader r, Item item)
    {
        if (r.TokenType != JsonTokenType.StartArray) return false;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            if (!item(ref r)) return false;
        return r.TokenType == JsonTokenType.EndArray;
    }

    /// <summary>An array of objects or nulls at the reader, each object read by its members into a new item.</summary>
    public static bool Items<T>(ref Utf8JsonReader r, List<T> items, Func<T, Member> members) where T : class, new() =>
        Array(ref r, (ref Utf8JsonReader r) =>
        {
            if (IsNull(ref r)) { items.Add(null!); return true; }
            var item = new T();
            items.Add(item);
            return Object(ref r, members(item));
        });

    public static bool IsNull(ref Utf8JsonReader r) => r.TokenType == JsonTokenType.Null;

    /// <summary>A finite number (out of a double's range is left to the serializer).</summary>
    public static bool Number(ref Utf8JsonReader r, out double v)
    {
        v = 0;
        return r.TokenType == JsonTokenType.Number && r.TryGetDouble(out v) && double.IsFinite(v);
    }

    /// <summary>A string, or null, which the serializer also sets.</summary>
    public static bool Text(ref Utf8JsonReader r, out string? v)
    {
        v = r.TokenType == JsonTokenType.String ? r.GetString() : null;
        return r.TokenType is JsonTokenType.String or JsonTokenType.Null;
    }

    public static bool Flag(ref Utf8JsonReader r, out bool v)
    {
        v = r.TokenType == JsonTokenType.True;
        return r.TokenType is JsonTokenType.True or JsonTokenType.False;
    }

    /// <summary>An int or null.</summary>
    public static bool Whole(ref Utf8JsonReader r, out int? v)
    {
        v = null;
        if (r.TokenType == JsonTokenType.Null) return true;
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int n)) return false;
        v = n;
        return true;
    }

    /// <summary>An enum member by its exact name (numbers, other spellings and lists are left to the serializer).</summary>
    public static bool Name<T>(ref Utf8JsonReader r, out T v) where T : struct, Enum
    {
        v = default;
        if (r.TokenType != JsonTokenType.String) return false;
        string s = r.GetString()!;
        foreach (var name in Enum.GetNames<T>())
            if (name == s) { v = Enum.Parse<T>(s); return true; }
        return false;
    }

    /// <summary>Runs <paramref name="set"/> and is true: a member's store inside a condition.</summary>
    public static bool Set(Action set) { set(); return true; }
}
