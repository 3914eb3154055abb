/*
 * Holds the battle's buildings and marching soldiers in plain lists and answers the questions
 * other battle code asks about them: who is near, who is strongest, who is left. Soldiers sit in
 * one list per camp, while a building's camp is read from its own m_Type at each query. Removed
 * soldiers may linger in the lists until OnCheckResult prunes them, so queries that need live ones
 * filter on IsRemoved or power. OnCheckResult then picks a rule set by section type, and the
 * time-out methods rank camps by summed power instead. Arena outcomes store the ranking before
 * calling OnCompleteGame.
 */
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;

namespace Game.Battle;

/// <summary>
/// The map registry: every building and every marching soldier per camp, the battle's queries, and the
/// end-of-battle rules by section type.
/// </summary>
public sealed class ExpeditionBuildMgr
{
    readonly ExpeditionBattle _battle;
    public readonly List<BuildBaseMgr> m_BuildList = new();
    public readonly List<ISoldierPathFinding> m_PlayerSoldiers = new(), m_EnemySoldiers = new(), m_YellowEnemySoldiers = new();
    public readonly List<OccupyClockMgr> m_list_Occupy_Clock = new();
    public bool isMove;
    public int drag_index = -1;
    public BuildBaseMgr? drag_build;
    public ArenaRanking ranking;
    public bool isTimeOver;

    public ExpeditionBuildMgr(ExpeditionBattle battle) { _battle = battle; }

    public void OnAddBuild(BuildBaseMgr b) => m_BuildList.Add(b);
    public void OnAddOccupyClock(OccupyClockMgr c) => m_list_Occupy_Clock.Add(c);

    /// <summary>
    /// Neutrality has no soldier list and yields null, which is why callers use null-conditional
    /// calls or a fallback list.
    /// </summary>
    public List<ISoldierPathFinding>? GetSoldiersByBelong(BuildBelong camp) => camp switch
    {
        BuildBelong.Player => m_PlayerSoldiers,
        BuildBelong.Enemy => m_EnemySoldiers,
        BuildBelong.YellowEnemy => m_YellowEnemySoldiers,
        _ => null,
    };

    public List<ISoldierPathFinding> GetPlayerSoldiers() => m_PlayerSoldiers;
    public List<ISoldierPathFinding> GetEnemySoldiers() => m_EnemySoldiers;
    public List<ISoldierPathFinding> GetYellowSoldiers() => m_YellowEnemySoldiers;

    /// <summary>
    /// Files the soldier by m_BelongType without setting ListedCamp, yet removal and moving look it
    /// up by ListedCamp, so the two must agree when a soldier is added.
    /// </summary>
    public void OnAddSoldiers(ISoldierPathFinding s) => GetSoldiersByBelong(s.m_BelongType)?.Add(s);

    public void OnReduceSoldiers(ISoldierPathFinding s) => GetSoldiersByBelong(s.ListedCamp)?.Remove(s);

    /// <summary>A charmed unit leaves its former camp's list for its new camp's.</summary>
    public void MoveSoldier(ISoldierPathFinding s, BuildBelong camp)
    {
        // ListedCamp, not m_BelongType, names the list the soldier is really in, so the lookup
        // works even if its allegiance has already changed.
        var from = GetSoldiersByBelong(s.ListedCamp);
        // A soldier that is not listed is left untouched, which keeps a second call or an already
        // pruned unit from being added to a list again.
        if (from == null || !from.Remove(s)) return;
        s.ListedCamp = camp;
        GetSoldiersByBelong(camp)?.Add(s);
    }

    // ---- buildings ----

    public List<BuildBaseMgr> OnGetAll() => m_BuildList;

    /// <summary>
    /// Empty points ignore the camp argument: with includeEmpty they are returned for whichever
    /// camp is asked, otherwise they are left out even if their m_Type matches. The list is new, so
    /// callers may sort or shrink it without touching m_BuildList.
    /// </summary>
    public List<BuildBaseMgr> OnGetBuildsByType(BuildBelong camp, bool includeEmpty)
    {
        var r = new List<BuildBaseMgr>();
        foreach (var b in m_BuildList)
        {
            if (b.IsEmptyPoint) { if (includeEmpty) r.Add(b); }
            else if (b.m_Type == camp) r.Add(b);
        }
        return r;
    }

    public List<BuildBaseMgr> GetBuildsExceptByType(BuildBelong camp) =>
        m_BuildList.Where(b => b.m_Type != camp && b.m_Type != BuildBelong.Neutrality).ToList();

