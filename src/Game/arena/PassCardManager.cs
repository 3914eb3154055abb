using System.Globalization;
using Assets.Scripts.Expedition;
using Engine;
using Entity;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Arena;

/// <summary>The arena season pass's claims and season number, in the save store; a new arena season starts the pass over.</summary>
public static class PassCardManager
{
    public const string FreeKey = "pcm.ptjllq", AdKey = "pcm.gjjllq";
    public const string NotReachedTip = "未能达到领取条件！", ClaimedTip = "已领取！", NoRewardTip = "该奖励暂不可领取";

    static readonly PrefString 通行证普通奖励领取记录 = new(FreeKey, "");
    static readonly PrefString 通行证高级奖励领取记录 = new(AdKey, "");
    static readonly PrefInt _sessionCount = new("pcm.sjjl", 1);
    static readonly PrefDateTime _lastSessionEndTime = new("pcm.lset", DateTime.MinValue);

    /// <summary>How a claim ended.</summary>
    public enum ClaimResult { Granted, NotReached, AlreadyClaimed, NoReward, Failed }

    /// <summary>The number of the current pass season, counted from 1.</summary>
    public static int PassCardSeasonRecord => _sessionCount.Get();

    /// <summary>The arena season end written at the last reset.</summary>
    public static DateTime LastSessionEndTime => _lastSessionEndTime.Get();

    /// <summary>Levels whose free and ad rewards were claimed this season, as kept ("3,5,").</summary>
    public static (string free, string ad) ClaimLists => (通行证普通奖励领取记录.Get(), 通行证高级奖励领取记录.Get());

    public static int PassScore => PlayerAssetsManager.Instance.GetFinancial(BonusType.PassCardScore);

    public static bool 是否领取过普通奖励(int level) => Claimed(通行证普通奖励领取记录, level);
    public static bool 是否领取过高级奖励(int level) => Claimed(通行证高级奖励领取记录, level);
    public static bool 是否领取过(int level, bool isAD) => isAD ? 是否领取过高级奖励(level) : 是否领取过普通奖励(level);

    public static void 设置普通奖励领取记录(int level) => Append(通行证普通奖励领取记录, level);
    public static void 设置高级奖励领取记录(int level) => Append(通行证高级奖励领取记录, level);

    /// <summary>
    /// A part of a kept list that is no level is logged with the key and skipped: the levels it does name stay claimed,
    /// so a damaged list never hands a reward out twice.
    /// </summary>
    static bool Claimed(PrefString list, int level)
    {
        var text = list.Get();
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int claimed))
            {
                if (claimed == level) return true;
            }
            else Log.Error($"通行证领取记录 {list.key} 中的 \"{part}\" 不是等级，已跳过");
        }
        return false;
    }

    static void Append(PrefString list, int level) => list.Set(list.Get() + level.ToString(CultureInfo.InvariantCulture) + ",");

    /// <summary>Whether some reached level still has a reward to claim (the arena tab's red dot).</summary>
    public static bool 是否拥有未领取的()
    {
        int score = PassScore;
        foreach (var row in ExpeditionConfig.GetAllCanGetRewardPassCardData(score))
            if (CanClaim(row, false, score) == ClaimResult.Granted || CanClaim(row, true, score) == ClaimResult.Granted) return true;
        return false;
    }

    /// <summary>What a claim of the row's free or ad reward would do now: <see cref="ClaimResult.Granted"/> when it may.</summary>
    public static ClaimResult CanClaim(PassCardData row, bool isAD, int? score = null)
    {
        if ((score ?? PassScore) < row.lowestScore) return ClaimResult.NotReached;
        if (是否领取过(row.level, isAD)) return ClaimResult.AlreadyClaimed;
        if (!row.HasReward(isAD)) return ClaimResult.NoReward;
        return ClaimResult.Granted;
    }

    /// <summary>
    /// Claims the row's free or ad reward: the record and the grant are one save change, so a kill between them never
    /// pays twice or not at all, and a reward that cannot be granted leaves the level unclaimed. The ad reward is only
    /// asked for once its ad was watched: a failed or cancelled ad leaves it to claim again.
    /// </summary>
    public static ClaimResult Claim(PassCardData row, bool isAD)
    {
        var can = CanClaim(row, isAD);
        if (can != ClaimResult.Granted) return can;
        var reward = (isAD ? row.ADReward : row.freeReward).ToBonus();
        try
        {
            ServerPlayerPrefs.AsOneChange(() =>
            {
                if (isAD) 设置高级奖励领取记录(row.level);
                else 设置普通奖励领取记录(row.level);
                Strategy.bonus.BonusManager.Instance.ApplyBonus(reward, MoneyMethods.通行证奖励, 1);
            });
        }
        catch (Strategy.bonus.RewardException e)
        {
            Log.Error($"{PassCardData.Table} 第 {row.level} 级的{(isAD ? "广告" : "免费")}奖励无法发放: {e.Message}");
            return ClaimResult.Failed;
        }
        Report(row);
        return ClaimResult.Granted;
    }

    static void Report(PassCardData row)
    {
        int score = PassScore;
        new ReportEvents.duke_order
        {
            season_num = PassCardSeasonRecord,
            duke_level = ExpeditionConfig.GetPassCardData(score).level,
            left_days = Math.Max(0, (int)(PVPArenaManager.Instance.NowSessionEndTime - Time.Now).TotalDays),
            total_points = score,
            current_level = row.level,
        }.Report();
    }

    /// <summary>The season reset: the pass score charged to 0, the arena's season end noted, both claim lists emptied, the season counted.</summary>
    public static void Clear()
    {
        var assets = PlayerAssetsManager.Instance;
        int balance = assets.GetFinancial(BonusType.PassCardScore);
        if (balance > 0) assets.ChangeFinancial(BonusType.PassCardScore, -balance, MoneyMethods.通行证重置);
        _lastSessionEndTime.Set(PVPArenaManager.Instance.NowSessionEndTime);
        通行证普通奖励领取记录.Set("");
        通行证高级奖励领取记录.Set("");
        _sessionCount.Set(_sessionCount.Get() + 1);
    }
}
