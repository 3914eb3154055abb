/*
 * Offers one reward with a button that grants it. Create wires the button to Claim, InitItem
 * supplies the reward and its record, and the caller then picks the visible state, since InitItem
 * leaves the button as it was.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Plugins.PrefUtils.Scripts;
using Game.Ui;
using Statistics;
using Strategy.bonus;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The progress-reward row the campaign makes on its own (without the economy's row): the reward cell and one
/// button that reads "未达成", "领取奖励" or "已领取". A claim grants the reward once and shows it.
/// </summary>
public sealed class PlainRewardReceiveRow : Behaviour, IRewardReceiveRow
{
    /// <summary>
    /// Names the button object and stays fixed while the label text changes with the state.
    /// </summary>
    public const string ClaimButton = "领取奖励";
    Button _button = null!;
    Text _label = null!;
    BonusResult? _bonus;
    Action? _callback;
    Func<bool>? _stored;
    bool _claimed;

    public static IRewardReceiveRow Create(RectTransform parent)
    {
        var rt = UiStyle.Rect("进度奖励", parent, 620, 190);
        var row = rt.GameObject.AddComponent<PlainRewardReceiveRow>();
        row._button = UiStyle.Button(ClaimButton, rt, "未达成", primary: true, 280, 110, 150, 0);
        row._label = row._button.GetComponentInChildren<Text>()!;
        row._button.OnClick.AddListener(row.Claim);
        return row;
    }

    public void InitItem(BonusResult bonus, Action? callback, Func<bool>? claimed = null)
    {
        _bonus = bonus;
        _callback = callback;
        _stored = claimed;
        _claimed = false;
        UnifyCountryScreens.RewardCell(RectTransform, bonus).AnchoredPosition = new Vector2(-170, 0);
    }

    void Claim()
    {
        // A click before InitItem has no reward to grant, and a second click stops at the flag,
        // which is set before anything is granted.
        if (_bonus == null || _claimed) return;
        _claimed = true;
        // The stored record outlives this row: if it says claimed, the button only changes its
        // look and nothing is granted.
        if (_stored?.Invoke() == true)
        {
            SetAlreadyReceive();
            return;
        }
        var bonus = _bonus;
        // The grant and the callback that records it share one save change, so they are saved
        // together.
        ServerPlayerPrefs.AsOneChange(() =>
        {
            BonusManager.Instance.ApplyBonus(bonus, MoneyMethods.一统天下进度, 1);
            _callback?.Invoke();
        });
        YTTXWinPopup.ClaimPopup(YTTXWinPopup.PlainRewardPopup, new List<BonusResult> { bonus }, MoneyMethods.一统天下进度)?.Show();
        SetAlreadyReceive();
    }

    void Set(string text, bool on)
    {
        _label.Value = text;
        _button.Interactable = on;
        // Only an Image can be grayed; with another graphic the text and clickability still
        // change.
        if (_button.TargetGraphic is Image img) img.Gray = !on;
    }

    public void SetCanReceive() => Set("领取奖励", true);
    public void SetCanNotReceive() => Set("未达成", false);
    public void SetAlreadyReceive() => Set("已领取", false);
}
