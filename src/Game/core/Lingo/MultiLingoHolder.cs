/*
 * Looks up display texts by locale. Register fills the tables, directly or from the shipped JSON
 * resources, and ChangeLocale then picks the table that Translate reads. Locale names are
 * lower-cased both when registered and when looked up, so "zh-CN" and "zh-cn" reach the same
 * table. Until ChangeLocale has been called, Translate returns the key itself, even when a default
 * table is registered.
 */
using System.Text.Json;
using Engine;

namespace lingo.Scripts;

public static class LocaleDefine
{
    public const string zhCn = "zh-CN";
    public const string en = "en";
}

/// <summary>Per-locale text tables; a key with no text in the chosen table comes back unchanged.</summary>
public static class MultiLingoHolder
{
    static MultiLingoHolder() => Engine.StaticState.OnReset(ResetForTests);
    public static readonly Dictionary<string, Dictionary<string, string>> Flattened = new();
    static string? _defaultLocale;
    static string? _currentLocale;

    /// <summary>
    /// The name is used exactly as given, so pass it in lower case: TranslateFor searches for
    /// "en-us" and would not find a table created here as "en-US".
    /// </summary>
    public static Dictionary<string, string> GetOrCreate(string locale)
    {
        if (!Flattened.TryGetValue(locale, out var table)) Flattened[locale] = table = new Dictionary<string, string>();
        return table;
    }

    public static void Register(string locale, IReadOnlyDictionary<string, string> texts, bool isDefault)
    {
        var lower = locale.ToLowerInvariant();
        var table = GetOrCreate(lower);
        // Registering a locale again merges into its table: repeated keys take the newer text and
        // the others stay.
        foreach (var kv in texts) table[kv.Key] = kv.Value;
        if (isDefault) _defaultLocale = lower;
    }

    public static void ChangeLocale(string locale) => _currentLocale = locale.ToLowerInvariant();
    public static string? CurrentLocale() => _currentLocale;

    public static string Translate(string key, params object?[] args) => TranslateFor(key, _currentLocale, args);

    public static string TranslateFor(string key, string? locale, params object?[] args)
    {
        if (locale == null) return key;
        // The default table stands in only for a locale that has no table. If "en" is registered
        // without key "k", the result is "k" even when the default has a text; an unregistered
        // "fr" gets the default's text.
        if (Flattened.TryGetValue(locale.ToLowerInvariant(), out var table))
            return table.TryGetValue(key, out var text) ? Format(text, args) : key;
        if (_defaultLocale != null && Flattened.TryGetValue(_defaultLocale, out var fallback) && fallback.TryGetValue(key, out var dflt))
            return Format(dflt, args);
        return key;
    }

    /// <summary>
    /// Without arguments the text skips string.Format, so literal braces survive; with arguments it
    /// must be a valid format string, or FormatException reaches the caller.
    /// </summary>
    static string Format(string text, object?[] args) => args.Length > 0 ? string.Format(text, args) : text;

    /// <summary>
    /// Registers the shipped tables "Lingo/zh-CN" (the default) and "Lingo/en": JSON objects from key to text.
    /// A table that is missing or malformed is logged and skipped.
    /// </summary>
    public static void RegisterShippedTables()
    {
        RegisterResource(LocaleDefine.zhCn, isDefault: true);
        RegisterResource(LocaleDefine.en, isDefault: false);
    }

    static void RegisterResource(string locale, bool isDefault)
    {
        var name = "Lingo/" + locale;
        string? text;
        try { text = Resources.LoadText(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"读取语言表 {name} 失败: {e.Message}");
            return;
        }
        if (text == null) { Log.Error($"缺少语言表 {name}"); return; }
        Dictionary<string, string>? table;
        try { table = JsonSerializer.Deserialize<Dictionary<string, string>>(text); }
        catch (JsonException e) { Log.Error($"语言表 {name} 格式错误: {e.Message}"); return; }
        // The JSON literal null deserializes to null without a JsonException, so it needs its own
        // check.
        if (table == null) { Log.Error($"语言表 {name} 为空"); return; }
        Register(locale, table, isDefault);
    }

    internal static void ResetForTests()
    {
        Flattened.Clear();
        _defaultLocale = _currentLocale = null;
    }
}

/// <summary>Chooses a text's font by locale; the game ships one font, so it changes nothing.</summary>
public class LocalizedFont : Behaviour
{
    [Serializable]
    public class Item
    {
        public string locale = "";
        public object? font;
    }

    public List<Item> fonts = new();
}

public class LocalizedImage : Behaviour { }

public class LoadData : Behaviour { }
