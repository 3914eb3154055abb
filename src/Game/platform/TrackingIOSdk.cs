/*
 * Records register, login, event and payment reports as JSON lines through VendorLog. A non-empty
 * app key is what counts as started, so Init must come first; until then the reports are logged
 * and dropped. The state is static and is cleared by a callback given to Engine.StaticState, while
 * the device id is kept in LocalPrefs, which that callback does not touch.
 */
using Engine;

namespace Game.Platform.TrackingIO;

/// <summary>Stand-in for the TrackingIO install-tracking SDK binding.</summary>
public static class TrackingIOSdk
{
    public const string Vendor = "TrackingIO";
    const string DeviceIdKey = "TrackingIO.device_id";

    /// <summary>
    /// Runs before the first method call or property access here, so the callback is in place
    /// before any state can change. It puts back the starting values; a new static property needs a
    /// line here too.
    /// </summary>
    static TrackingIOSdk() => Engine.StaticState.OnReset(() => { AppKey = ""; Channel = ""; LoggedIn = false; PrintLog = false; });

    public static bool PrintLog { get; private set; }
    public static string AppKey { get; private set; } = "";
    public static string Channel { get; private set; } = "";
    /// <summary>
    /// Follows AppKey, so Init with a null or empty key leaves this false.
    /// </summary>
    public static bool Started => AppKey.Length > 0;
    public static bool LoggedIn { get; private set; }

    public static void SetPrintLog(bool on) => PrintLog = on;

    public static void Init(string appKey, string channel)
    {
        AppKey = appKey ?? "";
        Channel = channel ?? "";
        Log.Info("[TrackingIO] 启动 channel=" + Channel);
    }

    public static void Register(string account)
    {
        if (!Started) { Log.Error("[TrackingIO] 未启动，忽略注册"); return; }
        VendorLog.Append(Vendor, "register");
    }

    public static void Login(string account)
    {
        if (!Started) { Log.Error("[TrackingIO] 未启动，忽略登录"); return; }
        LoggedIn = true;
        VendorLog.Append(Vendor, "login");
    }

    /// <summary>A stable id of this installation; empty before the SDK is started.</summary>
    public static string GetDeviceId()
    {
        if (!Started) return "";
        var id = LocalPrefs.GetString(DeviceIdKey, "");
        if (id.Length == 0)
        {
            // "N" gives 32 hex digits without hyphens. The id is stored and saved at once so that
            // later calls read back the same one.
            id = Guid.NewGuid().ToString("N");
            LocalPrefs.SetString(DeviceIdKey, id);
            LocalPrefs.Save();
        }
        return id;
    }

    public static void SetEvent(string name)
    {
        if (!Started) { Log.Error("[TrackingIO] 未启动，忽略事件 " + name); return; }
        VendorLog.Append(Vendor, "event", ("event", name));
    }

    /// <summary>A confirmed purchase: the payment's transaction id, its kind, currency and amount in yuan.</summary>
    public static void SetRyzf(string transactionId, string paymentType, string currency, float amount)
    {
        if (!Started) { Log.Warning("[TrackingIO] 未启动，忽略支付上报"); return; }
        // The invariant culture keeps the decimal point a dot in any locale: 6.5f becomes the
        // string "6.5", not "6,5".
        VendorLog.Append(Vendor, "setryzf", ("transactionId", transactionId), ("paymentType", paymentType), ("currencyType", currency),
            ("currencyAmount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
