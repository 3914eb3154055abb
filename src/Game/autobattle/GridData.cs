namespace Quarry.Scripts.Combat;

/// <summary>One grid entry of a side: the hero (none leaves the cell empty) and its squad.</summary>
public sealed class GridData
{
    public HeroDt? hero;
    public SoldierDt? soldier;
}
