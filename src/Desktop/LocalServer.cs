using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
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
    // The bundled server's port, bound and listening before the server runs (see Reserve).
    static Socket? _reserved;
    static string? _reservedBase;
    /// <summary>An address nothing answers on (port 1 is never bound by the game), used when no server could be had.</summary>
    public const string Offline = "http://127.0.0.1:1";
    /// <summary>Logged when the bundled server's start begins (in a window, once the first frame is on screen).</summary>
    public const string StartingLog = "本机游戏服务器启动中";

    /// <summary>
    /// The server's base address (without "/moss_gate") before any server runs, or null when none can be had: a
    /// configured server's, or the bundled one's on a loopback port bound and listening now. The first scene starts
    /// with it; the bundled server itself starts later (<see cref="Start"/>), and what is sent to it meanwhile waits
    /// in the socket's queue.
    /// </summary>
    public static string? Reserve()
    {
        if (Configured() is { } configured) return configured;
        if (_reservedBase != null) return _reservedBase;
        try
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                socket.Listen(512);
            }
            catch { socket.Dispose(); throw; }
            _reserved = socket;
            _reservedBase = "http://127.0.0.1:" + ((IPEndPoint)socket.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return _reservedBase;
        }
        catch (SocketException e)
        {
            Log.Exception(e, "本机游戏服务器端口无法打开，游戏离线运行");
            return null;
        }
    }

    /// <summary>Whether <paramref name="serverBase"/> (from <see cref="Reserve"/>) is the bundled server's, not a configured one.</summary>
    public static bool IsBundled(string? serverBase) => serverBase != null && serverBase == _reservedBase;

    /// <summary>Whether <see cref="Reserve"/> bound a port for the bundled server that <see cref="Start"/> has not yet taken.</summary>
    public static bool Reserved => _reserved != null;

    /// <summary>
    /// Starts the bundled server on the port <see cref="Reserve"/> bound (a port of its own when nothing was reserved);
    /// returns its base address (without "/moss_gate"), or null when none could be had.
    /// </summary>
    public static string? Start()
    {
        Log.Info(StartingLog);
        var reserved = _reserved;
        try
        {
            var db = Path.Combine(Application.PersistentDataPath, "server", "game.db");
            // Holds the digests of the players' logins: for the owner only, like the data folder around it.
            OwnerOnly.CreateFolder(Path.GetDirectoryName(db)!);
            var options = new ServerOptions { DatabasePath = db, Urls = "http://127.0.0.1:0" };
            if (reserved != null)
            {
                // The server gets a copy of the socket: it closes its own, this class closes the one it made.
                int fd = Dup((int)reserved.SafeHandle.DangerousGetHandle());
                if (fd < 0) throw new IOException("dup: " + Marshal.GetLastPInvokeErrorMessage());
                options.ListenHandle = (ulong)fd;
                options.Urls = _reservedBase!;
            }
            // Off the main thread: its continuations must not wait for frames that cannot run yet.
            _host = Task.Run(() => GameServerHost.StartAsync(options)).GetAwaiter().GetResult();
            var baseAddress = _host.BaseAddress.ToString().TrimEnd('/');
            Log.Info("本机游戏服务器已启动: " + baseAddress);
            return baseAddress;
        }
        catch (OperationCanceledException)
        {
            // A quit while the server was still starting (the host's stop signal cancels it): nothing went wrong.
            Log.Warning("本机游戏服务器启动时游戏已退出，未启动");
            Refuse();
            return null;
        }
        catch (Exception e)
        {
            Log.Exception(e, "本机游戏服务器启动失败，游戏离线运行");
            Refuse();
            return null;
        }
        finally
        {
            // The running server holds its copy; a failed one must not leave requests queued on a port nobody serves.
            if (reserved != null && _reserved == reserved) { _reserved = null; reserved.Dispose(); }
        }
    }

    /// <summary>Stops the reserved port's listening for every copy of it, so waiting requests are refused rather than left hanging.</summary>
    static void Refuse()
    {
        try { _reserved?.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    static string? Configured()
    {
        var configured = Environment.GetEnvironmentVariable(UrlEnv);
        if (string.IsNullOrWhiteSpace(configured)) configured = LocalPrefs.GetString(UrlPrefKey, "");
        if (string.IsNullOrWhiteSpace(configured)) return null;
        if (Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            Log.Info("使用设置的游戏服务器: " + uri.GetLeftPart(UriPartial.Path).TrimEnd('/'));
            return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        }
        Log.Error($"游戏服务器地址无效，改用本机服务器: {configured}");
        return null;
    }

    public static void Stop()
    {
        var reserved = _reserved;
        _reserved = null;
        _reservedBase = null;
        reserved?.Dispose();
        var host = _host;
        _host = null;
        if (host == null) return;
        try { Task.Run(() => host.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(5)); }
        catch (Exception e) { Log.Warning("关闭本机游戏服务器出错: " + e.Message); }
    }

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    static extern int Dup(int fd);
}
