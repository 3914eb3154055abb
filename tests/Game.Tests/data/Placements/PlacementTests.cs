/*
 * Follows a rewarded placement from ShopManager.BuyCard through ADS_Manager and the hub to the
 * outcome, with FakeAds in place of a real provider. BuyCard gives a routine that the tests drive
 * by hand with Step: it yields Waiting while an ad is up, then Success or Fail, and calls back on
 * the step after that. Tests raise the provider's events themselves between steps to decide how an
 * ad ends. Time scale, volume, cooldowns and hooks are shared static state, so each test that buys
 * a card works inside its own PlacementFixture.
 */
using System.Collections;
using Engine;
using Entity;
using Game.Data;
using Game.Tests.Data.Economy;
using Game.Tests.Ads;
using Plugins.PrefUtils.Scripts;
using QM.Hub;
using QM.Hub.Internal;
using QM.Hub.Internal.Ads;
using Strategy;
using static Strategy.ShopManager;

namespace Game.Tests.Data.Placements;

/// <summary>An economy fixture with the hub started on a scripted provider whose rewarded slot is "r1".</summary>
sealed class PlacementFixture : IDisposable
{
    public readonly EconomyFixture Eco = new();
    /// <summary>
    /// Stays null when the fixture is made with startHub false, so such tests must not touch it or
    /// call for a real ad.
    /// </summary>
    public FakeAds Ads = null!;
    /// <summary>
    /// Gets one bool per finished purchase; an empty list means that the routine has not reached
    /// its callback yet.
    /// </summary>
    public readonly List<bool> Callbacks = new();

    /// <summary>
    /// The loader text must be in place before DUVez.Init, which starts the hub on the fake
    /// provider. LoadWhenNotReady is off so that an ad counts as ready only when a test calls
    /// LoadAd.
    /// </summary>
    public PlacementFixture(bool startHub = true)
    {
        Audio.ResetForTests();
        if (!startHub) return;
        DUVezBehaviour.LoaderText = () => System.Text.Json.JsonSerializer.Serialize(
            new DUVezLoader { settings = HubTestEnv.Settings() }, DUVezLoader.JsonOptions);
        Ads = new FakeAds { LoadWhenNotReady = false };
        DUVez.Init(new List<IAnalytics>(), Ads, new List<IAdReport>(), null);
    }

    /// <summary>
    /// Raises the event a provider would send after loading; this is what makes slot "r1" ready to
    /// show.
    /// </summary>
    public void LoadAd() => AdEventDefine.RaiseRewardedVideoLoadedEvent("r1");

    public IEnumerator Buy(Card card) => Instance.BuyCard(card, Callbacks.Add);

    /// <summary>Drives the routine one step and returns what it yielded, or null at its end.</summary>
    public static BuyResult? Step(IEnumerator routine) => routine.MoveNext() ? (BuyResult)routine.Current! : null;

    /// <summary>
    /// Read from the save rather than from a manager, so the tests see what was stored.
    /// </summary>
    public int TaskStage => ServerPlayerPrefs.GetInt("DailyTaskReward1Stage", 0);
    public int BargainCount => ServerPlayerPrefs.GetInt("DailyAdct", 0);

    public void Dispose()
    {
        Eco.Dispose();
        Audio.ResetForTests();
    }
}

public class PlacementTests
{
    /// <summary>
    /// With a null or empty type the title stands in for it, which doubles the title in the id.
    /// </summary>
    [Theory]
    [InlineData("结束3倍奖励", "奖励关卡", "奖励关卡_结束3倍奖励")]
    [InlineData("标题", "", "标题_标题")]
    [InlineData("标题", null, "标题_标题")]
    public void A_card_id_joins_type_and_title(string title, string? type, string id) =>
        Assert.Equal(id, new Card(title, type).id);

    [Fact]
    public void Cards_are_equal_by_id_and_never_to_other_things()
    {
        var a = new Card("英雄宝箱", "商店-免费");
        Assert.Equal(Cards.英雄宝箱, a);
        Assert.Equal(Cards.英雄宝箱.GetHashCode(), a.GetHashCode());
        Assert.False(a.Equals(null));
        // The cast picks Equals(object): a string with the same text as the card's id is still not
        // a card.
        Assert.False(a.Equals((object)"商店-免费_英雄宝箱"));
        Assert.NotEqual(Cards.英雄宝箱, Cards.装备宝箱);
        // The field name and the title differ here, so the id cannot be worked out from the field
        // name.
        Assert.Equal("奖励关卡_结束3倍奖励", Cards.结束多倍奖励.id);
    }

