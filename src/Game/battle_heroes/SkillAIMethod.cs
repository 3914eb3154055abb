using System.Numerics;
using Game.Battle;
using Game.Data;

namespace Game.BattleHeroes;

/// <summary>What a point mode points at: a building or a marching unit, whose position is read when the skill is cast.</summary>
public readonly record struct SkillPoint(BuildBaseMgr? Build, ISoldierPathFinding? Unit)
{
    public Vector3 Position => Build?.Position ?? Unit!.Position;
}

/// <summary>The two action numbers of the AI skill table that name no target mode.</summary>
public static class SkillAIModes
{
    /// <summary>Hold: the roll casts nothing this time, whatever the skill.</summary>
    public const int Hold = 9;
    /// <summary>Cast at once, with no target: the only action a skill without a target takes.</summary>
    public const int Instant = 16;
}

/// <summary>
/// The computer heroes' target modes: each mode number turns the map as it is now into a point (area skills)
/// or a building (skills aimed at a building). Modes 9 and 16 (`SkillAIModes`) belong to the skill AIs themselves.
/// One selector serves every skill AI of a battle; its random draws come from the battle's own source.
/// </summary>
public sealed class SkillAIMethod
{
    readonly ExpeditionBattle _battle;
    public readonly Dictionary<int, Func<BuildBelong, SkillPoint?>> dict_RangeMethod = new();
    public readonly Dictionary<int, Func<BuildBelong, BuildBaseMgr?>> dict_BuildMethod = new();

    public SkillAIMethod(ExpeditionBattle battle)
    {
        _battle = battle;
        var P = (Func<BuildBelong, BuildBelong>)Opponent;
        var X = (Func<BuildBelong, BuildBelong>)OtherCamp;
        dict_RangeMethod[1] = o => Unit(P(o), o, weakest: false);
        dict_RangeMethod[2] = o => Unit(X(o), o, weakest: false);
        dict_RangeMethod[3] = o => Point(Registry.OnGetWeakestBuildByType(P(o)));
        dict_RangeMethod[4] = o => Point(Registry.OnGetWeakestBuildByType(X(o)));
        dict_RangeMethod[5] = o => Point(RandomBuild(P(o)));
        dict_RangeMethod[6] = o => Point(RandomBuild(X(o)));
        // As the table gives them, 7 and 8 search the camps hostile to no camp: nothing, every time.
        dict_RangeMethod[7] = _ => null;
        dict_RangeMethod[8] = _ => null;
        dict_RangeMethod[14] = o => Unit(P(o), o, weakest: true);
        dict_RangeMethod[15] = o => Unit(X(o), o, weakest: true);
        dict_RangeMethod[23] = o => FirstOfLargest(Live(Registry.GetSoldiersByBelong(P(o))));
        dict_RangeMethod[24] = o => FirstOfLargest(Registry.GetAnotherEnemySoldiers(o) ?? new());
        dict_RangeMethod[25] = o => Point(Builds(P(o)).FirstOrDefault());
        dict_RangeMethod[26] = o => Point(Builds(X(o)).FirstOrDefault());

        dict_BuildMethod[10] = o => AttackedBuild(P(o), o);
        dict_BuildMethod[11] = o => AttackedBuild(X(o), o);
        dict_BuildMethod[12] = o => Registry.GetLowestLevelByType(o);
        dict_BuildMethod[13] = o => Pick(Builds(o).Where(b => !b.isMaxLevel).ToList());
        dict_BuildMethod[17] = dict_BuildMethod[27] = o => Registry.OnGetWeakestBuildByType(P(o));
        dict_BuildMethod[18] = dict_BuildMethod[28] = o => Registry.OnGetWeakestBuildByType(X(o));
        dict_BuildMethod[19] = o => RandomBuild(P(o));
        dict_BuildMethod[20] = o => RandomBuild(X(o));
        dict_BuildMethod[21] = o => MostNeighbours(Builds(o), P(o));
        dict_BuildMethod[22] = o => MostNeighbours(Builds(X(o)), P(o));
        dict_BuildMethod[29] = o => HighestLevel(Builds(P(o)));
        dict_BuildMethod[30] = o => HighestLevel(Builds(X(o)));
        dict_BuildMethod[31] = o => FrontLine(Builds(P(o)), o);
        dict_BuildMethod[32] = o => FrontLine(Builds(X(o)), o);
        dict_BuildMethod[33] = o => LowestStrengthLast(Builds(o));
    }

    ExpeditionBuildMgr Registry => _battle.Registry;

    public static BuildBelong GetAnotherEnemyBuildBelong(BuildBelong camp) =>
        camp == BuildBelong.Enemy ? BuildBelong.YellowEnemy : BuildBelong.Enemy;

    /// <summary>The camp the modes call P: the player for a computer camp; the first computer camp for a player played by the computer.</summary>
    public static BuildBelong Opponent(BuildBelong own) => own == BuildBelong.Player ? BuildBelong.Enemy : BuildBelong.Player;

    /// <summary>The camp the modes call X: the other computer camp (the second one for a player played by the computer).</summary>
    public static BuildBelong OtherCamp(BuildBelong own) => own == BuildBelong.Player ? BuildBelong.YellowEnemy : GetAnotherEnemyBuildBelong(own);

