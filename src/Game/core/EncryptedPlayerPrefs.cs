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

    /// <summary>The integrity record of a value as one text, "salt index:digest", kept with its journal entry.</summary>
    public string Seal(string type, object? value)
    {
        int index = Engine.Core.RandomSource.Next(keys.Length);
        return index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + Digest(type, index, value);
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
