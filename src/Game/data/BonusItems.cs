using Entity;
using Game.Data;

namespace Strategy.bonus;

/// <summary>The unparsed reward item: a type and the text after it.</summary>
public class BonusItemBase
{
    public BonusType Type;
    public string Content = "";
    public float Discount;

    public BonusItemBase() { }

    /// <summary>Text form "type,content": cut at every ",", the first piece is the type number.</summary>
    public BonusItemBase(string text)
    {
        int comma = text.IndexOf(',');
        string type = comma < 0 ? text : text[..comma];
        Type = (BonusType)BonusParser.Integer(type, text);
        Content = comma < 0 ? "" : text[(comma + 1)..];
    }

    public BonusItemBase(BonusType currency, long amount)
    {
        Type = currency;
        Content = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public BonusItemBase(IReadOnlyDictionary<string, string> row)
    {
        Type = (BonusType)Cell.Int(row, "type");
        Content = Cell.Text(row, "prop");
        Discount = Cell.FloatOr(row, "discount", 0);
    }

    public BonusItemBase Copy() => new() { Type = Type, Content = Content, Discount = Discount };
}

/// <summary>One row of the shop table: a reward in a draw pool.</summary>
public class BonusConfigItem : BonusItemBase
{
    public int stageMin, stageMax, limitCount, Id, Position, Weight;

    public BonusConfigItem(IReadOnlyDictionary<string, string> row) : base(row)
    {
        var stage = Cell.IntList(row, "stage_id", ',');
        if (stage.Count != 2) throw new ConfigCellException("stage_id", $"应为两个整数，实际为 \"{row["stage_id"]}\"");
        stageMin = stage[0]; stageMax = stage[1];
        Id = Cell.Int(row, "jackpottype");
        Position = Cell.Int(row, "rewardpos");
        Weight = Cell.Int(row, "groupprop");
        limitCount = Cell.IntOr(row, "num", 0);
        Discount = Cell.FloatOr(row, "discount", 0);
    }
}

/// <summary>One row of the sign-in table.</summary>
public class SignInBonusItem : BonusItemBase
{
    public int signIn, day;

    public SignInBonusItem(IReadOnlyDictionary<string, string> row) : base(row)
    {
        signIn = Cell.Int(row, "signin");
        day = Cell.Int(row, "day");
    }
}

/// <summary>One hero-fragment alternative.</summary>
public record struct HeroFragment(int HeroId, int Count, BonusType Currency, int Cost, int AdCount);

/// <summary>One equipment alternative.</summary>
public record struct ShopEquipment(int EquipmentID, int Count, BonusType Currency, int Cost, int AdCount);
