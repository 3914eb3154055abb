/*
 * Checks how analytics calls travel through the hub: DUVez.Init starts the adapters it is given,
 * and TrackCustomEvents and UpdateUserProperty then pass to them. Some tests use
 * RecordingAnalytics and read its lists, while others start the DataRangers and ThinkingData
 * adapters and read their output back through VendorLog. A HubTestEnv must exist, with its
 * settings served, before DUVez.Init runs. The tests that span two launches hand one data folder
 * to two environments in turn, so stored values carry over.
 */
using Engine;
using Game.Platform;
using QM.Hub;
using QM.Hub.Internal.Analytics;

namespace Game.Tests.Ads;

public class AnalyticsTests
{
    /// <summary>
    /// Gives DataRangers the appId, channel and appName it requires. With withUrl false the
    /// ThinkingData entry stays but its extra list is empty, so just that vendor lacks something it
    /// needs.
    /// </summary>
    static AnalyticsConfig Vendors(bool withUrl = true) => new()
    {
        entries =
        {
            new AnalyticsConfig.ConfigItem { vendor = AnalyticsVendor.DataRangers, appId = "1", channel = "c", appName = "铁壁远征" },
            new AnalyticsConfig.ConfigItem
            {
                vendor = AnalyticsVendor.ThinkingData, appId = "td",
                extra = withUrl ? new() { new AnalyticsConfig.Extra { key = "url", value = "https://td.example.invalid" } } : new(),
            },
        },
    };

    static void StartReal(HubTestEnv env, bool withUrl = true)
    {
        // The settings come first because DUVez.Init reads the configuration asset while it runs.
        env.UseSettings(HubTestEnv.Settings(analytics: Vendors(withUrl)));
        DUVez.Init(new List<IAnalytics> { new AnalyticsDataRangers(), new ThinkingDataAnalytics() }, new FakeAds(), new List<IAdReport>(), null);
    }

    /// <summary>
    /// Keeps the array's order and duplicates, so a comparison checks both.
    /// </summary>
    static string[] Info(System.Text.Json.Nodes.JsonObject line) =>
        line["info"]!.AsArray().Select(n => (string)n!).ToArray();

    /// <summary>
    /// On the first launch register_time equals recent_enter and last_enter is empty. On the
    /// second, register_time is unchanged and last_enter holds the recent_enter of the first.
    /// </summary>
    [Fact]
    public void Launches_stamp_the_registration_once_and_carry_the_previous_start()
    {
        // Because the folder is passed in, HubTestEnv does not own it and leaves it in place on
        // Dispose. The second launch depends on that, and the finally block removes the folder.
        var dir = Path.Combine(Path.GetTempPath(), "hublaunch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new RecordingAnalytics();
            using (var env = new HubTestEnv(dir))
            {
                env.StartWithFake(analytics: new List<IAnalytics> { first });
                Assert.Equal(1, DUVezAnalytics.GetAppLaunchCount());
                var props = first.UserProps.ToDictionary(p => p.key, p => p.value);
                Assert.Equal(props["register_time"], props["recent_enter"]);
                Assert.Equal("", props["last_enter"]);
                // Once start-up is over, LastEnter already holds the stamp of the current launch,
                // not that of the one before.
                Assert.Equal(props["recent_enter"], DUVezAnalytics.LastEnter);
                Assert.Equal(new[] { "AppName", "package_name", "game_version" }, first.CommonProps.Select(p => p.key));
                // Last returns null for an event that never came, so matching an empty array
                // proves both that app_enter arrived and that it carried no texts.
                Assert.Equal(Array.Empty<string>(), first.Last("app_enter"));
                Assert.All(first.UserProps, p => Assert.False(p.once));
            }
            var second = new RecordingAnalytics();
            using (var env = new HubTestEnv(dir))
            {
                // Moves the clock an hour on before the start, so the two launches cannot share a
                // stamp merely by running close together.
                env.Host.Clock.Advance(3600);
                env.StartWithFake(analytics: new List<IAnalytics> { second });
                Assert.Equal(2, DUVezAnalytics.GetAppLaunchCount());
                // The first recorder was created outside its environment, so its lists can still
                // be read after that environment is disposed.
                var before = first.UserProps.ToDictionary(p => p.key, p => p.value);
                var props = second.UserProps.ToDictionary(p => p.key, p => p.value);
                Assert.Equal(before["register_time"], props["register_time"]);
                Assert.Equal(before["recent_enter"], props["last_enter"]);
                Assert.NotEqual(props["recent_enter"], props["last_enter"]);
            }
        }
        finally { HubTestEnv.DeleteDir(dir); }
    }

