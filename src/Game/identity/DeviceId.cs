using Engine;

namespace QMPlayerIdentity.Scripts;

/// <summary>The device's own id for the visitor login and binds: made once, kept in the device settings.</summary>
public static class DeviceId
{
    public const string Key = "QMPlayerIdentity.deviceId";

    /// <summary>Where the first builds kept the id; a device that has one keeps its visitor account.</summary>
    public const string LegacyKey = "ppk.st.device_id";

    static string _deviceId
    {
        get => LocalPrefs.GetString(Key, "");
        set { LocalPrefs.SetString(Key, value); LocalPrefs.Save(); }
    }

    public static string GetDeviceId()
    {
        if (string.IsNullOrEmpty(_deviceId))
        {
            var legacy = LocalPrefs.GetString(LegacyKey, "");
            _deviceId = legacy.Length > 0 ? legacy : Guid.NewGuid().ToString("D");
        }
        return _deviceId;
    }
}

/// <summary>Readable messages and wanted errors out of the failures of asynchronous flows.</summary>
public static class ExceptionUtils
{
    public static string GetMessage(Exception error) => error is AggregateException all
        ? string.Join("\n", all.InnerExceptions.Select(e => e.Message))
        : error.Message;

    /// <summary>The error itself, or the first of a combined error's inner errors, when it is a <typeparamref name="T"/>.</summary>
    public static T? GetException<T>(Exception error) where T : Exception
    {
        if (error is AggregateException all) return all.InnerExceptions.OfType<T>().FirstOrDefault();
        return error as T;
    }

    public const string NetworkMessage = "网络连接失败，请检查网络后重试";
    public const string TimeoutMessage = "网络连接超时，请稍后重试";

    /// <summary>
    /// What a dialog tells the player: the message, except that a transport failure (whose text comes from the
    /// system, in English, with addresses) reads as a short Chinese line.
    /// </summary>
    public static string GetPlayerMessage(Exception error)
    {
        var inner = error is AggregateException { InnerExceptions.Count: 1 } one ? one.InnerExceptions[0] : error;
        return inner switch
        {
            TimeoutException => TimeoutMessage,
            HttpRequestException or System.Net.Sockets.SocketException or IOException => NetworkMessage,
            InvalidOperationException when inner.Source == "System.Net.Http" => NetworkMessage,
            _ => GetMessage(error),
        };
    }

    public static bool IsCancellation(Exception error) =>
        error is OperationCanceledException || (error is AggregateException a && a.InnerExceptions.Count > 0 && a.InnerExceptions.All(IsCancellation));
}
