/*
 * Holds one row of random names, an id with its Chinese and English form, and serves as base for
 * the RandomName namespace's class.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class RandomNameData
{
    public int id;
    public string nameChina, nameEnglish;

    public RandomNameData(Row row)
    {
        id = Cell.Int(row, "id");
        nameChina = Cell.Text(row, "name_chinese");
        nameEnglish = Cell.Text(row, "name_english");
    }
}
