using UI.Hero;
using System.Collections;
using System.Globalization;
using Assets.Scripts.Expedition;
using Engine;
using Entity;
using Expedition.Config;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Data;

/// <summary>What an upgrade or awakening attempt came to.</summary>
public enum MilitaryUpgradeResult
{
    Done,
    Locked,
    MaxLevel,
    /// <summary>A breakthrough is due or running; the normal upgrade waits for it.</summary>
    NeedBreakThrough,
    /// <summary>The level has not reached the next awakening yet, or no next grade exists.</summary>
    CannotAwaken,
    NotEnough,
    /// <summary>No breakthrough is pending, or its timer is still running.</summary>
    NotPending,
}

/// <summary>
/// The stored level and awakening grade of each soldier and building kind, with their unlocks,
/// costs, timed breakthroughs and the strengths the battle reads.
/// </summary>
public static class MilitaryManager
{
    static MilitaryManager() => Engine.StaticState.OnReset(ResetForTests);
    public const int BreakThroughDiamonds = 50;

    static readonly MilitaryKind[] Soldiers = { MilitaryKind.InfantrySoldier, MilitaryKind.CavalrySoldier, MilitaryKind.LancerSoldier };

    /// <summary>The soldier-level table (installed by the battle; a reader of the shipped table until then).</summary>
    public static ISoldierTable SoldierTable { get; set; } = new SoldierLevelTable();

    /// <summary>The breakthrough waits shared with the heroes.</summary>
    public static IBreakThroughs BreakThroughs { get; private set; } = new BreakThroughStore();

    /// <summary>Shows a rewarded ad of a placement and reports success (installed by the ad placements).</summary>
    public static Func<string, Action<bool>, IEnumerator>? BuyCard { get; set; }

    public static bool Defined(MilitaryKind kind) => kind >= MilitaryKind.InfantrySoldier && kind <= MilitaryKind.LancerBarracks;

    static string LevelKey(MilitaryKind kind) => (IsSoldier(kind) ? "SoldierLevel" : "BuildingLevel") + kind;

    static void Require(MilitaryKind kind)
    {
        if (!Defined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "未知兵种或建筑：" + (int)kind);
    }

    // ---- levels and unlocks ----

    public static HeroLevel GetLevel(MilitaryKind kind)
    {
        Require(kind);
        string key = LevelKey(kind);
        if (!ServerPlayerPrefs.HasKey(key)) return HeroLevel.Create(0, 1);
        // A damaged record must not lock the screen; the player keeps level 1 until it is fixed.
        return HeroLevel.FromStringOr(ServerPlayerPrefs.GetString(key, ""), HeroLevel.Create(0, 1), GetName(kind) ?? kind.ToString());
    }

    public static void SetLevel(MilitaryKind kind, HeroLevel level)
    {
        Require(kind);
        ServerPlayerPrefs.SetString(LevelKey(kind), level.ToString());
    }

    public static int GetUnlockLevel(MilitaryKind kind) => kind switch
    {
        MilitaryKind.CavalrySoldier => ValueControl.CavalrySoldierUnLock,
        MilitaryKind.InfantryBarracks => ValueControl.InfantryBarracksUnlock,
        MilitaryKind.Turret => ValueControl.TurrentUnlock,
        MilitaryKind.CavalryBarracks => ValueControl.CavalryBarracksUnlock,
        MilitaryKind.LancerSoldier => ValueControl.LancerSoldierUnLock,
        MilitaryKind.LancerBarracks => ValueControl.LancerBarracksUnlock,
        _ => ValueControl.InfantrySoldierUnlock,
    };

    public static bool IsUnlock(MilitaryKind kind) => Defined(kind) && GetUnlockLevel(kind) < ValueControl.GameLevel;

    /// <summary>Unlocked, and the unlock tip not yet acknowledged.</summary>
    public static bool IsNeedUnlock(MilitaryKind kind) => IsUnlock(kind) && !ServerPlayerPrefs.HasKey("ult.ur" + kind);

    /// <summary>The player saw the unlock tip of a kind.</summary>
    public static void MarkUnlockShown(MilitaryKind kind) => ServerPlayerPrefs.SetString("ult.ur" + kind, "ult.ur" + kind);

    public static bool IsSoldier(MilitaryKind kind) => Soldiers.Contains(kind);

