using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Game.Core;

namespace UniHttp;

/// <summary>The reading side of a server envelope.</summary>
public interface ICodeData<out T>
{
    int Code { get; }
    string ErrorMessage { get; }
    T Data { get; }
}

/// <summary>The typed envelope: "code", "msg", "data".</summary>
public class RespData<T> : ICodeData<T>
{
    [JsonInclude] public int code;
    [JsonInclude] public string msg = "";
    [JsonInclude] public T data = default!;

    public int Code => code;
    public string ErrorMessage => msg ?? "";
    public T Data => data;
}

/// <summary>The untyped envelope; numbers follow the save store's rule.</summary>
public sealed class JsonData : ICodeData<Dictionary<string, object?>>
{
    public int code;
    public string msg = "";
    public Dictionary<string, object?> data = new();

    public int Code => code;
    public string ErrorMessage => msg;
    public Dictionary<string, object?> Data => data;

    /// <summary>Reads an envelope; a "data" that is not an object reads as an empty map.</summary>
    public static JsonData Parse(byte[] body)
    {
        if (SaveJson.Parse(body) is not Dictionary<string, object?> root) throw new JsonException("回复不是 JSON 对象");
        var result = new JsonData();
        if (root.TryGetValue("code", out var c))
            result.code = c is int i ? i : throw new JsonException("回复的 code 不是整数");
        if (root.TryGetValue("msg", out var m) && m is string s) result.msg = s;
        if (root.TryGetValue("data", out var d) && d is Dictionary<string, object?> map) result.data = map;
        return result;
    }
}

/// <summary>Adds to every request and judges every reply code.</summary>
public interface IRequestInterceptor
{
    HttpRequestMessage Chain(HttpRequestMessage request);

    /// <summary>True accepts; false has no opinion; a rejection throws.</summary>
    bool HandleCode(int code, string message);
}

/// <summary>A reply refused by an interceptor, with the server's code.</summary>
public class RequestException : Exception
{
    public int Code { get; }
    public RequestException(int code, string message) : base(message) { Code = code; }
}

/// <summary>The one road to the game server: build, pass through the interceptors, send, read the envelope.</summary>
public static class UniHttp
{
    public static readonly List<IRequestInterceptor> Interceptors = new();

    static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    /// <summary>Default limit for one request; a stalled request must not hold up the save heartbeat.</summary>
    public static TimeSpan RequestTimeout { get; set; } = DefaultTimeout;
    static UniHttp() => Engine.StaticState.OnReset(() => RequestTimeout = DefaultTimeout);

    static HttpClient? _client;
    static HttpMessageHandler? _handler;

    /// <summary>Sends through another handler (tests); null goes back to the network.</summary>
    public static void UseHandler(HttpMessageHandler? handler)
    {
        _client?.Dispose();
        _client = null;
        _handler = handler;
    }

    // Made once even when a worker's warm-up and the main thread's first request ask for it at the same time.
    static HttpClient Client
    {
        get
        {
            if (_client is { } client) return client;
            var made = new HttpClient(_handler ?? new SocketsHttpHandler(), disposeHandler: _handler == null) { Timeout = Timeout.InfiniteTimeSpan };
            var had = Interlocked.CompareExchange(ref _client, made, null);
            if (had == null) return made;
            made.Dispose();
            return had;
        }
    }

    /// <summary>
    /// One request whose answer nobody reads, sent on a worker while the window comes up: the client's first use
    /// (its code's first run, the connection) is paid there instead of by the first scene's login. Never throws.
    /// </summary>
    public static async Task WarmUp(string url)
    {
        try
        {
            using var cts = new CancellationTokenSource(DefaultTimeout);
            using var request = Get(url);
            using var resp = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    public static void AddInterceptor(IRequestInterceptor interceptor)
    {
        if (!Interceptors.Contains(interceptor)) Interceptors.Add(interceptor);
    }

    public static void RemoveInterceptor(IRequestInterceptor interceptor) => Interceptors.Remove(interceptor);

    public static HttpRequestMessage Get(string url) => new(HttpMethod.Get, url);

    public static HttpRequestMessage PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };

    public static HttpRequestMessage PreProcess(HttpRequestMessage request)
    {
        foreach (var i in Interceptors.ToArray()) request = i.Chain(request);
        return request;
    }

    /// <summary>Sends and gives the body bytes; transport failures, time-outs and HTTP error statuses throw.</summary>
    public static async Task<byte[]> SendAsync(HttpRequestMessage request, TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? RequestTimeout);
        try
        {
            using var resp = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token);
            resp.EnsureSuccessStatusCode();
            return await resp.Content.ReadAsByteArrayAsync(cts.Token);
        }
        catch (OperationCanceledException e) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"请求超时: {request.RequestUri}", e);
        }
        finally
        {
            request.Dispose();
        }
    }

    public static async Task<TResp> Await<TResp, TData>(HttpRequestMessage req, bool checkCode = true) where TResp : ICodeData<TData>
    {
        var url = req.RequestUri?.ToString() ?? "";
        var body = await SendAsync(req);
        TResp resp;
        try
        {
            resp = JsonSerializer.Deserialize<TResp>(body, ReadOptions) ?? throw new JsonException("回复为 null");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("解析失败: " + url + " \n data: " + Encoding.UTF8.GetString(body));
            Log.Exception(e);
            throw;
        }
        if (checkCode) ThrowIfError(resp);
        return resp;
    }

    public static Task<RespData<T>> AwaitRaw<T>(HttpRequestMessage req, bool checkCode = true) => Await<RespData<T>, T>(req, checkCode);

    public static async Task<T> Await<T>(HttpRequestMessage req, bool checkCode = true) => (await AwaitRaw<T>(req, checkCode)).Data;

    public static async Task<Dictionary<string, object?>> AwaitJson(HttpRequestMessage req, bool checkCode = true)
    {
        var body = await SendAsync(req);
        var resp = JsonData.Parse(body);
        if (checkCode) ThrowIfError(resp);
        return resp.data;
    }

    public static void ThrowIfError<T>(ICodeData<T> data)
    {
        foreach (var i in Interceptors.ToArray())
            if (i.HandleCode(data.Code, data.ErrorMessage)) return;
    }

    static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };
}
