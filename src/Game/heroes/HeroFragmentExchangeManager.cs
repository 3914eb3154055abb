using Assets.Scripts.Expedition;
using Engine;
using Entity;
using Game.Data;
using Player;
using Statistics;
using Strategy.bonus;

namespace Hero;

/// <summary>
/// Universal fragments turned one for one into a hero's fragments: purple ones for rarity 2, gold ones for
/// rarity 3. Offered only for heroes the table enables and a rarity it serves.
/// </summary>
public sealed class HeroFragmentExchangeManager
{
    public const string NoAmountTip = "请选择兑换数量";

    static HeroFragmentExchangeManager? _instance;

    /// <summary>Shows what an exchange granted (the reward popup, installed by the composition; none alone).</summary>
    public static Action<BonusResult>? ShowReward { get; set; }

    static HeroFragmentExchangeManager() => StaticState.OnReset(() => _instance = null);

    public static HeroFragmentExchangeManager Instance => _instance ??= new HeroFragmentExchangeManager();

    /// <summary>
    /// A universal kind's balance. It asks for the store each time rather than keeping the one it met first:
    /// the store is dropped by a reset of its own, and a kept one would read balances nobody writes any more.
    /// </summary>
    public readonly Func<BonusType, int> GetCount = kind => PlayerAssetsManager.Instance.GetFinancial(kind);

    HeroFragmentExchangeManager() { }

    /// <summary>The purple balance as a reward cell shows it.</summary>
    public BonusResult GetFragmentRare2() =>
        new(BonusType.FragRare2, null, null, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, GetCount(BonusType.FragRare2), 0);

    /// <summary>The gold balance as a reward cell shows it.</summary>
    public BonusResult GetFragmentRare3() =>
        new(BonusType.FragRare3, null, null, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, GetCount(BonusType.FragRare3));

    /// <summary>The universal fragment kind a rarity takes; null for a rarity no kind serves.</summary>
    public static BonusType? KindFor(int rare) => rare switch
    {
        2 => BonusType.FragRare2,
        3 => BonusType.FragRare3,
        _ => null,
    };

    public static BonusType? KindForHero(int heroId) => HeroConfig.GetHero(heroId) is { } h ? KindFor(h.Rare) : null;

    /// <summary>The exchange button shows for an owned hero the table enables, of a rarity a kind serves.</summary>
    public static bool Offered(int heroId) =>
        HeroManager.HasHero(heroId) && KindForHero(heroId) != null && ExpeditionConfig.GetHeroFragmentExchangeEnabled(heroId);

    /// <summary>Whether <paramref name="addCount"/> more still fit the balance, and what is left beyond <paramref name="count"/>.</summary>
    public (bool Ok, int Left) CanAdd(BonusType bonusType, int count, int addCount)
    {
        int balance = GetCount(bonusType);
        return ((long)count + addCount <= balance, balance - count);
    }

    public bool CanReduce(int count, int reduceCount) => count - reduceCount >= 0;

    public int AddOne(BonusType kind, int count) => CanAdd(kind, count, 1).Ok ? count + 1 : count;

    /// <summary>+10, or up to the whole balance when fewer are left.</summary>
    public int AddTen(BonusType kind, int count)
    {
        var (ok, rest) = CanAdd(kind, count, 10);
        return ok ? count + 10 : count + Math.Max(0, rest);
    }

    public int ReduceOne(int count) => CanReduce(count, 1) ? count - 1 : count;
    public int ReduceTen(int count) => Math.Max(0, count - 10);

    /// <summary>The fragments still missing for the next grade; 0 when held fragments cover it or no grade follows.</summary>
    public static int Missing(int heroId) =>
        HeroActions.NextGradePrice(heroId) is int need ? Math.Max(0, need - HeroManager.GetFragment(heroId)) : 0;

    /// <summary>"觉醒所需碎片：" and the missing count in green.</summary>
    public static string NeedText(int missing) => "觉醒所需碎片：" + string.Format("<color=green>{0}</color>", missing);

    /// <summary>
    /// Spends <paramref name="count"/> universal fragments and grants as many of the hero's. The grant follows only
    /// a spend the store accepted; a hero the exchange does not serve gets nothing and spends nothing.
    /// </summary>
    public bool Exchange(int heroId, int count)
    {
        if (count < 1 || !Offered(heroId)) return false;
        var kind = KindForHero(heroId)!.Value;
        if (PlayerAssetsManager.Instance.ChangeFinancial(kind, -count, MoneyMethods.万能碎片兑换) < 0)
        {
            Log.Warning($"万能碎片不足，兑换 {count} 个武将 {heroId} 碎片未进行");
            return false;
        }
        BonusManager.Instance.ApplyBonus(Grant(heroId, count), MoneyMethods.万能碎片兑换, 1);
        return true;
    }

    public static BonusResult Grant(int heroId, int count) =>
        new(BonusType.HeroFragment, new List<HeroFragment> { new(heroId, count, 0, 0, 0) }, null,
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
}
