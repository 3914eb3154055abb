using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using UI.Common;

namespace Game.Tests.Ui;

/// <summary>A headless host with a 540×960 window (one pixel is two canvas units), the common popups and a captured log.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<(LogLevel level, string text)> Lines = new();
    readonly Action<LogLevel, string> _sink;

    public UiFixture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-ui-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        Host = new HeadlessHost(dataDir: dir);
        Screen.Width = 540;
        Screen.Height = 960;
        InputSystem.EnsureRegistered();
        PopupManager.EnsureRegistered();
        // The common ones, also where an earlier test (the hero panel) put its own popup under a common name.
        CommonPopups.Register(replace: true);
        Log.ToConsole = false;
        _sink = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        Log.Written += _sink;
    }

    public bool Logged(string part, LogLevel? level = null)
    {
        lock (Lines) return Lines.Any(l => l.text.Contains(part) && (level == null || l.level == level));
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Run(double seconds) => Host.Run(seconds);

    /// <summary>Canvas point (y up) to a screen pixel.</summary>
    public static Vector2 Px(float x, float y) => new(x * 0.5f, (1920 - y) * 0.5f);

    public void Tap(Vector2 screen) => Host.Click(screen);
    public void Tap(GameObject go) => Host.Click(go);
    public void Back() => Host.PressKey(Key.Escape);

    public static Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var c = GameObject.CreateUI(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A rectangle placed by its bottom-left corner in the parent's bottom-left space.</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public void Dispose()
    {
        Log.Written -= _sink;
        Host.Dispose();
    }
}
