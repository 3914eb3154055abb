using Engine.Paths;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;

namespace Game.Battle;

/// <summary>
/// The battle's route finder: the shortest road route from a sender to a target through the sender's own
/// buildings and the empty points, recomputed on every request; it takes the soldiers out and spawns them in rows.
/// </summary>
public sealed class PathSelectionMgr
{
    /// <summary>A tentative distance at or above this is never settled.</summary>
    public const float Cap = 1000;
    public const float NoRoad = 10000;
    public const float RoadPenalty = 10;

    readonly ExpeditionBattle _battle;
    public BuildBaseMgr? m_start, m_end;
    public readonly List<BuildBaseMgr> list = new();
    public readonly List<float[]> dict = new();
    public readonly List<int> S = new();
    public readonly List<string> mid = new();
    /// <summary>The roads of the latest route found.</summary>
    public readonly List<PathCurve> LastRoads = new();

    public PathSelectionMgr(ExpeditionBattle battle) { _battle = battle; }

    /// <summary>Tentative distance of the latest request's target (the last node when it was appended).</summary>
    public float LastDistance => dict.Count == 0 ? NoRoad : dict[0][^1];

    /// <summary>Whether a route exists; with <paramref name="isAutoCreat"/> the sender's dispatch marches along it.</summary>
    public bool SetBuildPos(BuildBelong type, OperationType opType, BuildBaseMgr start, BuildBaseMgr end, bool isAutoCreat)
    {
        m_start = start;
        m_end = end;
        var entries = _battle.Registry.OnGetBuildsByType(type, true);
        if (opType != OperationType.Move) entries.Add(end);
        list.Clear();
        list.Add(start);
        foreach (var e in entries) if (e.No != start.No) list.Add(e);
        int target = list.IndexOf(end);
        OnSetDistance();
        ShortestPathByDijkstra();
        if (target <= 0) return false;

        var chain = new List<BuildBaseMgr> { start };
        if (mid[target].Length == 0)
        {
            if (S[target] != target) return false;
        }
        else
        {
            foreach (var piece in mid[target].Split('-'))
            {
                if (piece.Length == 0) continue;
                int no = int.Parse(piece, System.Globalization.CultureInfo.InvariantCulture);
                var node = list.FirstOrDefault(b => b.No == no);
                if (node != null) chain.Add(node);
            }
        }
        chain.Add(end);

        LastRoads.Clear();
        for (int i = 1; i < chain.Count; i++)
        {
            var prev = chain[i - 1];
            var road = chain[i].m_NearbyBuild.FirstOrDefault(p => p.m_Pos == prev);
            if (road == null) { LastRoads.Clear(); break; }
            LastRoads.Add(road.m_Path);
        }
        if (LastRoads.Count == 0)
        {
            Engine.Log.Warning("没有路线");
            return false;
        }
        if (isAutoCreat) OnInstanceSoldier(start, end, new List<PathCurve>(LastRoads), type, opType, start.OnDispatchMaxNum());
        return true;
    }

    void OnSetDistance()
    {
        dict.Clear();
        S.Clear();
        mid.Clear();
        foreach (var from in list)
        {
            dict.Add(GetDistanceList(from));
            S.Add(0);
            mid.Add("");
        }
    }

    /// <summary>The weights from <paramref name="from"/> to every node: its road's length plus the penalty, or no road.</summary>
    float[] GetDistanceList(BuildBaseMgr from)
    {
        int n = list.Count;
        var row = new float[n];
        for (int j = 0; j < n; j++)
        {
            row[j] = NoRoad;
            if (list[j].No == from.No) continue;
            foreach (var p in from.m_NearbyBuild)
                if (p.m_Pos.No == list[j].No) { row[j] = p.m_Path.Length + RoadPenalty; break; }
        }
        return row;
    }

