using Engine;
using Engine.UI;
using Statistics;
using Strategy.bonus;

namespace Quarry.Scripts.Combat.Views;

/// <summary>"YTTXRewardPop": the doubled rewards of a won level after the ad, for display; confirming goes home.</summary>
public class YTTXRewardPopup : Behaviour
{
    public const string PopupName = "YTTXRewardPop";

    public Button? confirmBtn;

    public static Popup? Show(List<BonusResult> doubled)
    {
        var popup = YTTXWinPopup.ClaimPopup(PopupName, doubled, MoneyMethods.多倍领取);
        if (popup == null) { YTTXWinPopup.Home(); return null; }
        var view = popup.GameObject.AddComponent<YTTXRewardPopup>();
        view.confirmBtn = popup.Buttons.Count > 0 ? popup.GetButton(0) : null;
        // The confirm button and any other way out both lead home.
        popup.OnHideFinished.AddListener(YTTXWinPopup.Home);
        popup.Show();
        return popup;
    }
}
