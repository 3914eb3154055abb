/*
 * Checks what analytics records hand to the hub when Report is called. A RecordingHub is installed
 * as the framework's hub, a record is built and reported, and the "name:value" texts that arrive
 * are compared in order. Small record classes declared here cover declaration order, a missing key
 * attribute and a BeforeReport that skips its base. Other cases cover extras, the report chains of
 * AdReportManager, and records that are logged instead of sent.
 */
using Game.Tests.Support;
using Plugins.ConsumerFramework.Scripts.Iap;
using Plugins.ConsumerFramework.Scripts.Shop;
using Plugins.ConsumerFramework.Scripts.Statistics;
using UI.Guide;
using Currency = Plugins.ConsumerFramework.Scripts.Currency.Currency;

namespace Game.Tests.Metaframework;

/// <summary>The framework's analytics records: keys, the parameters in field order, extras, discards and refusals.</summary>
public sealed class FrameworkStatisticsTests : IDisposable
{
    readonly SaveFixture _f = new();
    /// <summary>
    /// Installed as the shared hub while the test instance is built, so it is in place before a
    /// record is reported.
    /// </summary>
    readonly RecordingHub _hub = RecordingHub.Install();

    public void Dispose() => _f.Dispose();

    // Declared out of alphabetical order: the parameters follow declaration, not names.
    [ReportEvent("plain")]
    public class Plain : StatData
    {
        public string? zeta;
        public string? alpha;
    }

    /// <summary>
    /// The base carries a ReportEvent attribute, but a key is not inherited: constructing this type
    /// throws.
    /// </summary>
    public sealed class NoKeyOfItsOwn : Plain { }

    [ReportEvent("forgets_base")]
    public sealed class ForgetsBase : StatData
    {
        protected override void BeforeReport() { }
    }

    /// <summary>
    /// Puts both the product id and its own name into the value, so "first:p1/first" shows which
    /// chain ran and which product id it was given.
    /// </summary>
    sealed class Chain(string name) : AdReportManager.IAdReportChain
    {
        public void OnAdReport(string? productId, StatData data) => data.AppendExtra(name, productId + "/" + name);
    }

