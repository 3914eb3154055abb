using Assets.Scripts.Expedition;
using Engine;
using Engine.Core;
using Expedition.Config;
using Game.Battle.Maps;
using Game.Data;
using UI.Hero;

namespace Game.Battle;

/// <summary>A section that cannot be played: its row, its map or a table row it needs is missing or broken.</summary>
public sealed class BattleSetupException : Exception
{
    public int Level { get; }
    public string Map { get; }

    public BattleSetupException(int level, SectionType type, string map, string fault, Exception? inner = null)
        : base($"{TypeName(type)}关卡 {level} (地图 {(map.Length == 0 ? "未知" : map)}): {fault}", inner)
    {
        Level = level;
        Map = map;
    }

    static string TypeName(SectionType t) => t switch
    {
        SectionType.Branch => "支线",
        SectionType.PVP or SectionType.PVPVP => "竞技场",
        _ => "主线",
    };
}

/// <summary>
/// What a battle needs of the meta-game, read once when it starts: the section row, the map, the soldier and
/// building numbers of every camp and the random seed. A battle runs from this value alone.
/// </summary>
public sealed class BattleSetup
{
    public required SectionData Section { get; init; }
    public required MapTemplate Map { get; init; }
    public SectionType Type => Section.SectionType;
    public int Level => Section.levelid;
    /// <summary>The player's main level when the battle began (the guided battles read it).</summary>
    public int MainLevel { get; init; } = 1;
    public int Seed { get; init; }
    /// <summary>A guided tutorial battle.</summary>
    public bool IsShowGuide { get; init; }
    /// <summary>The player's camp is driven by the computer's stand-in AI too (benches, demos).</summary>
    public bool AutoPlayer { get; init; }
    public bool MonthCard { get; init; }
    public bool LifetimeCard { get; init; }

    /// <summary>The building table rows, by kind and level.</summary>
    public required IReadOnlyDictionary<(BuildKind kind, int level), ExpeditionBuildData> BuildRows { get; init; }
    /// <summary>The strength of one soldier per camp (Neutrality uses Enemy's) and soldier kind.</summary>
    public required IReadOnlyDictionary<(BuildBelong camp, MilitaryKind soldier), float> SoldierPower { get; init; }
    /// <summary>The soldier level per camp and soldier kind (the troops' looks follow it).</summary>
    public IReadOnlyDictionary<(BuildBelong camp, MilitaryKind soldier), int> SoldierLevel { get; init; } =
        new Dictionary<(BuildBelong, MilitaryKind), int>();
    /// <summary>The building-level bonus per camp and building kind.</summary>
    public IReadOnlyDictionary<(BuildBelong camp, BuildKind kind), float> BuildExtra { get; init; } =
        new Dictionary<(BuildBelong, BuildKind), float>();

    /// <summary>The heroes of the player's line-up, in slot order; none below the third level, whose hero bar is empty.</summary>
    public IReadOnlyList<Hero.HeroPropertyData> PlayerHeroes { get; init; } = Array.Empty<Hero.HeroPropertyData>();
    /// <summary>The computer camps' heroes from the section's list, in row order.</summary>
    public IReadOnlyList<(BuildBelong camp, Hero.HeroPropertyData hero)> EnemyHeroes { get; init; } =
        Array.Empty<(BuildBelong, Hero.HeroPropertyData)>();

    static readonly BuildBelong[] Camps = { BuildBelong.Player, BuildBelong.Enemy, BuildBelong.YellowEnemy };
    static readonly MilitaryKind[] SoldierKinds = { MilitaryKind.InfantrySoldier, MilitaryKind.CavalrySoldier, MilitaryKind.LancerSoldier };
    static readonly BuildKind[] BarrackKinds = { BuildKind.InfantryBarracks, BuildKind.CavalryBarracks, BuildKind.LancerBarracks, BuildKind.Turret };

    /// <summary>The AI table rows the computer camps decide by.</summary>
    public required AITables AI { get; init; }

    /// <summary>A computer camp's settings: the yellow camp's own record, else the enemy's (also for a player camp driven by the AI).</summary>
    public SectionData.EnemyAIData CampAI(BuildBelong camp)
    {
        if (camp == BuildBelong.YellowEnemy)
            foreach (var d in Section.enemyAIDatas) if (d.BuildBelong == BuildBelong.YellowEnemy) return d;
        return Section.GetEnemyAIData(BuildBelong.Enemy);
    }

