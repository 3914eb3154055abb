using Engine.UI;

namespace Game.Shop.Views;

/// <summary>One page of the shop window (or of its banner): its position number, its tab and the slide that moves it.</summary>
public class ShopPageConfig
{
    public int index;
    public Toggle? toggle_ShopPage;
    public UIPageChangeTween? uIPageChangeTween;
}
