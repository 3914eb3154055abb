/*
 * Checks how the ad hub turns SDK events into one result for the game. A test starts the hub with
 * a fake provider that records the calls it gets, raises the load, show, close or failure events
 * by hand in the SDK's place, and advances game time through the host to trigger timeouts and
 * retries. The results arrive in a recorder of callback calls, which is compared as a whole list,
 * so a missing or a second callback fails too.
 */
using Engine;
using QM.Hub;
using QM.Hub.Internal.Ads;

namespace Game.Tests.Ads;

public class AdFormatTests
{
    readonly AdOutcomes _outcomes = new();
    /// <summary>
    /// Reads the recorder's list at each use, so the same name can be checked before and after time
    /// has passed.
    /// </summary>
    List<(bool ok, string adId, string pos)> _calls => _outcomes.Calls;
    DUVez.ShowAdCallback Callback => _outcomes.Callback;

    [Fact]
    public void An_interstitial_that_never_shows_fails_after_five_game_seconds_and_loads_again()
    {
        using var env = new HubTestEnv();
        var ads = env.StartWithFake(autoFill: true);
        // Lets the automatic load happen first, so that it doesn't get mixed into the count taken
        // below.
        env.Host.Run(1.1); // the start-up's auto-load
        AdEventDefine.RaiseInterstitialLoadedEvent("i1");
        int loads = ads.CountOf("LoadInterstitialAd");
        DUVez.ShowInterstitialAd("关卡结束", Callback);
        // Stops just short of the five seconds; the further 0.2 brings the total to 5.1 and past
        // the limit.
        env.Host.Run(4.9);
        Assert.Empty(_calls);
        env.Host.Run(0.2);
        Assert.Equal(new[] { (false, "i1", "关卡结束") }, _calls);
        Assert.True(env.Logged("[DUVez] 插屏超时强制完成 i1"));
        Assert.Equal(loads + 1, ads.CountOf("LoadInterstitialAd"));
    }

    [Fact]
    public void An_interstitial_that_shows_and_closes_succeeds_once()
    {
        using var env = new HubTestEnv();
        env.StartWithFake();
        AdEventDefine.RaiseInterstitialLoadedEvent("i1");
        DUVez.ShowInterstitialAd("p", Callback);
        // The shown event is what keeps the timeout away: the six seconds run below exceed the
        // limit, yet the list still holds a single success.
        AdEventDefine.RaiseInterstitialShownEvent("i1");
        AdEventDefine.RaiseInterstitialClosedEvent("i1");
        env.Host.Run(6);
        Assert.Equal(new[] { (true, "i1", "p") }, _calls);
        Assert.False(DUVez.IsInterstitialAdAvailable());
    }

    [Theory]
    [InlineData("closed", true)]
    [InlineData("failed to play", false)]
    [InlineData("failed to load", false)]
    public void A_fullscreen_video_succeeds_only_when_it_played_to_its_close(string outcome, bool expected)
    {
        using var env = new HubTestEnv();
        env.StartWithFake();
        AdEventDefine.RaiseFullscreenVideoLoadedEvent("f1");
        DUVez.ShowFullscreenVideoAd("p", Callback);
        if (outcome == "closed") AdEventDefine.RaiseFullscreenVideoClosedEvent("f1");
        else if (outcome == "failed to play") AdEventDefine.RaiseFullscreenVideoFailedToPlayEvent("f1", "err");
        else AdEventDefine.RaiseFullscreenVideoFailedToLoadEvent("f1", "err");
        // No game time has run since the event, so the callback must have been made while the
        // event was handled.
        Assert.Equal(new[] { (expected, "f1", "p") }, _calls);
    }

