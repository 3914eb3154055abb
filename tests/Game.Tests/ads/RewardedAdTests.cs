/*
 * Follows a rewarded ad through the hub, from the show request over loading to the one callback
 * the game gets. Tests start a HubTestEnv with a fake provider, request a show through DUVez, then
 * play the provider's part by raising AdEventDefine events and moving the clock. While a show is
 * pending, the time scale and volume are 0, and any end must restore them. Host.Run plays time
 * through the game loop, which the retry and watchdog tests need, while Clock.Advance just moves
 * the clock.
 */
using Engine;
using QM.Hub;
using QM.Hub.Internal.Ads;

namespace Game.Tests.Ads;

public class RewardedAdTests
{
    /// <summary>A started hub with a loaded rewarded slot 0 ("r1").</summary>
    static (HubTestEnv env, FakeAds ads, RecordingAdReport report) Loaded(bool autoFill = false)
    {
        // The caller takes over env and must dispose it.
        var env = new HubTestEnv();
        var report = new RecordingAdReport();
        var adReport = new AnalyticsConfig { entries = { new AnalyticsConfig.ConfigItem { vendor = AnalyticsVendor.TrackingIO } } };
        var ads = env.StartWithFake(HubTestEnv.Settings(adReport: adReport), autoFill, reports: new List<IAdReport> { report });
        // Without this event slot 0 would be idle, and a show would have to load first.
        AdEventDefine.RaiseRewardedVideoLoadedEvent("r1");
        return (env, ads, report);
    }

    /// <summary>
    /// The limit is inclusive: 15.0 counts and 14.9 does not. Unscaled time is needed because the
    /// show itself sets the time scale to 0.
    /// </summary>
    [Theory]
    [InlineData(14.9, false)]
    [InlineData(15.0, true)]
    public void A_reward_before_fifteen_unscaled_seconds_counts_as_failed(double seconds, bool expected)
    {
        var (env, ads, report) = Loaded();
        using var _ = env;
        var o = new AdOutcomes();
        DUVez.ShowRewardedVideoAd(0, "看广告获取金币", o.Callback);
        Assert.Contains("ShowRewardAd r1 看广告获取金币", ads.Calls);
        Assert.Equal(0, Time.TimeScale);
        env.Host.Clock.Advance(seconds);
        AdEventDefine.RaiseRewardedVideoGotRewardEvent("r1", "看广告获取金币");
        Assert.Equal(new[] { (expected, "r1", "看广告获取金币") }, o.Calls);
        Assert.Equal(expected, !env.Logged("[DUVez] 无效观看，视为失败"));
        // The completion report carries the judged result, so a reward that came too early is
        // reported as false.
        Assert.Equal((ReportAction.Complete, "r1", expected), report.Reports.Last());
    }

