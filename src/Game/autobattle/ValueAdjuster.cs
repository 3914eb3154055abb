using Assets.Scripts.Expedition;
using Equipment;
using Game.Data;
using Hero;
using Player;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;
using Tessra.Scripts.Combat.Character;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Logic.Combat;

/// <summary>
/// The auto-battle's stats of one unit, read afresh on every call: heroes from the hero tables and their
/// equipment, squad members from their leading hero, soldier leaders from the current campaign level, ranges and
/// speeds from the unit attribute table by the unit's kind. All arithmetic in single precision, as the tables'
/// figures were tuned with.
/// </summary>
public sealed class ValueAdjuster : ValueAdjusterBase
{
    /// <summary>The factor of a soldier's attack per hero level: the single just below 0.2 (0.199999988), not 0.2f.</summary>
    public static readonly float SoldierAtkFactor = BitConverter.Int32BitsToSingle(0x3E4CCCCC);
    const float SoldierHpFactor = 0.16f, SoldierBase = 0.3f;

    public readonly CombatContext combatContext;
    static readonly Dictionary<string, int> HeroIds = Enum.GetValues<HeroType>().ToDictionary(h => h.ToString(), h => (int)h);
    string? _rowName;
    YTTXPropertItemData? _row;

    public ValueAdjuster(CombatContext context)
    {
        combatContext = context;
        context.self.OnPropertyChanged += OnPropertyChanged;
    }

    Unit Self => combatContext.self;

    void OnPropertyChanged(string key) { if (key == "TroopLevel") dirty = true; }

    public override long GetAttack()
    {
        var kind = DrawItemHolder.KindOf(Self);
        if (DrawItem.IsSoldier(kind)) return GetSoldierAtk(Self);
        if (DrawItem.IsHero(kind)) return ReadHero(kind!, out var id, out var level, out int player, out var props) ? (long)GetHeroAtk(id, level, player, props) : 0;
        if (DrawItem.IsBoss(kind)) return (long)GetEnemyBossAtk();
        return 0;
    }

    public override long GetDefence()
    {
        var kind = DrawItemHolder.KindOf(Self);
        if (DrawItem.IsHero(kind) && !DrawItem.IsSoldier(kind))
            return ReadHero(kind!, out var id, out var level, out int player, out var props) ? (long)GetHeroDef(id, level, player, props) : 0;
        return 0;
    }

    public override long GetHp()
    {
        var kind = DrawItemHolder.KindOf(Self);
        if (DrawItem.IsSoldier(kind)) return GetSoldierHp(Self);
        if (DrawItem.IsHero(kind)) return ReadHero(kind!, out var id, out var level, out int player, out var props) ? (long)GetHeroHp(id, level, player, props) : 0;
        if (DrawItem.IsBoss(kind)) return (long)GetEnemyBossHp();
        return 0;
    }

    // A kind without a row keeps the value the caller passed in.
    public override float GetAttackRange(float defaultValue) => Row()?.attackRange ?? defaultValue;
    public override float GetAlertRange(float defaultValue) => Row()?.alertRange ?? defaultValue;
    public override float GetMoveSpeed(float defaultValue) => Row()?.moveSpd ?? defaultValue;
    public override float GetAttackFrequency(float defaultValue) => Row()?.atkFreq ?? defaultValue;
    public override float? GetSkillParam() => null;

    YTTXPropertItemData? Row()
    {
        var name = DrawItemHolder.KindOf(Self)?.Name;
        if (name == null) return null;
        if (!ReferenceEquals(name, _rowName)) { _rowName = name; _row = ExpeditionConfig.GetYTTXPropertItemDataByName(name); }
        return _row;
    }

    bool ReadHero(DrawItem kind, out int id, out HeroLevel level, out int playerLevel, out Dictionary<EquipmentEntry, float>? props)
    {
        level = Self.GetProperty("level") as HeroLevel ?? HeroLevel.Zero;
        playerLevel = Self.GetProperty("playerLevel") is int p ? p : 0;
        props = Self.GetProperty("equipmentsProps") as Dictionary<EquipmentEntry, float>;
        return HeroIds.TryGetValue(kind.Name, out id);
    }

    static float Stat(int id, HeroLevel level, int playerLevel, Dictionary<EquipmentEntry, float>? props, Func<HeroPropertyData, int> para, EquipmentEntry flat, EquipmentEntry percent)
    {
        var row = HeroConfig.GetHeroPropertyData(id, level, playerLevel, out _);
        float baseValue = row == null ? 0 : para(row);
        if (props == null) return baseValue;
        return (props[flat] + baseValue) * (props[percent] / 100f + 1);
    }

    static readonly Func<HeroPropertyData, int> Para1 = r => r.para1, Para2 = r => r.para2, Para3 = r => r.para3;

    public static float GetHeroAtk(int id, HeroLevel level, int playerLevel, Dictionary<EquipmentEntry, float>? props) =>
        Stat(id, level, playerLevel, props, Para1, EquipmentEntry.攻击, EquipmentEntry.攻击加成);

    public static float GetHeroDef(int id, HeroLevel level, int playerLevel, Dictionary<EquipmentEntry, float>? props) =>
        Stat(id, level, playerLevel, props, Para2, EquipmentEntry.防御, EquipmentEntry.防御加成);

    public static float GetHeroHp(int id, HeroLevel level, int playerLevel, Dictionary<EquipmentEntry, float>? props) =>
        Stat(id, level, playerLevel, props, Para3, EquipmentEntry.血量, EquipmentEntry.生命加成);

    /// <summary>A squad member's attack: the whole part of its hero's attack × (L × 0.2 / 500 + 0.3), L the hero's level.</summary>
    public static long SoldierAtk(float heroAtk, int heroLevel) => (long)(heroAtk * (heroLevel * SoldierAtkFactor / 500 + SoldierBase));

    /// <summary>A squad member's hit points: the whole part of its hero's hit points × (L × 0.16 / 500 + 0.3).</summary>
    public static long SoldierHp(float heroHp, int heroLevel) => (long)(heroHp * (heroLevel * SoldierHpFactor / 500 + SoldierBase));

    static HeroAtkAndHp Leader(Unit unit) => unit.GetProperty("belongToHeroId") as HeroAtkAndHp
        ?? throw new InvalidOperationException($"士兵 {unit} 没有所属武将（belongToHeroId）");

    static long GetSoldierAtk(Unit unit) { var h = Leader(unit); return SoldierAtk(h.Atk, h.level.Level); }
    static long GetSoldierHp(Unit unit) { var h = Leader(unit); return SoldierHp(h.Hp, h.level.Level); }

    /// <summary>Hero 101 at the current campaign level's strength, without grade increase or player bonus.</summary>
    static HeroPropertyData? EnemyPropertyRow()
    {
        var row = ExpeditionConfig.GetUnifyCountryChapterDataByID(ValueControl.UnifyCountryGameLevel);
        return row == null ? null : HeroConfig.GetHeroPropertyData(101, HeroLevel.Create(row.star_level, row.level), 0, out _);
    }

    public static float BossAtkFrom(int para1) => para1 / 100f * 5 * 8 * 0.5f;
    // The second parameter (defence) stands for the boss's hit points, as the tables were tuned with.
    public static float BossHpFrom(int para2) => para2 / 100f * 5 * 80 * 0.5f;

    static float GetEnemyBossAtk() => EnemyPropertyRow() is { } r ? BossAtkFrom(r.para1) : 0;
    static float GetEnemyBossHp() => EnemyPropertyRow() is { } r ? BossHpFrom(r.para2) : 0;
}
