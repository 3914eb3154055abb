using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Common;

/// <summary>The icon and text of a blocked panel.</summary>
public class BlockPanel : Behaviour
{
    public Sprite? icon;
    public string text = "";
}