    /// <summary>
    /// The strict comparison keeps the earliest registered building on a tie; null means the camp
    /// holds no building.
    /// </summary>
    public BuildBaseMgr? OnGetWeakestBuildByType(BuildBelong camp)
    {
        BuildBaseMgr? best = null;
        foreach (var b in OnGetBuildsByType(camp, false))
            if (best == null || b.GetPower(true) < best.GetPower(true)) best = b;
        return best;
    }

    /// <summary>
    /// The start of the battle: the enemy's heroes, the player's, then in three-camp sections the yellow camp's,
    /// each on its camp's buildings front line first, hero i on building i modulo their count.
    /// </summary>
    public void TrySetHero()
    {
        if (_battle.isEnd) return;
        var camps = _battle.Setup.Type == SectionType.PVPVP
            ? new[] { BuildBelong.Enemy, BuildBelong.Player, BuildBelong.YellowEnemy }
            : new[] { BuildBelong.Enemy, BuildBelong.Player };
        foreach (var camp in camps)
        {
            // Rival heroes share one list tagged by camp, so they are filtered here, keeping their
            // order; the player's list is used as it is.
            var heroes = camp == BuildBelong.Player
                ? _battle.PlayerHeroes
                : _battle.EnemyHeroes.Where(e => e.camp == camp).Select(e => e.hero).ToList();
            if (heroes.Count == 0) continue;
            // Sorted once into a list, so the positions stay fixed while heroes are being placed.
            // Five heroes on three buildings land on 0, 1, 2, 0, 1.
            var builds = OnGetBuildsByType(camp, false).OrderBy(b => b.GetBuildNear()).ToList();
            for (int i = 0; i < heroes.Count; i++)
            {
                // A camp without a building has nowhere to put its heroes: they wait to revive instead.
                if (builds.Count == 0) _battle.RaiseHeroDead(camp, heroes[i], null);
                else builds[i % builds.Count].SetHeroToBuild(heroes[i], true, null);
            }
        }
    }

    public List<BuildBaseMgr> OnGetRandomNumBuildsByType(BuildBelong camp, int n)
    {
        var all = OnGetBuildsByType(camp, false);
        // With fewer than n buildings, all come back in registry order and no random number is
        // used. With exactly n, the draw below still runs and shuffles them.
        if (all.Count < n) return all;
        var picked = new List<BuildBaseMgr>();
        for (int i = 0; i < n; i++)
        {
            int k = _battle.Random.Next(all.Count);
            picked.Add(all[k]);
            // Taking the pick out of the pool prevents duplicates and shrinks the range of the
            // next draw.
            all.RemoveAt(k);
        }
        return picked;
    }

    /// <summary>
    /// Buildings at maximum level are skipped, so null means the camp has none left below it. Ties
    /// go to the earliest registered.
    /// </summary>
    public BuildBaseMgr? GetLowestLevelByType(BuildBelong camp)
    {
        BuildBaseMgr? best = null;
        foreach (var b in OnGetBuildsByType(camp, false))
            if (!b.isMaxLevel && (best == null || b.startLevel < best.startLevel)) best = b;
        return best;
    }

    /// <summary>
    /// True on an empty registry, as is the next check, because All holds for no elements.
    /// </summary>
    public bool IsAllBuildByType(BuildBelong camp) => m_BuildList.All(b => b.m_Type == camp);
    public bool IsAllBelongByType(BuildBelong camp) => m_BuildList.All(b => b.m_Type == camp || b.m_Type == BuildBelong.Neutrality);
    public bool IsOccupySpecific(BuildBelong camp) => m_BuildList.Any(b => b.isFinalityBuild && b.m_Type == camp);

    public bool IsHaveAmountLevelBuild(BuildBelong camp, int count, int level) =>
        OnGetBuildsByType(camp, false).Count(b => b.startLevel >= level) >= count;

    // ---- soldiers ----

    public List<ISoldierPathFinding>? GetAnotherEnemySoldiers(BuildBelong camp)
    {
        IEnumerable<List<ISoldierPathFinding>> order = camp switch
        {
            BuildBelong.Player => new[] { m_EnemySoldiers, m_YellowEnemySoldiers },
            BuildBelong.Enemy => new[] { m_PlayerSoldiers, m_YellowEnemySoldiers },
            BuildBelong.Neutrality => new[] { m_EnemySoldiers, m_PlayerSoldiers, m_YellowEnemySoldiers },
            BuildBelong.YellowEnemy => new[] { m_EnemySoldiers, m_PlayerSoldiers },
            _ => Array.Empty<List<ISoldierPathFinding>>(),
        };
        if (camp is not (BuildBelong.Player or BuildBelong.Enemy or BuildBelong.Neutrality or BuildBelong.YellowEnemy)) return null;
        // Copies the live soldiers into a new list, so a caller can change the camp lists while
        // walking the result.
        return order.SelectMany(l => l).Where(s => !s.IsRemoved).ToList();
    }

