using Engine;
using Game.Shop;
using Entity;
using UI.Common;

namespace UI.Guide;

/// <summary>
/// Makes the equipment box card's free button a target the hub's tutorial can point at: a guide trigger that starts
/// no step of its own (a trigger naming no step would be reported as a broken step), added once the card shows the
/// equipment box.
/// </summary>
public sealed class AddHeroGuideOpenCard : DirtyAwareBehaviour
{
    protected override void Reload()
    {
        var card = GameObject.GetComponent<ShopCard>();
        // The card pool gives the card its placement when the shop starts: wait for it.
        if (card?.Card == null) { Invalidate(); return; }
        if (card.Card != Cards.装备宝箱 || card.freeBtnLayout == null) return;
        if (card.freeBtnLayout.GetComponent<GuideTrigger>() == null) card.freeBtnLayout.AddComponent<GuideTrigger>().targetOnly = true;
    }
}
