/*
 * Raises a hit's amount when the attacker's kind counters the target's, then passes the hit on to
 * the target.
 */
using System.Numerics;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.PlayLogic.Defend;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat;

/// <summary>The counter bonus: infantry beat cavalry, cavalry beat maulers, maulers beat infantry, by a tenth.</summary>
public sealed class CorpsCauseDamage : AttackDamageCause
{
    /// <summary>
    /// Attacker's kind to the kind it beats; the reverse pairing deals plain damage, without a
    /// penalty.
    /// </summary>
    public static readonly IReadOnlyDictionary<DrawItem, DrawItem> SoldierMap = new Dictionary<DrawItem, DrawItem>
    {
        [DrawItem.Infantry] = DrawItem.Cavalry,
        [DrawItem.Cavalry] = DrawItem.Mauler,
        [DrawItem.Mauler] = DrawItem.Infantry,
    };

    /// <summary>
    /// The product is cut to a whole number: 15 becomes 16, and 9 stays 9.
    /// </summary>
    public const float Bonus = 1.1f;

    public override void CauseDamage(Unit from, Unit? to, Damage damage, Vector3 hitPoint)
    {
        var mine = DrawItemHolder.KindOf(from);
        if (mine != null && SoldierMap.TryGetValue(mine, out var countered) && countered == DrawItemHolder.KindOf(to))
            damage.amount = (long)(damage.amount * Bonus);
        // Must follow the scaling, so the target takes the raised amount.
        to?.TakeDamage(damage, from);
    }
}