    public static IEnumerable<object[]> Outcomes() => new[]
    {
        new object[] { "reward" }, new object[] { "closed" }, new object[] { "failed to play" },
        new object[] { "failed to load" }, new object[] { "silent provider" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_game_stands_still_during_the_show_and_comes_back_whatever_the_outcome(string outcome)
    {
        // Declared before env, so it is disposed after it and still covers errors logged while the
        // hub shuts down.
        using var expected = LogExpect.Errors("激励广告无响应");
        using var env = new HubTestEnv();
        var ads = env.StartWithFake();
        // Values other than 1 show that the previous state is restored rather than reset to a
        // default.
        Time.TimeScale = 0.5f;
        Audio.MasterVolume = 0.8f;
        var o = new AdOutcomes();
        DUVez.ShowRewardedVideoAd(0, "p", o.Callback); // idle slot: loads first, shows when loaded
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal(0, Audio.MasterVolume);
        if (outcome != "failed to load" && outcome != "silent provider") AdEventDefine.RaiseRewardedVideoLoadedEvent("r1");
        // Takes the show past the 15 second minimum, so that the reward case counts as watched.
        env.Host.Clock.Advance(20);
        switch (outcome)
        {
            case "reward": AdEventDefine.RaiseRewardedVideoGotRewardEvent("r1", "p"); break;
            case "closed": AdEventDefine.RaiseRewardedVideoClosedEvent("r1", "p"); break;
            case "failed to play": AdEventDefine.RaiseRewardedVideoFailedToPlayEvent("r1", "err", "p"); break;
            case "failed to load": AdEventDefine.RaiseRewardedVideoFailedToLoadEvent("r1", "no fill"); break;
            default:
                // One second short of the limit nothing may happen; two more seconds cross it. The
                // 20 seconds skipped above do not count towards the watchdog, which keeps running
                // although the time scale is 0.
                env.Host.Run(RewardAd.WatchdogSeconds - 1);
                Assert.Empty(o.Calls);
                env.Host.Run(2);
                Assert.True(env.Logged("激励广告无响应"));
                break;
        }
        Assert.Equal(new[] { (outcome == "reward", "r1", "p") }, o.Calls);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(0.8f, Audio.MasterVolume);
        // Nothing later calls back a second time or freezes the game again.
        AdEventDefine.RaiseRewardedVideoClosedEvent("r1", "p");
        Assert.Single(o.Calls);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void After_the_watchdog_a_late_load_answer_can_be_shown_again()
    {
        using var expected = LogExpect.Errors("激励广告无响应");
        using var env = new HubTestEnv();
        var ads = env.StartWithFake();
        DUVez.ShowRewardedVideoAd(0, "p", null);
        env.Host.Run(RewardAd.WatchdogSeconds + 1);
        // Giving up returns the slot to Idle. Were it left as loading, the next show would wait
        // for an answer instead of sending the second load request checked below.
        Assert.Equal(AdLoadState.Idle, QMAds.GetRewardAd(0)!.LoadState);
        var o = new AdOutcomes();
        DUVez.ShowRewardedVideoAd(0, "p2", o.Callback);
        Assert.Equal(2, ads.CountOf("LoadRewardAd"));
    }

    [Fact]
    public void Ten_failed_loads_give_nine_retries_thirty_game_seconds_apart()
    {
        using var env = new HubTestEnv();
        var ads = env.StartWithFake(autoFill: true);
        var slot = QMAds.GetRewardAd(0)!;
        env.Host.Run(1.1); // the start-up's auto-load
        Assert.Equal(1, ads.CountOf("LoadRewardAd"));
        // The bound of 12 leaves room to notice too many retries. Failures 1 to 9 each lead to a
        // new load, which with the first makes 10; the tenth failure leads to none and ends the
        // loop.
        for (int i = 0; i < 12; i++)
        {
            AdEventDefine.RaiseRewardedVideoFailedToLoadEvent("r1", "no fill");
            env.Host.Run(29);
            // Counted after 29 seconds, so a retry that came too early would already be included,
            // end the loop at once and fail the total.
            int before = ads.CountOf("LoadRewardAd");
            env.Host.Run(1.1);
            if (ads.CountOf("LoadRewardAd") == before) break;
        }
        Assert.Equal(10, ads.CountOf("LoadRewardAd"));
        Assert.Equal(AdLoadState.Idle, slot.LoadState);
        // A success resets the count.
        DUVez.ShowRewardedVideoAd(0, "p", null);
        // The show loads the idle slot again despite the spent retries, and this answer sets the
        // count back to 0.
        AdEventDefine.RaiseRewardedVideoLoadedEvent("r1");
        Assert.Equal(0, slot.RetryCount);
    }

    [Fact]
    public void Retries_stand_still_while_the_game_is_paused()
    {
        using var env = new HubTestEnv();
        var ads = env.StartWithFake(autoFill: true);
        env.Host.Run(1.1);
        AdEventDefine.RaiseRewardedVideoFailedToLoadEvent("r1", "no fill");
        Time.TimeScale = 0;
        // Longer than the retry delay, yet no game time passes at scale 0. The full 30 seconds are
        // still due afterwards.
        env.Host.Run(40);
        Assert.Equal(1, ads.CountOf("LoadRewardAd"));
        Time.TimeScale = 1;
        env.Host.Run(30.1);
        Assert.Equal(2, ads.CountOf("LoadRewardAd"));
    }

    [Fact]
    public void A_second_show_request_replaces_the_callback()
    {
        var (env, ads, _) = Loaded();
        using var __ = env;
        ads.LoadWhenNotReady = true;
        var first = new AdOutcomes();
        var second = new AdOutcomes();
        DUVez.ShowRewardedVideoAd(0, "a", first.Callback);
        DUVez.ShowRewardedVideoAd(0, "b", second.Callback);
        // More than the 15 second minimum, so the reward is valid for the second request.
        env.Host.Clock.Advance(16);
        AdEventDefine.RaiseRewardedVideoLoadedEvent("r1");
        AdEventDefine.RaiseRewardedVideoGotRewardEvent("r1", "b");
        // The replaced callback is dropped silently: it does not even hear of a failure.
        Assert.Empty(first.Calls);
        Assert.Single(second.Calls);
    }

    [Fact]
    public void Events_of_another_ad_id_are_ignored()
    {
        var (env, _, _) = Loaded();
        using var __ = env;
        var o = new AdOutcomes();
        DUVez.ShowRewardedVideoAd(0, "p", o.Callback);
        // The id does not match slot r1, so the show goes on: no callback, and the game stays
        // frozen.
        AdEventDefine.RaiseRewardedVideoClosedEvent("other", "p");
        Assert.Empty(o.Calls);
        Assert.Equal(0, Time.TimeScale);
    }

    /// <summary>
    /// With no provider, or a provider without a rewarded id, the callback runs inside the call
    /// with an empty ad id, and the game is never left frozen. The service counts as enabled by its
    /// provider alone, even when no slot exists.
    /// </summary>
    [Theory]
    [InlineData(Providers.None, "r1", "[DUVez] 没有注册激励广告. Index: 0")]
    [InlineData(Providers.TouTiao, "", "[DUVez] 没有注册激励广告. Index: 0")]
    public void Without_a_rewarded_slot_a_show_fails_at_once(Providers provider, string rewardId, string log)
    {
        using var env = new HubTestEnv();
        env.StartWithFake(HubTestEnv.Settings(provider, rewardId));
        var o = new AdOutcomes();
        DUVez.ShowRewardedVideoAd(0, "p", o.Callback);
        Assert.Equal(new[] { (false, "", "p") }, o.Calls);
        Assert.True(env.Logged(log));
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(provider != Providers.None, DUVez.IsAdsServiceEnabled());
    }

    [Fact]
    public void An_unloaded_slot_of_a_provider_that_does_not_load_on_demand_fails_at_once()
    {
        using var env = new HubTestEnv();
        var ads = env.StartWithFake();
        // The slot exists but may not load on demand, so the show cannot wait. The failure carries
        // an empty ad id, as if there were no slot.
        ads.LoadWhenNotReady = false;
        var o = new AdOutcomes();
        DUVez.ShowRewardedVideoAd(0, "p", o.Callback);
        Assert.Equal(new[] { (false, "", "p") }, o.Calls);
        Assert.True(env.Logged("[DUVez] 激励广告未加载. Index: 0"));
    }

    [Fact]
    public void The_button_click_is_reported_before_the_availability_answer()
    {
        var (env, _, report) = Loaded();
        using var __ = env;
        Assert.True(DUVez.PrepareToShowRewardAd(0));
        // Single also proves that the load raised in Loaded left no report of its own.
        Assert.Equal((ReportAction.Click, "r1", true), report.Reports.Single());
    }
}
