/*
 * Decides whether an account may play and pay, from its verify state, its age and the totals kept
 * in its UserHolder record. Verify fills that record from an identity number, VerifyUser judges it
 * at login, and Tick then adds play time heartbeat by heartbeat. All three end in
 * ReachPlayTimeLimit, which splits visitors, adults and minors. Payments go through JudgePay
 * before an order and PayConfirmed after it, sharing a monthly total that starts again with the
 * calendar month. With 开启防沉迷 off, the play checks and JudgePay answer at once without touching the
 * record.
 */
using System.Globalization;
using Engine;
using Game.Core;

namespace QMPlayerIdentity.Scripts;

/// <summary>The real-name, play-time and payment rules for minors and visitors.</summary>
public partial class LocalAuthority
{
    /// <summary>
    /// Both values work by where they lie among real ages: 50 is above 17, so no play or payment
    /// limit applies, while -1 is below every bracket, so the play rules treat it as a minor and
    /// PayRefusal catches it first.
    /// </summary>
    public const int RulesOffAge = 50, UnknownAge = -1;
    public const int VisitorLimitSeconds = 3600;
    /// <summary>
    /// Stored in place of a masked number. At two characters it is neither 15 nor 18 long, so
    /// GetBirthdayAgeSex returns null for it and the age stays UnknownAge.
    /// </summary>
    public const string VisitorId = "游客";

    public static readonly string VerifyStatement = string.Join("\n",
        "如果您是未成年人，请在家长监督下填写自己真实的身份信息，根据国家新闻出版署《关于防止未成年人沉迷网络游戏的通知》，对您有以下限制：",
        "",
        "游戏登录",
        "1.每日22时至次日8时，不能登录游戏。",
        "2.法定节假日每日累计不得超过3小时，其他时间每日累计不得超过1.5小时",
        "游戏充值",
        "1.未满8周岁的用户不得提供游戏充值服务。",
        "2.8周岁以上未满16周岁的用户，单次充值金额不得超过50元人民币，每月充值金额累计不得超过200元人民币。",
        "3.16周岁以上未满18周岁的用户，单次充值金额不得超过100元人民币，每月充值金额累计不得超过400元人民币。");

    /// <summary>
    /// Must stay the exact start of the minors' messages: ReachPlayTimeLimit cuts it off by its
    /// length to put UnverifiedNotice in its place.
    /// </summary>
    const string Notice = "您当前为未成年人账号，已被纳入防沉迷系统。根据国家新闻出版署《关于防止未成年人沉迷网络游戏的通知》，";
    /// <summary>The lead of the minors' rules for an account with no birth date: a visitor is not called a minor.</summary>
    public const string UnverifiedNotice = "您当前为未实名认证的游客账号，按未成年人规则纳入防沉迷系统。根据国家新闻出版署《关于防止未成年人沉迷网络游戏的通知》，";
    public const string VisitorMessage = "根据国家规定，游客的游戏时长上限为1小时，您已经超过时长。";
    public const string NightMessage = Notice + "每日22时至次日8时，未成年人不得进入游戏。";
    /// <summary>
    /// MinorLimit fills {0} with the day's limit and {1} with the minutes left.
    /// </summary>
    public const string UnderLimitRestDay = Notice + "法定节假日期间，未成年人每日累计不得超过{0}分钟，您目前剩余时间{1}分钟。";
    public const string UnderLimitWorkDay = Notice + "非法定节假日期间，未成年人每日累计不得超过{0}分钟，您目前剩余时间{1}分钟。";
    /// <summary>
    /// The 180 here and the 90 in the next text are fixed words; they must change together with the
    /// limits in MinorLimit.
    /// </summary>
    public const string OverLimitRestDay = Notice + "法定节假日期间，未成年人每日累计不得超过180分钟，您目前已超出健康游戏体验时间，无法进行游戏";
    public const string OverLimitWorkDay = Notice + "非法定节假日期间，未成年人每日累计不得超过90分钟，您目前已超出健康游戏体验时间，无法进行游戏";

