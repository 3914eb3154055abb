/*
 * Builds and removes the panels of simulated ad sessions, all under one canvas that is made on
 * first use and kept across scene loads. Open creates a session's panel and wires its buttons to
 * the session's own methods, Refresh copies the session's current texts into it, and Close
 * destroys it. No time is counted here, so Refresh has to be called whenever those texts change.
 * The _panels dictionary ties each session to its panel, and Refresh and Close ignore a session
 * that is not in it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Platform;

/// <summary>
/// Draws the simulated ads in the game window: a full-screen panel with a countdown and a close (or skip)
/// button, or a strip for a banner. It sits above every other canvas and swallows taps meant for the game.
/// </summary>
public sealed class UiAdOverlayView : ISimulatedAdView
{
    public const string RootName = "SimulatedAdOverlay";
    public const int SortingOrder = 30000;

    /// <summary>
    /// For a banner, Button and ButtonLabel stay null and Countdown holds the title label, since
    /// the strip has no countdown or close button.
    /// </summary>
    sealed class Panel
    {
        public GameObject Root = null!;
        public Text Countdown = null!;
        public Text? ButtonLabel;
        public Button? Button;
    }

    readonly Dictionary<SimAdSession, Panel> _panels = new();
    Canvas? _canvas;

    static readonly Color Backdrop = new(0.05f, 0.05f, 0.08f, 0.94f);
    static readonly Color ButtonColor = new(0.85f, 0.3f, 0.2f, 1f);

    static string Title(SimAdFormat f) => f switch
    {
        SimAdFormat.Rewarded => "激励视频广告（模拟）",
        SimAdFormat.Interstitial => "插屏广告（模拟）",
        SimAdFormat.Fullscreen => "全屏视频广告（模拟）",
        SimAdFormat.Banner => "横幅广告（模拟）",
        _ => "开屏广告（模拟）",
    };

    Canvas Canvas()
    {
        // Tests for life rather than just null: the field still refers to a canvas after it is
        // destroyed, and a new one must then be built.
        if (Component.Alive(_canvas)) return _canvas!;
        var go = GameObject.CreateUI(RootName);
        GameObject.DontDestroyOnLoad(go);
        _canvas = go.AddComponent<Canvas>();
        _canvas.SortingOrder = SortingOrder;
        return _canvas;
    }

    static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        // With both anchors on one point the box keeps its fixed size. An anchor of (0.5, 0.6)
        // puts it midway across and 60% of the way up the parent, and pos shifts it from there.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = box;
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        return t;
    }

    public void Open(SimAdSession s)
    {
        var canvas = Canvas();
        var root = GameObject.CreateUI("Ad_" + s.Format + "_" + s.AdId, canvas.Transform);
        var rt = root.RectTransform!;
        var panel = new Panel { Root = root };
        var bg = root.AddComponent<Image>();
        bg.Color = Backdrop;
        if (s.Format == SimAdFormat.Banner)
        {
            // Only "top" selects the upper edge; any other Extra, null included, puts the strip at
            // the bottom. The anchors span the full width, so a SizeDelta of (0, 160) means as
            // wide as the parent and 160 high, and the pivot on the same edge makes the strip grow
            // inward.
            bool top = s.Extra == "top";
            rt.AnchorMin = new Vector2(0, top ? 1 : 0);
            rt.AnchorMax = new Vector2(1, top ? 1 : 0);
            rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = new Vector2(0, 160);
            root.AddComponent<Button>().OnClick.AddListener(s.Click);
            panel.Countdown = Label(root.Transform, "Title", Title(s.Format), 36, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 120));
        }
        else
        {
            rt.Stretch();
            Label(root.Transform, "Title", Title(s.Format), 56, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(1000, 120));
            panel.Countdown = Label(root.Transform, "Countdown", s.CountdownText, 44, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
            var btnRt = GameObject.CreateUI("CloseButton", root.Transform).RectTransform!;
            btnRt.AnchorMin = btnRt.AnchorMax = new Vector2(1, 1);
            btnRt.Pivot = new Vector2(1, 1);
            // Measured from the top right corner to the button's own top right corner: it covers
            // 40 to 260 units in from the right and 80 to 180 down from the top.
            btnRt.AnchoredPosition = new Vector2(-40, -80);
            btnRt.SizeDelta = new Vector2(220, 100);
            btnRt.GameObject.AddComponent<Image>().Color = ButtonColor;
            panel.Button = btnRt.GameObject.AddComponent<Button>();
            panel.Button.OnClick.AddListener(s.Close);
            panel.ButtonLabel = Label(btnRt, "Label", s.ButtonText, 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 90));
        }
        _panels[s] = panel;
        Log.Info($"[模拟广告] 显示{Title(s.Format)} {s.AdId}");
    }

    public void Refresh(SimAdSession s)
    {
        // The banner test protects its title, which sits in Countdown and would be overwritten
        // below. The root may also have been destroyed while its entry is still in the dictionary.
        if (!_panels.TryGetValue(s, out var p) || p.Root.IsDestroyed || s.Format == SimAdFormat.Banner) return;
        p.Countdown.Value = s.CountdownText;
        if (p.ButtonLabel != null) p.ButtonLabel.Value = s.ButtonText;
    }

    public void Close(SimAdSession s)
    {
        // Remove looks up and takes out the entry in one step, so a second Close for the same
        // session ends here.
        if (!_panels.Remove(s, out var p)) return;
        GameObject.Destroy(p.Root);
        Log.Info($"[模拟广告] 关闭{Title(s.Format)} {s.AdId}");
    }

    /// <summary>The panel of an open ad, for tests and tools.</summary>
    public GameObject? PanelOf(SimAdSession s) => _panels.TryGetValue(s, out var p) ? p.Root : null;
}
