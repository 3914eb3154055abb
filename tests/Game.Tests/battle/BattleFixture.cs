using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Expedition.Config;
using Game.Battle;
using Game.Battle.Maps;
using Game.Battle.Views;
using Game.Data;

namespace Game.Tests.Battle;

/// <summary>Small sections, tables and maps for battles that show one rule each.</summary>
public static class BattleFixture
{
    public static SectionData Section(int level = 10, MissionType mission = MissionType.OccupyAll, string para = "0",
        int time = 180, int fightTime = 60, float fightMul = 1.5f, SectionType type = SectionType.Main, string des = "占领全部敌方建筑",
        int enemyLevel = 1, float aiRate = 0.8f, string pro = "40|30|20|10", int aiType = 1)
    {
        var row = new Dictionary<string, string>
        {
            ["ID"] = level.ToString(), ["prefab"] = "t", ["prefab_type"] = "1", ["chapterid"] = "1", ["chaptername"] = "测试章",
            ["main_map"] = "chapter_map_1", ["battle_map"] = "battle_bg_1", ["time"] = time.ToString(), ["fight_time"] = fightTime.ToString(),
            ["fight_mul"] = fightMul.ToString(System.Globalization.CultureInfo.InvariantCulture), ["mission_type"] = ((int)mission).ToString(),
            ["mission_des"] = des, ["para"] = para, ["winreward"] = "1,100", ["losereward"] = "1,10", ["roadName"] = "road_1", ["boss"] = "0",
            ["AIaction_pro"] = pro, ["AIaction_rate"] = aiRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["enemy_bubing_level"] = enemyLevel.ToString(), ["enemy_qibing_level"] = enemyLevel.ToString(), ["enemy_qiangbing_level"] = enemyLevel.ToString(),
            // Building levels 0: no growth bonus, so every camp grows at the rows' pace.
            ["enemy_bubingying_level"] = "0", ["enemy_qibingying_level"] = "0", ["enemy_qiangbingying_level"] = "0", ["enemy_jianta_level"] = "0",
            ["wujiang_kill_AIaction_level"] = "1", ["wujiang_kill_AIaction_rate"] = "0.1", ["AItype"] = aiType.ToString(),
        };
        return new SectionData(row, type);
    }

    /// <summary>Level rows for every kind: limit 10·lv, growth 1 s, cost 5, upgrade 2 s, decay 0.5 s.</summary>
    public static Dictionary<(BuildKind, int), ExpeditionBuildData> Rows(int levels = 3, int limit = 10, float growth = 1f, int cost = 5)
    {
        var rows = new Dictionary<(BuildKind, int), ExpeditionBuildData>();
        foreach (var kind in Enum.GetValues<BuildKind>())
        {
            if (kind == BuildKind.None) continue;
            for (int lv = 1; lv <= levels; lv++) rows[(kind, lv)] = Row(kind, lv, limit, growth, cost);
        }
        return rows;
    }

    /// <summary>One building row as the table would give it (rows are readonly: a test that needs another value makes another row).</summary>
    public static ExpeditionBuildData Row(BuildKind kind, int lv, int limit = 10, float growth = 1f, int cost = 5, float attackRadius = 0) =>
        new(new Dictionary<string, string>
        {
            ["buildid"] = ((int)kind).ToString(), ["level"] = lv.ToString(), ["cost"] = cost.ToString(), ["Upgrade time"] = "2",
            ["recoveryspeed"] = growth.ToString(System.Globalization.CultureInfo.InvariantCulture), ["limit"] = (limit * lv).ToString(),
            ["debuff"] = "0.5", ["attackradius"] = attackRadius.ToString(System.Globalization.CultureInfo.InvariantCulture), ["bulletspeed"] = "0",
        });

    /// <summary>Soldiers of strength 10 (infantry), 12 (cavalry), 11 (lancers) at level 1, +2 per level.</summary>
    public static SoldierConfig Soldiers(int levels = 5) => new(Enumerable.Range(1, levels).Select(l => new SoldierData
    {
        Level = l, 步兵战力 = 8 + 2 * l, 骑兵战力 = 10 + 2 * l, 枪兵战力 = 9 + 2 * l, 步兵升级消耗 = 100, 骑兵升级消耗 = 100, 枪兵升级消耗 = 100,
    }));

