namespace Game.Shop;

/// <summary>The two diamond cards; the names are also the texts shown and reported.</summary>
public enum DiamondCardType { 月卡 = 0, 终身卡 = 1 }
