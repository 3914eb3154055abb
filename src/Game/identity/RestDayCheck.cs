using System.Globalization;
using System.Diagnostics;
using Engine;
using Game.Core;
using Http = UniHttp.UniHttp;

namespace QMPlayerIdentity.Scripts;

/// <summary>
/// Whether today is a public rest day, asked of the holiday service off the main thread and cached for the day.
/// One lookup at a time, each with a time-out; after a failure the next one waits longer (up to ten minutes).
/// </summary>
public static class RestDayCheck
{
    public const string UrlEnv = "TIEBI_HOLIDAY_URL";
    public const string UrlPrefKey = "holiday_url";
    public const string Path = "/jiari/";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    static readonly TimeSpan FirstBackOff = TimeSpan.FromSeconds(30), MaxBackOff = TimeSpan.FromMinutes(10);

    /// <summary>The game server's root (without "/moss_gate"); the default service lives there.</summary>
    public static string GameServerBase { get; set; } = "";

    /// <summary>The service address: the setting, or the game server's "/jiari/".</summary>
    public static string ServiceUrl
    {
        get
        {
            var url = Environment.GetEnvironmentVariable(UrlEnv);
            if (string.IsNullOrWhiteSpace(url)) url = LocalPrefs.GetString(UrlPrefKey, "");
            return string.IsNullOrWhiteSpace(url) ? GameServerBase.TrimEnd('/') + Path : url.Trim();
        }
    }

    // The day and its answer are published together, so a reader never pairs a new day with an old answer.
    sealed record Entry(DateTime Day, bool Result);
    static volatile Entry? _cache;
    static readonly object Gate = new();
    static Task? _inFlight;
    static long _retryAt; // Stopwatch ticks
    static TimeSpan _backOff = FirstBackOff;

    public static bool IsTodayHolidayCached()
    {
        // China's calendar: the holiday service answers for China's days, and the day turns with the game's.
        var today = TimeManager.Today();
        if (_cache is { } c && c.Day == today) return c.Result;
        if (!IsWeekend(today)) StartLookup(today);
        return IsWeekend(today);
    }

    static void StartLookup(DateTime day)
    {
        lock (Gate)
        {
            if (_inFlight is { IsCompleted: false } || Stopwatch.GetTimestamp() < _retryAt) return;
            _inFlight = Task.Run(async () =>
            {
                try { await IsHolidayByDate(day).ConfigureAwait(false); }
                catch (Exception e) { Log.Warning("节假日查询失败，今天按工作日计: " + ExceptionUtils.GetMessage(e)); }
            });
        }
    }

    public static async Task<bool> IsHolidayByDate(DateTime date)
    {
        date = date.Date;
        if (_cache is { } c && c.Day == date) return c.Result;
        if (IsWeekend(date)) return true;
        string answer;
        try
        {
            var request = Http.PostForm(ServiceUrl, [new("d", date.ToString("yyyyMMdd", CultureInfo.InvariantCulture))]);
            answer = System.Text.Encoding.UTF8.GetString(await Http.SendAsync(request, Timeout).ConfigureAwait(false));
        }
        catch
        {
            lock (Gate)
            {
                _retryAt = Stopwatch.GetTimestamp() + (long)(_backOff.TotalSeconds * Stopwatch.Frequency);
                _backOff = _backOff * 2 > MaxBackOff ? MaxBackOff : _backOff * 2;
            }
            throw;
        }
        var result = answer.Trim() is "1" or "2";
        lock (Gate) { _backOff = FirstBackOff; _retryAt = 0; }
        _cache = new Entry(date, result);
        return result;
    }

    static bool IsWeekend(DateTime d) => d.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;

    /// <summary>The lookup running now, if any (tests wait for it).</summary>
    internal static Task? InFlight { get { lock (Gate) return _inFlight; } }

    internal static void ResetForTests()
    {
        lock (Gate) { _cache = null; _inFlight = null; _retryAt = 0; _backOff = FirstBackOff; }
    }
}
