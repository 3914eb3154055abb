using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Sidemodes;

/// <summary>A floating tip: a dark bar with its text that glides in from the right, across the screen and away.</summary>
public sealed class AlertPopupText : Behaviour
{
    /// <summary>How fast it glides, in canvas units a second, and where it is gone.</summary>
    public const float Speed = 420f, GoneX = -2000f;

    public Text? TextUi;
    public string Tip { get; private set; } = "";

    public void Show(string tip)
    {
        Tip = tip;
        if (TextUi != null) TextUi.Value = tip;
    }

    protected override void Update()
    {
        if (GameObject.RectTransform is not { } rt) return;
        rt.AnchoredPosition -= new Vector2(Speed * Time.DeltaTime, 0);
        if (rt.AnchoredPosition.X < GoneX) GameObject.Destroy(GameObject);
    }

    /// <summary>The bar a scene gets when no "AlertPopupText" template is registered.</summary>
    public static GameObject Build(Transform? parent)
    {
        var go = GameObject.CreateUI(UIPopupTextControl.Template, parent);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(1120, 64);
        var back = go.AddComponent<Image>();
        back.Color = new Color(0.1f, 0.07f, 0.04f, 0.88f);
        back.RaycastTarget = false;
        var label = GameObject.CreateUI("文字", go.Transform).AddComponent<Text>();
        label.RectTransform.Stretch(16, 16, 4, 4);
        label.FontSize = 32;
        label.Color = new Color(1f, 0.93f, 0.75f);
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        label.RaycastTarget = false;
        var alert = go.AddComponent<AlertPopupText>();
        alert.TextUi = label;
        return go;
    }
}
