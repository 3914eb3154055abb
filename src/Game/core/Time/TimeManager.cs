using System.Globalization;

namespace Game.Core;

/// <summary>Device-clock time stamps, the daily reset and the game's countdown texts.</summary>
public static class TimeManager
{
    const long ChinaOffsetSeconds = 28800;
    const long DaySeconds = 86400;

    static readonly DateTime _dateTime1970 = new(1970, 1, 1, 0, 0, 0);

    /// <summary>Unix seconds now, from the device's UTC clock.</summary>
    public static long GetTimeStamp() => (long)(Engine.Time.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    public static long OnAtGameTime() => GetTimeStamp();

    /// <summary>Whole seconds from 1970-01-01 to the date-time read as a wall-clock value (no zone conversion).</summary>
    public static long GetTimeStamp(DateTime dateTime) => (long)(dateTime - _dateTime1970).TotalSeconds;

    public static long GetLiftTimes(long seconds) => GetTimeStamp() + seconds;

    public static long GetAddDaysTimes(long startTime, int days) => startTime + days * DaySeconds;

    /// <summary>
    /// The game's one day boundary: the start of the China (UTC+8) day holding the Unix time, whatever
    /// the device's zone, so every daily reset happens once a day everywhere. The next boundary is this
    /// plus one day.
    /// </summary>
    public static long DayStart(long unixSeconds) =>
        Math.DivRem(unixSeconds + ChinaOffsetSeconds, DaySeconds, out long rem) * DaySeconds
        - (rem < 0 ? DaySeconds : 0) - ChinaOffsetSeconds;

    public static long NextDayBoundary(long unixSeconds) => DayStart(unixSeconds) + DaySeconds;

    /// <summary>
    /// The game day holding the Unix time as a calendar date (China's date, 00:00, no zone): what a daily
    /// rule stores or compares when it keeps a date rather than a time stamp.
    /// </summary>
    public static DateTime DateOf(long unixSeconds)
    {
        // In ticks and clamped, so a stored minimum or maximum date reads as a day instead of throwing.
        long seconds = Math.Clamp(DayStart(unixSeconds) + ChinaOffsetSeconds, -MaxUnixSeconds, MaxUnixSeconds);
        long ticks = Math.Clamp(DateTime.UnixEpoch.Ticks + seconds * TimeSpan.TicksPerSecond, 0, DateTime.MaxValue.Date.Ticks);
        return new DateTime(ticks, DateTimeKind.Unspecified);
    }

    const long MaxUnixSeconds = 320_000_000_000; // beyond either end of DateTime

    /// <summary>The game day a device-clock time (as <see cref="Engine.Time.Now"/> gives it) falls in.</summary>
    public static DateTime DateOf(DateTime deviceTime) => DateOf(DeviceToUnix(deviceTime));

    /// <summary>Today's game day as a date (see <see cref="DateOf(long)"/>).</summary>
    public static DateTime Today() => DateOf(GetTimeStamp());

    /// <summary>Whether a device-clock time falls in today's game day.</summary>
    public static bool IsToday(DateTime deviceTime) => DayStart(DeviceToUnix(deviceTime)) == OnGetActionTime();

    /// <summary>
    /// Unix seconds of a device-clock time, taken at the device's offset now; a UTC value is taken as it is.
    /// </summary>
    public static long DeviceToUnix(DateTime deviceTime)
    {
        long wall = GetTimeStamp(deviceTime);
        if (deviceTime.Kind == DateTimeKind.Utc) return wall;
        // The two readings of a real clock are a moment apart: the offset is whole minutes.
        long offset = (long)Math.Round((Engine.Time.Now - Engine.Time.UtcNow).TotalMinutes) * 60;
        return wall - offset;
    }

    /// <summary>Start of today (see <see cref="DayStart"/>); on a UTC+8 device this is local midnight.</summary>
    public static long OnGetActionTime() => DayStart(GetTimeStamp());

    public static long OnGetEngitTime() => OnGetActionTime() + 28800;
    public static long OnGetSixteenTime() => OnGetActionTime() + 57600;
    public static long OnGetTwentyFourTime() => NextDayBoundary(GetTimeStamp());

    public static string OnDaoJiShi(long seconds) => seconds < 1 ? "" : " " + parseTimeSeconds(seconds, 0);

    public static string parseTimeSeconds(long t, int type) => parseTimeSeconds(unchecked((int)t), type);

    public static string parseTimeSeconds(int t, int type)
    {
        // A countdown that has run over shows zero, not "00:-5".
        if (t < 0) t = 0;
        int days = t / 86400, hours = t % 86400 / 3600, minutes = t % 3600 / 60, seconds = t % 60;
        var c = CultureInfo.InvariantCulture;
        if (t >= 86400)
            return type == 0
                ? string.Format(c, "{0}:{1:00}:{2:00}", days * 24 + hours, minutes, seconds)
                : string.Format(c, "{0}天{1}小时{2}分", days, hours, minutes);
        if (t >= 3600)
            return type == 0
                ? string.Format(c, "{0:0}:{1:00}:{2:00}", hours, minutes, seconds)
                : string.Format(c, "{0}小时{1}分", hours, minutes);
        if (t >= 60) return string.Format(c, "{0:0}:{1:00}", minutes, seconds);
        return string.Format(c, "00:{0:00}", seconds);
    }

    public static string TimeToWords(long seconds)
    {
        if (seconds <= 59) return seconds.ToString(CultureInfo.InvariantCulture) + "秒";
        if (seconds < 3600) return (seconds / 60).ToString(CultureInfo.InvariantCulture) + "分钟";
        if (seconds < 86400) return (seconds / 3600).ToString(CultureInfo.InvariantCulture) + "小时";
        return "很久";
    }

    public static string GetRelative(TimeSpan span)
    {
        var c = CultureInfo.InvariantCulture;
        int days = span.Days;
        if (span.TotalDays >= 365) return string.Format(c, "{0}年前", days / 365);
        if (span.TotalDays >= 30) return string.Format(c, "{0}月前", (days / 30f).ToString("G7", c));
        if (span.TotalDays >= 7) return string.Format(c, "{0}周前", (days / 7f).ToString("G7", c));
        if (span.TotalDays >= 1) return string.Format(c, "{0}天前", days);
        if (span.TotalHours >= 1) return string.Format(c, "{0}小时前", span.Hours);
        if (span.TotalMinutes >= 1) return string.Format(c, "{0}分钟前", span.Minutes);
        return "刚刚";
    }
}
