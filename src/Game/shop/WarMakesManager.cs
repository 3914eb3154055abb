using System.Globalization;
using Assets.Scripts.Expedition;
using Engine;
using Entity;
using Game.Core;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>
/// The battle pass: a 14-day season of score (the currency <see cref="BonusType.WarMakesScore"/>), its levels from
/// "战令奖励表.csv", the normal and premium claims by level and the premium flag, all in the save store. A season
/// that has ended is kept until the window opens again; that opening starts the next one.
/// </summary>
public static class WarMakesManager
{
    public const string 战令普通奖励领取记录 = "WarMakesNormalRewardRecord", 战令高级奖励领取记录 = "WarMakesADRewardRecord",
        战令赛季记录 = "WarMakesSeasonRecord", warMakesScore = "warMakesScore", HighLevelWarMakes = "HighLevelWarMakes",
        LevelWarMakes = "LevelWarMakes", WarMakesUpdateRecord = "WarMakesUpdateRecord";
    public const long UpdateCdTime = 1209600;
    const long DaySeconds = 86400;

    /// <summary>The premium pass as the pay road and the server know it, and its price in fen.</summary>
    public const string Offer = "解锁战令";
    public const int Cost = 3000;

    /// <summary>Errors already logged for one stored value, so a bad save is named once, not every frame.</summary>
    static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    static WarMakesManager() => StaticState.OnReset(Reported.Clear);

    /// <summary>
    /// The premium pass for real money: its grant is the flag, saved with the order; sold once a season. The daily hero
    /// gift: one offer per type-9 row of "首充礼包奖励表", "每日赫岚礼包" + the upper end of its stage range, once a day.
    /// </summary>
    public static void Register()
    {
        PaidOffers.Register(Offer, "战令", () => isBuyHighLevelWarMakes = 1, () => isBuyHighLevelWarMakes == 1 ? 0 : 1);
        PaidOffers.RegisterFamily(DailyGiftOffer, key =>
        {
            if (DailyGiftRow(key) is not { } row) return null;
            return ("每日赫岚礼包", () =>
            {
                DailyGiftBought = true;
                BonusManager.Instance.ApplyBonus(row.bonus, MoneyMethods.每日武将礼包);
            }, () => DailyGiftBought ? 0 : 1);
        });
    }

    public static bool Unlocked => ValueControl.IsOpen(nameof(ValueControl.WarMakesUnlock));

    /// <summary>The tip below the unlock: the first level that opens the pass.</summary>
    public static string LockedTip => string.Format(CultureInfo.InvariantCulture, "第{0}关开启", ValueControl.WarMakesUnlock + 1);

    // ---- the score ----

    public static int currentScore
    {
        get => PlayerAssetsManager.Instance.GetFinancial(BonusType.WarMakesScore);
        set
        {
            int change = value - currentScore;
            if (change != 0) PlayerAssetsManager.Instance.ChangeFinancial(BonusType.WarMakesScore, change, MoneyMethods.战令分);
        }
    }

    public static void AddWarMakesScore(int score) => currentScore = Saturating.Add(currentScore, score);

    public static int isBuyHighLevelWarMakes
    {
        get => ServerPlayerPrefs.GetInt(HighLevelWarMakes, 0);
        set => ServerPlayerPrefs.SetInt(HighLevelWarMakes, value);
    }

    public static bool CheckUpdateDate() => isBuyHighLevelWarMakes == 1;

    public static int currentLevelWarMakes
    {
        get => ServerPlayerPrefs.GetInt(LevelWarMakes + "Score", 0);
        set => ServerPlayerPrefs.SetInt(LevelWarMakes + "Score", value);
    }

    public static void GetCurWarMakesLevel() => currentLevelWarMakes = ExpeditionConfig.GetWarMakesDate(currentScore).level;

    // ---- the claim records ----

    public static string 获取战令普通奖励记录
    {
        get => ServerPlayerPrefs.GetString(战令普通奖励领取记录, "");
        set => ServerPlayerPrefs.SetString(战令普通奖励领取记录, value);
    }

    public static string 获取战令高级奖励记录
    {
        get => ServerPlayerPrefs.GetString(战令高级奖励领取记录, "");
        set => ServerPlayerPrefs.SetString(战令高级奖励领取记录, value);
    }

    public static bool 是否领取过普通奖励(int level) => InRecord(战令普通奖励领取记录, 获取战令普通奖励记录, level);
    public static bool 是否领取过高级奖励(int level) => InRecord(战令高级奖励领取记录, 获取战令高级奖励记录, level);

    public static void 设置普通奖励领取记录(int level) => 获取战令普通奖励记录 += level.ToString(CultureInfo.InvariantCulture) + ",";
    public static void 设置高级奖励领取记录(int level) => 获取战令高级奖励记录 += level.ToString(CultureInfo.InvariantCulture) + ",";

