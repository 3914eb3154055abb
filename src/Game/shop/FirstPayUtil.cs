using Engine;
using Engine.UI;
using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Game.Shop;

/// <summary>
/// How often the first-purchase popup is pushed at the player: at most twice a day, and after every third lost
/// battle from main level 15 on (counted for the run only); wins change nothing.
/// </summary>
public static class FirstPayUtil
{
    public const string Popup = "首充礼包弹窗";
    public const int FromLevel = 15, Defeats = 3, PushesPerDay = 2;

    static readonly PrefDateTime LastShowDate = new("fpu.lsd");
    static readonly PrefInt ShowCount = new("fpu.cnt");
    static Popup? _showingPopup;

    /// <summary>Defeats counted towards the next push, in this run.</summary>
    public static int failCountInWindow { get; private set; }

    /// <summary>The hub pushes the first-purchase popup while this is set.</summary>
    public static bool ShouldShow { get; set; }

    static FirstPayUtil() => StaticState.OnReset(() =>
    {
        ShouldShow = false;
        failCountInWindow = 0;
        _showingPopup = null;
    });

    public static bool HasDoneFirstPay() => FirstPayFreeRewardManager.首充当天零点.Length > 0;

    /// <summary>Pushes the popup unless it is up or was pushed twice today, and says whether it did; <paramref name="close"/> runs when it has hidden.</summary>
    public static bool ShowFirstPay(Action? close)
    {
        if (_showingPopup != null && Component.Alive(_showingPopup) && _showingPopup.IsOpen) return false;
        var today = Game.Core.TimeManager.Today();
        if (LastShowDate.Get().Date != today)
        {
            LastShowDate.Set(today);
            ShowCount.Set(1);
        }
        else
        {
            ShowCount.Set(ShowCount.Get() + 1);
            if (ShowCount.Get() > PushesPerDay) return false;
        }
        var popup = PopupManager.Get(Popup);
        if (popup == null) return false;
        _showingPopup = popup;
        if (close != null) popup.OnHideFinished.AddListener(() => close());
        popup.Show();
        return true;
    }

    public static void OnGameOver(bool playerWin)
    {
        if (playerWin || ValueControl.GameLevel < FromLevel) return;
        failCountInWindow++;
        if (failCountInWindow < Defeats) return;
        failCountInWindow = 0;
        ShouldShow = true;
    }
}
