/*
 * Binds save keys to typed objects, so callers need not handle raw keys and conversions. PrefValue
 * and ReadOnlyValue build full keys through SubKeys and then call the delegates their subclasses
 * supply, which lead to ServerPlayerPrefs. Plain numbers and strings use the store's own methods,
 * while objects and dates pass through TextKept as text. Values are not cached here: each Get runs
 * the getter again. The read-only family has no setter and offers a download instead.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Plugins.PrefUtils.Scripts;

/// <summary>Full keys of a base key and its sub-keys, each built once.</summary>
public sealed class SubKeys
{
    readonly string _key;
    /// <summary>
    /// Also the record of which sub-keys this object has been asked for; FullKeys and Names know no
    /// others, even if the store holds more.
    /// </summary>
    readonly Dictionary<string, string> _cache = new();
    public SubKeys(string key) { _key = key; }

    public string Get(string subKey)
    {
        ArgumentNullException.ThrowIfNull(subKey);
        // Key "hero" with sub-key "3" gives "hero_3"; an empty sub-key gives "hero_", which
        // differs from the base key.
        if (!_cache.TryGetValue(subKey, out var full)) _cache[subKey] = full = _key + "_" + subKey;
        return full;
    }

    public IEnumerable<string> FullKeys => _cache.Values;
    public List<string> Names => _cache.Keys.ToList();

    /// <summary>
    /// Uses the invariant culture, so 1.5 is written with a point on every device.
    /// </summary>
    internal static string Text<T>(T value) => value == null ? "null" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null";
}

/// <summary>One writable save key (or a family of keys with sub-keys) bound to a type and a default.</summary>
public abstract class PrefValue<T>
{
    public delegate T Getter(string key, T defaultValue);
    public delegate void Setter(string key, T value);

    readonly Getter _getter;
    readonly Setter _setter;
    public readonly string key;
    public readonly T defaultValue;
    readonly SubKeys _subKeyCache;

    protected PrefValue(Getter getter, Setter setter, string key, T defaultValue)
    {
        _getter = getter;
        _setter = setter;
        this.key = key;
        this.defaultValue = defaultValue;
        _subKeyCache = new SubKeys(key);
    }

    public T Get() => DoGet(key);
    public T Get(string subKey) => DoGet(GetKey(subKey));
    public void Set(T value) => DoSet(key, value);
    public void Set(string subKey, T value) => DoSet(GetKey(subKey), value);
    /// <summary>
    /// Null or empty deletes only the base key and leaves the sub-keys' values in place. Get and
    /// Set differ here: they treat an empty sub-key as a key of its own.
    /// </summary>
    public void Delete(string? subkey = null) => DoDelete(string.IsNullOrEmpty(subkey) ? key : GetKey(subkey));

    /// <summary>
    /// Each conversion is a fresh read through Get, so two uses in one expression read twice.
    /// </summary>
    public static implicit operator T(PrefValue<T> pref) => pref.Get();

    public override string ToString() => SubKeys.Text(Get());

    /// <summary>
    /// Single and bulk reads both come through here, so an override affects them all.
    /// </summary>
    protected virtual T DoGet(string k) => _getter(k, defaultValue);
    protected virtual void DoSet(string k, T value) => _setter(k, value);
    protected virtual void DoDelete(string k) => ServerPlayerPrefs.DeleteKey(k);

    public string GetKey(string subKey) => _subKeyCache.Get(subKey);

    /// <summary>
    /// Covers sub-keys used through this object, even those only read, and leaves out the base key;
    /// one with no stored value should yield what the getter makes of the default. DoGet runs while
    /// the cache is being enumerated, so an override must not ask for a new sub-key.
    /// </summary>
    public List<T> GetAllValue() => _subKeyCache.FullKeys.Select(DoGet).ToList();
    public List<string> GetAllSubKey() => _subKeyCache.Names;
}

public sealed class PrefInt : PrefValue<int>
{
    public PrefInt(string key, int defaultValue = 0) : base(ServerPlayerPrefs.GetInt, ServerPlayerPrefs.SetInt, key, defaultValue) { }
}

public sealed class PrefLong : PrefValue<long>
{
    public PrefLong(string key, long defaultValue = 0) : base(ServerPlayerPrefs.GetLong, ServerPlayerPrefs.SetLong, key, defaultValue) { }
}

public sealed class PrefFloat : PrefValue<float>
{
    public PrefFloat(string key, float defaultValue = 0) : base(ServerPlayerPrefs.GetFloat, ServerPlayerPrefs.SetFloat, key, defaultValue) { }
}

public sealed class PrefString : PrefValue<string>
{
    public PrefString(string key, string defaultValue = null!) : base(ServerPlayerPrefs.GetString, ServerPlayerPrefs.SetString, key, defaultValue) { }
}

/// <summary>Kept as the integers 1 and 0; only 1 reads as true.</summary>
public sealed class PrefBool : PrefValue<bool>
{
    public PrefBool(string key, bool defaultValue = false)
        : base((k, d) => ServerPlayerPrefs.GetInt(k, d ? 1 : 0) == 1, (k, v) => ServerPlayerPrefs.SetInt(k, v ? 1 : 0), key, defaultValue) { }
}

/// <summary>The reading and writing of values kept as text.</summary>
public static class TextKept
{
    /// <summary>
    /// Missing or empty text and a failed conversion all end in the default, and a failure leaves
    /// the stored text untouched. The default is handed out as the same instance each time, so a
    /// caller that changes a returned default object changes it for later reads too.
    /// </summary>
    public static T Read<T>(string k, Converter<string, T> deserializer, T defaultValue)
    {
        var text = ServerPlayerPrefs.GetString(k, null!);
        if (string.IsNullOrEmpty(text)) return defaultValue;
        try { return deserializer(text); }
        catch (Exception e)
        {
            Log.Error("反序列化失败：" + k);
            Console.WriteLine(e);
            return defaultValue;
        }
    }

    /// <summary>
    /// Unlike Read, a failure is rethrown after logging. The store is written only after
    /// serializing succeeds, so the earlier value survives.
    /// </summary>
    public static void Write<T>(string k, T value, Converter<T, string> serializer)
    {
        string text;
        try { text = serializer(value); }
        catch (Exception e)
        {
            Log.Error("序列化失败：" + SubKeys.Text(value));
            Log.Exception(e);
            throw;
        }
        ServerPlayerPrefs.SetString(k, text);
    }

    /// <summary>
    /// The serializer skips public fields unless told otherwise; without this option, types that
    /// keep their data in fields would lose it.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    internal static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Json);
    /// <summary>
    /// The text "null" is not empty, so for a reference type it reads back as null, not as the
    /// default. Setting a null object stores exactly that text.
    /// </summary>
    internal static T FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Json)!;
}

public class PrefObj<T> : PrefValue<T>
{
    public PrefObj(string key, Converter<T, string> serializer, Converter<string, T> deserializer, T defaultValue = default!)
        : base((k, d) => TextKept.Read(k, deserializer, d), (k, v) => TextKept.Write(k, v, serializer), key, defaultValue) { }
}

/// <summary>An object kept as its JSON text.</summary>
public class PrefJson<T> : PrefObj<T>
{
    public PrefJson(string key, T defaultValue = default!) : base(key, TextKept.ToJson, TextKept.FromJson<T>, defaultValue) { }
}

/// <summary>A date-time kept as round-trip text.</summary>
public sealed class PrefDateTime : PrefObj<DateTime>
{
    /// <summary>
    /// The "o" format keeps the full precision and the kind (UTC, local or unspecified), and Parse
    /// restores both.
    /// </summary>
    public PrefDateTime(string key, DateTime defaultValue = default)
        : base(key, v => v.ToString("o", CultureInfo.InvariantCulture), Parse, defaultValue) { }

    /// <summary>
    /// Text in any other format is tried under the device's current culture. If that fails too, the
    /// exception goes to TextKept.Read, which logs it and returns the default.
    /// </summary>
    static DateTime Parse(string s) =>
        DateTime.TryParseExact(s, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)
            ? d : DateTime.Parse(s, CultureInfo.CurrentCulture);
}

/// <summary>A value that only the server writes; it can ask for a fresh download.</summary>
public abstract class ReadOnlyValue<T>
{
    public delegate T Getter(string key, T defaultValue);
    public delegate Task Updater(string key);

    readonly Getter _getter;
    readonly Updater _updater;
    public readonly string key;
    public readonly T defaultValue;
    readonly SubKeys _subKeyCache;

    protected ReadOnlyValue(Getter getter, Updater updater, string key, T defaultValue)
    {
        _getter = getter;
        _updater = updater;
        this.key = key;
        this.defaultValue = defaultValue;
        _subKeyCache = new SubKeys(key);
    }

    public T Get() => DoGet(key);
    public T Get(string subKey) => DoGet(GetKey(subKey));
    public static implicit operator T(ReadOnlyValue<T> value) => value.Get();
    public override string ToString() => SubKeys.Text(Get());

    protected virtual T DoGet(string k) => _getter(k, defaultValue);
    public string GetKey(string subKey) => _subKeyCache.Get(subKey);

    /// <summary>
    /// Null or empty means the base key. The key matters only to a custom updater, since
    /// WholeRecord ignores it.
    /// </summary>
    public Task Update(string? subKey = null) => _updater(string.IsNullOrEmpty(subKey) ? key : GetKey(subKey));

    public Task UpdateFromRemote() => ServerPlayerPrefs.UpdateFromRemote();

    /// <summary>
    /// Fits the Updater shape but refreshes the whole record, whichever key was asked for.
    /// </summary>
    protected static Task WholeRecord(string _) => ServerPlayerPrefs.UpdateFromRemote();
}

public sealed class ReadOnlyInt : ReadOnlyValue<int>
{
    public ReadOnlyInt(string key, int defaultValue = 0) : base(ServerPlayerPrefs.GetInt, WholeRecord, key, defaultValue) { }
}

public sealed class ReadOnlyString : ReadOnlyValue<string>
{
    public ReadOnlyString(string key, string defaultValue = null!) : base(ServerPlayerPrefs.GetString, WholeRecord, key, defaultValue) { }
}

public class ReadOnlyObj<T> : ReadOnlyValue<T>
{
    /// <summary>
    /// Without an updater of its own, the value falls back to downloading the whole record.
    /// </summary>
    public ReadOnlyObj(string key, Converter<string, T> deserializer, Updater? updater = null, T defaultValue = default!)
        : base((k, d) => TextKept.Read(k, deserializer, d), updater ?? WholeRecord, key, defaultValue) { }
}

public class ReadOnlyJson<T> : ReadOnlyObj<T>
{
    /// <summary>
    /// Reads with the same JSON options as PrefJson, so public fields are filled here as well.
    /// </summary>
    public ReadOnlyJson(string key, Updater? updater = null, T defaultValue = default!) : base(key, TextKept.FromJson<T>, updater, defaultValue) { }
}

