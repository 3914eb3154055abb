/*
 * Opens the wheel's popups, clicks their buttons and runs the host for set numbers of seconds
 * between checks. TurnTableClick opens the wheel, its ctl holds the drawn slots and prizes, and
 * the result popup can start the next spin on that same wheel. The run times matter, since a check
 * made too early sees a popup not yet open or a wheel still turning.
 */
using Engine;
using Engine.Input;
using Engine.UI;
using Entity;
using Game.Activities;
using Game.Activities.Views;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Tests.Activities;

/// <summary>The wheel's screens built headless: the turn onto the drawn slots, the result popup's spin-again buttons, the unlock, a close mid-turn.</summary>
public sealed class TurnTableScreenTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);

    public TurnTableScreenTests()
    {
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        GameServices.Compose();
        ServerPlayerPrefs.SetInt("GameLevel", 8); // a preset: the wheel opens above level 7
    }

    public void Dispose()
    {
        // Popups go before the fixture, because closing a turning wheel still grants its spin into
        // the player's assets.
        PopupManager.CloseAll();
        _f.Dispose();
    }

    static PlayerAssetsManager Assets => PlayerAssetsManager.Instance;

    TurnTableView OpenWheel()
    {
        TurnTableView.TurnTableClick();
        _f.Host.Run(0.6);
        return PopupManager.OpenPopups.Last().GetComponentInChildren<TurnTableView>(true)!;
    }

    /// <summary>
    /// Distance in degrees to the nearest full turn, from 0 to 180 in either direction: 725 gives 5
    /// and 350 gives 10.
    /// </summary>
    static float Off(float degrees) => Math.Abs(((degrees % 360) + 540) % 360 - 180);

    [Fact]
    public void The_free_spin_turns_past_a_round_onto_its_slot_and_the_result_offers_the_spin_again_it_can_pay()
    {
        var wheel = OpenWheel();
        Assert.Equal(8, wheel.turntableItems.Count);
        Assert.Equal(45, wheel.angle);
        Assert.Equal("免费一次", wheel.adLabel!.Value);
        wheel.button_GetCurrency!.OnClick.Invoke();
        // The slot is drawn at the click, before the wheel moves; the turn only has to end on it.
        var slot = wheel.turntableItemsDic[Assert.Single(wheel.ctl.Drawn).id];
        Assert.False(wheel.backBtn!.GameObject.ActiveSelf);
        Assert.True(wheel.quikBtn!.GameObject.ActiveSelf);
        _f.Host.Run(2.2);
        Assert.True(wheel.center!.LocalRotation >= 360);
        // The slot is a child of the turning centre, so their rotations add up: a slot at 90 is
        // under the pointer when the centre stands at 630, a sum of 720.
        Assert.True(Off(wheel.center.LocalRotation + slot.LocalRotation) <= 5, "the drawn slot stops under the pointer");
        _f.Host.Run(1.2);
        Assert.False(wheel.ctl.Spinning);
        Assert.True(wheel.backBtn.GameObject.ActiveSelf);
        Assert.Equal("看广告", wheel.adLabel.Value);

        var result = PopupManager.OpenPopups.Last().GetComponentInChildren<TurnTableRewardPopup>(true)!;
        Assert.True(result.button_Once!.GameObject.ActiveSelf);
        Assert.False(result.button_TurnTableKey!.GameObject.ActiveSelf);
        Assert.False(result.button_Five!.GameObject.ActiveSelf);
        // Tops the balance up to exactly 300 whatever was held, so the zero after the click shows
        // the price was 300.
        Assets.ChangeFinancial(BonusType.Diamond, 300 - Assets.GetFinancial(BonusType.Diamond), MoneyMethods.充值获取钻石);
        result.button_Once.OnClick.Invoke();
        Assert.Equal(0, Assets.GetFinancial(BonusType.Diamond));
        Assert.True(wheel.ctl.Spinning); // the wheel spins again from the result
        // The quick button ends the turn at once, without running the host.
        wheel.quikBtn.OnClick.Invoke();
        Assert.False(wheel.ctl.Spinning);
        _f.Host.Run(0.6);
        result = PopupManager.OpenPopups.Last().GetComponentInChildren<TurnTableRewardPopup>(true)!;
        Assert.Equal(300, TurnTableUIPopupCtl.ExpendDiamond);

        Assets.ChangeFinancial(BonusType.TurntableKey, 1, MoneyMethods.充值获取钻石);
        var withKey = TurnTableRewardPopup.Open()!.GetComponentInChildren<TurnTableRewardPopup>(true)!;
        Assert.True(withKey.button_TurnTableKey!.GameObject.ActiveSelf); // a key held: the key spin, not diamonds
        Assert.False(withKey.button_Once!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Closing_the_wheel_while_it_turns_grants_the_spin_once_and_closes_its_record()
    {
        var wheel = OpenWheel();
        Assets.ChangeFinancial(BonusType.Diamond, 1500, MoneyMethods.充值获取钻石);
        wheel.fiveOnce!.OnClick.Invoke();
        Assert.Equal(5, wheel.ctl.Drawn.Count);
        // Read after the draw but before the grant, so the expected sum would be wrong if the
        // prizes were paid at the click.
        int gold = Assets.GetFinancial(BonusType.Gold);
        int expected = gold + wheel.ctl.Prizes.Sum(p => p.GetGold());
        // Half a second is well inside the turn, which the free spin above needs about two seconds
        // to finish.
        _f.Host.Run(0.5);
        wheel.GetComponentInParent<Popup>()!.HideNow();
        _f.Host.Run(0.05);
        Assert.Equal(expected, Assets.GetFinancial(BonusType.Gold));
        Assert.Equal(TurnTableUIPopupCtl.NoSpin, TurnTableUIPopupCtl.SaveQuitGame);
        // Ten more seconds outlast the turn, so a leftover step that granted the prizes again
        // would show here.
        _f.Host.Run(10);
        Assert.Equal(expected, Assets.GetFinancial(BonusType.Gold));
    }

    [Fact]
    public void Below_level_8_the_wheel_button_tells_when_it_opens()
    {
        // Overrides the constructor's preset with the last level at which the wheel is still
        // locked.
        ServerPlayerPrefs.SetInt("GameLevel", 7);
        TurnTableView.TurnTableClick();
        _f.Host.Run(0.3);
        Assert.DoesNotContain(PopupManager.OpenPopups, p => p.PopupName == TurnTableView.Template);
        Assert.Contains(PopupManager.OpenPopups.SelectMany(p => p.GetComponentsInChildren<Text>(true)), t => t.Value == "第8关开启");
    }
}