    /// <summary>
    /// The camp is the searcher's own; candidates come from the camps opposed to it. The radius is
    /// inclusive, and on equal distance the first one found stays. From (0, 5, 0), a soldier at (3,
    /// 0, 4) is 5 away, as height is ignored.
    /// </summary>
    public ISoldierPathFinding? GetNearSoldier(BuildBelong camp, System.Numerics.Vector3 position, float radius)
    {
        ISoldierPathFinding? best = null;
        float bestD = float.MaxValue;
        foreach (var s in GetAnotherEnemySoldiers(camp) ?? new())
        {
            if (s.power <= 0) continue;
            // Measured in the ground plane: the soldier's own height stands in for the position's.
            var p = new System.Numerics.Vector3(position.X, s.Position.Y, position.Z);
            float d = System.Numerics.Vector3.Distance(p, s.Position);
            if (d <= radius && d < 10000 && d < bestD) { best = s; bestD = d; }
        }
        return best;
    }

    public List<ISoldierPathFinding> GetAttackSoldier(BuildBelong camp) =>
        (GetSoldiersByBelong(camp) ?? new()).Where(s => s.IsAttackEnemy).ToList();

    public ISoldierPathFinding? GetAttackSoldier(BuildBelong camp, string teamId) =>
        GetSoldiersByBelong(camp)?.FirstOrDefault(s => !s.IsRemoved && s.TeamId == teamId && s.power > 0);

    public int OnGetSoldierNum(BuildBelong camp) =>
        (GetSoldiersByBelong(camp)?.Count ?? 0) + OnGetBuildsByType(camp, false).Sum(b => b.SoldierNum);

    /// <summary>A camp's strength: marching soldiers' power, then its buildings' with their heroes, truncated.</summary>
    public int GetSoldierPowerByBuildBelong(BuildBelong camp)
    {
        float sum = 0;
        var list = GetSoldiersByBelong(camp);
        if (list != null) foreach (var s in list) sum += s.GetPower();
        foreach (var b in m_BuildList)
            if (!b.IsEmptyPoint && b.m_Type == camp) sum += b.GetPower(true);
        // Truncated once, after summing: 10.6 and 5.6 give 16, where truncating each would give
        // 15.
        return (int)sum;
    }

    // ---- camps ----

    public static bool IsHurtBehavior(BuildBelong a, BuildBelong b) => a != b;
    /// <summary>
    /// Neutral on either side rules it out, but the two AI camps do count as enemies of each other.
    /// </summary>
    public static bool IsHurtEnemyBehavior(BuildBelong a, BuildBelong b) => a != BuildBelong.Neutrality && b != BuildBelong.Neutrality && a != b;
    public static bool IsHaveAIBuildBelong(BuildBelong camp) => camp is not (BuildBelong.Player or BuildBelong.Neutrality);

    /// <summary>
    /// A camp is dead only with no building and no listed soldier, so its list must be pruned first
    /// or a removed soldier would keep it alive.
    /// </summary>
    public bool IsDeadByBuildBlong(BuildBelong camp)
    {
        foreach (var b in m_BuildList) if (b.m_Type == camp) return false;
        var list = GetSoldiersByBelong(camp);
        return list == null || list.Count == 0;
    }

    void Prune(List<ISoldierPathFinding> l) => l.RemoveAll(s => s.IsRemoved);

    // ---- end of battle ----

    public void OnCheckResult()
    {
        if (_battle.isEnd) return;
        Prune(m_PlayerSoldiers);
        Prune(m_EnemySoldiers);
        switch (_battle.Setup.Type)
        {
            case SectionType.PVPVP: CheckPVPVP(); break;
            case SectionType.PVP: CheckPVP(); break;
            default: CheckNormal(); break;
        }
    }

