using System.Globalization;
using Engine;

namespace UI.Hero;

/// <summary>
/// A grade and a level as one value; text form "grade,level". Heroes and the military kinds both
/// grow in it, so it sits with the economy, below the hero folder.
/// </summary>
public sealed class HeroLevel : IEquatable<HeroLevel>
{
    public static readonly HeroLevel Zero = new(0, 0);
    public static readonly HeroLevel One = new(1, 1);

    public int Grade { get; }
    public int Level { get; }

    HeroLevel(int grade, int level) { Grade = grade; Level = level; }

    public static HeroLevel Create(int grade, int level) => (grade, level) switch
    {
        (0, 0) => Zero,
        (1, 1) => One,
        _ => new HeroLevel(grade, level),
    };

    public static HeroLevel OnlyLevel(int level) => Create(0, level);

    /// <summary>Empty text gives Zero, one number n gives (n, 1), two or more give (grade, level).</summary>
    /// <exception cref="FormatException">a part is not a decimal integer</exception>
    public static HeroLevel FromString(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Zero;
        var parts = text.Split(',');
        int grade = ParsePart(parts[0], text);
        return parts.Length == 1 ? Create(grade, 1) : Create(grade, ParsePart(parts[1], text));
    }

    /// <summary>
    /// As <see cref="FromString"/>, but damaged text gives <paramref name="fallback"/> and an error line
    /// naming <paramref name="what"/>, so one bad record cannot break every screen that reads it.
    /// </summary>
    public static HeroLevel FromStringOr(string? text, HeroLevel fallback, string what)
    {
        try { return FromString(text); }
        catch (FormatException)
        {
            Log.Error($"{what}的等级记录 \"{text}\" 无法读取，按 {fallback} 处理");
            return fallback;
        }
    }

    static int ParsePart(string part, string text)
    {
        if (int.TryParse(part.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        // Overflow is a damaged record like any other.
        throw new FormatException($"等级文字 \"{text}\" 不是 阶,级 的形式");
    }

    public HeroLevel NextLevel() => Create(Grade, Level + 1);
    public HeroLevel NextGrade() => Create(Grade + 1, Level);
    public HeroLevel Next() => Create(Grade + 1, Level + 1);
    public HeroLevel Previous() => Create(Grade - 1, Level - 1);

    public override string ToString() => Grade.ToString(CultureInfo.InvariantCulture) + "," + Level.ToString(CultureInfo.InvariantCulture);
    public bool Equals(HeroLevel? other) => other != null && other.Grade == Grade && other.Level == Level;
    public override bool Equals(object? obj) => Equals(obj as HeroLevel);
    public override int GetHashCode() => HashCode.Combine(Grade, Level);
}