    public SkillPoint? GetTransform(int mode, BuildBelong own)
    {
        if (dict_RangeMethod.TryGetValue(mode, out var f)) return f(own);
        Engine.Log.Error("AI拿transform随机到错误行为" + mode);
        return null;
    }

    public BuildBaseMgr? GetBuildBaseMgr(int mode, BuildBelong own)
    {
        if (dict_BuildMethod.TryGetValue(mode, out var f)) return f(own);
        Engine.Log.Error("AI拿建筑随机到错误行为" + mode);
        return null;
    }

    // ---- helpers ----

    List<BuildBaseMgr> Builds(BuildBelong camp) => Registry.OnGetBuildsByType(camp, false);

    BuildBaseMgr? RandomBuild(BuildBelong camp) => Registry.OnGetRandomNumBuildsByType(camp, 1).FirstOrDefault();

    T? Pick<T>(IReadOnlyList<T> list) where T : class => list.Count == 0 ? null : list[_battle.Random.Next(list.Count)];

    static SkillPoint? Point(BuildBaseMgr? b) => b == null ? null : new SkillPoint(b, null);

    static List<ISoldierPathFinding> Live(List<ISoldierPathFinding>? units) =>
        units == null ? new() : units.Where(u => !u.IsRemoved).ToList();

    /// <summary>Units grouped by dispatch, groups in the order their first unit appears.</summary>
    static List<List<ISoldierPathFinding>> Groups(IEnumerable<ISoldierPathFinding> units)
    {
        var order = new List<List<ISoldierPathFinding>>();
        var byTeam = new Dictionary<string, List<ISoldierPathFinding>>();
        foreach (var u in units)
        {
            if (!byTeam.TryGetValue(u.TeamId, out var g)) { byTeam[u.TeamId] = g = new(); order.Add(g); }
            g.Add(u);
        }
        return order;
    }

    /// <summary>The groups of <paramref name="attacker"/> on attack orders whose first unit marches on a building of <paramref name="own"/>.</summary>
    List<List<ISoldierPathFinding>> AttackingGroups(BuildBelong attacker, BuildBelong own) =>
        Groups(Registry.GetAttackSoldier(attacker).Where(u => !u.IsRemoved))
            .Where(g => g[0].m_Target is { } t && t.m_Type == own).ToList();

    /// <summary>The unit search: a random unit of an attacking group (the one whose target is weakest, or a random one).</summary>
    public bool GetSoldier(BuildBelong attacker, BuildBelong own, bool attackFilter, bool weakest, out ISoldierPathFinding? unit)
    {
        unit = null;
        List<List<ISoldierPathFinding>> groups;
        if (attackFilter) groups = AttackingGroups(attacker, own);
        else groups = Groups(Registry.GetAnotherEnemySoldiers(own) ?? new());
        if (groups.Count == 0) return false;
        List<ISoldierPathFinding> chosen;
        if (attackFilter && weakest)
        {
            chosen = groups[0];
            foreach (var g in groups)
                if (g[0].m_Target!.GetPower(true) < chosen[0].m_Target!.GetPower(true)) chosen = g;
        }
        else chosen = groups[_battle.Random.Next(groups.Count)];
        unit = chosen[_battle.Random.Next(chosen.Count)];
        return true;
    }

    SkillPoint? Unit(BuildBelong attacker, BuildBelong own, bool weakest) =>
        GetSoldier(attacker, own, true, weakest, out var u) ? new SkillPoint(null, u) : null;

    BuildBaseMgr? AttackedBuild(BuildBelong attacker, BuildBelong own) =>
        Pick(AttackingGroups(attacker, own))?[0].m_Target;

    static SkillPoint? FirstOfLargest(List<ISoldierPathFinding> units)
    {
        List<ISoldierPathFinding>? best = null;
        foreach (var g in Groups(units))
            if (best == null || g.Count >= best.Count) best = g;
        return best == null ? null : new SkillPoint(null, best[0]);
    }

    static BuildBaseMgr? MostNeighbours(List<BuildBaseMgr> builds, BuildBelong neighbourCamp)
    {
        BuildBaseMgr? best = null;
        int most = -1;
        foreach (var b in builds)
        {
            int n = b.m_NearbyBuild.Count(p => p.m_Pos.m_Type == neighbourCamp);
            if (n > most) { best = b; most = n; }
        }
        return best;
    }

    static BuildBaseMgr? HighestLevel(List<BuildBaseMgr> builds)
    {
        BuildBaseMgr? best = null;
        foreach (var b in builds)
            if (best == null || b.startLevel > best.startLevel) best = b;
        return best;
    }

    static BuildBaseMgr? FrontLine(List<BuildBaseMgr> builds, BuildBelong own)
    {
        var touching = builds.Where(b => b.m_NearbyBuild.Any(p => p.m_Pos.m_Type == own)).ToList();
        return touching.Count == 1 ? touching[0] : HighestLevel(touching);
    }

    static BuildBaseMgr? LowestStrengthLast(List<BuildBaseMgr> builds)
    {
        BuildBaseMgr? best = null;
        foreach (var b in builds)
            if (best == null || b.GetPower(true) <= best.GetPower(true)) best = b;
        return best;
    }
}
