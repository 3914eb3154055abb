using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Sidemodes;

/// <summary>
/// A floating text over the battle: it pops in, floats up 30 and shrinks away in 1.7 s, then removes itself.
/// </summary>
public sealed class DamageText : Behaviour
{
    public const string Template = "UI/Battle/DamageText";
    public const float Lifetime = 1.7f;

    public string text = "";
    public Text? textUi;
    Sequence? _show;

    protected override void Start()
    {
        if (textUi != null) textUi.Value = text;
        Transform.LocalScale = Vector3.Zero;
        var up = Transform.LocalPosition + new Vector3(0, 30, 0);
        _show = Tweens.Sequence()
            .Append(Transform.TweenScale(1.5f, 0.2f))
            .Append(Transform.TweenScale(1f, 0.2f))
            .Append(Transform.TweenLocalMove(up, 1.2f))
            .Append(Transform.TweenScale(0f, 0.1f));
        _show.OnComplete(() => GameObject.Destroy(GameObject));
    }

    protected override void OnDisable()
    {
        _show?.Kill();
        _show = null;
    }

    /// <summary>The text a scene gets when no template of that name is registered: a bold label, centred.</summary>
    public static GameObject Build(Transform? parent)
    {
        var go = GameObject.CreateUI("DamageText", parent);
        go.RectTransform!.SizeDelta = new Vector2(220, 48);
        var label = go.AddComponent<Text>();
        label.FontSize = 30;
        label.Bold = true;
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        label.Color = new Color(1f, 0.32f, 0.2f);
        go.AddComponent<DamageText>().textUi = label;
        return go;
    }
}
