/*
 * Drives the ad manager and the ad reports against a recording hub, then checks the calls, shows,
 * events and user properties that hub has kept. A test takes the shared manager, gives it a UI and
 * a factory, asks for an ad, and then plays the SDK by invoking the stored answer or by raising an
 * event on the registered sink. What arrives from a worker thread takes effect only when the host
 * steps a frame, so a step must come between the answer and the assertions. Time is the host's
 * clock, which the tests move by hand.
 */
using Engine;
using Game.Tests.Support;
using Plugins.ConsumerFramework.Scripts;
using Plugins.ConsumerFramework.Scripts.Ad;
using Plugins.ConsumerFramework.Scripts.Statistics;

namespace Game.Tests.Metaframework;

/// <summary>The framework's ad manager (interceptors, the rewarded flow, its counters, the hub's start) and its ad reports.</summary>
public sealed class FrameworkAdManagerTests : IDisposable
{
    /// <summary>
    /// The initialisers run in this order, so the save fixture exists before the recording hub is
    /// installed. xUnit builds a new instance of the class for each test case.
    /// </summary>
    readonly SaveFixture _f = new();
    readonly RecordingHub _hub = RecordingHub.Install();
    readonly Ui _ui = new();
    /// <summary>
    /// Taken while the test object is built; the thread assertions compare against it to tell the
    /// frame loop's thread from a worker's.
    /// </summary>
    readonly int _main = Environment.CurrentManagedThreadId;

    public void Dispose() => _f.Dispose();

    sealed class Ui : AdUiInterface
    {
        public readonly List<string> Calls = new();
        public void ShowAdLoading() => Calls.Add("loading");
        public void HideAdLoading() => Calls.Add("hide");
        public void AdNotLoaded() => Calls.Add("not loaded");
    }

    /// <summary>
    /// With throws set, the failure comes from GetAnalyticses, the call that gathers the adapters.
    /// Otherwise the one-item list, the ad text and the empty report list are what the start test
    /// finds again in the hub's "init 1 广告 0".
    /// </summary>
    sealed class Factory(bool throws = false) : IAdFactory
    {
        public int Initiated;
        public List<object> GetAnalyticses() => throws ? throw new InvalidOperationException("坏工厂") : new List<object> { "统计" };
        public object? GetAd() => "广告";
        public List<object> GetAdReport() => new();
        public void OnInitiated() => Initiated++;
    }

    /// <summary>
    /// Fills in the shared manager before any frame is stepped, because the hub's start during the
    /// first frames needs the factory to be there.
    /// </summary>
    AdManager Manager(IAdFactory? factory = null)
    {
        var m = AdManager.GetInstance();
        m.uiInterface = _ui;
        m.adFactory = factory ?? new Factory();
        return m;
    }

