/*
 * Adjusts TR once, in Start, when the screen's height is less than 1.34 times its width.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>Shrinks and shifts a layout on tablet-shaped screens.</summary>
public class UIScaleOnPad : Behaviour
{
    public RectTransform? TR;
    public float ScaleUI = 1;
    public float OffsetUI;

    protected override void Start()
    {
        if (TR == null || Screen.Width <= 0) return;
        // A 1080 by 1920 screen (1.78) returns here; 1536 by 2048 (1.33) goes on to be scaled and
        // shifted.
        if ((float)Screen.Height / Screen.Width >= 1.34f) return;
        TR.LocalScale = new Vector3(ScaleUI, ScaleUI, 1);
        TR.AnchoredPosition = new Vector2(0, TR.AnchoredPosition.Y + OffsetUI);
    }
}
