using System.Text;
using System.Text.Json;
using Engine;
using Game.Core;

namespace Plugins.PrefUtils.Scripts;

/// <summary>
/// Keeps the save store and the server's copy in step: one download, then an upload of the
/// journal every few seconds, on focus loss, when stopped and on request.
/// </summary>
public class ServerDataManager : Behaviour
{
    /// <summary>Adds fields of its own to every upload form.</summary>
    public interface IDataModify
    {
        void Intercept(string url, Dictionary<string, string> data);
    }

    public static ServerDataManager? Instance { get; private set; }

    public float uploadInterval = 5f;
    public string serverUrl = "";
    public string syncDataUrl = "";
    public int bufferCount = 10;
    public event Action? onTokenOutdated;

    readonly List<IDataModify> _requestDataInterceptors = new();
    bool _canUpload;
    float _lastUploadTime;
    CancellationTokenSource? _uploadWait;
    bool _needLogin;
    int _heartbeatRun;

    public const int RetryDelayMs = 5000;
    static readonly int[] TokenCodes = { 400, 401, 520 };

    public bool CanUpload => _canUpload;
    public bool HeartbeatRunning { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Alive(Instance))
        {
            GameObject.Destroy(this);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        StopHeartBeat();
        Instance = null;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        // Losing focus may be the last moment before the process is ended: written now, not on a worker.
        SaveSettingsNow();
        if (_canUpload) Unhandled(UploadDataAsync(), "失去焦点时上传失败");
    }

    protected override void OnApplicationQuit() => SaveSettingsNow();

    static void SaveSettingsNow()
    {
        try { LocalPrefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("[ServerDataManager] 保存本地设置失败: " + e.Message); }
    }

