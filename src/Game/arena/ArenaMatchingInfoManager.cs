using Assets.Scripts.Expedition;
using Engine;
using Engine.Core;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Game.Arena;

/// <summary>
/// The player's dan, the arena's fight count and the signed streak of wins (positive) or losses (negative), kept in
/// the save store, and the computer opponents of the arena sections: one row of the dan opponent table per opponent
/// camp, all of the player's dan, at a grade the streak's weights draw, each under a random name.
/// </summary>
public static class ArenaMatchingInfoManager
{
    public const string PREFSKEY_RANK_WIN_TIME = "armi.rwt", ARENA_TIMES = "armi.at";
    /// <summary>The weight table, named in the draw's errors.</summary>
    public const string WeightTable = "pvp匹配权重表.csv";

    static PVPEnemyData?[] pvpEnemyDatas = Array.Empty<PVPEnemyData?>();
    static string[] pvpEnemyNames = Array.Empty<string>();

    static ArenaMatchingInfoManager() => StaticState.OnReset(() =>
    {
        pvpEnemyDatas = Array.Empty<PVPEnemyData?>();
        pvpEnemyNames = Array.Empty<string>();
    });

    public static int ArenaTimes
    {
        get => ServerPlayerPrefs.GetInt(ARENA_TIMES, 0);
        set => ServerPlayerPrefs.SetInt(ARENA_TIMES, value);
    }

    public static int winTime
    {
        get => ServerPlayerPrefs.GetInt(PREFSKEY_RANK_WIN_TIME, 0);
        set => ServerPlayerPrefs.SetInt(PREFSKEY_RANK_WIN_TIME, value);
    }

    /// <summary>A win lengthens a streak of wins (or starts one at +1), a loss a streak of losses (or starts one at −1).</summary>
    public static void SetWinTime(bool isWin)
    {
        int t = winTime;
        winTime = isWin ? (t >= 0 ? t + 1 : 1) : (t > 0 ? -1 : t - 1);
    }

    /// <summary>The weight row the draw uses: 3 after more than two wins in a row, 2 after more than two losses, else 1.</summary>
    public static int matchingState => winTime > 2 ? 3 : winTime < -2 ? 2 : 1;

    /// <summary>The dan whose score range holds the player's dan score.</summary>
    public static RankDan currentRankDan => GetCurrentRankDan();

    public static RankDan GetCurrentRankDan() => ExpeditionConfig.GetDanData(PVPArenaManager.Instance.DanScore).RankDan;

    /// <summary>
    /// Draws <paramref name="count"/> computer opponents, replacing the last draw. A roll beyond the weights' total
    /// leaves its slot empty; a weight row missing for the state, or an opponent row missing for the dan and grade,
    /// is a logged error and leaves the slots it concerns empty.
    /// </summary>
    public static void SetPVPEnemyDatas(int count)
    {
        count = Math.Max(0, count);
        pvpEnemyDatas = new PVPEnemyData?[count];
        pvpEnemyNames = new string[count];
        Array.Fill(pvpEnemyNames, "");
        if (count == 0) return;
        int state = matchingState;
        int[] sums;
        RankDan dan;
        try
        {
            var weights = ExpeditionConfig.csvRankMatchingRuleDatas.FirstOrDefault(m => m.ID == state)?.aiLevels
                ?? throw new KeyNotFoundException($"配置表 {WeightTable} 中没有 state 为 {state} 的行");
            sums = AIData.GetCumulative(weights).ToArray();
            dan = GetCurrentRankDan();
        }
        catch (Exception e) when (e is ConfigException or KeyNotFoundException)
        {
            Log.Error("竞技场匹配失败: " + e.Message);
            return;
        }
        bool newPlayer = PVPArenaManager.Instance.DanScore == 0;
        for (int i = 0; i < count; i++)
        {
            int r = newPlayer ? 0 : RandomSource.Next(0, 100);
            int grade = GradeOf(sums, r);
            if (grade == 0) continue;
            Log.Info(string.Format("匹配到{0}方对手段位{1},对手难度{2}", i == 0 ? "蓝" : "黄", dan, grade));
            try
            {
                pvpEnemyDatas[i] = ExpeditionConfig.GetPVPEnemyData(dan, grade);
                pvpEnemyNames[i] = ExpeditionConfig.GetRandomName(r % 10 > 3);
            }
            catch (Exception e) when (e is ConfigException or KeyNotFoundException)
            {
                pvpEnemyDatas[i] = null;
                Log.Error("竞技场匹配失败: " + e.Message);
            }
        }
    }

    /// <summary>The grade (from 1) of the first running sum that reaches the roll; 0 when none does.</summary>
    public static int GradeOf(IReadOnlyList<int> runningSums, int roll)
    {
        for (int g = 0; g < runningSums.Count; g++)
            if (runningSums[g] >= roll) return g + 1;
        return 0;
    }

    /// <summary>The drawn rows, slot 0 the enemy camp, slot 1 the second enemy camp; an empty slot is null.</summary>
    public static PVPEnemyData?[] GetPVPEnemyDatas() => pvpEnemyDatas;

    /// <summary>The drawn name of a slot; "" for a slot no draw filled.</summary>
    public static string GetName(int index) => index >= 0 && index < pvpEnemyNames.Length ? pvpEnemyNames[index] : "";

    /// <summary>The player's display name, a drawn opponent's, or a fresh Chinese name for any other camp.</summary>
    public static string GetName(BuildBelong buildBelong) => buildBelong switch
    {
        BuildBelong.Player => ComercialLeaderBoardManager.Instance.PlayerName,
        BuildBelong.Enemy => GetName(0),
        BuildBelong.YellowEnemy => GetName(1),
        _ => ExpeditionConfig.GetRandomName(true),
    };

    /// <summary>The dan badge of a camp: the player's current dan, a drawn opponent's row's dan; none otherwise.</summary>
    public static Sprite? GetDanSprite(BuildBelong buildBelong)
    {
        RankDan? dan = buildBelong switch
        {
            BuildBelong.Player => GetCurrentRankDan(),
            BuildBelong.Enemy => Slot(0)?.rank,
            BuildBelong.YellowEnemy => Slot(1)?.rank,
            _ => null,
        };
        return dan is { } d && ExpeditionConfig.GetDanData(d) is { } row ? PlayerAssetsManager.Instance.GetIcon(row.rankName) : null;
    }

    static PVPEnemyData? Slot(int i) => i < pvpEnemyDatas.Length ? pvpEnemyDatas[i] : null;
}
