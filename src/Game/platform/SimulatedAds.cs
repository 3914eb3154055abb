using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Engine;
using Game.Platform.Java;

namespace Game.Platform;

/// <summary>How the simulated ad network behaves; tests script no-fill, errors and silence through it.</summary>
public sealed class SimulatedAdSettings
{
    /// <summary>Real seconds from a load request to its answer.</summary>
    public double LoadDelaySeconds { get; set; } = 1.0;
    /// <summary>Share of loads that find an ad, 0 to 1.</summary>
    public double FillRate { get; set; } = 1.0;
    public string NoFillError { get; set; } = "20001: 没有广告填充";
    /// <summary>When set, every show fails to play with this error.</summary>
    public string? PlayError { get; set; }
    /// <summary>Countdown of a rewarded video in real seconds; never under 15.</summary>
    public double RewardSeconds { get; set; } = 15;
    public double InterstitialSeconds { get; set; } = 3;
    public double FullscreenSeconds { get; set; } = 5;
    public double SplashSeconds { get; set; } = 3;
    /// <summary>Close each ad at the end of its countdown, as if the player tapped close (for runs with no one at the window).</summary>
    public bool AutoClose { get; set; }
    /// <summary>Loads and shows are accepted and never answered.</summary>
    public bool Unresponsive { get; set; }
    /// <summary>An interstitial shows without its shown callback.</summary>
    public bool SkipInterstitialShown { get; set; }
    public string Ecpm { get; set; } = "12345";
    public string AdnPlatform { get; set; } = "1";
    public int? Seed { get; set; }

    public const double MinRewardSeconds = 15;

    /// <summary>Read from the "SimulatedAds" resource when there is one; defaults otherwise.</summary>
    public static SimulatedAdSettings Load()
    {
        var text = Resources.LoadText("SimulatedAds");
        if (string.IsNullOrWhiteSpace(text)) return new SimulatedAdSettings();
        // Read in the wiring, before the first frame, where the serializer's first run cost 50-80 ms: a plain file is
        // read member by member, anything else by the serializer, which also words what is wrong with it.
        if (ReadPlain(text) is { } plain) return plain;
        try
        {
            return JsonSerializer.Deserialize(text, SimulatedAdSettingsJson.Default.SimulatedAdSettings) ?? new SimulatedAdSettings();
        }
        catch (JsonException e)
        {
            Log.Error("模拟广告设置无法解析，使用默认值: " + e.Message);
            return new SimulatedAdSettings();
        }
    }

    /// <summary>The settings when the text is plain (see <see cref="PlainJson"/>); null for any other text, which the serializer then reads.</summary>
    internal static SimulatedAdSettings? ReadPlain(string text)
    {
        var s = new SimulatedAdSettings();
        return PlainJson.Document(text, (ref Utf8JsonReader r, string name) => name switch
        {
            nameof(LoadDelaySeconds) => PlainJson.Number(ref r, out var v) && PlainJson.Set(() => s.LoadDelaySeconds = v),
            nameof(FillRate) => PlainJson.Number(ref r, out var v) && PlainJson.Set(() => s.FillRate = v),
            nameof(RewardSeconds) => PlainJson.Number(ref r, out var v) && PlainJson.Set(() => s.RewardSeconds = v),
            nameof(InterstitialSeconds) => PlainJson.Number(ref r, out var v) && PlainJson.Set(() => s.InterstitialSeconds = v),
            nameof(FullscreenSeconds) => PlainJson.Number(ref r, out var v) && PlainJson.Set(() => s.FullscreenSeconds = v),
            nameof(SplashSeconds) => PlainJson.Number(ref r, out var v) && PlainJson.Set(() => s.SplashSeconds = v),
            nameof(NoFillError) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => s.NoFillError = v!),
            nameof(PlayError) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => s.PlayError = v),
            nameof(Ecpm) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => s.Ecpm = v!),
            nameof(AdnPlatform) => PlainJson.Text(ref r, out var v) && PlainJson.Set(() => s.AdnPlatform = v!),
            nameof(AutoClose) => PlainJson.Flag(ref r, out var v) && PlainJson.Set(() => s.AutoClose = v),
            nameof(Unresponsive) => PlainJson.Flag(ref r, out var v) && PlainJson.Set(() => s.Unresponsive = v),
            nameof(SkipInterstitialShown) => PlainJson.Flag(ref r, out var v) && PlainJson.Set(() => s.SkipInterstitialShown = v),
            nameof(Seed) => PlainJson.Whole(ref r, out var v) && PlainJson.Set(() => s.Seed = v),
            _ => false,
        }) ? s : null;
    }
}

