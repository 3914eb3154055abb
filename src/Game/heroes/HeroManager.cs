/*
 * Reads and writes the player's hero records in ServerPlayerPrefs: ownership, fragments, grade and
 * level, and line-up slots. The setters store first and broadcast afterwards, so listeners read
 * the new value. Unlocking, levelling, awakening and breakthroughs all pass through SetLevel,
 * which also starts the breakthrough wait. The static hero lists are an in-memory split made by
 * DealHeroData, which has to run before SaveHeroAlreadyHad can find a hero to unlock. Combat power
 * is worked out on demand from the line-up, the saved levels and the stats in HeroConfig.
 */
using Utils;
using Plugins.PrefUtils.Scripts;
using System.Globalization;
using Assets.Scripts.Expedition;
using BreakThrough;
using Engine;
using Game.Core;
using Game.Data;
using UI.Arena.PlayerLevel;
using UI.Hero;

namespace Hero;

/// <summary>The leader ids a unify-the-country chapter may name instead of a hero.</summary>
public enum Boss { 盾兵头目 = 1, 骑兵头目 = 2, 枪兵头目 = 3 }

/// <summary>
/// The player's heroes: ownership, grade and level, fragments and the one four-slot line-up every
/// mode uses. Everything is kept in the save store and read afresh; changes raise the hero events.
/// </summary>
public static class HeroManager
{
    public const string EventUpHeroChanged = "HeroManagerEventUpHeroChanged";
    public const string EventHeroUpdated = "HeroManagerEventHeroUpdated";
    public const string EventHeroUnlocked = "HeroManagerEventHeroUnlocked";
    public const string EventHeroFragmentChanged = "HeroManagerEventFragmentChanged";
    public const string EventArenaUpHeroChanged = "EventArenaUpHeroChanged";
    public const string EventYTTXUpHeroChanged = "EventYTTXUpHeroChanged";

    /// <summary>The hero the fourth guided battle lends.</summary>
    public const int GuideHeroId = 302;

    /// <summary>
    /// These lists are snapshots filled by DealHeroData; the saved flag read by HasHero decides
    /// ownership.
    /// </summary>
    public static List<HeroData> heros = new();
    public static List<HeroData> heros_haved = new();
    public static List<HeroData> heros_not = new();
    /// <summary>
    /// True until the first DealHeroData; HeroActions.Activate reads it to know whether the lists
    /// still have to be split.
    /// </summary>
    public static bool isFirstEnter = true;

    /// <summary>The seven-day goals follow level changes (hero id, old, new); installed by their owner.</summary>
    public static Action<int, HeroLevel, HeroLevel>? OnHeroUpdated { get; set; }

    // Damaged records are read on every refresh; each is reported once, not ten times a second.
    static readonly HashSet<string> Reported = new();

    /// <summary>
    /// Callers put the bad value into the record key, so a record that turns into a different bad
    /// value is reported again.
    /// </summary>
    static void ReportOnce(string record, string message)
    {
        if (Reported.Add(record)) Log.Error(message);
    }

