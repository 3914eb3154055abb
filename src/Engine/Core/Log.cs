using System.Text;

namespace Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One logger for the whole process: console plus a log file in the data folder.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    // Lines for a file that is still being opened (on a worker, off the start's critical path), written first once it is.
    static List<string>? _held;
    static readonly List<Action<LogLevel, string>> Sinks = new();

    public static LogLevel MinLevel { get; set; } = LogLevel.Debug;
    public static bool ToConsole { get; set; } = true;
    /// <summary>The least level echoed to the console; the file gets every line from <see cref="MinLevel"/> up.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Debug;

    /// <summary>Extra receivers (tests capture lines through this).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Errors that no open <see cref="LogExpect"/> scope expects (an <see cref="ErrorWatch"/> collects them).</summary>
    internal static event Action<string>? UnexpectedError;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // The log names the player's account and files: for the owner only, like the data folder.
            // A file that cannot be opened keeps no lines in memory for ever.
            var held = _held;
            _held = null;
            _file = new StreamWriter(OwnerOnly.Open(path, FileMode.Append, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            if (held != null) foreach (var line in held) _file.WriteLine(line);
        }
    }

    /// <summary>Keeps the file's lines from now until <see cref="OpenFile"/>, which writes them first; none is lost to a late open.</summary>
    public static void HoldUntilOpen()
    {
        lock (Gate) _held ??= new List<string>();
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; _held = null; }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        // Texts meant for the screen carry colour and size tags; a log line reads as plain text.
        message = Plain(message);
        if (level == LogLevel.Error && !LogExpect.IsExpected(message))
            try { UnexpectedError?.Invoke(message); } catch { }
        if (level < MinLevel) return;
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{level.ToString()[0]}] {message}";
        lock (Gate)
        {
            if (ToConsole && level >= ConsoleLevel)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            if (_file == null) _held?.Add(line);
            else try { _file.WriteLine(line); } catch (IOException) { }
        }
        try { Written?.Invoke(level, message); } catch { }
    }

    /// <summary>The message without the rich-text tags the screen would draw; other angle brackets stay.</summary>
    public static string Plain(string? message) =>
        string.IsNullOrEmpty(message) || message.IndexOf('<') < 0 ? message ?? "" : UI.RichText.Strip(message);
}