// Read in the wiring before the first frame: the reflection reader's first run cost 60-80 ms there.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(SimulatedAdSettings))]
internal sealed partial class SimulatedAdSettingsJson : System.Text.Json.Serialization.JsonSerializerContext { }

public enum SimAdFormat { Rewarded, Interstitial, Fullscreen, Banner, Splash }

/// <summary>One ad on screen. The view draws it; the player's taps come back through <see cref="Close"/> and <see cref="Click"/>.</summary>
public sealed class SimAdSession
{
    readonly SimulatedPangleMediator _owner;
    internal double StartReal;
    internal bool RewardPosted;

    public SimAdFormat Format { get; }
    public string AdId { get; }
    public string Extra { get; }
    public double Duration { get; }
    public bool IsOpen { get; internal set; } = true;
    public double Remaining { get; internal set; }
    /// <summary>The countdown is over: closing now ends the ad normally.</summary>
    public bool CountdownDone => Remaining <= 0;
    /// <summary>The text on the overlay's button.</summary>
    public string ButtonText => Format == SimAdFormat.Rewarded && !CountdownDone ? "跳过" : "关闭";

    internal SimAdSession(SimulatedPangleMediator owner, SimAdFormat format, string adId, string extra, double duration, double now)
    {
        _owner = owner; Format = format; AdId = adId; Extra = extra; Duration = duration; StartReal = now; Remaining = duration;
    }

    /// <summary>The player taps the close (or skip) button.</summary>
    public void Close() => _owner.CloseSession(this);

    public void Click() => _owner.ClickSession(this);

    /// <summary>Countdown text as the overlay shows it.</summary>
    public string CountdownText => double.IsInfinity(Remaining) ? "请稍候…" : Format == SimAdFormat.Rewarded
        ? (CountdownDone ? "关闭广告领取奖励" : string.Format(CultureInfo.InvariantCulture, "{0} 秒后获得奖励", (int)Math.Ceiling(Remaining)))
        : string.Format(CultureInfo.InvariantCulture, "{0}", (int)Math.Ceiling(Math.Max(0, Remaining)));
}

/// <summary>Draws the simulated ads; the game window's overlay or a logged stand-in.</summary>
public interface ISimulatedAdView
{
    void Open(SimAdSession session);
    void Refresh(SimAdSession session);
    void Close(SimAdSession session);
}

/// <summary>A view that only writes what the overlay would show into the log.</summary>
public sealed class LoggedAdView : ISimulatedAdView
{
    readonly Dictionary<SimAdSession, int> _lastShown = new();

    static string Name(SimAdFormat f) => f switch
    {
        SimAdFormat.Rewarded => "激励视频",
        SimAdFormat.Interstitial => "插屏广告",
        SimAdFormat.Fullscreen => "全屏视频",
        SimAdFormat.Banner => "横幅广告",
        _ => "开屏广告",
    };

    public void Open(SimAdSession s)
    {
        _lastShown[s] = (int)Math.Ceiling(s.Remaining);
        Log.Info($"[模拟广告] 显示{Name(s.Format)} {s.AdId} ({s.CountdownText}) [{s.ButtonText}]（界面占位，仅记录日志）");
    }

    public void Refresh(SimAdSession s)
    {
        int sec = (int)Math.Ceiling(Math.Max(0, s.Remaining));
        if (!_lastShown.TryGetValue(s, out var last) || last == sec) return;
        _lastShown[s] = sec;
        if (sec % 5 == 0) Log.Info($"[模拟广告] {Name(s.Format)} {s.AdId}: {s.CountdownText} [{s.ButtonText}]");
    }

    public void Close(SimAdSession s)
    {
        _lastShown.Remove(s);
        Log.Info($"[模拟广告] 关闭{Name(s.Format)} {s.AdId}");
    }
}

/// <summary>One background thread that delivers the SDK's callbacks in order, as the real SDK's own threads do.</summary>
internal sealed class SimCallbackThread : IDisposable
{
    readonly BlockingCollection<Action> _queue = new();
    readonly Thread _thread;
    int _pending;

