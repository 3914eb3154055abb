/*
 * Turns one configuration row into a chapter's ID, map name and reward, passing 0 as the ID's
 * fallback and converting the reward through ToBonus.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class UnifyCountryRewardData
{
    public int chapterID;
    public string mapName;
    public BonusResult bonus;

    public UnifyCountryRewardData(Row row)
    {
        chapterID = Cell.IntOr(row, "chapterid", 0);
        mapName = Cell.TextOr(row, "name");
        bonus = Cell.Reward(row, "reward").ToBonus();
    }
}
