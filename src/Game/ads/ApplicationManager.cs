using Engine;
using QM.Hub;
using QM.Hub.Internal;
using QM.Hub.Internal.Ads;
using QM.Hub.Internal.Analytics;

namespace Game.Ads;

/// <summary>
/// The game's persistent start-up component of the first scene: picks the ad provider, analytics vendors and
/// ad reporter, and starts the hub once per process.
/// </summary>
public sealed class ApplicationManager : Behaviour
{
    public const float TrackingDelay = 5f;

    static ApplicationManager? _instance;
    AnalyticsDataRangers? _dr;
    TrackingIOAdReport? _trackingIO;

    static ApplicationManager() => Engine.StaticState.OnReset(() => _instance = null);

    public static ApplicationManager? Instance => Alive(_instance) ? _instance : null;

    public AnalyticsDataRangers? DataRangers => _dr;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            // A second copy from a reloaded first scene.
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Init();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void Init()
    {
        _dr = new AnalyticsDataRangers();
        var analytics = new List<IAnalytics> { _dr, new ThinkingDataAnalytics() };
        INativeAds? ad = new TTAbuAds();
        _trackingIO = new TrackingIOAdReport();
        var reports = new List<IAdReport> { new TrackingIOAdReport() };
        ad ??= BypassAd.GetInstance();
        DUVez.Init(analytics, ad, reports, () => _dr?.ReportRegister());
        Invoke(ReportTracking, TrackingDelay);
    }

    public void ReportTracking()
    {
        _trackingIO?.ReportSensor(this);
    }
}
