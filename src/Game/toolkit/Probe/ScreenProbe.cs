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
            if (SceneManager.ActiveScene == scene) Log.Info(ButtonsLine(scene.Name, scene.Roots));
        }));
    }

    static void OnPopup(Popup popup, bool open)
    {
        Log.Info((open ? OpenPrefix : ClosePrefix) + popup.PopupName);
        if (!open) return;
        void Shown()
        {
            popup.OnShowFinished.RemoveListener(Shown);
            if (popup.IsOpen) Log.Info(ButtonsLine(popup.PopupName, new[] { popup.GameObject }));
        }
        if (popup.State == PopupState.Shown) PopupManager.Runner.StartCoroutine(AfterFrames(1, Shown));
        else popup.OnShowFinished.AddListener(Shown);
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

    static string LabelOf(Selectable s)
    {
        if (s is InputField f) return "输入框 " + (f.Placeholder is Text p && p.Value.Length > 0 ? p.Value : s.GameObject.Name);
        var text = s.GameObject.GetComponentInChildren<Text>()?.Value;
        var label = string.IsNullOrWhiteSpace(text) ? s.GameObject.Name : text;
        // The separators of the line stay out of the labels.
        return label.Replace('\n', ' ').Replace(';', ' ').Replace('@', ' ').Trim();
    }
}
