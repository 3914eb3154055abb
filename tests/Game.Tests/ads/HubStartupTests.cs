/*
 * Checks what DUVez.Init does with complete, broken and partial configurations. A test serves a
 * configuration through HubTestEnv, calls Init, then reads the log and the hub's enabled flags. A
 * configuration that cannot be loaded, or has no settings, stops the start-up before the
 * dispatcher exists. A fault in one vendor entry, the ad slots or a reporter is logged and costs
 * just that part, while the rest starts.
 */
using Engine;
using QM.Hub;
using QM.Hub.Internal;
using QM.Hub.Internal.Analytics;

namespace Game.Tests.Ads;

public class HubStartupTests
{
    /// <summary>
    /// The null text, the malformed JSON and the unknown provider name fail while loading. "{}"
    /// loads well but holds no settings, so it ends at a later check with its own message.
    /// </summary>
    [Theory]
    [InlineData(null, "加载DUVezLoader失败")]
    [InlineData("{ 这不是 json", "加载DUVezLoader失败")]
    [InlineData("{\"settings\": {\"AndroidAdSlots\": {\"Provider\": \"没有这个\"}}}", "加载DUVezLoader失败")]
    [InlineData("{}", "没有设置settings")]
    public void A_missing_or_broken_configuration_stops_the_start_up_before_anything_exists(string? text, string error)
    {
        using var expected = LogExpect.Errors("加载DUVezLoader失败", "没有设置settings");
        using var env = new HubTestEnv();
        env.UseLoaderText(text);
        bool done = false;
        DUVez.Init(new List<IAnalytics>(), new FakeAds(), new List<IAdReport>(), () => done = true);
        // Gives a callback deferred to the next frame the chance to run, so that finding done
        // still false means something.
        env.Host.Step();
        Assert.True(env.Logged(error));
        Assert.False(done);
        Assert.False(MainThreadDispatcher.Exists);
        Assert.False(DUVez.IsAnalyticsEnabled());
        Assert.False(DUVez.IsAdsServiceEnabled());
        // Asking about an ad on a hub that never started must answer false, not throw.
        Assert.False(DUVez.IsRewardAdAvailable(0));
    }

