using System.Globalization;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Core;
using Game.Sidemodes;
using Phase = Game.Sidemodes.MainSceneUI.UIState;

namespace Game.Screens.Views;

/// <summary>
/// The challenge scene's root: steps its battle on the frame and physics clocks, hands it the pointer, zooms the
/// camera in at the start and on the result, and shows the panel of each phase. It says in the log how the battle
/// goes ("challenge: …"), for the window tests.
/// </summary>
public sealed class ChallengeRoot : Behaviour
{
    public const float ZoomFrom = 26f, ZoomTo = 22f, ZoomEnd = 12f;
    public const string ProbePrefix = "challenge: ";

    public ChallengeBattle Battle = null!;
    public Camera? Camera;
    public Canvas? Canvas;
    public Text? TextMapLevel, TextTime, TextStock;
    public Image? ImageSoldierCount;
    public GameObject? PanelPrepare, PanelPlaySend, PanelPlayCombat, PanelComplete;
    public Button? LeaveButton;
    Phase? _shown;
    bool _left, _held, _skillReady;
    int _loggedSent;

    protected override void Start()
    {
        var b = Battle;
        Log.Info(FormattableString.Invariant($"{ProbePrefix}level {b.Level.Gamelevel} foes {b.FoeCount} obstacle {b.Level.ObstacleSkin}"));
        b.CrashWall += (_, _) => Log.Info(ProbePrefix + "crash " + b.Crashes);
        Log.Info(FormattableString.Invariant($"{ProbePrefix}heroes {b.Heroes.Count} boss {(b.Boss != null ? 1 : 0)}"));
        if (b.Boss is { } boss)
        {
            boss.SkillCast += (_, magic) => Log.Info(ProbePrefix + "boss cast " + magic);
            boss.Died += _ => Log.Info(ProbePrefix + "boss fell");
        }
        foreach (var hero in b.Heroes.OfType<SoldierHero>()) hero.SkillCast += (h, _) => Log.Info(ProbePrefix + "hero cast " + h.HeroId);
        b.Sound += Play;
        b.UI.EventCompeletGame += win => Log.Info(ProbePrefix + "result " + (win ? "win" : "lose"));
        b.UI.PhaseChanged += phase => Log.Info(ProbePrefix + "phase " + phase + (phase == Phase.PlaySend ? "" : " sent " + b.Player.SentSoldiers));
        // The first level outside the challenge scene skips the prepare panel and sends at once.
        if (b.Level.Gamelevel > 1 || CombatValue.IsChallengeScene) b.UI.SetUIState(Phase.Prepare);
        else b.UI.BeginnerGuidance_Level();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Zoom(dt);
        bool overControl = EventSystem.Raycast(Input.MousePosition).IsUI || PopupManager.OpenPopups.Count > 0;
        bool began = Input.GetMouseButtonDown(0), ended = Input.GetMouseButtonUp(0), held = Input.GetMouseButton(0);
        // A press that starts on a control never sends, even when it slides onto the field.
        if (began) _held = !overControl;
        if (!held) _held &= !ended;
        Battle.Player.Frame(began || ended || held, began, ended, held && _held, overControl);
        Battle.Frame(dt);
        if (!_skillReady && Battle.HeroSkillReady) { _skillReady = true; Log.Info(ProbePrefix + "hero skill ready"); }
        LogGate();
        Show();
        // Once decided, the result screen takes the back key.
        if (Input.GetKeyDown(Key.Escape) && PopupManager.OpenPopups.Count == 0 && Battle.Won == null) Leave();
    }

    bool _gateClosed;

    // While sending, when the player's lane shuts and opens (his wall turns red and back), for the window tests.
    void LogGate()
    {
        bool closed = Battle.UI.CurrentGameState == Phase.PlaySend && Battle.LaneHuman.LiveOrDead() == LineMonitoring.Blocked;
        if (closed == _gateClosed) return;
        _gateClosed = closed;
        Log.Info(ProbePrefix + (closed ? "gate closed" : "gate open"));
    }

    /// <summary>Shortest gap between two plays of one sound: a crowd hits many times a second.</summary>
    public const float SoundGap = 0.12f;
    readonly Dictionary<string, double> _played = new();

    void Play(string name)
    {
        double now = Time.UnscaledTime;
        if (_played.TryGetValue(name, out var at) && now - at < SoundGap) return;
        _played[name] = now;
        SoundControl.TryPlayOneShot(name);
    }

    protected override void FixedUpdate() => Battle.FixedStep(Time.FixedDeltaTime);

    // The opening zoom until the result, then the result's.
    void Zoom(float dt)
    {
        if (Camera == null) return;
        if (Battle.Won != null) GameOver(Camera, dt);
        else IStartGame(Camera, dt);
    }

    /// <summary>The opening: 26 down to 22 at 4 a second.</summary>
    static void IStartGame(Camera camera, float dt)
    {
        float size = camera.OrthographicSize;
        if (size > ZoomTo) camera.OrthographicSize = MathF.Max(ZoomTo, size - 4f * dt);
    }

    /// <summary>The result: down past 12 at 3.33 a second.</summary>
    static void GameOver(Camera camera, float dt)
    {
        float size = camera.OrthographicSize;
        if (size > ZoomEnd) camera.OrthographicSize = size - 3.3333f * dt;
    }

    /// <summary>Places the level's models on the field: its obstacle map, with its own draws.</summary>
    public void InitSceneModels() => Battle.AddObstacles(Transform, Engine.Core.RandomSource.Fork());

    void Show()
    {
        var ui = Battle.UI;
        var phase = ui.CurrentGameState;
        if (TextTime != null && TextTime.Value != ui.ClockText && ui.ClockText.Length > 0) TextTime.Value = ui.ClockText;
        if (ImageSoldierCount != null) ImageSoldierCount.FillAmount = ui.ImageSoldierCount;
        if (TextStock != null)
        {
            var stock = Battle.Player.m_SoldierBufferPool.SoldierCount.ToString(CultureInfo.InvariantCulture);
            var s = $"兵源 {stock}  已派 {Battle.Player.SentSoldiers}";
            if (TextStock.Value != s) TextStock.Value = s;
        }
        if (Battle.Player.SentSoldiers / 10 != _loggedSent / 10)
        {
            _loggedSent = Battle.Player.SentSoldiers;
            Log.Info(ProbePrefix + "sent " + _loggedSent);
        }
        if (_shown == phase) return;
        _shown = phase;
        PanelPrepare?.SetActive(phase == Phase.Prepare);
        PanelPlaySend?.SetActive(phase == Phase.PlaySend);
        PanelPlayCombat?.SetActive(phase == Phase.PlayCombat);
        PanelComplete?.SetActive(phase == Phase.Complete);
        LeaveButton?.GameObject.SetActive(phase != Phase.Complete);
        var name = SceneManager.ActiveScene.Name + "." + phase;
        Game.Ui.ScreenProbe.PageSettled(0.3f, name, () => new[] { Canvas!.GameObject });
    }

    public void Leave()
    {
        if (_left) return;
        _left = true;
        CombatValue.IsChallengeScene = false;
        SceneManager.LoadScene(ChallengeScene.HubScene);
    }
}
