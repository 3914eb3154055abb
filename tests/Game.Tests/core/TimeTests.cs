/*
 * Covers time formatting, the daily reset, cooldown timers and the developer's clock shift. The
 * text tests call pure formatting functions with tables of seconds. The others create a host that
 * supplies an injected clock, and in places a device zone or data folder, then advance it and read
 * the results back through TimeManager, TimerManager or the timers. The game day begins at
 * midnight in China whatever the device's zone. Restarts are simulated by disposing one host and
 * opening another on the same data, so a host must be disposed before its successor is made.
 */
using Engine;
using Game.Core;
using Plugins.ConsumerFramework.Scripts.Utils;
using Utils;

namespace Game.Tests.Core;

public class TimeTextTests
{
    /// <summary>
    /// Type 0 keeps clock digits and lets hours run past 24, so 90061 gives 25:01:01. Type 1
    /// changes to words for long spans and drops the seconds: 90061 is one day, one hour and one
    /// minute. Under a minute the minutes are padded ("00:05"), from a minute on they are not
    /// ("1:01"), and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "00:00")]
    [InlineData(5, 0, "00:05")]
    [InlineData(59, 1, "00:59")]
    [InlineData(61, 0, "1:01")]
    [InlineData(61, 1, "1:01")]
    [InlineData(3599, 0, "59:59")]
    [InlineData(3600, 0, "1:00:00")]
    [InlineData(3661, 0, "1:01:01")]
    [InlineData(3661, 1, "1小时1分")]
    [InlineData(86399, 0, "23:59:59")]
    [InlineData(86400, 0, "24:00:00")]
    [InlineData(86400, 1, "1天0小时0分")]
    [InlineData(90061, 0, "25:01:01")]
    [InlineData(90061, 1, "1天1小时1分")]
    [InlineData(-5, 0, "00:00")]
    public void ParseTimeSeconds(int t, int type, string expected) => Assert.Equal(expected, TimeManager.parseTimeSeconds(t, type));

    /// <summary>
    /// Adding 2^32 leaves the low 32 bits at 61, so the long overload must print the same text as
    /// 61.
    /// </summary>
    [Fact]
    public void ParseTimeSeconds_of_a_long_truncates_to_32_bits() =>
        Assert.Equal(TimeManager.parseTimeSeconds(61, 0), TimeManager.parseTimeSeconds((1L << 32) + 61, 0));

    /// <summary>
    /// A running countdown has a leading space, ready to follow a label; zero or less gives an
    /// empty string so that nothing is shown.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(-3, "")]
    [InlineData(1, " 00:01")]
    [InlineData(3661, " 1:01:01")]
    public void OnDaoJiShi(long seconds, string expected) => Assert.Equal(expected, TimeManager.OnDaoJiShi(seconds));

    /// <summary>
    /// Rounds down to the largest whole unit, so 3599 s is 59 minutes, and from one full day on the
    /// text no longer carries a number.
    /// </summary>
    [Theory]
    [InlineData(0, "0秒")]
    [InlineData(59, "59秒")]
    [InlineData(60, "1分钟")]
    [InlineData(3599, "59分钟")]
    [InlineData(3600, "1小时")]
    [InlineData(86399, "23小时")]
    [InlineData(86400, "很久")]
    public void TimeToWords(long seconds, string expected) => Assert.Equal(expected, TimeManager.TimeToWords(seconds));

