using Engine;
using Engine.MonoGame.Fonts;
using Engine.MonoGame.Hosting;

namespace Desktop;

public static class Program
{
    public const string LogFileName = Game.Core.Product.LogFileName;

    /// <summary>Exit codes besides the game's own: bad options, no font, no graphics, no display for a window.</summary>
    public const int ExitBadArguments = 2, ExitNoFont = 3, ExitNoGraphics = 4, ExitNoDisplay = 5, ExitDataInUse = 6;

    /// <summary>How long a start waits for a game closing on the same data folder before it gives up.</summary>
    static readonly TimeSpan DataInUseWait = TimeSpan.FromSeconds(5);

    public const string NoDisplayMessage =
        "没有图形显示 (DISPLAY 未设置), 无法打开窗口; 可用 --screenshot 输出画面\n" +
        "no display (DISPLAY is not set): cannot open the window; --screenshot FILE.png renders without one";

    public static string DataInUseMessage(string folder) =>
        $"铁壁远征已在运行, 正在使用数据文件夹 {folder}; 请先关闭它\n" +
        $"the game is already running with the data folder {folder}: close it first";

    static Task<string?>? _server;
    static Task<string?>? _serverBase;
    static Task? _prepared;
    static Task? _firstScene;
    // Set on the main thread once the window's first frame is presented: the bundled server starts then.
    static readonly TaskCompletionSource _shown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // The first frame or, if something before it waits on the server, this long after the start, whichever is first.
    static Task? _serverGate;
    const int ServerStartLatestMs = 1500;

    public static int Main(string[] args)
    {
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitBadArguments;
        }
        if (options.Help) { Console.WriteLine(CommandLine.Usage); return 0; }

        if (options.Host.ScreenshotPath == null && !NativeNoise.HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }

        Game.Core.Product.Apply();
        FontLocator.EnvVar = Game.Core.Product.FontSetting;
        options.Host.Title = Game.Core.Product.Name;
        if (options.DataDir != null) Application.PersistentDataPath = options.DataDir;
        // Taken before anything is written there, and held until the process ends.
        if (!InstanceLock.TryTake(Application.PersistentDataPath, DataInUseWait, out var instance))
        {
            Console.Error.WriteLine(DataInUseMessage(Application.PersistentDataPath));
            return ExitDataInUse;
        }
        using var heldLock = instance;
        // The terminal gets what a player needs; the whole story is in the file.
        Log.ConsoleLevel = LogLevel.Warning;
        // The folder's rights, the log file and the first lines (the console's, the clock's and the culture's first
        // use) are opened beside the start, not before it: both the window's and the workers' paths waited for them.
        // What is logged meanwhile is held and written first.
        Log.HoldUntilOpen();
        var logOpen = Task.Run(OpenLog);
        NativeNoise.Quiet();

        // The server and the tables start now, while the font, the window and GL come up. The first scene needs only
        // the server's address: its port is bound here, so nothing waits for the server's start (most of the first
        // frame's time on a busy machine); what the scene sends meanwhile waits in the socket's queue.
        // Binding the port is the first use of the sockets: a worker's, about 20 ms off the main thread.
        // The loop's reset comes first: made later by the window, it threw away the tables loaded meanwhile.
        GameLoop.Initialize();
        options.Host.LoopStarted = true;
        _serverBase = Task.Run(LocalServer.Reserve);
        // The bundled server's own start (its host, database and first requests' code) waits for the first frame: on a
        // busy machine it took the cores the first frame's path needed. Until then requests wait in the socket's queue.
        _serverGate = Task.WhenAll(_serverBase, Task.WhenAny(_shown.Task, Task.Delay(ServerStartLatestMs)));
        _server = _serverGate.ContinueWith(_ => LocalServer.Reserved ? LocalServer.Start() : null, TaskScheduler.Default);
        Game.GameStartup.Preload();
        // The wiring needs no window: it is done by the time SDL and GL are up, and the first frame does not wait for it.
        _prepared = Task.Run(Game.GameStartup.Prepare);
        // The network client's first use, on the bundled server (a configured one is not sent what it does not serve).
        _ = _serverBase.ContinueWith(t => LocalServer.IsBundled(t.Result) ? Game.GameStartup.WarmUp(t.Result!) : Task.CompletedTask, TaskScheduler.Default);

