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

    public const string LostLine = "[ServerDataManager] 连不上服务器，进度先保存在本机，连上后自动上传";
    public const string BackLine = "[ServerDataManager] 已重新连上服务器，本机保存的进度已上传";

    /// <summary>True from a request that never reached the server until the next answer of it; the progress is kept on the device meanwhile.</summary>
    public bool Offline { get; private set; }

    // The last error told, so a server that keeps refusing the same way is not logged every cycle.
    string? _lastError;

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
        LocalPrefs.SaveInBackground(e =>
        {
            if (e is IOException or UnauthorizedAccessException) Log.Error("[ServerDataManager] 保存本地设置失败: " + e.Message);
            else Log.Exception(e, "[ServerDataManager] 保存本地设置失败");
        });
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
                    _lastError = null;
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
                    Failed(e);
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
        SetOffline(false);
        ServerPlayerPrefs.UpdateValue(data, since);
    }

    public Task UploadDataAsync()
    {
        Log.Info("上传数据");
        return UploadData();
    }

    public Task UploadData() => ServerPlayerPrefs.Consume(Upload);

    /// <summary>Builds the upload form from the keys handed over and the record's current values.</summary>
    public Dictionary<string, string> BuildForm(ICollection<string> deleted, ICollection<string> upserted) => BuildForm(deleted, upserted, true);

    Dictionary<string, string> BuildForm(ICollection<string> deleted, ICollection<string> upserted, bool interceptors)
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
        if (form.Count > 0 && interceptors)
            foreach (var m in _requestDataInterceptors.ToArray()) m.Intercept(serverUrl, form);
        return form;
    }

    const int Refused = 405;
    static readonly string[] KeyFields = { "delete_data", "up_insert_data", "body" };

    Task Upload(HashSet<string> deleted, HashSet<string> upserted) => Upload(deleted, upserted, interceptors: true);

    /// <summary>
    /// Sends the keys; a refusal (405) never blocks the others: a key the server names, or one found by
    /// halving the upload, is logged and left out (the server can never take it), and a refused
    /// leaderboard field is left out of a second try. Returns when everything that can be saved is.
    /// </summary>
    async Task Upload(HashSet<string> deleted, HashSet<string> upserted, bool interceptors)
    {
        var form = BuildForm(deleted, upserted, interceptors);
        if (form.Count == 0) return;
        var reply = await Send(form);
        int code = reply.Code;
        if (code == 200)
        {
            Log.Info("上传成功");
            return;
        }
        if (Array.IndexOf(TokenCodes, code) >= 0) _needLogin = true;
        if (code != Refused) throw new UniHttp.RequestException(code, "上传失败:" + code);

        if (reply.Field == UploadOrder.SeqHeader)
        {
            // The server holds a later upload of this stream than ours (a clock set back): start a new stream.
            Log.Warning("[ServerDataManager] 上传顺序被拒（" + reply.Msg + "），换用新的上传序列");
            UploadOrder.Restart();
            throw new UniHttp.RequestException(code, "上传失败:" + code);
        }
        if (reply.Key is { } key && (deleted.Contains(key) || upserted.Contains(key)))
        {
            LogRefusedKey(key, reply.Msg);
            await Upload(Without(deleted, key), Without(upserted, key), interceptors);
            return;
        }
        if (reply.Field != null && Array.IndexOf(KeyFields, reply.Field) < 0)
        {
            Log.Error("[ServerDataManager] 服务器拒收上传字段 " + reply.Field + "（" + reply.Msg + "），不带排行榜数据重新上传");
            if (interceptors) { await Upload(deleted, upserted, interceptors: false); return; }
        }
        var keys = deleted.Concat(upserted).ToList();
        if (keys.Count == 1)
        {
            LogRefusedKey(keys[0], reply.Msg);
            return;
        }
        // Which key is at fault is unknown (too large a body, a record over its cap): halve until it shows.
        var firstHalf = keys.Take(keys.Count / 2).ToHashSet();
        await Upload(deleted.Where(firstHalf.Contains).ToHashSet(), upserted.Where(firstHalf.Contains).ToHashSet(), interceptors);
        await Upload(deleted.Where(k => !firstHalf.Contains(k)).ToHashSet(), upserted.Where(k => !firstHalf.Contains(k)).ToHashSet(), interceptors);
    }

    static HashSet<string> Without(HashSet<string> keys, string key) => keys.Where(k => k != key).ToHashSet();

    static void LogRefusedKey(string key, string msg)
    {
        long size = ServerPlayerPrefs.TryGet(key, out var v) ? Encoding.UTF8.GetByteCount(SaveJson.Write(v)) : 0;
        Log.Error($"[ServerDataManager] 服务器拒收存档键 {key}（{size} 字节）: {msg}；这项改动不再上传，其余照常");
    }

    async Task<UploadReply> Send(Dictionary<string, string> form)
    {
        var request = UniHttp.UniHttp.PreProcess(UniHttp.UniHttp.PostForm(serverUrl, form));
        UploadOrder.Stamp(request);
        var body = await UniHttp.UniHttp.SendAsync(request);
        SetOffline(false);
        return ReadReply(body);
    }

    readonly record struct UploadReply(int Code, string Msg, string? Field, string? Key);

    static UploadReply ReadReply(byte[] body)
    {
        object? root;
        try { root = SaveJson.Parse(body); }
        catch (JsonException e)
        {
            throw new FormatException("上传回复不是 JSON: " + Shorten(Encoding.UTF8.GetString(body)), e);
        }
        if (root is Dictionary<string, object?> map && map.TryGetValue("code", out var c) && c is int code)
            return new UploadReply(code, map.GetValueOrDefault("msg") as string ?? "", map.GetValueOrDefault("field") as string, map.GetValueOrDefault("key") as string);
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

    /// <summary>A failure of the way to the server (refused, unreachable, timed out), not an answer of it.</summary>
    public static bool IsConnectionFailure(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is HttpRequestException { StatusCode: null } or System.Net.Sockets.SocketException or TimeoutException) return true;
        return false;
    }

    // The changes stay in the journal either way; only the first failure of a streak is told.
    void Failed(Exception e)
    {
        if (IsConnectionFailure(e))
        {
            SetOffline(true);
            return;
        }
        SetOffline(false); // it answered, if not as asked
        if (e.Message == _lastError) return;
        _lastError = e.Message;
        Log.Error("[ServerDataManager] " + e.Message);
    }

    void SetOffline(bool offline)
    {
        if (Offline == offline) return;
        Offline = offline;
        Log.Warning(offline ? LostLine : BackLine);
    }

    // Fire and forget without async void: the failure is only logged (a lost server once, as the heartbeat does).
    void Unhandled(Task task, string what) =>
        task.ContinueWith(t =>
            {
                var error = t.Exception!.GetBaseException();
                if (IsConnectionFailure(error)) SetOffline(true);
                else Log.Exception(error, "[ServerDataManager] " + what);
            },
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}

