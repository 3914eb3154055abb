using Entity;
using Statistics;
using Plugins.PrefUtils.Scripts;
using Strategy.bonus;

namespace Game.Sidemodes;

/// <summary>
/// The challenge's own record in the save: the next challenge level open (apart from the main chapter's level), and
/// which battle results were paid. Each result screen takes the next result number as it starts; paying it and
/// recording it are one save change, so a kill pays a result fully or not at all, and nothing pays it twice.
/// </summary>
public static class ChallengeProgress
{
    public const string LevelKey = "gq.level", PaidKey = "gq.paid", MultipliedKey = "gq.multiplied";

    static readonly PrefInt LevelPref = new(LevelKey, 1);
    static readonly PrefInt PaidPref = new(PaidKey);
    static readonly PrefInt MultipliedPref = new(MultipliedKey);

    /// <summary>The next challenge level to play: 1 before any win.</summary>
    public static int Level => LevelPref.Get();

    /// <summary>The number the next result screen pays under.</summary>
    public static int NextResult => PaidPref.Get() + 1;

    public static bool Paid(int result) => PaidPref.Get() >= result;

    /// <summary>
    /// Pays result <paramref name="result"/>'s rewards and, for a win of <paramref name="wonLevel"/>, opens the level
    /// after it; false (nothing granted) when that result was paid already.
    /// </summary>
    public static bool Settle(int result, IEnumerable<BonusResult> rewards, int? wonLevel) => ServerPlayerPrefs.AsOneChange(() =>
    {
        if (Paid(result)) return false;
        BonusManager.Instance.ApplyBonus(rewards.ToList(), MoneyMethods.结算, 1);
        // A replayed level opens nothing new.
        if (wonLevel is int won && won + 1 > Level) LevelPref.Set(won + 1);
        PaidPref.Set(result);
        return true;
    });

    /// <summary>
    /// The multiplied claim of a paid result: <paramref name="gold"/> again <paramref name="extraTimes"/> times; false
    /// when the result is unpaid, already claimed so, or there is nothing extra.
    /// </summary>
    public static bool ClaimMultiplied(int result, IEnumerable<BonusResult> gold, int extraTimes) => ServerPlayerPrefs.AsOneChange(() =>
    {
        if (extraTimes < 1 || !Paid(result) || MultipliedPref.Get() >= result) return false;
        BonusManager.Instance.ApplyBonus(gold.ToList(), MoneyMethods.结算, extraTimes);
        MultipliedPref.Set(result);
        return true;
    });

    /// <summary>The first loss of a record left at level 0 (a save that lost it) opens level 1.</summary>
    public static void RaiseFromZero()
    {
        if (Level < 1) LevelPref.Set(1);
    }
}