    public const string PayVisitor = "游客必须登录后才能购买";
    public const string PayNoId = "您尚未登记身份证号，无法确认年龄，暂不能充值。";
    public const string PayUnder8 = "根据《关于未成年人沉迷网络游戏的通知》要求，8 岁以下用户不开放充值。";
    public const string PaySingle50 = "根据《关于未成年人沉迷网络游戏的通知》要求，您单笔充值不得超过 50 元，当前已超过限制";
    public const string PayMonth200 = "根据《关于未成年人沉迷网络游戏的通知》要求，您本月累计充值不得超过 200 元，当前已超出限制。";
    public const string PaySingle100 = "根据《关于未成年人沉迷网络游戏的通知》要求，您单笔充值不得超过 100 元，当前已超过限制";
    public const string PayMonth400 = "根据《关于未成年人沉迷网络游戏的通知》要求，您本月累计充值不得超过 400 元，当前已超出限制。";
    public const string BadIdMessage = "身份证输入不正确";
    /// <summary>Added to a lock message when the real-name form is still open to the account.</summary>
    public const string RealNameWayOut = "完成实名认证后，成年玩家不受游客与未成年人的时长限制。";

    /// <summary>What an identity number tells.</summary>
    public sealed class BirthdayAgeSex
    {
        public string Birthday = "";
        public int Age;
        public string Sex = "";
    }

    static float HeartbeatSeconds => AntiAddictionManager.Instance?.HeartBeatingInterval ?? AntiAddictionManager.DefaultHeartbeat;

    public override async Task<VerifyResult> Verify(string username, string name, string id)
    {
        if (!开启防沉迷) return new VerifyResult(VerifyState.Verified, RulesOffAge, true, "");
        await Task.Delay(100);
        id = id?.Trim() ?? "";
        // Throws before the record is written, so a refused number leaves the stored identity as
        // it was.
        if (id != VisitorId && !IDCardValidation.CheckIDCard(id)) throw new Exception(BadIdMessage);
        var user = new UserHolder(username);
        user.VerifyState = VerifyState.Verified;
        // The number itself is never kept: only its birth date (for the rules) and a masked form.
        if (id == VisitorId)
        {
            user.Id = VisitorId;
            user.Birthday = "";
        }
        else
        {
            user.Id = Mask(id);
            // The "!" relies on the check above: GetBirthdayAgeSex gives null for a wrong length
            // or an unreadable birth date.
            user.Birthday = GetBirthdayAgeSex(id)!.Birthday;
        }
        int age = AgeOf(user);
        bool reached = ReachPlayTimeLimit(VerifyState.Verified, age, user.AlreadyPlayTime, out var message);
        return new VerifyResult(VerifyState.Verified, age, !reached, message);
    }

    /// <summary>A visitor, or the form's visitor choice: no birth date, so the minors' rules hold until a real name is entered.</summary>
    public override bool CanStillVerify(string username) =>
        开启防沉迷 && !string.IsNullOrEmpty(username) && AgeOf(new UserHolder(username)) == UnknownAge;

    /// <summary>
    /// Needs at least four characters, since a negative star count throws. An 18-character number
    /// keeps two at each end around 14 stars, which hides the birth digits; that is why Birthday
    /// has to be stored separately.
    /// </summary>
    static string Mask(string id) => id[..2] + new string('*', id.Length - 4) + id[^2..].ToUpperInvariant();

    /// <summary>The identity part of a login result, after the day has been checked.</summary>
    public Task<LoginResult> VerifyUser(string userId)
    {
        if (!开启防沉迷)
            return Task.FromResult(new LoginResult { State = VerifyState.Verified, Age = RulesOffAge, PlaySeconds = 0, TickResult = TickResult.Allowed });
        var user = new UserHolder(userId);
        var now = Time.Now;
        // The day stamp is written by Tick, not here, so on a new day each login before the first
        // Tick finds the old stamp and sets the count to zero again.
        if (!SamePlayDay(user))
        {
            user.StartPlayTime = now;
            user.AlreadyPlayTime = 0;
        }
        long seconds = user.AlreadyPlayTime;
        int age = AgeOf(user);
        var state = user.VerifyState;
        TickResult tick;
        // No limit is worked out in this state: play is allowed and the message carries the
        // statement.
        if (state == VerifyState.NeedVerify) tick = new TickResult(true, VerifyStatement);
        else
        {
            bool reached = ReachPlayTimeLimit(state, age, seconds, out var message);
            tick = new TickResult(!reached, message);
        }
        user.StartPlayTime = now;
        return Task.FromResult(new LoginResult { State = state, Age = age, PlaySeconds = seconds, TickResult = tick });
    }

