using Engine;
using Assets.Scripts.Expedition;
using Game.Core;
using Game.Data;
using Game.Ads;
using Game.Platform;
using Game.Report;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using QMPlayerIdentity.Scripts.UI;
using Statistics;

namespace Game;

/// <summary>
/// Brings the game's services up in order: tables, the persistent service object (ads and analytics hub),
/// the first scene "Loading" with its identity object, then the player's login, after which the save store
/// backs every feature.
/// </summary>
public static class GameStartup
{
    public const string ServicesObjectName = "应用服务";

    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = GameLoad.SceneName;

    public static ServerDataManager? Sync => ServerDataManager.Instance;

    /// <summary>The logged-in player, or null before the first login (and after a logout).</summary>
    public static string? UserId => PlayerSession.UserId;

    // The player reports start with the first scene, but not before the login has settled which store
    // they write to: the registration stamp and the counters belong in the player's save.
    static bool _firstSceneLoaded, _loginSettled;
    // Whether the wiring and the tables are in place for this run (set by Prepare, cleared by Uninstall).
    static bool _prepared;

    /// <summary>
    /// Loads the tables on a worker while the window and GL come up; started after the loop's reset, what it loads
    /// is what <see cref="Install"/> uses (started before it, only the files' cache and the compiled code remain).
    /// </summary>
    public static Task Preload() => Task.Run(() =>
    {
        // Only a warm-up (files read, code compiled): whatever fails here, Install meets again and reports.
        try { ExpeditionConfig.EnsureLoaded(); }
        catch (Exception) { }
        // The ad hub's settings are the first JSON the main thread reads: the reader's first run is paid here.
        try { QM.Hub.DUVezLoader.Parse(Resources.LoadText(QM.Hub.Internal.DUVezBehaviour.LoaderName) ?? "{}"); }
        catch (Exception) { }
    });

    /// <summary>The path the start-up's warm-up request asks the game server for: nothing serves it.</summary>
    public const string WarmUpPath = "/moss_gate/warm_up";

    /// <summary>The network client's first use, paid on a worker before the first scene's login (see <see cref="global::UniHttp.UniHttp.WarmUp"/>).</summary>
    public static Task WarmUp(string serverBase) => global::UniHttp.UniHttp.WarmUp(serverBase.TrimEnd('/') + WarmUpPath);

    /// <summary>The payment server's setting: its base address, before "/moss_gate".</summary>
    public const string PaymentServerSetting = "TIEBI_PAY_SERVER_URL";

    /// <summary>The payment server's base: the setting when it is an http(s) address, else the bundled server's stand-in.</summary>
    public static string PaymentServerBase(string serverBase)
    {
        var text = Environment.GetEnvironmentVariable(PaymentServerSetting)?.Trim();
        if (string.IsNullOrEmpty(text)) return serverBase + "/payserver";
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return text.TrimEnd('/');
        Log.Warning($"{PaymentServerSetting}={text} 不是有效的地址，使用内置的支付服务器");
        return serverBase + "/payserver";
    }