    public static bool IsMaxLevel(MilitaryKind kind, HeroLevel level)
    {
        if (!Defined(kind)) return false;
        return IsSoldier(kind) ? SoldierTable.IsMaxLevel(level.Level) : BuildingConfig.IsMaxLevel(level.Level);
    }

    public static string? GetName(MilitaryKind kind) => kind switch
    {
        MilitaryKind.InfantrySoldier => "步兵",
        MilitaryKind.CavalrySoldier => "骑兵",
        MilitaryKind.InfantryBarracks => "步兵营",
        MilitaryKind.Turret => "箭塔",
        MilitaryKind.CavalryBarracks => "骑兵营",
        MilitaryKind.LancerSoldier => "枪兵",
        MilitaryKind.LancerBarracks => "枪兵营",
        _ => null,
    };

    // ---- costs ----

    /// <summary>The cost of the next level, from the row of the current level; the largest int when there is none.</summary>
    public static int GetUpLevelCost(MilitaryKind kind)
    {
        if (!Defined(kind)) return int.MaxValue;
        int level = GetLevel(kind).Level;
        if (IsSoldier(kind)) return SoldierTable.GetUpLevelCost(level, kind);
        if (!BuildingConfig.BuildingData.TryGetValue(level, out var row)) return int.MaxValue;
        return kind switch
        {
            MilitaryKind.InfantryBarracks => row.bubing_Cost,
            MilitaryKind.Turret => row.jianta_Cost,
            MilitaryKind.CavalryBarracks => row.qibing_Cost,
            _ => row.qiangbing_Cost,
        };
    }

    public static BonusType UpgradeCurrency(MilitaryKind kind) => IsSoldier(kind) ? BonusType.Gold : BonusType.Wood;
    public static BonusType AwakenCurrency(MilitaryKind kind) => IsSoldier(kind) ? BonusType.Catilla : BonusType.Diamond;
    static MoneyMethods UpgradeReason(MilitaryKind kind) => IsSoldier(kind) ? MoneyMethods.士兵升级 : MoneyMethods.建筑升级;
    static MoneyMethods AwakenReason(MilitaryKind kind) => IsSoldier(kind) ? MoneyMethods.士兵觉醒 : MoneyMethods.建筑觉醒;
    static MoneyMethods BreakThroughReason(MilitaryKind kind) => IsSoldier(kind) ? MoneyMethods.士兵突破 : MoneyMethods.建筑突破;

    public static int GetAwakenCost(MilitaryKind kind)
    {
        if (!Defined(kind)) return int.MaxValue;
        UpGradeStarConfig.GetValue(kind, GetLevel(kind).Grade, out int cost, out _);
        return cost;
    }

    public static int GetAwakenLevel(MilitaryKind kind)
    {
        if (!Defined(kind)) return int.MaxValue;
        UpGradeStarConfig.GetValue(kind, GetLevel(kind).Grade, out _, out int level);
        return level;
    }

    // ---- breakthroughs ----

    public static bool NeedBreakThrough(MilitaryKind kind, HeroLevel level) => level.Level % ValueControl.BreakThroughStep == 0;

    public static string GetId(MilitaryKind kind) => "bd" + ((int)kind).ToString(CultureInfo.InvariantCulture);

    /// <summary>clamp(level / 5 × 300 − 600, 180, 1800) seconds.</summary>
    public static int GetBreakThroughNeedTime(HeroLevel level) => BreakThroughStore.NeedTime(level.Level);

    public static bool HasBreakThrough(MilitaryKind kind) => BreakThroughs.HasBrokenThrough(GetId(kind), GetLevel(kind).Level);

    public static void MarkBreakThroughStart(MilitaryKind kind) =>
        BreakThroughs.MarkBreakThroughStart(GetId(kind), GetBreakThroughNeedTime(GetLevel(kind)));

    public static float GetBreakThroughRemainingTime(MilitaryKind kind) =>
        BreakThroughs.GetRemainingTime(GetId(kind), GetBreakThroughNeedTime(GetLevel(kind)));

    public static void MarkBreakThroughDone(MilitaryKind kind) => BreakThroughs.MarkBreakThroughDone(GetId(kind), GetLevel(kind).Level);

    /// <summary>
    /// A breakthrough is due at the current level and not yet finished. The last level has none:
    /// finishing it would raise the kind past its table.
    /// </summary>
    public static bool IsBreakThroughPending(MilitaryKind kind)
    {
        var level = GetLevel(kind);
        return NeedBreakThrough(kind, level) && !HasBreakThrough(kind) && !IsMaxLevel(kind, level);
    }

