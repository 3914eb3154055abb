using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

namespace Game.Ui;

/// <summary>An outline around a label's glyphs, with its colour.</summary>
public class CircleOutline : Behaviour
{
    public Color effectColor = Color.Black;
}