    /// <summary>
    /// Play time is counted in calls, not measured by the clock, so the caller must tick once per
    /// heartbeat interval. The first tick of a new day only resets the count to zero. Unlike
    /// VerifyUser, an allowed tick drops the text about the time left.
    /// </summary>
    public override Task<TickResult> Tick(string username)
    {
        if (!开启防沉迷) return Task.FromResult(TickResult.Allowed);
        var user = new UserHolder(username);
        var now = Time.Now;
        if (SamePlayDay(user)) user.AlreadyPlayTime += (int)HeartbeatSeconds;
        else
        {
            user.StartPlayTime = now;
            user.AlreadyPlayTime = 0;
        }
        // Stamped only after SamePlayDay has compared the old values; stamped earlier, every tick
        // would look like the same day and the count would never restart.
        user.LastTickDateTime = now;
        user.LastTickDay = TimeManager.OnGetActionTime();
        bool reached = ReachPlayTimeLimit(user.VerifyState, AgeOf(user), user.AlreadyPlayTime, out var message);
        return Task.FromResult(reached ? new TickResult(false, message) : TickResult.Allowed);
    }

    // The daily play time starts again at the game's day boundary, like every other daily count; the
    // hour-of-day rules keep the device's clock. A record from before the day stamp falls back to its date.
    static bool SamePlayDay(UserHolder user)
    {
        long day = user.LastTickDay;
        return day != 0 ? day == TimeManager.OnGetActionTime() : TimeManager.IsToday(user.LastTickDateTime);
    }

    /// <summary>True when play must stop; the message says why, or how much time is left.</summary>
    public static bool ReachPlayTimeLimit(VerifyState state, int age, long playSeconds, out string message)
    {
        // Visitors have one flat limit; the night hours and the rest-day limits are not looked at
        // for them.
        if (state == VerifyState.Visitor)
        {
            bool over = playSeconds >= VisitorLimitSeconds;
            message = over ? VisitorMessage : "";
            return over;
        }
        message = "";
        // UnknownAge is -1, so an account without a birth date goes on to the minors' rules.
        if (age > 17) return false;
        bool reached = MinorLimit(playSeconds, out message);
        if (age == UnknownAge && message.StartsWith(Notice, StringComparison.Ordinal)) message = UnverifiedNotice + message[Notice.Length..];
        return reached;
    }

    static bool MinorLimit(long playSeconds, out string message)
    {
        int hour = Time.Now.Hour;
        // Closed from 22:00 to 7:59; 21:59 and 8:00 are open. Tested before the play time, so at
        // night the night message wins even with minutes left.
        if (hour > 21 || hour < 8)
        {
            message = NightMessage;
            return true;
        }
        // Whole minutes only: on a work day 5399 seconds give 89 minutes with 1 left, and 5400
        // give 90, which ends play.
        long minutes = playSeconds / 60;
        bool restDay = RestDayCheck.IsTodayHolidayCached();
        int limit = restDay ? 180 : 90;
        if (minutes < limit)
        {
            message = string.Format(restDay ? UnderLimitRestDay : UnderLimitWorkDay, limit, limit - minutes);
            return false;
        }
        message = restDay ? OverLimitRestDay : OverLimitWorkDay;
        return true;
    }

    public override Task<JudgePlayResult> JudgePay(string username, float orderAmount)
    {
        if (!开启防沉迷) return Task.FromResult(new JudgePlayResult(true, "", false));
        // The visitor state comes from the running manager, not from the record, and this is the
        // one refusal that asks for a login.
        if (AntiAddictionManager.Instance?.State == VerifyState.Visitor)
            return Task.FromResult(new JudgePlayResult(false, PayVisitor, true));
        var user = new UserHolder(username);
        int age = AgeOf(user);
        // Must come before MonthCost is read, or last month's total would count against this
        // order.
        RefreshMonthCost(user);
        float month = user.MonthCost;
        var message = PayRefusal(age, orderAmount, month);
        return Task.FromResult(new JudgePlayResult(message.Length == 0, message, false));
    }

