using Engine;
using Engine.Core;

namespace Game.Sidemodes;

/// <summary>
/// The result screen's reward dial: ×1, ×2 or ×3 on the win's gold. Over a cycle of eleven spins it gives at least
/// three ×2 (spins 7 to 10 are forced to ×2 while fewer have come) and one ×3 (the eleventh is forced to ×3 when none
/// came), so a player who plays on is never left on ×1; the counters live as long as the process.
/// </summary>
public sealed class UIDialRotate : Behaviour
{
    /// <summary>Seconds turned before the wheel stops: this, plus a twelfth of a second for each sector on.</summary>
    public const float TurnTime = 2f, TurnSpeed = 720f, SectorAngle = 60f;
    public const int CycleLength = 11;

    public GameObject? panel;
    /// <summary>The turning wheel; sector n stops under the pointer at n × 60 degrees.</summary>
    public Transform? wheel;
    public bool rotat;
    public int resultAward;
    public int award;
    public float timeClock, timeLone;
    public object? target;
    public Action<int>? callback;

    public static int titalValue, oneValue, twoValue, threeValue;

    static UIDialRotate() => StaticState.OnReset(() => titalValue = oneValue = twoValue = threeValue = 0);

    /// <summary>The draws come from here (the game's seeded source unless a test gives its own).</summary>
    public IRandomSource? Random;

    /// <summary>Spins the dial; <paramref name="callback"/> gets the multiplier once the wheel stops.</summary>
    public void StartLottery(object target, Action<int> callback)
    {
        this.target = target;
        this.callback = callback;
        (resultAward, award) = Draw((Random ?? RandomSource.Current).Next(100));
        timeClock = 0;
        timeLone = TurnTime + resultAward / 12f;
        rotat = true;
        panel?.SetActive(true);
    }

    /// <summary>
    /// One spin of the cycle for a roll of 0 to 99: below 60 ×1 (sector 2), to 84 ×2 (sector 0), above ×3 (sector 1);
    /// then the forcing of the cycle's end.
    /// </summary>
    public static (int Sector, int Multiple) Draw(int roll)
    {
        titalValue++;
        (int sector, int multiple) = roll < 60 ? (2, 1) : roll < 85 ? (0, 2) : (1, 3);
        if (titalValue >= CycleLength)
        {
            if (threeValue < 1) (sector, multiple) = (1, 3);
            titalValue = oneValue = twoValue = threeValue = 0;
            return (sector, multiple);
        }
        if (titalValue >= 7 && twoValue <= 2) (sector, multiple) = (0, 2);
        // A spin counts as what it gives: a ×3 turned into ×2 is not the cycle's ×3.
        if (multiple == 1) oneValue++;
        else if (multiple == 2) twoValue++;
        else threeValue++;
        return (sector, multiple);
    }

    protected override void Update()
    {
        if (!rotat) return;
        float dt = Time.DeltaTime;
        timeClock += dt;
        if (wheel != null) wheel.LocalRotation += TurnSpeed * dt;
        if (timeClock < timeLone) return;
        if (wheel != null) wheel.LocalRotation = resultAward * SectorAngle;
        rotat = false;
        callback?.Invoke(award);
    }
}