    /// <summary>
    /// Minutes, hours and days are whole numbers, but weeks and months keep their fraction: 10 days
    /// / 7 = 1.428571 and 45 days / 30 = 1.5. Years are whole again, 400 days giving 1. A negative
    /// span, meaning a time in the future, reads as "just now".
    /// </summary>
    [Theory]
    [InlineData(59, "刚刚")]
    [InlineData(60, "1分钟前")]
    [InlineData(3600 * 5 + 59, "5小时前")]
    [InlineData(86400, "1天前")]
    [InlineData(86400 * 7, "1周前")]
    [InlineData(86400 * 10, "1.428571周前")]
    [InlineData(86400 * 14, "2周前")]
    [InlineData(86400 * 45, "1.5月前")]
    [InlineData(86400 * 60, "2月前")]
    [InlineData(86400 * 400, "1年前")]
    [InlineData(-100, "刚刚")]
    public void GetRelative(long seconds, string expected) => Assert.Equal(expected, TimeManager.GetRelative(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// Unlike parseTimeSeconds, hours are padded here ("01:00:00"). In type 1 a whole hour or whole
    /// day drops its zero parts, while 90000 s, a day and an hour, still shows its zero minutes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "00:00")]
    [InlineData(59, 1, "00:59")]
    [InlineData(61, 0, "1:01")]
    [InlineData(3600, 0, "01:00:00")]
    [InlineData(3661, 0, "01:01:01")]
    [InlineData(3600, 1, "1小时")]
    [InlineData(3660, 1, "1小时1分钟")]
    [InlineData(86400, 0, "24:00:00")]
    [InlineData(86400, 1, "1天")]
    [InlineData(90000, 1, "1天1小时0分钟")]
    [InlineData(86460, 2, "1天0小时1分钟")]
    public void TimeToDisplayString(long t, int type, string expected)
    {
        // Clearing the cache makes the first call compute the text; the second can then be
        // answered from the cache, and both must agree.
        TimeUtils.ResetCacheForTests();
        Assert.Equal(expected, TimeUtils.TimeToDisplayString(t, type));
        Assert.Equal(expected, TimeUtils.TimeToDisplayString(t, type));
    }

    [Fact]
    public void The_display_cache_keeps_types_apart()
    {
        TimeUtils.ResetCacheForTests();
        Assert.Equal("01:00:00", TimeUtils.TimeToDisplayString(3600, 0));
        // The same 3600 seconds in another type: a cache keyed by seconds alone would return the
        // type 0 text here.
        Assert.Equal("1小时", TimeUtils.TimeToDisplayString(3600, 1));
        Assert.Equal("01:00:00", TimeUtils.TimeToDisplayString(3600, 0));
    }

    /// <summary>
    /// A word without a translation comes back unchanged, as "week" does.
    /// </summary>
    [Theory]
    [InlineData("day", "天")]
    [InlineData("hour", "小时")]
    [InlineData("minute", "分钟")]
    [InlineData("week", "week")]
    public void GetChinese(string english, string expected) => Assert.Equal(expected, TimeUtils.GetChinese(english));
}

public class DayBoundaryTests
{
    const long Day = 86400;

    /// <summary>
    /// Computes the expected stamps without TimeManager, so the tests do not check its arithmetic
    /// against itself.
    /// </summary>
    static long Unix(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    public static TheoryData<string> Zones => new() { "UTC+8", "UTC", "UTC-5", "UTC+9" };

    /// <summary>
    /// The custom zones take their offset from the name: "UTC-5" sliced from index 3 is "-5", which
    /// parses to minus five hours. A new name therefore needs a signed whole number after "UTC".
    /// </summary>
    static TimeZoneInfo Zone(string name) => name switch
    {
        "UTC+8" => CoreHost.China,
        "UTC" => TimeZoneInfo.Utc,
        _ => TimeZoneInfo.CreateCustomTimeZone(name, TimeSpan.FromHours(int.Parse(name[3..])), name, name),
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void The_daily_reset_is_China_midnight_and_happens_once_a_day_in_any_zone(string zone)
    {
        // 2026-03-02 16:00 UTC is 2026-03-03 00:00 in China.
        var chinaMidnight = new DateTime(2026, 3, 2, 16, 0, 0, DateTimeKind.Utc);
        using var host = new CoreHost(chinaMidnight.AddSeconds(-1), Zone(zone));

        // One second before the reset the game day is still the previous one, so its start lies a
        // full day before the coming midnight.
        Assert.Equal(Unix(chinaMidnight) - Day, TimeManager.OnGetActionTime());
        Assert.Equal(Unix(chinaMidnight), TimeManager.OnGetTwentyFourTime());

        host.Clock.Advance(1);
        Assert.Equal(Unix(chinaMidnight), TimeManager.OnGetActionTime());
        // The offsets are hours after the reset: 28800 s is 08:00 and 57600 s is 16:00 in China.
        Assert.Equal(Unix(chinaMidnight) + 28800, TimeManager.OnGetEngitTime());
        Assert.Equal(Unix(chinaMidnight) + 57600, TimeManager.OnGetSixteenTime());

        // Walk two days in 20-minute steps: "today" always holds now, and moves exactly once per day.
        int resets = 0;
        long today = TimeManager.OnGetActionTime();
        // 2 * 72 steps of 1200 s make exactly 48 hours. The walk starts on a reset, so the changes
        // fall at steps 72 and 144, and the last step is needed to see the second one.
        for (int i = 0; i < 2 * 72; i++)
        {
            host.Clock.Advance(1200);
            long now = TimeManager.GetTimeStamp(), start = TimeManager.OnGetActionTime();
            // The day includes its first second and excludes the next midnight, hence the upper
            // bound of Day - 1.
            Assert.InRange(now, start, start + Day - 1);
            Assert.True(TimeManager.OnGetTwentyFourTime() > now);
            if (start != today) { resets++; Assert.Equal(today + Day, start); today = start; }
        }
        Assert.Equal(2, resets);
    }

    [Fact]
    public void On_a_China_device_the_reset_is_local_midnight()
    {
        // 15:59:59 UTC is 23:59:59 on 2 March in China, so a single second crosses both the
        // device's midnight and the reset.
        using var host = new CoreHost(new DateTime(2026, 3, 2, 15, 59, 59, DateTimeKind.Utc), CoreHost.China);
        Assert.Equal(new DateTime(2026, 3, 2), Engine.Time.Now.Date);
        long before = TimeManager.OnGetActionTime();
        host.Clock.Advance(1);
        Assert.Equal(new DateTime(2026, 3, 3), Engine.Time.Now.Date);
        Assert.Equal(before + Day, TimeManager.OnGetActionTime());
        // This GetTimeStamp overload reads the local date as if it were UTC, which lands eight
        // hours late; subtracting 28800 gives the real instant of China's midnight.
        Assert.Equal(TimeManager.GetTimeStamp(Engine.Time.Now.Date) - 28800, TimeManager.OnGetActionTime());
    }

    [Theory]
    [MemberData(nameof(DayCrossings.Cases), MemberType = typeof(DayCrossings))]
    public void A_device_time_and_todays_date_turn_with_the_game_day_not_the_devices_midnight(int zone, int from, int to, bool newDay)
    {
        using var host = new CoreHost();
        DayCrossings.Set(host.Clock, zone, from);
        // Holds the device's local time from before the crossing; after the clock moves, the same
        // value must be judged against the new game day.
        var then = Engine.Time.Now;
        var day = TimeManager.Today();
        Assert.Equal(day, TimeManager.DateOf(then));
        Assert.True(TimeManager.IsToday(then));

        DayCrossings.Set(host.Clock, zone, to);
        Assert.Equal(!newDay, TimeManager.IsToday(then));
        Assert.Equal(newDay ? day.AddDays(1) : day, TimeManager.Today());
        // The overload taking a stamp must agree with Today at the same moment.
        Assert.Equal(TimeManager.Today(), TimeManager.DateOf(TimeManager.GetTimeStamp()));
    }

    /// <summary>
    /// Offsets of +14 and -12 hours pull in opposite directions, so converting the minimum or
    /// maximum date to China time would leave DateTime's range at one end or the other unless those
    /// values are handled specially.
    /// </summary>
    [Theory]
    [InlineData(14)]
    [InlineData(-12)]
    public void The_earliest_and_latest_dates_read_as_days_of_their_own_in_any_zone(int zone)
    {
        // A record that was never written holds the minimum date; it is never today and never throws.
        using var host = new CoreHost(new DateTime(2026, 3, 5, 12, 0, 0, DateTimeKind.Utc), DeviceZones.Zone(zone));
        Assert.False(TimeManager.IsToday(DateTime.MinValue));
        Assert.False(TimeManager.IsToday(DateTime.MaxValue));
        Assert.Equal(DateTime.MinValue, TimeManager.DateOf(DateTime.MinValue));
        Assert.Equal(DateTime.MaxValue.Date, TimeManager.DateOf(DateTime.MaxValue));
        Assert.False(TimerManager.Instance.StopIsToday());
        // A UTC time is taken as it is: 16:00 UTC is already the next day in China.
        Assert.Equal(new DateTime(2026, 3, 6), TimeManager.DateOf(new DateTime(2026, 3, 5, 16, 0, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void Time_stamps_follow_the_injected_clock()
    {
        var start = new DateTime(2026, 3, 2, 10, 30, 15, DateTimeKind.Utc);
        using var host = new CoreHost(start, CoreHost.China);
        Assert.Equal(Unix(start), TimeManager.GetTimeStamp());
        Assert.Equal(Unix(start), TimeUtils.GetTimestampSeconds());
        Assert.Equal(Unix(start) + 60, TimeManager.GetLiftTimes(60));
        Assert.Equal("2026-03-02 18:30:15", TimeUtils.GetDateTimeString());
        // The wall-clock reading ignores the zone: local 18:30:15 reads as that time in UTC.
        Assert.Equal(Unix(start) + 28800, TimeManager.GetTimeStamp(Engine.Time.Now));
        // 30000 days are 2,592,000,000 seconds, more than an int can hold, so the sum has to be
        // made in 64 bits.
        Assert.Equal(100 + 30000 * Day, TimeManager.GetAddDaysTimes(100, 30000));
    }
}

public class CooldownTests
{
    [Fact]
    public void CdTimer_runs_on_scaled_game_time()
    {
        using var host = new CoreHost();
        var timer = new CdTimer();
        timer.SetCd(1);
        // Setting a duration does not start the cooldown; MarkStart does.
        Assert.False(timer.UnderCd());

        host.Host.Step(6);
        timer.MarkStart();
        Assert.True(timer.UnderCd());
        // With the scale at 0, five seconds of running leave the one-second cooldown unfinished,
        // which shows that it counts scaled time.
        Engine.Time.TimeScale = 0;
        host.Host.Run(5);
        Assert.True(timer.UnderCd());
        Engine.Time.TimeScale = 1;
        host.Host.Run(1.1);
        Assert.False(timer.UnderCd());
        // The remaining time is not clamped at zero: it goes negative once the cooldown is over,
        // so callers should not treat it as a display value.
        Assert.True(timer.GetRemaining() < 0);
        Assert.Equal(timer.GetWhen(), (float)Engine.Time.GameTime + timer.GetRemaining(), 3);
    }

    [Fact]
    public void CdTimerPool_creates_unstarted_timers_once_per_key()
    {
        var pool = new CdTimerPool<string>();
        var a = pool.GetOrCreate("a");
        Assert.Same(a, pool.GetOrCreate("a"));
        // A new timer has a duration of 0 and is not cooling down until its user sets and starts
        // it.
        Assert.Equal(0, a.GetCd());
        Assert.False(a.UnderCd());
    }

    [Fact]
    public void PersistCdTimer_survives_a_restart_and_Delete_stops_it_for_good()
    {
        // The three hosts share this folder, which is how a value written by one reaches the next.
        var dir = Directory.CreateTempSubdirectory("tiebi-cd-").FullName;
        var start = new DateTime(2026, 3, 2, 2, 0, 0, DateTimeKind.Utc);
        using (var host = new CoreHost(start, dataDir: dir))
        {
            var timer = new PersistCdTimer("hero.break.3");
            timer.SetCd(3600);
            timer.MarkStart(false);
            Assert.True(timer.UnderCd());
        }
        using (var host = new CoreHost(start.AddMinutes(30), dataDir: dir))
        {
            var timer = new PersistCdTimer("hero.break.3");
            Assert.Equal(3600, timer.GetCd());
            // Thirty minutes of the hour have passed between the two hosts, so 3600 - 1800 = 1800
            // seconds are left: time counts while the game is closed.
            Assert.Equal(1800, timer.GetRemaining());

            // Resuming keeps the old start; a fresh start restarts the clock.
            timer.MarkStart(true);
            Assert.Equal(1800, timer.GetRemaining());
            host.Clock.Advance(600);
            timer.MarkStart(false);
            Assert.Equal(3600, timer.GetRemaining());

            // Removes the stored start ("_pcds") but not the duration, which the next host still
            // reads as 3600.
            timer.Delete();
            Assert.False(timer.UnderCd());
            Assert.False(PrefStore.Current.HasKey("hero.break.3_pcds"));
        }
        // The last fresh start was at minute 40 and this host opens at minute 60. Had that start
        // survived, 2400 seconds would remain, so a timer that is not cooling down proves the
        // deletion was saved.
        using (var host = new CoreHost(start.AddHours(1), dataDir: dir))
        {
            var timer = new PersistCdTimer("hero.break.3");
            Assert.False(timer.UnderCd());
            Assert.Equal(3600, timer.GetCd());
        }
    }

    /// <summary>
    /// Stands in for a player's save and exposes its values, so the test can see what is moved into
    /// it. It stores ints; GetString renders them as text.
    /// </summary>
    sealed class MemoryStore : IPrefStore
    {
        public readonly Dictionary<string, int> Values = new();
        public bool HasKey(string key) => Values.ContainsKey(key);
        public int GetInt(string key, int defaultValue) => Values.GetValueOrDefault(key, defaultValue);
        public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? v.ToString() : defaultValue;
        public void SetInt(string key, int value) => Values[key] = value;
        public void DeleteKey(string key) => Values.Remove(key);
    }

    [Fact]
    public void PersistCdTimer_values_started_before_the_login_move_into_the_save()
    {
        using var host = new CoreHost();
        var early = new PersistCdTimer("shop.ad");
        early.SetCd(600);
        early.MarkStart(false);
        var known = new PersistCdTimer("hero.break.1");
        known.SetCd(60);
        var save = new MemoryStore();
        save.Values["hero.break.1_pcd"] = 3600; // the player's record already has this one

        // Assigning the store is what triggers the move; the timers created earlier are not told
        // separately.
        PrefStore.Current = save;

        Assert.Equal(600, save.Values["shop.ad_pcd"]);
        Assert.Equal((int)TimeManager.GetTimeStamp(), save.Values["shop.ad_pcds"]);
        // A key already in the save wins: 3600 stays and the early 60 is discarded. The check
        // below shows that the losing local copy is removed too, so it cannot come back later.
        Assert.Equal(3600, save.Values["hero.break.1_pcd"]);
        Assert.False(LocalPrefs.HasKey("shop.ad_pcd") || LocalPrefs.HasKey("hero.break.1_pcd"));
        Assert.True(new PersistCdTimer("shop.ad").UnderCd());
    }

    [Fact]
    public void PersistCdTimer_reads_a_malformed_stored_start_as_not_started()
    {
        using var host = new CoreHost();
        // Neither text is a number: the start then reads as not started and the duration as 0,
        // without an exception.
        LocalPrefs.SetString("slot_pcds", "明天");
        LocalPrefs.SetString("slot_pcd", "x");
        var timer = new PersistCdTimer("slot");
        Assert.False(timer.UnderCd());
        Assert.Equal(0, timer.GetCd());
    }

    [Fact]
    public void PersistCdTimer_without_a_key_stays_in_memory()
    {
        using var host = new CoreHost();
        // A null key leaves nowhere to save, so the timer works for this run and writes nothing to
        // LocalPrefs.
        var timer = new PersistCdTimer(null);
        timer.SetCd(10);
        timer.MarkStart(false);
        Assert.True(timer.UnderCd());
        timer.Reset();
        Assert.False(timer.UnderCd());
        Assert.Empty(LocalPrefs.Keys);
    }

    [Fact]
    public void TimerManager_is_one_persistent_object_with_empty_timers()
    {
        using var host = new CoreHost();
        var manager = TimerManager.Instance;
        Assert.Same(manager, TimerManager.Instance);
        Assert.Contains("计时器管理器启动", host.LogTexts(LogLevel.Info));
        manager.AddTimer("a", true, TimerManager.Mode.Remaining);
        // A timer that was added but has no time recorded answers -1, which sets it apart from one
        // that stands at 0.
        Assert.Equal(-1, manager.GetTiming("a"));
        Assert.False(manager.StopIsToday());
    }

    [Fact]
    public void TimerManager_keeps_its_two_saved_maps_through_a_restart_and_reads_a_damaged_one_as_empty()
    {
        using var f = new Game.Tests.Data.Economy.EconomyFixture();
        TimerManager.Instance.RemainingTimers.Set(new Dictionary<string, float> { ["chest"] = 12.5f });
        TimerManager.Instance.CumulativeTimers.Set(new Dictionary<string, float> { ["play"] = 300f, ["arena"] = 0.25f });

        var server = f.Sync();
        // Drops the local journal after the sync, so the values read after the restart must come
        // from the server's record and not from unsent edits.
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.ClearJournal(Game.Tests.Data.Economy.EconomyFixture.UserId);
        f.Restart(server);
        Assert.Equal(new Dictionary<string, float> { ["chest"] = 12.5f }, TimerManager.Instance.RemainingTimers.Get());
        Assert.Equal(new Dictionary<string, float> { ["play"] = 300f, ["arena"] = 0.25f }, TimerManager.Instance.CumulativeTimers.Get());

        using var expected = LogExpect.Errors("反序列化失败");
        // JSON cut off after the key: reading it must give an empty map and an error that names
        // the key.
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.SetString(TimerManager.RemainingKey, "{\"chest\":");
        Assert.Empty(TimerManager.Instance.RemainingTimers.Get());
        Assert.Contains(expected.Logged, e => e.Contains(TimerManager.RemainingKey));
        // The damaged text stays for a later repair; nothing overwrote it.
        Assert.Equal("{\"chest\":", Plugins.PrefUtils.Scripts.ServerPlayerPrefs.GetString(TimerManager.RemainingKey, ""));
    }
}

/// <summary>The developer's clock shift moves the device clock and the China day with it; a bad setting moves nothing.</summary>
public class ClockShiftTests
{
    /// <summary>
    /// Text that is empty or not a number counts as no shift. So does 1e9: that many hours is over
    /// 114,000 years, beyond what a DateTime can reach.
    /// </summary>
    [Theory]
    [InlineData("24", 24)]
    [InlineData("-1.5", -1.5)]
    [InlineData("0", 0)]
    [InlineData("", 0)]
    [InlineData("明天", 0)]
    [InlineData("1e9", 0)]
    public void The_setting_moves_the_clock_by_its_hours(string text, double hours)
    {
        // 15:00 UTC is 23:00 in China. A shift of -1.5 hours gives 21:30 on the same China day, so
        // among these cases 24 alone moves the day's start.
        var start = new DateTime(2026, 3, 1, 15, 0, 0, DateTimeKind.Utc);
        using var host = new Engine.Hosting.HeadlessHost(start);
        long day = TimeManager.OnGetActionTime();
        ClockShift.Apply(text);
        // Applied twice (a second start-up in one run), it still moves the clock once.
        ClockShift.Apply(text);
        Assert.Equal(start.AddHours(hours), Time.UtcNow);
        Assert.Equal(day + (hours == 24 ? 86400 : 0), TimeManager.OnGetActionTime());
        // The shift is an offset and not a frozen time: a minute on the host's clock is still a
        // minute on the shifted one.
        host.Clock.Advance(60);
        Assert.Equal(start.AddHours(hours).AddSeconds(60), Time.UtcNow);
    }
}
