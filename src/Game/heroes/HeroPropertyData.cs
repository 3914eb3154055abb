using System.Globalization;
using Game.Data;

namespace Hero;

/// <summary>A hero's attack, defence, HP and skill cooldown at a level: table data, shared and readonly (a battle keeps its hit points in its own record).</summary>
public sealed class HeroPropertyData
{
    public readonly int Level;
    public readonly int HeroId;
    /// <summary>Attack.</summary>
    public readonly int para1;
    /// <summary>Defence.</summary>
    public readonly int para2;
    /// <summary>HP.</summary>
    public readonly int para3;
    /// <summary>Skill cooldown in seconds.</summary>
    public readonly float para4;
    /// <summary>
    /// Stats of the player's own hero (taken with the prestige level). Computer heroes share the
    /// table's records, so their power never counts the equipment the player put on the same hero id.
    /// </summary>
    public bool IsPlayerHero { get; init; }

    /// <summary>Item power of a hero's equipment, by hero id (installed by the equipment store).</summary>
    public static Func<int, int> EquipmentPower { get; set; } = _ => 0;

    /// <summary>From a "武将升级.csv" cell "attack|defence|hp|cd".</summary>
    public HeroPropertyData(int heroId, int level, string cell)
    {
        HeroId = heroId;
        Level = level;
        var parts = cell.Split('|');
        if (parts.Length != 4) throw new FormatException($"武将 {heroId} 第 {level} 级属性 \"{cell}\" 应为 攻击|防御|血量|冷却");
        para1 = Cell.ParseInt(parts[0], heroId.ToString(CultureInfo.InvariantCulture));
        para2 = Cell.ParseInt(parts[1], heroId.ToString(CultureInfo.InvariantCulture));
        para3 = Cell.ParseInt(parts[2], heroId.ToString(CultureInfo.InvariantCulture));
        para4 = Cell.ParseInt(parts[3], heroId.ToString(CultureInfo.InvariantCulture));
    }

    public HeroPropertyData(int level, int heroId, int para1, int para2, int para3, float para4)
    {
        Level = level;
        HeroId = heroId;
        this.para1 = para1;
        this.para2 = para2;
        this.para3 = para3;
        this.para4 = para4;
    }

    public float Cd => para4;

    public int Ce => GetCe(IsPlayerHero);
    public int 总战力 => Ce;

    /// <summary>ceil(defence × 0.5 + attack × 0.25 + HP / 20 + item power), in single precision in that order.</summary>
    public int GetCe(bool isPlayer)
    {
        int items = isPlayer ? EquipmentPower(HeroId) : 0;
        return Power(para1, para2, para3, items);
    }

    public static int Power(int attack, int defence, int hp, int items)
    {
        float sum = defence * 0.5f;
        sum += attack * 0.25f;
        sum += hp / 20f;
        sum += items;
        return (int)MathF.Ceiling(sum);
    }

    public HeroPropertyData AddGradeIncrease(int grade)
    {
        float f = 1 + HeroConfig.GetHeroGradeIncrease(HeroId, grade);
        return Keep(new HeroPropertyData(Level, HeroId, (int)MathF.Ceiling(f * para1), (int)MathF.Ceiling(f * para2), (int)MathF.Ceiling(f * para3), para4));
    }

    public HeroPropertyData AddAll(int delta) =>
        Keep(new(Level, HeroId, Saturating.Add(para1, delta), Saturating.Add(para2, delta), Saturating.Add(para3, delta), para4));

    public HeroPropertyData Multiply(float mul) =>
        Keep(new(Level, HeroId, (int)MathF.Round(para1 * mul, MidpointRounding.ToEven), (int)MathF.Round(para2 * mul, MidpointRounding.ToEven),
            (int)MathF.Round(para3 * mul, MidpointRounding.ToEven), para4));

    HeroPropertyData Keep(HeroPropertyData made) =>
        IsPlayerHero ? new(made.Level, made.HeroId, made.para1, made.para2, made.para3, made.para4) { IsPlayerHero = true } : made;
}
