using Equipment;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Combat.Buff;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat;

/// <summary>The auto-battle's equipment sums and the hero damage rule (dodge, attack minus defence, critical hit, reduction).</summary>
public static class YttxCombatRules
{
    public const string EquipmentsPropsKey = "equipmentsProps";
    static readonly EquipmentEntry[] Entries = Enum.GetValues<EquipmentEntry>();

    /// <summary>Every one of the 15 entries, each the sum of the items' attributes of that kind.</summary>
    public static Dictionary<EquipmentEntry, float> GetAllFromEquipments(IEnumerable<EquipmentData> items)
    {
        var sum = new Dictionary<EquipmentEntry, float>(Entries.Length);
        foreach (var e in Entries) sum[e] = 0;
        foreach (var item in items)
            foreach (var attr in item.attrs)
                sum[attr.equipmentEntry] = sum.GetValueOrDefault(attr.equipmentEntry) + attr.count;
        return sum;
    }

    /// <summary>The flat and percent attack, defence and hit points of a sum, rounded half to even.</summary>
    public static CharacterProperty GetCharacProperty(Dictionary<EquipmentEntry, float> sum)
    {
        var p = new CharacterProperty();
        foreach (var (key, value) in sum)
        {
            int v = (int)MathF.Round(value, MidpointRounding.ToEven);
            switch (key)
            {
                case EquipmentEntry.攻击: p.attack = v; break;
                case EquipmentEntry.防御: p.defence = v; break;
                case EquipmentEntry.血量: p.hp = v; break;
                case EquipmentEntry.攻击加成: p.attackPercentage = v; break;
                case EquipmentEntry.防御加成: p.defencePercentage = v; break;
                case EquipmentEntry.生命加成: p.hpPercentage = v; break;
                case > EquipmentEntry.攻速: throw new ArgumentOutOfRangeException(nameof(sum), key, "装备词条超出范围");
            }
        }
        return p;
    }

    static Dictionary<EquipmentEntry, float>? Sum(Unit? unit) => unit?.GetProperty(EquipmentsPropsKey) as Dictionary<EquipmentEntry, float>;

    /// <summary>The damage of a hero that wears equipment; the proposed amount is not used.</summary>
    public sealed class YttxCauseDamageStrategy : DamageCauseStrategy
    {
        public const float 暴击倍率 = 1.5f;

        public bool TryGetDamage(Unit from, Unit? to, long damage, out Damage actualDamage)
        {
            actualDamage = default;
            var mine = Sum(from);
            if (mine == null) return false;
            var theirs = Sum(to);
            if (theirs != null && theirs[EquipmentEntry.闪避] > AutoBattleDice.Percent()) return false;
            long d = (from.valueAdjuster?.GetAttack() ?? 0) - (to?.valueAdjuster?.GetDefence() ?? 0);
            float e = d > 0 ? d : 1;
            if (mine[EquipmentEntry.暴击] > AutoBattleDice.Percent()) e = (e + mine[EquipmentEntry.真实伤害]) * 暴击倍率;
            if (theirs != null) e -= theirs[EquipmentEntry.伤害减免];
            actualDamage = new Damage(DamageType.MeleePhysic, (long)MathF.Max(0, e));
            return true;
        }
    }
}
