using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Tools;

/// <summary>Spans its anchors horizontally with no side offsets, keeping its vertical placement.</summary>
public class HorizontalCenterInParent : Behaviour
{
    protected override void Start()
    {
        var rt = RectTransform;
        rt.SizeDelta = new Vector2(0, rt.SizeDelta.Y);
        rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
    }
}
