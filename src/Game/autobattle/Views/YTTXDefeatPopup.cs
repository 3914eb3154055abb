using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;
using Statistics;
using Strategy.bonus;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// "YTTXDefeatPop", the defeat popup of a hero auto-battle: back goes home as things stand, "get stronger" goes
/// home to the hero tab rather than the campaign. A lost arena fight passes its rewards to list.
/// </summary>
public class YTTXDefeatPopup : Behaviour
{
    public const string PopupName = "YTTXDefeatPop", StrongerButton = "变强";

    public Button? button_DoubleBtn, button_EnhanceStrength;

    bool _stronger;

    /// <summary>Shows the defeat popup listing <paramref name="rewards"/> for display (none for a lost campaign level).</summary>
    public static Popup? Show(IReadOnlyList<BonusResult>? rewards = null)
    {
        // Only a lost arena fight brings rewards here, granted by its settlement already.
        var popup = YTTXWinPopup.ClaimPopup(PopupName, rewards?.ToList() ?? new List<BonusResult>(), MoneyMethods.竞技场结算);
        if (popup == null) { YTTXWinPopup.Home(); return null; }
        var view = popup.GameObject.AddComponent<YTTXDefeatPopup>();
        popup.SetButtonLabel(0, "返回");
        view.button_DoubleBtn = popup.GetButton(0);
        view.button_DoubleBtn.RectTransform.AnchoredPosition = new Vector2(-210, 100);
        view.button_EnhanceStrength = UnifyCountryScreens.Bottom(popup.Container!, StrongerButton, "我要变强", false, 380, 210, 100, 120);
        view.button_EnhanceStrength.OnClick.AddListener(() => { view._stronger = true; popup.HideNow(); view.EnhanceStrength(); });
        if (rewards == null || rewards.Count == 0)
            UiStyle.Label("提示", popup.Container!, "提升武将等级或调整阵容后再来挑战", 34, UiStyle.Ink).RectTransform.AnchoredPosition = new Vector2(0, 60);
        // Back, or any other way out, goes home leaving the hub's flags as they are.
        popup.OnHideFinished.AddListener(() => { if (!view._stronger) YTTXWinPopup.Home(); });
        popup.Show();
        return popup;
    }

    /// <summary>"Get stronger": the hub opens on its hero tab, not on the campaign.</summary>
    public void EnhanceStrength()
    {
        UnifyCountryManager.OpenHeroesOnReturn();
        YTTXWinPopup.Home();
    }
}
