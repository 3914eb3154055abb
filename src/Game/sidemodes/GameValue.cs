/*
 * Turns one row of the level table, a map from column name to text, into a value describing a
 * challenge battle. CombatValue.LoadLevels calls CreateFromConf for each row and adds the file and
 * line to any ConfigCellException, so the code here only has to name the column. Hero and reward
 * cells go through helpers that convert parse failures into that exception, while optional cells
 * fall back to defaults. Obstacle and scene skins left at 0 are then derived from the level
 * number. Copies of the struct share their lists and icon array, so changing one copy's list
 * changes the others.
 */
using Assets.Scripts.Arena;
using Game.Data;
using UI.Hero;
using Utils;

namespace Game.Sidemodes;

/// <summary>One challenge level, a row of "GQ关卡表.csv".</summary>
public struct GameValue
{
    public int Gamelevel;
    /// <summary>
    /// No column feeds this: CreateFromConf sets HeroLevel.One and Empty sets HeroLevel.Zero.
    /// </summary>
    public HeroLevel BossLevel;
    public int BossModelId;
    public float BossScale;
    public int BossAttack;
    public int BossHp;
    /// <summary>
    /// Filled in the order 主将, 副将1, 副将2. Cells that give no hero are skipped, so the list can be
    /// shorter than three and later heroes move up.
    /// </summary>
    public List<HeroInfo> AHero;
    public List<HeroInfo> BHero;
    public string SoldierLevelArray_A;
    public string SoldierSkinArray_A;
    public string SoldierLevelArray_B;
    public string SoldierSkinArray_B;
    /// <summary>0 ordinary, 1 boss level, 2 fixed stock.</summary>
    public int GameModel;
    public int FoeCount;
    /// <summary>
    /// A 0 in the table asks for a skin derived from Gamelevel, so loaded levels numbered 0 or
    /// above do not keep 0 here.
    /// </summary>
    public int ObstacleSkin;
    public float ObstacleSpeed;
    public int SceneSkin;
    public int SceneIcon;
    public string AdviceLevel;
    public List<ArenaRewardItem> RewardWin;
    public List<ArenaRewardItem> RewardLose;
    /// <summary>Null when the table has no "关卡名称" column.</summary>
    public string? LevelName;
    public int Difficulty;
    public string CornerStr;
    public string RewardName;
    public string[] IconNameArr;