    /// <summary>The AI level of a camp; a record without one plays at level 1.</summary>
    public int CampAILevel(BuildBelong camp) => Math.Max(1, CampAI(camp).AILevelType);

    public ExpeditionBuildData? GetBuild(BuildKind kind, int level) => BuildRows.TryGetValue((kind, level), out var r) ? r : null;

    public int GetBuildMaxLevel(BuildKind kind)
    {
        int max = 0;
        foreach (var key in BuildRows.Keys) if (key.kind == kind && key.level > max) max = key.level;
        return max;
    }

    public float GetSoldierPower(BuildBelong camp, BuildKind kind)
    {
        var c = camp is BuildBelong.Player or BuildBelong.Enemy or BuildBelong.YellowEnemy ? camp : BuildBelong.Enemy;
        return SoldierPower.TryGetValue((c, MilitaryManager.GetMilitarySoldierByBuild(kind)), out var p) ? p : 1;
    }

    public int GetSoldierLevel(BuildBelong camp, BuildKind kind)
    {
        var c = camp is BuildBelong.Player or BuildBelong.Enemy or BuildBelong.YellowEnemy ? camp : BuildBelong.Enemy;
        return SoldierLevel.TryGetValue((c, MilitaryManager.GetMilitarySoldierByBuild(kind)), out var l) ? l : 1;
    }

    public float GetBuildExtra(BuildBelong camp, BuildKind kind)
    {
        var c = camp == BuildBelong.Neutrality ? BuildBelong.Enemy : camp;
        return BuildExtra.TryGetValue((c, kind), out var v) ? v : 0;
    }

    /// <summary>The soldier level a computer camp's record gives a soldier kind; a missing record or 0 counts as 1.</summary>
    public static int EnemySoldierLevel(SectionData section, BuildBelong camp, MilitaryKind soldier)
    {
        var ai = section.GetEnemyAIData(camp == BuildBelong.Neutrality ? BuildBelong.Enemy : camp);
        int level = soldier switch
        {
            MilitaryKind.CavalrySoldier => ai.enemy_qibing_level,
            MilitaryKind.LancerSoldier => ai.enemy_qiangbing_level,
            _ => ai.enemy_bubing_level,
        };
        return Math.Max(1, level);
    }

    /// <summary>
    /// The setup of a section from the tables, the map files and the player's stored progress. Reads, never
    /// writes; throws <see cref="BattleSetupException"/> naming the section and the map.
    /// </summary>
    public static BattleSetup FromGame(int level, SectionType type, int? seed = null)
    {
        SectionData? row;
        try { row = ExpeditionConfig.GetSection(level, type); }
        catch (Exception e) { throw new BattleSetupException(level, type, "", "关卡表无法读取: " + e.Message, e); }
        if (row == null) throw new BattleSetupException(level, type, "", "关卡表中没有这一关");
        var section = row;
        // An arena fight takes its matched opponents' heroes, AI rows, rewards and a drawn arena map.
        if (type is SectionType.PVP or SectionType.PVPVP && ExpeditionSceneMgr.PvpOpponents() is { } opponents && opponents.Any(o => o != null))
        {
            section = row.Copy();
            section.SetPVPData(opponents);
        }
        var soldiers = SoldierConfig.Shared;
        var playerSoldierLevels = SoldierKinds.ToDictionary(k => k, k => MilitaryManager.GetLevel(k));
        var playerBuildExtra = BarrackKinds.ToDictionary(k => k, k => BuildPropertyManager.GetPlayerExtra(k));
        var rows = new Dictionary<(BuildKind, int), ExpeditionBuildData>();
        foreach (var b in ExpeditionConfig.csvBuildDatas) rows.TryAdd(((BuildKind)b.buildid, b.level), b);
        AITables ai;
        try { ai = AITables.Shipped(); }
        catch (Exception e) { throw new BattleSetupException(level, type, section.prefab ?? "", "AI表无法读取: " + e.Message, e); }
        return Create(section, soldiers, rows, playerSoldierLevels, playerBuildExtra, ValueControl.GameLevel, seed ?? RandomSource.Next(int.MaxValue), ai: ai,
            playerHeroes: level < ValueControl.ThirdGuideLevel ? new() : LineUpHeroes(IsFourthGuide(level, type)),
            enemyHeroes: SectionHeroes(section), showGuide: IsGuided(level, type),
            // The diamond cards held when the battle starts raise the player's soldiers.
            monthCard: EconomyServices.HasMonthCard(), lifetimeCard: EconomyServices.HasLifetimeCard());
    }

