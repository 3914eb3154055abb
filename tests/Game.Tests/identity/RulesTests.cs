/*
 * Checks the identity rules that decide who may play and pay: the form of identity numbers, age
 * from a birth date, daily play time with its night curfew, and monthly payment totals. The first
 * tests call static rules with plain values; the later ones run LocalAuthority on records held in
 * ServerPlayerPrefs. There a UserHolder with the same user id reads and writes the record the
 * authority uses, so a test can prepare or inspect it from outside. Results depend on the
 * fixture's clock, which is set before the call it should affect. Day and month totals start again
 * when that clock reaches a new game day or month.
 */
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;

namespace Game.Tests.Identity;

/// <summary>Identity numbers, ages, the play-time limits and the payment limits.</summary>
public sealed class RulesTests : IDisposable
{
    readonly IdentityFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>An 18-character number from its first 17 digits, with its right check character.</summary>
    static string Id18(string first17)
    {
        int[] w = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
        int sum = first17.Select((c, i) => (c - '0') * w[i]).Sum();
        return first17 + "10X98765432"[sum % 11];
    }

    /// <summary>
    /// Each false row built with Id18 has a right check character, so only its province, date or
    /// leading digit can be the reason for the refusal. In the 15-digit form the year has two
    /// digits and is read as 19yy, and an X at the end is not accepted.
    /// </summary>
    public static TheoryData<string, bool> Numbers()
    {
        var x = Id18("11010519491231002"); // check character X
        return new()
        {
            { Id18("11010520120301123"), true },
            { x, true },
            { x.ToLowerInvariant(), true },
            { x[..17] + "1", false },                    // wrong check character
            { Id18("10010520120301123"), false },       // province 10
            { Id18("99010520120301123"), false },       // province 99
            { Id18("11010520120230123"), false },       // 30 February
            { Id18("11010520120229123"), true },        // a leap day
            { Id18("11010520110229123"), false },       // 2011 has none
            { Id18("01010520120301123"), false },       // leading zero
            { "110105120301123", true },                // 15 digits, born 1912-03-01
            { "110105000229123", false },               // 15 digits: 1900 had no 29 February
            { "110105960229123", true },
            { "990105120301123", false },
            { "11010512030112X", false },
            { "1101052012030112", false },              // 16 characters
            { "", false },
            { "游客", false },
        };
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Identity_numbers_are_checked_by_length_province_date_and_check_character(string id, bool valid) =>
        Assert.Equal(valid, IDCardValidation.CheckIDCard(id));

    /// <summary>
    /// A birthday counts from its own date on: someone born on 1 March 2012 is 11 on 29 February
    /// 2024 and 12 a day later. Someone born on 29 February reaches the new age on 1 March in a
    /// year without that day.
    /// </summary>
    [Theory]
    [InlineData("11010520120301123", "2024-02-29", 11)]
    [InlineData("11010520120301123", "2024-03-01", 12)]
    [InlineData("11010520120229123", "2023-02-28", 10)] // a leap-day birthday is not reached on 28 February
    [InlineData("11010520120229123", "2023-03-01", 11)]
    [InlineData("11010520120229123", "2024-02-29", 12)]
    public void Age_counts_full_years_today(string first17, string today, int age)
    {
        _f.SetClock(DateTime.Parse(today) + TimeSpan.FromHours(12));
        var info = LocalAuthority.GetBirthdayAgeSex(Id18(first17))!;
        Assert.Equal(age, info.Age);
        // Digits 7 to 14 hold the date as yyyyMMdd: 20120301 becomes 2012-03-01.
        Assert.Equal(first17.Substring(6, 4) + "-" + first17.Substring(10, 2) + "-" + first17.Substring(12, 2), info.Birthday);
        Assert.Equal("男", info.Sex); // sequence 123 is odd
        Assert.Null(LocalAuthority.GetBirthdayAgeSex("游客"));
        // The short form has no century and is read as 19yy, hence 1912. Its last digit is the end
        // of the sequence number, and the even 4 gives 女.
        Assert.Equal(1912, int.Parse(LocalAuthority.GetBirthdayAgeSex("110105120301124")!.Birthday[..4]));
        Assert.Equal("女", LocalAuthority.GetBirthdayAgeSex("110105120301124")!.Sex);
    }

    /// <summary>
    /// A minor has 90 minutes (5400 seconds) on a working day, so 1800 used seconds leave 60
    /// minutes, and 5399 leave one second, shown as 1 minute. The limit is reached at exactly 5400.
    /// A visitor has 3600 seconds and no curfew, whatever age is passed, and an adult has neither
    /// limit.
    /// </summary>
    [Theory]
    // minor on a working day: 21:59 is still day, 22:00 is curfew, 07:59 too, 08:00 is not
    [InlineData(VerifyState.Verified, 12, "21:59", 1800, false, "剩余时间60分钟")]
    [InlineData(VerifyState.Verified, 12, "22:00", 1800, true, "每日22时至次日8时")]
    [InlineData(VerifyState.Verified, 12, "07:59", 0, true, "每日22时至次日8时")]
    [InlineData(VerifyState.Verified, 12, "08:00", 0, false, "剩余时间90分钟")]
    [InlineData(VerifyState.Verified, 12, "10:00", 5399, false, "剩余时间1分钟")]
    [InlineData(VerifyState.Verified, 12, "10:00", 5400, true, "无法进行游戏")]
    [InlineData(VerifyState.Verified, -1, "10:00", 5400, true, "无法进行游戏")] // no number: a minor's rules, a visitor's name
    [InlineData(VerifyState.Verified, -1, "23:00", 0, true, "每日22时至次日8时")]
    [InlineData(VerifyState.Verified, 18, "23:30", 99999, false, "")]
    [InlineData(VerifyState.Visitor, 30, "10:00", 3599, false, "")]
    [InlineData(VerifyState.Visitor, 30, "10:00", 3600, true, "游客的游戏时长上限为1小时")]
    [InlineData(VerifyState.Visitor, 30, "23:00", 0, false, "")]
    public void ReachPlayTimeLimit_on_its_boundaries(VerifyState state, int age, string at, long seconds, bool reached, string says)
    {
        // The date is a Monday, so the 90 minute limit applies and not the 180 of a rest day.
        _f.SetClock(IdentityFixture.MondayMorning.Date + TimeSpan.Parse(at));
        Assert.Equal(reached, LocalAuthority.ReachPlayTimeLimit(state, age, seconds, out var message));
        // An empty expectation needs an exact comparison, because Contains with an empty string
        // accepts any message.
        if (says.Length == 0) Assert.Equal("", message);
        else Assert.Contains(says, message);
        // The opening of the message goes by age, not by state: a verified user of unknown age is
        // addressed as a visitor although a minor's limits apply.
        if (message.Contains("防沉迷")) Assert.StartsWith(age == LocalAuthority.UnknownAge ? "您当前为未实名认证的游客账号" : "您当前为未成年人账号", message);
    }

    [Fact]
    public void On_a_rest_day_the_limit_is_180_minutes_and_the_message_says_so()
    {
        _f.SetClock(new DateTime(2026, 3, 7, 10, 0, 0)); // a Saturday: no lookup needed
        Assert.False(LocalAuthority.ReachPlayTimeLimit(VerifyState.Verified, 12, 5400, out var under));
        // 5400 used seconds are 90 minutes, and 180 - 90 leaves 90. On a working day the same time
        // would already be the limit.
        Assert.Equal(string.Format(LocalAuthority.UnderLimitRestDay, 180, 90), under);
        Assert.True(LocalAuthority.ReachPlayTimeLimit(VerifyState.Verified, 12, 10800, out var over));
        Assert.Contains("法定节假日期间，未成年人每日累计不得超过180分钟", over);
        // The working-day wording 非法定 contains 法定, so a search for the holiday text alone could
        // not tell the two apart.
        Assert.DoesNotContain("非法定", over);
    }

    [Fact]
    public void The_real_name_notice_names_the_notice_right_and_the_top_up_limits_monthly()
    {
        // The lines are checked by position: the second is blank, and the last two hold the
        // monthly limits. A line break added to the text moves these indexes.
        var lines = LocalAuthority.VerifyStatement.Split('\n');
        Assert.Equal(9, lines.Length);
        Assert.Equal("", lines[1]);
        Assert.Contains("《关于防止未成年人沉迷网络游戏的通知》", lines[0]);
        Assert.Contains("每月充值金额累计不得超过200元", lines[7]);
        Assert.Contains("每月充值金额累计不得超过400元", lines[8]);
        Assert.DoesNotContain("每日充值", LocalAuthority.VerifyStatement);
    }

    /// <summary>
    /// Order amounts are refused from the limit itself: 49.99 passes and 50 does not. The month
    /// total is taken before the order, so at age 12 an order of 10 passes at 199.5 and is refused
    /// at 200. Ages 16 and 17 have the limits 100 and 400, and 18 has none. When several limits are
    /// broken, the age reason comes first and then the single order.
    /// </summary>
    [Theory]
    [InlineData(7, 10, 0, LocalAuthority.PayUnder8)]
    [InlineData(7, 60, 0, LocalAuthority.PayUnder8)]      // the first reason that refuses is the one told
    [InlineData(-1, 10, 0, LocalAuthority.PayNoId)]
    [InlineData(12, 49.99f, 0, "")]
    [InlineData(12, 50, 0, LocalAuthority.PaySingle50)]
    [InlineData(12, 60, 0, LocalAuthority.PaySingle50)]
    [InlineData(12, 120, 0, LocalAuthority.PaySingle50)]
    [InlineData(12, 10, 199.5f, "")]
    [InlineData(12, 10, 200, LocalAuthority.PayMonth200)]
    [InlineData(16, 99, 0, "")]
    [InlineData(16, 100, 0, LocalAuthority.PaySingle100)]
    [InlineData(16, 120, 0, LocalAuthority.PaySingle100)]
    [InlineData(17, 10, 399, "")]
    [InlineData(17, 10, 400, LocalAuthority.PayMonth400)]
    [InlineData(18, 5000, 90000, "")]
    public void Payment_limits_by_age_order_and_month_total(int age, float amount, float month, string refusal) =>
        Assert.Equal(refusal, LocalAuthority.PayRefusal(age, amount, month));

    [Fact]
    public void Month_totals_add_up_within_a_month_and_start_again_in_the_next()
    {
        var authority = _f.Manager(rules: true).GetComponent<LocalAuthority>()!;
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "42");
        // The authority is given only the id, so state and birthday set here reach it through the
        // stored record.
        var user = new UserHolder("42");
        user.VerifyState = VerifyState.Verified;
        user.Birthday = "2012-03-01"; // 14 on these dates

        _f.SetClock(new DateTime(2026, 3, 30, 10, 0, 0));
        // PayConfirmed returns the new month total: 30, then 30 + 40 = 70, then 70 + 130 = 200. At
        // 200 the next order is refused, however small.
        Assert.Equal(30f, _f.Save.Result(authority.PayConfirmed("42", 30)));
        Assert.Equal(70f, _f.Save.Result(authority.PayConfirmed("42", 40)));
        Assert.Equal(200f, _f.Save.Result(authority.PayConfirmed("42", 130)));
        var refused = _f.Save.Result(authority.JudgePay("42", 10));
        Assert.Equal(new JudgePlayResult(false, LocalAuthority.PayMonth200, false), refused);

        _f.SetClock(new DateTime(2026, 4, 1, 10, 0, 0));
        // Two days later, but in a new month: the total is dropped while judging, before a payment
        // is booked, as the zero on the next line shows.
        Assert.Equal(new JudgePlayResult(true, "", false), _f.Save.Result(authority.JudgePay("42", 10)));
        Assert.Equal(0f, user.MonthCost);
        Assert.Equal(10.5f, _f.Save.Result(authority.PayConfirmed("42", 10.5f)));
    }

