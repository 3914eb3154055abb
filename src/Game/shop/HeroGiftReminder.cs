using Engine.UI;

namespace Game.Shop;

/// <summary>What the hub offers on the hero page after a unify-the-country battle: the first purchase before it is made, the growth gift after.</summary>
public static class HeroGiftReminder
{
    /// <summary>Whether it asked for a popup; <paramref name="close"/> runs when the growth gift's popup has hidden.</summary>
    public static bool TryShowGiftPopup(Action? close)
    {
        // A refused push (twice a day at most, or already open) answers no, so the hub shows its hero guide at once
        // instead of waiting for a popup that never hides.
        if (!FirstPayUtil.HasDoneFirstPay()) return FirstPayUtil.ShowFirstPay(close);
        if (HeroGrowthGiftManager.是否所有礼包已经领取 || HeroGrowthGiftManager.CurrentRow() == null
            || !Engine.Resources.HasTemplate(HeroGrowthGiftManager.Popup)) return false;
        var popup = PopupManager.Get(HeroGrowthGiftManager.Popup);
        if (popup == null) return false;
        if (close != null) popup.OnHideFinished.AddListener(() => close());
        popup.Show();
        return true;
    }
}
