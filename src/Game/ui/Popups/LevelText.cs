using Engine;
using Engine.UI;

namespace UI.Common;

// Minimal views behind the popups that later screens fill: each keeps what it was given and writes a
// readable summary into the popup's text slot until the owning screen brings its full view.
static class LevelText
{
    /// <summary>The grade of a level value: its Grade member, or the number before "," of its text form.</summary>
    static int? Grade(object? level)
    {
        if (level == null) return null;
        if (level.GetType().GetProperty("Grade")?.GetValue(level) is int g) return g;
        if (level.GetType().GetField("Grade")?.GetValue(level) is int gf) return gf;
        var text = level.ToString() ?? "";
        int comma = text.IndexOf(',');
        return int.TryParse(comma < 0 ? text : text[..comma], out var n) ? n : null;
    }

    /// <summary>A breakthrough keeps the grade; an awakening raises it.</summary>
    public static string Title(object? oldLevel, object? newLevel) =>
        Grade(oldLevel) is int a && Grade(newLevel) is int b && a != b ? "觉醒成功" : "突破成功";
}