    /// <summary>
    /// Each row holds a factory instead of a finished record, so the record is built inside the
    /// running test, once the hub is installed. The columns are the reason shown on failure, the
    /// factory, the expected key and the expected parameters. In the first row ad_type is not set,
    /// yet "Reward" goes out: it is that record's own default.
    /// </summary>
    public static TheoryData<string, Func<StatData>, string, string[]> Records => new()
    {
        { "own fields, then the base's, then the extras", () => new AdReportEvents.AdButtonClick { productId = "p1" },
            "ad_button_click", new[] { "ad_type:Reward", "productId:p1", "ad_position:p1" } },
        { "an unset field is left out", () => new AdReportEvents.AdShownComplete { ad_type = "Splash", result = "Success", productId = "p" },
            "ad_show_end", new[] { "ad_type:Splash", "result:Success", "productId:p", "ad_position:p" } },
        { "no placement: an empty position, never a missing one", () => new AdReportEvents.AdShown { ad_type = "Banner", code_id = "c9" },
            "ad_show", new[] { "ad_type:Banner", "code_id:c9", "ad_position:" } },
        { "a failed ad", () => new AdReportEvents.AdFail { ad_type = "RewardedVideo", code_id = "c", ad_code = "载入失败: x" },
            "ad_fail", new[] { "ad_type:RewardedVideo", "code_id:c", "ad_code:载入失败: x", "ad_position:" } },
        { "not ready shares the failure's key", () => new AdReportEvents.AdNotReady { ad_type = "Reward", productId = "p" },
            "ad_fail", new[] { "ad_type:Reward", "productId:p", "ad_position:p" } },
        { "declaration order", () => new Plain { alpha = "a", zeta = "z" }, "plain", new[] { "zeta:z", "alpha:a" } },
        { "a purchase record of an empty map has no parameters", () => new IapEvents.PayResult(new Dictionary<string, string>()), "pay_result", new string[0] },
        { "a purchase record carries its map in order", () => new IapEvents.PayClick(new Dictionary<string, string> { ["sku"] = "s", ["price"] = "6" }),
            "pay_click", new[] { "sku:s", "price:6" } },
        { "the guide", () => new GuideStat { guide_id = "3", guide_name = "建造" }, "user_guide", new[] { "guide_id:3", "guide_name:建造" } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_goes_out_under_its_key_with_its_parameters_in_order(string why, Func<StatData> make, string key, string[] args)
    {
        make().Report();
        Assert.True(args.SequenceEqual(_hub.Only(key)), why + ": " + string.Join(", ", _hub.Only(key)));
    }

    [Fact]
    public void An_extra_takes_a_fields_place_and_an_unset_extra_still_goes_out()
    {
        var data = new Plain { zeta = "z", alpha = "a" };
        data.AppendExtra("more", null);
        // An extra named like a field overrides its value without moving it: zeta stays first and
        // becomes "Z". A repeated extra does the same, so "more" goes from null to "m" and still
        // comes before "empty". An extra left at null goes out as "empty:", while a null field is
        // dropped.
        data.AppendExtra("zeta", "Z");
        data.AppendExtra("more", "m");
        data.AppendExtra("empty", null);
        data.Report();
        Assert.Equal(new[] { "zeta:Z", "alpha:a", "more:m", "empty:" }, _hub.Only("plain"));
    }

    [Fact]
    public void The_position_is_the_registered_product_and_the_chains_add_in_their_order()
    {
        // The id and the title differ on purpose: the expected position is "p1", so the title must
        // not appear in it.
        ShopManager.Instance.RegisterAd(new[] { new Product("p1", "免费金币", new Currency(2, 0)) });
        var first = new Chain("first");
        AdReportManager.Instance.Register(first);
        AdReportManager.Instance.Register(new Chain("second"));
        // Registering the same chain again neither adds it twice nor moves it behind "second"; the
        // expected list holds one "first" entry, still ahead.
        AdReportManager.Instance.Register(first);
        new AdReportEvents.AdButtonClick { productId = "p1" }.Report();
        Assert.Equal(new[] { "ad_type:Reward", "productId:p1", "ad_position:p1", "first:p1/first", "second:p1/second" }, _hub.Only("ad_button_click"));

        AdReportManager.Instance.Unregister(first);
        new AdReportEvents.AdButtonClick { productId = "p2" }.Report();
        // Index 1 is the record sent after Unregister. Its last parameter comes from the remaining
        // chain, with the new product id p2.
        Assert.Equal("second:p2/second", _hub.Of("ad_button_click")[1].Args[^1]);
    }

    [Fact]
    public void What_is_not_sent_is_said_in_the_log_and_raises_nothing()
    {
        // Analytics is still on here, so it is the retired event itself that is held back. Two
        // reports give two log lines: the notice is repeated, not limited to the first time.
        new AdReportEvents.AdButtonShow { productId = "p" }.Report();
        new AdReportEvents.AdButtonShow { productId = "p" }.Report();
        Assert.Equal(2, _f.CountLogged("已经废弃:ad_button_show"));

        _hub.AnalyticsOn = false;
        new AdReportEvents.AdShown { ad_type = "Splash" }.Report();
        Assert.True(_f.Logged("没有开启埋点上报"));
        // Covers both halves of the test: neither the retired event nor the one reported with
        // analytics off reached the hub.
        Assert.Empty(_hub.Events);
    }

    [Fact]
    public void A_record_without_its_own_key_or_skipping_the_base_is_refused()
    {
        // This check sits in the constructor, so the mistake shows as soon as the record is
        // created, without a Report call. The skipped base call below is found only while
        // reporting.
        Assert.Equal("事件必须有[StatEventAttribute]", Assert.Throws<InvalidOperationException>(() => new NoKeyOfItsOwn()).Message);
        var skipped = Assert.Throws<InvalidOperationException>(() => new ForgetsBase().Report());
        Assert.Equal("必须调用父类的BeforeReport", skipped.Message);
        Assert.Empty(_hub.Events);
    }
}
