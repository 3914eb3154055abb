using Engine;

namespace Utils;

/// <summary>Rich-text colour, bold and strike-through wrappers for UI texts.</summary>
public static class ColorStringUtils
{
    /// <summary>The colour of a rarity; the reward-item tables supply it once they are loaded.</summary>
    public static Func<int, Color> QualityColor { get; set; } = _ => Color.White;

    static ColorStringUtils() => StaticState.OnReset(() => QualityColor = _ => Color.White);

    public static string GetColorString(string str, string hex) => "<color=#" + hex + ">" + str + "</color>";

    public static string GetColorString(string str, Color color) => GetColorString(str, color.ToHex());

    public static string GetQualityColorString(string str, int rare) => GetColorString(str, QualityColor(rare));

    public static string Bold(string str) => "<b>" + str + "</b>";

    public static string GetStrikeString(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length * 2);
        foreach (var ch in s) sb.Append(ch).Append('\u0336');
        return sb.ToString();
    }
}
