/*
 * Connects static hooks of the economy code to the popups and dialogs that answer them, so that
 * the economy need not reference the UI; Install has to run before those hooks are used.
 */
using Entity;
using KVRN;
using Statistics;
using Strategy.bonus;
using UI.Bonus;

namespace Game.Data;

/// <summary>Fills the economy's hooks that the reward popups and the ad placements answer.</summary>
public static class RewardStartup
{
    public static void Install()
    {
        ExpeditionStaminaMgr.ShowStaminaAdPopup = () => 看广告获取资源弹窗.ShowStamina();
        ExpeditionStaminaMgr.ShowTip = (text, seconds) => DialogAlert.Instance.ShowMainText(text, seconds);
        // Passes onlyDisplay as true because these rewards have been received already: the popup
        // only lists them. A missing popup is skipped.
        RewardReceiveItem.ShowClaimed = (rewards, reason) => BonusUtils.GetRewardClaim(rewards, reason, true)?.Show();
        RewardItem.OpenDetail = bonus => UI.ItemDetail.ItemDetailView.Show(bonus);
        OffLine.OfflineManager.ShowTextTips = text => UI.Common.DialogUtils.ShowTextTips(text, false);
        ADS_Manager.Feedback = new DialogFeedback();
        ScriptObjectsColors();
    }

    sealed class DialogFeedback : ADS_Manager.IShowFeedback
    {
        public void ShowLoading() => DialogAlert.Instance.ShowAdLoading();
        public void HideLoading() => DialogAlert.Instance.HideAdLoading();
        public void Tip(string text, float seconds) => DialogAlert.Instance.ShowMainText(text, seconds);
    }

    static void ScriptObjectsColors() =>
        Utils.ColorStringUtils.QualityColor = rare => ScriptObjects.QualityColors.Get().GetColor(rare);
}
