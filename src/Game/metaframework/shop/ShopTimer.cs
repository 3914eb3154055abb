namespace Plugins.ConsumerFramework.Scripts.Shop;

/// <summary>Names timer ids; no timer runs.</summary>
public enum ShopTimer
{
    Reset = 0,
    GainBuyCount = 1,
}
