namespace Game.Shop;

/// <summary>The growth gift's price artwork; a tier's number picks the one of the same value.</summary>
public enum HeroGrowthGiftCost
{
    cost12 = 1,
    cost30 = 2,
    cost68 = 3,
    cost128 = 4,
    cost328 = 5,
    cost648 = 6,
}
