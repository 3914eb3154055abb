/*
 * Repaints a label and its outline whenever the Toggle on the same object reports a change. Awake
 * finds the toggle, Start subscribes and OnDestroy unsubscribes the same method. Without a toggle
 * nothing happens, and a null label or outline is skipped.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>Colours a toggle's label and outline for on and off.</summary>
public class ToggleTextColor : Behaviour
{
    public Color 选中颜色 = Color.White, 取消颜色 = Color.Gray, 选中描边 = Color.Black, 取消描边 = Color.Black;
    public Text? text;
    public CircleOutline? circleOutline;
    Toggle? _toggle;

    protected override void Awake() => _toggle = GameObject.GetComponent<Toggle>();
    protected override void Start() => _toggle?.OnValueChanged.AddListener(OnChanged);
    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(OnChanged);

    void OnChanged(bool on)
    {
        if (text != null) text.Color = on ? 选中颜色 : 取消颜色;
        if (circleOutline != null) circleOutline.effectColor = on ? 选中描边 : 取消描边;
    }
}
