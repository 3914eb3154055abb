using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Common;

/// <summary>Keeps a label's font size as set on it.</summary>
public class ShadowText : Behaviour
{
    public int textSize;
    Text? _text;

    protected override void Start()
    {
        _text = GameObject.GetComponent<Text>();
        if (_text == null) return;
        textSize = (int)_text.FontSize;
        _text.FontSize = textSize;
    }
}