    [Fact]
    public void A_rewarded_ad_pauses_and_mutes_the_game_until_the_outcome_then_succeeds_and_counts()
    {
        using var f = new PlacementFixture();
        f.LoadAd();
        // Values other than 1 prove that the earlier scale and volume come back, rather than the
        // defaults.
        Time.TimeScale = 0.5f;
        Audio.MasterVolume = 0.8f;
        var routine = f.Buy(Cards.挂机奖励);
        Assert.Equal(BuyResult.Waiting, PlacementFixture.Step(routine));
        Assert.Contains("ShowRewardAd r1 " + Cards.挂机奖励.id, f.Ads.Calls);
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal(0, Audio.MasterVolume);
        Assert.Contains(f.Eco.Events, e => e.Key == "ad_button_click" && e.Args.Contains("cardId:" + Cards.挂机奖励.id));

        f.Eco.Clock.Advance(20);
        AdEventDefine.RaiseRewardedVideoGotRewardEvent("r1", Cards.挂机奖励.id);
        // Both are restored by the reward event itself, before the routine is stepped again, so
        // the game does not stay frozen until the next frame of the purchase.
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(0.8f, Audio.MasterVolume);
        Assert.Equal(BuyResult.Success, PlacementFixture.Step(routine));
        Assert.Equal(BuyResult.Success, Instance.LastBuyResult);
        // Success is yielded before the callback runs. A caller that stops stepping at Success
        // would lose the callback, and with it the reward.
        Assert.Empty(f.Callbacks);
        Assert.Null(PlacementFixture.Step(routine));
        Assert.Equal(new[] { true }, f.Callbacks);
        Assert.Equal(1, f.TaskStage);
        Assert.Equal(1, f.BargainCount);
    }

    /// <summary>
    /// Keeps the tips and ignores the loading calls, which these tests do not judge.
    /// </summary>
    sealed class Tips : ADS_Manager.IShowFeedback
    {
        public readonly List<string> Shown = new();
        public void ShowLoading() { }
        public void HideLoading() { }
        public void Tip(string text, float seconds) => Shown.Add(text);
    }

    [Fact]
    public void A_watched_ad_gives_no_tip_and_one_closed_early_says_it_pays_nothing()
    {
        using var f = new PlacementFixture();
        var tips = new Tips();
        ADS_Manager.Feedback = tips;
        f.LoadAd();
        var watched = f.Buy(Cards.签到双倍奖励);
        PlacementFixture.Step(watched);
        f.Eco.Clock.Advance(20);
        AdEventDefine.RaiseRewardedVideoGotRewardEvent("r1", Cards.签到双倍奖励.id);
        // Stepping to the end is needed for the callback to be recorded.
        while (PlacementFixture.Step(watched) != null) { }
        Assert.Empty(tips.Shown);

        // The second show needs a load of its own, as the first ad has been used up.
        f.LoadAd();
        var skipped = f.Buy(Cards.签到双倍奖励);
        PlacementFixture.Step(skipped);
        // Closed without a reward event before it means the ad was not watched to the end: the
        // callback gets false and the tip is shown.
        AdEventDefine.RaiseRewardedVideoClosedEvent("r1", Cards.签到双倍奖励.id);
        while (PlacementFixture.Step(skipped) != null) { }
        Assert.Equal(new[] { true, false }, f.Callbacks);
        Assert.Equal(new[] { ADS_Manager.NotWatchedTip }, tips.Shown);
    }

    [Fact]
    public void An_ad_closed_early_fails_and_is_still_counted_as_shown()
    {
        using var f = new PlacementFixture();
        int shown = 0;
        // This hook counts shows, not rewards, so it reaches 1 although the purchase fails and the
        // daily task stays at 0.
        ADS_Manager.SetAdsAdd = () => shown++;
        f.LoadAd();
        var routine = f.Buy(Cards.签到双倍奖励);
        Assert.Equal(BuyResult.Waiting, PlacementFixture.Step(routine));
        AdEventDefine.RaiseRewardedVideoClosedEvent("r1", Cards.签到双倍奖励.id);
        Assert.Equal(BuyResult.Fail, PlacementFixture.Step(routine));
        Assert.Null(PlacementFixture.Step(routine));
        Assert.Equal(new[] { false }, f.Callbacks);
        Assert.Equal(1, shown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, f.TaskStage);
    }