    public SimCallbackThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "SimAdSdkCallbacks" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action a)
    {
        Interlocked.Increment(ref _pending);
        try { _queue.Add(a); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref _pending); }
    }

    void Run()
    {
        try
        {
            foreach (var a in _queue.GetConsumingEnumerable())
            {
                try { a(); }
                catch (Exception e) { Log.Error("[模拟广告] 回调出错: " + e.Message); }
                finally { Interlocked.Decrement(ref _pending); }
            }
        }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Waits until every posted callback has been delivered.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _pending) > 0)
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => _queue.CompleteAdding();
}

/// <summary>Ticks the simulated SDK on the frame loop with real time, so a paused game does not stop an ad.</summary>
public sealed class SimulatedAdDriver : Behaviour
{
    internal SimulatedPangleMediator? Sdk;
    protected override void Update() => Sdk?.Tick(Time.RealtimeSinceStartup);
}

/// <summary>
/// Stand-in for the Java wrapper around the ad-mediation SDK
/// ("com.quillmark.hub.panglemediator.SdkWrapperPangleMediator"). Loads answer after a delay; every format
/// shows as an overlay; callbacks reach the hub's proxy from a worker thread.
/// </summary>
public sealed class SimulatedPangleMediator : IJavaInstance, IDisposable
{
    public const string ClassName = "com.quillmark.hub.panglemediator.SdkWrapperPangleMediator";

    public static SimulatedPangleMediator? Current { get; private set; }
    public static SimulatedAdSettings Settings { get; set; } = SimulatedAdSettings.Load();
    /// <summary>What a show draws: the log only, unless the start-up gives it the on-screen overlay.</summary>
    public static ISimulatedAdView View { get; set; } = new LoggedAdView();

    static SimulatedPangleMediator()
    {
        Engine.StaticState.OnReset(() =>
        {
            Current?.Dispose();
            Current = null;
            Settings = SimulatedAdSettings.Load();
            View = new LoggedAdView();
        });
    }

    readonly SimCallbackThread _callbacksThread = new();
    readonly List<(double due, Action action)> _timers = new();
    readonly HashSet<(SimAdFormat, string)> _loaded = new();
    readonly List<SimAdSession> _sessions = new();
    Engine.Core.IRandomSource _random = Engine.Core.RandomSource.Current;
    JavaProxy? _callbacks;
    SimAdSession? _banner;

    public string AppId { get; private set; } = "";
    public bool Initiated => _callbacks != null;
    public IReadOnlyList<SimAdSession> Sessions => _sessions;
    public SimAdSession? ActiveSession => _sessions.LastOrDefault(s => s.IsOpen);
    /// <summary>The thread the callbacks are raised on.</summary>
    public int CallbackThreadId => _callbacksThread.ManagedThreadId;
    /// <summary>Every call the hub made, as "Method(arg, ...)" (tests read the Java contract from it).</summary>
    public readonly List<string> Calls = new();

    internal static void Register() => JavaBridge.RegisterClass(ClassName, args =>
    {
        JavaBridge.Expect("<init>", args);
        Current?.Dispose();
        return Current = new SimulatedPangleMediator();
    });

    static double Now => Time.RealtimeSinceStartup;

    public object? Call(string method, object?[] args)
    {
        Calls.Add(method + "(" + string.Join(", ", args.Select(a => a?.ToString() ?? "null")) + ")");
        switch (method)
        {
            case "Init":
                JavaBridge.Expect(method, args, typeof(string), typeof(string), typeof(bool), typeof(JavaProxy));
                Init((string)args[0]!, (JavaProxy)args[3]!);
                return null;
            case "LoadRewardAd":
                JavaBridge.Expect(method, args, typeof(string));
                Load(SimAdFormat.Rewarded, (string)args[0]!);
                return null;
            case "ShowRewardAd":
                JavaBridge.Expect(method, args, typeof(string), typeof(string));
                Show(SimAdFormat.Rewarded, (string)args[0]!, (string)args[1]!);
                return null;
            case "LoadInterstitialAd":
                JavaBridge.Expect(method, args, typeof(string));
                Load(SimAdFormat.Interstitial, (string)args[0]!);
                return null;
            case "ShowInterstitialAd":
                JavaBridge.Expect(method, args, typeof(string));
                Show(SimAdFormat.Interstitial, (string)args[0]!, "");
                return null;
            case "LoadFullscreenAd":
                JavaBridge.Expect(method, args, typeof(string));
                Load(SimAdFormat.Fullscreen, (string)args[0]!);
                return null;
            case "ShowFullscreenAd":
                JavaBridge.Expect(method, args, typeof(string));
                Show(SimAdFormat.Fullscreen, (string)args[0]!, "");
                return null;
            case "DisplayBannerAd":
                JavaBridge.Expect(method, args, typeof(string), typeof(int));
                DisplayBanner((string)args[0]!, (int)args[1]!);
                return null;
            case "RemoveBannerAd":
                JavaBridge.Expect(method, args);
                if (_banner != null) { End(_banner); _banner = null; }
                return null;
            case "ShowSplashAd":
                JavaBridge.Expect(method, args, typeof(string));
                ShowSplash((string)args[0]!);
                return null;
            case "GetProperty":
                JavaBridge.Expect(method, args, typeof(string), typeof(string));
                return (string)args[1]! switch
                {
                    "ecpm" => Settings.Ecpm,
                    "codeId" => "sim_" + (string)args[0]!,
                    "adnPlatform" => Settings.AdnPlatform,
                    _ => "",
                };
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
        }
    }

