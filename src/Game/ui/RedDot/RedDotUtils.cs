/*
 * Decides whether each fixed red dot should show, by comparing balances, levels, claim flags and
 * times at the moment it is asked. Features whose state lives elsewhere install delegates or a
 * hero object in RedDotSources, and RedDotUtils reads them afresh on each call, so an owner may
 * replace its answer at any time. Soldier, building and activity checks read the managers, config
 * tables and save store directly. CreateDot and SetRedDot are the display side: one makes the dot
 * object, the other finds it again by its child name.
 */
using Assets.Scripts.Expedition;
using Engine;
using Expedition.Config;
using Entity;
using Game.Core;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;

namespace UI
{
    /// <summary>
    /// What the red dots ask of features that own their own state (heroes, shop, tasks, arena, activities,
    /// login). Each owner installs its answer when it starts; until then a dot of that feature stays off,
    /// except where "not done yet" is the honest answer (no WeChat binding, no gift bought).
    /// </summary>
    public static class RedDotSources
    {
        public static IHeroRedDots Heroes { get; set; } = new NoHeroRedDots();
        /// <summary>True once the branch line's newest level has been seen (no "new level" dot).</summary>
        public static Func<bool> BranchNewLevelSeen { get; set; } = () => true;
        public static Func<bool> BranchCanGetReward { get; set; } = () => false;
        public static Func<bool> ArenaPassCardUnclaimed { get; set; } = () => false;
        public static Func<bool> WarMakesUnclaimed { get; set; } = () => false;
        public static Func<bool> TurnTableHasKey { get; set; } = () => false;
        public static Func<bool> TurnTableCanUse { get; set; } = () => false;
        public static Func<bool> DailyTaskClaimable { get; set; } = () => false;
        /// <summary>Ad refreshes of the random shop left today.</summary>
        public static Func<int> RandomShopAdRefreshesLeft { get; set; } = () => 0;
        /// <summary>The stored start of the first-payment day in Unix seconds; empty before any payment.</summary>
        public static Func<string?> FirstPayDayStart { get; set; } = () => null;
        /// <summary>
        /// Compared with the whole days since FirstPayDayStart, so it has to be a running count and
        /// not a flag.
        /// </summary>
        public static Func<int> FirstPayFreeRewardsClaimed { get; set; } = () => 0;
        public static Func<bool> WeChatBound { get; set; } = () => false;
        public static Func<bool> DefenseEquipmentGiftBought { get; set; } = () => false;

        /// <summary>
        /// Ties the sources to the shared static reset, so delegates installed in one run do not
        /// outlive it.
        /// </summary>
        static RedDotSources() => StaticState.OnReset(ResetForTests);

        /// <summary>
        /// Repeats the property defaults by hand: a source added above needs its default here too,
        /// or its installed answer survives a reset. Chained assignments let several sources share
        /// one delegate, which is harmless because it holds no state.
        /// </summary>
        internal static void ResetForTests()
        {
            Heroes = new NoHeroRedDots();
            BranchNewLevelSeen = () => true;
            BranchCanGetReward = ArenaPassCardUnclaimed = WarMakesUnclaimed = TurnTableHasKey = TurnTableCanUse = DailyTaskClaimable = () => false;
            RandomShopAdRefreshesLeft = FirstPayFreeRewardsClaimed = () => 0;
            FirstPayDayStart = () => null;
            WeChatBound = DefenseEquipmentGiftBought = () => false;
        }
    }

    /// <summary>The hero store as the red dots read it.</summary>
    public interface IHeroRedDots
    {
        IEnumerable<int> AllHeroes { get; }
        IEnumerable<int> OwnedHeroes { get; }
        /// <summary>
        /// Heroes not owned; for these CanUpgradeHero means that they can be unlocked.
        /// </summary>
        IEnumerable<int> MissingHeroes { get; }
        IEnumerable<int> LineupHeroes { get; }
        /// <summary>
        /// While this is false, an owned hero outside the lineup is enough to light the hero tab.
        /// </summary>
        bool LineupFull { get; }
        /// <summary>Enough fragments for the next grade (for a hero not owned: to unlock it).</summary>
        bool CanUpgradeHero(int heroId);
        /// <summary>A lineup hero whose stones cover the next level, or whose breakthrough timer is over.</summary>
        bool CanUpLevelHero(int heroId);
    }

    sealed class NoHeroRedDots : IHeroRedDots
    {
        public IEnumerable<int> AllHeroes => Array.Empty<int>();
        public IEnumerable<int> OwnedHeroes => Array.Empty<int>();
        public IEnumerable<int> MissingHeroes => Array.Empty<int>();
        public IEnumerable<int> LineupHeroes => Array.Empty<int>();
        public bool LineupFull => true;
        public bool CanUpgradeHero(int heroId) => false;
        public bool CanUpLevelHero(int heroId) => false;
    }

