using Engine;

namespace Game.Shop;

/// <summary>The title and price pictures of one growth tier.</summary>
public sealed class HeroGrowthGiftSpriteConfig
{
    public HeroGrowthGiftCost heroGrowthGiftCost;
    public Sprite? sprite_Title, sprite_Cost;
}