    void Init(string appId, JavaProxy callbacks)
    {
        AppId = appId;
        _callbacks = callbacks;
        _random = Settings.Seed is int seed ? new Engine.Core.SeededRandom(seed) : Engine.Core.RandomSource.Fork();
        var go = new GameObject("SimulatedAdSdk");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<SimulatedAdDriver>().Sdk = this;
        Log.Info("[模拟广告] SDK 初始化 " + appId);
    }

    /// <summary>Raises one Java callback on the worker thread.</summary>
    void Callback(string method, params object?[] args)
    {
        var proxy = _callbacks;
        if (proxy == null) return;
        _callbacksThread.Post(() => proxy.Invoke(method, args));
    }

    /// <summary>Waits until the worker thread has delivered every callback raised so far.</summary>
    public bool WaitCallbacks(TimeSpan? timeout = null) => _callbacksThread.WaitIdle(timeout ?? TimeSpan.FromSeconds(5));

    void After(double seconds, Action a) => _timers.Add((Now + seconds, a));

    bool Fills() => Settings.FillRate >= 1 || _random.NextDouble() < Settings.FillRate;

    static string Prefix(SimAdFormat f) => f switch
    {
        SimAdFormat.Rewarded => "OnPluginRewardedVideo",
        SimAdFormat.Interstitial => "OnPluginInterstitial",
        SimAdFormat.Fullscreen => "OnPluginFullscreenVideo",
        SimAdFormat.Banner => "OnPluginBanner",
        _ => "OnPluginSplash",
    };

    void Load(SimAdFormat format, string adId)
    {
        if (Settings.Unresponsive) return;
        After(Settings.LoadDelaySeconds, () =>
        {
            if (Fills())
            {
                _loaded.Add((format, adId));
                Callback(Prefix(format) + "Loaded", adId);
            }
            else if (format == SimAdFormat.Interstitial) Callback("OnPluginInterstitialFailed", adId, Settings.NoFillError);
            else Callback(Prefix(format) + "FailedToLoad", adId, Settings.NoFillError);
        });
    }

    void Show(SimAdFormat format, string adId, string extra)
    {
        if (Settings.Unresponsive)
        {
            Open(format, adId, extra, double.PositiveInfinity);
            return;
        }
        string? error = Settings.PlayError ?? (_loaded.Remove((format, adId)) ? null : "广告未加载");
        if (error != null)
        {
            if (format == SimAdFormat.Rewarded) Callback("OnPluginRewardedVideoFailedToPlay", adId, error, extra);
            else if (format == SimAdFormat.Fullscreen) Callback("OnPluginFullscreenVideoFailedToPlay", adId, error);
            else Callback("OnPluginInterstitialFailed", adId, error);
            return;
        }
        double duration = format switch
        {
            SimAdFormat.Rewarded => Math.Max(SimulatedAdSettings.MinRewardSeconds, Settings.RewardSeconds),
            SimAdFormat.Interstitial => Settings.InterstitialSeconds,
            _ => Settings.FullscreenSeconds,
        };
        Open(format, adId, extra, duration);
        if (format == SimAdFormat.Rewarded) Callback("OnPluginRewardedVideoShown", adId, extra);
        else if (format == SimAdFormat.Fullscreen) Callback("OnPluginFullscreenVideoShown", adId);
        else if (!Settings.SkipInterstitialShown) Callback("OnPluginInterstitialShown", adId);
    }

