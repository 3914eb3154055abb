/*
 * Opens each popup, clicks its buttons and checks what follows: the player's balances, the loads
 * of the hub scene and the popup left on top. The constructor replaces two static hooks, so that
 * entering the hub is only noted in _hub and an ad finishes only when a test calls _adSuccess.
 * Opening and closing take time, which is why the host runs for 0.6 s around a click. Balances are
 * compared with the values read at the start of the test, not with fixed totals.
 */
using Engine;
using Engine.UI;
using Entity;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using Quarry.Scripts.Combat.Views;
using Statistics;
using Strategy.bonus;
using UI.Arena.PlayerLevel;

namespace Game.Tests.AutoBattle;

/// <summary>The result popups of a hero auto-battle: the victory's confirm and ad roads, the prestige bar, the defeat's two roads.</summary>
public class ResultPopupTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    /// <summary>
    /// Receives one entry per load of the hub, so comparing it with a one-element list shows that
    /// the way home was taken once and not twice.
    /// </summary>
    readonly List<string> _hub = new();
    readonly List<(List<BonusResult> rewards, MoneyMethods reason)> _grants = new();
    /// <summary>
    /// Null until a double button has started an ad; calling it plays the part of an ad watched to
    /// its end.
    /// </summary>
    Action? _adSuccess;

    public ResultPopupTests()
    {
        GameServices.Compose();
        SceneManager.Register(DartsUIManager.HubScene, _ => _hub.Add(DartsUIManager.HubScene));
        // The hook works in two stages: it returns an action, and only running that action stores
        // the success callback. Nothing is granted by either stage, which lets a test look at the
        // popup while the ad is still unanswered.
        YTTXWinPopup.PayByAd = (placement, success) =>
        {
            Assert.Equal(YTTXWinPopup.AdCard, placement);
            return () => _adSuccess = success;
        };
        ServerPlayerPrefs.SetInt(UnifyCountryManager.LevelKey, 1);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read from the assets manager on each access, so a test has to copy the balances into locals
    /// before it acts.
    /// </summary>
    static int Gold => PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold);
    static int Diamonds => PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);
    /// <summary>
    /// The text is the bonus type and the amount: "1,100" is 100 gold and "2,10" is 10 diamonds.
    /// </summary>
    static BonusResult Reward(string text) => new(new BonusItemBase(text));
    static List<BonusResult> HundredGoldTenDiamonds() => [Reward("1,100"), Reward("2,10")];

    /// <summary>
    /// Raises when the popup has no button of that name, so a missing button shows up here and not
    /// as a click without effect.
    /// </summary>
    static Button ButtonOf(Popup popup, string name) => popup.GameObject.GetComponentsInChildren<Button>(true).First(b => b.Name == name);

    [Fact]
    public void Confirming_a_win_keeps_the_single_share_and_goes_home()
    {
        var rewards = HundredGoldTenDiamonds();
        BonusManager.Instance.ApplyBonus(rewards, MoneyMethods.普通领取, 1); // the win's share
        // Read after the share was applied, so equal balances at the end mean that neither showing
        // nor confirming the popup grants it again.
        int gold = Gold, diamonds = Diamonds;
        var popup = YTTXWinPopup.Show(rewards)!;
        _f.Host.Run(0.6);
        Assert.Equal(YTTXWinPopup.WinPopup, popup.PopupName);
        popup.GameObject.GetComponent<YTTXWinPopup>()!.button_ConfirmBtn!.OnClick.Invoke();
        _f.Host.Run(0.6);
        Assert.Equal((gold, diamonds), (Gold, Diamonds));
        Assert.Equal([DartsUIManager.HubScene], _hub);
    }

    [Fact]
    public void The_ad_adds_the_second_share_and_lists_the_doubled_rewards()
    {
        var rewards = HundredGoldTenDiamonds();
        // No first share is applied in this test. The gain of 100 and 10 is therefore the ad's
        // share alone, while the reward popup lists both shares together, 200 and 20.
        int gold = Gold, diamonds = Diamonds;
        var popup = YTTXWinPopup.Show(rewards)!;
        _f.Host.Run(0.6);
        ButtonOf(popup, YTTXWinPopup.DoubleButton).OnClick.Invoke();
        // No answer from the ad yet, or a failed one: nothing granted and the popup stays.
        Assert.Equal(gold, Gold);
        Assert.True(popup.IsOpen);
        _adSuccess!();
        _f.Host.Run(0.6);
        Assert.Equal((gold + 100, diamonds + 10), (Gold, Diamonds));
        Assert.False(popup.IsOpen);
        var shown = PopupManager.Topmost!;
        Assert.Equal(YTTXRewardPopup.PopupName, shown.PopupName);
        var listed = shown.GameObject.GetComponentInChildren<global::Tessra.Scripts.UI.Bonus.ClaimRewardView>(true)!;
        Assert.Equal([200, 20], listed.bonusListView!.BonusList!.Select(Game.Data.BonusAmounts.Of));
        Assert.Empty(_hub);
        // Only this confirm leads home, and it must not pay the listed rewards a second time.
        shown.GameObject.GetComponent<YTTXRewardPopup>()!.confirmBtn!.OnClick.Invoke();
        _f.Host.Run(0.6);
        Assert.Equal([DartsUIManager.HubScene], _hub);
        Assert.Equal((gold + 100, diamonds + 10), (Gold, Diamonds));
    }

    // prestige level, experience, the rows' thresholds (level → exp), bar fill, text
    [Theory]
    [InlineData(1, 30, "2:100", 0.3f, "30/100")]
    [InlineData(2, 150, "1:50|2:100|3:300", 0.3333f, "150/300")]
    public void The_prestige_bar_measures_from_the_row_below(int level, int exp, string rows, float fill, string text)
    {
        // The manager's state is static, so it is reset before the rows, the level and the
        // experience are set. All three must be in place before Show, because the bar is read
        // right after it without letting the host run.
        PlayerLevelManager.ResetForTests();
        PlayerLevelManager.RowSource = () => rows.Split('|').Select(r => r.Split(':')).Select(r => new PlayerLevelItemData(new Dictionary<string, string>
        {
            ["exp"] = r[1], ["level"] = r[0], ["title"] = "县令", ["propertyExtra"] = "0", ["offlineIncrease"] = "0",
        })).ToList();
        ServerPlayerPrefs.SetInt("PlayerLevelManager._level", level);
        ServerPlayerPrefs.SetInt("PlayerLevelManager._exp", exp);
        var popup = YTTXWinPopup.Show(HundredGoldTenDiamonds())!;
        var view = popup.GameObject.GetComponent<YTTXWinPopup>()!;
        // Bar and text do not share one quotient. In the second case the text shows 150/300, which
        // would fill half the bar, yet the fill is a third because of the lower rows; with a
        // single row, 30/100 gives 0.3 in both.
        Assert.Equal(fill, view.威望值进度!.FillAmount, 3);
        Assert.Equal(text, view.威望值进度_文字!.Value);
    }

    [Fact]
    public void The_defeat_lists_the_rewards_it_is_given_and_back_goes_home()
    {
        var popup = YTTXDefeatPopup.Show([Reward("1,50")])!;
        _f.Host.Run(0.6);
        Assert.Equal(YTTXDefeatPopup.PopupName, popup.PopupName);
        var listed = popup.GameObject.GetComponentInChildren<global::Tessra.Scripts.UI.Bonus.ClaimRewardView>(true)!;
        Assert.Equal([50], listed.bonusListView!.BonusList!.Select(Game.Data.BonusAmounts.Of));
        Assert.Equal(MoneyMethods.竞技场结算, listed._extra);
        // Set beforehand so that a way home which cleared it would be noticed below.
        Game.Screens.MergeUI.EnterUnifyCountry = true;
        // Despite its name, this button is the way back: its click is followed by one load of the
        // hub.
        popup.GameObject.GetComponent<YTTXDefeatPopup>()!.button_DoubleBtn!.OnClick.Invoke();
        _f.Host.Run(0.6);
        Assert.Equal([DartsUIManager.HubScene], _hub);
        // Back leaves the hub's flags as they were.
        Assert.True(Game.Screens.MergeUI.EnterUnifyCountry);
        // The win popup's own entry for a defeat takes no rewards and must open the same kind of
        // popup.
        Assert.Equal(YTTXDefeatPopup.PopupName, YTTXWinPopup.ShowDefeat()!.PopupName);
    }
}
