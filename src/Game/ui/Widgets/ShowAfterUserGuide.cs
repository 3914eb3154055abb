using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

namespace UI;

/// <summary>Stays hidden until the player is past the first guided levels.</summary>
public class ShowAfterUserGuide : Behaviour
{
    protected override void Start()
    {
        if (UnlockLevels.GameLevel() <= 5) GameObject.SetActive(false);
    }
}
