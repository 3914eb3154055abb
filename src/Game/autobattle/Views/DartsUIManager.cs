using System.Collections;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Game.Core;
using Game.Ui;
using Tessra.Scripts.Framework.EventManger;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The battle's screen: what is fought (the campaign level's caption, or the arena opponent's card), the start
/// sequence (the camera over the player's camp to the whole field, the start banner, a closer move with the horn,
/// then "YaBiaoStartCombat"), the clock with its time-out, both sides' remaining strength, and pause in the campaign.
/// </summary>
public sealed class DartsUIManager : Behaviour
{
    public const string HubScene = DartsSystem.HubScene, PausePopup = UI.Common.PausePopup.Name, StartSound = "expedition_start";
    public const string StartCombatEvent = DartsSystem.StartCombatEvent, TimeOutEvent = DartsSystem.TimeOutEvent;
    /// <summary>Seconds of the start sequence: the first camera move, the banner, the delay it passes on to the fight.</summary>
    public const float FirstMove = 3, BannerTime = 1.2f, StartDelay = 0.5f;

    public bool isPauseGame;
    public int combatTime = DartsSystem.DefaultCombatTime;
    public Text combatTimeTxt = null!;
    public GameObject PVE关卡信息 = null!;
    public Text curLevelTxt = null!;
    public bool isWin_Flag;
    public Button pauseBtn = null!;
    public Image m_PlayerScore = null!, m_EnemyScore = null!;
    public Text m_PlayerSolderNum = null!, m_EnemySolderNum = null!;
    /// <summary>The start animation: the banner "战斗开始"; its end calls <see cref="ArenaGameStart"/>.</summary>
    public RectTransform 开始动画 = null!;
    public DartsCameraControl cameraControl = null!;
    public OpponentCard pvp对手信息 = null!;
    public DartsSystem dartsSystem = null!;

    public enum Phase { Opening, Banner, Delay, Fighting, Ended }
    public Phase State { get; private set; }
    /// <summary>The fight being shown.</summary>
    public AutoBattle Battle => dartsSystem.Battle;
    readonly EventManager.OnEventHandler _onEnd;
    int _lastP = -1, _lastE = -1;

    /// <summary>The arena's own parts of an arena fight's screen (its camp panels, its surrender), under the top bar; the composition fills it.</summary>
    public static Action<RectTransform, DartsSystem> ArenaHud { get; set; } = (_, _) => { };
    RectTransform _top = null!;

    static DartsUIManager() => StaticState.OnReset(() => ArenaHud = (_, _) => { });

    public DartsUIManager() => _onEnd = Handle;

    protected override void Start()
    {
        switch (DartsSystem.WarModule)
        {
            case WarModule.Pvp:
                pvp对手信息.GameObject.SetActive(true);
                var (ranking, nickname) = DartsSystem.Arena.OpponentCard();
                pvp对手信息.SetData(ranking, null, nickname, nickname, "");
                PVE关卡信息.SetActive(false);
                ArenaHud(_top, dartsSystem);
                break;
            case WarModule.Yttx:
                pvp对手信息.GameObject.SetActive(false);
                PVE关卡信息.SetActive(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(DartsSystem.WarModule), DartsSystem.WarModule, "不支持的战斗模式");
        }
        // Both kinds run on the clock of the player's campaign level (60 s past the last one).
        combatTime = UnifyCountryManager.CombatTime();
        combatTimeTxt.Value = BackTimeMSString(combatTime);
        var row = dartsSystem.Row;
        curLevelTxt.Value = UnifyCountryManager.AllCleared ? UnifyCountryManager.AllClearedText : row == null ? "" : "第" + row.ChineseID + "关";
        isWin_Flag = true;
        pauseBtn.OnClick.AddListener(PauseBtnOnClick);
        pauseBtn.GameObject.SetActive(DartsSystem.WarModule == WarModule.Yttx);
        DartsSystem.EventEndCombat.Register(_onEnd);
        InitBattleScore(true);
        StartCoroutine(StartRoutine());
    }

    IEnumerator StartRoutine()
    {
        yield return Tessra.Scripts.UI.TransitionAnimateObject.Instance.Leave();
        cameraControl.MoveToNext(FirstMove, Ease.Linear);
        yield return new WaitForSeconds(FirstMove);
        // A fight ended in its opening (an arena surrender) has no start to show.
        if (State == Phase.Ended) yield break;
        // The start animation: the banner, and at its end the second half of the start.
        State = Phase.Banner;
        开始动画.GameObject.SetActive(true);
        yield return new WaitForSeconds(BannerTime);
        开始动画.GameObject.SetActive(false);
        ArenaGameStart(StartDelay);
    }

    /// <summary>The second half of the start: the camera closes in, the horn, and after the delay the fight.</summary>
    public void ArenaGameStart(float delay)
    {
        if (State == Phase.Ended) return;
        State = Phase.Delay;
        cameraControl.MoveToNext(1, Ease.OutExpo);
        SoundControl.TryPlayOneShot(StartSound);
        StartCoroutine(StartFighting(delay));
    }

    public IEnumerator StartFighting(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (State == Phase.Ended) yield break;
        GameEvent.Base.EventHandler.ExecuteEvent(StartCombatEvent);
        State = Phase.Fighting;
        cameraControl.MoveToNext(6, Ease.InOutSine);
        StartCoroutine(UpdateResidue(combatTime));
    }

    /// <summary>The clock: one game second a count (held while paused), the last value shown 1; running out raises the time-out.</summary>
    public IEnumerator UpdateResidue(int seconds)
    {
        int v = seconds;
        while (v >= 1 && isWin_Flag)
        {
            if (isPauseGame)
            {
                yield return null;
                continue;
            }
            combatTimeTxt.Value = BackTimeMSString(v);
            yield return new WaitForSeconds(1);
            v--;
        }
        if (isWin_Flag) GameEvent.Base.EventHandler.ExecuteEvent(TimeOutEvent);
    }

