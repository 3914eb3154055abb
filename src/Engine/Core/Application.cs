namespace Engine;

/// <summary>Where the app keeps its data, its version, quitting and the clipboard.</summary>
public static class Application
{
    static string? _persistent;
    static string? _streaming;
    static string? _assets;

    /// <summary>The folder's name under the user's data folder when nothing sets <see cref="PersistentDataPath"/> (the product sets it).</summary>
    public static string DataFolderName { get; set; } = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "app";

    /// <summary>The player's data folder: as set, else <see cref="DataFolderName"/> in the user's data folder; for its owner only.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistent != null) return _persistent;
            string path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create) is { Length: > 0 } d
                    ? d : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), DataFolderName);
            OwnerOnly.CreateFolder(path);
            return _persistent = Path.GetFullPath(path);
        }
        set { _persistent = value == null ? null : Path.GetFullPath(value); if (value != null) OwnerOnly.CreateFolder(value); }
    }

    /// <summary>The shipped assets folder: as set, else "assets" beside the executable, else up from it.</summary>
    public static string AssetsPath
    {
        get
        {
            if (_assets != null) return _assets;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            for (var d = dir; d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "StreamingAssets"))) return _assets = candidate;
            }
            return _assets = Path.Combine(AppContext.BaseDirectory, "assets");
        }
        set => _assets = value;
    }

    public static string StreamingAssetsPath
    {
        get => _streaming ?? Path.Combine(AssetsPath, "StreamingAssets");
        set => _streaming = value;
    }

    public static string Version { get; set; } = "1.0.0";
    /// <summary>The product's name, as the product sets it.</summary>
    public static string ProductName { get; set; } = "";
    public static bool IsEditor => false;
    public static bool IsMobile => false;
    public static string Platform => "Desktop";

    /// <summary>Set by the host; the headless host records the code instead of exiting.</summary>
    public static Action<int>? QuitHandler { get; set; }
    public static int? QuitRequested { get; private set; }

    public static void Quit(int exitCode = 0)
    {
        QuitRequested = exitCode;
        Log.Info($"退出游戏 (code {exitCode})");
        GameLoop.NotifyQuit();
        if (QuitHandler != null) QuitHandler(exitCode);
    }

    static string _clipboard = "";
    /// <summary>The host replaces these with the system clipboard where it has one.</summary>
    public static Func<string> GetClipboard { get; set; } = () => _clipboard;
    public static Action<string> SetClipboard { get; set; } = s => _clipboard = s;
    public static string Clipboard { get => GetClipboard(); set => SetClipboard(value ?? ""); }

    /// <summary>Whether the network is reachable; the desktop host treats loopback as always reachable.</summary>
    public static Func<bool> NetworkReachable { get; set; } = () => true;

    public static void ResetForTests()
    {
        _persistent = null; _streaming = null; QuitRequested = null; QuitHandler = null;
        _clipboard = "";
    }
}
