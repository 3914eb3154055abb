using Assets.Scripts.Expedition;
using BreakThrough;
using Engine;
using Entity;
using Game.Core;
using Game.Data;
using Player;
using Strategy.bonus;
using Statistics;
using UI.Hero;

namespace Hero;

/// <summary>What a hero action came to; the screens turn each into a tip or a popup.</summary>
public enum HeroActionResult { Done, TopGrade, NoFragments, NoStones, NoDiamonds, NotDue, NotOwned, NoRow }

/// <summary>
/// The hero model's progress actions: unlock by fragments, level up by stones, awaken by fragments and the
/// breakthrough every fifth level. Each checks before it charges, and charges before it changes the hero.
/// </summary>
public static class HeroActions
{
    public const int BreakThroughDiamonds = 50;

    /// <summary>Too few stones or diamonds: the watch-ad-for-resources popup (installed by the composition; none alone).</summary>
    public static Action<BonusType>? ShowShortage { get; set; }
    /// <summary>Whether the hub guide's level-up step is on screen, which makes that press free (installed by the composition).</summary>
    public static Func<bool>? GuidedLevelUpFree { get; set; }

    /// <summary>The rating prompt's triggers the hero page asks, in this order, once a hero's unlock result has closed.</summary>
    public static readonly IReadOnlyList<string> ReviewTriggers = new[] { "第一次橙色武将", "解锁四个武将", "解锁七个武将" };
    /// <summary>Asks the rating prompt with one of <see cref="ReviewTriggers"/> (the hub's, installed by the composition; none alone).</summary>
    public static Action<string>? AskReview { get; set; }

    /// <summary>Offers a hero's gift after its level-up, and its fragment gift after its unlock (the shop's, installed by the composition; none alone).</summary>
    public static Action<int>? OfferLevelGift { get; set; }
    public static Action<int>? OfferUnlockGift { get; set; }

    static HeroActions() => Engine.StaticState.OnReset(() => { GuidedLevelUpFree = null; AskReview = null; OfferLevelGift = null; OfferUnlockGift = null; });

    static string Unit(int heroId) => BreakThroughManager.GetIdFromHeroId(heroId);

    /// <summary>The fragments the hero's next grade costs (the unlock price for a hero not owned); null when none follows.</summary>
    public static int? NextGradePrice(int heroId)
    {
        var hero = HeroConfig.GetHero(heroId);
        if (hero == null) return null;
        HeroManager.GetLevel(heroId, out _, out var next);
        return HeroConfig.GetHeroUpgradeResource(hero.Rare, next, out _, out int fragments) ? fragments : null;
    }

    public static HeroActionResult Activate(int heroId)
    {
        if (HeroManager.HasHero(heroId)) return HeroActionResult.NotOwned;
        if (NextGradePrice(heroId) is not int price) return HeroActionResult.TopGrade;
        int held = HeroManager.GetFragment(heroId);
        if (held < price) return HeroActionResult.NoFragments;
        // The store unlocks from its list of heroes not owned; an unsplit list would take the fragments and unlock nothing.
        if (HeroManager.isFirstEnter || !HeroManager.heros_not.Any(h => h.HeroId == heroId)) HeroManager.DealHeroData();
        HeroManager.SaveFragment(heroId, held - price);
        HeroManager.SaveHeroAlreadyHad(heroId);
        HeroReports.Hero(heroId, 1, isStar: false);
        EconomyAnalytics.GetItems((HeroConfig.GetHero(heroId)?.Name ?? "") + "碎片", -price, "武将解锁", held - price);
        return HeroActionResult.Done;
    }

    /// <summary>The stones the next level costs, or null at the top level.</summary>
    public static int? LevelUpCost(int heroId)
    {
        var hero = HeroConfig.GetHero(heroId);
        if (hero == null || !HeroManager.GetLevel(heroId, out var level, out _)) return null;
        // The table's one price column (read as gold) is the experience stones the level costs.
        return HeroConfig.GetHeroLevelUpResource(hero.Rare, level.NextLevel(), out int stones, out _, out _) ? stones : null;
    }

    /// <summary>Raises the hero a level for its stones; the guided press passes <paramref name="guidedFree"/> and costs nothing.</summary>
    public static HeroActionResult LevelUp(int heroId, bool guidedFree = false)
    {
        if (!HeroManager.HasHero(heroId)) return HeroActionResult.NotOwned;
        if (LevelUpCost(heroId) is not int cost) return HeroActionResult.NoRow;
        // A due breakthrough is passed by waiting, an ad or diamonds, never by stones.
        if (HeroManager.IsBreakThroughPending(heroId)) return HeroActionResult.NotDue;
        var store = PlayerAssetsManager.Instance;
        if (!guidedFree)
        {
            if (store.GetFinancial(BonusType.ExperienceStone) < cost) return HeroActionResult.NoStones;
            if (store.ChangeFinancial(BonusType.ExperienceStone, -cost, MoneyMethods.升级武将) < 0) return HeroActionResult.NoStones;
            // The daily task of levelling a hero with stones, once the stones are really spent.
            EconomyServices.AddTaskStage(3);
        }
        HeroManager.GetLevel(heroId, out var level, out _);
        var next = level.NextLevel();
        HeroManager.SetLevel(heroId, next);
        HeroReports.Hero(heroId, next.Level, isStar: false);
        return HeroActionResult.Done;
    }

