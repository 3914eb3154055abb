using System.Globalization;

namespace Game.Data;

/// <summary>A grade and a level as one value; text form "grade,level".</summary>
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

    /// <summary>Empty text gives Zero, one number n gives (n, 1), two numbers give (grade, level).</summary>
    public static HeroLevel FromString(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Zero;
        var parts = text.Split(',');
        int grade = int.Parse(parts[0].Trim(), CultureInfo.InvariantCulture);
        return parts.Length == 1 ? Create(grade, 1) : Create(grade, int.Parse(parts[1].Trim(), CultureInfo.InvariantCulture));
    }

    public HeroLevel NextLevel() => Create(Grade, Level + 1);
    public HeroLevel NextGrade() => Create(Grade + 1, Level);
    public HeroLevel Next() => Create(Grade + 1, Level + 1);

    public override string ToString() => Grade.ToString(CultureInfo.InvariantCulture) + "," + Level.ToString(CultureInfo.InvariantCulture);
    public bool Equals(HeroLevel? other) => other != null && other.Grade == Grade && other.Level == Level;
    public override bool Equals(object? obj) => Equals(obj as HeroLevel);
    public override int GetHashCode() => HashCode.Combine(Grade, Level);
}
