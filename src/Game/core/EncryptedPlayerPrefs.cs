using System.Security.Cryptography;
using System.Text;
using Engine;
using Game.Core;

namespace Plugins.PrefUtils.Scripts;

/// <summary>
/// Integrity records of the save store in the device settings: a salted digest per key,
/// checked when the journal is replayed at login.
/// </summary>
public sealed class EncryptedPlayerPrefs
{
    public const string CheckSuffix = "_encryption_check";
    public const string UsedKeySuffix = "_used_key";

    /// <summary>Environment setting that replaces the built-in digest key.</summary>
    public const string PrivateKeySetting = "TIEBI_SAVE_INTEGRITY_KEY";
    public const string DefaultPrivateKey = "Tb7kQ2mZx9Lp4Wn8Rs3E";

    public const string TagInt = "i32";
    public const string TagLong = "i64";
    public const string TagFloat = "f32";
    public const string TagDouble = "f64";
    public const string TagString = "str";
    public const string TagBool = "bool";
    /// <summary>The tag a deletion's record is made with: it seals the key, as a deletion has no value.</summary>
    public const string TagDeleted = "del";

    public string privateKey;
    public readonly string[] keys = { "铁壁Tb2026!远征#", "远征@Qm7-存档x9盾守?!" };

    public EncryptedPlayerPrefs(string? privateKey = null)
    {
        var fromSetting = Environment.GetEnvironmentVariable(PrivateKeySetting);
        this.privateKey = privateKey ?? (string.IsNullOrEmpty(fromSetting) ? DefaultPrivateKey : fromSetting);
    }

    /// <summary>The type tag of a stored value, or null for a kind that carries no record.</summary>
    public static string? TypeOf(object? value) => value switch
    {
        int => TagInt,
        long => TagLong,
        float => TagFloat,
        double => TagDouble,
        string => TagString,
        bool => TagBool,
        _ => null,
    };

    string Digest(string type, int saltIndex, object? value)
    {
        var salt = keys[Math.Clamp(saltIndex, 0, keys.Length - 1)];
        return Md5(type + "_" + privateKey + "_" + salt + "_" + SaveJson.Text(value));
    }

    /// <summary>
    /// The integrity record of a value as one text, "salt index:digest", kept with its journal entry. It seals the
    /// value as the journal gives it back (a 64-bit number that fits in 32 bits returns as a 32-bit one, a 64-bit
    /// float as a 32-bit one), so an honest entry always passes its check.
    /// </summary>
    public string Seal(object value)
    {
        var form = JournalForm(value);
        int index = Engine.Core.RandomSource.Next(keys.Length);
        return index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + Digest(TypeOf(form)!, index, form);
    }

    /// <summary>The integrity record of a deletion of <paramref name="key"/>, in the form of <see cref="Seal"/>.</summary>
    public string SealDeletion(string key)
    {
        int index = Engine.Core.RandomSource.Next(keys.Length);
        return index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + Digest(TagDeleted, index, key);
    }

    /// <summary>Whether a journal's deletion of <paramref name="key"/> carries the record made for it.</summary>
    public bool CheckDeletion(string? seal, string key) => seal != null && CheckSeal(seal, TagDeleted, key);

    /// <summary>Whether a journal entry's value still matches its record, in any form the journal may give it back in.</summary>
    public bool CheckSeal(string seal, object? value) => Forms(value).Any(f => CheckSeal(seal, f.type, f.value));

    /// <summary>The same against the records older builds kept in the device settings.</summary>
    public bool CheckEncryption(string key, object? value) => Forms(value).Any(f => CheckEncryption(key, f.type, f.value));

    /// <summary>A value as it reads back from the journal's JSON.</summary>
    internal static object JournalForm(object value) =>
        value is long or float or double ? SaveJson.Parse(SaveJson.Write(value))! : value;

    // The journal form, and what records of older builds sealed for it: a 64-bit integer that came back as 32 bits.
    static IEnumerable<(string type, object value)> Forms(object? value)
    {
        if (value == null || TypeOf(value) == null) yield break;
        var form = JournalForm(value);
        if (TypeOf(form) is not { } type) yield break;
        yield return (type, form);
        if (form is int i) yield return (TagLong, (long)i);
    }

    public bool CheckSeal(string seal, string type, object? value)
    {
        int colon = seal.IndexOf(':');
        return colon > 0
            && int.TryParse(seal.AsSpan(0, colon), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)
            && index < keys.Length
            && seal.AsSpan(colon + 1).SequenceEqual(Digest(type, index, value));
    }

    /// <summary>Removes the per-key records older builds left in the device settings, which grew with the save.</summary>
    public static void DropSettingsRecords()
    {
        foreach (var k in LocalPrefs.Keys)
            if (k.EndsWith(CheckSuffix, StringComparison.Ordinal) || k.EndsWith(UsedKeySuffix, StringComparison.Ordinal))
                LocalPrefs.DeleteKey(k);
    }

    public void SaveEncryption(string key, string type, object? value)
    {
        int index = Engine.Core.RandomSource.Next(keys.Length);
        LocalPrefs.SetString(key + CheckSuffix, Digest(type, index, value));
        LocalPrefs.SetInt(key + UsedKeySuffix, index);
    }

    public bool CheckEncryption(string key, string type, object? value)
    {
        int index = LocalPrefs.GetInt(key + UsedKeySuffix, 0);
        if (!LocalPrefs.HasKey(key + CheckSuffix)) return false;
        return LocalPrefs.GetString(key + CheckSuffix, "") == Digest(type, index, value);
    }

    public void DeleteKey(string key)
    {
        LocalPrefs.DeleteKey(key);
        LocalPrefs.DeleteKey(key + CheckSuffix);
        LocalPrefs.DeleteKey(key + UsedKeySuffix);
    }

    public static string Md5(string text) => Md5Digest.HexOf(text);
}
