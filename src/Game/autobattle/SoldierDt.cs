using Tessra.Scripts.PlayLogic.Defend;

namespace Quarry.Scripts.Combat;

/// <summary>The squad of one hero: its kind and size.</summary>
public sealed class SoldierDt
{
    public DrawItem? type;
    public int count;
    public int atk, def, hp;
    public int level;
}
