using Equipment;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;

namespace Quarry.Scripts.Combat;

/// <summary>One hero to deploy; its unit kind picks the unit template (none leaves its cell empty).</summary>
public sealed class HeroDt
{
    public int id;
    public DrawItem? type;
    public int atk, def, hp;
    public HeroLevel level = HeroLevel.One;
    public List<EquipmentData> equipments = new();
}
