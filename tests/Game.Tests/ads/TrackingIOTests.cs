/*
 * Checks what the TrackingIO ad report sends when the hub starts: the activation event, the
 * attribution query with its repeats, and the ad events. Start puts a queue-backed Attribution
 * into the static TrackingIOAdReport.HttpGet and then starts the hub with a RecordingAnalytics,
 * whose record the tests read back. Answers must be queued before Start, because the first request
 * is already made while the hub starts. Later requests are reached by advancing game time with
 * env.Host.Run. Tests about a second launch share one data folder between two HubTestEnv
 * instances, the first disposed before the second opens.
 */
using Engine;
using Game.Ads;
using Game.Platform;
using Game.Platform.TrackingIO;
using QM.Hub;
using QM.Hub.Internal.Analytics;

namespace Game.Tests.Ads;

public class TrackingIOTests
{
    /// <summary>
    /// Takes the place of the HTTP call. Answers are functions, so a queued one can throw as well
    /// as return, and each request is kept with its game time so that the spacing can be checked.
    /// </summary>
    sealed class Attribution
    {
        public readonly Queue<Func<string>> Answers = new();
        public readonly List<(string url, double at)> Requests = new();

        public Task<string> Get(string url)
        {
            Requests.Add((url, Time.GameTime));
            // An empty queue acts as a refused connection, so a test that queues nothing sees each
            // request fail. The request is recorded before this point and so counts even when it
            // fails.
            if (Answers.Count == 0) return Task.FromException<string>(new HttpRequestException("连接被拒绝"));
            // An exception from the queued function becomes a faulted task instead of escaping
            // from the call itself. The task is already complete when returned, so an answer takes
            // no game time.
            try { return Task.FromResult(Answers.Dequeue()()); }
            catch (Exception e) { return Task.FromException<string>(e); }
        }
    }

    /// <summary>
    /// The app id holds an ampersand so that the URL checks can see it escaped. The default host
    /// only has to be non-empty, since Get records the URL and opens no connection.
    /// </summary>
    static AnalyticsConfig TrackingEntry(string account = "ovkydotilEwbshpoOhtx", string host = "http://127.0.0.1:9") => new()
    {
        entries =
        {
            new AnalyticsConfig.ConfigItem
            {
                vendor = AnalyticsVendor.TrackingIO, appId = "key&1", channel = "c",
                extra = { new AnalyticsConfig.Extra { key = "account", value = account }, new AnalyticsConfig.Extra { key = "attribution_host", value = host } },
            },
        },
    };

    /// <summary>
    /// HttpGet must be set before the hub starts, or the first query would go to whatever was there
    /// before. With analytics false the Android analytics settings are removed while the recorder
    /// is still passed in, which gives a launch that cannot send the activation.
    /// </summary>
    static RecordingAnalytics Start(HubTestEnv env, Attribution attribution, AnalyticsConfig? entry = null, bool analytics = true)
    {
        TrackingIOAdReport.HttpGet = attribution.Get;
        var a = new RecordingAnalytics();
        var s = HubTestEnv.Settings(adReport: entry ?? TrackingEntry());
        if (!analytics) s.AndroidAnalytics = null;
        env.StartWithFake(s, analytics: new List<IAnalytics> { a }, reports: new List<IAdReport> { new TrackingIOAdReport() });
        return a;
    }

    /// <summary>
    /// A null result writes the bare JSON null, while the text "null" is written in quotes as a
    /// string. Nothing is escaped, so a result must not contain quotes or backslashes.
    /// </summary>
    static string Body(string? result, long clicktime = 0) =>
        "{\"info\":{\"result\":" + (result == null ? "null" : "\"" + result + "\"") + ",\"spreadname\":\"春季\",\"channel\":\"头条\",\"ua\":\"UA\",\"uip\":\"1.2.3.4\"," +
        "\"planid\":\"p1\",\"groupid\":\"g1\",\"creativeid\":\"c1\",\"clicktime\":" + clicktime + "}}";

