using Engine.MonoGame.Audio;
using Engine.MonoGame.Fonts;
using Engine.MonoGame.Input;
using Engine.MonoGame.Rendering;
using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Engine.MonoGame.Hosting;

/// <summary>
/// The desktop window: runs the engine's frame loop (input, tick, draw list, end of frame),
/// reports focus changes and routes closing the window through <see cref="Application.Quit"/>.
/// </summary>
public sealed class GameHost : Game
{
    readonly GraphicsDeviceManager _gdm;
    readonly GameHostOptions _options;
    GameFont _font;
    // A font still loading when the window is made: taken when the engine starts, before anything draws.
    readonly Func<GameFont>? _fontSource;
    readonly InputPoller _input;
    readonly DrawList _list = new();
    readonly int _width, _height;
    DrawListRenderer? _renderer;
    RenderTarget2D? _shotTarget;
    IAudioBackend? _audio;
    bool _frameOpen, _quitting, _shutDown, _resizing;
    volatile bool _signalled;
    // Focus changes reach the loop from here on: one started by the caller may still be filled by its workers before.
    bool _loopReady;
    readonly List<System.Runtime.InteropServices.PosixSignalRegistration> _signals = new();
    int _framesDrawn, _ticks;
    bool _firstFrame;
    FramePacer? _pacer;
    readonly System.Diagnostics.Stopwatch _clock = new();
    // A window frame that looks like the last one drawn is neither drawn nor presented; the screenshot draws every frame.
    readonly RedrawGate _redraw = new();
    // The window's frames are drawn here and copied to the window, so a frame can redraw only what changed.
    RenderTarget2D? _picture;
    Redraw _plan = new(RedrawKind.Full);
    // Whether the kept picture holds the frame on screen (a whole frame is drawn straight into the window).
    bool _pictureValid;
    MouseState _lastMouse;
    KeyboardState _lastKeys;
    bool _listBuilt;
    // The first frame's tick, and its draw list at this size, made ahead by the thread that had the game before the window's start.
    bool _tickedAhead;
    (int w, int h)? _listAhead;
    readonly MemoryTrim _trim;

    /// <summary>Runs once on the main thread after the engine is initialised: register scenes, start services, load the first scene.</summary>
    public event Action<GameHost>? Started;
    /// <summary>Runs once when the game is closing, after the engine's quit notifications.</summary>
    public event Action? Stopping;
    /// <summary>Runs once on the main thread when the first frame has been presented (also in a screenshot run).</summary>
    public event Action? FirstFramePresented;

    public int ExitCode { get; private set; }
    /// <summary>The log line written when the first frame has been drawn (and, in a window, presented).</summary>
    public const string FirstFrameLog = "首帧已画出";
    /// <summary>Follows <see cref="FirstFrameLog"/> on its line, before the count of methods compiled by the JIT so far.</summary>
    public const string FirstFrameJitted = "即时编译方法";
    public GameFont Font => _font;
    public DrawListRenderer? Renderer => _renderer;
    public bool ScreenshotMode => _options.ScreenshotPath != null;
    /// <summary>Window frames drawn (whole or in part), and those skipped because they looked like the last one drawn.</summary>
    public int FramesDrawn => _redraw.Drawn;
    public int FramesSkipped => _redraw.Skipped;
    public int FramesDrawnInPart => _redraw.Parts;

    /// <summary>A window whose font is still loading (on a worker, while SDL starts): <paramref name="font"/> is asked for it when the engine starts.</summary>
    public GameHost(GameHostOptions options, Func<GameFont> font, IInputTarget? input = null) : this(options, (GameFont)null!, input)
    {
        _fontSource = font;
    }