    /// <summary>
    /// Of x0, y0, x1 and y1, sent with once set, just x0 gets through: y0 is dropped within the
    /// launch and the other two in the next one, from what the data folder kept. The plain property
    /// passes four times out of four.
    /// </summary>
    [Fact]
    public void A_once_property_reaches_the_adapters_once_across_launches()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hubonce-" + Guid.NewGuid().ToString("N"));
        try
        {
            var seen = new List<(string, string, bool)>();
            for (int launch = 0; launch < 2; launch++)
            {
                // Disposed at the end of each pass, so the second launch starts after the first
                // has been torn down.
                using var env = new HubTestEnv(dir);
                var a = new RecordingAnalytics();
                env.StartWithFake(analytics: new List<IAnalytics> { a });
                DUVez.UpdateUserProperty("first_login", "x" + launch, true);
                DUVez.UpdateUserProperty("first_login", "y" + launch, true);
                DUVez.UpdateUserProperty("plain", "z" + launch, false);
                DUVez.UpdateUserProperty("plain", "w" + launch, false);
                // The filter keeps out the properties that start-up itself sends.
                seen.AddRange(a.UserProps.Where(p => p.key is "first_login" or "plain"));
            }
            // The once flag reaches the adapter as false even for first_login, because the hub has
            // already settled the question and the vendor need not.
            Assert.Equal(new[] { ("first_login", "x0", false), ("plain", "z0", false), ("plain", "w0", false), ("plain", "z1", false), ("plain", "w1", false) }, seen);
        }
        finally { HubTestEnv.DeleteDir(dir); }
    }

    /// <summary>
    /// A text without a colon yields no property, and "b:" yields an empty value. For a repeated
    /// key the later value wins but the first position stays, so a:1, b:, a:2 gives a=2;b=.
    /// </summary>
    [Theory]
    [InlineData(new[] { "level:3" }, "level=3")]
    [InlineData(new[] { "没有冒号" }, "")]
    [InlineData(new[] { "a:b:c" }, "a=b:c")]
    [InlineData(new[] { "a:1", "b:", "a:2" }, "a=2;b=")]
    [InlineData(new string[0], "")]
    public void ThinkingData_splits_each_info_text_at_its_first_colon(string[] info, string expected)
    {
        var props = ThinkingDataAnalytics.ToProperties(info)!;
        Assert.Equal(expected, string.Join(";", props.Select(p => p.Key + "=" + p.Value)));
    }

    /// <summary>
    /// A null list gives a null result, while a null text inside a list is logged and skipped,
    /// leaving the single pair k:v.
    /// </summary>
    [Fact]
    public void ThinkingData_refuses_absent_info_and_absent_texts()
    {
        // Declared before the environment, so it is disposed after it and stays in force during
        // the tear-down too.
        using var expected = LogExpect.Errors("info = null!", "null string in info");
        using var env = new HubTestEnv();
        Assert.Null(ThinkingDataAnalytics.ToProperties(null));
        Assert.True(env.Logged("info = null!"));
        Assert.Single(ThinkingDataAnalytics.ToProperties(new[] { null, "k:v" })!);
        Assert.True(env.Logged("null string in info"));
    }

    [Fact]
    public void Each_vendor_writes_its_events_and_properties_as_json_lines_in_order()
    {
        using var env = new HubTestEnv();
        StartReal(env);
        // code_id is sent twice on purpose, and ad_platform has no value, to show how differently
        // the two vendors treat the same six texts.
        DUVez.TrackCustomEvents("ad_show", "ad_type:Reward", "code_id:r1", "ad_platform:", "cardId:c", "code_id:sim", "ecpm:123.45");
        DUVez.UpdateUserProperty("level", "7", false);

        var dr = VendorLog.Read(SimulatedDataRangers.Vendor);
        Assert.Equal("app_enter", (string)dr[0]["event"]!);
        // Start-up has already written app_enter, so the last line of this type is the one under
        // test.
        var ev = dr.Last(l => (string)l["type"]! == "event");
        Assert.Equal(new[] { "time", "type", "event", "info" }, ev.Select(kv => kv.Key));
        Assert.Equal(new[] { "ad_type:Reward", "code_id:r1", "ad_platform:", "cardId:c", "code_id:sim", "ecpm:123.45" }, Info(ev));

        var td = VendorLog.Read("ThinkingData");
        var track = td.Last(l => (string)l["type"]! == "track");
        Assert.Equal("ad_show", (string)track["event"]!);
        // Six texts become five keys: the second code_id overwrites r1 with sim in the first one's
        // place, while DataRangers above keeps both.
        Assert.Equal(new[] { "ad_type", "code_id", "ad_platform", "cardId", "ecpm" }, track["properties"]!.AsObject().Select(kv => kv.Key));
        Assert.Equal("sim", (string)track["properties"]!["code_id"]!);
        var user = td.Last(l => (string)l["type"]! == "user_set");
        Assert.Equal("7", (string)user["properties"]!["level"]!);
        Assert.Equal("铁壁远征", (string)td.Last(l => (string)l["type"]! == "super_properties")["properties"]!["AppName"]!);
    }

    /// <summary>
    /// The failed start is logged and drops ThinkingData alone. A later event still reaches
    /// DataRangers, and no line is written for the vendor left out.
    /// </summary>
    [Fact]
    public void ThinkingData_without_its_server_address_is_left_out()
    {
        using var expected = LogExpect.Errors("统计初始化失败");
        using var env = new HubTestEnv();
        StartReal(env, withUrl: false);
        Assert.True(env.Logged("参数错误，必须有url"));
        DUVez.TrackCustomEvents("guide", "guide_id:1");
        Assert.Contains(VendorLog.Read(SimulatedDataRangers.Vendor), l => (string?)l["event"] == "guide");
        Assert.Empty(VendorLog.Read("ThinkingData"));
    }

    [Fact]
    public void One_failing_adapter_does_not_silence_the_others_or_the_caller()
    {
        using var expected = LogExpect.Errors("坏掉的统计");
        using var env = new HubTestEnv();
        // The broken adapter stands first in the list, so its exception comes before the second
        // adapter's turn. It also throws on app_enter, which means start-up has to survive it as
        // well.
        var broken = new RecordingAnalytics { Throw = true };
        var after = new RecordingAnalytics();
        env.StartWithFake(analytics: new List<IAnalytics> { broken, after });
        DUVez.TrackCustomEvents("guide", "guide_id:2");
        Assert.Equal("guide_id:2", after.Last("guide")![0]);
        Assert.True(env.Logged("坏掉的统计"));
    }

    /// <summary>
    /// The entry is looked up by vendor and the first match is used, so both recorders receive the
    /// very same object and "second" goes unused.
    /// </summary>
    [Fact]
    public void Two_adapters_of_one_vendor_share_its_first_entry()
    {
        using var env = new HubTestEnv();
        var config = new AnalyticsConfig
        {
            entries =
            {
                new AnalyticsConfig.ConfigItem { vendor = AnalyticsVendor.DataRangers, appId = "first" },
                new AnalyticsConfig.ConfigItem { vendor = AnalyticsVendor.DataRangers, appId = "second" },
            },
        };
        var a = new RecordingAnalytics();
        var b = new RecordingAnalytics();
        env.StartWithFake(HubTestEnv.Settings(analytics: config), analytics: new List<IAnalytics> { a, b });
        Assert.Equal("first", a.Config!.appId);
        Assert.Same(a.Config, b.Config);
    }

    [Fact]
    public void The_custom_event_log_line_joins_the_info_texts()
    {
        using var env = new HubTestEnv();
        env.StartWithFake(analytics: new List<IAnalytics> { new RecordingAnalytics() });
        DUVez.TrackCustomEvents("e1", "a:1", "b:2");
        // This null is the info array itself, not an array holding one null text, and the log line
        // must still be written.
        DUVez.TrackCustomEvents("e2", null);
        Assert.True(env.Logged("统计-自定义：e1 - (a:1,b:2)"));
        Assert.True(env.Logged("统计-自定义：e2 - (null)"));
    }

    [Fact]
    public void DataRangers_reports_registration_and_purchases_with_the_java_argument_order()
    {
        using var env = new HubTestEnv();
        StartReal(env);
        // A separate instance from the one StartReal gave the hub, yet its lines land in the same
        // vendor log.
        var dr = new AnalyticsDataRangers();
        dr.ReportRegister();
        dr.ReportPurchase("gift", "首充礼包", "g1", 1, "wechat", "¥", true, 6);
        var lines = VendorLog.Read(SimulatedDataRangers.Vendor);
        Assert.Contains(lines, l => (string)l["type"]! == "register");
        // Single also proves that one call writes one purchase line. The amount 6 differs from the
        // count 1, so swapped arguments would show up.
        var p = lines.Single(l => (string)l["type"]! == "purchase");
        Assert.Equal("首充礼包", (string)p["content_name"]!);
        Assert.Equal(6, (int)p["currency_amount"]!);
    }
}