/// <summary>
/// The order of this device's uploads, sent as two headers the server checks so that an upload delivered
/// late can never replace a later one: a stream name kept in the device settings, and a number that rises
/// with every upload (the wall clock in milliseconds, or one more than the last, whichever is larger).
/// </summary>
public static class UploadOrder
{
    public const string DeviceHeader = "SAVE-DEVICE";
    public const string SeqHeader = "SAVE-SEQ";
    public const string StreamKey = "ppk.st.save_stream";
    public const string SeqKey = "ppk.st.save_seq";

    static long _last;

    /// <summary>Adds the order headers to an upload request.</summary>
    public static void Stamp(HttpRequestMessage request)
    {
        var stream = LocalPrefs.GetString(StreamKey, "");
        if (stream.Length == 0 || stream.Length > 64 || !stream.All(char.IsAsciiLetterOrDigit))
        {
            stream = Guid.NewGuid().ToString("N");
            LocalPrefs.SetString(StreamKey, stream);
        }
        long next = Math.Max(Math.Max(_last, LocalPrefs.GetLong(SeqKey, 0)) + 1, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        _last = next;
        LocalPrefs.SetLong(SeqKey, next);
        request.Headers.Remove(DeviceHeader);
        request.Headers.Remove(SeqHeader);
        request.Headers.TryAddWithoutValidation(DeviceHeader, stream);
        request.Headers.TryAddWithoutValidation(SeqHeader, next.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Starts a new stream (the server holds a later number of the old one than this device knows).</summary>
    public static void Restart()
    {
        LocalPrefs.DeleteKey(StreamKey);
        LocalPrefs.DeleteKey(SeqKey);
        _last = 0;
    }
}
