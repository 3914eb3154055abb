using Engine;
using Engine.UI;

namespace Game.Shop.Views;

/// <summary>A gift page behind a tab: besides the shop page's slide it shows one set of objects while selected and another while not.</summary>
public sealed class GiftPageConfig : ShopPageConfig
{
    public readonly List<GameObject> isOnObjs, isOffObjs;

    public GiftPageConfig(int index, Toggle? toggle, UIPageChangeTween? tween, IEnumerable<GameObject>? onObjs, IEnumerable<GameObject>? offObjs)
    {
        this.index = index;
        toggle_ShopPage = toggle;
        uIPageChangeTween = tween;
        isOnObjs = onObjs?.ToList() ?? new();
        isOffObjs = offObjs?.ToList() ?? new();
    }

    public void ShowIsOn(bool on)
    {
        foreach (var o in isOnObjs) o.SetActive(on);
        foreach (var o in isOffObjs) o.SetActive(!on);
    }
}