    /// <summary>Shows the breakthrough ad of a placement; the callback does the rest.</summary>
    public static Coroutine? CompleteBreakThrough(MilitaryKind kind, string card, Action<bool> callback)
    {
        if (BuyCard == null)
        {
            Log.Warning("广告位尚未就绪，无法完成突破");
            callback(false);
            return null;
        }
        return RoutineHost.Run(BuyCard(card, callback));
    }

    // ---- the upgrade cycle, as the upgrade screens drive it ----

    /// <summary>
    /// A normal upgrade: pays the next level's cost and raises the level. The hub guide's upgrade step
    /// passes <paramref name="guidedFree"/>: that one press costs nothing, and nothing else is waived.
    /// </summary>
    public static MilitaryUpgradeResult TryUpgrade(MilitaryKind kind, bool guidedFree = false)
    {
        Require(kind);
        if (!IsUnlock(kind)) return MilitaryUpgradeResult.Locked;
        if (IsMaxLevel(kind, GetLevel(kind))) return MilitaryUpgradeResult.MaxLevel;
        if (IsBreakThroughPending(kind)) return MilitaryUpgradeResult.NeedBreakThrough;
        int cost = GetUpLevelCost(kind);
        var assets = PlayerAssetsManager.Instance;
        if (!guidedFree)
        {
            if (assets.GetFinancial(UpgradeCurrency(kind)) < cost) return MilitaryUpgradeResult.NotEnough;
            if (assets.ChangeFinancial(UpgradeCurrency(kind), -cost, UpgradeReason(kind)) < 0) return MilitaryUpgradeResult.NotEnough;
        }
        LevelUp(kind, false);
        return MilitaryUpgradeResult.Done;
    }

    /// <summary>Finishes a breakthrough whose timer has run out, for free.</summary>
    public static MilitaryUpgradeResult FinishBreakThroughFree(MilitaryKind kind)
    {
        if (!IsBreakThroughPending(kind) || GetBreakThroughRemainingTime(kind) > 0) return MilitaryUpgradeResult.NotPending;
        LevelUp(kind, true);
        return MilitaryUpgradeResult.Done;
    }

    /// <summary>Finishes a pending breakthrough after its rewarded ad succeeded.</summary>
    public static MilitaryUpgradeResult FinishBreakThroughByAd(MilitaryKind kind)
    {
        if (!IsBreakThroughPending(kind)) return MilitaryUpgradeResult.NotPending;
        LevelUp(kind, true);
        return MilitaryUpgradeResult.Done;
    }

