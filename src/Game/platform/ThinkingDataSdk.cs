/*
 * Turns analytics calls into JSON lines in a local file through VendorLog. CreateInstance checks
 * the app id and server address, then returns a ThinkingDataInstance, whose internal constructor
 * keeps other assemblies from skipping that check. The instance holds its settings and a merged
 * set of super properties, and each report is written at once rather than queued. The log and
 * library settings are static, so all instances share them.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Game.Platform.ThinkingData;

public enum TDMode { Normal, Debug }

/// <summary>Stand-in for the ThinkingData SDK binding: each event and property change becomes one line of its file.</summary>
public static class ThinkingDataSdk
{
    public const string Vendor = "ThinkingData";
    public static bool LogEnabled { get; private set; }
    public static string LibraryName { get; private set; } = "";
    public static string LibraryVersion { get; private set; } = "";

    public static void EnableLog(bool enable) => LogEnabled = enable;

    public static void SetLibraryInfo(string name, string version) { LibraryName = name; LibraryVersion = version; }

    public static ThinkingDataInstance CreateInstance(string appId, string serverUrl, TDMode mode, TimeZoneInfo zone)
    {
        if (string.IsNullOrEmpty(appId)) throw new ArgumentException("appId 为空");
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new ArgumentException("服务器地址无效: " + serverUrl);
        Log.Info($"[ThinkingData] 创建实例 appId={appId} server={uri.Host} mode={mode} zone={zone.BaseUtcOffset}");
        return new ThinkingDataInstance(appId, mode);
    }
}

public sealed class ThinkingDataInstance
{
    public string AppId { get; }
    public TDMode Mode { get; }
    public bool AutoTrackAll { get; private set; }
    public bool AllNetworks { get; private set; }
    readonly Dictionary<string, object?> _super = new();

    internal ThinkingDataInstance(string appId, TDMode mode) { AppId = appId; Mode = mode; }

    public void SetNetworkTypeAll() => AllNetworks = true;
    public void EnableAutoTrackAll() => AutoTrackAll = true;

    public void SetSuperProperties(IReadOnlyDictionary<string, object?> props)
    {
        // Merges by key: {a:1, b:2} followed by {b:3} leaves {a:1, b:3}. The line written below
        // holds the whole merged set, not just the change.
        foreach (var kv in props) _super[kv.Key] = kv.Value;
        VendorLog.Append(ThinkingDataSdk.Vendor, "super_properties", ("properties", VendorLog.Object(_super)));
    }

    /// <summary>
    /// VendorLog.Object turns each value into its ToString text, so the number 5 is written as "5",
    /// while null stays a JSON null. If a key repeats, its last value wins.
    /// </summary>
    public void Track(string eventName, IEnumerable<KeyValuePair<string, object?>> props) =>
        VendorLog.Append(ThinkingDataSdk.Vendor, "track", ("event", eventName), ("properties", VendorLog.Object(props)));

    public void UserSet(IEnumerable<KeyValuePair<string, object?>> props) =>
        VendorLog.Append(ThinkingDataSdk.Vendor, "user_set", ("properties", VendorLog.Object(props)));

    public void UserSetOnce(IEnumerable<KeyValuePair<string, object?>> props) =>
        VendorLog.Append(ThinkingDataSdk.Vendor, "user_set_once", ("properties", VendorLog.Object(props)));
}
