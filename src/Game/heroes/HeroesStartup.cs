/*
 * Joins the hero and equipment code to the rest of the game by putting small adapters into static
 * service slots. Install runs first and also makes the slot manager; OnLogin follows for each
 * account whose save has arrived, and ResetForTests clears the state and hooks again. The adapters
 * keep no data of their own: each call goes on to HeroConfig, HeroManager, HeroActions or the
 * equipment classes, so answers follow the current save.
 */
using Equipment;
using Game.Data;
using UI.Hero;

namespace Hero;

/// <summary>Connects the hero and equipment stores to the reward model, the tables and the reports.</summary>
public static class HeroesStartup
{

    /// <summary>
    /// A second call replaces the adapters with equal ones and keeps a slot manager that is still
    /// alive.
    /// </summary>
    public static void Install()
    {
        InstallStores();
        // The slots' relock runs every frame from the start, before any hero screen or line-up query.
        HeroSlotManager.Ensure();
    }

    /// <summary>The stores behind rewards, table lookups and combat power.</summary>
    public static void InstallStores()
    {
        EconomyServices.Heroes = new HeroStore();
        EconomyServices.Equipment = new EquipmentStore();
        ConfigServices.Heroes = new HeroCatalog();
        // The instance is looked up on each call, not captured here. Until this is set, items add
        // 0 to a hero's power.
        HeroPropertyData.EquipmentPower = heroId => EquipmentManager.Instance.GetHeroItemPower(heroId);
        UI.RedDotSources.Heroes = new HeroDots();
    }

    /// <summary>A new account's save is in: drop what was read from the previous one.</summary>
    public static void OnLogin()
    {
        // Must come before the preset, which creates its items through this manager's factory.
        EquipmentManager.Instance.OnLogin();
        // Can run on every login, as ApplyOnce marks the save and returns early when the mark is
        // there.
        if (HeroPreset.Wanted) HeroPreset.ApplyOnce();
    }


    /// <summary>Back to the state of a fresh process (tests and the developer reset).</summary>
    public static void ResetForTests()
    {
        HeroManager.ResetForTests();
        HeroSlotManager.ResetForTests();
        EquipmentManager.ResetForTests();
        // The same result as the property's initial value: power without items until InstallStores
        // runs again.
        HeroPropertyData.EquipmentPower = _ => 0;
        ConfigServices.ResetHeroesForTests();
        EquipmentUtil.OpenPopup = null;
        EquipmentUtil.OpenReplacement = null;
        EquipmentUtil.ShowTip = null;
        HeroFragmentExchangeManager.ShowReward = null;
        HeroActions.ShowShortage = null;
        HeroReports.Reset();
    }

    /// <summary>The hero store as the red dots read it.</summary>
    sealed class HeroDots : UI.IHeroRedDots
    {
        /// <summary>
        /// Evaluated anew on each enumeration, so a hero just gained moves from MissingHeroes to
        /// OwnedHeroes without a refresh. Heroes that are not enabled appear in neither.
        /// </summary>
        static IEnumerable<int> Enabled => HeroConfig.GetAllEnableHeros().Select(h => h.HeroId);
        public IEnumerable<int> AllHeroes => Enabled;
        public IEnumerable<int> OwnedHeroes => Enabled.Where(HeroManager.HasHero);
        public IEnumerable<int> MissingHeroes => Enabled.Where(id => !HeroManager.HasHero(id));
        public IEnumerable<int> LineupHeroes => HeroManager.GetUpHeros();
        public bool LineupFull => HeroManager.HeroFull();

        /// <summary>
        /// A null price, meaning no next grade to buy, gives false. Holding exactly the price is
        /// enough.
        /// </summary>
        public bool CanUpgradeHero(int heroId) =>
            HeroActions.NextGradePrice(heroId) is int price && HeroManager.GetFragment(heroId) >= price;

        public bool CanUpLevelHero(int heroId)
        {
            if (!HeroManager.HasHero(heroId)) return false;
            // A pending breakthrough decides alone: the stones are not looked at, only whether
            // nothing remains of its count.
            if (HeroManager.IsBreakThroughPending(heroId)) return HeroManager.GetBreakThroughRemaining(heroId) < 1;
            return HeroActions.LevelUpCost(heroId) is int cost
                   && Player.PlayerAssetsManager.Instance.GetFinancial(Entity.BonusType.ExperienceStone) >= cost;
        }
    }

    sealed class HeroStore : IHeroStore
    {
        /// <summary>
        /// A row with rarity 0 is treated like a missing hero, and both give null.
        /// </summary>
        public HeroInfo? GetHero(int heroId) => HeroConfig.GetHero(heroId) is { Rare: not 0 } h ? new HeroInfo(h.HeroId, h.Name, h.Rare, h.Icon) : null;

        /// <summary>
        /// Goes over all heroes, not just the enabled ones as the red dots do. The list is a
        /// snapshot and does not follow later recruits.
        /// </summary>
        public IReadOnlyList<HeroInfo> OwnedHeroes =>
            HeroConfig.GetAllHeros().Where(h => HeroManager.HasHero(h.HeroId)).Select(h => new HeroInfo(h.HeroId, h.Name, h.Rare, h.Icon)).ToList();

        public int GetFragment(int heroId) => HeroManager.GetFragment(heroId);
        public void SaveFragment(int heroId, int count) => HeroManager.SaveFragment(heroId, count);
    }

    sealed class EquipmentStore : IEquipmentStore
    {
        /// <summary>
        /// Null when the id has no row; type and rarity are passed on as their enum numbers.
        /// </summary>
        public EquipmentInfo? GetEquipment(int equipmentId) =>
            EquipmentConfig.FindEquipmentData(equipmentId) is { } row ? new EquipmentInfo(row.equip_id, row.equip_name, (int)row.equipmentType, row.equip_icon, (int)row.equipmentRare) : null;

        /// <summary>
        /// Takes the stone's id as well as an item's, and makes one per call.
        /// </summary>
        public void CreateNewEquipmentOrStone(int equipmentId) => EquipmentManager.Instance.EquipmentFactory.CreateNewEquipmentOrStone(equipmentId);
    }

    sealed class HeroCatalog : IHeroCatalog
    {
        public IReadOnlyList<int> GetHeroIdsByRare(int rare) => HeroConfig.GetHeroDatasByRare(rare).Select(h => h.HeroId).ToList();
        public IReadOnlyList<int> GetAllEnableHeroIds() => HeroConfig.GetAllEnableHeros().Select(h => h.HeroId).ToList();
        /// <summary>
        /// Null for an unknown hero, so it cannot be mistaken for a skill id of 0.
        /// </summary>
        public int? GetSkillId(int heroId) => HeroConfig.GetHero(heroId)?.SkillId;
        public HeroLevel GetLevel(int heroId)
        {
            HeroManager.GetLevel(heroId, out var level, out _);
            return level;
        }
    }
}
