/*
 * Reads one level row, with its bosses, rewards and enemy soldier levels, in the constructor. Win
 * rewards go through WinRewards, which turns a ConfigCellException into an empty list; the same
 * exception from another column leaves the constructor.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class UnifyCountryChapterData
{
    public int ID, levelNum, prefab_type, chapterid, time, level, star_level, prestige;
    public string ChineseID, chaptername, battle_map;
    public List<string> boss;
    public List<BonusResult> winBonus, loseBonus;
    public float wujiang_kill_AIaction_rate;
    /// <summary>Enemy soldier levels by the auto-battle's soldier kind: 1 lancers, 2 cavalry, 3 infantry.</summary>
    public Dictionary<int, int> keyValuePairs = new();

    public UnifyCountryChapterData(Row row)
    {
        ID = Cell.Int(row, "ID");
        ChineseID = Cell.Text(row, "ChineseID");
        levelNum = Cell.Int(row, "levelNum");
        prefab_type = Cell.Int(row, "prefab_type");
        boss = Cell.Text(row, "boss").Split('|').ToList();
        // The parsed number is discarded: this only checks the ids at load. The list keeps the
        // untrimmed text, so "101| 102" leaves " 102" for later readers to trim or parse.
        foreach (var b in boss) Cell.ParseInt(b.Trim(), "boss");
        chapterid = Cell.Int(row, "chapterid");
        chaptername = Cell.Text(row, "chaptername");
        battle_map = Cell.Text(row, "battle_map");
        time = Cell.Int(row, "time");
        winBonus = WinRewards(row);
        loseBonus = Cell.Bonuses(row, "losereward");
        wujiang_kill_AIaction_rate = Cell.Float(row, "wujiang_kill_AIaction_rate");
        level = Cell.Int(row, "level");
        star_level = Cell.Int(row, "star_level");
        prestige = Cell.Int(row, "prestige");
        // The keys are soldier kinds, so the columns run qiangbing, qibing, bubing here; swapping
        // them would give a kind another's level.
        keyValuePairs[1] = Cell.Int(row, "enemy_qiangbing_level");
        keyValuePairs[2] = Cell.Int(row, "enemy_qibing_level");
        keyValuePairs[3] = Cell.Int(row, "enemy_bubing_level");
    }

    /// <summary>The win rewards; a text that cannot be read is logged as it stands and the level gives none, the rest of the row still counts.</summary>
    static List<BonusResult> WinRewards(Row row)
    {
        try { return Cell.Bonuses(row, "winreward"); }
        catch (ConfigCellException e)
        {
            // The cells are read again with TextOr so that building the message does not raise a
            // second cell error inside the catch.
            Engine.Log.Error($"一统天下关卡表.csv 第 {Cell.TextOr(row, "ID")} 关的胜利奖励无法读取: \"{Cell.TextOr(row, "winreward")}\" ({e.Message})");
            return new List<BonusResult>();
        }
    }
}
