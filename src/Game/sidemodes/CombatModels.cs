using UI.Hero;

namespace Game.Sidemodes;

/// <summary>
/// A challenge battle's rules without its scene: the registry, the damage factor by phase, and the result check that
/// the registry runs after every loss of strength and when sending ends.
/// </summary>
public class CombatModels
{
    public readonly SoldierList SoldierList = new();
    public readonly MainSceneUI UI;
    readonly GameValue _level;
    readonly int _foeCount;

    public CombatModels(GameValue level, int foeCount)
    {
        _level = level;
        _foeCount = foeCount;
        UI = new MainSceneUI(this);
        SoldierList.CheckGameOver = CheckGameOver;
    }

    public float MitigationRating { get => SoldierList.MitigationRating; set => SoldierList.MitigationRating = value; }

    /// <summary>The three senders: the player's, and the computer sides' the level has (none, A, or A and B).</summary>
    public SendSoldierPlayer? SendSoldierHero { get; set; }
    public SendSoldierAI? SendSoldierFoeAI_A { get; set; }
    public SendSoldierAI? SendSoldierFoeAI_B { get; set; }

    /// <summary>Raised when sending starts and stops, for the senders and the obstacles.</summary>
    public event Action? SendStarted, SendStopped;

    /// <summary>Before sending: the registry waits for the end of sending, and the senders fill their stocks.</summary>
    public void InitSend()
    {
        SoldierList.Init();
        SendSoldierHero?.Init();
        SendSoldierFoeAI_A?.Init();
        SendSoldierFoeAI_B?.Init();
    }

    public void StartSend()
    {
        SendStarted?.Invoke();
        MitigationRating = _level.GameModel == 2 ? 1.5f : 1f;
    }

    public void StopSend()
    {
        MitigationRating = _level.GameModel == 2 ? 1.5f : 0.8f;
        SendStopped?.Invoke();
        SoldierList.StopSend();
    }

    /// <summary>After sending: the player's blood first, then the foes', then whether the player still has soldiers.</summary>
    public void CheckGameOver(bool sendEnded)
    {
        var list = SoldierList;
        if (sendEnded)
        {
            if (list.HumanBlood <= Unit.zero) { UI.CompleteGame(false); return; }
            var foes = list.DeityBlood + (_foeCount > 1 ? list.DemonBlood : Unit.zero);
            if (foes <= Unit.zero) { UI.CompleteGame(true); return; }
            if (list.SoldierHumanMatchingList.Count > 0) return;
            UI.CompleteGame(false);
        }
        else if (_level.GameModel != 0 && list.DeityBlood <= Unit.zero) UI.CompleteGame(true);
    }
}

/// <summary>The battle's phases and its send clock; the drawn screen reads <see cref="CurrentGameState"/> and <see cref="ClockText"/>.</summary>
public class MainSceneUI
{
    public enum UIState
    {
        Prepare = 0,
        PlaySend = 1,
        PlayCombat = 2,
        Complete = 3,
    }

    readonly CombatModels _models;
    bool _clockRunning;
    float _clockFraction;

    public MainSceneUI(CombatModels models)
    {
        _models = models;
        m_Blood = new BloodUI(models.SoldierList);
    }

    /// <summary>The three army bars with their totals, refreshed from the start of sending.</summary>
    public readonly BloodUI m_Blood;

    public UIState CurrentGameState { get; private set; } = UIState.Prepare;
    public int CombatSendStateTime { get; private set; }
    public int CombatSendStateTimeMax { get; set; } = 20;
    public bool WarWill { get; set; }
    public bool GameCompleted { get; private set; }
    public string ClockText { get; private set; } = "";
    public event Action<bool>? EventCompeletGame;
    /// <summary>The stock gauge's fill: an empty stock 29.4 %, a full one 70.6 %.</summary>
    public float ImageSoldierCount { get; private set; } = 0.294f;

    public void SetImageSoldierCount(float fraction) => ImageSoldierCount = 0.294f + fraction * 0.412f;

    /// <summary>The first level's start: no prepare panel, sending at once.</summary>
    public void BeginnerGuidance_Level() => SetUIState(UIState.PlaySend);

    public void SetUIState(string name)
    {
        if (!Enum.TryParse<UIState>(name, out var state) || !Enum.IsDefined(state))
            throw new ArgumentException($"不是战斗阶段: {name}", nameof(name));
        SetUIState(state);
    }

    /// <summary>Raised as each phase is entered, before its action.</summary>
    public event Action<UIState>? PhaseChanged;

    public void SetUIState(UIState state)
    {
        CurrentGameState = state;
        PhaseChanged?.Invoke(state);
        switch (state)
        {
            case UIState.PlaySend: StartSend(); break;
            case UIState.PlayCombat: _models.StopSend(); break;
            case UIState.Complete: _clockRunning = false; break;
        }
    }

    void StartSend()
    {
        WarWill = false;
        CombatSendStateTime = 0;
        _clockFraction = 0;
        _clockRunning = true;
        ShowClock();
        m_Blood.IsUpdateBloodUI(true);
        _models.StartSend();
    }

    void ShowClock() => ClockText = "00:" + (CombatSendStateTimeMax - CombatSendStateTime).ToString("00");

    /// <summary>Advances the send clock: 00:20 … 00:01, then the fight.</summary>
    public void Update(float dt)
    {
        m_Blood.Update(dt);
        if (!_clockRunning) return;
        _clockFraction += dt;
        while (_clockRunning && _clockFraction >= 1f)
        {
            _clockFraction -= 1f;
            CombatSendStateTime++;
            if (CombatSendStateTime < CombatSendStateTimeMax) ShowClock();
            else { _clockRunning = false; SetUIState(UIState.PlayCombat); }
        }
    }

    /// <summary>Decides the battle once; before the fight only a level with a boss level set may end early.</summary>
    public void CompleteGame(bool isWin)
    {
        if (GameCompleted) return;
        if (CurrentGameState != UIState.PlayCombat && ReferenceEquals(CombatValue.BossLevel, HeroLevel.Zero)) return;
        GameCompleted = true;
        EventCompeletGame?.Invoke(isWin);
        SetUIState(UIState.Complete);
    }
}