    /// <summary>A guided battle: a main section at one of the four tutorial levels while that battle's tutorial is still to do.</summary>
    public static bool IsGuided(int level, SectionType type) => type == SectionType.Main && level switch
    {
        _ when level == ValueControl.FirstGuideLevel => ExpeditionManager.PlayerFirstExpeditionFight,
        _ when level == ValueControl.SecondGuideLevel => ExpeditionManager.PlayerSecondExpeditionFight,
        _ when level == ValueControl.ThirdGuideLevel => ExpeditionManager.PlayerThreeExpeditionFight,
        _ when level == ValueControl.FourthGuideLevel => ExpeditionManager.PlayerFourExpeditionFight,
        _ => false,
    };

    /// <summary>The fourth guided battle: its level as a main section while its tutorial is still to do.</summary>
    public static bool IsFourthGuide(int level, SectionType type) =>
        type == SectionType.Main && level == ValueControl.FourthGuideLevel && ExpeditionManager.PlayerFourExpeditionFight;

    /// <summary>The grade and level hero 302 fights at in the fourth guided battle, whatever the player's.</summary>
    public static readonly HeroLevel GuideHeroLevel = HeroLevel.Create(5, 5);

    /// <summary>The line-up's heroes; the fourth guided battle lends hero 302 in front at <see cref="GuideHeroLevel"/>.</summary>
    public static List<Hero.HeroPropertyData> LineUpHeroes(bool fourthGuide)
    {
        var r = new List<Hero.HeroPropertyData>();
        var ids = fourthGuide ? Hero.HeroManager.GetUpHerosByGuide() : Hero.HeroManager.GetUpHeros();
        foreach (int id in ids)
        {
            Hero.HeroManager.GetLevel(id, out var level, out _);
            if (fourthGuide && id == Hero.HeroManager.GuideHeroId) level = GuideHeroLevel;
            if (Hero.HeroConfig.GetHeroPropertyData(id, level, true) is { } p) r.Add(p);
            else Log.Warning($"武将 {id} 的 {level} 没有属性, 不上阵");
        }
        return r;
    }

    internal static List<(BuildBelong, Hero.HeroPropertyData)> SectionHeroes(SectionData section)
    {
        var r = new List<(BuildBelong, Hero.HeroPropertyData)>();
        foreach (var e in section.EnemyHeros)
        {
            Hero.HeroPropertyData? p = null;
            try { p = Hero.HeroConfig.GetHeroPropertyData(e.HeroId, e.HeroLevel, 0, out _); }
            catch (KeyNotFoundException) { }
            // A hero the tables lack is an authoring fault: the section must not quietly play without it.
            if (p == null)
                throw new BattleSetupException(section.levelid, section.SectionType, section.prefab ?? "",
                    $"敌方武将 {e.HeroId} ({e.HeroLevel.Grade} 阶 {e.HeroLevel.Level} 级) 不在武将升级表中");
            r.Add((e.BuildBelong, p));
        }
        return r;
    }

