/*
 * Holds a type name and four float stats from one config row; the constructor fills them through
 * Cell, using columns that bear the same names as the fields.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class YTTXPropertItemData
{
    public string type;
    public float atkFreq, moveSpd, attackRange, alertRange;

    public YTTXPropertItemData(Row row)
    {
        type = Cell.Text(row, "type");
        atkFreq = Cell.Float(row, "atkFreq");
        moveSpd = Cell.Float(row, "moveSpd");
        attackRange = Cell.Float(row, "attackRange");
        alertRange = Cell.Float(row, "alertRange");
    }
}
