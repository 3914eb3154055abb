using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Tools;

/// <summary>Editor-only content: gone as soon as the game runs.</summary>
public class InActiveInGame : Behaviour
{
    protected override void Awake()
    {
        GameObject.SetActive(false);
        GameObject.Destroy(this);
    }
}
