using Engine;

namespace Game.Shop.Views;

/// <summary>Marks the root of the 精兵 page's template; it holds nothing and does nothing.</summary>
public sealed class ShopJingBing : Behaviour { }