    /// <summary>Runs on a thread of its own, as the ad SDK calls back.</summary>
    static void OnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        // Joining means the action has finished when the helper returns, so an assertion that
        // nothing has happened yet is not a race. An exception inside the action would end the
        // whole test process, since nothing catches it on that thread.
        worker.Join();
    }

    sealed class Skip(string only) : ShowAdInterceptor
    {
        public bool SkipAd(string position) => position == only;
    }

    /// <summary>
    /// The first interceptor is asked about "p1" and declines, so the skip has to come from the
    /// second; one interceptor saying yes is enough.
    /// </summary>
    [Fact]
    public void An_interceptor_skips_its_placement_with_no_record_and_no_count()
    {
        var m = Manager();
        m.RegisterInterceptor(new Skip("other"));
        var skipAll = new AdManager.SkipAdInterceptor();
        m.RegisterInterceptor(skipAll);
        m.RegisterInterceptor(skipAll);
        var answers = new List<(bool, string, string)>();
        // A skip answers the caller inside the call, as a success with an empty ad id, so no frame
        // step is needed here.
        Assert.Equal(AdManager.ShowAdResult.Skipped, m.ShowReward("p1", (ok, id, pos) => answers.Add((ok, id, pos))));
        Assert.Equal(new[] { (true, "", "p1") }, answers);
        Assert.Equal(0, m.ShowAdCount);
        Assert.Empty(_hub.Events);
        Assert.Empty(_hub.Shows);

        // Unregistered once, the skipping interceptor is gone (it was held once), and the ad is asked for.
        m.UnregisterInterceptor(skipAll);
        Assert.Equal(AdManager.ShowAdResult.ShowSucceed, m.ShowReward("p1", null));
        // An empty placement fails without invoking the callback; answers would otherwise hold a
        // second entry.
        Assert.Equal(AdManager.ShowAdResult.Failed, m.ShowReward("", (_, _, _) => answers.Add(default)));
        Assert.Single(answers);
    }

    [Fact]
    public void A_rewarded_show_counts_mutes_and_answers_once_on_the_main_thread()
    {
        var m = Manager();
        // A level other than 1 shows that the volume returns to what it was before the ad, not
        // simply to full.
        Audio.MasterVolume = 0.8f;
        int watched = 0;
        m.WatchAdSucceed += () => watched++;
        var answers = new List<(bool ok, string id, string pos, int thread)>();
        Assert.Equal(AdManager.ShowAdResult.ShowSucceed, m.ShowReward("p1", (ok, id, pos) => answers.Add((ok, id, pos, Environment.CurrentManagedThreadId))));
        Assert.Equal(new[] { "ad_type:Reward", "productId:p1", "ad_position:p1" }, _hub.Only("ad_button_click"));
        Assert.Equal(0f, Audio.MasterVolume);
        Assert.Equal(new[] { "loading" }, _ui.Calls);
        // The clock does not move between the show and this line, so the text formatted here
        // equals the one the manager stored.
        string firstTime = Time.Now.ToString("yyyy-MM-dd HH:mm:ss");
        Assert.Equal((1, firstTime, firstTime), (m.ShowAdCount, m.firstShowAdTime, m.lastShowAdTime));
        Assert.Contains(("ad_total", "1"), _hub.UserProperties);
        Assert.Contains(("first_ad", firstTime), _hub.UserProperties);

        // The SDK answers from its own thread, twice: the caller hears once, on the frame loop.
        var (_, answer) = _hub.Shows[0];
        // The second answer contradicts the first on purpose: if it were let through, the list
        // would hold a second entry with false.
        OnWorker(() => { answer(true, "ad-7", "p1"); answer(false, "ad-7", "p1"); });
        Assert.Empty(answers);
        _f.Host.Step();
        Assert.Equal(new[] { (true, "ad-7", "p1", _main) }, answers);
        Assert.Equal((0.8f, 1), (Audio.MasterVolume, watched));
        Assert.Equal(new[] { "loading", "hide" }, _ui.Calls);

        // A later show moves the last time only; a show that fails still counts but is not watched.
        _f.Host.Clock.Advance(3600);
        // An hour separates the two shows, so the last time must differ from firstTime while the
        // first time stays.
        m.ShowReward("p2", null);
        // This answer comes from the test's own thread, and the volume is checked without a frame
        // step in between. The watched count stays at 1 because the answer is false.
        _hub.Answer(false);
        Assert.Equal((2, firstTime, Time.Now.ToString("yyyy-MM-dd HH:mm:ss")), (m.ShowAdCount, m.firstShowAdTime, m.lastShowAdTime));
        Assert.Equal((0.8f, 1), (Audio.MasterVolume, watched));
    }

    /// <summary>
    /// The limit is shared by all placements, not kept for each one. Traced: p1 at 0 s sends
    /// nothing, p1 at about 3.5 s is sent, p2 right after it is held back, and p3 some 3 s later is
    /// sent, giving two records for four refusals. The click record and the UI notice are not
    /// limited and come four times.
    /// </summary>
    [Fact]
    public void An_unavailable_ad_is_refused_and_reported_at_most_once_in_three_seconds()
    {
        var m = Manager();
        // With no ad ready the callback is never invoked; the one passed first throws to prove it.
        _hub.RewardReady = false;
        // The first seconds of game time send nothing: the last report counts from the start.
        Assert.Equal(AdManager.ShowAdResult.Failed, m.ShowReward("p1", (_, _, _) => throw new InvalidOperationException("不该回答")));
        Assert.Empty(_hub.Of("ad_fail"));
        _f.Host.Run(3.5);
        m.ShowReward("p1", null);
        Assert.Equal(AdManager.ShowAdResult.Failed, m.ShowReward("p2", null));
        Assert.Equal(new[] { "ad_type:Reward", "productId:p1", "ad_position:p1" }, _hub.Only("ad_fail"));
        _f.Host.Run(3);
        m.ShowReward("p3", null);
        Assert.Equal(2, _hub.Of("ad_fail").Count);
        Assert.Equal(Enumerable.Repeat("not loaded", 4), _ui.Calls);
        Assert.Equal(4, _hub.Of("ad_button_click").Count);
        Assert.Equal(0, m.ShowAdCount);
        Assert.True(_f.Logged("广告不可用"));
    }

    [Fact]
    public void The_manager_starts_the_hub_once_with_the_factorys_adapters()
    {
        var factory = new Factory();
        // Stored before the manager is obtained, so the start has an earlier first time to send.
        // No last time is stored, which gives the empty case checked below.
        LocalPrefs.SetString("first_ad", "2026-01-01 08:00:00");
        Manager(factory);
        _f.Host.Step(3);
        // A further Init after the frames have run must not start the hub again or add a second
        // sink.
        AdReportManager.Instance.Init();
        Assert.Equal((1, 1), (_hub.Inits, factory.Initiated));
        Assert.Equal(new[] { "init 1 广告 0" }, _hub.Calls);
        // The counters go out as user properties; an empty last time is not sent.
        Assert.Equal(new[] { ("ad_total", "0"), ("first_ad", "2026-01-01 08:00:00") }, _hub.UserProperties);
        Assert.Single(_hub.Sinks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_working_factory_the_hub_is_not_started(bool factoryThrows)
    {
        using var expected = LogExpect.Errors(factoryThrows ? "坏工厂" : "adFactory");
        // The Manager helper is not used here, because it would replace a null factory with a
        // working one.
        var m = AdManager.GetInstance();
        m.adFactory = factoryThrows ? new Factory(throws: true) : null;
        _f.Host.Step(3);
        Assert.False(m.Started);
        Assert.Equal(0, _hub.Inits);
        Assert.Empty(_hub.Sinks);
    }

    [Theory]
    [InlineData(true, "interstitial p", "fullscreen p", "splash True")]
    [InlineData(false, null, null, null)]
    public void The_other_formats_show_when_available(bool ready, string? a, string? b, string? c)
    {
        var m = Manager();
        _hub.OtherAdsReady = ready;
        m.ShowIntersitial("p");
        m.ShowFullscreenVideo("p");
        m.ShowSplash();
        // OfType drops the nulls, so the row without ads expects an empty call list. In that row
        // each of the three requests logs its own refusal instead.
        Assert.Equal(new[] { a, b, c }.OfType<string>(), _hub.Calls);
        Assert.Equal(ready ? 0 : 3, _f.CountLogged("广告不可用"));
    }

    /// <summary>
    /// Each row gives a label for the failure message, the event to raise, the record key and the
    /// exact arguments in order. Plain events use the id passed in (a1) and leave the position
    /// empty. The two rewarded rows take the code id from the hub's properties (c-77) and end with
    /// the placement.
    /// </summary>
    public static TheoryData<string, Action<IAdEventSink>, string, string[]> HubEvents => new()
    {
        { "interstitial shown", s => s.OnInterstitialShown("a1"), "ad_show", new[] { "ad_type:Interstitial", "code_id:a1", "ad_position:" } },
        { "full-screen shown", s => s.OnFullscreenVideoShown("a1"), "ad_show", new[] { "ad_type:Fullscreen", "code_id:a1", "ad_position:" } },
        { "splash shown", s => s.OnSplashShown("a1"), "ad_show", new[] { "ad_type:Splash", "code_id:a1", "ad_position:" } },
        { "banner shown", s => s.OnBannerShown("a1"), "ad_show", new[] { "ad_type:Banner", "code_id:a1", "ad_position:" } },
        { "interstitial closed", s => s.OnInterstitialClosed("a1"), "ad_show_end", new[] { "ad_type:Interstitial", "code_id:a1", "result:Success", "ad_position:" } },
        { "full-screen closed", s => s.OnFullscreenVideoClosed("a1"), "ad_show_end", new[] { "ad_type:FullScreen", "code_id:a1", "result:Success", "ad_position:" } },
        { "splash completed", s => s.OnSplashCompleted("a1"), "ad_show_end", new[] { "ad_type:Splash", "code_id:a1", "result:Success", "ad_position:" } },
        { "load failed", s => s.OnRewardedVideoFailedToLoad("a1", "无填充"), "ad_fail",
            new[] { "ad_type:RewardedVideo", "code_id:a1", "ad_code:载入失败: 无填充", "ad_position:" } },
        { "play failed", s => s.OnRewardedVideoFailedToPlay("a1", "中断", "p1"), "ad_fail",
            new[] { "ad_type:RewardedVideo", "code_id:a1", "ad_code:播放失败: 中断. extra: p1", "ad_position:" } },
        // ecpm comes in hundredths; the network code is named; a filled property replaces an earlier extra.
        { "rewarded shown", s => s.OnRewardedVideoShown("a1", "p1"), "ad_show",
            new[] { "ad_type:Reward", "code_id:c-77", "productId:p1", "ecpm:12.3400", "ad_platform:ADMOB", "earnings:0.0500", "region:cn", "ad_position:p1" } },
        { "rewarded watched", s => s.OnRewardedVideoGotReward("a1", "p1"), "ad_show_end",
            new[] { "ad_type:RewardedVideo", "code_id:c-77", "result:Success", "productId:p1", "ecpm:12.3400", "ad_platform:ADMOB", "earnings:0.0500", "region:cn", "ad_position:p1" } },
    };

    [Theory]
    [MemberData(nameof(HubEvents))]
    public void Each_hub_event_becomes_one_record(string why, Action<IAdEventSink> raise, string key, string[] args)
    {
        // Here 1234 becomes 12.3400 and platform 2 becomes ADMOB. The filled earnings of 0.0500
        // win over the 0.0123 that would be worked out from the ecpm, and region is added as a new
        // argument.
        _hub.Properties["ecpm"] = "1234";
        _hub.Properties["codeId"] = "c-77";
        _hub.Properties["adnPlatform"] = "2";
        _hub.Filled["region"] = "cn";
        _hub.Filled["earnings"] = "0.0500";
        AdReportManager.Instance.Init();
        // The second Init must not register another sink, or every event would be recorded twice;
        // Assert.Single below checks that.
        AdReportManager.Instance.Init();
        raise(Assert.Single(_hub.Sinks));
        Assert.True(args.SequenceEqual(_hub.Only(key)), why + ": " + string.Join(", ", _hub.Only(key)));
    }

    /// <summary>
    /// Earnings are the sent ecpm divided by 1000: 1234 gives 12.34, then 0.0123. Empty or
    /// unreadable text counts as 0. A negative value is sent undivided, -50 as -50.0000, and earns
    /// 0. A platform code without a name is passed on as it stands.
    /// </summary>
    [Theory]
    [InlineData("1234", "1", "12.3400", "PANGLE", "0.0123")]
    [InlineData("", "5", "0.0000", "UNITY", "0")]
    [InlineData("不是数", "99", "0.0000", "99", "0")]
    [InlineData("-50", "", "-50.0000", "", "0")]
    public void Monetisation_extras_read_the_providers_texts(string ecpm, string platform, string ecpmSent, string platformSent, string earnings)
    {
        _hub.Properties["ecpm"] = ecpm;
        _hub.Properties["adnPlatform"] = platform;
        var data = AdReportManagerExt.AddMonetizeData(new AdReportEvents.AdShown(), "a1");
        AdReportManagerExt.ReportReward(data);
        // No codeId property is set, so the code id is empty; the "a1" passed above does not take
        // its place.
        Assert.Equal(new[] { "code_id:", "ecpm:" + ecpmSent, "ad_platform:" + platformSent, "earnings:" + earnings, "ad_position:" }, _hub.Only("ad_show"));
    }

    [Fact]
    public void A_rewarded_show_raised_on_the_sdks_thread_is_reported_on_the_main_thread()
    {
        var seen = new List<int>();
        // The chain is registered before Init and notes the thread it runs on, so the test covers
        // the report chain as well as the record sent to the hub.
        AdReportManager.Instance.Register(new ThreadChain(seen));
        AdReportManager.Instance.Init();
        var sink = Assert.Single(_hub.Sinks);
        OnWorker(() => sink.OnRewardedVideoShown("a1", "p1"));
        Assert.Empty(_hub.Events);
        _f.Host.Step();
        Assert.Equal(_main, Assert.Single(_hub.Of("ad_show")).Thread);
        Assert.Equal(new[] { _main }, seen);
    }

    sealed class ThreadChain(List<int> seen) : AdReportManager.IAdReportChain
    {
        public void OnAdReport(string? productId, StatData data) => seen.Add(Environment.CurrentManagedThreadId);
    }
}
