using Engine;
using Game.Core;
using Plugins.PrefUtils.Scripts;

namespace Game.Data;

/// <summary>How an unlock value is compared with the main level.</summary>
public enum UnlockTest
{
    /// <summary>Open when the value is below the main level.</summary>
    Above,
    /// <summary>Open when the main level has reached the value.</summary>
    AtLeast,
    /// <summary>Only on the main level of that value (the guided battles).</summary>
    Equal,
}

/// <summary>
/// The player's progress levels, a few one-shot flags and settings, and the main levels at which
/// each feature opens.
/// </summary>
public static class ValueControl
{
    static ValueControl() => Engine.StaticState.OnReset(ResetForTests);
    // Unlock table: main levels compared with GameLevel (see UnlockTests for how).
    public static readonly int HeroSlot1Unlock = 0;
    public static readonly int HeroSlot2Unlock = 6;
    public static readonly int HeroSlot3Unlock = 20;
    public static readonly int HeroSlot4Unlock = 40;
    public static readonly IReadOnlyList<int> HeroSlotUnlocks = new[] { HeroSlot1Unlock, HeroSlot2Unlock, HeroSlot3Unlock, HeroSlot4Unlock };
    public static readonly int MilitaryUnLock = 5;
    public static readonly int InfantrySoldierUnlock = 0;
    public static readonly int CavalrySoldierUnLock = 10;
    public static readonly int LancerSoldierUnLock = 30;
    public static readonly int InfantryBarracksUnlock = 0;
    public static readonly int TurrentUnlock = 5;
    public static readonly int CavalryBarracksUnlock = 10;
    public static readonly int LancerBarracksUnlock = 30;
    public static readonly int TurnTableUnlock = 7;
    public static readonly int WarMakesUnlock = 8;
    public static readonly int FirstPayUnlock = 5;
    public static readonly int SignInUnlock = 6;
    public static readonly int OfflineUnlock = 9;
    public static readonly int BranchUnlock = 20;
    public static readonly int RandomShopUnlock = 5;
    public static readonly int BargainActivityUnlock = 5;
    public static readonly int DailyTaskUnlock = 4;
    /// <summary>Only the challenge tab's lock labels read it: open from that level, so value − 1 is the level to clear.</summary>
    public static readonly int LevelActivityUnlock = 27;
    public static readonly int LevelUnlockArena = 15;
    public static readonly int FirstGuideLevel = 1;
    public static readonly int SecondGuideLevel = 2;
    public static readonly int ThirdGuideLevel = 3;
    public static readonly int FourthGuideLevel = 4;

    public const int BreakThroughStep = 5;
    public const int BranchLevelRatio = 5;
    public const int LeaderBoardUnlock = 16;
    public const int 一统天下解锁关卡 = 10;