    /// <summary>
    /// An empty string and the text "null" both count as no answer yet. With the first request at
    /// t, the others follow at t+3 and t+6, inside the seven seconds run, and "organic" ends the
    /// asking.
    /// </summary>
    [Fact]
    public void The_activation_is_sent_once_and_empty_answers_are_asked_again_three_seconds_apart()
    {
        using var env = new HubTestEnv();
        var attribution = new Attribution();
        attribution.Answers.Enqueue(() => Body(""));
        attribution.Answers.Enqueue(() => Body("null"));
        attribution.Answers.Enqueue(() => Body("organic"));
        var a = Start(env, attribution);
        var id = TrackingIOSdk.GetDeviceId();
        Assert.Equal(new[] { "reyun_id:" + id }, a.Last("reyun_activation"));
        Assert.Contains(("reyun_id", id), a.CommonProps);
        Assert.True(TrackingIOAdReport.Reported);
        env.Host.Run(7);
        Assert.Equal(3, attribution.Requests.Count);
        Assert.Equal(3.0, attribution.Requests[1].at - attribution.Requests[0].at, 1);
        // An organic install sends just these two fields: the channel in the body is replaced by
        // 自然量.
        Assert.Equal(new[] { "result:organic", "ry_channel:自然量" }, a.Last("reyun_callback"));
        Assert.Contains(("ry_channel", "自然量", false), a.UserProps);
        var url = new Uri(attribution.Requests[0].url);
        Assert.Equal("/tkio/attributionquery", url.AbsolutePath);
        // The ampersand in key&1 must arrive as %26, or it would split the query into another
        // parameter. The one device id fills idfa, imei and oaid.
        Assert.Equal("?appkey=key%261&os=android&idfa=" + id + "&imei=" + id + "&oaid=" + id, url.Query);
    }

    /// <summary>
    /// The host is never run here, so the callback must already be complete when Start returns.
    /// </summary>
    [Fact]
    public void An_attributed_install_sends_the_nine_fields_and_the_click_time_without_zone_shift()
    {
        using var env = new HubTestEnv();
        var attribution = new Attribution();
        attribution.Answers.Enqueue(() => Body("attributed", 0));
        var a = Start(env, attribution);
        Assert.Equal(new[]
        {
            "result:attributed", "ry_spreadname:春季", "ry_channel:头条", "ry_clicktime:1970-01-01 00:00:00", "ry_ua:UA",
            "ry_uip:1.2.3.4", "ry_planid:p1", "ry_groupid:g1", "ry_creativeid:c1",
        }, a.Last("reyun_callback"));
        // SkipWhile drops the properties set before the attribution ones. From ry_clicktime on,
        // names and order must match exactly, so the ry_ua and ry_uip of the event must not turn
        // up here.
        Assert.Equal(new[] { "ry_clicktime", "ry_channel", "ry_spreadname", "ry_planid", "ry_groupid", "ry_creativeid" },
            a.UserProps.SkipWhile(p => p.key != "ry_clicktime").Select(p => p.key));
        // The input is in milliseconds: 1609459200 seconds after 1970 is midnight UTC on this day.
        // Formatting in local time would give 08:00:00 on a machine at UTC+8.
        Assert.Equal("2021-01-01 00:00:00", TrackingIOAdReport.ClickTimeText(1609459200000));
    }

    /// <summary>
    /// Nothing is queued, so each request fails. Ten requests ten seconds apart end 90 seconds
    /// after the first, and running 120 leaves room for an eleventh to show up.
    /// </summary>
    [Fact]
    public void Ten_connection_failures_make_ten_requests_ten_seconds_apart_then_stop()
    {
        using var env = new HubTestEnv();
        var attribution = new Attribution();
        var a = Start(env, attribution);
        env.Host.Run(120);
        Assert.Equal(10, attribution.Requests.Count);
        Assert.Equal(10.0, attribution.Requests[9].at - attribution.Requests[8].at, 1);
        Assert.Null(a.Last("reyun_callback"));
        Assert.True(env.Logged("attributionquery?appkey=key%261"));
        Assert.True(env.Logged(": Error: 连接被拒绝"));
    }

    [Fact]
    public void An_answer_that_is_not_json_ends_the_query()
    {
        using var expected = LogExpect.Errors("归因结果无法解析");
        using var env = new HubTestEnv();
        var attribution = new Attribution();
        attribution.Answers.Enqueue(() => "<html>");
        Start(env, attribution);
        // Thirty seconds is longer than both the three-second and the ten-second wait, so a repeat
        // of either kind would be seen.
        env.Host.Run(30);
        Assert.Single(attribution.Requests);
        Assert.True(env.Logged("归因结果无法解析"));
    }

