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

/// <summary>Put on a dialog: blocks the exit key while the dialog is shown.</summary>
public sealed class ExitCheck : Behaviour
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

/// <summary>The developer panel: progress resets for testing. Hidden in every build; the hub's toggle does nothing.</summary>
public sealed class GMControl : Behaviour
{
    /// <summary>"1" makes a developer build: the developer keys and the developer panel.</summary>
    public const string DeveloperSetting = "TIEBI_DEVELOPER";

    /// <summary>Whether this is a developer build (from <see cref="DeveloperSetting"/>; tests set it).</summary>
    public static bool DeveloperBuild { get; set; } = ReadSetting();

    static bool ReadSetting() => Environment.GetEnvironmentVariable(DeveloperSetting) == "1";

    static GMControl() => StaticState.OnReset(() => DeveloperBuild = ReadSetting());

    public static GMControl? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start() => GameObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Toggle() { }

    public void ClearSoldierLevel()
    {
        foreach (var kind in Enum.GetValues<MilitaryKind>()) MilitaryManager.SetLevel(kind, HeroLevel.Create(0, 1));
    }

    public void ResetAllGuide()
    {
        ValueControl.GMGameLevel(1);
        SceneManager.LoadScene(SceneManager.ActiveScene.Name);
    }
}