    /// <summary>
    /// Culture-free digits keep the save keys identical under every device language; a changed key
    /// would lose the stored record.
    /// </summary>
    static string Id(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string OwnedKey(int heroId) => "HeroAO" + Id(heroId);
    static string LevelKey(int heroId) => "HeroLevel" + Id(heroId);
    static string FragmentKey(int heroId) => "HeroFragment" + Id(heroId);
    /// <summary>
    /// Slot 0 uses the bare family name, giving "HeroUp", "HeroUp_1", "HeroUp_2". Saved line-ups
    /// depend on this form.
    /// </summary>
    static string SlotKey(string family, int index) => index == 0 ? family : family + "_" + Id(index);

    // ---- ownership and fragments ----

    public static void DealHeroData()
    {
        isFirstEnter = false;
        heros = HeroConfig.GetAllHeros();
        InitHeroAlreadyHad(heros);
        InitHeroNotHad(heros);
    }

    public static void InitHeroAlreadyHad(List<HeroData> heroes)
    {
        // The list is refilled in place, so holders of it see the change. The argument must be a
        // different list, because the filter runs only after the clearing.
        heros_haved.Clear();
        heros_haved.AddRange(heroes.Where(h => HasHero(h.HeroId)));
    }

    public static List<HeroData> InitHeroNotHad(List<HeroData> heroes)
    {
        heros_not.Clear();
        heros_not.AddRange(heroes.Where(h => !HasHero(h.HeroId)));
        // Returns the shared list itself, so changes made by a caller change the split.
        return heros_not;
    }

    public static bool HasHero(int heroId) => ServerPlayerPrefs.GetInt(OwnedKey(heroId), 0) == 1;

    /// <summary>The stored count; a negative one (a damaged record) reads as 0 and is left as it is.</summary>
    public static int GetFragment(int heroId)
    {
        int count = ServerPlayerPrefs.GetInt(FragmentKey(heroId), 0);
        if (count >= 0) return count;
        ReportOnce(FragmentKey(heroId) + "=" + count, $"武将 {heroId} 的碎片记录为负数 {count}，按 0 处理");
        return 0;
    }

    public static void SaveFragment(int heroId, int fragmentCount)
    {
        // Stored without a check, so callers compare price and balance first. The event carries
        // the new count, not the hero id.
        ServerPlayerPrefs.SetInt(FragmentKey(heroId), fragmentCount);
        Messenger.Broadcast(EventHeroFragmentChanged, fragmentCount);
    }

    public static void SaveHeroAlreadyHad(int heroId)
    {
        // Only a hero in the not-owned list can be unlocked. For any other, including before the
        // lists are split, this returns silently and saves nothing.
        var hero = heros_not.FirstOrDefault(h => h.HeroId == heroId);
        if (hero == null) return;
        heros_haved.Add(hero);
        // The owned flag and both lists are settled before SetLevel raises its update event, so
        // its listeners already see the hero as owned. The unlock event follows last.
        ServerPlayerPrefs.SetInt(OwnedKey(heroId), 1);
        RedLog(hero.Name + ",被解锁");
        heros_not.Remove(hero);
        SetLevel(heroId, HeroLevel.One);
        Messenger.Broadcast(EventHeroUnlocked, heroId);
    }

    /// <summary>Developer reset: no hero owned, every level back to the first.</summary>
    public static void ClearAllHeroAlreadyHad()
    {
        foreach (var h in HeroConfig.GetAllHeros())
        {
            // Ownership is cleared first, so listeners to the level change already see the hero as
            // not owned.
            ServerPlayerPrefs.SetInt(OwnedKey(h.HeroId), 0);
            SetLevel(h.HeroId, HeroLevel.One);
        }
    }

    public static void RedLog(string text) => Log.Info("<color=red>" + text + "</color>");

    public static string GetRewardName(int heroId)
    {
        var hero = HeroConfig.GetHero(heroId);
        return hero == null ? "" : ColorStringUtils.GetQualityColorString(hero.Name, hero.Rare);
    }

    public static string GetUpHeroName(int index) => HeroConfig.GetHero(GetUpHeroId(index))?.Name ?? "";

    // ---- grade and level ----

    /// <summary>The saved value; damaged text reads as grade 1 level 1 for an owned hero, otherwise as nothing.</summary>
    static HeroLevel ReadLevel(int heroId)
    {
        string text = ServerPlayerPrefs.GetString(LevelKey(heroId), "");
        try { return HeroLevel.FromString(text); }
        catch (FormatException)
        {
            var fallback = HasHero(heroId) ? HeroLevel.One : HeroLevel.Zero;
            ReportOnce(LevelKey(heroId) + "=" + text, $"武将 {heroId} 的等级记录 \"{text}\" 无法读取，按 {fallback} 处理");
            return fallback;
        }
    }

    public static bool GetLevel(int heroId, out HeroLevel level, out HeroLevel nextLevel)
    {
        var saved = ReadLevel(heroId);
        if (saved.Grade >= 1)
        {
            level = saved;
            // HeroActions prices the next grade from this value; a level-up uses NextLevel()
            // instead.
            nextLevel = saved.Next();
            return true;
        }
        // Without a saved grade both values are grade 1 level 1. The next grade's price is then
        // the unlock price, and false tells the caller that nothing was saved.
        level = nextLevel = HeroLevel.One;
        return false;
    }

    public static void SetLevel(int heroId, HeroLevel level)
    {
        // The old level has to be read before the write, both for the comparison below and for
        // OnHeroUpdated.
        GetLevel(heroId, out var old, out _);
        ServerPlayerPrefs.SetString(LevelKey(heroId), level.ToString());
        // The wait starts on reaching the level before a breakthrough: going from 4 to 5 makes the
        // next level 6, which is one. Awakening changes only the grade, so the level test keeps it
        // from restarting a running wait.
        if (level.Level != old.Level && NeedBreakThrough(heroId, level.NextLevel()))
            BreakThroughManager.MarkBreakThroughStart(BreakThroughManager.GetIdFromHeroId(heroId), GetHeroBreakThroughTime(level));
        Messenger.Broadcast(EventHeroUpdated, heroId);
        OnHeroUpdated?.Invoke(heroId, old, level);
    }

    public static bool GetPreviousLevel(int heroId, out HeroLevel previous, out HeroLevel now)
    {
        // Reads the raw record rather than GetLevel, so a hero without a level is not reported as
        // grade 1.
        now = ReadLevel(heroId);
        if (now.Grade < 2)
        {
            previous = HeroLevel.Zero;
            return false;
        }
        previous = now.Previous();
        return true;
    }

    /// <summary>
    /// Takes the level to be reached, not the one held: pass 6 for a hero at 5. An unknown hero or
    /// a level without a price row gives false.
    /// </summary>
    public static bool NeedBreakThrough(int heroId, HeroLevel nextLevel)
    {
        var hero = HeroConfig.GetHero(heroId);
        if (hero == null) return false;
        return HeroConfig.GetHeroLevelUpResource(hero.Rare, nextLevel, out _, out _, out bool isBreakThrough) && isBreakThrough;
    }

    public static int GetHeroBreakThroughTime(HeroLevel level) => BreakThroughManager.GetBreakThroughNeedTime(level);

    /// <summary>The hero's breakthrough is due at its saved level and not yet done.</summary>
    public static bool IsBreakThroughPending(int heroId)
    {
        if (!GetLevel(heroId, out var level, out _)) return false;
        // At level 5 the next is 6, so the breakthrough is due. Once CompleteBreakThrough has
        // saved 6, the next is 7 and the first test is already false.
        return NeedBreakThrough(heroId, level.NextLevel())
               && !BreakThroughManager.HasBrokenThrough(BreakThroughManager.GetIdFromHeroId(heroId), level.Level);
    }

    /// <summary>Seconds left of the hero's pending breakthrough wait (0 or less when it is free).</summary>
    public static int GetBreakThroughRemaining(int heroId)
    {
        // Worked out from the saved level whether or not a breakthrough is due, so ask
        // IsBreakThroughPending first, as HeroActions.BreakThroughFree does.
        GetLevel(heroId, out var level, out _);
        return BreakThroughManager.GetRemainingTime(BreakThroughManager.GetIdFromHeroId(heroId), GetHeroBreakThroughTime(level));
    }

    /// <summary>The breakthrough itself: the next level, recorded as broken through.</summary>
    public static void CompleteBreakThrough(int heroId)
    {
        // Checks neither the wait nor a payment; the callers in HeroActions do that first. From
        // level 5 it saves 6 and records 6 as done.
        GetLevel(heroId, out var level, out _);
        var next = level.NextLevel();
        SetLevel(heroId, next);
        BreakThroughManager.MarkBreakThroughDone(BreakThroughManager.GetIdFromHeroId(heroId), next.Level);
    }

    // ---- line-up ----

    public static int GetUpHeroId(int index) => ServerPlayerPrefs.GetInt(SlotKey("HeroUp", index), 0);

    /// <summary>
    /// A hero id of 0 empties the slot. Nothing checks that the slot is open, the hero owned or
    /// already placed elsewhere. A swap takes two calls and so raises the event twice.
    /// </summary>
    public static void SetUpHeroId(int heroId, int index)
    {
        ServerPlayerPrefs.SetInt(SlotKey("HeroUp", index), heroId);
        Messenger.Broadcast(EventUpHeroChanged);
    }

    /// <summary>
    /// The line-up by real slot position (0 for an empty or closed slot); the battle stations from it.
    /// A slot naming a hero the table lacks reads as empty, with an error line, and the record is kept.
    /// </summary>
    public static int[] GetLineUp()
    {
        var slots = new int[HeroConfig.MaxHeroCountInCombat];
        // Positions at or past the open count stay 0, even when the save still names a hero there.
        int open = HeroConfig.HeroCountInCombat;
        for (int i = 0; i < open && i < slots.Length; i++)
        {
            int id = GetUpHeroId(i);
            if (id == 0) continue;
            if (HeroConfig.GetHero(id) == null)
            {
                ReportOnce("HeroUp" + i + "=" + id, $"阵容第 {i + 1} 位的武将 {id} 不在武将表中，按空位处理");
                continue;
            }
            slots[i] = id;
        }
        return slots;
    }

    /// <summary>
    /// Gaps are dropped, so an index here is not a slot position: slots 302, 0, 101, 0 give 302,
    /// 101.
    /// </summary>
    public static List<int> GetUpHeros() => GetLineUp().Where(id => id != 0).ToList();

    /// <summary>
    /// Returns the slot taken, or -1 when the hero already stands in the line-up or no open slot is
    /// empty.
    /// </summary>
    public static int AddUpHero(int heroId)
    {
        int slot = PlaceInFirstEmpty(heroId, HeroConfig.HeroCountInCombat);
        if (slot >= 0) Messenger.Broadcast(EventUpHeroChanged);
        return slot;
    }

    static int PlaceInFirstEmpty(int heroId, int slots)
    {
        if (GetUpHeros().Contains(heroId)) return -1;
        for (int i = 0; i < slots; i++)
        {
            // Tests the raw record, not GetLineUp, so a slot naming an unknown hero is passed over
            // and its record survives.
            if (GetUpHeroId(i) != 0) continue;
            SetUpHeroId(heroId, i);
            return i;
        }
        return -1;
    }

    /// <summary>Takes a hero off the line-up at the slot it really sits in; false when it is not placed.</summary>
    public static bool RemoveUpHero(int heroId)
    {
        // Walks all four slots, closed ones included, so a hero left in a slot that is no longer
        // open can still be taken off.
        for (int i = 0; i < HeroConfig.MaxHeroCountInCombat; i++)
        {
            if (GetUpHeroId(i) != heroId) continue;
            SetUpHeroId(0, i);
            return true;
        }
        return false;
    }

    public static bool IsHeroUp(int heroId) => GetUpHeros().Contains(heroId);

    /// <summary>
    /// With no slot open this is true as well, since 0 heroes meet a count of 0.
    /// </summary>
    public static bool HeroFull() => GetUpHeros().Count >= HeroConfig.HeroCountInCombat;

    /// <summary>The line-up; the fourth guided battle lends hero 302 in front, and it is listed once.</summary>
    public static List<int> GetUpHerosByGuide()
    {
        var list = GetUpHeros();
        if (ValueControl.GameLevel == ValueControl.FourthGuideLevel)
        {
            // Removing before inserting moves a hero already placed to the front: 101, 302 becomes
            // 302, 101, and 101 alone becomes the same. The list is a fresh copy, so the save is
            // untouched, and it can be one longer than the open slots.
            list.Remove(GuideHeroId);
            list.Insert(0, GuideHeroId);
        }
        return list;
    }

    /// <summary>
    /// Clears the slot under all three key families, although the line-up reads only "HeroUp".
    /// Unlike SetUpHeroId it raises no event.
    /// </summary>
    public static void ClearUpHeroId(int index)
    {
        foreach (var family in new[] { "UnifyCountryHeroUp", "ArenaHeroUp", "HeroUp" })
            ServerPlayerPrefs.SetInt(SlotKey(family, index), 0);
    }

    /// <summary>
    /// The arena and unify names are aliases of the one line-up, so a change made through any of
    /// them shows in every mode.
    /// </summary>
    public static List<int> GetArenaUpHeros() => GetUpHeros();
    public static List<int> GetUnifyCountryUpHeros() => GetUpHeros();
    public static int GetArenaUpHeroId(int index) => GetUpHeroId(index);
    public static int GetUnifyCountryUpHeroId(int index) => GetUpHeroId(index);
    public static void SetArenaUpHeroId(int heroId, int index) => SetUpHeroId(heroId, index);
    public static void SetUnifyCountryUpHeroId(int heroId, int index) => SetUpHeroId(heroId, index);
    public static bool IsArenaHeroUp(int heroId) => IsHeroUp(heroId);
    public static bool IsUnifyCountryHeroUp(int heroId) => IsHeroUp(heroId);

    /// <summary>
    /// The slot limit comes from game-level thresholds instead of slot states. A placement raises
    /// EventUpHeroChanged through SetUpHeroId, then the arena's own event.
    /// </summary>
    public static int AddArenaUpHero(int heroId)
    {
        int slot = PlaceInFirstEmpty(heroId, HeroConfig.HeroCountInUnifyCountry);
        if (slot >= 0) Messenger.Broadcast(EventArenaUpHeroChanged);
        return slot;
    }

    public static int AddUnifyUpHero(int heroId)
    {
        int slot = PlaceInFirstEmpty(heroId, HeroConfig.HeroCountInUnifyCountry);
        if (slot >= 0) Messenger.Broadcast(EventYTTXUpHeroChanged);
        return slot;
    }

    // ---- combat power ----

    public static int GetUnifyCountryHeroPower(int heroId, HeroLevel level, bool player) =>
        HeroConfig.GetHeroPropertyData(heroId, level, player)?.GetCe(player) ?? 0;

    public static int GetPlayerUnifyCountryHeroPower(int heroId)
    {
        // A hero without a saved level is rated at grade 1 level 1, because GetLevel's result is
        // not tested.
        GetLevel(heroId, out var level, out _);
        return GetUnifyCountryHeroPower(heroId, level, true);
    }

    static int LineUpPower()
    {
        int sum = 0;
        // Summed through Saturating.Add so that very large powers do not wrap around to a negative
        // total.
        foreach (int id in GetUpHeros()) sum = Saturating.Add(sum, GetPlayerUnifyCountryHeroPower(id));
        return sum;
    }

    public static int GetMainPlayerAllFightingCapacity() => LineUpPower();
    public static int GetPlayerAllFightingCapacity() => LineUpPower();
    public static int GetPlayerPVPAllFightingCapacity() => LineUpPower();
    public static int GetArenaPlayerAllFightingCapacity() => LineUpPower();

    public static int GetEnemyAllFightingCapacity()
    {
        var chapter = ExpeditionConfig.GetUnifyCountryChapterDataByID(ValueControl.UnifyCountryGameLevel);
        if (chapter == null) return 0;
        // One grade and level from the chapter apply to all its bosses.
        var level = HeroLevel.Create(chapter.star_level, chapter.level);
        int sum = 0;
        foreach (var text in chapter.boss)
        {
            // Text that is no number and the id 0 add nothing to the sum.
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) || id == 0) continue;
            // Ids 1 to 3 are leaders without hero stats of their own, so each counts as half of
            // hero 101, cut to a whole number: 1001 gives 500.
            sum += Enum.IsDefined(typeof(Boss), id)
                ? (int)(GetUnifyCountryHeroPower(101, level, false) * 0.5)
                : GetUnifyCountryHeroPower(id, level, false);
        }
        return sum;
    }

    public static int GetPVPHeroPower(int heroId, HeroLevel level)
    {
        var s = HeroConfig.GetHeroPropertyData(heroId, level, true);
        if (s == null) return 0;
        float p = MilitaryManager.GetPlayerSoldierPower(MilitaryKind.InfantrySoldier);
        // The grade term adds 0 at grade 1, 2 at grade 2 and 4 at grade 3. With para1 300, para2
        // 200, para3 400 and grade 2 the sum is 2 + 1 + 14 + 6 + 2 = 25; an infantry power of 10
        // makes it 250. The cast drops any fraction.
        return (int)((s.para3 / 200f + s.para2 / 200f + s.para1 / 150f * 7 + 6 + (2 * level.Grade - 2)) * p);
    }

    internal static void ResetForTests()
    {
        // Only memory is reset; the save store keeps its records. Clearing Reported lets damaged
        // records be logged again.
        heros = new();
        heros_haved = new();
        heros_not = new();
        isFirstEnter = true;
        OnHeroUpdated = null;
        Reported.Clear();
    }
}