    /// <summary>Each gate's value and its comparison, for the gating code and the lock labels.</summary>
    public static readonly IReadOnlyDictionary<string, (int Value, UnlockTest Test)> UnlockTests = new Dictionary<string, (int, UnlockTest)>
    {
        [nameof(HeroSlot1Unlock)] = (HeroSlot1Unlock, UnlockTest.Above),
        [nameof(HeroSlot2Unlock)] = (HeroSlot2Unlock, UnlockTest.Above),
        [nameof(HeroSlot3Unlock)] = (HeroSlot3Unlock, UnlockTest.Above),
        [nameof(HeroSlot4Unlock)] = (HeroSlot4Unlock, UnlockTest.Above),
        [nameof(MilitaryUnLock)] = (MilitaryUnLock, UnlockTest.AtLeast),
        [nameof(InfantrySoldierUnlock)] = (InfantrySoldierUnlock, UnlockTest.Above),
        [nameof(CavalrySoldierUnLock)] = (CavalrySoldierUnLock, UnlockTest.Above),
        [nameof(LancerSoldierUnLock)] = (LancerSoldierUnLock, UnlockTest.Above),
        [nameof(InfantryBarracksUnlock)] = (InfantryBarracksUnlock, UnlockTest.Above),
        [nameof(TurrentUnlock)] = (TurrentUnlock, UnlockTest.Above),
        [nameof(CavalryBarracksUnlock)] = (CavalryBarracksUnlock, UnlockTest.Above),
        [nameof(LancerBarracksUnlock)] = (LancerBarracksUnlock, UnlockTest.Above),
        [nameof(TurnTableUnlock)] = (TurnTableUnlock, UnlockTest.Above),
        [nameof(WarMakesUnlock)] = (WarMakesUnlock, UnlockTest.Above),
        [nameof(FirstPayUnlock)] = (FirstPayUnlock, UnlockTest.AtLeast),
        [nameof(SignInUnlock)] = (SignInUnlock, UnlockTest.AtLeast),
        [nameof(OfflineUnlock)] = (OfflineUnlock, UnlockTest.Above),
        [nameof(BranchUnlock)] = (BranchUnlock, UnlockTest.Above),
        [nameof(RandomShopUnlock)] = (RandomShopUnlock, UnlockTest.AtLeast),
        [nameof(BargainActivityUnlock)] = (BargainActivityUnlock, UnlockTest.AtLeast),
        [nameof(DailyTaskUnlock)] = (DailyTaskUnlock, UnlockTest.Above),
        [nameof(LevelUnlockArena)] = (LevelUnlockArena, UnlockTest.Above),
        [nameof(LevelActivityUnlock)] = (LevelActivityUnlock, UnlockTest.AtLeast),
        [nameof(FirstGuideLevel)] = (FirstGuideLevel, UnlockTest.Equal),
        [nameof(SecondGuideLevel)] = (SecondGuideLevel, UnlockTest.Equal),
        [nameof(ThirdGuideLevel)] = (ThirdGuideLevel, UnlockTest.Equal),
        [nameof(FourthGuideLevel)] = (FourthGuideLevel, UnlockTest.Equal),
    };

    /// <summary>Whether a gate of that value and comparison is open at the current main level.</summary>
    public static bool IsOpen(int value, UnlockTest test) => IsOpen(value, test, GameLevel);

    public static bool IsOpen(int value, UnlockTest test, int level) => test switch
    {
        UnlockTest.Above => value < level,
        UnlockTest.AtLeast => level >= value,
        _ => level == value,
    };

    /// <summary>Whether a named gate of <see cref="UnlockTests"/> is open now.</summary>
    public static bool IsOpen(string gate)
    {
        var (value, test) = Gate(gate);
        return IsOpen(value, test);
    }

    /// <summary>
    /// The first main level on which a gate is open: what every lock text is made from (the badge names
    /// it, the pages name the level before it as the one to clear).
    /// </summary>
    public static int OpenLevel(int value, UnlockTest test) => test == UnlockTest.Above ? value + 1 : value;

    public static int OpenLevel(string gate)
    {
        var (value, test) = Gate(gate);
        return OpenLevel(value, test);
    }

    static (int Value, UnlockTest Test) Gate(string gate) =>
        UnlockTests.TryGetValue(gate, out var g) ? g : throw new ArgumentException("没有这个解锁项：" + gate, nameof(gate));

    /// <summary>The number of usable line-up slots.</summary>
    public static int UnlockedHeroSlots => HeroSlotUnlocks.Count(v => v < GameLevel);

    /// <summary>Whether the battle's hero panel shows (from the third guided level on).</summary>
    public static bool ShowHeroPanel => GameLevel >= ThirdGuideLevel;

    public static bool LeaderBoardOpen => GameLevel >= LeaderBoardUnlock;
    public static bool UnifyCountryOpen => GameLevel > 一统天下解锁关卡;

    // ---- levels ----

    public static int GameLevel => ServerPlayerPrefs.GetInt("GameLevel", 1);
    public static int BranchGameLevel => ServerPlayerPrefs.GetInt("BranchGameLevel", 1);
    public static int UnifyCountryGameLevel => ServerPlayerPrefs.GetInt("UnifyCountryGameLevel", 1);

    public static void UpgradeGameLevel()
    {
        ServerPlayerPrefs.SetInt("GameLevel", GameLevel + 1);
        EconomyServices.AddTaskStage(6);
    }

    public static void UpgradeBranchGameLevel()
    {
        ServerPlayerPrefs.SetInt("BranchGameLevel", BranchGameLevel + 1);
        EconomyServices.AddTaskStage(10);
    }

    public static void UpgradeUnifyCountryGameLevel() => ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", UnifyCountryGameLevel + 1);

