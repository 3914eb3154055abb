using System.Collections;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Data;
using UI.Hero;

namespace Game.Screens;

/// <summary>Put on a developer dialog: blocks the exit key while shown, and reads the back and Home keys without acting on them.</summary>
public sealed class ExitCheckJingjie : Behaviour
{
    bool _holding;

    protected override void OnEnable()
    {
        if (ExitApp.Instance == null || _holding) return;
        ExitApp.Instance.ban = true;
        _holding = true;
    }

    protected override void OnDisable()
    {
        if (!_holding) return;
        _holding = false;
        if (ExitApp.Instance != null) ExitApp.Instance.ban = false;
    }

    protected override void Update()
    {
        _ = Input.GetKeyDown(Key.Escape);
        _ = Input.GetKeyDown(Key.Home);
    }
}