    [Fact]
    public void In_the_composed_game_every_shown_ad_is_counted_in_the_save_and_told_to_the_shop_cells()
    {
        using var f = new PlacementFixture();
        // Compose installs the game's own hooks, so this test checks the real wiring and not a
        // counter of its own. It runs after the fixture so that the fixture's setup cannot replace
        // them.
        GameServices.Compose();
        int told = 0;
        // Kept in a variable so that the same delegate can be removed in the finally block; a
        // listener left behind would go on counting in later tests.
        Game.Core.Callback onAd = () => told++;
        Game.Core.Messenger.AddListener("mgm.ane", onAd);
        try
        {
            // Shown and closed early both count; the second show finds the count already in the save.
            for (int i = 0; i < 2; i++)
            {
                f.LoadAd();
                var routine = f.Buy(Cards.签到双倍奖励);
                PlacementFixture.Step(routine);
                AdEventDefine.RaiseRewardedVideoClosedEvent("r1", Cards.签到双倍奖励.id);
                while (PlacementFixture.Step(routine) != null) { }
            }
            Assert.Equal(2, ServerPlayerPrefs.GetInt(Game.Screens.MergeMain.AdCounterKey, 0));
            Assert.Equal(2, told);
        }
        finally { Game.Core.Messenger.RemoveListener("mgm.ane", onAd); }
    }

