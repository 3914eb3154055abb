/*
 * Buys an offer through BasePayGetReward, closes the reward popup and watches what follows: the
 * balances, and the reminder to bind WeChat. The constructor composes the game and then puts its
 * own delegates into PayExtension, so binding becomes a flag, a counter and a captured callback.
 * BuyAndClose is the usual route, stepping frames between purchase, close and reminder because
 * popups change over frames. The day tests move the fixture's clock between two such purchases.
 */
using Engine;
using Engine.UI;
using Entity;
using Game.Shop;
using Game.Tests.Data.Economy;
using Player;
using Statistics;
using Strategy.bonus;

namespace Game.Tests.Shop;

/// <summary>A paid offer's rewards: granted once, shown display-only, and the once-a-day WeChat bind reminder.</summary>
public sealed class PaidRewardTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    bool _bound;
    int _binds;
    Action? _onBind;

    public PaidRewardTests()
    {
        GameServices.Compose();
        PayExtension.WechatBound = () => _bound;
        PayExtension.BindWechat = () => _binds++;
        // The returned action is the unsubscribe: it clears _onBind, so a null there shows that
        // the reminder has stopped listening.
        PayExtension.ListenToBind = a => { _onBind = a; return () => _onBind = null; };
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first number is the kind and the second the amount: 9 diamonds and 500 gold, as the
    /// balances below show.
    /// </summary>
    static List<BonusResult> Rewards() => [new BonusResult(new BonusItemBase("2,9")), new BonusResult(new BonusItemBase("1,500"))];

    static Popup? Open(string name) => PopupManager.OpenPopups.LastOrDefault(p => p.PopupName == name);

    BasePayGetReward Offer() => new GameObject("礼包").AddComponent<BasePayGetReward>();

    /// <summary>Buys, closes the reward popup, and gives the reminder that followed, if any.</summary>
    Popup? BuyAndClose(bool hint)
    {
        var offer = Offer();
        offer.SetBonusResults(Rewards());
        offer.GetReward(MoneyMethods.首充直接领取, hint);
        _f.Host.Step(30);
        // The last popup in the list is taken to be the reward; hiding it is what lets the
        // reminder come, and the frames give that time to appear.
        var reward = PopupManager.OpenPopups.Last();
        reward.Hide();
        _f.Host.Step(60);
        return Open(PayExtension.BindHintPopup);
    }

    [Fact]
    public void Rewards_are_granted_once_and_the_popup_only_shows_them()
    {
        int diamonds = PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);
        BuyAndClose(false);
        _f.Host.Step(60);
        // Up by 9, not 18: closing the popup must not grant a second time.
        Assert.Equal(diamonds + 9, PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
    }

    // Each reward was its own write: a kill between them kept the diamonds and lost the gold of one purchase.
    [Fact]
    public void A_kill_between_the_rewards_of_an_offer_keeps_all_of_them_or_none()
    {
        int Diamonds() => PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);
        int Gold() => PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold);
        var before = (Diamonds(), Gold());
        var kill = new Game.Tests.Support.SaveKill(EconomyFixture.UserId, PlayerAssetsManager.GetKey(BonusType.Diamond));
        var offer = Offer();
        offer.SetBonusResults(Rewards());
        offer.GetReward(MoneyMethods.首充直接领取, false);
        // Before the restart both rewards show in the balances; afterwards both are back at the
        // old values, since the kill at the diamonds' key lost the change as a whole.
        Assert.Equal((before.Item1 + 9, before.Item2 + 500), (Diamonds(), Gold()));
        kill.Restart(() => GameServices.Compose());
        Assert.Equal(before, (Diamonds(), Gold()));
    }

    [Fact]
    public void An_unbound_player_is_reminded_once_a_game_day_when_the_popup_closes()
    {
        var hint = BuyAndClose(true);
        Assert.NotNull(hint);
        Assert.Equal(Game.Core.TimeManager.Today(), PayExtension.LastHintTime.Date);
        hint!.GetButton(0).OnClick.Invoke();
        Assert.Equal(1, _binds);
        _f.Host.Step(60);

        // The same date: the reward popup alone.
        Assert.Null(BuyAndClose(true));
        // The next day again; a finished binding closes the reminder.
        _f.Advance(86400);
        hint = BuyAndClose(true);
        Assert.NotNull(hint);
        _onBind!();
        _f.Host.Step(60);
        Assert.Null(Open(PayExtension.BindHintPopup));
        Assert.Null(_onBind);
    }

    [Theory]
    [MemberData(nameof(DayCrossings.Cases), MemberType = typeof(DayCrossings))]
    public void The_reminder_comes_again_at_the_game_day_boundary_in_any_zone(int zone, int from, int to, bool newDay)
    {
        DayCrossings.Set(_f.Clock, zone, from);
        // This first purchase has to bring the reminder; were it null, Hide would throw and the
        // day comparison would not be reached.
        BuyAndClose(true)!.Hide();
        _f.Host.Step(60);
        DayCrossings.Set(_f.Clock, zone, to);
        Assert.Equal(newDay, BuyAndClose(true) != null);
    }

    [Fact]
    public void A_bound_player_gets_no_reminder_and_the_date_is_left_alone()
    {
        _bound = true;
        Assert.Null(BuyAndClose(true));
        Assert.Equal(DateTime.MinValue, PayExtension.LastHintTime);
    }

    [Fact]
    public void Filling_a_reward_row_twice_leaves_one_cell_per_reward()
    {
        var row = new GameObject("奖励行").AddComponent<PayGetRewardItem>();
        row.rewardContainer = GameObject.CreateUI("格子", null).Transform;
        row.InitReward(Rewards());
        row.InitReward(Rewards());
        _f.Host.Step();
        // Two fills of two rewards must leave 2 cells, not 4. Destroyed children are left out of
        // the second count, so one still listed under the container does no harm.
        Assert.Equal(2, row.rewardItems.Count);
        Assert.Equal(2, row.rewardContainer.Children.Count(c => !c.GameObject.IsDestroyed));
        row.SetWidthAndHeight(76, 76);
        Assert.All(row.rewardItems, c => Assert.Equal(new System.Numerics.Vector2(76, 76), c.RectTransform!.SizeDelta));
    }
}