    /// <summary>
    /// A lane: the player's P1 (level-3 infantry, 30 soldiers) at the bottom, a junction X, the neutral N1 (lancers) to the side,
    /// the enemy's E1 (cavalry) at the top. Roads P1–X 30, X–E1 30, X–N1 20.
    /// </summary>
    public const string Lane = """
    {
      "name": "t", "shape": "lanes", "bounds": [-30, -50, 30, 50],
      "builds": [
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "startLevel": 3,
          "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "P1-X" } ] },
        { "name": "X", "position": [0, 0], "m_Kind": "EmptyPoint", "m_Type": "Neutrality",
          "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "P1-X" }, { "m_Pos": "E1", "m_Path": "X-E1" }, { "m_Pos": "N1", "m_Path": "X-N1" } ] },
        { "name": "E1", "position": [0, 30], "m_Kind": "CavalryBarracks", "m_Type": "Enemy", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-E1" } ] },
        { "name": "N1", "position": [20, 0], "m_Kind": "LancerBarracks", "m_Type": "Neutrality", "startLevel": 1,
          "m_NearbyBuild": [ { "m_Pos": "X", "m_Path": "X-N1" } ] }
      ],
      "roads": [
        { "name": "P1-X", "points": [[0, 0], [0, -30]] },
        { "name": "X-E1", "points": [[0, 0], [0, 30]] },
        { "name": "X-N1", "points": [[0, 0], [20, 0]] }
      ]
    }
    """;

    public static MapTemplate Map(string json = Lane) => MapTemplates.Parse(json, "t");

    public static BattleSetup Setup(SectionData? section = null, string json = Lane, int seed = 7, bool autoPlayer = false,
        Dictionary<(BuildKind, int), ExpeditionBuildData>? rows = null) =>
        BattleSetup.Create(section ?? Section(), Soldiers(), rows ?? Rows(), map: Map(json), seed: seed, autoPlayer: autoPlayer, ai: AI());

    /// <summary>
    /// AI rows for levels 1–5 where each behaviour's array names it: Idle 1|0|0|0 … so a test sees which array
    /// a building took from its running sums. The attack weight sends every attack to the player.
    /// </summary>
    public static AITables AI(string playerWeight = "100")
    {
        string[] arrays = { "0|0|0|0", "0|0|0|100", "100|0|0|0", "0|0|100|0", "0|100|0|0", "50|50|0|0", "0|0|50|0" };
        var names = Enum.GetNames<EnemyAIBehavior>();
        var rows = new List<AIData>();
        var weights = new List<AIAttackWeightData>();
        for (int lv = 1; lv <= 5; lv++)
        {
            var row = new Dictionary<string, string> { ["typeid"] = lv.ToString() };
            for (int i = 0; i < names.Length; i++) row[names[i]] = arrays[i];
            rows.Add(new AIData(row));
            weights.Add(new AIAttackWeightData(new Dictionary<string, string> { ["AItype"] = lv.ToString(), ["Weight"] = playerWeight }));
        }
        return new AITables(rows, weights);
    }

    /// <summary>A battle past its banner: the fight is on.</summary>
    public static ExpeditionBattle Started(BattleSetup? setup = null)
    {
        var b = new ExpeditionBattle(setup ?? Setup());
        b.Begin();
        if (b.Setup.Type == SectionType.PVP) b.ArenaGameStart(); // the duel's intro, skipped
        b.Run(MissionTipsMgr.BannerSeconds + 0.04f);
        Assert.True(b.IsStarted);
        return b;
    }

    public static BuildBaseMgr Build(this ExpeditionBattle b, string name) => b.Builds.First(x => x.Name == name);

    /// <summary>A headless game host showing the battle scene for a setup; "Start" stands for the start screen.</summary>
    public static HeadlessHost SceneHost(BattleSetup setup, string dataDir, Action<BattleReport>? reports = null,
        Action<ExpeditionSceneMgr, GameObject>? attach = null)
    {
        var host = new HeadlessHost(dataDir: dataDir);
        if (reports != null) ExpeditionSceneMgr.ReportSink = reports; // after the host: its start resets the hooks
        ExpeditionSceneMgr.Attach = attach;
        Screen.Width = 540;
        Screen.Height = 960;
        InputSystem.EnsureRegistered();
        SceneManager.Register("Start", _ => new GameObject("StartScreen"));
        ExpeditionManager.StartSceneName = "Start";
        ExpeditionScene.Register();
        // The game's own result screen (the composition installs the same).
        ExpeditionScene.ShowResult = (mgr, win) => Game.BattleHeroes.Views.ExpeditionResultView.Show(mgr, win);
        SceneManager.LoadScene(ExpeditionManager.SceneName, setup);
        host.Step();
        return host;
    }

    /// <summary>Where a building is on screen now.</summary>
    public static Vector2 ScreenOf(BuildBaseMgr b) => Camera.Main!.WorldToScreenPoint(new Vector2(b.Position.X, b.Position.Z));
}