    /// <summary>
    /// The part of <see cref="Install"/> that needs no server and no window (the clock setting, the wiring, the
    /// tables): the desktop start-up runs it on a worker while the window comes up, after the loop's reset, and waits
    /// for it before Install. Install runs it when nothing did.
    /// </summary>
    public static void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        ClockShift.Apply();
        GameServices.Compose();
        try { ExpeditionConfig.EnsureLoaded(); }
        catch (Exception e) { Log.Exception(e, "配置表加载失败"); }
    }

    /// <summary>Runs on the main thread before the first scene; <paramref name="serverBase"/> is the server's address without "/moss_gate".</summary>
    public static void Install(string serverBase)
    {
        serverBase = serverBase.TrimEnd('/');
        Prepare();
        HttpIpLocationService.GameServerBase = serverBase;
        RestDayCheck.GameServerBase = serverBase;
        GameLoad.ServerRoot = serverBase;
        Game.Arena.PVPArenaManager.GameBase = serverBase + "/moss_gate";
        Game.Arena.ComercialLeaderBoardManager.host = serverBase + "/moss_gate";
        Game.Activities.GameMailApiImpl.GameBase = serverBase + "/moss_gate";
        Game.Shop.PayServices.GameBase = SimulatedWeChatPay.ServerGate = serverBase + "/moss_gate";
        Game.Shop.PayServices.PaymentBase = PaymentServerBase(serverBase);
        SimulatedWeChatPay.PaymentServerGate = Game.Shop.PayServices.PaymentBase + "/moss_gate";

        var services = new GameObject(ServicesObjectName);
        GameObject.DontDestroyOnLoad(services);
        services.AddComponent<ApplicationManager>();
        // The week's reminders are planned whenever the player leaves the game.
        services.AddComponent<Player.NotificationManager>();
        services.AddComponent<Player.GameNotificationScheduler>();
        _ = TimerManager.Instance;

        IdentityTemplate.LoggedIn -= OnLoggedIn;
        IdentityTemplate.LoggedIn += OnLoggedIn;
        LoadingScene.Register();
        Game.Screens.ShowcaseScene.Register();
        Game.Screens.Views.HubScene.Register();
        Game.Screens.Views.CityScene.Register();
        Game.Screens.Views.ChallengeScene.Register();
        global::Tessra.Scripts.Combat.Views.DrawingRangeScene.Register(FirstScene);
        SceneManager.SceneLoaded -= OnFirstScene;
        SceneManager.SceneLoaded += OnFirstScene;
        Ui.ScreenProbe.Install();
    }

    /// <summary>
    /// <see cref="Install"/> and <see cref="EnterFirstScene"/> on a worker, while nothing else runs the game (the
    /// desktop start-up, while the window comes up): the loop's context is the thread's meanwhile, so what they await
    /// comes back on the loop's thread. <paramref name="firstFrame"/> follows them there (the window's first tick).
    /// </summary>
    public static void InstallAhead(string serverBase, Action? firstFrame = null)
    {
        var own = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(GameLoop.Context);
        try
        {
            Install(serverBase);
            EnterFirstScene();
            firstFrame?.Invoke();
        }
        finally { SynchronizationContext.SetSynchronizationContext(own); }
    }

    /// <summary>A registered scene to start in instead of <see cref="FirstScene"/> (a developer's and the live window tests' setting).</summary>
    public const string FirstSceneSetting = "TIEBI_FIRST_SCENE";

    /// <summary>Loads the game's first scene, "Loading", which logs the player in and hands over to the hub.</summary>
    public static void EnterFirstScene()
    {
        var wanted = Environment.GetEnvironmentVariable(FirstSceneSetting);
        SceneManager.LoadScene(!string.IsNullOrEmpty(wanted) && SceneManager.IsRegistered(wanted) ? wanted : FirstScene);
    }

    static void OnFirstScene(Scene _)
    {
        SceneManager.SceneLoaded -= OnFirstScene;
        _firstSceneLoaded = true;
        StartReportsWhenReady();
    }

    static void StartReportsWhenReady()
    {
        if (_firstSceneLoaded && _loginSettled) UserTimeReport.StartReports();
    }

    // Every login seeds the save store for its player; from here on the features keep their values there.
    static void OnLoggedIn(AntiAddictionManager manager)
    {
        // The save component lives on the identity object; it carries the leaderboard figures from the first upload on.
        Sync?.AddDataInterceptor(Game.Arena.ComercialLeaderBoardManager.Instance);
        var store = new SavePrefStore();
        PrefStore.Current = store;
        ReportServices.Store = new PrefReportSaveStore(store);
        Hero.HeroesStartup.OnLogin();
        // The arena adds its line-up's power to every upload.
        Sync?.AddDataInterceptor(Game.Arena.PVPArenaManager.Instance);
        if (Game.Shop.ShopPreset.Wanted) Game.Shop.ShopPreset.ApplyOnce();
        if (Quarry.Scripts.Combat.CampaignPreset.Wanted) Quarry.Scripts.Combat.CampaignPreset.ApplyOnce();
        if (Game.Arena.ArenaPreset.Wanted) Game.Arena.ArenaPreset.ApplyOnce();
        if (UI.Guide.GameGuides.HubGuidePreset.Wanted) UI.Guide.GameGuides.HubGuidePreset.ApplyOnce();
        // Orders paid but not granted when the game last stopped are confirmed and granted now, once each.
        Game.Shop.WeChatPayAndroidResponse.ResumePendingOrders();
        Log.Info($"登录成功，用户 {manager.UserId}，存档 {ServerPlayerPrefs.PlayerData.Count} 项");
        _loginSettled = true;
        StartReportsWhenReady();
    }

    /// <summary>Puts the start-up's own seams back to their stand-alone defaults; part of <see cref="GameServices.Reset"/>.</summary>
    internal static void Uninstall()
    {
        IdentityTemplate.LoggedIn -= OnLoggedIn;
        PlayerSession.UserId = null;
        SceneManager.SceneLoaded -= OnFirstScene;
        _firstSceneLoaded = _loginSettled = _prepared = false;
        PrefStore.Current = new LocalPrefsStore();
        ReportServices.Store = new LocalReportSaveStore();
        ReportServices.Player = new DefaultPlayerDataSource();
        SoundControl.Settings = new StoredSoundSettings();
        ConfigServices.GameLevel = () => 1;
    }

    /// <summary>Sends what is still pending before the game closes.</summary>
    public static async Task FlushAsync()
    {
        var sync = Sync;
        if (UserId == null || !Component.Alive(sync)) return;
        try { await sync!.UploadDataAsync(); }
        catch (Exception e) { Log.Warning("退出前上传存档失败，下次启动会补传: " + e.Message); }
    }
}
