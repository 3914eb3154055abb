using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

namespace Game.Ui;

/// <summary>
/// Says in the log what is on top: each scene that loads, each popup that opens or closes, and once the
/// screen has settled, where its buttons and text fields are in window pixels. The window tests read these
/// lines to find what a player would press; they cost one line per screen.
/// </summary>
public static class ScreenProbe
{
    public const string ScenePrefix = "scene: ";
    public const string OpenPrefix = "popup open: ";
    public const string ClosePrefix = "popup close: ";
    /// <summary>"buttons of NAME: label@x,y,w,h; …" for a popup once shown, or for a scene a few frames after it loaded.</summary>
    public const string ButtonsPrefix = "buttons of ";
    /// <summary>"texts of NAME: text@x,y,w,h; …", logged after each buttons line: every text a player sees there, by its ink's box.</summary>
    public const string TextsPrefix = "texts of ";
    /// <summary>Flags after a text's box: drawn past its own box (wider or taller than it); meant to sit on another text.</summary>
    public const string CutFlag = " cut", OverFlag = " over";

    /// <summary>
    /// The texts that sit on another on purpose, by object name, with why; the layout check lets them overlap.
    /// Kept here so the exceptions are all seen together.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> MeantToOverlap = new Dictionary<string, string>
    {
    };

    static bool _installed;

    public static void Install()
    {
        // The popup manager forgets its listeners with every loop reset; the scene event is ours to keep once.
        PopupManager.OpenChanged -= OnPopup;
        PopupManager.OpenChanged += OnPopup;
        if (_installed) return;
        _installed = true;
        SceneManager.SceneLoaded += OnScene;
    }

    static void OnScene(Scene scene)
    {
        Log.Info(ScenePrefix + scene.Name);
        // Laid out by the end of the next frames; the scene may still build its pages on its first frame.
        PopupManager.Runner.StartCoroutine(AfterFrames(3, () =>
        {
            if (SceneManager.ActiveScene != scene) return;
            Log.Info(ButtonsLine(scene.Name, scene.Roots));
            Log.Info(TextsLine(scene.Name, scene.Roots));
        }));
    }

    static void OnPopup(Popup popup, bool open)
    {
        Log.Info((open ? OpenPrefix : ClosePrefix) + popup.PopupName);
        if (!open) return;
        void Shown()
        {
            popup.OnShowFinished.RemoveListener(Shown);
            if (!popup.IsOpen) return;
            Log.Info(ButtonsLine(popup.PopupName, new[] { popup.GameObject }));
            Log.Info(TextsLine(popup.PopupName, new[] { popup.GameObject }));
        }
        if (popup.State == PopupState.Shown) PopupManager.Runner.StartCoroutine(AfterFrames(1, Shown));
        else popup.OnShowFinished.AddListener(Shown);
    }

    /// <summary>
    /// Once <paramref name="seconds"/> have passed (a page that slides in), logs the buttons and the texts under
    /// <paramref name="roots"/> as <paramref name="page"/>'s: the screen's own buttons line stays the one of its load.
    /// </summary>
    public static void PageSettled(float seconds, string page, Func<IEnumerable<GameObject>> roots)
    {
        // Only where the game's start-up put the probe in place: a page's own test has no use for the lines.
        if (!_installed) return;
        PopupManager.Runner.StartCoroutine(AfterSeconds(seconds, () =>
        {
            var shown = roots().ToList();
            Log.Info(ButtonsLine(page, shown));
            Log.Info(TextsLine(page, shown));
        }));
    }

    static System.Collections.IEnumerator AfterSeconds(float seconds, Action act)
    {
        yield return new WaitForSecondsRealtime(seconds);
        act();
    }

    static System.Collections.IEnumerator AfterFrames(int frames, Action act)
    {
        for (int i = 0; i < frames; i++) yield return null;
        act();
    }

