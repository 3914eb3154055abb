/*
 * Stamps vendor-glue messages with the time and a tag, then passes them to the engine log. The
 * level held here filters Log and LogWarning in the editor alone.
 */
using System.Globalization;
using Engine;

namespace QM.Hub.Internal;

/// <summary>Tagged log lines of the hub's vendor glue.</summary>
public static class QMLog
{
    static QMLogLevel _level = QMLogLevel.ERROR;

    public static void SetLogLevel(QMLogLevel level) => _level = level;

    public static string Format(string tag, string message) =>
        string.Format(CultureInfo.InvariantCulture, "{0} - DUVez / {1}: {2}",
            Time.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), tag, message);

    public static void Log(string tag, string message)
    {
        // Outside the editor this test is false whatever the level, so the line is written;
        // LogError has no such test.
        if (Application.IsEditor && _level < QMLogLevel.DEBUG) return;
        Engine.Log.Info(Format(tag, message));
    }

    public static void LogWarning(string tag, string message)
    {
        if (Application.IsEditor && _level < QMLogLevel.WARNING) return;
        Engine.Log.Warning(Format(tag, message));
    }

    public static void LogError(string tag, string message) => Engine.Log.Error(Format(tag, message));
}
