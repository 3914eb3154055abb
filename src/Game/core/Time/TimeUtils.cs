/*
 * Supplies the framework's Unix time, a formatted device time and duration texts.
 * TimeToDisplayString looks in the cache of the requested type and calls Build on a miss. The two
 * caches share one counter, which limits what they store together.
 */
using System.Globalization;

namespace Plugins.ConsumerFramework.Scripts.Utils;

/// <summary>The meta-game framework's clock and its cached duration texts.</summary>
public static class TimeUtils
{
    public static readonly DateTime BigBang = new(1970, 1, 1, 0, 0, 0);
    public static readonly string BigBangString = BigBang.ToString(CultureInfo.InvariantCulture);

    static readonly Dictionary<string, string> chinese = new() { ["day"] = "天", ["hour"] = "小时", ["minute"] = "分钟" };

    public const int MAX_CACHE_COUNT = 86400;
    static int _cacheCount;
    static readonly Dictionary<long, string> cacheForDisplayTimeType0 = new();
    static readonly Dictionary<long, string> cacheForDisplayTimeType1 = new();

    /// <summary>
    /// BigBang has no zone kind, but DateTime subtraction ignores kind, so this yields Unix
    /// seconds.
    /// </summary>
    public static long GetTimestampSeconds() => (long)(Engine.Time.UtcNow - BigBang).TotalSeconds;
    public static TimeSpan FromBigBang(DateTime dateTime) => dateTime - BigBang;
    public static DateTime GetBigBangDateTime() => BigBang;
    public static string GetDateTimeString() => Engine.Time.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string GetChinese(string english) => chinese.TryGetValue(english, out var zh) ? zh : english;

    public static string TimeToDisplayString(long t, int type)
    {
        // Types 0 and 1 need separate caches because the same key reads differently: 3600 is
        // "01:00:00" in type 0 and "1小时" in type 1.
        var cache = type == 0 ? cacheForDisplayTimeType0 : type == 1 ? cacheForDisplayTimeType1 : null;
        if (cache != null && cache.TryGetValue(t, out var hit)) return hit;
        var text = Build(t, type);
        // At the limit new texts are still built but no longer stored; nothing is evicted, so
        // earlier entries keep being served.
        if (_cacheCount >= MAX_CACHE_COUNT) return text;
        cache?.Add(t, text);
        _cacheCount++;
        return text;
    }

    static string Build(long t, int type)
    {
        var c = CultureInfo.InvariantCulture;
        // A countdown that has run over reads "00:00"; the cache still files it under the negative
        // value.
        if (t < 0) t = 0;
        long days = t / 86400, hours = t % 86400 / 3600, minutes = t % 3600 / 60, seconds = t % 60;
        string day = GetChinese("day"), hour = GetChinese("hour"), minute = GetChinese("minute");
        if (t >= 86400)
        {
            // Days fold into the hours: 90061 gives "25:01:01".
            if (type == 0) return string.Format(c, "{0}:{1:00}:{2:00}", days * 24 + hours, minutes, seconds);
            var text = days.ToString(c) + day;
            // Seconds are dropped, and a zero part stays if the other is set: 86400 gives "1天",
            // 86460 gives "1天0小时1分钟".
            return hours == 0 && minutes == 0 ? text : text + hours.ToString(c) + hour + minutes.ToString(c) + minute;
        }
        if (t >= 3600)
        {
            if (type == 0) return string.Format(c, "{0:00}:{1:00}:{2:00}", hours, minutes, seconds);
            return hours.ToString(c) + hour + (minutes > 0 ? minutes.ToString(c) + minute : "");
        }
        // Below an hour the type makes no difference: 75 gives "1:15".
        if (t >= 60) return string.Format(c, "{0:0}:{1:00}", minutes, seconds);
        return string.Format(c, "00:{0:00}", seconds);
    }

    internal static void ResetCacheForTests()
    {
        _cacheCount = 0;
        cacheForDisplayTimeType0.Clear();
        cacheForDisplayTimeType1.Clear();
    }
}