    /// <summary>A part of the record that is no level is skipped (and named once): the levels that do read stay claimed.</summary>
    static bool InRecord(string key, string record, int level)
    {
        if (record.Length == 0) return false;
        bool found = false;
        foreach (var part in record.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) found |= n == level;
            else Once(key + part, $"[战令] 存档 {key} 中的 \"{part}\" 不是等级，已略过");
        }
        return found;
    }

    // ---- the season ----

    /// <summary>
    /// The season's end in Unix seconds; the first read starts the first season. A stored value that is no number
    /// starts a new season (logged, naming the key): without an end the season cannot be told.
    /// </summary>
    public static long PassCardDataUpdateRecord
    {
        get
        {
            if (ServerPlayerPrefs.TryGet(WarMakesUpdateRecord, out var stored))
            {
                switch (stored)
                {
                    case long l: return l;
                    case int i: return i;
                    case string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed): return parsed;
                }
                Log.Error($"[战令] 存档 {WarMakesUpdateRecord} 的值无法读取：{stored}，战令从新赛季开始");
                return ServerPlayerPrefs.AsOneChange(() => { NewSeason(); return PassCardDataUpdateRecord; });
            }
            long end = TimeManager.GetTimeStamp() + UpdateCdTime;
            PassCardDataUpdateRecord = end;
            return end;
        }
        set => ServerPlayerPrefs.SetString(WarMakesUpdateRecord, value.ToString(CultureInfo.InvariantCulture));
    }

    public static int PassCardSeasonRecord
    {
        get
        {
            if (!ServerPlayerPrefs.HasKey(战令赛季记录)) PassCardSeasonRecord = 1;
            return ServerPlayerPrefs.GetInt(战令赛季记录, 1);
        }
        set => ServerPlayerPrefs.SetInt(战令赛季记录, value);
    }

    /// <summary>Seconds left in the season (below 0 once it has ended and the window has not been opened since).</summary>
    public static long SecondsLeft => PassCardDataUpdateRecord - TimeManager.GetTimeStamp();

    /// <summary>Days left counting the current one: 14 as a season starts, 1 in its last day, 0 once it has ended.</summary>
    public static int GetSeasonDay()
    {
        long left = SecondsLeft;
        return left <= 0 ? 0 : (int)Math.Min(UpdateCdTime / DaySeconds, (left + DaySeconds - 1) / DaySeconds);
    }

    /// <summary>Starts the next season once the running one has ended; true when it did. The reset is one save change.</summary>
    public static bool CheckUpdateRecord()
    {
        if (TimeManager.GetTimeStamp() < PassCardDataUpdateRecord) return false;
        ServerPlayerPrefs.AsOneChange(NewSeason);
        return true;
    }

    static void NewSeason()
    {
        currentScore = 0;
        isBuyHighLevelWarMakes = 0;
        PassCardDataUpdateRecord = TimeManager.GetTimeStamp() + UpdateCdTime;
        获取战令普通奖励记录 = "";
        获取战令高级奖励记录 = "";
        PassCardSeasonRecord += 1;
    }

    // ---- the daily hero gift ----

    public const string DailyGiftOffer = "每日赫岚礼包", DailyGiftKey = "jrsfgmzl";
    public const int DailyGiftHero = 301;

    /// <summary>
    /// Whether today's gift was bought: the purchase stores the next day boundary (64-bit), and the flag holds until
    /// then. A stored value that is no time reads as not bought (logged once).
    /// </summary>
    public static bool DailyGiftBought
    {
        get
        {
            if (!ServerPlayerPrefs.TryGet(DailyGiftKey, out var stored)) return false;
            long until = stored switch
            {
                long l => l,
                int i => i,
                string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) => p,
                _ => long.MinValue,
            };
            if (until == long.MinValue)
            {
                Once(DailyGiftKey, $"[战令] 存档 {DailyGiftKey} 的值无法读取：{stored}，按今日未购买处理");
                return false;
            }
            return until >= TimeManager.OnAtGameTime();
        }
        set => ServerPlayerPrefs.SetString(DailyGiftKey, (value ? TimeManager.OnGetTwentyFourTime() : 0).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Before the first purchase ever, for the pay reports.</summary>
    public static bool DailyGiftNeverBought => !ServerPlayerPrefs.TryGet(DailyGiftKey, out var v) || v is 0 or 0L or "0";

    /// <summary>The type-9 row for the grade of hero 301 (a hero not owned counts as grade 1), when it can be sold.</summary>
    public static FirstPayData? DailyGiftData()
    {
        int grade = Hero.HeroManager.GetLevel(DailyGiftHero, out var level, out _) ? Math.Max(1, level.Grade) : 1;
        try { return Sellable(ExpeditionConfig.GetWarMakeDailyGiftData(grade)); }
        catch (ConfigException) { return null; }
    }

    static FirstPayData? DailyGiftRow(string key)
    {
        if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var upper)) return null;
        try { return Sellable(ExpeditionConfig.csvFirstPayDatas.FirstOrDefault(f => f.type == 9 && f.sections[1] == upper)); }
        catch (ConfigException) { return null; }
    }

    static FirstPayData? Sellable(FirstPayData? row) =>
        row != null && PaidOffers.Usable("首充礼包奖励表 type=9 stage_id=" + row.sections[0] + "," + row.sections[1], row.cost, row.bonus, row.fault) ? row : null;

    public static string DailyGiftOfferOf(FirstPayData row) => DailyGiftOffer + row.sections[1].ToString(CultureInfo.InvariantCulture);

    // ---- the levels and their claims ----

    /// <summary>The rows of the pass; none over a table set that does not load (the loader logged why).</summary>
    public static IReadOnlyList<WarMakesDate> Rows()
    {
        try { return ExpeditionConfig.GetAllWarMakesDates(); }
        catch (ConfigException) { return Array.Empty<WarMakesDate>(); }
    }

    public static List<WarMakesDate> Reached() => Rows().Where(r => r.lowestScore <= currentScore).ToList();

    /// <summary>Whether a row's reward can be granted at all; a bad one is logged once, naming the row, and its cell stays off.</summary>
    public static bool Sound(WarMakesDate row, bool premium)
    {
        var fault = premium ? row.adFault : row.freeFault;
        if (fault == null) return true;
        Once("row" + row.level + premium, $"战令奖励表 level={row.level} 的{(premium ? "高级" : "普通")}奖励无法读取，已停用: {fault}");
        return false;
    }

    public static bool Claimed(WarMakesDate row, bool premium) => premium ? 是否领取过高级奖励(row.level) : 是否领取过普通奖励(row.level);

    /// <summary>Whether the row's reward of that kind can be claimed now: reached, unclaimed, sound, and premium only with the pass.</summary>
    public static bool CanClaim(WarMakesDate row, bool premium) =>
        row.lowestScore <= currentScore && (!premium || isBuyHighLevelWarMakes == 1) && !Claimed(row, premium) && Sound(row, premium);

    /// <summary>The hub's red dot: some reached level still has a reward to claim.</summary>
    public static bool 是否拥有未领取的() => Reached().Any(r => CanClaim(r, false) || CanClaim(r, true));

    /// <summary>Every claimable reward of the reached levels in table order, normal first; a level can stand twice.</summary>
    public static List<(WarMakesDate Row, bool Premium)> CheckRewardCanRecived()
    {
        var reached = Reached();
        return reached.Where(r => CanClaim(r, false)).Select(r => (r, false))
            .Concat(reached.Where(r => CanClaim(r, true)).Select(r => (r, true))).ToList();
    }

    /// <summary>Claims one reward: the record and the grant are one save change. Null when it cannot be claimed.</summary>
    public static BonusResult? Claim(WarMakesDate row, bool premium)
    {
        if (!CanClaim(row, premium)) return null;
        var reward = (premium ? row.ADReward : row.freeReward).ToBonus();
        ServerPlayerPrefs.AsOneChange(() =>
        {
            if (premium) 设置高级奖励领取记录(row.level); else 设置普通奖励领取记录(row.level);
            BonusManager.Instance.ApplyBonus(reward, MoneyMethods.战令奖励);
        });
        Report();
        return reward;
    }

    /// <summary>
    /// A level's premium reward by its own button: the ad runs first, and the level is recorded with the grant only
    /// when the ad went through, so a failed or cancelled ad leaves the reward to claim again.
    /// </summary>
    public static System.Collections.IEnumerator ClaimByAd(WarMakesDate row, Func<Action<bool>, System.Collections.IEnumerator> watchAd,
        Action<BonusResult?> done)
    {
        if (!CanClaim(row, true)) { done(null); yield break; }
        bool? watched = null;
        var ad = watchAd(ok => watched = ok);
        while (ad.MoveNext()) yield return ad.Current;
        // A second tap while the ad ran may have claimed it meanwhile: Claim checks again.
        done(watched == true ? Claim(row, true) : null);
    }

    /// <summary>Claims everything claimable, without an ad, as one save change; gives what was granted.</summary>
    public static List<BonusResult> SetRewardCanRecived()
    {
        var due = CheckRewardCanRecived();
        var rewards = due.Select(d => (d.Premium ? d.Row.ADReward : d.Row.freeReward).ToBonus()).ToList();
        if (due.Count == 0) return rewards;
        ServerPlayerPrefs.AsOneChange(() =>
        {
            foreach (var (row, premium) in due)
                if (premium) 设置高级奖励领取记录(row.level); else 设置普通奖励领取记录(row.level);
            BonusManager.Instance.ApplyBonus(rewards, MoneyMethods.战令奖励);
        });
        Report();
        return rewards;
    }

    public static void Report() => new ReportEvents.war_order
    {
        season_num = PassCardSeasonRecord,
        war_order_level = ExpeditionConfig.GetWarMakesDate(currentScore).level,
        left_days = GetSeasonDay(),
        is_upgrade = isBuyHighLevelWarMakes,
        total_points = currentScore,
    }.Report();

    static void Once(string key, string error)
    {
        if (Reported.Add(key)) Log.Error(error);
    }
}
