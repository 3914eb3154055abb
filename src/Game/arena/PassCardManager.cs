using Entity;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Arena;

/// <summary>The arena season pass's claims and season number, in the save store; a new arena season starts the pass over.</summary>
public static class PassCardManager
{
    static readonly PrefString 通行证普通奖励领取记录 = new("pcm.ptjllq", "");
    static readonly PrefString 通行证高级奖励领取记录 = new("pcm.gjjllq", "");
    static readonly PrefInt _sessionCount = new("pcm.sjjl", 1);
    static readonly PrefDateTime _lastSessionEndTime = new("pcm.lset", DateTime.MinValue);

    /// <summary>The number of the current pass season, counted from 1.</summary>
    public static int PassCardSeasonRecord => _sessionCount.Get();

    /// <summary>The arena season end written at the last reset.</summary>
    public static DateTime LastSessionEndTime => _lastSessionEndTime.Get();

    /// <summary>Levels whose free and ad rewards were claimed this season, as kept ("3,5,").</summary>
    public static (string free, string ad) ClaimLists => (通行证普通奖励领取记录.Get(), 通行证高级奖励领取记录.Get());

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
