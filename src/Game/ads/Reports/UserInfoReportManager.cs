/*
 * Sends what is known of the player to analytics through DUVez: user properties for the current
 * state, role-level records for upgrades and once-only events for milestones. Counters, totals and
 * marks of what was already sent live in the save store, so they outlast a restart; the static
 * class itself holds only constants. Once-only reports look for their mark, set it and then send.
 * The ad counter and its property are updated by separate calls, so their order is up to the
 * caller. HeroReportManager shares nothing with this and only remembers that it was started.
 */
using System.Globalization;
using Engine;
using QM.Hub.Internal;

namespace Statistics;

/// <summary>The player's analytics user and common properties, level-up reports and milestone events.</summary>
public static class UserInfoReportManager
{
    public static readonly string AdNumRecord = "AdNumRecord";
    /// <summary>
    /// Serves only as a save key, while first_pay below is both a save key and a property name;
    /// changing either makes existing saves count as first-time again.
    /// </summary>
    public static readonly string firstADRecord = "firstADRecord";
    public static readonly string level = "level";
    public static readonly string first_ad = "first_ad";
    public static readonly string last_ad = "last_ad";
    public static readonly string ad_total = "ad_total";
    public static readonly string coins = "gold_left";
    public static readonly string diamonds = "gem_left";
    public static readonly string first_pay = "first_pay";
    public static readonly string last_pay = "last_pay";
    public static readonly string pay_total = "pay_total";

    const string RegisterTimeKey = "register_time";
    const string AllCostKey = "pay_AllCost";
    const string RewardShownCountKey = "UserInfoReportManager._rewardShownCount";
    const string RewardShownRecordKey = "UserInfoReportManager._rewardShownReportRecord";
    const string EcpmRecordKey = "UserInfoReportManager._ecpmReport";
    const string RegisterTimePattern = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Pattern of the ad and payment time stamps, milliseconds only when not zero.</summary>
    public const string TimeStampPattern = "yyyy-MM-dd HH:mm:ss.FFF";

    /// <summary>
    /// The threshold, not the event name, is part of the saved mark, so a changed threshold counts
    /// as unsent on existing saves.
    /// </summary>
    static readonly (int threshold, string name)[] _rewardAdReportDefine = { (6, "event_10"), (8, "event_11"), (10, "event_12") };
    static readonly (int threshold, string name)[] _ecpmReportDefine =
        { (100, "event_4"), (130, "event_5"), (150, "event_6"), (180, "event_7"), (200, "event_8"), (250, "event_9") };

    /// <summary>
    /// Compared with the text of enum members, so a renamed member no longer matches here or in the
    /// building table.
    /// </summary>
    static readonly string[] SoldierKinds = { "InfantrySoldier", "CavalrySoldier", "LancerSoldier" };
    static readonly Dictionary<string, int> BuildingNumbers = new()
    {
        ["InfantryBarracks"] = 1, ["CavalryBarracks"] = 2, ["Turret"] = 3, ["LancerBarracks"] = 3,
    };

    static IReportSaveStore Store => ReportServices.Store;
    static IPlayerDataSource Player => ReportServices.Player;

    static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
    static void User(string key, string value) => DUVez.UpdateUserProperty(key, value, false);

    public static string TimeStamp() => Time.Now.ToString(TimeStampPattern, CultureInfo.InvariantCulture);

    public static void Init()
    {
        DUVez.UpdateCommonProperty("AppName", "铁壁远征");
        DUVez.UpdateCommonProperty("platform_type", "android");
        // The first start stamps the registration; later starts keep it.
        if (!TryReadRegisterTime(out _)) RegisterTime = Time.Now;
        User("user_id", Player.UserId);
        User("sever_id", Player.ServerAreaId);
        User("user_name", Player.PlayerName);
    }