    /// <summary>
    /// LoadAd is not called, so the first step already yields Fail, with no Waiting and no call to
    /// the provider.
    /// </summary>
    [Fact]
    public void An_ad_not_loaded_fails_with_a_tip_and_leaves_the_game_running()
    {
        using var f = new PlacementFixture();
        var routine = f.Buy(Cards.看广告获取金币);
        Assert.Equal(BuyResult.Fail, PlacementFixture.Step(routine));
        Assert.Null(PlacementFixture.Step(routine));
        Assert.Equal(new[] { false }, f.Callbacks);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, Audio.MasterVolume);
        Assert.Equal(0, f.Ads.CountOf("ShowRewardAd"));
    }

    [Fact]
    public void A_show_the_hub_fails_at_once_does_not_leave_the_game_paused()
    {
        using var f = new PlacementFixture();
        // Here a show without a ready ad starts a load. The handler fails that load as soon as it
        // begins, so the failure arrives while the show is still being requested. Pausing after
        // that point would leave no later event to resume the game.
        f.Ads.LoadWhenNotReady = true;
        AdEventDefine.RaiseRewardedVideoFailedToLoadEvent("r1", "无填充");
        Action<string> failAtOnce = id => AdEventDefine.RaiseRewardedVideoFailedToLoadEvent(id, "无填充");
        AdEventDefine.OnRewardedVideoStartLoadEvent += failAtOnce;
        try
        {
            Time.TimeScale = 0.5f;
            var routine = f.Buy(Cards.体力增加);
            Assert.Equal(BuyResult.Fail, PlacementFixture.Step(routine));
            Assert.Null(PlacementFixture.Step(routine));
            Assert.Equal(new[] { false }, f.Callbacks);
            // The scale is the 0.5 set above, so neither a leftover pause nor a reset to 1 would
            // pass.
            Assert.Equal(0.5f, Time.TimeScale);
            Assert.Equal(1f, Audio.MasterVolume);
        }
        finally { AdEventDefine.OnRewardedVideoStartLoadEvent -= failAtOnce; }
    }

    [Fact]
    public void The_no_ads_pass_stands_in_for_the_ad_except_for_battle_buffs()
    {
        using var f = new PlacementFixture();
        // With the pass the first step yields Success without asking the provider, and the
        // purchase still counts towards the daily task.
        BypassAdManager.Instance.MarkBought();
        var routine = f.Buy(Cards.英雄宝箱);
        Assert.Equal(BuyResult.Success, PlacementFixture.Step(routine));
        Assert.Null(PlacementFixture.Step(routine));
        Assert.Equal(new[] { true }, f.Callbacks);
        Assert.Equal(1, f.TaskStage);
        Assert.Equal(0, f.Ads.CountOf("ShowRewardAd"));

        // The battle buff is outside the pass, so it needs a loaded ad and waits for it like a
        // normal purchase.
        f.LoadAd();
        Assert.Equal(BuyResult.Waiting, PlacementFixture.Step(f.Buy(Cards.远征Buff加倍)));
        Assert.Equal(1, f.Ads.CountOf("ShowRewardAd"));
    }

    [Theory]
    [InlineData(10000, 2800)]
    [InlineData(3000, -4200)]
    public void An_ad_during_the_hero_chest_cooldown_only_cuts_the_wait(long left, long expectedLeft)
    {
        using var f = new PlacementFixture();
        BypassAdManager.Instance.MarkBought();
        long now = Game.Core.TimeManager.GetTimeStamp();
        // A purchase during the cooldown takes 7200 seconds off: 10000 becomes 2800, and 3000
        // becomes -4200, an end in the past that is not raised to the present. The step yields
        // Fail because the chest itself is not given, so the task count stays 0.
        Instance.SetWhenCoolDown(Cards.英雄宝箱, now + left);
        var routine = f.Buy(Cards.英雄宝箱);
        Assert.Equal(BuyResult.Fail, PlacementFixture.Step(routine));
        Assert.Null(PlacementFixture.Step(routine));
        Assert.Equal(new[] { false }, f.Callbacks);
        Assert.Equal(now + expectedLeft, Instance.GetWhenCoolDown(Cards.英雄宝箱));
        Assert.Equal(0, f.TaskStage);
    }

    [Fact]
    public void A_cooling_card_that_cannot_be_cut_fails_at_once_without_an_ad()
    {
        using var f = new PlacementFixture();
        // An ad is ready, so the failure can only come from the 60-second cooldown.
        f.LoadAd();
        Instance.UpdateWhenCoolDown(Cards.看广告获取金币);
        Assert.Equal(60, Instance.GetCdRemaining(Cards.看广告获取金币));
        var routine = f.Buy(Cards.看广告获取金币);
        Assert.Equal(BuyResult.Fail, PlacementFixture.Step(routine));
        Assert.Null(PlacementFixture.Step(routine));
        Assert.Equal(0, f.Ads.CountOf("ShowRewardAd"));
        // Cutting the wait is limited to certain cards; for others the call throws instead of
        // quietly doing nothing.
        var e = Assert.Throws<InvalidOperationException>(() => Instance.DecreaseWhenCoolDown(Cards.看广告获取金币));
        Assert.Equal("看广告获取金币不支持缩减CD", e.Message);
    }

    [Fact]
    public void Cooldowns_survive_a_restart_and_a_stored_end_that_is_not_a_number_reads_as_free()
    {
        using var f = new PlacementFixture(startHub: false);
        Instance.UpdateWhenCoolDown(Cards.英雄宝箱);
        // The key is built from the card's title, not from its id, so cards with equal titles
        // would share a cooldown.
        ServerPlayerPrefs.SetString("CD_看广告获取钻石", "坏值");
        Assert.Equal((Game.Core.TimeManager.GetTimeStamp() + 79200).ToString(), ServerPlayerPrefs.GetString("CD_英雄宝箱", ""));
        // Drops the manager's own state, so the values below must come from the save: 79200
        // seconds (22 hours) for the chest, and 0 for the text that is no number.
        ShopManager.ResetForTests();
        Assert.Equal(79200, Instance.GetCdRemaining(Cards.英雄宝箱));
        Assert.Equal(0, Instance.GetWhenCoolDown(Cards.看广告获取钻石));
    }

    [Fact]
    public void A_card_outside_the_list_is_added_so_its_reports_carry_its_type()
    {
        using var f = new PlacementFixture(startHub: false);
        Assert.Null(Instance.GetCardById(Cards.转盘抽奖.id));
        // The hub is not started, so the pass is what lets the purchase go through. One step is
        // enough for the card to be registered.
        BypassAdManager.Instance.MarkBought();
        PlacementFixture.Step(f.Buy(Cards.转盘抽奖));
        Assert.Equal(Cards.转盘抽奖, Instance.GetCardById(Cards.转盘抽奖.id));
        // Reports look a card up by id and get its type and title, which are the same text for
        // this card.
        Assert.Equal(("转盘抽奖", "转盘抽奖"), new EconomyPlayerData().GetCardById(Cards.转盘抽奖.id));
    }

    /// <summary>
    /// Claims every position, so no request it is asked about leads to an ad.
    /// </summary>
    sealed class SkipAll : Vexmoor.Scripts.Ads.ShowAdInterceptor
    {
        public bool SkipAd(string position) => true;
    }

    [Fact]
    public void An_interceptor_rewards_without_an_ad_and_without_pausing()
    {
        using var f = new PlacementFixture();
        int shown = 0;
        ADS_Manager.SetAdsAdd = () => shown++;
        Time.TimeScale = 0.5f;
        ADS_Manager.GetOrCreate().RegisterInterceptor(new SkipAll());
        var routine = f.Buy(Cards.士兵突破);
        // The interceptor answers on the first step: no Waiting, no pause, and the hook for shown
        // ads stays at 0 because nothing was shown.
        Assert.Equal(BuyResult.Success, PlacementFixture.Step(routine));
        Assert.Null(PlacementFixture.Step(routine));
        Assert.Equal(new[] { true }, f.Callbacks);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(0, shown);
        Assert.False(ADS_Manager.GetOrCreate().UI_ShowRewardedVideo("", null));
    }
}
