/*
 * Copies one row into plain fields when built, with 0 as the fallback for the number columns, so a
 * level can carry zeros where its table gives no value.
 */
using Game.Data;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace UI.Arena.PlayerLevel;

/// <summary>One prestige level.</summary>
public class PlayerLevelItemData
{
    public int exp, level, propertyExtra, offlineIncrease;
    public string title;

    public PlayerLevelItemData(Row row)
    {
        exp = Cell.IntOr(row, "exp", 0);
        level = Cell.IntOr(row, "level", 0);
        title = Cell.TextOr(row, "title");
        propertyExtra = Cell.IntOr(row, "propertyExtra", 0);
        offlineIncrease = Cell.IntOr(row, "offlineIncrease", 0);
    }
}