    [Fact]
    public void A_failed_fullscreen_load_waits_three_seconds_while_the_network_is_down()
    {
        using var env = new HubTestEnv();
        var ads = env.StartWithFake(autoFill: true);
        env.Host.Run(1.1);
        // A static switch, put back in the finally block so that later tests don't run offline.
        Application.NetworkReachable = () => false;
        try
        {
            int loads = ads.CountOf("LoadFullscreenAd");
            AdEventDefine.RaiseFullscreenVideoFailedToLoadEvent("f1", "offline");
            Assert.True(env.Logged("[DUVez] 网络不可用，将重试"));
            env.Host.Run(2.9);
            Assert.Equal(loads, ads.CountOf("LoadFullscreenAd"));
            // The network is still down at 3.1 seconds, so the wait delays the retry but doesn't
            // hold it until the connection returns.
            env.Host.Run(0.2);
            Assert.Equal(loads + 1, ads.CountOf("LoadFullscreenAd"));
        }
        finally { Application.NetworkReachable = () => true; }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_splash_is_skipped_on_the_first_launch_only_when_so_configured(bool bypass, bool shown)
    {
        using var env = new HubTestEnv();
        var ads = env.StartWithFake(HubTestEnv.Settings(bypassFirstLaunch: bypass));
        bool done = false;
        DUVez.ShowSplashAd(() => done = true, autoCleanup: true);
        // Compares two truth values: with the bypass on, the provider must not have been asked to
        // show a splash.
        Assert.Equal(shown, ads.CountOf("ShowSplashAd") == 1);
        if (shown) AdEventDefine.RaiseSplashCompletedEvent("any id");
        // Holds in both cases: a skipped splash completes without an event, a shown one through
        // the event above, whose id isn't matched.
        Assert.True(done);
        Assert.False(DUVez.IsSplashAdAvailable());
    }

    [Fact]
    public void Without_cleanup_the_splash_stays_and_acts_on_any_splash_event()
    {
        using var env = new HubTestEnv();
        env.StartWithFake(HubTestEnv.Settings(bypassFirstLaunch: false));
        int done = 0;
        DUVez.ShowSplashAd(() => done++, autoCleanup: false);
        // Two ending events arrive, both with an id that isn't the slot's, and the completion may
        // run only once between them.
        AdEventDefine.RaiseSplashFailedEvent("other", "err");
        AdEventDefine.RaiseSplashCompletedEvent("other");
        Assert.Equal(1, done);
        Assert.True(DUVez.IsSplashAdAvailable());
    }

    [Fact]
    public void Without_a_splash_slot_the_completion_runs_at_once()
    {
        using var env = new HubTestEnv();
        env.StartWithFake(HubTestEnv.Settings(splash: ""));
        bool done = false;
        // No event is raised and no time is run afterwards, so the completion has to happen inside
        // this call.
        DUVez.ShowSplashAd(() => done = true, true);
        Assert.True(done);
    }

    [Fact]
    public void The_banner_calls_its_shown_action_once_and_keeps_its_fail_action()
    {
        using var env = new HubTestEnv();
        var ads = env.StartWithFake();
        int shown = 0, failed = 0;
        DUVez.ShowBannerAd(false, () => shown++, () => failed++);
        Assert.Contains("DisplayBannerAd b1 Top", ads.Calls);
        AdEventDefine.RaiseBannerShownEvent("b1");
        // The repeated events show the difference between the two actions: the shown action is
        // dropped after its first call, while the fail action runs for both failures, giving (1,
        // 2).
        AdEventDefine.RaiseBannerShownEvent("b1");
        AdEventDefine.RaiseBannerFailedEvent("b1", "e");
        AdEventDefine.RaiseBannerFailedEvent("b1", "e");
        Assert.Equal((1, 2), (shown, failed));
        DUVez.HideBannerAd();
        Assert.Contains("RemoveBannerAd", ads.Calls);
    }

    [Fact]
    public void The_no_sdk_provider_rewards_too_fast_to_count()
    {
        using var env = new HubTestEnv();
        // Init is called directly here instead of through the fake's start, so the settings have
        // to be supplied first.
        env.UseSettings(HubTestEnv.Settings());
        DUVez.Init(new List<IAnalytics>(), BypassAd.GetInstance(), new List<IAdReport>(), null);
        DUVez.ShowRewardedVideoAd(0, "p", Callback);
        env.Host.Run(0.2);
        Assert.Equal(new[] { (false, "r1", "p") }, _calls);
        // Checks that the finished ad leaves the game clock at normal speed.
        Assert.Equal(1, Time.TimeScale);
    }
}

/// <summary>
/// Tests the slot objects directly, without the hub's show calls, to pin down which event ids reach
/// a slot and that Destroy ends its listening.
/// </summary>
public class AdSlotEventTests
{
    [Fact]
    public void A_slot_hears_only_its_own_id_until_destroyed_and_the_splash_hears_every_id()
    {
        using var env = new HubTestEnv();
        var ads = new FakeAds();
        var banner = new BannerAd(ads, "b1");
        var splash = new SplashAd(ads, "s1", dontDisplayOnFirstLaunch: false);
        int clicks = 0, splashDone = 0;
        banner.AdClicked = () => clicks++;

        // The event for another banner comes first; if ids weren't compared, the count would be 2.
        AdEventDefine.RaiseBannerClickedEvent("b2");
        AdEventDefine.RaiseBannerClickedEvent("b1");
        Assert.Equal(1, clicks);
        Assert.True(env.Logged("[DUVez] Banner点击 b1"));

        splash.AdComplete = () => splashDone++;
        AdEventDefine.RaiseSplashCompletedEvent("another");
        Assert.Equal(1, splashDone);

        banner.Destroy();
        splash.Destroy();
        // Both actions are set again after Destroy, so counters that stay at 1 show that the slots
        // stopped listening, not merely that their old actions were cleared.
        banner.AdClicked = () => clicks++;
        splash.AdComplete = () => splashDone++;
        AdEventDefine.RaiseBannerClickedEvent("b1");
        AdEventDefine.RaiseSplashCompletedEvent("s1");
        Assert.Equal((1, 1), (clicks, splashDone));
    }
}
