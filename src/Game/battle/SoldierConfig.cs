/*
 * Reads the soldier upgrade table and answers strength and cost lookups by level and soldier kind,
 * and holds the animation state of marching units. The first use of the shared table parses the
 * CSV into one object per row, and lookups then search that list by level. On the animation side a
 * controller turns a unit's state into parameter writes, triggers and clips on its animator, which
 * only records them for the drawing to read. An animator must be attached before states are set,
 * or those writes are dropped, while the effect callbacks still run.
 */
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;
using Game.Data;
using UI.Hero;
using Statistics;

namespace Game.Battle;

/// <summary>One row of "士兵升级表.csv": strength and next-upgrade cost per soldier kind at a level.</summary>
public sealed class SoldierData
{
    public int Level;
    public int 步兵战力, 步兵升级消耗, 骑兵战力, 骑兵升级消耗, 枪兵战力, 枪兵升级消耗;

    public SoldierData() { }

    public SoldierData(Row row)
    {
        Level = Cell.Int(row, "Level");
        步兵战力 = Cell.Int(row, "bubing_Power");
        步兵升级消耗 = Cell.Int(row, "bubing_Cost");
        骑兵战力 = Cell.Int(row, "qibing_Power");
        骑兵升级消耗 = Cell.Int(row, "qibing_Cost");
        枪兵战力 = Cell.Int(row, "qiangbing_Power");
        枪兵升级消耗 = Cell.Int(row, "qiangbing_Cost");
    }
}

/// <summary>The soldier upgrade table, read once on first use; the military upgrades and the battle read it.</summary>
public sealed class SoldierConfig : ISoldierTable
{
    public const string TableName = "士兵升级表.csv";

    static SoldierConfig? _shared;
    /// <summary>The shipped table.</summary>
    public static SoldierConfig Shared => _shared ??= Load();

    public List<SoldierData> soldierDatas { get; }

    public SoldierConfig(IEnumerable<SoldierData> rows) { soldierDatas = rows.ToList(); }

    public static SoldierConfig Load()
    {
        var rows = new List<SoldierData>();
        // Levels must be unique because lookups take the first row that matches. Only this loader
        // checks that; the constructor accepts rows as given.
        var seen = new HashSet<int>();
        foreach (var (line, row) in CsvReader.ReadRowsChecked(TableName, 3))
        {
            try
            {
                var data = new SoldierData(row);
                if (!seen.Add(data.Level)) throw new ConfigException(TableName, line, "Level", "等级 " + data.Level + " 重复");
                rows.Add(data);
            }
            catch (FormatException e)
            {
                // A cell that fails to parse is reported with its table and line; the column is
                // null unless the exception carries one.
                throw new ConfigException(TableName, line, (e as ConfigCellException)?.Column, e.Message, e);
            }
        }
        return new SoldierConfig(rows);
    }

    /// <summary>
    /// The next read of Shared loads the table again; a reference taken earlier keeps its old rows.
    /// </summary>
    internal static void ResetShared() => _shared = null;

    public SoldierData? GetSoldierData(int level) => soldierDatas.FirstOrDefault(d => d.Level == level);

    public int GetSoldierPower(HeroLevel level, MilitaryKind kind)
    {
        // Other kinds get strength 1 before the level is looked up, so a missing level throws only
        // for the three soldier kinds.
        if (kind is not (MilitaryKind.InfantrySoldier or MilitaryKind.CavalrySoldier or MilitaryKind.LancerSoldier)) return 1;
        var row = GetSoldierData(level.Level)
                  ?? throw new InvalidOperationException($"{TableName} 没有 {level.Level} 级士兵的数据");
        return kind switch
        {
            MilitaryKind.CavalrySoldier => row.骑兵战力,
            MilitaryKind.LancerSoldier => row.枪兵战力,
            _ => row.步兵战力,
        };
    }

    public int GetUpLevelCost(int level, MilitaryKind kind)
    {
        var row = GetSoldierData(level);
        // A level without a row costs int.MaxValue instead of throwing as the strength lookup
        // does.
        if (row == null) return int.MaxValue;
        return kind switch { MilitaryKind.CavalrySoldier => row.骑兵升级消耗, MilitaryKind.LancerSoldier => row.枪兵升级消耗, _ => row.步兵升级消耗 };
    }