    SimAdSession Open(SimAdFormat format, string adId, string extra, double duration)
    {
        var s = new SimAdSession(this, format, adId, extra, duration, Now);
        _sessions.Add(s);
        View.Open(s);
        return s;
    }

    void DisplayBanner(string adId, int position)
    {
        if (position != 0 && position != 1) throw new JavaException("java.lang.IllegalArgumentException: 横幅位置 " + position);
        Callback("OnPluginBannerStartLoad", adId);
        if (Settings.Unresponsive) return;
        After(Settings.LoadDelaySeconds, () =>
        {
            if (!Fills()) { Callback("OnPluginBannerFailed", adId, Settings.NoFillError); return; }
            Callback("OnPluginBannerLoaded", adId);
            if (_banner != null) End(_banner);
            _banner = Open(SimAdFormat.Banner, adId, position == 1 ? "top" : "bottom", double.PositiveInfinity);
            Callback("OnPluginBannerShown", adId);
        });
    }

    void ShowSplash(string adId)
    {
        Callback("OnPluginSplashStartLoad", adId);
        if (Settings.Unresponsive) return;
        After(Settings.LoadDelaySeconds, () =>
        {
            if (!Fills()) { Callback("OnPluginSplashFailed", adId, Settings.NoFillError); return; }
            Callback("OnPluginSplashLoaded", adId);
            Open(SimAdFormat.Splash, adId, "", Settings.SplashSeconds);
            Callback("OnPluginSplashShow", adId);
        });
    }

    /// <summary>Runs due timers and counts the open ads down; main thread, real time.</summary>
    internal void Tick(double now)
    {
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].due > now) continue;
            var a = _timers[i].action;
            _timers.RemoveAt(i--);
            a();
        }
        foreach (var s in _sessions.ToArray())
        {
            if (!s.IsOpen) continue;
            s.Remaining = Math.Max(0, s.Duration - (now - s.StartReal));
            View.Refresh(s);
            // A splash ends on its own like a real one; the others wait for the player unless told otherwise.
            if (s.CountdownDone && (Settings.AutoClose || s.Format == SimAdFormat.Splash) && s.Format != SimAdFormat.Banner) CloseSession(s);
        }
    }

    internal void CloseSession(SimAdSession s)
    {
        if (!s.IsOpen || s.Format == SimAdFormat.Banner) return;
        s.Remaining = Math.Max(0, s.Duration - (Now - s.StartReal));
        End(s);
        switch (s.Format)
        {
            case SimAdFormat.Rewarded:
                // The reward comes as the watched ad is closed: the hub gives the game back on the reward, and
                // the game must not run on behind an ad that is still on screen.
                if (s.CountdownDone && !s.RewardPosted)
                {
                    s.RewardPosted = true;
                    Callback("OnPluginRewardedVideoDidGetReward", s.AdId, s.Extra);
                }
                Callback("OnPluginRewardedVideoClosed", s.AdId, s.Extra);
                break;
            case SimAdFormat.Interstitial: Callback("OnPluginInterstitialClosed", s.AdId); break;
            case SimAdFormat.Fullscreen: Callback("OnPluginFullscreenVideoClosed", s.AdId); break;
            case SimAdFormat.Splash: Callback("OnPluginSplashCompleted", s.AdId); break;
        }
    }

    internal void ClickSession(SimAdSession s)
    {
        if (!s.IsOpen) return;
        if (s.Format == SimAdFormat.Interstitial) Callback("OnPluginInterstitialClicked", s.AdId);
        else if (s.Format == SimAdFormat.Banner) Callback("OnPluginBannerClicked", s.AdId);
    }

    void End(SimAdSession s)
    {
        s.IsOpen = false;
        _sessions.Remove(s);
        View.Close(s);
    }

    public void Dispose() => _callbacksThread.Dispose();
}

/// <summary>Registers the desktop's simulated vendor classes with the Java bridge.</summary>
internal static class StandInVendors
{
    public static void Register()
    {
        SimulatedPangleMediator.Register();
        SimulatedDataRangers.Register();
        SimulatedWechat.Register();
        SimulatedJVerify.Register();
        SimulatedWeChatPay.Register();
    }
}
