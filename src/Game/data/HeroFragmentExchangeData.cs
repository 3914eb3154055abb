/*
 * Reads one hero's fragment exchange entry from a config row, giving each column a fallback
 * instead of requiring it.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class HeroFragmentExchangeData
{
    public int hero_id, prop_id;
    public string hero_name;
    public bool enable;

    public HeroFragmentExchangeData(Row row)
    {
        hero_id = Cell.IntOr(row, "hero_id", 0);
        hero_name = Cell.TextOr(row, "hero_name");
        // Only 1 enables the entry; 2 or the fallback 0 leaves it off.
        enable = Cell.IntOr(row, "enable", 0) == 1;
        prop_id = Cell.IntOr(row, "prop_id", 0);
    }
}