    /// <summary>Finishes a pending breakthrough for 50 diamonds.</summary>
    public static MilitaryUpgradeResult FinishBreakThroughByDiamonds(MilitaryKind kind)
    {
        if (!IsBreakThroughPending(kind)) return MilitaryUpgradeResult.NotPending;
        if (PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Diamond, -BreakThroughDiamonds, BreakThroughReason(kind)) < 0)
            return MilitaryUpgradeResult.NotEnough;
        LevelUp(kind, true);
        return MilitaryUpgradeResult.Done;
    }

    /// <summary>Raises the grade when the level has reached the next awakening and its cost is paid.</summary>
    public static MilitaryUpgradeResult TryAwaken(MilitaryKind kind)
    {
        Require(kind);
        var level = GetLevel(kind);
        int need = GetAwakenLevel(kind);
        if (need == int.MaxValue || need == 0 || level.Level < need) return MilitaryUpgradeResult.CannotAwaken;
        int cost = GetAwakenCost(kind);
        var assets = PlayerAssetsManager.Instance;
        if (assets.GetFinancial(AwakenCurrency(kind)) < cost) return MilitaryUpgradeResult.NotEnough;
        if (assets.ChangeFinancial(AwakenCurrency(kind), -cost, AwakenReason(kind)) < 0) return MilitaryUpgradeResult.NotEnough;
        SetLevel(kind, level.NextGrade());
        return MilitaryUpgradeResult.Done;
    }

    /// <summary>
    /// The level-up itself: records a finished breakthrough, raises the level by one and starts the
    /// next breakthrough timer when the new level needs one.
    /// </summary>
    static void LevelUp(MilitaryKind kind, bool finishingBreakThrough)
    {
        if (finishingBreakThrough) EconomyServices.AddTaskStage(5);
        var level = GetLevel(kind);
        if (NeedBreakThrough(kind, level)) MarkBreakThroughDone(kind);
        var next = level.NextLevel();
        SetLevel(kind, next);
        if (NeedBreakThrough(kind, next) && !IsMaxLevel(kind, next)) MarkBreakThroughStart(kind);
    }

    // ---- strengths ----

    public static int GetPlayerSoldierPower(MilitaryKind kind) => SoldierTable.GetSoldierPower(GetLevel(kind), kind);

    public static int GetPlayerSoldierPower(BuildKind buildKind) => GetPlayerSoldierPower(GetMilitarySoldierByBuild(buildKind));

    public static MilitaryKind GetMilitarySoldierByBuild(BuildKind buildKind) => buildKind switch
    {
        BuildKind.LancerBarracks => MilitaryKind.LancerSoldier,
        BuildKind.CavalryBarracks => MilitaryKind.CavalrySoldier,
        _ => MilitaryKind.InfantrySoldier,
    };

    /// <summary>The strength of one soldier of a computer camp in a level.</summary>
    public static int GetEnemySoldierPower(BuildKind buildKind, SectionData section, BuildBelong belong)
    {
        var soldier = GetMilitarySoldierByBuild(buildKind);
        var ai = section.GetEnemyAIData(belong == BuildBelong.Neutrality ? BuildBelong.Enemy : belong);
        int level = soldier switch
        {
            MilitaryKind.CavalrySoldier => ai.enemy_qibing_level,
            MilitaryKind.LancerSoldier => ai.enemy_qiangbing_level,
            _ => ai.enemy_bubing_level,
        };
        return SoldierTable.GetSoldierPower(HeroLevel.Create(1, level), soldier);
    }

    public static MilitaryKind GetMilitaryBuildByKind(BuildKind buildKind) => buildKind switch
    {
        BuildKind.CavalryBarracks => MilitaryKind.CavalryBarracks,
        BuildKind.Turret => MilitaryKind.Turret,
        BuildKind.LancerBarracks => MilitaryKind.LancerBarracks,
        _ => MilitaryKind.InfantryBarracks,
    };

    public static BuildKind GetBuildByMilitary(MilitaryKind kind) => kind switch
    {
        MilitaryKind.InfantryBarracks => BuildKind.InfantryBarracks,
        MilitaryKind.Turret => BuildKind.Turret,
        MilitaryKind.CavalryBarracks => BuildKind.CavalryBarracks,
        MilitaryKind.LancerBarracks => BuildKind.LancerBarracks,
        _ => BuildKind.None,
    };

    /// <summary>The player's bonus of a battle building kind, from its kind's level.</summary>
    public static float GetPlayerExtra(BuildKind buildKind) =>
        BuildingConfig.GetBuildProperty(GetLevel(GetMilitaryBuildByKind(buildKind)), buildKind);

    /// <summary>The strength shown for a building kind at a level.</summary>
    public static float GetBuildingPowerForDisplay(MilitaryKind kind, HeroLevel level)
    {
        var build = GetBuildByMilitary(kind);
        float property = BuildingConfig.GetBuildProperty(level, build);
        if (kind == MilitaryKind.Turret) return GetPlayerSoldierPower(MilitaryKind.InfantrySoldier) * (1 + property);
        int buildId = kind switch { MilitaryKind.CavalryBarracks => 2, MilitaryKind.LancerBarracks => 6, _ => 1 };
        var row = ExpeditionConfig.GetBuild(buildId, 1)
                  ?? throw new InvalidOperationException($"远征建筑表缺少建筑 {buildId} 的 1 级数据");
        return row.recoveryspeed * 100 * (1 + property);
    }

    /// <summary>The level recommended against the enemy camp of the current main level.</summary>
    public static int GetSuggestLevel(MilitaryKind kind)
    {
        if (!Defined(kind)) return int.MaxValue;
        var section = ExpeditionConfig.GetSection(ValueControl.GameLevel, SectionType.Main);
        if (section == null) return int.MaxValue;
        var ai = section.GetEnemyAIData(BuildBelong.Enemy);
        static int Half(int v) => (int)Math.Ceiling(v * 0.5);
        return kind switch
        {
            MilitaryKind.InfantrySoldier => ai.enemy_bubing_level + 4,
            MilitaryKind.CavalrySoldier => ai.enemy_qibing_level + 4,
            MilitaryKind.LancerSoldier => ai.enemy_qiangbing_level + 4,
            MilitaryKind.InfantryBarracks or MilitaryKind.Turret => Half(ai.enemy_bubing_level),
            MilitaryKind.CavalryBarracks => Half(ai.enemy_qibing_level),
            _ => Half(ai.enemy_qiangbing_level),
        };
    }

    public static int GetPVPMilitaryPower()
    {
        float soldiers = (GetPlayerSoldierPower(MilitaryKind.InfantrySoldier) + GetPlayerSoldierPower(MilitaryKind.CavalrySoldier)) * 0.5f;
        float buildings = (GetPlayerExtra(BuildKind.InfantryBarracks) + GetPlayerExtra(BuildKind.CavalryBarracks)
                           + GetPlayerExtra(BuildKind.LancerBarracks) + GetPlayerExtra(BuildKind.Turret)) * 0.25f;
        return (int)(soldiers + buildings);
    }

    internal static void ResetForTests()
    {
        SoldierTable = new SoldierLevelTable();
        BreakThroughs = new BreakThroughStore();
        BuyCard = null;
    }
}