    /// <summary>One hero of a computer side.</summary>
    public sealed record HeroInfo(int HeroId, HeroLevel Level)
    {
        /// <summary>"id,grade,level"; any other number of parts gives null; three parts that are not integers fail.</summary>
        public static HeroInfo? Create(string text)
        {
            // "12, 3, 40" gives hero 12 with HeroLevel.Create(3, 40), since each part is trimmed.
            // A cell such as "0" has one part and counts as no hero rather than an error.
            var parts = text.Split(',');
            if (parts.Length != 3) return null;
            return new HeroInfo(int.Parse(parts[0].Trim(), System.Globalization.CultureInfo.InvariantCulture),
                HeroLevel.Create(int.Parse(parts[1].Trim(), System.Globalization.CultureInfo.InvariantCulture),
                    int.Parse(parts[2].Trim(), System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The level row before any is chosen: zeros and empty texts and lists.</summary>
    public static GameValue Empty => new()
    {
        BossLevel = HeroLevel.Zero, AHero = new(), BHero = new(), SoldierLevelArray_A = "", SoldierSkinArray_A = "",
        SoldierLevelArray_B = "", SoldierSkinArray_B = "", AdviceLevel = "", RewardWin = new(), RewardLose = new(),
        CornerStr = "", RewardName = "", IconNameArr = Array.Empty<string>(),
    };

    public static List<HeroInfo> GetHero(params string[] texts)
    {
        var list = new List<HeroInfo>();
        foreach (var t in texts)
            if (HeroInfo.Create(t) is { } hero) list.Add(hero);
        return list;
    }

    static List<HeroInfo> Heroes(IReadOnlyDictionary<string, string> row, string side)
    {
        string[] columns = { "主将" + side, "副将1" + side, "副将2" + side };
        var list = new List<HeroInfo>();
        foreach (var c in columns)
        {
            // Number failures from int.Parse are rethrown with the column name, because LoadLevels
            // catches only ConfigCellException and needs the column for its report.
            try { list.AddRange(GetHero(Required(row, c))); }
            catch (Exception e) when (e is FormatException or OverflowException) { throw new ConfigCellException(c, "武将配置应为 id,阶,级 三个整数", e); }
        }
        return list;
    }

    static List<ArenaRewardItem> Rewards(IReadOnlyDictionary<string, string> row, string column)
    {
        // The filter lets the missing-column exception from Required through with its own message;
        // other failures become an unreadable reward text.
        try { return ArenaRewardItem.Create(Required(row, column)); }
        catch (Exception e) when (e is not ConfigCellException) { throw new ConfigCellException(column, "奖励文字无法读取", e); }
    }

    // A short record leaves its last cells without text: as missing as an absent column.
    static string Required(IReadOnlyDictionary<string, string> row, string column) =>
        row.TryGetValue(column, out var v) && v != null ? v : throw new ConfigCellException(column, "缺少此列");

    /// <summary>
    /// Unreadable or overflowing text becomes 0 instead of failing, unlike the hero numbers: boss
    /// text "abc,500" gives attack 0 and 500 hp.
    /// </summary>
    static int Part(string text) => int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// A level from one table row. Optional columns log a warning and take their default; a required column that is
    /// missing, or a hero or reward text that does not read, is a <see cref="ConfigCellException"/> naming it.
    /// </summary>
    public static GameValue CreateFromConf(IReadOnlyDictionary<string, string> row)
    {
        var v = new GameValue
        {
            Difficulty = DictionaryUtils.Int(row, "难度", 0),
            Gamelevel = DictionaryUtils.Int(row, "关卡level", 0),
            BossLevel = HeroLevel.One,
            BossModelId = DictionaryUtils.Int(row, "Boss_id", 0),
            BossScale = DictionaryUtils.Float(row, "Boss放大倍数", 1),
            AHero = Heroes(row, "_A"),
            BHero = Heroes(row, "_B"),
            SoldierLevelArray_A = Required(row, "AI等级_A"),
            SoldierSkinArray_A = Required(row, "AI皮肤序列_A"),
            SoldierLevelArray_B = Required(row, "AI等级_B"),
            SoldierSkinArray_B = Required(row, "AI皮肤序列_B"),
            GameModel = DictionaryUtils.Int(row, "游戏模式", 0),
            FoeCount = DictionaryUtils.Int(row, "敌人数量", 0),
            ObstacleSkin = DictionaryUtils.Int(row, "机关index", 0),
            ObstacleSpeed = DictionaryUtils.Int(row, "机关速度", 0),
            SceneSkin = DictionaryUtils.Int(row, "场景皮肤", 0),
            SceneIcon = DictionaryUtils.Int(row, "场景icon", 0),
            RewardWin = Rewards(row, "胜利奖励"),
            RewardLose = Rewards(row, "失败奖励"),
            CornerStr = DictionaryUtils.String(row, "角标文字", "") ?? "",
            RewardName = DictionaryUtils.String(row, "底部文字", "") ?? "",
            IconNameArr = (DictionaryUtils.String(row, "显示图标", "") ?? "").Split(','),
            LevelName = row.TryGetValue("关卡名称", out var name) ? name : null,
            BossAttack = 100,
            BossHp = 1000,
        };
        var advice = Required(row, "建议战力");
        v.AdviceLevel = advice == "-1" ? "" : advice;
        // The column must exist, but unless it splits into exactly two parts the 100 attack and
        // 1000 hp set above stay.
        var boss = Required(row, "Boss属性").Split(',');
        if (boss.Length == 2) { v.BossAttack = Part(boss[0]); v.BossHp = Part(boss[1]); }
        if (v.ObstacleSkin == 0)
        {
            // Skins repeat every 18 levels: 1 to 15 use their own number, 16, 17 and 18 use 100,
            // 101 and 102, and level 20 is back at 2.
            int d = v.Gamelevel % 18;
            v.ObstacleSkin = d switch { 0 => 102, 17 => 101, 16 => 100, _ => d };
        }
        // Cycles through skins 1 to 3: level 1 gives 3 % 3 + 1 = 1, level 3 gives 3, level 4 gives
        // 1 again. A nonzero table value wins.
        if (v.SceneSkin == 0) v.SceneSkin = (v.Gamelevel + 2) % 3 + 1;
        return v;
    }

    /// <summary>Hero number <paramref name="index"/> of a computer side; null past the end.</summary>
    public readonly HeroInfo? GetHeroInfo(CountryType country, int index)
    {
        var list = country switch
        {
            CountryType.Deity => AHero,
            CountryType.Demon => BHero,
            CountryType.Human => throw new NotSupportedException("不支持获取玩家配置"),
            _ => throw new ArgumentOutOfRangeException(nameof(country)),
        };
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        // The index counts heroes kept, not columns: if 副将1_A held no hero, index 1 returns the
        // one from 副将2_A.
        return index < list.Count ? list[index] : null;
    }
}
