using System.Globalization;

namespace Game.Sidemodes;

/// <summary>One level's stats of the four super kinds: warrior (A), archer (B), cavalry (C), mage (D).</summary>
public sealed record SoldierValue
{
    public int soldierLevel;
    public float soldierTypeA_Attack, soldierTypeA_Blood, soldierTypeB_Attack, soldierTypeB_Blood;
    public float soldierTypeC_Attack, soldierTypeC_Blood, soldierTypeD_Attack, soldierTypeD_Blood;

    /// <summary>One table row by column name; a missing or unreadable cell is an error naming its column.</summary>
    public static SoldierValue CreateFromConf(IReadOnlyDictionary<string, string> row) => new()
    {
        soldierLevel = (int)Number(row, "等级", integer: true),
        soldierTypeA_Attack = Number(row, "战士攻击"), soldierTypeA_Blood = Number(row, "战士血量"),
        soldierTypeB_Attack = Number(row, "弓箭攻击"), soldierTypeB_Blood = Number(row, "弓箭血量"),
        soldierTypeC_Attack = Number(row, "骑兵攻击"), soldierTypeC_Blood = Number(row, "骑兵血量"),
        soldierTypeD_Attack = Number(row, "法师攻击"), soldierTypeD_Blood = Number(row, "法师血量"),
    };

    static float Number(IReadOnlyDictionary<string, string> row, string column, bool integer = false)
    {
        if (!row.TryGetValue(column, out var text)) throw new FormatException($"兵种数值缺少列 {column}");
        var style = integer ? NumberStyles.Integer : NumberStyles.Float;
        if (!float.TryParse(text.Trim(), style, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new FormatException($"兵种数值列 {column} 不是数字: {text}");
        return v;
    }
}