/// <summary>The soldier-level table as the upgrades read it.</summary>
public interface ISoldierTable
{
    /// <summary>The gold cost of upgrading a soldier kind from a level; the largest int when the level has no row.</summary>
    int GetUpLevelCost(int level, MilitaryKind kind);
    /// <summary>The strength of one soldier of a kind at a level (1 for a building kind).</summary>
    int GetSoldierPower(HeroLevel level, MilitaryKind kind);
    bool IsMaxLevel(int level);
}

/// <summary>Reads "士兵升级表.csv" until the battle's own soldier table is installed.</summary>
sealed class SoldierLevelTable : ISoldierTable
{
    const string TableName = "士兵升级表.csv";
    Dictionary<int, (int Power0, int Cost0, int Power1, int Cost1, int Power2, int Cost2)>? _rows;

    Dictionary<int, (int, int, int, int, int, int)> Rows => _rows ??= Load();

    static Dictionary<int, (int, int, int, int, int, int)> Load()
    {
        var rows = new Dictionary<int, (int, int, int, int, int, int)>();
        foreach (var (line, row) in Statistics.CsvReader.ReadRowsChecked(TableName, 3))
        {
            try
            {
                int level = Cell.Int(row, "Level");
                var data = (Cell.Int(row, "bubing_Power"), Cell.Int(row, "bubing_Cost"), Cell.Int(row, "qibing_Power"),
                    Cell.Int(row, "qibing_Cost"), Cell.Int(row, "qiangbing_Power"), Cell.Int(row, "qiangbing_Cost"));
                if (!rows.TryAdd(level, data)) throw new ConfigException(TableName, line, "Level", "等级 " + level + " 重复");
            }
            catch (FormatException e)
            {
                throw new ConfigException(TableName, line, (e as ConfigCellException)?.Column, e.Message, e);
            }
        }
        return rows;
    }

    public int GetUpLevelCost(int level, MilitaryKind kind)
    {
        if (!Rows.TryGetValue(level, out var r)) return int.MaxValue;
        return kind switch { MilitaryKind.CavalrySoldier => r.Item4, MilitaryKind.LancerSoldier => r.Item6, _ => r.Item2 };
    }

    public int GetSoldierPower(HeroLevel level, MilitaryKind kind)
    {
        if (kind is not (MilitaryKind.InfantrySoldier or MilitaryKind.CavalrySoldier or MilitaryKind.LancerSoldier)) return 1;
        if (!Rows.TryGetValue(level.Level, out var r)) throw new InvalidOperationException($"士兵升级表没有等级 {level.Level}");
        return kind switch { MilitaryKind.CavalrySoldier => r.Item3, MilitaryKind.LancerSoldier => r.Item5, _ => r.Item1 };
    }

    public bool IsMaxLevel(int level) => !Rows.ContainsKey(level + 1);
}

/// <summary>Runs routines that must outlive any screen (breakthrough ads).</summary>
sealed class RoutineHost : Behaviour
{
    static RoutineHost? _host;

    public static Coroutine Run(IEnumerator routine)
    {
        if (_host == null || !Alive(_host))
        {
            var go = new GameObject("MilitaryRoutineHost");
            GameObject.DontDestroyOnLoad(go);
            _host = go.AddComponent<RoutineHost>();
        }
        return _host.StartCoroutine(routine);
    }
}
