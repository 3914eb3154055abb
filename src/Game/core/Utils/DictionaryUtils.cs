/*
 * Reads a configuration cell by key as an int, float, string or bool, so that a bad cell costs a
 * warning and not an exception. The numeric readers find the cell first and then parse it with the
 * invariant culture, so a decimal comma in the system's settings does not change the result.
 */
using System.Globalization;
using Engine;

namespace Utils;

/// <summary>Typed reads of one column of a configuration row; problems are logged and fall back to the default.</summary>
public static class DictionaryUtils
{
    public static int Int(IReadOnlyDictionary<string, string> row, string key, int defaultValue)
    {
        if (!row.TryGetValue(key, out var cell)) { Log.Warning("没有key: " + key); return defaultValue; }
        if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Warning("读取int失败. " + key);
        return defaultValue;
    }

    public static float Float(IReadOnlyDictionary<string, string> row, string key, float defaultValue)
    {
        if (!row.TryGetValue(key, out var cell)) { Log.Warning("没有key: " + key); return defaultValue; }
        if (float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Warning("读取float失败. " + key);
        return defaultValue;
    }

    public static string String(IReadOnlyDictionary<string, string> row, string key, string defaultValue)
    {
        if (row.TryGetValue(key, out var cell)) return cell;
        Log.Warning("没有key: " + key);
        return defaultValue;
    }

    /// <summary>
    /// Only a cell that parses to 1 is true; "0", "2" and "true" are false, the last with Int's
    /// warning.
    /// </summary>
    public static bool Bool(IReadOnlyDictionary<string, string> row, string key) => Int(row, key, 0) == 1;
}
