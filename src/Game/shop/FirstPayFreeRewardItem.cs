/*
 * Draws one daily gift of the first purchase and lets the player claim it.
 * InitFirstPayFreeRewardItem fills the cell from its table row and hands the state to SetByType,
 * which switches button, text, shade and timer. Claim leaves the checks and saving to
 * FirstPayFreeRewardManager, then redraws from the saved state and tells its listeners.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Data;
using Statistics;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>One day's cell of the first purchase: its rewards and its state (not bought, claimable, claimed, counting down).</summary>
public sealed class FirstPayFreeRewardItem : BasePayGetReward
{
    public Text? text_Title;
    public Transform? rewardContainer;
    public Button? button_GetReward;
    public Text? text_GetReward;
    public GameObject? shade;
    public bool showTimer;
    public int day;
    FirstPayData? _row;

    /// <summary>Runs after a claim (the hub's entries and red dots follow it).</summary>
    public Action? Claimed;

    public static string Title(int day) => "第" + (day switch { 1 => "一", 2 => "二", _ => "三" }) + "天";

    public void InitFirstPayFreeRewardItem(FirstPayData row, FirstPayFreeRewardType state)
    {
        _row = row;
        // Table types start one above the day: type 2 is day 1, type 4 is day 3.
        day = row.type - 1;
        if (text_Title != null) text_Title.Value = Title(day);
        SetBonusResults(row.bonus);
        if (rewardContainer != null)
        {
            // ToList takes a copy, so destroying children cannot disturb the enumeration.
            foreach (var child in rewardContainer.Children.ToList()) GameObject.Destroy(child.GameObject);
            if (PayRewardViews.Cell != null)
                foreach (var reward in bonusResults) PayRewardViews.Cell(rewardContainer, reward);
        }
        SetByType(state);
    }

    public void SetByType(FirstPayFreeRewardType state)
    {
        button_GetReward?.GameObject.SetActive(state == FirstPayFreeRewardType.可领取);
        text_GetReward?.GameObject.SetActive(state != FirstPayFreeRewardType.可领取);
        shade?.SetActive(state == FirstPayFreeRewardType.已领取);
        showTimer = state == FirstPayFreeRewardType.倒计时;
        // These two states show their enum names as text, so renaming a member changes what
        // players read. The countdown text comes from Update instead.
        if (text_GetReward != null && state is FirstPayFreeRewardType.未激活 or FirstPayFreeRewardType.已领取) text_GetReward.Value = state.ToString();
        if (button_GetReward != null)
        {
            // Clearing first keeps repeated calls from stacking claims on one click.
            button_GetReward.OnClick.RemoveAllListeners();
            if (state == FirstPayFreeRewardType.可领取) button_GetReward.OnClick.AddListener(Claim);
        }
        if (showTimer) Update();
    }

    void Claim()
    {
        if (_row == null) return;
        var granted = FirstPayFreeRewardManager.ClaimDay(_row);
        if (granted != null) ShowReward(granted, MoneyMethods.首充按天领取, false);
        // The state is read again even when ClaimDay returned null, so a refused claim also shows
        // the saved truth.
        SetByType(FirstPayFreeRewardManager.GetFirstPayFreeRewardType(_row));
        Claimed?.Invoke();
        PaidOffers.NotifyChanged();
    }

    protected override void Update()
    {
        if (!showTimer || text_GetReward == null) return;
        // Counts to the day's own midnight: after a purchase at 15:00, day 2 starts at 9 hours.
        text_GetReward.Value = TimeManager.parseTimeSeconds(FirstPayFreeRewardManager.SecondsUntil(day), 0);
    }
}
