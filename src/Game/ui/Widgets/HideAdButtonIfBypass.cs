using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui.Art;
using Strategy;

namespace Game.Ui;

/// <summary>Hides an ad icon's objects once the no-ads purchase is made (from main level 6), letting the label fill their place.</summary>
public sealed class HideAdButtonIfBypass : Behaviour
{
    public const string AdIconSprite = "home_icon_guanggao";
    public GameObject[] hide = Array.Empty<GameObject>();
    public RectTransform? fullText;

    protected override void Awake() => Enabled = ValueControl.GameLevel > 5;

    protected override void Start() => UpdateUI(BypassAdManager.Instance.HasBought());

    protected override void Update() => UpdateUI(BypassAdManager.Instance.HasBought());

    public void UpdateUI(bool hasBought)
    {
        if (hide.Length == 0 || hide[0].GetComponent<Image>()?.Sprite?.Name != AdIconSprite) return;
        // Objects already inactive are the editor's or another rule's; they are never touched.
        foreach (var item in hide)
            if (item.ActiveSelf) item.SetActive(!hasBought);
        if (!hasBought || fullText == null || fullText.Parent?.GameObject.GetComponent<LayoutGroup>() != null) return;
        fullText.AnchorMin = Vector2.Zero;
        fullText.AnchorMax = Vector2.One;
        fullText.SizeDelta = Vector2.Zero;
        fullText.AnchoredPosition = Vector2.Zero;
        if (fullText.GameObject.GetComponent<Text>() is { } text) text.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Puts the small ad mark on a button paid by a rewarded ad, left of its label, with this rule: once the no-ads
    /// purchase is made the mark hides and the label takes the button.
    /// </summary>
    public static HideAdButtonIfBypass Mark(Button button)
    {
        var label = button.Transform.Find("文字")?.GameObject.RectTransform;
        var rt = UiStyle.Rect("广告", button.Transform, 44, 44);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(34, 2);
        var icon = rt.GameObject.AddComponent<Image>();
        var drawn = GameIcons.Icon(IconKind.Ticket, 64, Color.FromBytes(0x6A, 0x30, 0x08));
        icon.Sprite = new Sprite(AdIconSprite, drawn.Texture, drawn.Region);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        label?.Stretch(60, 16, 6, 10);
        var rule = button.GameObject.AddComponent<HideAdButtonIfBypass>();
        rule.hide = new[] { rt.GameObject };
        rule.fullText = label;
        return rule;
    }
}
