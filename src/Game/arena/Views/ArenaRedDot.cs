using Engine;

namespace Game.Arena.Views;

/// <summary>The arena entrance's dot: shown while challenges are left, until the match list is first opened this run.</summary>
public sealed class ArenaRedDot : Behaviour
{
    public static bool canShowArenaDot = true;
    public GameObject redDot = null!;

    static ArenaRedDot() => StaticState.OnReset(() => canShowArenaDot = true);

    protected override void Start() => _ = Decide();

    async Task Decide()
    {
        redDot.SetActive(false);
        if (!canShowArenaDot) return;
        try
        {
            var (counts, _) = await PVPArenaManager.Instance.GetChallengeCount();
            if (!IsDestroyed) redDot.SetActive(canShowArenaDot && counts.free_times + counts.buy_times - counts.total_times > 0);
        }
        catch (Exception e) { Log.Warning("挑战次数读取失败: " + e.Message); }
    }
}
