using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.UI;
using Game.Core;
using Game.Data;
using Game.Ui;
using Hero;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The auto-battle scene's controller and head-up display: builds the battle of the current campaign level, runs
/// the start sequence (camera waypoints, the start banner, soldiers first and heroes a second later), the clock,
/// the strength bar, the heroes' cards, pause with its three buttons, and the settlement after the last death.
/// </summary>
public sealed class DartsUIManager : Behaviour
{
    public const string HubScene = "merge", PausePopup = UI.Common.PausePopup.Name, StartSound = "expedition_start";
    public const string StartCombatEvent = "YaBiaoStartCombat", TimeOutEvent = "YaBiaoDefead_Time";
    /// <summary>Seconds of the start sequence: the first camera move, the banner, the delay before the fight.</summary>
    public const float FirstMove = 3, BannerTime = 1.2f, StartDelay = 0.5f, HeroDelay = 1, SettleDelay = 1.5f;

    public AutoBattle Battle = null!;
    public UnifyCountryChapterData? Row;
    public Camera Camera = null!;
    public int combatTime = DartsSystem.DefaultCombatTime;
    public bool isPauseGame, isWin_Flag, AllCleared;
    public Text combatTimeTxt = null!, curLevelTxt = null!, m_PlayerSolderNum = null!, m_EnemySolderNum = null!;
    public Image m_PlayerScore = null!, m_EnemyScore = null!;
    public Button pauseBtn = null!;
    RectTransform _banner = null!;
    readonly List<(Unit hero, Image bar, Image shadow)> _cards = new();

    /// <summary>Camera waypoints (x, z, size): the player's camp, the whole field, closer, the fight.</summary>
    public static readonly Vector3[] Waypoints = [new(0, -44, 30), new(0, -4, 44), new(0, 0, 42), new(0, 0, 44)];
    int _index;
    Vector3 _camFrom, _camTo;
    float _camT, _camLen;
    Func<float, float> _ease = t => t;

    public enum Phase { Opening, Banner, Delay, Fighting, Ended, Settled }
    public Phase State { get; private set; }
    float _phaseT, _acc;
    bool _heroesOrdered;
    int _shown = -1;
    long _lastP = -1, _lastE = -1;

    /// <summary>The seconds the clock shows: the row's time less the whole seconds fought, never below 1.</summary>
    public int Remaining => Math.Max(1, combatTime - (int)MathF.Floor(Battle.Time));

    protected override void Start()
    {
        combatTimeTxt.Value = DartsSystem.BackTimeMSString(combatTime);
        curLevelTxt.Value = AllCleared ? UnifyCountryManager.AllClearedText : Row == null ? "" : "第" + Row.ChineseID + "关";
        isWin_Flag = true;
        pauseBtn.OnClick.AddListener(PauseBtnOnClick);
        pauseBtn.GameObject.SetActive(DartsSystem.WarModule == WarModule.Yttx);
        InitBattleScore();
        Camera.Position = new Vector2(Waypoints[0].X, Waypoints[0].Y);
        Camera.OrthographicSize = Waypoints[0].Z;
        MoveToNext(FirstMove, t => t);
    }