    public GameHost(GameHostOptions options, GameFont font, IInputTarget? input = null)
    {
        _options = options;
        _font = font;
        _trim = new MemoryTrim(ScreenshotMode ? TrimParts.None : options.TrimWhenSettled);
        _input = new InputPoller(input ?? new EngineInputTarget());
        // A screenshot is drawn off screen at the design size unless asked otherwise; only a window must fit the display.
        (int fw, int fh) = ScreenshotMode ? (GameHostOptions.DesignWidth, GameHostOptions.DesignHeight) : GameHostOptions.FitPortrait(
            GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Width, GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height);
        _width = Math.Max(1, options.Width ?? fw);
        _height = Math.Max(1, options.Height ?? fh);
        // A first scene built while the window and GL come up is laid out at the size it will be drawn at.
        (Screen.Width, Screen.Height) = (_width, _height);
        _gdm = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _width,
            PreferredBackBufferHeight = _height,
            SynchronizeWithVerticalRetrace = options.VSync && !ScreenshotMode,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Nothing draws with depth or stencil. On the software rasteriser a window with a depth buffer clears it
            // every frame and keeps its draws off the rasteriser's rectangle path.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += (_, e) => { _input.OnText(e.Character); _redraw.Force(); };
        Window.KeyDown += (_, e) => { _input.OnKeyDown(e.Key); _redraw.Force(); };
        Window.KeyUp += (_, e) => { _input.OnKeyUp(e.Key); _redraw.Force(); };
        Activated += (_, _) => { _redraw.Force(); if (_loopReady) GameLoop.SetFocus(true); };
        Deactivated += (_, _) =>
        {
            _redraw.Force();
            _input.ReleaseAll();
            if (_loopReady) GameLoop.SetFocus(false);
        };
        Exiting += (_, _) => OnClosing();
        // Ctrl+C in the terminal or a polite kill quits like the close button, so settings are saved.
        foreach (var sig in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
            _signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; _signalled = true; }));
    }

    protected override void Initialize()
    {
        if (_fontSource != null) _font = _fontSource();
        base.Initialize();
        // SDL's X connection is open now; an X error must not end the game.
        X11Errors.Install();
        if (!_options.LoopStarted || !GameLoop.Initialized) GameLoop.Initialize();
        _loopReady = true;
        Application.QuitHandler = code =>
        {
            ExitCode = code;
            _quitting = true;
            Exit();
        };
        _renderer = new DrawListRenderer(GraphicsDevice, _font);
        FontTextMeasurer.Install(_font);
        if (ScreenshotMode)
            _shotTarget = new RenderTarget2D(GraphicsDevice, _width, _height, false, SurfaceFormat.Color, DepthFormat.None);
        // A window's sound device comes up in its second update, once the first frame is on screen (13-17 ms of
        // OpenAL's start no longer before it); a screenshot has no first frame to hurry.
        if (ScreenshotMode) BringUpSound();
        if (!SdlClipboard.Install()) Log.Info("系统剪贴板不可用, 使用游戏内剪贴板");
        if (!ScreenshotMode && !SdlButtonWatch.Install(p => { _input.OnButtonDown(p); _redraw.Force(); }, p => { _input.OnButtonUp(p); _redraw.Force(); }, _input.OnPointerMoved)) Log.Info("无法监听鼠标按键事件, 帧间的快速点击可能丢失");
        else _input.HearsEveryPress = !ScreenshotMode;
        if (!ScreenshotMode)
        {
            X11Title.Apply(Window.Handle, _options.Title);
            // The pacer also idles the background window; the framework's own sleep would come on top.
            InactiveSleepTime = TimeSpan.Zero;
            _pacer = new FramePacer(SdlLibrary.RefreshRate(Window.Handle));
            Log.Info($"帧率上限 {_pacer.Rate} 帧/秒 (后台 {FramePacer.BackgroundRate})");
        }
        _clock.Start();
        (Screen.Width, Screen.Height) = DrawSize();
        Log.Info($"窗口 {Screen.Width}x{Screen.Height}, 显卡 {GraphicsDevice.Adapter.Description}, 字体 {_font.SourcePath}");
        try { Started?.Invoke(this); }
        catch (Exception e)
        {
            Log.Exception(e, "启动失败");
            Console.Error.WriteLine("启动失败 / start-up failed: " + e.GetBaseException().Message);
            Application.Quit(1);
        }
    }

    /// <summary>
    /// The first frame's tick and draw list, made by the thread that runs the game until the window's start (a worker
    /// while the window and GL come up; <see cref="Started"/> waits for it): the first update then only draws them.
    /// </summary>
    public void TickAhead()
    {
        if (_ticks > 0 || _tickedAhead) return;
        _tickedAhead = true;
        // The window's first tick would see a few milliseconds since its clock started; a screenshot its fixed step.
        try { GameLoop.Tick(ScreenshotMode ? GameHostOptions.ScreenshotStep : 0); }
        catch (Exception e) { Log.Exception(e, "帧更新出错"); }
        if (ScreenshotMode) return;
        BuildList(_width, _height);
        _listBuilt = false;
        _listAhead = (_width, _height);
    }

    void BringUpSound()
    {
        Engine.Audio.Attach(_audio = MonoGameAudioBackend.Create());
    }

    (int w, int h) DrawSize() => _shotTarget != null
        ? (_shotTarget.Width, _shotTarget.Height)
        : (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_firstFrame) return;
        _firstFrame = false;
        // The methods the JIT compiled until now: what precompiling did not cover on the way to the first frame.
        Log.Info($"{FirstFrameLog} ({_clock.Elapsed.TotalMilliseconds:0} ms 自窗口建好, {FirstFrameJitted} {System.Runtime.JitInfo.GetCompiledMethodCount()})");
        FirstFramePresented?.Invoke();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_quitting) return;
        if (_signalled) { Application.Quit(0); return; }
        if (_audio == null && _ticks > 0) BringUpSound();
        if (_pacer != null)
        {
            double wait = _pacer.Wait(_clock.Elapsed.TotalSeconds, IsActive);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        if (_frameOpen) EndFrame(); // the last frame was not drawn (minimised window)
        var (w, h) = DrawSize();
        Screen.Width = w; Screen.Height = h;
        _ticks++;
        float dt = ScreenshotMode ? GameHostOptions.ScreenshotStep : (float)gameTime.ElapsedGameTime.TotalSeconds;
        bool ahead = _tickedAhead;
        _tickedAhead = false;
        // Input heard meanwhile waits for the next frame's tick.
        if (!ScreenshotMode && !ahead)
        {
            var mouse = Mouse.GetState();
            var keys = Keyboard.GetState();
            // Input may change what shows through state the list does not carry (a pressed look, a caret): draw.
            if (mouse != _lastMouse || keys != _lastKeys) _redraw.Force();
            _lastMouse = mouse; _lastKeys = keys;
            _input.Update(mouse, keys, IsActive, w, h, dt);
        }
        if (!ahead)
        {
            try { GameLoop.Tick(dt); }
            catch (Exception e) { Log.Exception(e, "帧更新出错"); }
        }
        _frameOpen = true;
        base.Update(gameTime);
        if (ScreenshotMode || _renderer == null) return;
        // The logic ran; a frame that looks like the one on screen is not drawn again.
        if (_listAhead != (w, h)) BuildList(w, h);
        else _listBuilt = true;
        _listAhead = null;
        if (_picture == null || _picture.IsDisposed || _picture.Width != w || _picture.Height != h) _redraw.Force();
        _plan = _redraw.Decide(_list, _clock.Elapsed.TotalSeconds);
        double trimAt = _clock.Elapsed.TotalMilliseconds;
        if (_trim.Tick(SceneManager.ActiveScene, trimAt / 1000, still: _plan.Kind == RedrawKind.Skip))
            Log.Debug($"内存已整理: {SceneManager.ActiveScene.Name}, {_clock.Elapsed.TotalMilliseconds - trimAt:0.0} ms, 常驻 {Environment.WorkingSet / (1024 * 1024)} MB");
        if (_plan.Kind == RedrawKind.Skip)
        {
            EndFrame();
            SuppressDraw();
        }
    }

    void BuildList(int w, int h)
    {
        _listBuilt = true;
        try { FrameBuilder.Build(_list, w, h); }
        catch (Exception e)
        {
            Log.Exception(e, "绘制出错");
            _list.Clear();
            _redraw.Force();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_frameOpen || _renderer == null) return;
        var (w, h) = DrawSize();
        if (!_listBuilt) BuildList(w, h);
        _listBuilt = false;
        try
        {
            if (_shotTarget != null)
            {
                GraphicsDevice.SetRenderTarget(_shotTarget);
                _renderer.Render(_list, w, h);
                GraphicsDevice.SetRenderTarget(null);
            }
            else DrawWindow(w, h);
        }
        catch (Exception e) { Log.Exception(e, "绘制出错"); }
        EndFrame();
        base.Draw(gameTime);
        if (_framesDrawn++ == 0) _firstFrame = true;
        if (_shotTarget != null && _framesDrawn >= Math.Max(1, _options.Frames)) SaveScreenshot();
    }

    /// <summary>
    /// A whole frame is drawn straight into the window; a frame that changed in part is drawn into the kept picture
    /// over what it held, and the picture is copied to the window (a framebuffer copy where the driver allows it).
    /// </summary>
    void DrawWindow(int w, int h)
    {
        if (_picture == null || _picture.IsDisposed || _picture.Width != w || _picture.Height != h)
        {
            _picture?.Dispose();
            _picture = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _pictureValid = false;
        }
        var kind = _plan.Kind;
        if (kind == RedrawKind.Full || (kind == RedrawKind.Present && !_pictureValid))
        {
            _renderer!.Render(_list, w, h);
            _pictureValid = false;
            return;
        }
        if (kind == RedrawKind.Part)
        {
            GraphicsDevice.SetRenderTarget(_picture);
            // Each changed box on its own: two details far apart cost their boxes, not the band between them.
            if (!_pictureValid) _renderer!.Render(_list, w, h, null);
            else foreach (var box in _plan.Boxes) _renderer!.Render(_list, w, h, box);
            GraphicsDevice.SetRenderTarget(null);
            _pictureValid = true;
        }
        _renderer!.Present(_picture, w, h);
    }

    void EndFrame()
    {
        _frameOpen = false;
        try { GameLoop.EndFrame(); }
        catch (Exception e) { Log.Exception(e, "帧结束出错"); }
    }

    void SaveScreenshot()
    {
        int code = 0;
        try
        {
            var path = Path.GetFullPath(_options.ScreenshotPath!);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = File.Create(path)) _shotTarget!.SaveAsPng(fs, _shotTarget.Width, _shotTarget.Height);
            Log.Info($"截图已保存: {path} ({_shotTarget!.Width}x{_shotTarget.Height}, {_framesDrawn} 帧)");
        }
        catch (Exception e)
        {
            Log.Exception(e, "保存截图失败");
            code = 1;
        }
        Application.Quit(code);
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        _redraw.Force();
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        if (b.Width == _gdm.PreferredBackBufferWidth && b.Height == _gdm.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _gdm.PreferredBackBufferWidth = b.Width;
            _gdm.PreferredBackBufferHeight = b.Height;
            _gdm.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    /// <summary>The window is closing, by <see cref="Application.Quit"/> or by its close button.</summary>
    void OnClosing()
    {
        if (!_quitting)
        {
            _quitting = true;
            Application.Quit(0);
        }
        if (_shutDown) return;
        _shutDown = true;
        try { Stopping?.Invoke(); } catch (Exception e) { Log.Exception(e, "关闭时出错"); }
        try { LocalPrefs.Save(); } catch (Exception e) { Log.Exception(e, "保存设置失败"); }
        (_audio as IDisposable)?.Dispose();
        double seconds = _clock.Elapsed.TotalSeconds;
        Log.Info($"游戏结束 (code {ExitCode}), {_ticks} 帧, 平均 {(seconds > 0 ? _ticks / seconds : 0):0.0} 帧/秒, 画出 {_framesDrawn} 帧 (平均 {(seconds > 0 ? _framesDrawn / seconds : 0):0.0} 帧/秒, 其中局部 {_redraw.Parts} 帧, 未变未画 {_redraw.Skipped} 帧)");
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _renderer?.Dispose();
            _picture?.Dispose();
            _shotTarget?.Dispose();
            foreach (var s in _signals) s.Dispose();
        }
        base.Dispose(disposing);
    }
}
