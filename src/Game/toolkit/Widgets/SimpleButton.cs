using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Common;

/// <summary>Marks a plain button.</summary>
public class SimpleButton : Behaviour { }