    [Fact]
    public void The_shipped_configuration_parses()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "DUVezLoader.json"));
        var s = DUVezLoader.Parse(text).GetSettings()!;
        Assert.Equal(Providers.TouTiao, s.AndroidAdSlots!.Provider);
        // Single fails if the vendor is missing or is listed twice.
        var tracking = s.AndroidAdReport!.entries.Single(e => e.vendor == AnalyticsVendor.TrackingIO);
        Assert.Equal("ovkydotilEwbshpoOhtx", tracking.GetExtra("account"));
        Assert.NotNull(s.AndroidAnalytics!.entries.Single(e => e.vendor == AnalyticsVendor.ThinkingData).GetExtra("url"));
    }

    /// <summary>
    /// No frame is stepped between the calls and the check, so both callbacks must run inside Init
    /// itself. The second Init gets the same recorder, which would show another app_enter if
    /// start-up ran again.
    /// </summary>
    [Fact]
    public void A_second_start_calls_back_at_once_and_counts_no_second_launch()
    {
        using var env = new HubTestEnv();
        env.UseSettings(HubTestEnv.Settings());
        var analytics = new RecordingAnalytics();
        int done = 0;
        DUVez.Init(new List<IAnalytics> { analytics }, new FakeAds(), new List<IAdReport>(), () => done++);
        DUVez.Init(new List<IAnalytics> { analytics }, new FakeAds(), new List<IAdReport>(), () => done++);
        Assert.Equal(2, done);
        Assert.Equal(1, DUVezAnalytics.GetAppLaunchCount());
        Assert.Single(analytics.Events, e => e.id == "app_enter");
        Assert.Equal(1, env.Count("初始化DUVez v1.0.0"));
    }

    /// <summary>
    /// Each entry lacks one required value and has the earlier ones, so it fails at exactly the
    /// check whose message is paired with it.
    /// </summary>
    public static IEnumerable<object[]> BadVendorEntries() => new[]
    {
        new object[] { new AnalyticsConfig.ConfigItem { vendor = AnalyticsVendor.DataRangers, channel = "c", appName = "n" }, "参数错误，必须有appId" },
        new object[] { new AnalyticsConfig.ConfigItem { vendor = AnalyticsVendor.DataRangers, appId = "1", appName = "n" }, "参数错误，必须有channel和appName" },
    };

    /// <summary>
    /// The vendor's failure is logged, yet the completion callback still runs, analytics and ads
    /// count as enabled, and events reach the other adapter.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadVendorEntries))]
    public void A_vendor_entry_that_cannot_start_is_left_out_and_the_others_run_on(AnalyticsConfig.ConfigItem entry, string error)
    {
        using var expected = LogExpect.Errors("统计初始化失败");
        using var env = new HubTestEnv();
        // Needs a vendor other than the recorder's default, DataRangers, or it would be matched
        // with the bad entry.
        var other = new RecordingAnalytics { Vendor = AnalyticsVendor.Sensors };
        var config = new AnalyticsConfig { entries = { entry, new AnalyticsConfig.ConfigItem { vendor = AnalyticsVendor.Sensors } } };
        bool done = false;
        env.UseSettings(HubTestEnv.Settings(analytics: config));
        DUVez.Init(new List<IAnalytics> { new AnalyticsDataRangers(), other }, new FakeAds(), new List<IAdReport>(), () => done = true);
        Assert.True(env.Logged(error));
        Assert.True(done);
        Assert.True(DUVez.IsAnalyticsEnabled());
        Assert.True(DUVez.IsAdsServiceEnabled());
        DUVez.TrackCustomEvents("guide", "guide_id:1");
        Assert.Equal("guide_id:1", other.Last("guide")![0]);
    }

    [Fact]
    public void Missing_slots_stop_the_ads_but_not_the_analytics()
    {
        using var expected = LogExpect.Errors("AdSlots is null!");
        using var env = new HubTestEnv();
        var s = HubTestEnv.Settings();
        // Must be cleared before UseSettings, which turns the settings into text at once and sees
        // no later change.
        s.AndroidAdSlots = null;
        env.UseSettings(s);
        var analytics = new RecordingAnalytics();
        DUVez.Init(new List<IAnalytics> { analytics }, new FakeAds(), new List<IAdReport>(), null);
        Assert.True(env.Logged("AdSlots is null!"));
        Assert.False(DUVez.IsAdsServiceEnabled());
        Assert.True(DUVez.IsAnalyticsEnabled());
    }

    /// <summary>
    /// A null analytics section is logged as an error, unlike the empty one Settings() supplies,
    /// and does not keep the ads from starting.
    /// </summary>
    [Fact]
    public void Missing_analytics_entries_are_reported_and_ads_still_start()
    {
        using var expected = LogExpect.Errors("analytics is null!");
        using var env = new HubTestEnv();
        var s = HubTestEnv.Settings();
        s.AndroidAnalytics = null;
        env.UseSettings(s);
        DUVez.Init(new List<IAnalytics>(), new FakeAds(), new List<IAdReport>(), null);
        Assert.True(env.Logged("analytics is null!"));
        Assert.True(DUVez.IsAdsServiceEnabled());
    }

    /// <summary>
    /// Settings() supplies an empty report list, so the lookup for TrackingIO finds nothing and the
    /// reporter is dropped. Analytics adapters differ here: StartWithFake runs a RecordingAnalytics
    /// with an equally empty list.
    /// </summary>
    [Fact]
    public void A_reporter_without_its_entry_is_left_out()
    {
        using var expected = LogExpect.Errors("广告上报缺少配置");
        using var env = new HubTestEnv();
        var report = new RecordingAdReport();
        env.StartWithFake(reports: new List<IAdReport> { report });
        Assert.True(env.Logged("广告上报缺少配置: TrackingIO"));
        Assert.True(DUVez.IsAdsServiceEnabled());
        DUVez.PrepareToShowRewardAd(0);
        Assert.Empty(report.Reports);
    }

    [Fact]
    public void A_provider_of_another_network_is_refused_by_the_mediation_adapter()
    {
        using var expected = LogExpect.Errors("provider type of AdSlots is not matched");
        using var env = new HubTestEnv();
        env.UseSettings(HubTestEnv.Settings(provider: Providers.GDT));
        // FakeAds takes whatever slots it is given, so the mediation adapter itself is needed to
        // meet this check. Its refusal leaves the ads service off, and reward slot 0 is then
        // unavailable although it is configured.
        DUVez.Init(new List<IAnalytics>(), new QM.Hub.Internal.Ads.TTAbuAds(), new List<IAdReport>(), null);
        Assert.True(env.Logged("The provider type of AdSlots is not matched! Expecting TouTiao."));
        Assert.False(DUVez.IsAdsServiceEnabled());
        Assert.False(DUVez.IsRewardAdAvailable(0));
    }
}
