using System.Collections;
using Engine;
using Entity;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;

namespace Game.Activities;

/// <summary>
/// One sign-in cycle of seven days: the normal one or the spring-festival one, each with its own rows,
/// keys and ad placement. One reward per game day, plain or doubled after an ad.
/// </summary>
public sealed class SignInManager
{
    public const int displayItemNum = 7;
    public const string SignInPopup = "签到弹窗", ActivitySignInPopup = "新春签到弹窗";

    /// <summary>Plays a placement's ad and tells whether it was watched to the end; tests put their own in.</summary>
    public static Func<Card, Action<bool>, IEnumerator> BuyCard { get; set; } = DefaultBuyCard;

    /// <summary>Opens the display-only reward popup for a granted reward; the views put theirs in.</summary>
    public static Action<IReadOnlyList<BonusResult>> ShowReward { get; set; } = _ => { };

    static SignInManager() => StaticState.OnReset(() => { BuyCard = DefaultBuyCard; ShowReward = _ => { }; _reported.Clear(); });

    static IEnumerator DefaultBuyCard(Card card, Action<bool> done) => Strategy.ShopManager.Instance.BuyCard(card, done);

    public readonly bool isActivity;
    public readonly string signInDaysKey, lastSignInDayTwentyFourClockKey;

    public SignInManager(bool isActivity)
    {
        this.isActivity = isActivity;
        signInDaysKey = isActivity ? "ActivitySignInDaysKey" : "SignInDaysKey";
        lastSignInDayTwentyFourClockKey = isActivity ? "ActivityLastSignInDayTwentyFourClockKey" : "LastSignInDayTwentyFourClockKey";
    }

    public Card AdCard => isActivity ? Cards.新春签到双倍奖励 : Cards.签到双倍奖励;

    public long lastSignInDayTwentyFourClock => ReadStored(lastSignInDayTwentyFourClockKey, out long v) ? v : 0;

    // A damaged counter reads as signed today (no claim) until the day is over, so it never pays twice.
    int storedDays => ReadStored(signInDaysKey, out long v) ? Saturating.Clamp(Math.Max(0, v)) : 0;

    /// <summary>True from a sign-in until the next day boundary; a damaged record reads as signed.</summary>
    public bool isSignInToday => TimeManager.OnAtGameTime() < lastSignInDayTwentyFourClock || Damaged;

    bool Damaged => ServerPlayerPrefs.HasKey(signInDaysKey) && !ReadStored(signInDaysKey, out _)
                    || ServerPlayerPrefs.HasKey(lastSignInDayTwentyFourClockKey) && !ReadStored(lastSignInDayTwentyFourClockKey, out _);

    /// <summary>The days signed before today.</summary>
    public int signInDays => TimeManager.OnAtGameTime() < lastSignInDayTwentyFourClock ? Math.Max(0, storedDays - 1) : storedDays;

    public int inCycleDay => signInDays % displayItemNum + 1;

    /// <summary>The seventh day of the first week is taken plain only; later seventh days can be doubled.</summary>
    public bool CanDouble => !isSignInToday && signInDays != 6;

    public bool CanClaim => !isSignInToday;

    public List<SignInBonusItem> GetCurrentSevenDayBonusItems() => BonusManager.Instance.GetCurrentSevenData(signInDays, isActivity);

    /// <summary>Today's row, or null when the table has none for this day.</summary>
    public SignInBonusItem? GetSignInBonusItem()
    {
        int day = signInDays % displayItemNum + 1;
        return GetCurrentSevenDayBonusItems().FirstOrDefault(r => r.day == day);
    }

    public enum DayState { Signed, Today, TodaySigned, Later }

    /// <summary>How the view of a day (1..7) of this week shows.</summary>
    public DayState StateOf(int day)
    {
        int p = signInDays % displayItemNum;
        if (day <= p) return DayState.Signed;
        if (day == p + 1) return isSignInToday ? DayState.TodaySigned : DayState.Today;
        return DayState.Later;
    }

    /// <summary>Signs in today with the reward times multi; null (nothing granted) when already signed.</summary>
    public BonusResult? GetReward(int multi)
    {
        if (isSignInToday) return null;
        var row = GetSignInBonusItem();
        if (row == null)
        {
            Log.Error($"签到表缺少第 {signInDays % displayItemNum + 1} 天的奖励（{(isActivity ? "新春签到" : "签到")}）");
            return null;
        }
        int days = signInDays + 1;
        var reward = Reward(BonusManager.Instance.GetSignInBonus(row), multi);
        // The count, the day's end and the reward are one change: a kill leaves the day either paid and closed or untouched.
        ServerPlayerPrefs.AsOneChange(() =>
        {
            ServerPlayerPrefs.SetInt(signInDaysKey, days);
            ServerPlayerPrefs.SetLong(lastSignInDayTwentyFourClockKey, TimeManager.OnGetTwentyFourTime());
            BonusManager.Instance.ApplyBonus(reward, MoneyMethods.每日签到, 1);
        });
        new ReportEvents.sign_in
        {
            account = days,
            sign_type = isActivity ? "新春签到" : "签到",
            signin_day = (int)(Time.Now - UserInfoReportManager.RegisterTime).TotalDays + 1,
        }.Report();
        ShowReward(new[] { reward });
        return reward;
    }

    // The doubled copy only carries the kinds that can be doubled; a plain claim (or a kind the copy
    // would drop, such as rare fragments) keeps the row's reward as it is instead of granting nothing.
    static BonusResult Reward(BonusResult plain, int multi)
    {
        if (multi <= 1 || !Doubles(plain.GetBonusType())) return plain;
        return plain.ForceMultiply(multi);
    }

    static bool Doubles(BonusType type) => type is BonusType.HeroFragment or BonusType.Gold or BonusType.Diamond
        or BonusType.Wood or BonusType.ExperienceStone or BonusType.EquipmentBoxKey or BonusType.MiracleBoxKey
        or BonusType.UpdateKey or BonusType.TurntableKey or BonusType.Catilla or BonusType.Equipment;

    /// <summary>Plays the variant's ad, then signs in doubled; a failed or skipped ad grants nothing.</summary>
    public IEnumerator GetAdReward()
    {
        if (isSignInToday) yield break;
        bool watched = false;
        yield return BuyCard(AdCard, ok => watched = ok);
        if (watched) GetReward(2);
    }

    static bool ReadStored(string key, out long value)
    {
        var read = StoredRecords.TryRead(key, out value, out var raw);
        if (read == StoredRecords.Read.Damaged) ReportDamaged(key, raw);
        return read == StoredRecords.Read.Ok;
    }

    static readonly HashSet<string> _reported = new();
    static void ReportDamaged(string key, object? raw)
    {
        if (_reported.Add(key)) Log.Error($"签到记录 {key} 已损坏（{raw}），今天按已签到处理");
    }
}
