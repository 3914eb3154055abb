using Engine;
using GameServer;

namespace Desktop;

/// <summary>
/// The game server the desktop build talks to: the bundled one, started in this process on 127.0.0.1 with
/// its database in the data folder, unless a setting names another server.
/// </summary>
public static class LocalServer
{
    public const string UrlEnv = "TIEBI_SERVER_URL";
    public const string UrlPrefKey = "ppk.st.server_url";
    static GameServerHost? _host;
    /// <summary>An address nothing answers on (port 1 is never bound by the game), used when no server could be had.</summary>
    public const string Offline = "http://127.0.0.1:1";

    /// <summary>The server's base address (without "/moss_gate"), or null when none could be had.</summary>
    public static string? Start()
    {
        var configured = Environment.GetEnvironmentVariable(UrlEnv);
        if (string.IsNullOrWhiteSpace(configured)) configured = LocalPrefs.GetString(UrlPrefKey, "");
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            {
                Log.Info("使用设置的游戏服务器: " + uri.GetLeftPart(UriPartial.Path).TrimEnd('/'));
                return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
            }
            Log.Error($"游戏服务器地址无效，改用本机服务器: {configured}");
        }
        try
        {
            var db = Path.Combine(Application.PersistentDataPath, "server", "game.db");
            // Holds the digests of the players' logins: for the owner only, like the data folder around it.
            OwnerOnly.CreateFolder(Path.GetDirectoryName(db)!);
            // Off the main thread: its continuations must not wait for frames that cannot run yet.
            _host = Task.Run(() => GameServerHost.StartAsync(new ServerOptions { DatabasePath = db, Urls = "http://127.0.0.1:0" }))
                .GetAwaiter().GetResult();
            var baseAddress = _host.BaseAddress.ToString().TrimEnd('/');
            Log.Info("本机游戏服务器已启动: " + baseAddress);
            return baseAddress;
        }
        catch (OperationCanceledException)
        {
            // A quit while the server was still starting (the host's stop signal cancels it): nothing went wrong.
            Log.Warning("本机游戏服务器启动时游戏已退出，未启动");
            return null;
        }
        catch (Exception e)
        {
            Log.Exception(e, "本机游戏服务器启动失败，游戏离线运行");
            return null;
        }
    }

    public static void Stop()
    {
        var host = _host;
        _host = null;
        if (host == null) return;
        try { Task.Run(() => host.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(5)); }
        catch (Exception e) { Log.Warning("关闭本机游戏服务器出错: " + e.Message); }
    }
}