    static bool TryReadRegisterTime(out DateTime value)
    {
        // Needed because an empty text ends the test below before the parse can assign the out
        // value.
        value = default;
        var text = Store.GetString(RegisterTimeKey, "");
        return text.Length > 0 && DateTime.TryParseExact(text, RegisterTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }

    public static DateTime RegisterTime
    {
        get => TryReadRegisterTime(out var t) ? t : Time.Now;
        // The pattern holds whole seconds and is the one the reader demands exactly; a text in
        // another form reads as no registration, and the next Init stamps a new one.
        set => Store.SetString(RegisterTimeKey, value.ToString(RegisterTimePattern, CultureInfo.InvariantCulture));
    }

    public static int AllCost
    {
        get => Store.GetInt(AllCostKey, 0);
        set => Store.SetInt(AllCostKey, value);
    }

    public static void OnUpdateLevel()
    {
        var text = Num(Player.GameLevel);
        User(level, text);
        // Unlike the other figures, the level also goes out as a common property, so both must be
        // updated together.
        DUVez.UpdateCommonProperty(level, text);
    }

    /// <summary>Gold and diamond balances have a property; other currencies have none and are not reported.</summary>
    public static void CurrencyReport<TCurrency>(TCurrency currency) where TCurrency : struct, Enum
    {
        var name = currency.ToString();
        var property = name switch { "Gold" => coins, "Diamond" => diamonds, _ => null };
        if (property == null) return;
        User(property, Num(Player.GetFinancial(name)));
    }

    public static void UpdateHeroReport(int key, int value, bool isStar, string rolename)
    {
        // Hero 3 raised to level 5 sets "hero3_level" to "5"; an awakening to 2 sets "hero3_star"
        // to "2".
        User("hero" + key + (isStar ? "_star" : "_level"), Num(value));
        new ReportEvents.RoleLevel
        {
            role_level = value, role_type = "英雄", role_name = rolename, method = isStar ? "觉醒" : "升级",
        }.Report();
    }

    public static bool IsSoldier(string kind) => SoldierKinds.Contains(kind);

    public static void MilitaryUpdateReport<TKind>(TKind kind, int value, bool isStar) where TKind : struct, Enum
    {
        var name = kind.ToString();
        bool soldier = IsSoldier(name);
        string property;
        // The soldier kinds share one property, so the latest update overwrites the others, and
        // star or level shows only in the record's method. Buildings keep them apart:
        // InfantryBarracks gives "build1_star" or "build1_level".
        if (soldier) property = "soldier";
        else if (BuildingNumbers.TryGetValue(name, out int n)) property = "build" + n + (isStar ? "_star" : "_level");
        else { Log.Warning("未知的兵种或建筑: " + name); return; }
        User(property, Num(value));
        new ReportEvents.RoleLevel
        {
            role_level = value, role_type = soldier ? "士兵" : "建筑", method = isStar ? "觉醒" : "升级",
            role_name = Player.GetMilitaryName(name),
        }.Report();
    }

    public static void PaySuccessReport(int cost)
    {
        TryFirstPayReport();
        User(last_pay, TimeStamp());
        // The undivided sum is stored and only the reported figure is divided, so remainders carry
        // over: 1250 and then 649 make 1899, reported as 12 and then 18.
        AllCost += cost;
        User(pay_total, Num(AllCost / 100));
    }

    public static void TryFirstPayReport()
    {
        if (!IsFirstPay()) return;
        // Marked before sending, so a second call returns above and the first payment's time is
        // not overwritten.
        OnSetAlreadyFirstPay();
        User(first_pay, TimeStamp());
    }

    /// <summary>
    /// Only the presence of the key counts; the stored 1 is not read.
    /// </summary>
    public static bool IsFirstPay() => !Store.HasKey(first_pay);
    public static void OnSetAlreadyFirstPay() => Store.SetInt(first_pay, 1);

    /// <summary>
    /// Each threshold has its own entry, the key with the number appended, such as "..._6"; a
    /// missing entry reads as 0, not yet sent.
    /// </summary>
    static bool Flag(string key, int threshold) => Store.GetInt(key + "_" + Num(threshold), 0) != 0;
    static void SetFlag(string key, int threshold) => Store.SetInt(key + "_" + Num(threshold), 1);

    public static void OnRewardShown()
    {
        int count = Store.GetInt(RewardShownCountKey, 0) + 1;
        Store.SetInt(RewardShownCountKey, count);
        foreach (var (threshold, name) in _rewardAdReportDefine)
        {
            // Reaching a count is tested with "at least" and a mark, not equality, so a threshold
            // passed without its event is caught up at the next ad. At count 8 the mark of 6 skips
            // event_10 and event_11 goes out.
            if (count < threshold || Flag(RewardShownRecordKey, threshold)) continue;
            SetFlag(RewardShownRecordKey, threshold);
            ReportServices.TrackingEvent(name);
            DUVez.TrackCustomEvents("behavior", "ry_event:" + name);
        }
    }

    public static void OnRewardComplete(StatData data)
    {
        var text = data.GetExtra("ecpm");
        // A missing extra is null and fails the parse. NaN and infinity do parse, so they are
        // refused separately before the cast to int.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float ecpm) || !float.IsFinite(ecpm))
        {
            Log.Info("ecpm获取失败：" + text);
            return;
        }
        // Halves go to the even neighbour: 129.5 becomes 130 and reaches event_5, while 100.5
        // becomes 100.
        int rounded = (int)Math.Round(ecpm, MidpointRounding.ToEven);
        foreach (var (threshold, name) in _ecpmReportDefine)
        {
            // One ad can pass several thresholds: a first value of 160 sends event_4, event_5 and
            // event_6, each with "ecpm:160".
            if (rounded < threshold || Flag(EcpmRecordKey, threshold)) continue;
            SetFlag(EcpmRecordKey, threshold);
            ReportServices.TrackingEvent(name);
            DUVez.TrackCustomEvents("behavior", "ecpm:" + Num(rounded), "ry_event:" + name);
        }
    }

    public static void OnUpdateFirstAD()
    {
        if (!IsFirstUseAD()) return;
        OnSetFirstUsedAD();
        User(first_ad, TimeStamp());
    }

    public static bool IsFirstUseAD() => !Store.HasKey(firstADRecord);
    public static void OnSetFirstUsedAD() => Store.SetInt(firstADRecord, 1);
    public static void OnUpdateLastAD() => User(last_ad, TimeStamp());
    /// <summary>
    /// Sends the stored count without raising it; call OnAddADNum first if the newest ad is to be
    /// included.
    /// </summary>
    public static void OnUpdateADTotal() => User(ad_total, Num(OnGetAdTotalNum()));
    public static int OnGetAdTotalNum() => Store.GetInt(AdNumRecord, 0);
    public static void OnAddADNum() => Store.SetInt(AdNumRecord, OnGetAdTotalNum() + 1);
}

/// <summary>A singleton whose start-up only marks itself started.</summary>
public sealed class HeroReportManager
{
    static HeroReportManager _instance = new();
    bool _initiated;

    /// <summary>
    /// A reset replaces the instance, so Initiated is false again and references kept from before
    /// point to the old one.
    /// </summary>
    static HeroReportManager() => Engine.StaticState.OnReset(() => _instance = new HeroReportManager());

    public static HeroReportManager Instance => _instance;
    public bool Initiated => _initiated;

    public void Init()
    {
        if (!_initiated) _initiated = true;
    }
}