    /// <summary>The setup of a section from given tables and player levels (the headless entry).</summary>
    public static BattleSetup Create(SectionData section, SoldierConfig soldiers,
        IReadOnlyDictionary<(BuildKind, int), ExpeditionBuildData> rows,
        IReadOnlyDictionary<MilitaryKind, HeroLevel>? playerSoldierLevels = null,
        IReadOnlyDictionary<BuildKind, float>? playerBuildExtra = null,
        int mainLevel = 1, int seed = 1, MapTemplate? map = null, bool autoPlayer = false, AITables? ai = null,
        IReadOnlyList<Hero.HeroPropertyData>? playerHeroes = null, IReadOnlyList<(BuildBelong, Hero.HeroPropertyData)>? enemyHeroes = null,
        bool showGuide = false, bool monthCard = false, bool lifetimeCard = false)
    {
        int level = section.levelid;
        var type = section.SectionType;
        string mapName = section.prefab ?? "";
        if (map == null)
        {
            try { map = MapTemplates.Load(mapName); }
            catch (MapTemplateException e) { throw new BattleSetupException(level, type, mapName, e.Fault, e); }
            catch (Exception e) { throw new BattleSetupException(level, type, mapName, "地图无法读取: " + e.Message, e); }
        }
        else mapName = map.name;

        var power = new Dictionary<(BuildBelong, MilitaryKind), float>();
        var levels = new Dictionary<(BuildBelong, MilitaryKind), int>();
        var extra = new Dictionary<(BuildBelong, BuildKind), float>();
        foreach (var camp in Camps)
        {
            foreach (var kind in SoldierKinds)
            {
                int lv = camp == BuildBelong.Player
                    ? Math.Max(1, playerSoldierLevels != null && playerSoldierLevels.TryGetValue(kind, out var hl) ? hl.Level : 1)
                    : EnemySoldierLevel(section, camp, kind);
                if (soldiers.GetSoldierData(lv) == null)
                {
                    if (!UsesSoldier(map, camp, kind)) continue;
                    throw new BattleSetupException(level, type, mapName, $"{SoldierConfig.TableName} 没有 {lv} 级{SoldierConfig.GetSoldierName(kind)}的数据");
                }
                levels[(camp, kind)] = lv;
                power[(camp, kind)] = soldiers.GetSoldierPower(HeroLevel.Create(1, lv), kind);
            }
            foreach (var kind in BarrackKinds)
            {
                if (camp == BuildBelong.Player)
                    extra[(camp, kind)] = playerBuildExtra != null && playerBuildExtra.TryGetValue(kind, out var v) ? v : 0;
                else extra[(camp, kind)] = BuildPropertyManager.GetEnemyExtra(camp, section, kind);
            }
        }

        foreach (var b in map.builds)
        {
            if (b.startLevel < 1) throw new BattleSetupException(level, type, mapName, $"建筑 {b.name} 的等级 {b.startLevel} 无效");
            // Every level a building can reach needs its row: its start level, and level 1 after a capture.
            foreach (int lv in new[] { 1, b.startLevel })
                if (!rows.ContainsKey((b.m_Kind, lv)))
                    throw new BattleSetupException(level, type, mapName, $"远征建筑表没有建筑 {b.name} ({b.m_Kind}) 的 {lv} 级数据");
        }
        if (!map.builds.Any(b => b.m_Type == BuildBelong.Player && b.m_Kind != BuildKind.EmptyPoint))
            throw new BattleSetupException(level, type, mapName, "地图上没有玩家的建筑");

        ai ??= AITables.Shipped();
        var setup = new BattleSetup
        {
            Section = section,
            Map = map,
            MainLevel = mainLevel,
            Seed = seed,
            BuildRows = rows,
            SoldierPower = power,
            SoldierLevel = levels,
            BuildExtra = extra,
            AutoPlayer = autoPlayer,
            IsShowGuide = showGuide,
            MonthCard = monthCard,
            LifetimeCard = lifetimeCard,
            PlayerHeroes = playerHeroes ?? Array.Empty<Hero.HeroPropertyData>(),
            EnemyHeroes = enemyHeroes ?? Array.Empty<(BuildBelong, Hero.HeroPropertyData)>(),
            AI = ai,
        };
        // Every camp that decides needs its AI rows, or its buildings could not act.
        if (ExpeditionBattle.HasComputerAI(setup))
            foreach (var camp in Camps)
            {
                if (camp == BuildBelong.Player && !autoPlayer || !map.builds.Any(b => b.m_Type == camp)) continue;
                if (ai.Fault(setup.CampAILevel(camp)) is { } fault) throw new BattleSetupException(level, type, mapName, fault);
            }
        return setup;

    }

    // A camp's soldiers can be any kind once it captures a building of that kind; only kinds on the map matter.
    static bool UsesSoldier(MapTemplate map, BuildBelong camp, MilitaryKind kind) =>
        map.builds.Any(b => b.m_Kind != BuildKind.EmptyPoint && MilitaryManager.GetMilitarySoldierByBuild(b.m_Kind) == kind)
        && (camp == BuildBelong.Player || map.builds.Any(b => b.m_Type == camp || b.m_Type == BuildBelong.Neutrality && camp == BuildBelong.Enemy));
}
