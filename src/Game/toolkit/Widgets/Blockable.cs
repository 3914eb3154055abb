/*
 * Toggles between two objects: being blocked shows this one and hides toHide. The setter and Start
 * both go through Apply.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Common;

/// <summary>Shows itself and hides <see cref="toHide"/> while blocked, the reverse otherwise.</summary>
public class Blockable : Behaviour
{
    public GameObject? toHide;
    bool _isBlocked;

    public bool IsBlocked
    {
        get => _isBlocked;
        set
        {
            // An unchanged value stops here, so setting false initially leaves the objects to
            // Start.
            if (_isBlocked == value) return;
            _isBlocked = value;
            Apply();
        }
    }

    protected override void Start() => Apply();

    void Apply()
    {
        toHide?.SetActive(!_isBlocked);
        GameObject.SetActive(_isBlocked);
    }
}
