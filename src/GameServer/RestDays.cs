using System.Globalization;

namespace GameServer;

/// <summary>
/// The public-holiday stand-in behind "/jiari/": a date is answered "1" when the data file lists it as a rest day,
/// "2" on a weekend, "0" on a working day. A line "yyyyMMdd 0" marks a weekend that is worked.
/// </summary>
internal sealed class RestDays
{
    private readonly Dictionary<DateOnly, string> _days = new();

    public static RestDays Load(string path)
    {
        var days = new RestDays();
        if (!File.Exists(path))
            return days;
        var lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 2 || !TryDate(parts[0], out var day) || (parts.Length == 2 && parts[1] is not ("0" or "1")))
                throw new FormatException($"{path} 第 {lineNo} 行无法读取: {raw}");
            days._days[day] = parts.Length == 2 ? parts[1] : "1";
        }
        return days;
    }

    public static bool TryDate(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    public string Answer(DateOnly day)
    {
        if (_days.TryGetValue(day, out var listed))
            return listed;
        return day.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday ? "2" : "0";
    }
}