    /// <summary>The predicates behind the fixed red dots; none of them changes anything.</summary>
    public static class RedDotUtils
    {
        /// <summary>
        /// Links CreateDot to SetRedDot: a dot object under any other name is not found and keeps
        /// its state.
        /// </summary>
        public const string DotChildName = "红点";
        /// <summary>
        /// Save key of the time that the sign-in dot compares with the game time. A missing key
        /// reads as 0, so a player who has never signed in gets the dot.
        /// </summary>
        public const string SignInKey = "LastSignInDayTwentyFourClockKey";
        const int DiamondUpLevelCost = 50;

        static readonly MilitaryKind[] SoldierKinds = { MilitaryKind.InfantrySoldier, MilitaryKind.CavalrySoldier, MilitaryKind.LancerSoldier };
        static readonly MilitaryKind[] BuildingKinds = { MilitaryKind.InfantryBarracks, MilitaryKind.CavalryBarracks, MilitaryKind.LancerBarracks, MilitaryKind.Turret };

        /// <summary>
        /// Price checks below compare with &gt;=, so a balance equal to the cost is enough.
        /// </summary>
        static int Balance(BonusType type) => PlayerAssetsManager.Instance.GetFinancial(type);

        /// <summary>A hidden red dot at the top-right corner of a button, named as <see cref="SetRedDot"/> finds it.</summary>
        public static GameObject CreateDot(Transform button, float size = 40)
        {
            var rt = GameObject.CreateUI(DotChildName, button).RectTransform!;
            rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(1, 1);
            rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            // Moves the dot's centre in from the corner by 0.3 of its size: at 40 it lies 12 left
            // and 12 down, so with a radius of 20 the dot still sticks out 8 past both edges.
            rt.AnchoredPosition = new System.Numerics.Vector2(-size * 0.3f, -size * 0.3f);
            rt.SizeDelta = new System.Numerics.Vector2(size, size);
            var image = rt.GameObject.AddComponent<Engine.UI.Image>();
            image.Sprite = Engine.Graphics.SpriteFactory.Circle(64, Game.Ui.UiStyle.Ribbon, Game.Ui.UiStyle.Cream, 6);
            // Lets clicks on the dot reach the button beneath it.
            image.RaycastTarget = false;
            // Starts hidden; SetRedDot or a dot view turns it on.
            rt.GameObject.SetActive(false);
            return rt.GameObject;
        }

        public static void SetRedDot(GameObject obj, bool show)
        {
            // Looks at direct children only and stops at the first match; an object with no dot is
            // left as it is.
            foreach (var child in obj.Transform.Children)
            {
                if (child.GameObject.Name != DotChildName) continue;
                child.GameObject.SetActive(show);
                return;
            }
        }

