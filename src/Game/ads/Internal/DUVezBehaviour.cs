using Engine;
using Game.Platform;

namespace QM.Hub.Internal;

/// <summary>The persistent hub object: loads the configuration, starts the cores, runs delayed actions.</summary>
public sealed class DUVezBehaviour : Behaviour
{
    public const string ObjectName = "DUVez";
    public const string LoaderName = "DUVezLoader";
    public const string PhoneStatePermission = "android.permission.READ_PHONE_STATE";
    const string FirstRequestAttKey = "FirstRequestAtt";

    static DUVezBehaviour? _instance;

    /// <summary>Where the configuration asset's text comes from; tests point it elsewhere.</summary>
    internal static Func<string?> LoaderText = DefaultLoaderText;

    static string? DefaultLoaderText() => Resources.LoadText(LoaderName);

    static DUVezBehaviour()
    {
        Engine.StaticState.OnReset(() => { _instance = null; LoaderText = DefaultLoaderText; });
    }

    public static DUVezBehaviour Instance
    {
        get
        {
            if (!Alive(_instance))
            {
                var go = new GameObject(ObjectName);
                GameObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<DUVezBehaviour>();
            }
            return _instance!;
        }
    }

    public static bool FirstRequestAtt
    {
        get => LocalPrefs.GetInt(FirstRequestAttKey, 1) == 1;
        set => LocalPrefs.SetInt(FirstRequestAttKey, value ? 1 : 0);
    }

    protected override void Awake()
    {
        Log.Info("初始化DUVez v" + DUVez.Version);
        if (Alive(_instance) && _instance != this)
        {
            GameObject.Destroy(this);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The settings of the shipped "DUVezLoader" asset.</summary>
    public static DUVezSettings LoadSettings()
    {
        string? text;
        try { text = LoaderText(); }
        catch (Exception e) { throw new HubStartException("加载DUVezLoader失败", e); }
        if (string.IsNullOrWhiteSpace(text)) throw new HubStartException("加载DUVezLoader失败");
        DUVezLoader loader;
        try { loader = DUVezLoader.Parse(text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            throw new HubStartException("加载DUVezLoader失败", e);
        }
        return loader.GetSettings() ?? throw new HubStartException("没有设置settings");
    }

    /// <summary>Runs <paramref name="action"/> once after scaled seconds: it stands still while the game is paused.</summary>
    public Coroutine InvokeAfter(Action action, float wait) => StartCoroutine(InvokeRoutine(action, wait));

    static System.Collections.IEnumerator InvokeRoutine(Action action, float wait)
    {
        yield return new WaitForSeconds(wait);
        action();
    }

    /// <summary>Runs <paramref name="action"/> once after seconds of real time, whatever the time scale.</summary>
    public Coroutine InvokeAfterRealtime(Action action, float wait) => StartCoroutine(InvokeRealtimeRoutine(action, wait));

    static System.Collections.IEnumerator InvokeRealtimeRoutine(Action action, float wait)
    {
        yield return new WaitForSecondsRealtime(wait);
        action();
    }

    public void Cancel(Coroutine? routine) => StopCoroutine(routine);

    public void Init(List<IAnalytics>? analytics, INativeAds? ad, List<IAdReport>? report, Action? onInitComplete)
    {
        var settings = LoadSettings();
        MainThreadDispatcher.Init();
        // The answer is not used; asking is what the vendors' SDKs expect before they start.
        AndroidPermissions.Request(new[] { PhoneStatePermission });
        // Analytics and ads stand apart: a broken analytics entry must not cost the game its ads.
        try { InitAnalytics(analytics, settings); }
        catch (Exception e) { Log.Error("[DUVez] 统计初始化失败: " + e.Message); }
        InitAd(ad, report, settings, onInitComplete);
    }

    public void InitAnalytics(List<IAnalytics>? analytics, DUVezSettings settings)
    {
        if (DUVezAnalytics.IsInitiated()) return;
        DUVezAnalytics.Init(analytics, settings.AndroidAnalytics);
        DUVezAnalytics.OnAppStarted();
    }

    public void InitAd(INativeAds? ad, List<IAdReport>? report, DUVezSettings settings, Action? onComplete)
    {
        if (QMAds.IsInitiated()) { onComplete?.Invoke(); return; }
        QMAds.Init(ad, report, settings, onComplete);
    }

    /// <summary>Listener of the app-tracking authorisation prompt (only other platforms create one).</summary>
    public sealed class AttListener
    {
        readonly Action<int>? _callback;
        public AttListener(Action<int>? callback) { _callback = callback; }

        static readonly string[] Names = { "ATT NotDetermined", "ATT Restricted", "ATT Denied", "ATT Authorized" };

        public void OnAnswer(int status)
        {
            if (status < 0 || status >= Names.Length) return;
            Log.Info(Names[status]);
            _callback?.Invoke(status);
        }
    }
}

/// <summary>A start-up step of the hub that cannot go on.</summary>
public sealed class HubStartException : Exception
{
    public HubStartException(string message, Exception? inner = null) : base(message, inner) { }
}