    // Row 0 doubles as the tentative distances from the sender.
    void ShortestPathByDijkstra()
    {
        int n = list.Count;
        var d = dict[0];
        for (int round = 0; round < n - 1; round++)
        {
            float min = Cap;
            int k = 0;
            for (int j = 1; j < n; j++)
                if (S[j] == 0 && d[j] < min) { min = d[j]; k = j; }
            S[k] = k;
            var w = dict[k];
            for (int j = 1; j < n; j++)
            {
                if (S[j] != 0) continue;
                if (d[j] > min + w[j])
                {
                    d[j] = min + w[j];
                    mid[j] = mid[k] + "-" + list[k].No.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }
    }

    /// <summary>The attack target of camp <paramref name="type"/> nearest to <paramref name="start"/> by route, or none.</summary>
    public BuildBaseMgr? OnEnemyAttackAI(BuildBelong type, BuildBaseMgr start)
    {
        BuildBaseMgr? best = null;
        float bestDistance = NoRoad;
        foreach (var c in _battle.Registry.OnGetBuildsByType(type, false))
        {
            if (c.skillMgr.isEmptyCityState) continue;
            if (!SetBuildPos(start.m_Type, OperationType.Attack, start, c, false)) continue;
            float dist = LastDistance;
            if (dist < bestDistance) { bestDistance = dist; best = c; }
        }
        return best;
    }

    /// <summary>A random own building that <paramref name="start"/> can reach, or none.</summary>
    public BuildBaseMgr? OnEnemyMoveAI(BuildBaseMgr start)
    {
        var ok = new List<BuildBaseMgr>();
        foreach (var c in _battle.Registry.OnGetBuildsByType(start.m_Type, false))
            if (c != start && SetBuildPos(start.m_Type, OperationType.Move, start, c, false)) ok.Add(c);
        return ok.Count == 0 ? null : ok[_battle.Random.Next(ok.Count)];
    }

    /// <summary>The spawning routine: rows of 3 (2 for cavalry barracks) 0.3 s apart, then the remainder.</summary>
    public void OnInstanceSoldier(BuildBaseMgr start, BuildBaseMgr end, List<PathCurve> roads, BuildBelong belong, OperationType op, int num)
    {
        string teamId = _battle.NewTeamId();
        float strength = start.soldierPower;
        bool cavalry = start.m_Kind == BuildKind.CavalryBarracks;
        int rowSize = cavalry ? 2 : 3;
        float spacing = cavalry ? 3 : 1.5f;
        int rows = num / rowSize, rest = num % rowSize;
        var type = start.GetSoldierType();
        int tier = TierOf(_battle.Setup.GetSoldierLevel(belong, start.m_Kind));
        // A stationed hero leaves first; the soldiers follow 0.3 s later.
        float after = 0;
        if (start.haveHero)
        {
            _battle.SpawnHero(end, roads, belong, start, start.ClearHeroFromBuild(), teamId);
            after = 0.3f;
        }
        // The computer camps hear of the attack once the hero is on its way, with the target's camp as it then is.
        void Alarm()
        {
            if (belong == end.m_Type || end.m_Type == BuildBelong.Neutrality) return;
            Bus.ExecuteEvent(EventName.AIGetAttackEvent, end.No);
            _battle.OnAIGetAttack(end.No);
        }
        if (after <= 0) Alarm(); else _battle.After(after, Alarm);
        void SpawnRow(int count)
        {
            for (int i = 0; i < count; i++)
                _battle.SpawnSoldier(type, end, roads, belong, start, -1.5f + i * spacing, op, strength, teamId, tier);
        }
        for (int r = 0; r < rows; r++)
        {
            float at = after + 0.3f * r;
            if (at <= 0) SpawnRow(rowSize); else _battle.After(at, () => SpawnRow(rowSize));
        }
        if (rest > 0)
        {
            float at = after + 0.3f * rows;
            if (at <= 0) SpawnRow(rest); else _battle.After(at, () => SpawnRow(rest));
        }
    }

    /// <summary>The troops' look tier of a soldier level: 1 up to 14, 2 up to 34, 3 above.</summary>
    public static int TierOf(int soldierLevel) => soldierLevel >= 35 ? 3 : soldierLevel >= 15 ? 2 : 1;
}
