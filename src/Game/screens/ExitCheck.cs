using System.Collections;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Data;
using UI.Hero;

namespace Game.Screens;

/// <summary>Put on a dialog: blocks the exit key while the dialog is shown.</summary>
public class ExitCheck : Behaviour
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
}
