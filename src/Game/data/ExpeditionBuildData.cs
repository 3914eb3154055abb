/*
 * Turns one row of the building table into a typed record of readonly fields, reading each column
 * by name through Cell; ExpeditionConfig loads the records and finds them by building id and
 * level.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

/// <summary>One building kind at one level; table data, shared by every battle and never written.</summary>
public sealed class ExpeditionBuildData
{
    public readonly int buildid, level, cost, limit;
    public readonly float upgradetime, recoveryspeed, debuff, attackradius, bulletspeed;

    public ExpeditionBuildData(Row row)
    {
        buildid = Cell.Int(row, "buildid");
        level = Cell.Int(row, "level");
        cost = Cell.Int(row, "cost");
        // Unlike the other column names, this one has a capital and a space.
        upgradetime = Cell.Float(row, "Upgrade time");
        recoveryspeed = Cell.Float(row, "recoveryspeed");
        limit = Cell.Int(row, "limit");
        debuff = Cell.Float(row, "debuff");
        attackradius = Cell.Float(row, "attackradius");
        bulletspeed = Cell.Float(row, "bulletspeed");
    }
}