    public static HeroActionResult Awaken(int heroId)
    {
        if (!HeroManager.HasHero(heroId)) return HeroActionResult.NotOwned;
        if (NextGradePrice(heroId) is not int price) return HeroActionResult.TopGrade;
        int held = HeroManager.GetFragment(heroId);
        if (held < price) return HeroActionResult.NoFragments;
        HeroManager.GetLevel(heroId, out var level, out _);
        HeroManager.SaveFragment(heroId, held - price);
        HeroManager.SetLevel(heroId, HeroLevel.Create(level.Grade + 1, level.Level));
        HeroReports.Hero(heroId, level.Grade + 1, isStar: true);
        EconomyAnalytics.GetItems((HeroConfig.GetHero(heroId)?.Name ?? "") + "碎片", -price, "武将觉醒", held - price);
        return HeroActionResult.Done;
    }

    /// <summary>The free breakthrough, once the wait is over.</summary>
    public static HeroActionResult BreakThroughFree(int heroId)
    {
        if (!HeroManager.IsBreakThroughPending(heroId)) return HeroActionResult.NotDue;
        if (HeroManager.GetBreakThroughRemaining(heroId) >= 1) return HeroActionResult.NotDue;
        HeroManager.CompleteBreakThrough(heroId);
        return HeroActionResult.Done;
    }

    /// <summary>The breakthrough a completed ad pays for, wait or no wait.</summary>
    public static HeroActionResult BreakThroughPaidByAd(int heroId)
    {
        if (!HeroManager.IsBreakThroughPending(heroId)) return HeroActionResult.NotDue;
        HeroManager.CompleteBreakThrough(heroId);
        // An ad's breakthrough is one of the quick upgrades of the daily tasks.
        EconomyServices.AddTaskStage(5);
        return HeroActionResult.Done;
    }

    public static HeroActionResult BreakThroughDiamond(int heroId)
    {
        if (!HeroManager.IsBreakThroughPending(heroId)) return HeroActionResult.NotDue;
        var store = PlayerAssetsManager.Instance;
        if (store.GetFinancial(BonusType.Diamond) < BreakThroughDiamonds) return HeroActionResult.NoDiamonds;
        if (store.ChangeFinancial(BonusType.Diamond, -BreakThroughDiamonds, MoneyMethods.武将突破) < 0) return HeroActionResult.NoDiamonds;
        HeroManager.CompleteBreakThrough(heroId);
        return HeroActionResult.Done;
    }

    /// <summary>
    /// The not-owned list's order: heroes that can be unlocked now first, each group by fragments held, most first.
    /// </summary>
    public static int CanActivate(int heroId)
    {
        var hero = HeroConfig.GetHero(heroId);
        int f = HeroManager.GetFragment(heroId);
        if (hero == null || !HeroConfig.GetHeroUpgradeResource(hero.Rare, HeroLevel.One, out int gold, out int need)) return 100 - f;
        int held = PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold);
        return f >= need && held >= gold ? -f : 100 - f;
    }

    /// <summary>
    /// Puts <paramref name="heroId"/> where <paramref name="replaced"/> stands; when the hero was in the line-up
    /// too, the two swap. Works on real slot positions, so a gap never shifts a hero.
    /// </summary>
    public static bool SetUpHero(int heroId, int replaced)
    {
        if (heroId == replaced || heroId == 0) return false;
        var lineUp = HeroManager.GetLineUp();
        int at = Array.IndexOf(lineUp, replaced);
        if (replaced == 0 || at < 0) return false;
        int from = Array.IndexOf(lineUp, heroId);
        HeroManager.SetUpHeroId(heroId, at);
        if (from >= 0) HeroManager.SetUpHeroId(replaced, from);
        return true;
    }

    /// <summary>Clears line-up positions whose slot is no longer open; true when something was cleared.</summary>
    public static bool ClearClosedSlots()
    {
        bool cleared = false;
        for (int i = HeroConfig.HeroCountInCombat; i < HeroConfig.MaxHeroCountInCombat; i++)
        {
            if (i < 0 || HeroManager.GetUpHeroId(i) == 0) continue;
            HeroManager.SetUpHeroId(0, i);
            cleared = true;
        }
        return cleared;
    }

    /// <summary>A hero's stats at its saved level with the prestige level, or null for an id the tables lack.</summary>
    public static HeroPropertyData? Stats(int heroId)
    {
        if (HeroConfig.GetHero(heroId) == null) return null;
        HeroManager.GetLevel(heroId, out var level, out _);
        try { return HeroConfig.GetHeroPropertyData(heroId, level, true); }
        catch (KeyNotFoundException e)
        {
            Log.Error("武将属性读取失败：" + e.Message);
            return null;
        }
    }
}
