using System.Globalization;
using Assets.Scripts.Arena;
using Engine;
using Strategy.bonus;

namespace Game.Data;

/// <summary>
/// Reads typed cells out of a row map. A missing column or a text that does not parse is a
/// <see cref="ConfigCellException"/> naming the column; the table loader adds the file and line.
/// The *Or readers are the tolerant ones: they log and give the default.
/// </summary>
public static class Cell
{
    public static string Text(IReadOnlyDictionary<string, string> row, string column) =>
        row.TryGetValue(column, out var v) ? v : throw new ConfigCellException(column, "缺少此列");

    public static string TextOr(IReadOnlyDictionary<string, string> row, string column, string fallback = "") =>
        row.TryGetValue(column, out var v) ? v : fallback;

    public static int Int(IReadOnlyDictionary<string, string> row, string column) => ParseInt(Text(row, column), column);

    public static float Float(IReadOnlyDictionary<string, string> row, string column) => ParseFloat(Text(row, column), column);

    public static bool Flag(IReadOnlyDictionary<string, string> row, string column) => Int(row, column) == 1;

    public static int IntOr(IReadOnlyDictionary<string, string> row, string column, int fallback)
    {
        if (!row.TryGetValue(column, out var v) || v.Length == 0) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        Log.Warning($"列\"{column}\"的值\"{v}\"不是整数，按 {fallback} 处理");
        return fallback;
    }

    public static float FloatOr(IReadOnlyDictionary<string, string> row, string column, float fallback)
    {
        if (!row.TryGetValue(column, out var v) || v.Length == 0) return fallback;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
        Log.Warning($"列\"{column}\"的值\"{v}\"不是数字，按 {fallback} 处理");
        return fallback;
    }

    public static int ParseInt(string text, string column) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw new ConfigCellException(column, $"\"{text}\" 不是整数");

    public static float ParseFloat(string text, string column) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? v : throw new ConfigCellException(column, $"\"{text}\" 不是数字");

    // Loops rather than LINQ over int and float: those are compiled on first use, while the tables load.
    public static List<int> IntList(IReadOnlyDictionary<string, string> row, string column, char separator)
    {
        var parts = Text(row, column).Split(separator);
        var list = new List<int>(parts.Length);
        foreach (var p in parts) list.Add(ParseInt(p.Trim(), column));
        return list;
    }

    /// <summary>Integers separated by "|", each a percentage turned into a fraction.</summary>
    public static float[] Fractions(IReadOnlyDictionary<string, string> row, string column)
    {
        var parts = Text(row, column).Split('|');
        var fractions = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++) fractions[i] = ParseInt(parts[i].Trim(), column) / 100f;
        return fractions;
    }

    /// <summary>Two integers "a,b", both ends included.</summary>
    public static int[] Range(IReadOnlyDictionary<string, string> row, string column)
    {
        var parts = IntList(row, column, ',');
        if (parts.Count != 2) throw new ConfigCellException(column, $"应为两个用\",\"分隔的整数，实际为 \"{row[column]}\"");
        return parts.ToArray();
    }

    /// <summary>A reward list as <see cref="ArenaRewardItem.Create"/> reads it; a malformed text names the column.</summary>
    public static List<ArenaRewardItem> Rewards(IReadOnlyDictionary<string, string> row, string column)
    {
        var text = Text(row, column);
        try { return ArenaRewardItem.Create(text); }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        { throw new ConfigCellException(column, e.Message, e); }
    }

    /// <summary>Every "|" piece as one entry, empty pieces and zero counts kept (the arena tables' form).</summary>
    public static List<ArenaRewardItem> RewardsKeepingAll(IReadOnlyDictionary<string, string> row, string column)
    {
        var text = Text(row, column);
        try
        {
            var list = new List<ArenaRewardItem>();
            if (text.Length == 0) return list;
            foreach (var piece in text.Split('|'))
            {
                if (piece.Length == 0) continue; // an empty piece names no reward at all
                var item = new ArenaRewardItem(piece);
                _ = item.count; // an unknown type fails here, at load, not when granted
                list.Add(item);
            }
            return list;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        { throw new ConfigCellException(column, e.Message, e); }
    }

    /// <summary>One reward entry.</summary>
    public static ArenaRewardItem Reward(IReadOnlyDictionary<string, string> row, string column)
    {
        var text = Text(row, column);
        try
        {
            var item = new ArenaRewardItem(text);
            _ = item.count;
            return item;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        { throw new ConfigCellException(column, e.Message, e); }
    }

    public static List<BonusResult> Bonuses(IReadOnlyDictionary<string, string> row, string column) =>
        Rewards(row, column).Select(r => r.ToBonus()).ToList();

    /// <summary>
    /// An enumeration written as its number, or as a member name when <paramref name="names"/>
    /// gives them. No reflection: the enumeration machinery costs milliseconds on first use, in
    /// the frame that loads the tables.
    /// </summary>
    public static TEnum Enum<TEnum>(IReadOnlyDictionary<string, string> row, string column, int min, int max,
        IReadOnlyDictionary<string, int>? names = null) where TEnum : struct, System.Enum
    {
        var text = Text(row, column).Trim();
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || names != null && names.TryGetValue(text, out n))
            if (n >= min && n <= max) return System.Runtime.CompilerServices.Unsafe.As<int, TEnum>(ref n);
        throw new ConfigCellException(column, $"\"{text}\" 不是 {typeof(TEnum).Name} 的成员");
    }
}
