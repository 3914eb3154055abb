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

    /// <summary>The same stop, awaited: the last upload has been tried and the loop will upload no more.</summary>
    public Task StopHeartBeatAsync() => _canUpload ? StopAfterUpload() : Task.CompletedTask;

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
        // A record the client cannot read (or a server that is away) must not keep the changes from going up:
        // the loop starts anyway and the download is tried again after each upload until it works.
        bool downloaded = await TryDownload(first: true);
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
                    if (!downloaded) downloaded = await TryDownload(first: false);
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

    async Task<bool> TryDownload(bool first)
    {
        try
        {
            await UpdateFromRemoteAsync();
            if (!first) Log.Info("[ServerDataManager] 下载存档恢复正常");
            return true;
        }
        catch (Exception e)
        {
            // A server that went away is told once, as the uploads tell it.
            if (IsConnectionFailure(e)) { SetOffline(true); return false; }
            if (first) Log.Error("[ServerDataManager] 下载存档失败，照常上传，之后再试: " + e.Message);
            else Log.Warning("[ServerDataManager] 下载存档仍然失败: " + e.Message);
            return false;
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
    /// <summary>Times one upload is sent again on a newer save version before it waits for the next cycle.</summary>
    const int VersionRetries = 3;

    Task Upload(HashSet<string> deleted, HashSet<string> upserted) => Upload(deleted, upserted, interceptors: true);

    /// <summary>
    /// Sends the keys; a refusal (405) never blocks the others: a key the server names, or one found by
    /// halving the upload, is logged and left out (the server can never take it), and a refused
    /// leaderboard field is left out of a second try. A refusal that names nothing drops nothing: it is
    /// retried. An upload larger than the server takes goes in parts. Returns when everything that can be saved is.
    /// </summary>
    async Task Upload(HashSet<string> deleted, HashSet<string> upserted, bool interceptors)
    {
        var form = BuildForm(deleted, upserted, interceptors);
        if (form.Count == 0) return;
        if (UploadTerms.FormBytes(form) > UploadTerms.RequestBytes)
        {
            await UploadInParts(deleted, upserted, interceptors);
            return;
        }
        var reply = await Send(form);
        // The server applied another upload since the version this one was built on: one of ours whose reply was
        // lost, or one sent before a restart. Both carried older values than this one, which goes again on the new version.
        for (int tries = 0; reply.Code == Refused && reply.Field == UploadTerms.VersionHeader && reply.Version is { } newer && tries < VersionRetries; tries++)
        {
            UploadTerms.Version = newer;
            reply = await Send(form);
        }
        int code = reply.Code;
        if (code == 200)
        {
            if (reply.Version is { } applied) UploadTerms.Version = applied;
            Log.Info("上传成功");
            return;
        }
        if (Array.IndexOf(TokenCodes, code) >= 0) _needLogin = true;
        if (code != Refused || reply.Field == UploadTerms.VersionHeader)
            throw new UniHttp.RequestException(code, "上传失败:" + code);
        if (reply.Field == null && reply.Key == null)
            throw new UniHttp.RequestException(code, "上传失败:" + code + "（服务器没有指明拒收的内容: " + reply.Msg + "）");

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
        // Which key is at fault is unknown (a bad text the server could not place): halve until it shows.
        var firstHalf = keys.Take(keys.Count / 2).ToHashSet();
        await Upload(deleted.Where(firstHalf.Contains).ToHashSet(), upserted.Where(firstHalf.Contains).ToHashSet(), interceptors);
        await Upload(deleted.Where(k => !firstHalf.Contains(k)).ToHashSet(), upserted.Where(k => !firstHalf.Contains(k)).ToHashSet(), interceptors);
    }

    /// <summary>
    /// Sends an upload too large for one request in parts that each fit; a change that fits in none (set before
    /// the login told the limits, or replayed from the journal) is logged and left out, like a refused one.
    /// </summary>
    async Task UploadInParts(HashSet<string> deleted, HashSet<string> upserted, bool interceptors)
    {
        long room = UploadTerms.RequestBytes - UploadTerms.Headroom;
        var parts = new List<List<string>>();
        var part = new List<string>();
        long size = 0;
        foreach (var key in deleted.Concat(upserted))
        {
            bool isDelete = deleted.Contains(key);
            long cost = UploadTerms.Cost(key, isDelete ? null : ServerPlayerPrefs.TryGet(key, out var v) ? v : null, isDelete).upload;
            if (cost > room)
            {
                Log.Error($"[ServerDataManager] 存档键 {key} 太大（上传需要 {cost} 字节，服务器一次最多收 {room} 字节）；这项改动不再上传，其余照常");
                continue;
            }
            if (size + cost > room && part.Count > 0) { parts.Add(part); part = new List<string>(); size = 0; }
            part.Add(key);
            size += cost;
        }
        if (part.Count > 0) parts.Add(part);
        // Counted low somewhere (it cannot be, but never loop on it): halves always get smaller.
        if (parts.Count == 1 && parts[0].Count == deleted.Count + upserted.Count && parts[0].Count > 1)
            parts = new List<List<string>> { parts[0].Take(parts[0].Count / 2).ToList(), parts[0].Skip(parts[0].Count / 2).ToList() };
        foreach (var keys in parts)
            await Upload(keys.Where(deleted.Contains).ToHashSet(), keys.Where(upserted.Contains).ToHashSet(), interceptors);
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
        UploadTerms.Stamp(request);
        var body = await UniHttp.UniHttp.SendAsync(request);
        SetOffline(false);
        return ReadReply(body);
    }

    readonly record struct UploadReply(int Code, string Msg, string? Field, string? Key, long? Version);

    static UploadReply ReadReply(byte[] body)
    {
        object? root;
        try { root = SaveJson.Parse(body); }
        catch (JsonException e)
        {
            throw new FormatException("上传回复不是 JSON: " + Shorten(Encoding.UTF8.GetString(body)), e);
        }
        if (root is Dictionary<string, object?> map && map.TryGetValue("code", out var c) && c is int code)
            return new UploadReply(code, map.GetValueOrDefault("msg") as string ?? "", map.GetValueOrDefault("field") as string, map.GetValueOrDefault("key") as string,
                map.GetValueOrDefault(UploadTerms.VersionMember) switch { int i => i, long l => l, _ => null });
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
/// What the server said of this player's uploads at the login. The save version: the server applies an upload
/// only on the version it was built on and each applied upload raises it, so an upload delivered late (by the
/// network, or from before a restart) finds a newer version and is refused. The limits: the largest upload body
/// and saved record, so a change the server could never take is refused when set, and a large upload is split.
/// </summary>
public static class UploadTerms
{
    public const string VersionHeader = "SAVE-VERSION";
    public const string VersionMember = "save_version";
    public const string LimitsMember = "save_limits";

    /// <summary>Room left in every upload for the other fields (the leaderboard figures) and the form's own text.</summary>
    public const long Headroom = 64 * 1024;

    /// <summary>The version the next upload is built on; none before a login that named one (then no header is sent).</summary>
    public static long? Version { get; set; }

    /// <summary>The server's largest request body and saved record, in bytes; unlimited until a login names them.</summary>
    public static long RequestBytes { get; private set; } = long.MaxValue;
    public static long RecordBytes { get; private set; } = long.MaxValue;

    public static void Reset()
    {
        Version = null;
        RequestBytes = RecordBytes = long.MaxValue;
    }

    /// <summary>Takes the version and limits from a login reply; what it leaves out stays unknown.</summary>
    public static void FromLogin(IReadOnlyDictionary<string, object?> reply)
    {
        Reset();
        Version = Whole(reply.GetValueOrDefault(VersionMember));
        if (reply.GetValueOrDefault(LimitsMember) is Dictionary<string, object?> limits)
        {
            if (Whole(limits.GetValueOrDefault("request_bytes")) is long request && request > 0) RequestBytes = request;
            if (Whole(limits.GetValueOrDefault("record_bytes")) is long record && record > 0) RecordBytes = record;
        }
    }

    static long? Whole(object? v) => v switch { int i => i, long l => l, _ => null };

    /// <summary>Adds the version header to an upload request.</summary>
    public static void Stamp(HttpRequestMessage request)
    {
        request.Headers.Remove(VersionHeader);
        if (Version is { } v) request.Headers.TryAddWithoutValidation(VersionHeader, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Bytes an upload of this one change needs at least, and the bytes it takes in the saved record.</summary>
    public static (long upload, long record) Cost(string key, object? value, bool deleted)
    {
        var keyJson = SaveJson.Write(key);
        if (deleted) return (FormBytes(keyJson) + 3, 0);
        var valueJson = SaveJson.Write(value);
        return (FormBytes(keyJson) + 3 + FormBytes(valueJson) + 3, Encoding.UTF8.GetByteCount(key) + Encoding.UTF8.GetByteCount(valueJson));
    }

    /// <summary>Refuses a change no upload could carry or no record could hold, with the sizes in the message.</summary>
    public static void CheckSendable(string key, object value)
    {
        long upload = RequestBytes - Headroom;
        // The worst a character costs form-encoded is 9 bytes (3 UTF-8 bytes as %XX each): most values need no count.
        long bound = 9L * (key.Length + (value is string s ? s.Length : 0)) + 64;
        if (bound <= upload && bound <= RecordBytes) return;
        var (needs, holds) = Cost(key, value, deleted: false);
        if (needs > upload)
            throw new ArgumentException($"存档键 {key} 的值太大：上传需要 {needs} 字节，服务器一次最多收 {upload} 字节", nameof(value));
        if (holds > RecordBytes)
            throw new ArgumentException($"存档键 {key} 的值太大：占 {holds} 字节，服务器的存档最多 {RecordBytes} 字节", nameof(value));
    }

    /// <summary>Length of a text form-encoded as the upload sends it (unreserved ASCII and space one byte, every other UTF-8 byte three).</summary>
    public static long FormBytes(string text)
    {
        long n = 0;
        foreach (char c in text)
            n += c switch
            {
                ' ' or '-' or '.' or '_' or '~' => 1,
                _ when char.IsAsciiLetterOrDigit(c) => 1,
                < (char)0x80 => 3,
                < (char)0x800 => 6,
                _ when char.IsSurrogate(c) => 6,
                _ => 9,
            };
        return n;
    }

    /// <summary>Length of a whole upload form's body.</summary>
    public static long FormBytes(IReadOnlyDictionary<string, string> form)
    {
        long n = Math.Max(0, form.Count - 1);
        foreach (var (name, value) in form) n += FormBytes(name) + 1 + FormBytes(value);
        return n;
    }
}