    [Fact]
    public void With_the_rules_off_everything_is_allowed_and_nothing_is_written_but_payments_are_booked()
    {
        var authority = _f.Manager(rules: false).GetComponent<LocalAuthority>()!;
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "42");
        // 23:00 lies in a minor's curfew, so the allowed results below come from the switch and
        // not from the hour.
        _f.SetClock(new DateTime(2026, 3, 2, 23, 0, 0));
        // With the rules off even a malformed number is accepted, and the answer is a fixed adult
        // of 50.
        Assert.Equal(new VerifyResult(VerifyState.Verified, 50, true, ""), _f.Save.Result(authority.Verify("42", "张三", "bad")));
        Assert.Equal(TickResult.Allowed, _f.Save.Result(authority.Tick("42")));
        Assert.Equal(new JudgePlayResult(true, "", false), _f.Save.Result(authority.JudgePay("42", 5000)));
        var login = _f.Save.Result(authority.VerifyUser("42"));
        Assert.Equal((VerifyState.Verified, 50, true), (login.State, login.Age, login.TickResult.CanPlay));
        // This has to stand before PayConfirmed, which adds to the month total even with the rules
        // off.
        Assert.Empty(ServerPlayerPrefs.PlayerData);
        Assert.Equal(12f, _f.Save.Result(authority.PayConfirmed("42", 12)));
    }

    [Fact]
    public void The_real_name_check_keeps_the_birth_date_and_never_the_number()
    {
        var authority = _f.Manager().GetComponent<LocalAuthority>()!;
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "42");
        var id = Id18("11010520120301123");

        // Swaps the check character for one that is sure to be wrong: 1 normally, or 2 when the
        // right one is 1. Wait hands back the finished task without throwing, so its error can be
        // read.
        var bad = _f.Save.Wait(authority.Verify("42", "张三", id[..17] + (id[17] == '1' ? "2" : "1")));
        Assert.Equal(LocalAuthority.BadIdMessage, bad.Exception!.InnerException!.Message);
        // A refused number must leave no trace, not even a half-filled record.
        Assert.Empty(ServerPlayerPrefs.PlayerData);

        var ok = _f.Save.Result(authority.Verify("42", "张三", id));
        Assert.Equal((VerifyState.Verified, 14, true), (ok.State, ok.Age, ok.CanPlay)); // 14 on 2 March 2026
        Assert.Contains("剩余时间90分钟", ok.DisplayMessage);
        var user = new UserHolder("42");
        Assert.Equal("2012-03-01", user.Birthday);
        Assert.Equal(VerifyState.Verified, user.VerifyState);
        // Looks for the eight birth digits in a row and for the first twelve digits. The kept
        // birthday has hyphens, 2012-03-01, so it does not match 20120301.
        Assert.DoesNotContain(ServerPlayerPrefs.PlayerData.Values, v => v is string s && (s.Contains(id[6..14]) || s.Contains(id[..12])));
        Assert.Equal(14, LocalAuthority.AgeOf(user));

        // The word 游客 in place of a number is accepted as the visitor's choice: the state becomes
        // Verified with the unknown age -1, and the word itself is stored as the Id.
        var visitor = _f.Save.Result(authority.Verify("43", "", "游客"));
        Assert.Equal((VerifyState.Verified, -1), (visitor.State, visitor.Age));
        Assert.Equal("游客", new UserHolder("43").Id);

        // A record of an earlier build that still holds the number gives its age too.
        ServerPlayerPrefs.SetString(new UserHolder("44").GetKey("Id"), id);
        Assert.Equal(14, LocalAuthority.AgeOf(new UserHolder("44")));
    }

    [Fact]
    public void A_visitor_login_lets_play_without_a_notice_until_the_hour_is_used()
    {
        var authority = _f.Manager().GetComponent<LocalAuthority>()!;
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "7");
        var user = new UserHolder("7") { VerifyState = VerifyState.Visitor };
        // Puts the last tick on the clock's current day. Without it the login would see a new day
        // and set the 3599 seconds back to zero.
        user.LastTickDateTime = IdentityFixture.MondayMorning;
        user.AlreadyPlayTime = 3599;
        var login = _f.Save.Result(authority.VerifyUser("7"));
        Assert.Equal(new TickResult(true, ""), login.TickResult);
        Assert.Equal(3599, login.PlaySeconds);
        user.AlreadyPlayTime = 3600;
        Assert.Equal(new TickResult(false, LocalAuthority.VisitorMessage), _f.Save.Result(authority.VerifyUser("7")).TickResult);
    }

    [Fact]
    public void Ticks_add_the_interval_on_the_same_day_and_start_a_new_day_at_zero()
    {
        var manager = _f.Manager();
        var authority = manager.GetComponent<LocalAuthority>()!;
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "9");
        // An adult, so neither the limit nor the curfew can interfere with the counting.
        var user = new UserHolder("9") { VerifyState = VerifyState.Verified, Birthday = "2000-01-01" };

        _f.SetClock(new DateTime(2026, 3, 5, 10, 0, 0));
        _f.Save.Result(authority.Tick("9"));
        Assert.Equal(0, user.AlreadyPlayTime); // the first tick of a day counts nothing
        // The clock stands still between the ticks, yet each adds 60 seconds: a tick counts a
        // fixed interval, not the time that passed. One tick at zero and two more give 120.
        _f.Save.Result(authority.Tick("9"));
        _f.Save.Result(authority.Tick("9"));
        Assert.Equal(120, user.AlreadyPlayTime);
        Assert.Equal(new DateTime(2026, 3, 5, 10, 0, 0), user.LastTickDateTime);

        // The same day of the month, one month later: comparing day numbers alone would take it
        // for the same day. VerifyUser resets the time by itself, without a tick.
        _f.SetClock(new DateTime(2026, 4, 5, 10, 0, 0));
        var login = _f.Save.Result(authority.VerifyUser("9"));
        Assert.Equal(0, login.PlaySeconds);
        Assert.Equal(0, user.AlreadyPlayTime);
    }


    // 16:00 UTC is China midnight; 05:00 UTC is midnight on a UTC-5 device, 00:00 UTC on a UTC one.
    public static TheoryData<int, int, int, bool> PlayDays() => new()
    {
        { 0, 15 * 60 + 58, 16 * 60 + 1, true },
        { 8, 15 * 60 + 58, 16 * 60 + 1, true },
        { -5, 15 * 60 + 58, 16 * 60 + 1, true },
        { -5, 4 * 60 + 58, 5 * 60 + 1, false },      // local midnight only: the same game day
        { 0, 24 * 60 - 2, 24 * 60 + 1, false },
        { 8, 15 * 60 + 1, 15 * 60 + 58, false },
    };

    /// <summary>
    /// Each case moves a device in some zone from one minute to another and says whether a new game
    /// day has begun between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(DayCrossings.Cases), MemberType = typeof(DayCrossings))]
    public void A_record_from_before_the_day_stamp_reads_its_last_tick_by_the_game_day(int zone, int from, int to, bool newDay)
    {
        var authority = _f.Manager().GetComponent<LocalAuthority>()!;
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "9");
        var user = new UserHolder("9") { VerifyState = VerifyState.Verified, Birthday = "2000-01-01" };
        DayCrossings.Set(_f.Host.Clock, zone, from);
        _f.Save.Result(authority.Tick("9"));
        _f.Save.Result(authority.Tick("9"));
        // Zero stands for a record without the day stamp, so the authority must work out the game
        // day from the stored time of the last tick.
        user.LastTickDay = 0;

        DayCrossings.Set(_f.Host.Clock, zone, to);
        _f.Save.Result(authority.Tick("9"));
        Assert.Equal(newDay ? 0 : 120, user.AlreadyPlayTime);
    }

    /// <summary>
    /// The first tick gives 0 and the second 60. A third on the same game day makes 120; after the
    /// boundary it is the first of a new day and gives 0. The zone must not matter: crossing 16:00
    /// UTC resets at UTC, UTC+8 and UTC-5, but crossing local midnight at UTC-5 does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayDays))]
    public void The_daily_play_time_starts_again_at_the_game_day_boundary_in_any_zone(int zoneHours, int fromMinute, int toMinute, bool resets)
    {
        var authority = _f.Manager().GetComponent<LocalAuthority>()!;
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "9");
        var user = new UserHolder("9") { VerifyState = VerifyState.Verified, Birthday = "2000-01-01" };
        // The minutes of the cases count from this UTC midnight, so 15 * 60 + 58 is 15:58 UTC, or
        // 23:58 in China.
        var day = new DateTime(2026, 3, 5, 0, 0, 0, DateTimeKind.Utc);
        _f.Host.Clock.Zone = DeviceZones.Zone(zoneHours);
        _f.Host.Clock.UtcNow = day.AddMinutes(fromMinute);
        _f.Save.Result(authority.Tick("9"));
        _f.Save.Result(authority.Tick("9"));
        Assert.Equal(60, user.AlreadyPlayTime);

        _f.Host.Clock.UtcNow = day.AddMinutes(toMinute);
        _f.Save.Result(authority.Tick("9"));
        Assert.Equal(resets ? 0 : 120, user.AlreadyPlayTime);
        // A login on the same game day reports the stored seconds and adds none of its own.
        Assert.Equal(resets ? 0 : 120, _f.Save.Result(authority.VerifyUser("9")).PlaySeconds);
    }
}