        // The font loads while SDL starts; a machine without one is told before the window opens.
        var fontLoad = Task.Run(LoadFont);
        // Made: the window's size is known (the first scene is laid out at it); false: there is no window.
        var hostMade = new TaskCompletionSource<GameHost?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _firstScene = BuildFirstScene(fontLoad, hostMade.Task);
        GameFont? font = null;
        try
        {
            GameHost host;
            try
            {
                host = new GameHost(options.Host, () => font!);
                host.FirstFramePresented += () => _shown.TrySetResult();
                font = fontLoad.GetAwaiter().GetResult();
                hostMade.TrySetResult(font != null ? host : null);
                if (font == null) { host.Dispose(); return ExitNoFont; }
            }
            catch (Exception e)
            {
                hostMade.TrySetResult(null);
                Log.Exception(e, "无法打开窗口");
                Console.Error.WriteLine("无法打开窗口 (需要 OpenGL) / cannot open the window (OpenGL needed): " + e.GetBaseException().Message);
                return ExitNoGraphics;
            }
            using (host)
            {
                // A log that cannot be opened ends the start as it did before the window.
                logOpen.GetAwaiter().GetResult();
                host.Started += StartUp;
                host.Stopping += ShutDown;
                host.Run();
                return host.ExitCode;
            }
        }
        finally
        {
            (font ?? fontLoad.GetAwaiter().GetResult())?.Dispose();
            // Closed after it was opened, whichever way the start ended (a failed open was reported above).
            try { logOpen.Wait(); } catch (AggregateException) { }
            Log.CloseFile();
        }
    }

    /// <summary>
    /// Start-up steps, in order, on the main thread once the engine runs. Services the game needs
    /// before its first scene (the local game server, the network layer) start here, before the scene loads.
    /// </summary>
    static void StartUp(GameHost host)
    {
        // Built on a worker while the window came up; what failed there fails the start here, as it did on this thread.
        _firstScene?.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The services and the first scene, on a worker while SDL and GL come up (the main thread touches no game state
    /// until the window's start, which waits for this): after the wiring, once the font and the window's size are known.
    /// The first frame's tick and draw list follow, so the window's first update only draws.
    /// </summary>
    static Task BuildFirstScene(Task<GameFont?> font, Task<GameHost?> hostMade) => Task.Run(async () =>
    {
        await _prepared!;
        if (await font is not { } loaded || await hostMade is not { } host) return;
        FontTextMeasurer.Install(loaded);
        // Without any server the first scene offers the login again until one answers.
        Game.GameStartup.InstallAhead(await _serverBase! ?? LocalServer.Offline, host.TickAhead);
    });

    static void OpenLog()
    {
        // Builds before this one left their files open to every user of the machine.
        OwnerOnly.RestrictTree(Application.PersistentDataPath);
        var logPath = Path.GetFullPath(Path.Combine(Application.PersistentDataPath, LogFileName));
        Log.OpenFile(logPath);
        Console.WriteLine($"日志 / log: {logPath}");
        Log.Info($"{Application.ProductName} {Application.Version} 启动, 数据文件夹 {Application.PersistentDataPath}");
    }

    /// <summary>Shut-down steps, in reverse order of <see cref="StartUp"/>.</summary>
    static void ShutDown()
    {
        // The main thread no longer pumps frames here, so wait for the upload off it.
        Task.Run(Game.GameStartup.FlushAsync).Wait(TimeSpan.FromSeconds(3));
        // A server still starting is let finish, so that it is stopped rather than left serving. One that has not been
        // started (closed before the first frame) never is: Stop lets go of its port.
        if (_serverGate?.IsCompleted == true)
        {
            try { _server?.Wait(TimeSpan.FromSeconds(5)); }
            catch (AggregateException) { }
        }
        LocalServer.Stop();
    }

    /// <summary>The first usable font, best first; null (after telling the player what to install) when there is none.</summary>
    static GameFont? LoadFont()
    {
        foreach (var choice in FontLocator.Candidates())
        {
            try
            {
                var font = GameFont.Load(choice.Path);
                Log.Info($"字体: {choice.Path} (来自 {choice.Source})");
                return font;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"字体文件无法使用 ({choice.Source}): {e.Message}");
            }
        }
        Log.Error(FontLocator.MissingFontMessage);
        if (!Log.ToConsole || Log.ConsoleLevel > LogLevel.Error) Console.Error.WriteLine(FontLocator.MissingFontMessage);
        return null;
    }
}
