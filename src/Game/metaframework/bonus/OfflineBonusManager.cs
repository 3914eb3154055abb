using Engine;
using Plugins.ConsumerFramework.Scripts.Utils;

namespace Plugins.ConsumerFramework.Scripts.Bonus;

/// <summary>
/// How long the player has gone without collecting offline rewards, up to a cap. It computes no reward: the caller
/// turns the time into rewards and calls <see cref="OnRewardsApplied"/>. Times are Unix seconds on the device.
/// </summary>
public sealed class OfflineBonusManager
{
    /// <summary>Seconds away that a caller may want before it offers anything; the timer itself does not read it.</summary>
    public const int MinApplicationLeftPeriod = 600;

    const string GotRewardsKey = "olbmgr.grt";
    const string LeftKey = "olbmgr.alt";

    static OfflineBonusManager? _instance;

    static OfflineBonusManager() => StaticState.OnReset(() => _instance = null);

    public static OfflineBonusManager Instance => _instance ??= new OfflineBonusManager();

    static long Now => TimeUtils.GetTimestampSeconds();

    /// <summary>When offline rewards were last applied; 0 = never.</summary>
    public long GotRewardsTimestamp
    {
        get => LocalPrefs.GetLong(GotRewardsKey, 0);
        set => LocalPrefs.SetLong(GotRewardsKey, value);
    }

    /// <summary>When the player last left; kept for callers, no computation reads it.</summary>
    public long ApplicationLeftTimestamp
    {
        get => LocalPrefs.GetLong(LeftKey, 0);
        set => LocalPrefs.SetLong(LeftKey, value);
    }

    /// <summary>Seconds since the last rewards, at most the cap. A clock set back before them gives 0, never less.</summary>
    public long GetOfflineTime(long offlineTimeMax)
    {
        long now = Now;
        if (GotRewardsTimestamp == 0) GotRewardsTimestamp = now;
        if (ApplicationLeftTimestamp == 0) ApplicationLeftTimestamp = now;
        return Math.Max(0, Math.Min(offlineTimeMax, now - GotRewardsTimestamp));
    }

    public void OnRewardsApplied()
    {
        long now = Now;
        GotRewardsTimestamp = now;
        ApplicationLeftTimestamp = now;
    }

    public void OnLeftApplication() => ApplicationLeftTimestamp = Now;
}
