using System.Collections;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Data;
using UI.Hero;

namespace Game.Screens;

/// <summary>
/// The back key: two presses within two seconds quit the app, unless a blocking dialog is open. Each open blocking
/// dialog counts once, so closing one of two keeps the key blocked.
/// </summary>
public sealed class ExitApp : Behaviour
{
    public const float Window = 2f;

    public static ExitApp? Instance { get; private set; }

    int _blockers;
    public bool canExit;

    /// <summary>True while some blocking dialog is open. Setting it opens (true) or closes (false) one blocker.</summary>
    public bool ban
    {
        get => _blockers > 0;
        set => _blockers = value ? _blockers + 1 : Math.Max(0, _blockers - 1);
    }

    public int Blockers => _blockers;

    public void BanButton(bool b) => ban = b;

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (ban) return;
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetKeyDown(Key.Home)) return;
        // A popup that took this press (closing itself) does not count towards quitting.
        if (PopupManager.BackHandledThisFrame) return;
        if (canExit)
        {
            Application.Quit();
            return;
        }
        canExit = true;
        StartCoroutine(SetCanExit());
    }

    public IEnumerator SetCanExit()
    {
        yield return new WaitForSecondsRealtime(Window);
        canExit = false;
    }
}
