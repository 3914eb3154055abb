/*
 * Zeroes the size delta and the anchored position once at Start, leaving the rectangle no offset
 * from its anchors.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Tools;

/// <summary>Fills its anchors exactly.</summary>
public class FillParent : Behaviour
{
    protected override void Start()
    {
        var rt = RectTransform;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
