namespace Entity;

/// <summary>The kind of a reward or currency; stored in tables as its number.</summary>
public enum BonusType
{
    Gold = 1,
    Diamond = 2,
    HeroFragment = 3,
    DanScore = 4,
    PassCardScore = 5,
    Wood = 6,
    ExperienceStone = 7,
    EquipmentBoxKey = 8,
    MiracleBoxKey = 9,
    UpdateKey = 10,
    TurntableKey = 11,
    WarMakesScore = 12,
    Catilla = 13,
    Equipment = 14,
    PvpScore = 15,
    RecastStone = 16,
    FragRare2 = 17,
    FragRare3 = 18,
}

/// <summary>A price: how many of which currency.</summary>
public sealed class Price : IEquatable<Price>
{
    public int number;
    public BonusType currency;

    public Price(int number, BonusType currency) { this.number = number; this.currency = currency; }

    /// <summary>Nothing to pay. A new value each time, so no holder can change the free price of another.</summary>
    public static Price Free => new(0, BonusType.Gold);

    public bool Equals(Price? other) => other != null && other.number == number && other.currency == currency;
    public override bool Equals(object? obj) => Equals(obj as Price);
    public override int GetHashCode() => HashCode.Combine(number, currency);
    public override string ToString() => $"{number}×{currency}";
}