    /// <summary>The fight ended: the clock stops.</summary>
    public void Handle(EventDesc desc, object?[] data)
    {
        isWin_Flag = false;
        State = Phase.Ended;
    }

    protected override void Update() => InitBattleScore(false);

    /// <summary>Each side's remaining hit points and its share of the bar.</summary>
    public void InitBattleScore(bool isFirstEnter)
    {
        int p = dartsSystem.Strength(CharacterGroupDict.Player, isFirstEnter);
        int e = dartsSystem.Strength(CharacterGroupDict.Enemy, isFirstEnter);
        if (p == _lastP && e == _lastE) return;
        _lastP = p; _lastE = e;
        m_PlayerSolderNum.Value = StringDisplay.NumberDisplayUtils.Short(p, 1);
        m_EnemySolderNum.Value = StringDisplay.NumberDisplayUtils.Short(e, 1);
        m_PlayerScore.FillAmount = (float)p / (p + e);
        m_EnemyScore.FillAmount = (float)e / (p + e);
    }

    public static string BackTimeMSString(int seconds) => DartsSystem.BackTimeMSString(seconds);

    /// <summary>Pause, in the campaign only: the time stands still under the popup "暂停弹窗" (continue, restart, leave).</summary>
    public void PauseBtnOnClick()
    {
        if (isPauseGame || !isWin_Flag || DartsSystem.WarModule != WarModule.Yttx) return;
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

    /// <summary>The same battle from the start.</summary>
    public void TestRest() { isPauseGame = false; Time.TimeScale = 1; SceneManager.LoadScene(DartsSystem.SceneName); }

    public void OnBack() { isPauseGame = false; Time.TimeScale = 1; SceneManager.LoadScene(HubScene); }

    public void BackBtnOnClick() => SceneManager.LoadScene(HubScene);

    protected override void OnDestroy()
    {
        if (isPauseGame) Time.TimeScale = 1;
        DartsSystem.EventEndCombat.Unregister(_onEnd);
    }

    /// <summary>The display: the top bar (strengths, clock, level or opponent, pause), the start banner, the heroes' card row.</summary>
    public PlayerInfoItem BuildHud(Canvas canvas)
    {
        var root = canvas.Transform;
        const float barH = 176;
        var top = _top = UiStyle.Rect("顶栏", root, 1080, barH, 0, 960 - barH / 2);
        UiStyle.Sliced(top, SpriteFactory.Panel(0, new Color(0.06f, 0.05f, 0.04f, 0.8f))).RaycastTarget = false;
        var bar = UiStyle.Rect("兵力条", top, 700, 48, -130, 40);
        UiStyle.Sliced(bar, SpriteFactory.Panel(24, Color.FromBytes(30, 26, 22), Color.FromBytes(240, 220, 170), 3)).RaycastTarget = false;
        m_PlayerScore = Fill(bar, "我方", AutoBattleView.PlayerColor, FillOrigin.Left);
        m_EnemyScore = Fill(bar, "敌方", AutoBattleView.EnemyColor, FillOrigin.Right);
        m_PlayerSolderNum = UiStyle.Label("我方兵力", bar, "0", 32, Color.White, TextAnchor.MiddleLeft, bold: true);
        m_PlayerSolderNum.RectTransform.Stretch(24, 0, 0, 0);
        m_EnemySolderNum = UiStyle.Label("敌方兵力", bar, "0", 32, Color.White, TextAnchor.MiddleRight, bold: true);
        m_EnemySolderNum.RectTransform.Stretch(0, 24, 0, 0);
        var clockBox = UiStyle.Rect("时钟", top, 200, 64, 100, -42);
        UiStyle.Sliced(clockBox, SpriteFactory.Panel(22, Color.FromBytes(60, 44, 28), Color.FromBytes(240, 200, 110), 3)).RaycastTarget = false;
        combatTimeTxt = UiStyle.Label("剩余时间", clockBox, "", 40, Color.FromBytes(255, 240, 200), bold: true);
        var levelBox = UiStyle.Rect("PVE关卡信息", top, 300, 64, -230, -42);
        UiStyle.Sliced(levelBox, SpriteFactory.Panel(20, new Color(1, 1, 1, 0.1f))).RaycastTarget = false;
        PVE关卡信息 = levelBox.GameObject;
        curLevelTxt = UiStyle.Label("关卡", levelBox, "", 32, Color.FromBytes(255, 236, 190), bold: true);
        pvp对手信息 = OpponentCard.Build(top, -230, -42);
        pauseBtn = UiStyle.Button("暂停", top, "暂停", primary: false, 140, 96, 455, 0);

        开始动画 = UiStyle.Rect("开始动画", root, 1080, 220, 0, 200);
        UiStyle.Sliced(开始动画, SpriteFactory.Panel(0, new Color(0.1f, 0.04f, 0.02f, 0.78f))).RaycastTarget = false;
        UiStyle.Label("文字", 开始动画, "战斗开始", 96, Color.FromBytes(255, 214, 90), bold: true);
        开始动画.GameObject.SetActive(false);

        // The heroes' cards along the bottom: the template stands first in the row; the controller copies it per hero.
        var row = UiStyle.Rect("武将栏", root, 1080, PlayerInfoItem.Height, 0, -870);
        var template = PlayerInfoItem.Build(row, "武将模板");
        ((RectTransform)template.Transform).AnchoredPosition = new Vector2(-1.5f * PlayerInfoItem.Step, 0);
        return template;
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