    /// <summary>
    /// A fallen enemy is passed on only for the two occupy missions; with other mission types this
    /// check can only end in the player's defeat.
    /// </summary>
    void CheckNormal()
    {
        var mission = _battle.Setup.Section.mission_type;
        if (IsDeadByBuildBlong(BuildBelong.Enemy))
        {
            if (mission == MissionType.OccupySpecific) Bus.ExecuteEvent(EventName.OnMissionOccupyClock, BuildBelong.Player);
            else if (mission == MissionType.OccupyAll) Bus.ExecuteEvent(EventName.OnMissionOccupyAll);
            if (mission == MissionType.OccupySpecific) _battle.Mission.OnMissionOccupyClock(BuildBelong.Player);
            else if (mission == MissionType.OccupyAll) _battle.Mission.OnMissionOccupyAll();
        }
        if (IsDeadByBuildBlong(BuildBelong.Player)) _battle.OnCompleteGame(false);
    }

    void CheckPVP()
    {
        // The enemy is tested first, so if both camps fall by the same check the player wins.
        if (IsDeadByBuildBlong(BuildBelong.Enemy)) { ranking = ArenaRanking.第一; _battle.OnCompleteGame(true); }
        else if (IsDeadByBuildBlong(BuildBelong.Player)) { ranking = ArenaRanking.第二; _battle.OnCompleteGame(false); }
    }

    void CheckPVPVP()
    {
        // OnCheckResult prunes just the other two lists, and the tests below need this one current
        // too.
        Prune(m_YellowEnemySoldiers);
        bool decided = false, win = false;
        if (IsDeadByBuildBlong(BuildBelong.Player))
        {
            decided = true;
            // A fallen player is third only when both counts are above zero, and both include
            // empty points; otherwise second place counts as a win.
            if (OnGetBuildsByType(BuildBelong.Enemy, true).Count == 0) { ranking = ArenaRanking.第二; win = true; }
            else if (OnGetBuildsByType(BuildBelong.YellowEnemy, true).Count > 0) { ranking = ArenaRanking.第三; win = false; }
            else { ranking = ArenaRanking.第二; win = true; }
        }
        else if (IsAllBelongByType(BuildBelong.Player) && m_EnemySoldiers.Count == 0 && m_YellowEnemySoldiers.Count == 0)
        {
            decided = true;
            ranking = ArenaRanking.第一;
            win = true;
        }
        if (!decided) return;
        Engine.Log.Info("竞技场名次: " + ranking);
        _battle.OnCompleteGame(win);
    }

    /// <summary>Two-camp arena time-out: the stronger camp wins; a tie is a defeat.</summary>
    public void OnCheckPVPResultByTimeOver()
    {
        int p = GetSoldierPowerByBuildBelong(BuildBelong.Player), e = GetSoldierPowerByBuildBelong(BuildBelong.Enemy);
        isTimeOver = true;
        // A tie gives second place, matching the p > e passed below.
        ranking = e >= p ? ArenaRanking.第二 : ArenaRanking.第一;
        _battle.OnCompleteGame(p > e);
    }

    /// <summary>Three-camp arena time-out: the player's place among the three strengths; an AI camp level with the player never ranks above it.</summary>
    public void OnCheckPVPVPResultByTimeOver()
    {
        ranking = PVPVPRanking(GetSoldierPowerByBuildBelong(BuildBelong.Player),
            GetSoldierPowerByBuildBelong(BuildBelong.Enemy), GetSoldierPowerByBuildBelong(BuildBelong.YellowEnemy));
        Engine.Log.Info("竞技场名次: " + ranking);
        _battle.OnCompleteGame(ranking != ArenaRanking.第三);
    }

    public static ArenaRanking PVPVPRanking(int player, int enemy, int yellow)
    {
        var sorted = new[] { player, enemy, yellow }.OrderByDescending(v => v).ToList();
        // IndexOf finds the first equal value, so ties favour the player: 50 against 80 and 50
        // sorts to 80, 50, 50 and gives index 1. The cast relies on ArenaRanking counting up from
        // zero, best place first.
        return (ArenaRanking)sorted.IndexOf(player);
    }

    public static ArenaRanking PVPRanking(int player, int enemy) => enemy >= player ? ArenaRanking.第二 : ArenaRanking.第一;

    /// <summary>Called by a clock when it completes: when every key building's clock ran out for the camp, it met the goal.</summary>
    public void IsAllOccupyClockOver(BuildBelong camp)
    {
        // Without this, a map with no clocks would pass the loop unchecked and meet the goal at
        // once.
        if (m_list_Occupy_Clock.Count == 0) return;
        foreach (var c in m_list_Occupy_Clock)
            if (c.BuildBelong != camp || !c.IsCompelet) return;
        Bus.ExecuteEvent(EventName.OnMissionOccupyClock, camp);
        _battle.Mission.OnMissionOccupyClock(camp);
    }
}
