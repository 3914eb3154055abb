/*
 * Builds one claimable reward row and adapts it to IRewardReceiveRow. Create lays out a reward
 * cell on the left and three overlapping buttons on the right, files each button under one state
 * of a RewardReceiveItem, and returns a wrapper round that component. Later calls go through the
 * wrapper to the component, which holds the row's state.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Quarry.Scripts.Combat.Views;
using Strategy.bonus;

namespace Game.Screens;

/// <summary>The chapter map's progress-reward row as the economy's claimable row: its reward cell and its three state buttons.</summary>
public sealed class UnifyCountryRewardRow : IRewardReceiveRow
{
    readonly RewardReceiveItem _item;

    UnifyCountryRewardRow(RewardReceiveItem item) { _item = item; }

    public RectTransform RectTransform => (RectTransform)_item.Transform;

    public static IRewardReceiveRow Create(RectTransform parent)
    {
        var rt = UiStyle.Rect("进度奖励", parent, 620, 190);
        var item = rt.GameObject.AddComponent<RewardReceiveItem>();
        var cell = UI.Common.RewardPopupTemplates.BuildCell(rt);
        ((RectTransform)cell.Transform).AnchoredPosition = new Vector2(-170, 0);
        item.rewardItem = cell;
        // The claim button has the same size and place as the two from Shut, which start inactive,
        // so a new row shows this one until a state is set.
        var claim = UiStyle.Button(PlainRewardReceiveRow.ClaimButton, rt, "领取奖励", true, 280, 110, 150, 0);
        claim.OnClick.AddListener(item.ApplyBonus);
        item.可以领取.Add(claim.GameObject);
        item.不可领取.Add(Shut(rt, "未达成"));
        item.已领取.Add(Shut(rt, "已领取"));
        return new UnifyCountryRewardRow(item);
    }

    static GameObject Shut(RectTransform rt, string text)
    {
        var b = UiStyle.Button(text, rt, text, true, 280, 110, 150, 0);
        b.Interactable = false;
        if (b.TargetGraphic is Image img) img.Gray = true;
        b.GameObject.SetActive(false);
        return b.GameObject;
    }

    public void InitItem(BonusResult bonus, Action? callback, Func<bool>? claimed = null)
    {
        // The component takes the bonus first; the cell is then redrawn from the same bonus, and
        // skipped if none is attached.
        _item.InitItem(bonus, callback, claimed);
        _item.rewardItem?.UpdateRewardItem(bonus);
    }

    public void SetCanReceive() => _item.SetCanReceive();
    public void SetCanNotReceive() => _item.SetCanNotReceive();
    public void SetAlreadyReceive() => _item.SetAlreadyReceive();
}