    void MoveToNext(float seconds, Func<float, float> ease)
    {
        _index++;
        if (_index >= Waypoints.Length) return;
        _camFrom = new Vector3(Camera.Position.X, Camera.Position.Y, Camera.OrthographicSize);
        _camTo = Waypoints[_index];
        _camT = 0; _camLen = seconds; _ease = ease;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_camLen > 0 && _camT < _camLen)
        {
            _camT = MathF.Min(_camLen, _camT + dt);
            var p = Vector3.Lerp(_camFrom, _camTo, _ease(_camT / _camLen));
            Camera.Position = new Vector2(p.X, p.Y);
            Camera.OrthographicSize = p.Z;
        }
        _phaseT += dt;
        switch (State)
        {
            case Phase.Opening when _phaseT >= FirstMove:
                Enter(Phase.Banner);
                _banner.GameObject.SetActive(true);
                break;
            case Phase.Banner when _phaseT >= BannerTime:
                _banner.GameObject.SetActive(false);
                ArenaGameStart();
                break;
            case Phase.Delay when _phaseT >= StartDelay:
                StartFighting();
                break;
            case Phase.Fighting:
                Fight(dt);
                break;
            case Phase.Ended when _phaseT >= SettleDelay:
                Settle();
                break;
        }
        InitBattleScore();
        UpdateCards();
    }

    void Enter(Phase phase) { State = phase; _phaseT = 0; }

    /// <summary>The second half of the start: the camera closes in, the horn, and after the delay the fight.</summary>
    void ArenaGameStart()
    {
        MoveToNext(1, t => 1 - MathF.Pow(2, -10 * t));
        SoundControl.TryPlayOneShot(StartSound);
        Enter(Phase.Delay);
    }

    void StartFighting()
    {
        GameEvent.Base.EventHandler.ExecuteEvent(StartCombatEvent);
        UnifyCountryManager.LastCombatFailed = false;
        Order(Battle.roster.enmySoldiers);
        Order(Battle.roster.playerSoldiers);
        MoveToNext(6, t => -(MathF.Cos(MathF.PI * t) - 1) / 2);
        Enter(Phase.Fighting);
    }

    static void Order(List<Unit> units)
    {
        foreach (var u in units) { u.GiveCommand(AutoBattle.FightCommand); u.combatContext.PrepareForCombat(); }
    }

    void Fight(float dt)
    {
        if (isPauseGame) return;
        // Heroes join a second in, or as soon as a side's soldiers are all down.
        if (!_heroesOrdered && (_phaseT >= HeroDelay || Battle.roster.playerSoldiers.Count == 0 || Battle.roster.enmySoldiers.Count == 0))
        {
            _heroesOrdered = true;
            Order(Battle.roster.enmyWuJiangSoldiers);
            Order(Battle.roster.playerWuJiangSoldiers);
        }
        _acc += dt;
        while (_acc >= AutoBattle.Step && !Battle.Over)
        {
            _acc -= AutoBattle.Step;
            Battle.Tick();
        }
        int v = Remaining;
        if (v != _shown) { _shown = v; combatTimeTxt.Value = DartsSystem.BackTimeMSString(v); }
        if (!Battle.Over) return;
        isWin_Flag = false;
        if (Battle.TimeOver) GameEvent.Base.EventHandler.ExecuteEvent(TimeOutEvent);
        Enter(Phase.Ended);
    }

    void Settle()
    {
        Enter(Phase.Settled);
        if (Battle.Winner == 0)
        {
            SoundControl.TryPlayOneShot("胜利");
            var rewards = UnifyCountryManager.SettleWin(Row);
            YTTXWinPopup.Show(rewards);
        }
        else
        {
            SoundControl.TryPlayOneShot("失败");
            UnifyCountryManager.SettleDefeat();
            YTTXWinPopup.ShowDefeat();
        }
    }

    /// <summary>Each side's remaining hit points and its share of the bar.</summary>
    void InitBattleScore()
    {
        long p = Sum(Battle.roster.playerSoldiers) + Sum(Battle.roster.playerWuJiangSoldiers);
        long e = Sum(Battle.roster.enmySoldiers) + Sum(Battle.roster.enmyWuJiangSoldiers);
        if (p == _lastP && e == _lastE) return;
        _lastP = p; _lastE = e;
        m_PlayerSolderNum.Value = p.ToString();
        m_EnemySolderNum.Value = e.ToString();
        float share = p + e > 0 ? (float)p / (p + e) : 0.5f;
        m_PlayerScore.FillAmount = share;
        m_EnemyScore.FillAmount = 1 - share;
    }

    static long Sum(List<Unit> units)
    {
        long s = 0;
        foreach (var u in units) s += Math.Max(0, u.Blood);
        return s;
    }

    void UpdateCards()
    {
        foreach (var (hero, bar, shadow) in _cards)
        {
            float r = hero.MaxBlood > 0 ? (float)hero.Blood / hero.MaxBlood : 0;
            bar.FillAmount = r > 0 ? r : 0;
            if (shadow.GameObject.ActiveSelf != r <= 0) shadow.GameObject.SetActive(r <= 0);
        }
    }

    public void PauseBtnOnClick()
    {
        if (isPauseGame || State >= Phase.Ended || DartsSystem.WarModule != WarModule.Yttx) return;
        isPauseGame = true;
        Time.TimeScale = 0;
        UI.Common.PausePopup.Register();
        var popup = PopupManager.Get(PausePopup);
        if (popup == null) { OnContinue(); return; }
        bool leaving = false;
        void Wire(int i, Action a) { popup.GetButton(i).OnClick.RemoveAllListeners(); popup.GetButton(i).OnClick.AddListener(() => a()); }
        Wire(0, popup.Hide);
        Wire(1, () => { leaving = true; popup.HideNow(); TestRest(); });
        Wire(2, () => { leaving = true; popup.HideNow(); OnBack(); });
        popup.OnHideFinished.RemoveAllListeners();
        popup.OnHideFinished.AddListener(() => { if (!leaving) OnContinue(); });
        popup.Show();
    }

    public void OnContinue() { isPauseGame = false; Time.TimeScale = 1; }

    /// <summary>The same level from the start.</summary>
    public void TestRest() { isPauseGame = false; Time.TimeScale = 1; SceneManager.LoadScene(DartsSystem.SceneName); }

    public void OnBack() { isPauseGame = false; Time.TimeScale = 1; SceneManager.LoadScene(HubScene); }

    protected override void OnDestroy()
    {
        if (isPauseGame) Time.TimeScale = 1;
        Battle.Dispose();
    }

    /// <summary>The display: the top bar (strengths, clock, level, pause), the start banner and the heroes' cards.</summary>
    public void BuildHud(Canvas canvas)
    {
        var root = canvas.Transform;
        const float barH = 176;
        var top = UiStyle.Rect("顶栏", root, 1080, barH, 0, 960 - barH / 2);
        UiStyle.Sliced(top, SpriteFactory.Panel(0, new Color(0.06f, 0.05f, 0.04f, 0.8f))).RaycastTarget = false;
        var bar = UiStyle.Rect("兵力条", top, 700, 48, -130, 40);
        UiStyle.Sliced(bar, SpriteFactory.Panel(24, Color.FromBytes(30, 26, 22), Color.FromBytes(240, 220, 170), 3)).RaycastTarget = false;
        m_PlayerScore = Fill(bar, "我方", AutoBattleView.PlayerColor, 0);
        m_EnemyScore = Fill(bar, "敌方", AutoBattleView.EnemyColor, 1);
        m_PlayerSolderNum = UiStyle.Label("我方兵力", bar, "0", 32, Color.White, TextAnchor.MiddleLeft, bold: true);
        m_PlayerSolderNum.RectTransform.Stretch(24, 0, 0, 0);
        m_EnemySolderNum = UiStyle.Label("敌方兵力", bar, "0", 32, Color.White, TextAnchor.MiddleRight, bold: true);
        m_EnemySolderNum.RectTransform.Stretch(0, 24, 0, 0);
        var clockBox = UiStyle.Rect("时钟", top, 200, 64, 100, -42);
        UiStyle.Sliced(clockBox, SpriteFactory.Panel(22, Color.FromBytes(60, 44, 28), Color.FromBytes(240, 200, 110), 3)).RaycastTarget = false;
        combatTimeTxt = UiStyle.Label("剩余时间", clockBox, "", 40, Color.FromBytes(255, 240, 200), bold: true);
        var levelBox = UiStyle.Rect("关卡信息", top, 300, 64, -230, -42);
        UiStyle.Sliced(levelBox, SpriteFactory.Panel(20, new Color(1, 1, 1, 0.1f))).RaycastTarget = false;
        curLevelTxt = UiStyle.Label("关卡", levelBox, "", 32, Color.FromBytes(255, 236, 190), bold: true);
        pauseBtn = UiStyle.Button("暂停", top, "暂停", primary: false, 140, 96, 455, 0);

        _banner = UiStyle.Rect("开始动画", root, 1080, 220, 0, 200);
        UiStyle.Sliced(_banner, SpriteFactory.Panel(0, new Color(0.1f, 0.04f, 0.02f, 0.78f))).RaycastTarget = false;
        UiStyle.Label("文字", _banner, "战斗开始", 96, Color.FromBytes(255, 214, 90), bold: true);
        _banner.GameObject.SetActive(false);

        // The player's heroes along the bottom: name, hit points, a shadow once fallen.
        var heroes = Battle.roster.playerWuJiangSoldiers;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            int id = hero.GetProperty("HeroId") is int h ? h : 0;
            var card = UiStyle.Rect("武将" + (i + 1), root, 240, 120, -390 + i * 260, -880);
            UiStyle.Sliced(card, SpriteFactory.Panel(18, Color.FromBytes(48, 36, 26), Color.FromBytes(240, 200, 110), 3)).RaycastTarget = false;
            var name = UiStyle.Label("名字", card, HeroConfig.GetHero(id)?.Name ?? "", 36, Color.White, bold: true);
            name.RectTransform.SizeDelta = new Vector2(220, 56);
            name.RectTransform.AnchoredPosition = new Vector2(0, 18);
            var back = UiStyle.Rect("血条", card, 200, 24, 0, -34);
            UiStyle.Sliced(back, SpriteFactory.Panel(10, new Color(0, 0, 0, 0.6f))).RaycastTarget = false;
            var fill = UiStyle.Fill("血量", back, 3).GameObject.AddComponent<Image>();
            fill.Sprite = SpriteFactory.Panel(8, Color.FromBytes(90, 220, 90));
            fill.Type = ImageType.Filled;
            fill.RaycastTarget = false;
            var shadow = UiStyle.Fill("阵亡", card).GameObject.AddComponent<Image>();
            shadow.Color = new Color(0, 0, 0, 0.6f);
            shadow.RaycastTarget = false;
            shadow.GameObject.SetActive(false);
            _cards.Add((hero, fill, shadow));
        }
    }

    static Image Fill(RectTransform bar, string name, Color color, int origin)
    {
        var img = UiStyle.Fill(name, bar, 4).GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Panel(20, color);
        img.Type = ImageType.Filled;
        img.FillOrigin = origin;
        img.FillAmount = 0.5f;
        img.RaycastTarget = false;
        return img;
    }
}