        // ---- soldiers and buildings ----
        public static bool CanUpLevelSoldier(MilitaryKind kind)
        {
            // Building kinds are refused because the cost below comes from the soldier table;
            // buildings go through CanUpLevelBuilding.
            if (!MilitaryManager.IsSoldier(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
            return Balance(BonusType.Gold) >= MilitaryManager.SoldierTable.GetUpLevelCost(MilitaryManager.GetLevel(kind).Level, kind);
        }

        /// <summary>
        /// Soldiers and buildings share the grade rule and differ only in the currency that pays
        /// for it.
        /// </summary>
        public static bool CanUpGradeSoldier(MilitaryKind kind) => CanUpGrade(kind, BonusType.Catilla);
        public static bool CanUpGradeBuilding(MilitaryKind kind) => CanUpGrade(kind, BonusType.Diamond);

        static bool CanUpGrade(MilitaryKind kind, BonusType currency)
        {
            var level = MilitaryManager.GetLevel(kind);
            // Comes before GetValue, so costs are only looked up for grades below the maximum.
            if (UpGradeStarConfig.IsMaxGrade(kind, level.Grade)) return false;
            UpGradeStarConfig.GetValue(kind, level.Grade, out int cost, out int needLevel);
            // Both conditions must hold, and equality passes: with cost 100 and needed level 10, a
            // balance of 100 at level 10 shows the dot, while level 9 does not, however high the
            // balance.
            return cost <= Balance(currency) && needLevel <= level.Level;
        }

        public static bool CanUpLevelSoldierByDiamond(MilitaryKind kind) => Balance(BonusType.Diamond) >= DiamondUpLevelCost;
        public static bool CanUpLevelBuildingByDiamond(MilitaryKind kind) => Balance(BonusType.Diamond) >= DiamondUpLevelCost;

        public static bool CanUpLevelBuilding(MilitaryKind kind) => Balance(BonusType.Wood) >= MilitaryManager.GetUpLevelCost(kind);

        public static bool CanUnlock(MilitaryKind kind) => MilitaryManager.IsNeedUnlock(kind);

        public static bool AnySoldierUp() =>
            SoldierKinds.Any(k => (MilitaryManager.IsUnlock(k) && CanUpLevelSoldier(k)) || CanUpGradeSoldier(k));

        /// <summary>
        /// The unlock test stands first, so a locked building never counts as upgradable;
        /// AnyBuildingUnlock deals with those waiting to be unlocked.
        /// </summary>
        public static bool AnyBuildingUp() =>
            BuildingKinds.Any(k => MilitaryManager.IsUnlock(k) && (CanUpLevelBuilding(k) || CanUpGradeBuilding(k)));

        public static bool AnySoliderUnlock() =>
            MilitaryManager.IsNeedUnlock(MilitaryKind.CavalrySoldier) || MilitaryManager.IsNeedUnlock(MilitaryKind.LancerSoldier);

        public static bool AnyBuildingUnlock() =>
            MilitaryManager.IsNeedUnlock(MilitaryKind.CavalryBarracks) || MilitaryManager.IsNeedUnlock(MilitaryKind.Turret)
            || MilitaryManager.IsNeedUnlock(MilitaryKind.LancerBarracks);

        /// <summary>
        /// Joins exactly the four checks that the soldier tab and the building tab split between
        /// them, so this dot is on whenever either tab's dot is. Keep them in step when adding a
        /// check.
        /// </summary>
        public static bool CanShowMilitaryRedDot() => AnyBuildingUp() || AnySoldierUp() || AnySoliderUnlock() || AnyBuildingUnlock();

        // ---- heroes ----
        public static bool CanUpgradeHero(int heroId) => RedDotSources.Heroes.CanUpgradeHero(heroId);
        public static bool CanUpLevelHero(int heroId) => RedDotSources.Heroes.CanUpLevelHero(heroId);

        /// <summary>
        /// Asks only about heroes not owned, so an upgrade for an owned hero does not count here.
        /// </summary>
        public static bool AnyHeroCanUnlock() => RedDotSources.Heroes.MissingHeroes.Any(CanUpgradeHero);

        public static bool AnyHeroUpgradeOrUnlock()
        {
            var heroes = RedDotSources.Heroes;
            // Owned heroes count for a grade or a level; missing ones only for an unlock, since
            // they have no level to raise.
            return heroes.OwnedHeroes.Any(h => CanUpgradeHero(h) || CanUpLevelHero(h)) || heroes.MissingHeroes.Any(CanUpgradeHero);
        }

        public static bool ShowHeroTabRedDot()
        {
            var heroes = RedDotSources.Heroes;
            // Covers owned and missing heroes in one pass, because CanUpgradeHero answers for
            // upgrade and unlock alike.
            if (heroes.AllHeroes.Any(CanUpgradeHero)) return true;
            if (heroes.LineupHeroes.Any(CanUpLevelHero)) return true;
            // With no free place in the lineup, spare heroes are no reason for a dot. Otherwise
            // any owned hero not yet placed lights it.
            if (heroes.LineupFull) return false;
            var lineup = heroes.LineupHeroes.ToHashSet();
            return heroes.OwnedHeroes.Any(h => !lineup.Contains(h));
        }

        // ---- hub entries ----
        public static bool ShowSignInRedDot() => ServerPlayerPrefs.GetLong(SignInKey, 0) < TimeManager.OnAtGameTime();

        public static bool ShowMainPlotRedDot()
        {
            // Finds the main-plot section of the current level; a level without one gives no dot.
            var section = ExpeditionConfig.GetSection(ValueControl.GameLevel, SectionType.Main);
            if (section == null) return false;
            // Chapter ids count from 1 and the section's own chapter is included: a section in
            // chapter 3 checks 1, 2 and 3, so a reward left behind in an early chapter still
            // lights the dot.
            for (int i = 1; i <= section.chapterid; i++)
            {
                var chapter = ExpeditionConfig.GetMainPlotChapterData(i);
                // Ids without chapter data are skipped; the first unclaimed reward settles the
                // answer.
                if (chapter != null && !MainPlotRewards.IsClaimed(chapter)) return true;
            }
            return false;
        }

        /// <summary>
        /// Without an offline manager instance there is no dot.
        /// </summary>
        public static bool ShowOfflineEarningRedDot() => OffLine.OfflineManager.Instance?.CanShow(0.03f, true) ?? false;

        /// <summary>
        /// The level must be past the unlock level, not equal to it: with BranchUnlock at 5, level
        /// 5 gives no dot and level 6 may. Only then are the two sources asked.
        /// </summary>
        public static bool CanShowBranchLineStarReward() =>
            ValueControl.GameLevel > ValueControl.BranchUnlock && (!RedDotSources.BranchNewLevelSeen() || RedDotSources.BranchCanGetReward());

        public static bool CanShowArena() => ValueControl.GameLevel > ValueControl.LevelUnlockArena && RedDotSources.ArenaPassCardUnclaimed();

        public static bool CanShowWarMakes() => RedDotSources.WarMakesUnclaimed();

        public static bool CanShowTurnTabel() => RedDotSources.TurnTableHasKey() || RedDotSources.TurnTableCanUse();

        public static bool CanShowShopRedPoint() => Balance(BonusType.EquipmentBoxKey) > 0 || Balance(BonusType.MiracleBoxKey) > 0;
        /// <summary>
        /// Gives the same answer as the shop dot, so a change to the key rule there changes this
        /// one too.
        /// </summary>
        public static bool CanShowRandomCardRedPoint() => CanShowShopRedPoint();

        public static bool CanShowDailyTaskRedPoint() => RedDotSources.DailyTaskClaimable();

        /// <summary>One refresh key is what a refresh costs; the dot wants one to spare.</summary>
        public static bool CanShowRandomShopRedPoint() => RedDotSources.RandomShopAdRefreshesLeft() > 0 || Balance(BonusType.UpdateKey) > 1;

        // ---- bargain activity ----
        static bool Claimed(BargainActivityData row) => ServerPlayerPrefs.GetInt("bgam.bact" + row.id, 0) != 0;
        /// <summary>
        /// The counter's key is the enum member's name plus "ct", such as "DailyAdct" for DailyAd;
        /// renaming a member would lose sight of the stored progress.
        /// </summary>
        static int Progress(BargainActivityType type) => ServerPlayerPrefs.GetInt(type + "ct", 0);
        /// <summary>
        /// A row is open from the moment its counter reaches the cost until it is claimed: with
        /// cost 3, progress 2 is closed, and 3 or more is open while the claim flag is 0.
        /// </summary>
        static bool Open(BargainActivityData row, BargainActivityType counter) => Progress(counter) >= row.cost && !Claimed(row);

        /// <summary>
        /// Each row is measured by its own type's counter. DailyPay rows are left out here and have
        /// separate dots.
        /// </summary>
        public static bool CanShowBargainActivityRedPoint() =>
            ExpeditionConfig.GetAllBargainActivityDatas().Any(r => r.type != BargainActivityType.DailyPay && Open(r, r.type));

        public static bool CanShowBargainActiveRedPointByType(BargainActivityType bargainActivityType) =>
            ExpeditionConfig.GetBargainActivityDatasByType(bargainActivityType).Any(r => Open(r, bargainActivityType));

        /// <summary>
        /// Reads the claim flag of the first configured row and not its progress, so the dot stays
        /// until the reward is claimed. The type needs at least one row, since the index throws on
        /// an empty list.
        /// </summary>
        public static bool CanShowFirstDailyPay(BargainActivityType bargainActivityType) =>
            !Claimed(ExpeditionConfig.GetBargainActivityDatasByType(bargainActivityType)[0]);

        /// <summary>
        /// The same test for the second row, so the type needs at least two; the order of the
        /// config rows decides which is which.
        /// </summary>
        public static bool CanShowSecondDailyPay(BargainActivityType bargainActivityType) =>
            !Claimed(ExpeditionConfig.GetBargainActivityDatasByType(bargainActivityType)[1]);

        // ---- payment, account, equipment ----
        public static bool CanShowFirstPayFreeRewardRedPoint()
        {
            // No stored start means no payment yet, and the dot then shows.
            string? start = RedDotSources.FirstPayDayStart();
            if (string.IsNullOrEmpty(start)) return true;
            // A stored start that is not a number cannot tell days apart; no dot rather than a wrong one.
            if (!long.TryParse(start, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long since)) return false;
            // Whole days elapsed, with 86400 seconds to a day and the fraction dropped. A start
            // 200000 seconds ago gives 2 days: with 2 rewards claimed the dot shows, with 3 it
            // waits for the next day. On day 0 it shows until the first claim.
            long days = (TimeManager.OnAtGameTime() - since) / 86400;
            return days >= RedDotSources.FirstPayFreeRewardsClaimed();
        }

        public static bool CanShowBindingWeChatRedPoint() => !RedDotSources.WeChatBound();

        public static bool CanShowDefenseEquipmentGiftRedPoint() => !RedDotSources.DefenseEquipmentGiftBought();

        public static bool CanShowUnlockEquipmentRedPoint() => !ValueControl.装备是否解锁;
    }
}