    /// <summary>
    /// The first launch gets only a failed query, yet the second neither sends the activation nor
    /// resumes asking, because the data folder remembers the activation.
    /// </summary>
    [Fact]
    public void A_later_launch_sends_no_activation_and_asks_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hubtio-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var env = new HubTestEnv(dir)) Start(env, new Attribution());
            using (var env = new HubTestEnv(dir))
            {
                var attribution = new Attribution();
                var a = Start(env, attribution);
                env.Host.Run(15);
                Assert.Null(a.Last("reyun_activation"));
                Assert.Empty(attribution.Requests);
            }
        }
        finally { HubTestEnv.DeleteDir(dir); }
    }

    [Fact]
    public void The_activation_counts_as_done_only_once_it_was_sent()
    {
        using var expected = LogExpect.Errors("analytics is null!");
        var dir = Path.Combine(Path.GetTempPath(), "hubtio-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var env = new HubTestEnv(dir))
            {
                Start(env, new Attribution(), analytics: false);
                Assert.False(TrackingIOAdReport.Reported);
            }
            // The same folder is opened again with analytics present, so the activation that could
            // not go out in the first launch is sent now.
            using (var env = new HubTestEnv(dir))
            {
                var a = Start(env, new Attribution());
                Assert.NotNull(a.Last("reyun_activation"));
                Assert.True(TrackingIOAdReport.Reported);
            }
        }
        finally { HubTestEnv.DeleteDir(dir); }
    }

    [Theory]
    [InlineData("ovkydotilEwbshpoOhtx", true)]
    [InlineData("", false)]
    public void The_account_comes_from_the_vendor_settings(string account, bool loggedIn)
    {
        using var expected = LogExpect.Errors("缺少 account 设置");
        using var env = new HubTestEnv();
        Start(env, new Attribution(), TrackingEntry(account));
        Assert.Equal(loggedIn, TrackingIOSdk.LoggedIn);
        // The error must be logged exactly when the login did not happen.
        Assert.Equal(!loggedIn, env.Logged("缺少 account 设置"));
    }

    [Fact]
    public void Without_an_attribution_host_no_query_is_made()
    {
        using var env = new HubTestEnv();
        var attribution = new Attribution();
        var a = Start(env, attribution, TrackingEntry(host: ""));
        // Five seconds would be enough for a repeat after three, so this rules out a delayed query
        // as well as an immediate one.
        env.Host.Run(5);
        Assert.Empty(attribution.Requests);
        Assert.NotNull(a.Last("reyun_activation"));
    }

    [Theory]
    [InlineData(ReportAction.Click, "event_1")]
    [InlineData(ReportAction.Shown, "event_2")]
    [InlineData(ReportAction.Complete, "event_3")]
    public void Ad_actions_become_the_sdk_events(ReportAction action, string expected)
    {
        using var env = new HubTestEnv();
        Start(env, new Attribution());
        // A fresh report object is enough, as its event lands in the same vendor log that the
        // started SDK writes to.
        new TrackingIOAdReport().ReportAd(action, "any", "any", false);
        Assert.Equal(expected, (string)VendorLog.Read(TrackingIOSdk.Vendor).Last()["event"]!);
        new TrackingIOAdReport().ReportAd((ReportAction)9, "p", "a", true);
        Assert.True(env.Logged("不支持的action:9"));
    }

    /// <summary>
    /// This test goes through ApplicationManager instead of Start, so it sets the simulated ad
    /// settings and HttpGet itself before adding the component.
    /// </summary>
    [Fact]
    public void The_start_up_object_starts_the_hub_once_and_reports_registration_after_it()
    {
        using var env = new HubTestEnv();
        SimulatedPangleMediator.Settings = new SimulatedAdSettings { LoadDelaySeconds = 0.2 };
        TrackingIOAdReport.HttpGet = new Attribution().Get;
        var first = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
        Assert.Same(first, ApplicationManager.Instance);
        Assert.True(DUVez.IsAdsServiceEnabled());
        Assert.True(DUVez.IsAnalyticsEnabled());
        Assert.Contains(VendorLog.Read(SimulatedDataRangers.Vendor), l => (string)l["type"]! == "register");
        Assert.Contains(VendorLog.Read(SimulatedDataRangers.Vendor), l => (string?)l["event"] == "reyun_activation");

        // A second component must give way to the first: after one step it is destroyed, and
        // launch count and registration still stand at one.
        var second = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
        env.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, ApplicationManager.Instance);
        Assert.Equal(1, DUVezAnalytics.GetAppLaunchCount());
        Assert.Single(VendorLog.Read(SimulatedDataRangers.Vendor), l => (string)l["type"]! == "register");
        env.Host.Run(6);
        Assert.Single(VendorLog.Read(SimulatedDataRangers.Vendor), l => (string?)l["event"] == "reyun_activation");
    }
}