    /// <summary>Developer panel: jump to a main level.</summary>
    public static void GMGameLevel(int level) => ServerPlayerPrefs.SetInt("GameLevel", level);

    /// <summary>Developer panel: 0 goes back to unify level 1, anything else adds to it.</summary>
    public static void TestChangeUnifyCountryGameLevel(int num) =>
        ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", num == 0 ? 1 : UnifyCountryGameLevel + num);

    /// <summary>The branch level on offer: 1 below main level 10, then one per five main levels.</summary>
    public static int GetCurrentBranchGameLevel() => GameLevel < 10 ? 1 : GameLevel / BranchLevelRatio;

    public static bool 是否能展示辅助技能光圈 => GameLevel > 3;
    /// <summary>The unify-the-country level whose win opens hero equipment.</summary>
    public const int EquipmentUnifyLevel = 5;
    public static bool 装备是否解锁 => UnifyCountryGameLevel > EquipmentUnifyLevel;

    // ---- win streak ----

    public static int continuousVictory;

    public static int ContinuousVictory
    {
        get
        {
            if (continuousVictory < 1) continuousVictory = ServerPlayerPrefs.GetInt("ContinuousVictory", 0);
            return continuousVictory;
        }
    }

    public static void AddContinuousVictoryNum()
    {
        continuousVictory = ContinuousVictory + 1;
        ServerPlayerPrefs.SetInt("ContinuousVictory", continuousVictory);
    }

    public static void ClearContinuousVictoryNum()
    {
        continuousVictory = 0;
        ServerPlayerPrefs.SetInt("ContinuousVictory", 0);
    }

    // ---- flags and settings (inverted ones read a missing key as true) ----

    static bool Inverted(string key) => ServerPlayerPrefs.GetInt(key, 0) == 0;
    static void SetInverted(string key, bool value) => ServerPlayerPrefs.SetInt(key, value ? 0 : 1);

    public static bool 是否首次失败 { get => Inverted("FirtstDefeated"); set => SetInverted("FirtstDefeated", value); }

    public static bool SettingsIsPlayBGM
    {
        get => Inverted("ppk.st.bgm");
        set
        {
            SetInverted("ppk.st.bgm", value);
            SoundControl.Instance.SettinsChangeBGM();
        }
    }

    public static bool SettingsIsPlaySound { get => Inverted("ppk.st.snd"); set => SetInverted("ppk.st.snd", value); }

    public static bool SettingsIsVibration
    {
        get => ServerPlayerPrefs.GetInt("ppk.st.vib", 0) == 1;
        set => ServerPlayerPrefs.SetInt("ppk.st.vib", value ? 1 : 0);
    }

    public static bool PlayerFirstADLuckyDraw { get => Inverted("PlayerFirstADLuckyDraw"); set => SetInverted("PlayerFirstADLuckyDraw", value); }

    public static int BuyFreeGoldCount
    {
        get => ServerPlayerPrefs.GetInt("shop_free_number", 0);
        set => ServerPlayerPrefs.SetInt("shop_free_number", value);
    }

    /// <summary>The maze was cleared on this device; kept in the device settings, not the player's save.</summary>
    public static bool IsPassCity
    {
        get => LocalPrefs.GetInt("IsPassCity", 0) == 1;
        set
        {
            LocalPrefs.SetInt("IsPassCity", value ? 1 : 0);
            try { LocalPrefs.Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("保存本地设置失败: " + e.Message); }
        }
    }

    /// <summary>The gold of the next free-gold claim: 500, and 500 more per claim made so far (the first is never 0).</summary>
    public static int GetFreeGold() => Saturating.Mul(500, Saturating.Add(Math.Max(0, BuyFreeGoldCount), 1));

    public static void SendEvent(string events)
    {
        if (DUVez.IsAnalyticsEnabled()) DUVez.TrackCustomEvents(events, null);
        else Log.Info("统计不可用");
    }

    /// <summary>The sound player reads its two settings from here, so both follow the player's save.</summary>
    public sealed class SoundSettings : ISoundSettings
    {
        public bool SettingsIsPlaySound => ValueControl.SettingsIsPlaySound;
        public bool SettingsIsPlayBGM => ValueControl.SettingsIsPlayBGM;
    }

    internal static void ResetForTests() => continuousVictory = 0;
}
