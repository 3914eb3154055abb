/*
 * Stands in for the platform hub, so tests can see what the framework asks of it and decide what
 * it answers. Install puts a new instance into FrameworkHub.Hub, and calls from the framework then
 * fill public lists that tests read directly. Public flags set the replies about analytics and ad
 * readiness. A rewarded show stays pending until Answer runs its callback.
 */
using Plugins.ConsumerFramework.Scripts;

namespace Game.Tests.Metaframework;

/// <summary>A hub that records what the framework sends and holds each rewarded show until the test answers it.</summary>
public sealed class RecordingHub : IFrameworkHub
{
    /// <summary>
    /// Keeps the id of the thread that made the call, so a test can check where a record was sent
    /// from.
    /// </summary>
    public sealed record Sent(string Key, string[] Args, int Thread);

    public bool AnalyticsOn = true;
    public bool RewardReady = true;
    /// <summary>
    /// One switch for interstitial, fullscreen and splash ads; rewarded ads follow RewardReady
    /// alone.
    /// </summary>
    public bool OtherAdsReady = true;
    public readonly List<Sent> Events = new();
    public readonly List<(string key, string value)> UserProperties = new();
    public readonly List<(string position, Action<bool, string, string> answer)> Shows = new();
    public readonly List<string> Calls = new();
    public readonly Dictionary<string, string> Properties = new();
    public readonly Dictionary<string, string> Filled = new();
    public readonly List<IAdEventSink> Sinks = new();
    public int Inits;

    public static RecordingHub Install()
    {
        var hub = new RecordingHub();
        FrameworkHub.Hub = hub;
        return hub;
    }

    /// <summary>
    /// ToList runs inside the lock, so the filter has finished before another thread can add a
    /// record, and the caller gets a list of its own.
    /// </summary>
    public List<Sent> Of(string key) { lock (Events) return Events.Where(e => e.Key == key).ToList(); }

    /// <summary>The one record of that key as "name:value" texts.</summary>
    public string[] Only(string key) => Assert.Single(Of(key)).Args;

    /// <summary>
    /// Answers the latest show and leaves it in the list, so a second call answers the same show
    /// again. With no show recorded the index throws.
    /// </summary>
    public void Answer(bool success, string adId = "ad-1")
    {
        var (position, answer) = Shows[^1];
        answer(success, adId, position);
    }

    /// <summary>
    /// Completes at once, on the calling thread, before Init returns. A null ad prints as nothing,
    /// leaving two spaces between the counts.
    /// </summary>
    public void Init(IReadOnlyList<object> analytics, object? ad, IReadOnlyList<object> adReports, Action onInitComplete)
    {
        Inits++;
        Calls.Add($"init {analytics.Count} {ad} {adReports.Count}");
        onInitComplete();
    }

    public bool IsAnalyticsEnabled() => AnalyticsOn;

    public void TrackCustomEvents(string key, string[] args)
    {
        lock (Events) Events.Add(new Sent(key, args, Environment.CurrentManagedThreadId));
    }

    public void UpdateUserProperty(string key, string value, bool once) => UserProperties.Add((key, value));
    public bool PrepareToShowRewardAd(int index) => RewardReady;
    public void ShowRewardedVideoAd(int index, string position, Action<bool, string, string> onComplete) => Shows.Add((position, onComplete));
    public bool IsInterstitialAdAvailable() => OtherAdsReady;
    public void ShowInterstitialAd(string position) => Calls.Add("interstitial " + position);
    public bool IsFullscreenVideoAdAvailable() => OtherAdsReady;
    public void ShowFullscreenVideoAd(string position) => Calls.Add("fullscreen " + position);
    public bool IsSplashAdAvailable() => OtherAdsReady;
    public void ShowSplashAd(bool autoCleanup) => Calls.Add("splash " + autoCleanup);
    /// <summary>
    /// Looks up by name only, so the answer is the same for any adId; an unset name gives an empty
    /// string, not null.
    /// </summary>
    public string GetProperty(string adId, string name) => Properties.GetValueOrDefault(name, "");

    public void FillProperty(string adId, Dictionary<string, string> properties)
    {
        // Overwrites entries of the same name and leaves the caller's other entries alone.
        foreach (var (k, v) in Filled) properties[k] = v;
    }

    public void SubscribeAdEvents(IAdEventSink sink) => Sinks.Add(sink);
}