    /// <summary>
    /// Looks only for the next level's row: with rows 1, 2 and 4, level 2 counts as the maximum. An
    /// empty table makes every level the maximum.
    /// </summary>
    public bool IsMaxLevel(int level) => soldierDatas.All(d => d.Level != level + 1);

    public static string? GetSoldierName(MilitaryKind kind) => kind switch
    {
        MilitaryKind.InfantrySoldier => "步兵",
        MilitaryKind.CavalrySoldier => "骑兵",
        MilitaryKind.LancerSoldier => "枪兵",
        _ => null,
    };

    /// <summary>The icon name of a soldier kind in the icon store.</summary>
    public static string GetSoldierIconName(MilitaryKind kind) => kind switch
    {
        MilitaryKind.InfantrySoldier => "public_icon_bubing",
        MilitaryKind.CavalrySoldier => "public_icon_qibing",
        MilitaryKind.LancerSoldier => "public_icon_qiangbing",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}

/// <summary>
/// Drives a unit's animator from its state. The battle map draws its units itself, so the animator is the
/// small parameter set the drawing reads.
/// </summary>
public sealed class SoldierAnimatorController
{
    public const string Status = "Status";
    public const string AttackIndex = "Attack";

    public UnitAnimator? animator;
    public Action? action;
    public Action? 死亡特效, 攻击特效;

    public void SetAnimator(UnitAnimator? an) => animator = an;
    public UnitAnimator? GetAnimator() => animator;
    public void SetDeadAction(Action? ac) => action = ac;
    public void SetSpeed(float value) { if (animator != null) animator.Speed = value; }

    /// <summary>
    /// Returns true only when the value changed. An equal value is not written, so the pose's Phase
    /// runs on instead of restarting.
    /// </summary>
    public bool Set(string id, int value)
    {
        if (animator == null || animator.GetInteger(id) == value) return false;
        animator.SetInteger(id, value);
        return true;
    }

    public void SetAnimatorState(AIState state)
    {
        switch (state)
        {
            case AIState.Attack:
                Set(Status, 2);
                // Fires on every call, so repeated attacks are counted even while Status stays at
                // 2.
                animator?.SetTrigger(AttackIndex);
                break;
            case AIState.Win:
                // The clips start only on entering the state. A true result also proves the
                // animator is not null.
                if (Set(Status, 4))
                {
                    animator!.Play("Win", 0);
                    if (animator.LayerCount >= 2) animator.Play("Win", 1);
                }
                break;
            case AIState.Die:
                Set(Status, 5);
                // Runs on every call with this state, even if Status was already 5 or no animator
                // is attached.
                PlayDeadedEffect();
                break;
            default:
                Set(Status, (int)state);
                break;
        }
    }

    public void PlayDeadedEffect() => 死亡特效?.Invoke();
    public void PlayAttackEffect() => 攻击特效?.Invoke();
    /// <summary>The end of the death animation.</summary>
    public void OnDeadEvent() => action?.Invoke();
}

/// <summary>The parameters, triggers and clips of a unit's animation.</summary>
public sealed class UnitAnimator
{
    readonly Dictionary<string, int> _ints = new();
    public int LayerCount { get; init; } = 1;
    public float Speed { get; set; } = 1;
    public int TriggerCount { get; private set; }
    public List<(string clip, int layer)> Played { get; } = new();
    /// <summary>Seconds into the current state's pose; the drawing animates with it.</summary>
    public float Phase;

    public int GetInteger(string id) => _ints.TryGetValue(id, out var v) ? v : 0;
    /// <summary>
    /// Writing any parameter restarts the pose, even with an equal value; the pool reset relies on
    /// this direct call.
    /// </summary>
    public void SetInteger(string id, int value) { _ints[id] = value; Phase = 0; }
    /// <summary>
    /// The id is ignored: all triggers share one counter.
    /// </summary>
    public void SetTrigger(string id) => TriggerCount++;
    public void Play(string clip, int layer) => Played.Add((clip, layer));
}