    // After each upload, written off the frame; a failed write there must not keep the save from uploading.
    static void SaveSettings()
    {
        LocalPrefs.SaveInBackground().ContinueWith(t =>
        {
            var e = t.Exception!.GetBaseException();
            if (e is IOException or UnauthorizedAccessException) Log.Error("[ServerDataManager] 保存本地设置失败: " + e.Message);
            else Log.Exception(e, "[ServerDataManager] 保存本地设置失败");
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void AddDataInterceptor(IDataModify modify)
    {
        if (!_requestDataInterceptors.Contains(modify)) _requestDataInterceptors.Add(modify);
    }

    public void RemoveInterceptor(IDataModify modify) => _requestDataInterceptors.Remove(modify);

    /// <summary>The current heartbeat routine; completed once it has ended.</summary>
    public Task? HeartbeatTask { get; private set; }

    public void StartHeartBeat() => Unhandled(HeartbeatTask = HeartBeat(), "存档心跳出错");

    public void StopHeartBeat()
    {
        if (!_canUpload) return;
        Unhandled(StopAfterUpload(), "停止心跳前的上传失败");
    }

    async Task StopAfterUpload()
    {
        await UploadDataAsync();
        _canUpload = false;
        _uploadWait?.Cancel();
    }

    async Task HeartBeat()
    {
        int run = ++_heartbeatRun;
        _canUpload = true;
        _needLogin = false;
        _uploadWait?.Cancel();
        await UpdateFromRemoteAsync();
        HeartbeatRunning = true;
        try
        {
            while (_canUpload && run == _heartbeatRun)
            {
                // Each cycle owns its wait: a heartbeat restarted meanwhile has a wait of its own, which this one must not touch.
                var wait = new CancellationTokenSource();
                _uploadWait = wait;
                try
                {
                    _lastUploadTime = (float)Time.GameTime;
                    await UploadData();
                    SaveSettings();
                    float left = uploadInterval - ((float)Time.GameTime - _lastUploadTime);
                    if (left > 0) await Frames.Seconds((int)left, wait.Token);
                }
                catch (OperationCanceledException) when (wait.IsCancellationRequested)
                {
                    // a flush or a stop cut the wait short
                }
                catch (Exception e)
                {
                    Log.Error("[ServerDataManager] " + e.Message);
                    if (_needLogin)
                    {
                        if (_canUpload && run == _heartbeatRun)
                        {
                            _canUpload = false;
                            try { onTokenOutdated?.Invoke(); }
                            catch (Exception handlerError) { Log.Exception(handlerError, "onTokenOutdated"); }
                        }
                        return;
                    }
                    try { await Frames.Seconds(RetryDelayMs / 1000f, wait.Token); }
                    catch (OperationCanceledException) { }
                }
                finally
                {
                    if (_uploadWait == wait) _uploadWait = null;
                    wait.Dispose();
                }
            }
        }
        finally
        {
            if (run == _heartbeatRun) HeartbeatRunning = false;
        }
    }

    public async Task Flush()
    {
        _uploadWait?.Cancel();
        await UploadDataAsync();
        await UpdateFromRemoteAsync();
    }

    public async Task UpdateFromRemoteAsync()
    {
        if (string.IsNullOrEmpty(syncDataUrl)) return;
        Log.Info("下载数据");
        long since = ServerPlayerPrefs.ChangeStamp;
        var data = await UniHttp.UniHttp.AwaitJson(UniHttp.UniHttp.PreProcess(UniHttp.UniHttp.Get(syncDataUrl)), true);
        ServerPlayerPrefs.UpdateValue(data, since);
    }

    public Task UploadDataAsync()
    {
        Log.Info("上传数据");
        return UploadData();
    }

    public Task UploadData() => ServerPlayerPrefs.Consume(Upload);

    /// <summary>Builds the upload form from the keys handed over and the record's current values.</summary>
    public Dictionary<string, string> BuildForm(ICollection<string> deleted, ICollection<string> upserted)
    {
        var form = new Dictionary<string, string>();
        if (deleted.Count > 0) form["delete_data"] = SaveJson.Write(deleted);
        if (upserted.Count > 0)
        {
            var values = new Dictionary<string, object?>(upserted.Count);
            foreach (var key in upserted)
            {
                if (ServerPlayerPrefs.TryGet(key, out var v)) values[key] = v;
                else Log.Error("丢失本地数据：" + key);
            }
            form["up_insert_data"] = SaveJson.Write(values);
        }
        if (form.Count > 0)
            foreach (var m in _requestDataInterceptors.ToArray()) m.Intercept(serverUrl, form);
        return form;
    }

    async Task Upload(HashSet<string> deleted, HashSet<string> upserted)
    {
        var form = BuildForm(deleted, upserted);
        if (form.Count == 0) return;
        var body = await UniHttp.UniHttp.SendAsync(UniHttp.UniHttp.PreProcess(UniHttp.UniHttp.PostForm(serverUrl, form)));
        int code = ReadCode(body);
        if (code == 200)
        {
            Log.Info("上传成功");
            return;
        }
        if (Array.IndexOf(TokenCodes, code) >= 0) _needLogin = true;
        throw new UniHttp.RequestException(code, "上传失败:" + code);
    }

    static int ReadCode(byte[] body)
    {
        object? root;
        try { root = SaveJson.Parse(body); }
        catch (JsonException e)
        {
            throw new FormatException("上传回复不是 JSON: " + Shorten(Encoding.UTF8.GetString(body)), e);
        }
        if (root is Dictionary<string, object?> map && map.TryGetValue("code", out var c) && c is int code) return code;
        throw new FormatException("上传回复缺少整数 code: " + Shorten(Encoding.UTF8.GetString(body)));
    }

    static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "…";

    /// <summary>Posts an empty form and ignores the reply.</summary>
    public async Task Clear()
    {
        try { await UniHttp.UniHttp.SendAsync(UniHttp.UniHttp.PreProcess(UniHttp.UniHttp.PostForm(serverUrl, new Dictionary<string, string>()))); }
        catch (Exception e) when (e is HttpRequestException or TimeoutException) { }
    }

    public void ClearCache(string userId) => ServerPlayerPrefs.ClearJournal(userId);

    // Fire and forget without async void: the failure is only logged.
    static void Unhandled(Task task, string what) =>
        task.ContinueWith(t => Log.Exception(t.Exception!.GetBaseException(), "[ServerDataManager] " + what),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
