/*
 * Answers the game's static analytics calls in process. Register gives JavaBridge the Static
 * dispatcher, which picks a case by method name, checks the arguments and appends a record to the
 * vendor log. The calls share one flag: Init raises it and the reporting methods test it through
 * Ready, so an event sent before Init is logged as an error and dropped while the caller still
 * gets null. A static-state reset lowers the flag, and Init is then needed again.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Platform.Java;

namespace Game.Platform;

/// <summary>
/// Stand-in for the Java wrapper around the DataRangers SDK ("com.quillmark.hub.datarangers.SdkWrapper"):
/// static calls, each event written to the vendor's file.
/// </summary>
public static class SimulatedDataRangers
{
    public const string ClassName = "com.quillmark.hub.datarangers.SdkWrapper";
    public const string Vendor = "DataRangers";

    /// <summary>
    /// Volatile, so a thread that reports an event sees an Init made on another thread without a
    /// lock.
    /// </summary>
    static volatile bool _initiated;

    /// <summary>
    /// Runs before the first access to a non-constant static member, so the reset hook exists
    /// before Init can raise the flag.
    /// </summary>
    static SimulatedDataRangers() => Engine.StaticState.OnReset(() => _initiated = false);

    public static bool Initiated => _initiated;

    sealed class Instance : IJavaInstance
    {
        public object? Call(string method, object?[] args) => throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
    }

    internal static void Register() => JavaBridge.RegisterClass(ClassName, _ => new Instance(), Static);

    static object? Static(string method, object?[] args)
    {
        switch (method)
        {
            case "Init":
                JavaBridge.Expect(method, args, typeof(string), typeof(string), typeof(string), typeof(bool));
                _initiated = true;
                Log.Info($"[DataRangers] 初始化 appId={args[0]} appName={args[1]} channel={args[2]}");
                return null;
            case "CustomEvent":
                // Checked by hand because the array may be null: ("login", null) passes, a null id
                // throws. This comes before Ready, so a malformed call throws even before Init.
                if (args.Length != 2 || args[0] is not string id || (args[1] != null && args[1] is not string?[]))
                    throw new JavaException("java.lang.IllegalArgumentException: CustomEvent(String, String[])");
                if (!Ready(method)) return null;
                VendorLog.Append(Vendor, "event", ("event", id), ("info", args[1] == null ? null : VendorLog.Array((string?[])args[1]!)));
                return null;
            case "ReportRegister":
                JavaBridge.Expect(method, args);
                if (Ready(method)) VendorLog.Append(Vendor, "register");
                return null;
            case "ReportPurchase":
                // The casts below rely on this order: indexes 3 and 7 unbox as int, 6 as bool.
                JavaBridge.Expect(method, args, typeof(string), typeof(string), typeof(string), typeof(int),
                    typeof(string), typeof(string), typeof(bool), typeof(int));
                if (Ready(method))
                    VendorLog.Append(Vendor, "purchase",
                        ("content_type", (string?)args[0]), ("content_name", (string?)args[1]), ("content_id", (string?)args[2]),
                        ("content_num", (int)args[3]!), ("payment_channel", (string?)args[4]), ("currency", (string?)args[5]),
                        ("is_success", (bool)args[6]!), ("currency_amount", (int)args[7]!));
                return null;
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method);
        }
    }

    static bool Ready(string method)
    {
        if (_initiated) return true;
        Log.Error("[DataRangers] 未初始化，忽略 " + method);
        return false;
    }
}