    /// <summary>The first rule that refuses the order, or the empty text.</summary>
    public static string PayRefusal(int age, float orderAmount, float monthTotal)
    {
        // Has to stand before the next test, which would otherwise tell an account of unknown age
        // that it is under 8.
        if (age < 0) return PayNoId;
        if (age <= 7) return PayUnder8;
        if (age <= 15)
        {
            if (orderAmount >= 50) return PaySingle50;
            if (monthTotal >= 200) return PayMonth200;
            return "";
        }
        if (age <= 17)
        {
            if (orderAmount >= 100) return PaySingle100;
            if (monthTotal >= 400) return PayMonth400;
        }
        return "";
    }

    /// <summary>
    /// Compares the year as well, so a purchase in the same month of last year does not count. The
    /// purchase date is left alone, so calling this again before the next PayConfirmed just writes
    /// zero again.
    /// </summary>
    public static void RefreshMonthCost(UserHolder user)
    {
        var last = user.LastPurchaseDateTime;
        var now = Time.Now;
        if (last.Year != now.Year || last.Month != now.Month) user.MonthCost = 0;
    }

    public override Task<float> PayConfirmed(string username, float orderAmount)
    {
        var user = new UserHolder(username);
        RefreshMonthCost(user);
        user.MonthCost += orderAmount;
        // Written last: set before RefreshMonthCost, it would make an old month's total pass as
        // the current one.
        user.LastPurchaseDateTime = Time.Now;
        return Task.FromResult(user.MonthCost);
    }

    /// <summary>Age from the stored birth date; a record of an earlier build may still hold the number itself.</summary>
    public static int AgeOf(UserHolder user)
    {
        // The birth date goes first because a masked Id yields no date. The age is worked out on
        // each call, so an account leaves the minors' rules on its 18th birthday without a new
        // verification.
        var birthday = user.Birthday;
        if (birthday.Length > 0 && TryAge(birthday, out var age)) return age;
        return GetBirthdayAgeSex(user.Id)?.Age ?? UnknownAge;
    }

    /// <summary>
    /// Returns null for any other length, an impossible date or a sequence that is not all digits.
    /// The 15-character form has a two-digit year, which is read as 19xx.
    /// </summary>
    public static BirthdayAgeSex? GetBirthdayAgeSex(string? identityCard)
    {
        if (string.IsNullOrEmpty(identityCard)) return null;
        string y, m, d, seq;
        if (identityCard.Length == 18)
        {
            (y, m, d, seq) = (identityCard.Substring(6, 4), identityCard.Substring(10, 2), identityCard.Substring(12, 2), identityCard.Substring(14, 3));
        }
        else if (identityCard.Length == 15)
        {
            (y, m, d, seq) = ("19" + identityCard.Substring(6, 2), identityCard.Substring(8, 2), identityCard.Substring(10, 2), identityCard.Substring(12, 3));
        }
        else return null;
        var birthday = y + "-" + m + "-" + d;
        if (!TryAge(birthday, out var age) || !int.TryParse(seq, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
        // An odd sequence means male, an even one female: "123" gives 男, "124" gives 女.
        return new BirthdayAgeSex { Birthday = birthday, Age = age, Sex = n % 2 == 1 ? "男" : "女" };
    }

    public static int CalculateAge(string birthDay) =>
        TryAge(birthDay, out var age) ? age : throw new FormatException("出生日期无法读取: " + birthDay);

    static bool TryAge(string birthDay, out int age)
    {
        age = 0;
        if (!DateTime.TryParseExact(birthDay, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var born)) return false;
        var today = Time.Now;
        age = today.Year - born.Year;
        // Takes a year off until the birthday has come: someone born on 15 June is still 15 on 14
        // June of the 16th year after. A 29 February birthday counts from 1 March in common years.
        if (today.Month < born.Month || (today.Month == born.Month && today.Day < born.Day)) age--;
        return true;
    }
}
