/*
 * Runs the hub end to end over TTAbuAds and a simulated network instead of raising provider events
 * by hand. Start stores the settings, initialises the hub and returns the current mediator; a test
 * then shows an ad, moves time with Run and inspects the open session and the recorded outcomes.
 * The simulator answers on a worker thread, and the hub passes the answers on to the main thread.
 * So after an action such as Close, Run is needed before the callback can be seen.
 */
using Engine;
using Game.Platform;
using QM.Hub;
using QM.Hub.Internal.Ads;

namespace Game.Tests.Ads;

/// <summary>The real hub over the Java-bridge provider and the simulated ad network.</summary>
public class SimulatedProviderTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so outcomes do not carry over.
    /// </summary>
    readonly AdOutcomes _outcomes = new();
    List<(bool ok, string adId, string pos)> _calls => _outcomes.Calls;
    DUVez.ShowAdCallback Callback => _outcomes.Callback;

    static SimulatedPangleMediator Start(HubTestEnv env, SimulatedAdSettings settings)
    {
        // The settings are static and must be in place before Init brings the provider up. Current
        // is read afterwards for the same reason.
        SimulatedPangleMediator.Settings = settings;
        env.UseSettings(HubTestEnv.Settings());
        DUVez.Init(new List<IAnalytics>(), new TTAbuAds(), new List<IAdReport>(), null);
        return SimulatedPangleMediator.Current!;
    }

    /// <summary>Runs game time, then lets the worker thread deliver and the main thread drain.</summary>
    static void Run(HubTestEnv env, SimulatedPangleMediator sim, double seconds)
    {
        env.Host.Run(seconds);
        // Waiting comes between the two steps: game time makes answers due, the worker delivers
        // them, and the extra frames let the main thread handle them. Without the wait, the result
        // would depend on thread timing.
        Assert.True(sim.WaitCallbacks());
        env.Host.Step(2);
    }

    [Fact]
    public void A_rewarded_video_counts_down_fifteen_real_seconds_then_rewards_on_the_main_thread()
    {
        using var env = new HubTestEnv();
        var sim = Start(env, new SimulatedAdSettings { LoadDelaySeconds = 0.5, AutoClose = true });
        int main = Environment.CurrentManagedThreadId;
        var eventThreads = new List<int>();
        // Both handlers note the thread they run on, to compare with the main thread at the end.
        AdEventDefine.OnRewardedVideoLoadedEvent += _ => eventThreads.Add(Environment.CurrentManagedThreadId);
        AdEventDefine.OnRewardedVideoGotRewardEvent += (_, _) => eventThreads.Add(Environment.CurrentManagedThreadId);
        Run(env, sim, 1.6); // auto-load after 1 s, answer 0.5 s later
        Assert.Equal(AdLoadState.Loaded, QMAds.GetRewardAd(0)!.LoadState);

        DUVez.ShowRewardedVideoAd(0, "看广告获取钻石", Callback);
        var session = sim.ActiveSession!;
        Assert.Equal(SimAdFormat.Rewarded, session.Format);
        Assert.Equal("跳过", session.ButtonText);
        Assert.Equal(0, Time.TimeScale);
        Run(env, sim, 10);
        // Ten of the 15 seconds are over, although the time scale is 0: the countdown follows real
        // time.
        Assert.Equal("5 秒后获得奖励", session.CountdownText);
        Assert.Empty(_calls);
        Run(env, sim, 5.1);
        Assert.Equal(new[] { (true, "r1", "看广告获取钻石") }, _calls);
        Assert.False(session.IsOpen); // closed itself at the end
        Assert.Equal(1, Time.TimeScale);
        // The simulator's thread must differ from the main one, or the check on the event threads
        // would prove nothing.
        Assert.NotEqual(main, sim.CallbackThreadId);
        Assert.All(eventThreads, t => Assert.Equal(main, t));
    }

    [Fact]
    public void Skipping_early_is_a_failure_and_gives_the_game_back()
    {
        using var env = new HubTestEnv();
        var sim = Start(env, new SimulatedAdSettings { LoadDelaySeconds = 0.2, AutoClose = false });
        Run(env, sim, 1.3);
        DUVez.ShowRewardedVideoAd(0, "p", Callback);
        Run(env, sim, 5);
        // Closing after 5 of 15 seconds is a skip. The short run that follows carries the answer
        // back to the main thread.
        sim.ActiveSession!.Close();
        Run(env, sim, 0.1);
        Assert.Equal(new[] { (false, "r1", "p") }, _calls);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(1, Audio.MasterVolume);
    }

    [Fact]
    public void The_overlay_shows_the_countdown_and_its_button_skips_or_closes()
    {
        using var env = new HubTestEnv();
        var view = new UiAdOverlayView();
        var sim = Start(env, new SimulatedAdSettings { LoadDelaySeconds = 0.2 });
        // The view is set before the show, so that the session gets its panel.
        SimulatedPangleMediator.View = view;
        Run(env, sim, 1.3);
        DUVez.ShowRewardedVideoAd(0, "p", Callback);
        var session = sim.ActiveSession!;
        var panel = view.PanelOf(session)!;
        Run(env, sim, 4);
        var texts = panel.GetComponentsInChildren<Engine.UI.Text>().Select(t => t.Value).ToList();
        // 15 seconds less the 4 that ran leave 11.
        Assert.Contains("11 秒后获得奖励", texts);
        Assert.Contains("跳过", texts);
        var button = panel.GetComponentInChildren<Engine.UI.Button>()!;
        // Pressed during the countdown, the button skips, so the outcome is a failure. The panel
        // must then be destroyed and forgotten by the view.
        button.Press();
        Run(env, sim, 0.1);
        Assert.Equal(new[] { (false, "r1", "p") }, _calls);
        Assert.True(panel.IsDestroyed);
        Assert.Null(view.PanelOf(session));
    }

    [Fact]
    public void After_the_countdown_the_player_closes_the_ad_and_keeps_the_reward()
    {
        using var env = new HubTestEnv();
        // A RewardSeconds of 3 is raised to 15, the same minimum the hub demands before it accepts
        // a reward.
        var sim = Start(env, new SimulatedAdSettings { LoadDelaySeconds = 0.2, AutoClose = false, RewardSeconds = 3 });
        Run(env, sim, 1.3);
        DUVez.ShowRewardedVideoAd(0, "p", Callback);
        var session = sim.ActiveSession!;
        Assert.Equal(15, session.Duration); // never shorter than the minimum
        Run(env, sim, 15.2);
        // The button changes from 跳过 to 关闭 once the countdown is over.
        Assert.Equal("关闭", session.ButtonText);
        // The watched ad is still on screen: the game stays still until the player closes it.
        Assert.Empty(_calls);
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal(0, Audio.MasterVolume);
        // With AutoClose off, the earned reward is held until this call; only then do the callback
        // run and time and sound return.
        session.Close();
        Run(env, sim, 0.1);
        Assert.Equal(new[] { (true, "r1", "p") }, _calls);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(1, Audio.MasterVolume);
    }

    /// <summary>
    /// The first case never gets an ad, so the show fails while loading. The second loads normally
    /// and fails when it is played.
    /// </summary>
    public static IEnumerable<object[]> Failures() => new[]
    {
        new object[] { new SimulatedAdSettings { LoadDelaySeconds = 0.2, FillRate = 0 } },
        new object[] { new SimulatedAdSettings { LoadDelaySeconds = 0.2, PlayError = "40020: 播放出错" } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void No_fill_and_play_errors_fail_the_show(SimulatedAdSettings settings)
    {
        using var env = new HubTestEnv();
        var sim = Start(env, settings);
        Run(env, sim, 1.3);
        DUVez.ShowRewardedVideoAd(0, "p", Callback);
        // Long enough for the 0.2 second delay of a load that the show itself may have to start.
        Run(env, sim, 0.5);
        Assert.Single(_calls);
        Assert.False(_calls[0].ok);
        Assert.Equal("p", _calls[0].pos);
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void A_provider_that_never_answers_is_ended_by_the_watchdog()
    {
        using var expected = LogExpect.Errors("激励广告无响应");
        using var env = new HubTestEnv();
        var sim = Start(env, new SimulatedAdSettings { Unresponsive = true });
        // Shown without running the automatic load first, so the show starts from an idle slot and
        // waits for an answer that never comes.
        DUVez.ShowRewardedVideoAd(0, "p", Callback);
        Assert.Equal(0, Time.TimeScale);
        Run(env, sim, RewardAd.WatchdogSeconds + 0.5);
        Assert.Equal(new[] { (false, "r1", "p") }, _calls);
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void The_wrapper_receives_the_java_contract()
    {
        using var env = new HubTestEnv();
        var sim = Start(env, new SimulatedAdSettings { LoadDelaySeconds = 0.2 });
        // The flag reaches the wrapper as the number 1 or 0. Both calls are looked up by content,
        // so their order is not checked.
        DUVez.ShowBannerAd(false, null, null);
        DUVez.ShowBannerAd(true, null, null);
        Assert.Equal("Init(app1, 铁壁远征, False, QM.Hub.Internal.Ads.AdsAndroidCallbacks)", sim.Calls[0]);
        Assert.Contains("DisplayBannerAd(b1, 1)", sim.Calls);
        Assert.Contains("DisplayBannerAd(b1, 0)", sim.Calls);
        // These raw values are the kind the ad reports convert: 12345 becomes an ecpm of 123.45.
        Assert.Equal("12345", DUVez.GetProperty("r1", "ecpm"));
        Assert.Equal("1", DUVez.GetProperty("r1", "adnPlatform"));
    }

    [Fact]
    public void An_interstitial_and_a_fullscreen_video_show_and_close()
    {
        using var env = new HubTestEnv();
        var sim = Start(env, new SimulatedAdSettings { LoadDelaySeconds = 0.2, InterstitialSeconds = 1, FullscreenSeconds = 1, AutoClose = true });
        // Covers the automatic load after 1 second and the 0.2 second answer.
        Run(env, sim, 1.5);
        Assert.True(DUVez.IsInterstitialAdAvailable());
        Assert.True(DUVez.IsFullscreenVideoAdAvailable());
        DUVez.ShowInterstitialAd("a", Callback);
        DUVez.ShowFullscreenVideoAd("b", Callback);
        // The two formats do not block each other: both sessions exist at the same time.
        Assert.Equal(2, sim.Sessions.Count);
        Run(env, sim, 1.2);
        // Sorted by position because the order in which the two callbacks arrive is not part of
        // the contract. Neither needs 15 seconds to count as a success.
        Assert.Equal(new[] { (true, "i1", "a"), (true, "f1", "b") }, _calls.OrderBy(c => c.pos));
    }

    // The settings file is read with comments, trailing commas and every member as the player's copy may hold them;
    // text that is no such record falls back to the defaults and says why.
    [Theory]
    [InlineData("{ // scripted\n \"FillRate\": 0.25, \"PlayError\": \"40001: 播放失败\", \"Seed\": 7, \"AutoClose\": true, \"RewardSeconds\": 20, }", 0.25, "40001: 播放失败", 7, true, 20)]
    [InlineData("{ \"FillRate\": \"all\" }", 1.0, null, null, false, 15)]
    [InlineData("", 1.0, null, null, false, 15)]
    public void The_simulated_ad_settings_are_read_from_the_resource_or_left_at_their_defaults(string text, double fill, string? playError, int? seed, bool autoClose, double reward)
    {
        // A random name keeps parallel or repeated runs from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "tiebi-simads-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path.Combine(root, "Resources"));
        File.WriteAllText(Path.Combine(root, "Resources", "SimulatedAds.json"), text);
        var assets = Application.AssetsPath;
        Application.AssetsPath = root;
        // Clears what an earlier load may have cached, so that Load reads the file just written.
        Resources.ClearCache();
        try
        {
            // Just the text with the wrong value type is expected to log an error. In the other
            // cases this is null, which a using declaration accepts.
            using var expected = text.Contains("all", StringComparison.Ordinal) ? LogExpect.Errors("模拟广告设置无法解析") : null;
            var s = SimulatedAdSettings.Load();
            Assert.Equal((fill, playError, seed, autoClose, reward), (s.FillRate, s.PlayError, s.Seed, s.AutoClose, s.RewardSeconds));
        }
        finally
        {
            // Runs even when a check fails. The path is restored and the cache emptied so that
            // later tests do not see this text, and then the folder is removed.
            Application.AssetsPath = assets;
            Resources.ClearCache();
            Directory.Delete(root, true);
        }
    }
}
