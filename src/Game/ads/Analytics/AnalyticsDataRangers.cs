/*
 * Checks the vendor entry and forwards analytics calls to static methods of a Java wrapper class.
 * AnalyticsDataRangers is the adapter that the analytics core starts; it passes events, the
 * registration and purchases to DataRangersAndroid, which turns each into a CallStatic under the
 * same method name. Property updates stop in the adapter and do not reach Java.
 */
using Game.Platform.Java;

namespace QM.Hub.Internal.Analytics;

/// <summary>The DataRangers adapter; also reports the registration and purchases.</summary>
public sealed class AnalyticsDataRangers : IAnalytics
{
    public AnalyticsVendor Vendor => AnalyticsVendor.DataRangers;

    public void Init(AnalyticsConfig.ConfigItem? config)
    {
        // A vendor without an entry arrives here as null. The exception makes
        // DUVezAnalytics.CreateImplementation log the failure and leave this adapter out of the
        // fan-out.
        if (config == null || string.IsNullOrEmpty(config.appId)) throw new ArgumentException("参数错误，必须有appId");
        if (string.IsNullOrEmpty(config.channel) || string.IsNullOrEmpty(config.appName))
            throw new ArgumentException("参数错误，必须有channel和appName");
        DataRangersAndroid.Init(config.appId, config.appName, config.channel);
    }

    public void CustomEvent(string eventId, string?[]? info) => DataRangersAndroid.CustomEvent(eventId, info);
    public void UpdateCommonProperty(string key, string value) { }
    public void UpdateUserProperty(string key, string value, bool once) { }

    /// <summary>
    /// Not part of IAnalytics, so the composite cannot forward it; a caller needs this adapter
    /// object itself.
    /// </summary>
    public void ReportRegister() => DataRangersAndroid.ReportRegister();

    public void ReportPurchase(string contentType, string contentName, string content_id, int content_num,
        string payment_channel, string currency, bool success, int currency_amount) =>
        DataRangersAndroid.ReportPurchase(contentType, contentName, content_id, content_num, payment_channel, currency, success, currency_amount);
}

/// <summary>Static calls on "com.quillmark.hub.datarangers.SdkWrapper".</summary>
public static class DataRangersAndroid
{
    public const string WrapperClass = "com.quillmark.hub.datarangers.SdkWrapper";
    static JavaObject? _sdkWrapper;

    static DataRangersAndroid() => Engine.StaticState.OnReset(() => _sdkWrapper = null);

    /// <summary>
    /// Java methods are chosen by text, so the compiler cannot check that names and arguments agree
    /// with the wrapper; a mismatch shows only at run time.
    /// </summary>
    static JavaClass Class => new(WrapperClass);

    public static void Init(string appId, string appName, string channel)
    {
        _sdkWrapper = new JavaObject(WrapperClass);
        Class.CallStatic("Init", appId, appName, channel, false);
    }

    public static void CustomEvent(string eventId, string?[]? info) => Class.CallStatic("CustomEvent", eventId, info);

    public static void ReportRegister() => Class.CallStatic("ReportRegister");

    public static void ReportPurchase(string contentType, string contentName, string content_id, int content_num,
        string payment_channel, string currency, bool success, int currency_amount) =>
        Class.CallStatic("ReportPurchase", contentType, contentName, content_id, content_num, payment_channel, currency, success, currency_amount);
}
