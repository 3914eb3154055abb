using Game.Data;
using UI.Hero;

namespace Game.Sidemodes;

/// <summary>The challenge mode's process-wide settings that other subsystems read.</summary>
public static partial class CombatValue
{
    public const string LevelTable = "GQ关卡表.csv";

    static CombatValue() => Engine.StaticState.OnReset(Reset);

    static void Reset()
    {
        ObstacleSpeed = 1f;
        CurrentGameValue = GameValue.Empty;
        IsChallengeScene = false;
        FoeCount = 0;
        ObstacleSkin = 0;
        BossLevel = null;
        SendSoldierCount = 0;
        PoolSoldierCount = 0;
        Relive = true;
        Player_MilitaryStrength_Scale = 1f;
        _levelRows = null;
        _levelInfo = null;
    }

    /// <summary>The level row of the battle in progress.</summary>
    public static GameValue CurrentGameValue { get; set; } = GameValue.Empty;
    public static bool IsChallengeScene { get; set; }
    public static int FoeCount { get; set; }
    public static int ObstacleSkin { get; set; }
    public static HeroLevel? BossLevel { get; set; }
    public static int SendSoldierCount { get; set; }
    public static int PoolSoldierCount { get; set; }
    public static bool Relive { get; set; } = true;
    public static float Player_MilitaryStrength_Scale { get; set; } = 1f;

    /// <summary>Factor on the turning speed of spinning obstacle parts.</summary>
    public static float ObstacleSpeed
    {
        get => RotateSelf.SpeedFactor;
        set => RotateSelf.SpeedFactor = value;
    }

    /// <summary>Message announcing the battle result (one bool, true for a win) on the global message bus.</summary>
    public const string GameOverBroadcast = "GameOver_Soldier";

    /// <summary>Message announcing the obstacle type on the global message bus.</summary>
    public const string SetGameObstacleType = "GameObstacleType";

    static Dictionary<string, (int Line, Dictionary<string, string> Row)>? _levelRows;

    // The first record names the columns; every later one is a level.
    static Dictionary<string, (int Line, Dictionary<string, string> Row)> LevelRows()
    {
        if (_levelRows != null) return _levelRows;
        var rows = new Dictionary<string, (int, Dictionary<string, string>)>();
        foreach (var (line, row) in Statistics.CsvReader.ReadRowsChecked(LevelTable, 1))
        {
            var key = row.TryGetValue("关卡level", out var k) ? k : throw new ConfigException(LevelTable, line, "关卡level", "缺少此列");
            if (!rows.TryAdd(key, (line, row))) throw new ConfigException(LevelTable, line, "关卡level", $"关卡 {key} 重复");
        }
        return _levelRows = rows;
    }

    /// <summary>Every row of the level table keyed by its "关卡level" text, read once.</summary>
    public static IReadOnlyDictionary<string, Dictionary<string, string>> MyAiLevelInfo =>
        _levelInfo ??= LevelRows().ToDictionary(p => p.Key, p => p.Value.Row);

    static Dictionary<string, Dictionary<string, string>>? _levelInfo;

    /// <summary>Every level of the table in file order; a row that does not read is a <see cref="ConfigException"/> naming file, line and column.</summary>
    public static List<GameValue> LoadLevels()
    {
        var list = new List<GameValue>();
        foreach (var (line, row) in LevelRows().Values)
        {
            try { list.Add(GameValue.CreateFromConf(row)); }
            catch (ConfigCellException e) { throw new ConfigException(LevelTable, line, e.Column, e.Message, e); }
        }
        return list;
    }

    /// <summary>What the result screen reports; nothing listens.</summary>
    public static void CombatFinish(bool win) { }
}
