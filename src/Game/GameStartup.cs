using Engine;
using Assets.Scripts.Expedition;
using Game.Core;
using Game.Data;
using Game.Ads;
using Game.Platform;
using Game.Report;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using Statistics;
using Http = UniHttp.UniHttp;

namespace Game;

/// <summary>
/// Brings the game's services up in order: tables, the persistent service object (ads and analytics hub,
/// save synchronisation), then the player's login, after which the save store backs every feature.
/// </summary>
public static class GameStartup
{
    public const string DeviceIdKey = "ppk.st.device_id";
    public const string ServicesObjectName = "应用服务";

    public static TokenInterceptor? Tokens { get; private set; }
    public static ServerDataManager? Sync { get; private set; }
    /// <summary>The leaderboards' figures sent with every save upload; the heroes and the arena fill its sources.</summary>
    public static UploadPowerFields? PowerFields { get; private set; }
    public static string? UserId { get => PlayerSession.UserId; private set => PlayerSession.UserId = value; }

    // The player reports start with the first scene, but not before the login has settled which store
    // they write to: the registration stamp and the counters belong in the player's save.
    static bool _firstSceneLoaded, _loginSettled;

    /// <summary>
    /// Loads the tables once on a worker while the window and GL come up, so the files are cached and their
    /// code compiled; the loop's start resets them and <see cref="Install"/> builds them again, warm.
    /// </summary>
    public static Task Preload() => Task.Run(() =>
    {
        // Only a warm-up (files read, code compiled): whatever fails here, Install meets again and reports.
        try { ExpeditionConfig.EnsureLoaded(); }
        catch (Exception) { }
    });

    /// <summary>Runs on the main thread before the first scene; <paramref name="serverBase"/> is the server's address without "/moss_gate".</summary>
    public static void Install(string serverBase)
    {
        serverBase = serverBase.TrimEnd('/');
        HttpIpLocationService.GameServerBase = serverBase;
        GameServices.Compose();
        try { ExpeditionConfig.EnsureLoaded(); }
        catch (Exception e) { Log.Exception(e, "配置表加载失败"); }

        var services = new GameObject(ServicesObjectName);
        GameObject.DontDestroyOnLoad(services);
        services.AddComponent<ApplicationManager>();
        Sync = services.AddComponent<ServerDataManager>();
        Sync.serverUrl = serverBase + "/moss_gate/update/user/info";
        Sync.syncDataUrl = serverBase + "/moss_gate/get/user/info";
        Sync.onTokenOutdated += () => Log.Warning("登录已过期，存档同步暂停，重新进入游戏后恢复");
        PowerFields = new UploadPowerFields();
        Sync.AddDataInterceptor(PowerFields);

        Tokens = new TokenInterceptor();
        Http.AddInterceptor(Tokens);
        SceneManager.SceneLoaded -= OnFirstScene;
        SceneManager.SceneLoaded += OnFirstScene;
    }

    /// <summary>Loads the game's first scene (the start screen until the hub exists).</summary>
    public static void EnterFirstScene()
    {
        Game.Screens.ShowcaseScene.Register();
        SceneManager.LoadScene(Game.Screens.ShowcaseScene.Name);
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

    /// <summary>The device's own id, made once and kept in the device settings.</summary>
    public static string DeviceId()
    {
        var id = LocalPrefs.GetString(DeviceIdKey, "");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        LocalPrefs.SetString(DeviceIdKey, id);
        LocalPrefs.Save();
        return id;
    }

    /// <summary>
    /// Logs in as a visitor by device id and starts the save heartbeat; the features then keep their values
    /// in the save store. A failed login leaves them on the device settings and says so in the log.
    /// </summary>
    public static async Task<bool> LoginAsync(string serverBase)
    {
        if (Tokens == null || Sync == null) throw new InvalidOperationException("GameStartup.Install 尚未调用");
        try
        {
            var result = await DeviceLogin.DeviceAsync(serverBase.TrimEnd('/') + "/moss_gate", DeviceId(), Tokens);
            UserId = result.UserId;
            var store = new SavePrefStore();
            PrefStore.Current = store;
            ReportServices.Store = new PrefReportSaveStore(store);
            Hero.HeroesStartup.OnLogin();
            if (Component.Alive(Sync)) Sync.StartHeartBeat();
            Log.Info($"登录成功，用户 {UserId}，存档 {ServerPlayerPrefs.PlayerData.Count} 项");
            return true;
        }
        catch (Exception e)
        {
            Log.Error("登录失败，进度只保存在本机: " + e.Message);
            return false;
        }
        finally
        {
            _loginSettled = true;
            StartReportsWhenReady();
        }
    }

    /// <summary>Puts the start-up's own seams back to their stand-alone defaults; part of <see cref="GameServices.Reset"/>.</summary>
    internal static void Uninstall()
    {
        if (Tokens != null) Http.RemoveInterceptor(Tokens);
        Tokens = null; Sync = null; UserId = null; PowerFields = null;
        SceneManager.SceneLoaded -= OnFirstScene;
        _firstSceneLoaded = _loginSettled = false;
        PrefStore.Current = new LocalPrefsStore();
        ReportServices.Store = new LocalReportSaveStore();
        ReportServices.Player = new DefaultPlayerDataSource();
        SoundControl.Settings = new StoredSoundSettings();
        ConfigServices.GameLevel = () => 1;
    }

    /// <summary>Sends what is still pending before the game closes.</summary>
    public static async Task FlushAsync()
    {
        if (UserId == null || !Component.Alive(Sync)) return;
        try { await Sync!.UploadDataAsync(); }
        catch (Exception e) { Log.Warning("退出前上传存档失败，下次启动会补传: " + e.Message); }
    }
}