    /// <summary>The pressable controls under <paramref name="roots"/>, each by its shown text (else its name) and screen rectangle.</summary>
    public static string ButtonsLine(string owner, IEnumerable<GameObject> roots)
    {
        LayoutRebuilder.RebuildAll();
        var sb = new StringBuilder(ButtonsPrefix).Append(owner).Append(':');
        bool first = true;
        foreach (var root in roots)
        {
            if (!root.ActiveInHierarchy) continue;
            foreach (var s in root.GetComponentsInChildren<Selectable>())
            {
                if (s is not (Button or InputField) || !s.IsActiveAndEnabled || s.GameObject.RectTransform is not { } rt) continue;
                if (Canvas.RootCanvasOf(rt) == null) continue;
                var r = Canvas.ScreenRectOf(rt);
                sb.Append(first ? " " : "; ").Append(LabelOf(s)).Append('@')
                  .Append(string.Join(",", new[] { r.X, r.Y, r.Width, r.Height }.Select(v => MathF.Round(v).ToString(CultureInfo.InvariantCulture))));
                if (!s.IsInteractable()) sb.Append(" off");
                first = false;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The texts drawn under <paramref name="roots"/>, in drawing order, each by its ink's box on screen (cut by the masks
    /// above it and the window), flagged <see cref="CutFlag"/> when its lines run past its own box and
    /// <see cref="OverFlag"/> when it is meant to sit on another.
    /// </summary>
    public static string TextsLine(string owner, IEnumerable<GameObject> roots)
    {
        LayoutRebuilder.RebuildAll();
        var under = roots.Where(r => r.ActiveInHierarchy).Select(r => r.Transform).ToList();
        var sb = new StringBuilder(TextsPrefix).Append(owner).Append(':');
        bool first = true;
        var window = new Rect(0, 0, Screen.Width, Screen.Height);
        // The root canvases the roots lie on or hold, in drawing order (found from the roots, not the frame's lists,
        // so a headless run that never draws builds none).
        var canvases = under.Select(r => Canvas.RootCanvasOf(r)).Concat(under.SelectMany(r => r.GameObject.GetComponentsInChildren<Canvas>()))
            .Where(c => c is { IsRootCanvas: true, IsActiveAndEnabled: true }).Distinct().OrderBy(c => c!.SortingOrder).ToList();
        foreach (var canvas in canvases)
            canvas!.VisitVisible((g, ctx) =>
            {
                if (g is not Text t || string.IsNullOrWhiteSpace(t.PlainText) || ctx.Alpha <= 0.05f || t.Color.A <= 0.05f) return;
                if (!under.Any(r => t.Transform == r || t.Transform.IsChildOf(r))) return;
                var box = ctx.ScreenBounds(t.Transform, InkOf(t)).Intersect(ctx.ScreenClip ?? window).Intersect(window);
                if (box.Width < 1 || box.Height < 1) return;
                sb.Append(first ? " " : "; ").Append(Clean(t.PlainText)).Append('@')
                  .Append(string.Join(",", new[] { box.X, box.Y, box.Width, box.Height }.Select(v => MathF.Round(v).ToString(CultureInfo.InvariantCulture))));
                if (Cut(t)) sb.Append(CutFlag);
                if (MeantToOverlap.ContainsKey(t.GameObject.Name)) sb.Append(OverFlag);
                first = false;
            });
        return sb.ToString();
    }

    /// <summary>The box of a text's lines as drawn, in its own space.</summary>
    static Rect InkOf(Text t)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (line, x, bottom) in t.PlaceLines(t.Arrange()))
        {
            if (line.Width <= 0) continue;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x + line.Width);
            y0 = MathF.Min(y0, bottom); y1 = MathF.Max(y1, bottom + line.Height);
        }
        return x0 > x1 ? default : Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Lines wider than the box, more lines than its height holds (a short label wrapped in two), or lines dropped.
    /// A text given no box of its own (zero wide or high) is placed by a point and cannot run past it.
    /// </summary>
    static bool Cut(Text t)
    {
        var r = t.RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var full = t.Layout(t.EffectiveFontSize, t.WordWrap ? r.Width : null);
        const float Slack = 1;
        // One line may reach above and below a tight box by its leading; two lines must fit.
        return full.Width > r.Width + Slack || (full.Lines.Count > 1 && full.Height > r.Height + Slack)
            || t.Arrange().Lines.Count < full.Lines.Count;
    }

    static string Clean(string text) => text.Replace('\n', ' ').Replace(';', ' ').Replace('@', ' ').Trim();

    static string LabelOf(Selectable s)
    {
        if (s is InputField f) return "输入框 " + (f.Placeholder is Text p && p.Value.Length > 0 ? p.Value : s.GameObject.Name);
        var text = s.GameObject.GetComponentInChildren<Text>()?.Value;
        var label = string.IsNullOrWhiteSpace(text) ? s.GameObject.Name : text;
        // The separators of the line stay out of the labels.
        return Clean(label);
    }
}
