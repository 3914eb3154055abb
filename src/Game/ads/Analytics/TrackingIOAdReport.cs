/*
 * Starts the TrackingIO SDK, reports the activation once and polls a server for the install's
 * attribution. Init ends by calling ReportSensor, which can be called again later if the device ID
 * or analytics was not ready. After the activation, ReportTracking builds the query address and
 * starts the Query coroutine, which retries until it has a result and hands it to SendAttribution.
 * The results leave through DUVez as events and user properties, so analytics must be created
 * before this reporter can finish its work. The config entry and the HTTP function are static and
 * shared by all instances.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using Game.Platform.TrackingIO;

namespace QM.Hub.Internal.Analytics;

/// <summary>
/// The install-tracking reporter: starts the SDK, sends the activation once per installation, asks where the
/// install came from, and turns ad clicks, shows and completions into the SDK's events.
/// The account and the attribution host are vendor settings ("account", "attribution_host").
/// </summary>
public sealed class TrackingIOAdReport : IAdReport
{
    public const string ReportedKey = "TrackingIOAdReport.Reported";
    public const string AccountExtra = "account";
    public const string AttributionHostExtra = "attribution_host";
    public const string QueryPath = "/tkio/attributionquery";
    /// <summary>
    /// Counts all requests of one query, the first included.
    /// </summary>
    public const int MaxRequests = 10;

    static AnalyticsConfig.ConfigItem? _config;
    /// <summary>
    /// A request over ten seconds ends as a cancelled task, which Query treats like any other
    /// failure.
    /// </summary>
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>How the attribution query is sent; tests answer it themselves.</summary>
    internal static Func<string, Task<string>> HttpGet = DefaultGet;

    static TrackingIOAdReport() => Engine.StaticState.OnReset(() => { _config = null; HttpGet = DefaultGet; });

    static async Task<string> DefaultGet(string url)
    {
        using var resp = await Http.GetAsync(url).ConfigureAwait(false);
        // An error status becomes an exception, so Query waits and retries instead of parsing an
        // error page.
        if (!resp.IsSuccessStatusCode) throw new HttpRequestException("HTTP " + (int)resp.StatusCode);
        return await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    public static bool Reported
    {
        get => LocalPrefs.GetInt(ReportedKey, 0) == 1;
        // Saved at once, so a crash soon afterwards does not lead to a second activation.
        set { LocalPrefs.SetInt(ReportedKey, value ? 1 : 0); LocalPrefs.Save(); }
    }

    public AnalyticsVendor Vendor => AnalyticsVendor.TrackingIO;

    /// <summary>
    /// The member names are the JSON names: the serializer's default matching is case-sensitive, so
    /// renaming one would leave it empty without an error.
    /// </summary>
    public sealed class Resp
    {
        public string? result { get; set; }
        public string? spreadname { get; set; }
        public string? channel { get; set; }
        public string? ua { get; set; }
        public string? uip { get; set; }
        public string? planid { get; set; }
        public string? groupid { get; set; }
        public string? creativeid { get; set; }
        /// <summary>
        /// Must be a JSON number; a quoted number or null raises a JsonException, and Query then
        /// gives up.
        /// </summary>
        public long clicktime { get; set; }
    }

    public sealed class RespWrapper
    {
        public Resp? info { get; set; }
    }

    public void Init(AnalyticsConfig.ConfigItem? config)
    {
        if (config == null || string.IsNullOrEmpty(config.appId)) throw new ArgumentException("参数错误，必须有appId");
        // Static, so a query started through another instance of this class finds the same app ID
        // and host.
        _config = config;
        TrackingIOSdk.SetPrintLog(config.debug);
        TrackingIOSdk.Init(config.appId, config.channel ?? "");
        var account = config.GetExtra(AccountExtra);
        // A missing account only skips registration and login; the activation below is still
        // tried.
        if (string.IsNullOrEmpty(account)) Log.Error("[DUVez] TrackingIO 缺少 account 设置，不注册账号");
        else
        {
            TrackingIOSdk.Register(account);
            TrackingIOSdk.Login(account);
        }
        ReportSensor(MainThreadDispatcher.Instance);
    }

    public void OnUserGuideComplete() { }
    public void OnApplicationFocusChanged(bool focus) { }

    public void ReportAd(ReportAction action, string provider, string adId, bool success)
    {
        switch (action)
        {
            // The action alone picks the SDK event.
            case ReportAction.Click: TrackingIOSdk.SetEvent("event_1"); break;
            case ReportAction.Shown: TrackingIOSdk.SetEvent("event_2"); break;
            case ReportAction.Complete: TrackingIOSdk.SetEvent("event_3"); break;
            default: Log.Warning("不支持的action:" + action); break;
        }
    }

    /// <summary>The activation report, once per installation; it counts as done only once it was sent.</summary>
    public void ReportSensor(Behaviour host)
    {
        if (Reported) return;
        var deviceId = TrackingIOSdk.GetDeviceId();
        // This return and the next leave Reported false, so a later call can try again.
        if (string.IsNullOrEmpty(deviceId)) { Log.Warning("[DUVez] TrackingIO 未启动，激活稍后再报"); return; }
        if (!DUVez.IsAnalyticsEnabled()) { Log.Info("没有开启埋点上报"); return; }
        DUVez.UpdateCommonProperty("reyun_id", deviceId);
        DUVez.UpdateUserProperty("reyun_id", deviceId, false);
        DUVez.TrackCustomEvents("reyun_activation", "reyun_id:" + deviceId);
        // Set before the attribution query starts: the flag stands for the activation alone, and a
        // query that gives up is not started again by ReportSensor.
        Reported = true;
        ReportTracking(host);
    }

    public void ReportTracking(Behaviour host)
    {
        // This build serves the Android configuration of the hub.
        const string os = "android";
        if (_config == null) { Log.Warning("[DUVez] TrackingIO 未初始化，不查询归因"); return; }
        var hostText = _config.GetExtra(AttributionHostExtra);
        if (string.IsNullOrWhiteSpace(hostText)) { Log.Info("[DUVez] 未设置归因查询地址，不查询归因"); return; }
        // Only absolute http or https addresses pass; a bare host name without a scheme is
        // rejected and logged.
        if (!Uri.TryCreate(hostText.TrimEnd('/'), UriKind.Absolute, out var baseUri) || (baseUri.Scheme != "http" && baseUri.Scheme != "https"))
        {
            Log.Error("[DUVez] 归因查询地址无效: " + hostText);
            return;
        }
        var id = Uri.EscapeDataString(TrackingIOSdk.GetDeviceId());
        // GetLeftPart drops any query or fragment of the setting. The second trim is needed
        // because Uri gives a bare host the path "/", which would double the slash; a base path
        // "/a/" becomes "/a/tkio/attributionquery". The one device ID fills all three ID
        // parameters.
        var url = baseUri.GetLeftPart(UriPartial.Path).TrimEnd('/') + QueryPath
                  + "?appkey=" + Uri.EscapeDataString(_config.appId)
                  + "&os=" + os + "&idfa=" + id + "&imei=" + id + "&oaid=" + id;
        // The host may have been destroyed since the caller took it, and a coroutine needs a
        // living one.
        if (!Component.Alive(host)) return;
        host.StartCoroutine(Query(url));
    }

    static IEnumerator Query(string url)
    {
        // Up to ten requests: tries runs from 0 to 9, and the check at the bottom stops once it
        // reaches 10. A failed request waits 10 seconds and an unfinished result 3, so ten
        // unfinished answers take about 30 seconds plus the request times.
        for (int tries = 0; ;)
        {
            Task<string> task;
            // An exception thrown before a task exists is wrapped in a failed task, so it takes
            // the same retry path. The yield has to stay outside, as C# allows no yield return in
            // a try block with a catch.
            try { task = HttpGet(url); }
            catch (Exception e) { task = Task.FromException<string>(e); }
            yield return new WaitForTask(task);
            if (task.IsFaulted || task.IsCanceled)
            {
                // A cancelled task has no Exception, hence the fallback text.
                var error = task.Exception?.GetBaseException().Message ?? "已取消";
                // Logs only the text after the last slash, which leaves out the host; slashes
                // inside the parameters are escaped and cannot move the cut.
                Log.Warning(url[(url.LastIndexOf('/') + 1)..] + ": Error: " + error);
                yield return new WaitForSeconds(10);
            }
            else
            {
                Resp? info;
                // An unreadable answer ends the query at once, as does one without info; only
                // failed requests and empty results are retried.
                try { info = JsonSerializer.Deserialize<RespWrapper>(task.Result)?.info; }
                catch (JsonException e) { Log.Error("reyun: 归因结果无法解析: " + e.Message); yield break; }
                if (info == null) { Log.Error("reyun: 归因结果缺少 info"); yield break; }
                // An empty result, or the text "null", is treated as an answer that is not ready
                // yet.
                if (string.IsNullOrEmpty(info.result) || info.result == "null")
                {
                    Log.Info("reyun: 重试请求热云: " + tries);
                    yield return new WaitForSeconds(3);
                }
                else
                {
                    SendAttribution(info);
                    yield break;
                }
            }
            tries++;
            if (tries > MaxRequests - 1) yield break;
        }
    }

    /// <summary>
    /// Counts milliseconds from the start of 1970 without any zone conversion: 0 gives "1970-01-01
    /// 00:00:00" and 86400000 gives "1970-01-02 00:00:00". A value outside DateTime's range gives
    /// an empty text.
    /// </summary>
    internal static string ClickTimeText(long clicktime)
    {
        try
        {
            return new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddMilliseconds(clicktime)
                .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        }
        catch (ArgumentOutOfRangeException) { return ""; }
    }

    static void SendAttribution(Resp r)
    {
        // An organic install has no campaign, so only the result and a fixed channel text are
        // sent.
        if (r.result == "organic")
        {
            const string channel = "自然量";
            DUVez.TrackCustomEvents("reyun_callback", "result:" + r.result, "ry_channel:" + channel);
            DUVez.UpdateUserProperty("ry_channel", channel, false);
            return;
        }
        var clickTime = ClickTimeText(r.clicktime);
        // Null members become empty texts when joined, in line with the ?? "" below. The click
        // time contains colons itself, which ThinkingDataAnalytics keeps because it splits at the
        // first colon only.
        DUVez.TrackCustomEvents("reyun_callback",
            "result:" + r.result, "ry_spreadname:" + r.spreadname, "ry_channel:" + r.channel, "ry_clicktime:" + clickTime,
            "ry_ua:" + r.ua, "ry_uip:" + r.uip, "ry_planid:" + r.planid, "ry_groupid:" + r.groupid, "ry_creativeid:" + r.creativeid);
        DUVez.UpdateUserProperty("ry_clicktime", clickTime, false);
        DUVez.UpdateUserProperty("ry_channel", r.channel ?? "", false);
        DUVez.UpdateUserProperty("ry_spreadname", r.spreadname ?? "", false);
        DUVez.UpdateUserProperty("ry_planid", r.planid ?? "", false);
        DUVez.UpdateUserProperty("ry_groupid", r.groupid ?? "", false);
        DUVez.UpdateUserProperty("ry_creativeid", r.creativeid ?? "", false);
    }
}
