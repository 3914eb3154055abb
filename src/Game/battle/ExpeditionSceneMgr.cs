using Engine;
using Entity;
using Game.Ads;
using Game.Data;
using Assets.Scripts.Arena;
using Statistics;
using Plugins.PrefUtils.Scripts;
using Strategy.bonus;

namespace Game.Battle;

/// <summary>
/// The battle scene's root: builds the battle from the run or the setup the scene was loaded with,
/// steps it on the fixed clock, ends it once, reports it and serves the pause popup.
/// </summary>
public sealed class ExpeditionSceneMgr : Behaviour
{
    public static ExpeditionSceneMgr? Instance { get; private set; }
    /// <summary>
    /// How a load without a setup of its own builds one from the chosen section (null: from the game's tables);
    /// a setup handed to the scene (<c>SceneManager.LoadScene(ExpeditionManager.SceneName, setup)</c>) goes first.
    /// </summary>
    public static Func<int, SectionType, BattleSetup>? SetupFor { get; set; }
    /// <summary>Where the battle's reports go (the composition sends them to analytics; nowhere standing alone).</summary>
    public static Action<BattleReport> ReportSink { get; set; } = _ => { };
    /// <summary>
    /// The matched arena opponents an arena section fights (the first as the enemy, any further as the yellow camp);
    /// the arena's matching fills it (a slot it left empty fields nobody). None matched: the section's row as authored.
    /// </summary>
    public static Func<PVPEnemyData?[]> PvpOpponents { get; set; } = Array.Empty<PVPEnemyData?>;
    /// <summary>What the hero layer adds to each battle scene (revival, hero cards); the composition sets it.</summary>
    public static Action<ExpeditionSceneMgr, GameObject>? Attach { get; set; }

    public int testLevelId = ExpeditionManager.FirstPlayableLevel, testLevelEnd = ExpeditionManager.FirstPlayableLevel;
    public bool testisContinuousSection;

    public ExpeditionBattle? Battle { get; private set; }
    /// <summary>The section this scene plays and the run it belongs to (the test fields' when loaded with neither).</summary>
    public ExpeditionRun Run { get; private set; } = new(ExpeditionManager.FirstPlayableLevel, SectionType.Main);
    public SectionData? m_cfg_Section => Battle?.Setup.Section;
    public SectionData? OnGetCurrentSectionData() => m_cfg_Section;
    public MissionType? OnGetMissionType() => OnGetCurrentSectionData()?.mission_type;
    public bool isShowGuide => Battle?.IsShowGuide ?? false;
    public bool isEnd => Battle?.isEnd ?? false;
    public bool isPauseGame { get; private set; }
    public int playernum, enemynum;
    public GameTimeScaleMgr? timeScaleMgr => Battle?.Clock;
    /// <summary>The error that kept the section from loading, or null.</summary>
    public BattleSetupException? LoadError { get; private set; }
    /// <summary>Raised with the outcome when the result popup is due.</summary>
    public event Action<bool>? ResultDue;
    /// <summary>Raised when a lost arena fight's defeat popup is due.</summary>
    public event Action? ArenaDefeated;

    /// <summary>Builds the battle from what the scene was loaded with (a run, a ready setup, or nothing: the test
    /// fields' section); false (after telling the player and going back) when the section cannot be played.</summary>
    internal bool Load(object? args)
    {
        Instance = this;
        Run = args switch
        {
            ExpeditionRun run => run,
            BattleSetup ready => ExpeditionRun.Of(ready),
            _ => new ExpeditionRun(testLevelId, SectionType.Main) { isContinuousSection = testisContinuousSection, Start = testLevelId, End = testLevelEnd },
        };
        BattleSetup setup;
        try
        {
            setup = Run.Setup ?? (SetupFor ?? ((level, type) => BattleSetup.FromGame(level, type)))(Run.Level, Run.Type);
        }
        catch (BattleSetupException e)
        {
            LoadError = e;
            Log.Error("无法进入关卡: " + e.Message);
            ExpeditionManager.OnSectionFailed(e);
            return false;
        }
        Battle = new ExpeditionBattle(setup) { InRun = Run };
        Battle.EntryStamina = ExpeditionStaminaMgr.Charge(Run.StaminaCost);
        Battle.Completed += OnBattleCompleted;
        Battle.ResultDue += win => ResultDue?.Invoke(win);
        Battle.ArenaDefeated += () => ArenaDefeated?.Invoke();
        // The second guided battle opens out of the first one's black cover.
        if (Battle.IsSecondGuide) OnBackCover();
        // The hero cards come with the third level, whatever the section.
        OnShowAndHideHeroPanel(setup.Level >= ValueControl.ThirdGuideLevel);
        return true;
    }

    // ---- the bars' content ----

    /// <summary>Whether the skill bar's and the hero card bar's content shows; the bars follow these.</summary>
    public bool SkillPanelShown { get; private set; } = true;
    public bool HeroPanelShown { get; private set; } = true;

    public void OnShowAndHideSkillPanel(bool show) => SkillPanelShown = show;
    public void OnShowAndHideHeroPanel(bool show) => HeroPanelShown = show;
    /// <summary>The tutorial's last panel ends its battle: the result screen opens as for a win.</summary>
    public void ResultDueFromGuide(bool win) => ResultDue?.Invoke(win);

    // ---- the black cover between the first guided battles ----

    public const float CoverSeconds = 1.5f;
    /// <summary>The full-screen black cover's alpha (0: none); it takes presses while it shows.</summary>
    public float CoverAlpha { get; private set; }
    bool _covering;

    /// <summary>Fades the cover in, then loads the battle of the player's main level.</summary>
    public void OnOpenCover()
    {
        if (_covering) return;
        _covering = true;
        StartCoroutine(Fade(0, 1, () => ExpeditionManager.OnEneterSectionScene(ExpeditionRun.SetLevelID(ValueControl.GameLevel, SectionType.Main))));
    }

    /// <summary>Shows the cover fully black and fades it out.</summary>
    public void OnBackCover()
    {
        CoverAlpha = 1;
        StartCoroutine(Fade(1, 0, null));
    }

    System.Collections.IEnumerator Fade(float from, float to, Action? then)
    {
        for (float t = 0; t < CoverSeconds; t += Time.DeltaTime)
        {
            CoverAlpha = from + (to - from) * t / CoverSeconds;
            yield return null;
        }
        CoverAlpha = to;
        then?.Invoke();
    }

    Action? _tutorialAttack, _endDragSkill;
    Action<int, BuildBelong>? _dragSkill;

    protected override void OnEnable()
    {
        _tutorialAttack = () => Battle?.OnTutorialAttack();
        _dragSkill = (id, camp) => Battle?.OnDragSkill(id, camp);
        _endDragSkill = () => Battle?.OnEndDragSkill();
        GameEvent.Base.EventHandler.RegisterEvent(Game.Core.EventName.士兵主动出击事件, _tutorialAttack);
        GameEvent.Base.EventHandler.RegisterEvent(Game.Core.EventName.OnDragSkill, _dragSkill);
        GameEvent.Base.EventHandler.RegisterEvent(Game.Core.EventName.OnEndDragSkill, _endDragSkill);
    }

    protected override void OnDisable()
    {
        if (_tutorialAttack != null) GameEvent.Base.EventHandler.UnregisterEvent(Game.Core.EventName.士兵主动出击事件, _tutorialAttack);
        if (_dragSkill != null) GameEvent.Base.EventHandler.UnregisterEvent(Game.Core.EventName.OnDragSkill, _dragSkill);
        if (_endDragSkill != null) GameEvent.Base.EventHandler.UnregisterEvent(Game.Core.EventName.OnEndDragSkill, _endDragSkill);
    }

    protected override void Start()
    {
        if (Battle == null) return;
        // The third guided battle's tutorial brings the skill bar in at its step; the bar waits for it.
        if (Battle.IsThirdGuide && Battle.Tutorial != null) OnShowAndHideSkillPanel(false);
        UpdateScore();
        if (BeginHeld?.Invoke() == true) StartCoroutine(BeginWhenFree());
        else Battle.Begin();
    }

    /// <summary>Holds the battle's start step (its blessing picks, its mission) while it answers true: a dialogue before the fight.</summary>
    public Func<bool>? BeginHeld;

    System.Collections.IEnumerator BeginWhenFree()
    {
        while (BeginHeld?.Invoke() == true) yield return null;
        Battle?.Begin();
    }

    protected override void FixedUpdate()
    {
        if (Battle == null || isPauseGame) return;
        Battle.Step(Time.FixedDeltaTime);
        KeepWarMakesScore();
    }

    int _scoreKept;

    // The battle-pass score of the enemy soldiers killed reaches the store as it is earned, so leaving keeps it.
    void KeepWarMakesScore()
    {
        int earned = Battle!.WarMakesScore - _scoreKept;
        if (earned <= 0) return;
        _scoreKept += earned;
        Player.PlayerAssetsManager.Instance.ChangeFinancial(BonusType.WarMakesScore, earned, MoneyMethods.战令分);
    }

    protected override void Update()
    {
        if (Battle == null) return;
        var scale = Battle.Clock.FrameTimeScale(Time.TimeScale, Battle.Setup.MainLevel);
        if (scale is float s) Time.TimeScale = s;
        Battle.Clock.FrameIndicator();
        UpdateScore();
    }

    void UpdateScore()
    {
        playernum = Battle!.Registry.GetSoldierPowerByBuildBelong(BuildBelong.Player);
        enemynum = Battle.Registry.GetSoldierPowerByBuildBelong(BuildBelong.Enemy);
    }

    public (float player, float enemy) ScoreFill => ExpeditionBattle.ScoreFill(playernum, enemynum);

    protected override void OnDestroy()
    {
        Time.TimeScale = 1;
        if (Instance == this) Instance = null;
    }

    public void OnCompleteGame(bool isWin) => Battle?.OnCompleteGame(isWin);

    /// <summary>The game-over routine without the other end steps (sound, then the result screen).</summary>
    public void ShowGameOver(bool isWin) => Battle?.ShowGameOver(isWin);

    void OnBattleCompleted(bool isWin)
    {
        var setup = Battle!.Setup;
        if (Run.IsPVP() || Run.IsPVPVP()) return;
        Report(isWin ? "成功" : "失败");
        if (setup.Type == SectionType.Main)
        {
            if (isWin) ValueControl.AddContinuousVictoryNum();
            else ValueControl.ClearContinuousVictoryNum();
        }
    }

    // ---- reports ----

    BattleReport Fill(string name)
    {
        var s = Battle!.Setup.Section;
        bool main = Battle.Setup.Type == SectionType.Main;
        return new BattleReport(name)
        {
            lucky1 = Battle.Blessings?.PickName(0) ?? "空",
            lucky2 = Battle.Blessings?.PickName(1) ?? "空",
            ectype_name = main ? "主线" : "支线",
            ectype_chapter = s.chaptername,
            ectype_id = main ? s.levelid : s.levelid + 10000,
        };
    }

    /// <summary>How many arena fights the player has started (the arena's count; the composition sets it).</summary>
    public static Func<int> ArenaTimes { get; set; } = () => 0;

    internal void ReportStart()
    {
        if (Battle == null) return;
        if (Run.IsPVP() || Run.IsPVPVP())
            ReportSink(new BattleReport(BattleReport.StartPvp) { total_pvp_num = ArenaTimes() });
        else ReportSink(Fill(BattleReport.StartPlay));
    }

    /// <summary>The battle's hero card and skill uses for the end report (the hero layer fills it in).</summary>
    public Func<(int heroes, int skills)> UseCounts { get; set; } = () => (0, 0);

    /// <summary>The ad skill's bought uses not yet spent, which leaving gives up (the hero layer fills it in).</summary>
    public Func<int> ChargesLeft { get; set; } = () => 0;

    void Report(string result)
    {
        var (heroes, skills) = UseCounts();
        ReportSink(Fill(BattleReport.EndPlay) with
        {
            result = result, duration = Battle!.Clock.UsedTime, total_hero_use = heroes, total_skill_use = skills,
        });
    }

    // ---- pause and leaving ----

    public void OnPauseGame()
    {
        isPauseGame = true;
        if (Battle != null) Battle.isPauseGame = true;
        Time.TimeScale = 0;
    }

    public void OnContinue()
    {
        isPauseGame = false;
        if (Battle != null) Battle.isPauseGame = false;
        Time.TimeScale = 1;
    }

    /// <summary>
    /// Restart: the same section loads again; the battle left behind is reported as a quit (so is a continuous run's
    /// section it moves on from, after its own end report).
    /// </summary>
    public void TestRest() => Restart(Run.Retry());

    void Restart(ExpeditionRun run)
    {
        Time.TimeScale = 1;
        if (Battle != null) Report("中途退出");
        ExpeditionManager.OnEneterSectionScene(run);
    }

    /// <summary>Leave for the start screen; the battle left behind is reported as a quit (from a continuous run's result too).</summary>
    public void OnBack()
    {
        isPauseGame = false;
        Time.TimeScale = 1;
        OnContinuousClear();
        if (Battle != null) Report("中途退出");
        ExpeditionManager.OnEnterStartScene();
    }

    /// <summary>Leaving ends a continuous run: the battle left behind keeps its own copy of the run.</summary>
    public void OnContinuousClear() => Run = Run with { isContinuousSection = false, Start = 0, End = 0 };

    /// <summary>The next section of a continuous run (a quit report for this one); nothing at its last section.</summary>
    public void OnNextContinuousSection()
    {
        if (Run.Next() is { } next) Restart(next);
    }

    /// <summary>The continuous run again from its first section.</summary>
    public void OnAgainContinuous() => ExpeditionManager.OnEneterSectionScene(Run.At(Run.Start, SectionType.Main));

    /// <summary>The mission check of a main section: whether its goal was met, given the battle's result.</summary>
    public bool OnCheckMissionCompelet(int levelId, bool result)
    {
        var battle = Battle;
        if (battle == null || battle.Setup.Level != levelId) return false;
        return OnGetMissionType() switch
        {
            MissionType.OccupySpecific or MissionType.Clock => result,
            MissionType.OccupyAll => result && battle.Registry.IsAllBuildByType(BuildBelong.Player),
            MissionType.OwnLevelBuild => battle.Mission.OwnLevelGoal is var (count, level) && battle.Registry.IsHaveAmountLevelBuild(BuildBelong.Player, count, level),
            _ => false,
        };
    }
}

/// <summary>A report of the battle ("start_play", "end_play", "guide") with the fields the analytics record carries.</summary>
public sealed record BattleReport(string Event)
{
    public const string StartPlay = "start_play", EndPlay = "end_play", Guide = "guide", StartPvp = "start_pvp";
    public string lucky1 = "空", lucky2 = "空", ectype_name = "", ectype_chapter = "";
    public int ectype_id;
    public string result = "中途退出";
    public int duration, total_hero_use, total_skill_use;
    public int guide_id;
    public string guide_name = "";
    public int total_pvp_num;
}

/// <summary>Scene switching around the battle, and the battle's one-shot flags.</summary>
public static class ExpeditionManager
{
    public const string SceneName = "Expedition";
    /// <summary>The first main section past the four guided battles.</summary>
    public static int FirstPlayableLevel => ValueControl.FourthGuideLevel + 1;

    /// <summary>Back to a fresh process: no hooks.</summary>
    public static void ResetForTests()
    {
        ExpeditionSceneMgr.SetupFor = null;
        ExpeditionSceneMgr.ReportSink = _ => { };
        ExpeditionSceneMgr.Attach = null;
        ExpeditionSceneMgr.PvpOpponents = Array.Empty<PVPEnemyData?>;
        ExpeditionSceneMgr.ArenaTimes = () => 0;
        ArenaModule = null;
        StartSceneName = "Showcase";
        ShowError = null;
        HeroName = DefaultHeroName;
        SoldierConfig.ResetShared();
    }
    public const string ExpeditionGuide = "ExpeditionGuide_";

    /// <summary>The scene the player returns to after a battle (the hub, or the start screen until it exists).</summary>
    public static string StartSceneName { get; set; } = "Showcase";
    /// <summary>Shows the player why a section could not be entered (installed by the views).</summary>
    public static Action<string>? ShowError { get; set; }

    /// <summary>Loads the battle scene with the section to play (and its run).</summary>
    public static void OnEneterSectionScene(ExpeditionRun run) => SceneManager.LoadSceneAsync(SceneName, run);

    /// <summary>The hero auto-battle's scene and the maze's.</summary>
    public const string ArenaSceneName = "TestYaBiao", CitySceneName = "City";
    /// <summary>Sets the hero auto-battle's module to the arena fight (the auto-battle installs it).</summary>
    public static Action? ArenaModule { get; set; }

    /// <summary>An arena fight runs as a hero auto-battle; without that scene the player is told and stays.</summary>
    public static void OnEnterArenaScene()
    {
        if (ArenaModule == null || !SceneManager.IsRegistered(ArenaSceneName))
        {
            ShowError?.Invoke("竞技场即将开放，敬请期待");
            return;
        }
        ArenaModule();
        SceneManager.LoadSceneAsync(ArenaSceneName);
    }

    /// <summary>The maze "City".</summary>
    public static void OnEnterCityScene() => SceneManager.LoadScene(CitySceneName);

    public static void OnEnterStartScene()
    {
        if (SceneManager.IsRegistered(StartSceneName)) SceneManager.LoadSceneAsync(StartSceneName);
    }

    internal static void OnSectionFailed(BattleSetupException e)
    {
        OnEnterStartScene();
        ShowError?.Invoke("无法进入关卡\n" + e.Message);
    }

    static bool Todo(string key) => ServerPlayerPrefs.GetInt(key, 0) == 0;
    static void SetTodo(string key, bool todo) => ServerPlayerPrefs.SetInt(key, todo ? 0 : 1);

    public static bool PlayerFirstExpeditionFight { get => Todo("PlayerFirstExpeditionFight"); set => SetTodo("PlayerFirstExpeditionFight", value); }
    public static bool PlayerSecondExpeditionFight { get => Todo("PlayerSecondExpeditionFight"); set => SetTodo("PlayerSecondExpeditionFight", value); }
    public static bool PlayerThreeExpeditionFight { get => Todo("PlayerThreeExpeditionFight"); set => SetTodo("PlayerThreeExpeditionFight", value); }
    public static bool PlayerFourExpeditionFight { get => Todo("PlayerFourExpeditionFight"); set => SetTodo("PlayerFourExpeditionFight", value); }
    public static bool StartFight { get => Todo("StartFight"); set => SetTodo("StartFight", value); }
    public static bool BranchGuide { get => Todo("BranchGuide"); set => SetTodo("BranchGuide", value); }

    public static bool IsCompleteGuideById(int id) => ServerPlayerPrefs.HasKey(ExpeditionGuide + id);
    public static void OnSetGuideRecord(int id) => ServerPlayerPrefs.SetInt(ExpeditionGuide + id, 1);

    /// <summary>The index into the tutorial step names of a step; -1 when the step is not reported.</summary>
    public static int GuideIndex(int guideId, bool isFight)
    {
        if (isFight)
        {
            if (guideId <= 24) return guideId;
            if (guideId <= 26) return guideId + 10;
            if (guideId <= 30) return guideId + 17;
            return guideId + 40;
        }
        if (guideId == 10)
        {
            if (!StartFight) return -1;
            StartFight = false;
            return guideId + 24;
        }
        if (guideId < 10) return guideId + 24;
        if (guideId <= 17) return guideId + 26;
        if (guideId <= 40) return guideId + 30;
        return guideId + 32;
    }

    /// <summary>Reports a tutorial step by its name; steps without a name (or beyond the list) send nothing.</summary>
    public static void OnGuideReportEvent(int guideId, bool isFight)
    {
        int index = GuideIndex(guideId, isFight);
        if (index < 0 || index >= GuideNames.Count) return;
        var name = GuideNames[index];
        if (name.Length == 0) return;
        ExpeditionSceneMgr.ReportSink(new BattleReport(BattleReport.Guide) { guide_id = index + 1, guide_name = name });
    }

    /// <summary>Display names of the heroes named in three step names (filled from the hero table when it exists).</summary>
    public static Func<int, string> HeroName { get; set; } = DefaultHeroName;
    static string DefaultHeroName(int id) => "武将" + id;

    public static IReadOnlyList<string> GuideNames => new[]
    {
        "欢迎来到赤旌踏雪营", "先来熟悉一下玩法吧", "派遣小弟进攻", "继续派遣小弟进攻", "迷宫连续滑动", "过度一", "过度二",
        "穿越剧情1", "穿越剧情2", "穿越剧情3", "穿越剧情4", "穿越剧情5", "苍天已死", "派兵镇压", "颜色代表势力", "滑动派遣士兵",
        "主公威武！打败所有黄巾", "连续滑过多个我方建筑即可同时派遣士兵", "恭喜打败所有敌人，进入下一关", "我替天行道", "打败你才是替天行道",
        "升级兵营可以容纳更多的士兵", "快速双击点击建筑进行升级", "派遣士兵打败" + HeroName(101) + "吧！", "这次先放过你,进入结算界面",
        "武将界面", "武将解锁", "武将选中", "武将查看", "武将升级", "武将觉醒", "武将详情关闭", "武将上阵", "选择挑战", "开始挑战",
        "武将出征", "见识技能", "商店界面", "抽奖", "抽奖关闭", "抽完奖点击武将", "进度展示", "选择挑战_抽奖", "开始挑战_抽奖", "来势汹汹",
        HeroName(302) + "来也", HeroName(203) + "面子", "乌合之众", "军事描述", "1升级步兵", "2升级步兵", "3升级步兵", "切换建筑",
        "1升级步兵营", "2升级步兵营", "3升级步兵营", "选择挑战_军事", "开始挑战_军事", "开放幸运转盘", "点击活动转盘", "进入转盘", "转盘介绍",
        "开放战令", "点击活动战令", "进入战令页面", "介绍战令", "支线解锁", "查看详情", "支线目标", "支线奖励", "支线开战", "支线任务",
        "支线任务目标", "竞技场解锁", "竞技场_进入匹配", "天下_入口按钮", "天下_选择区域", "天下_挑战", "天下_出征", "天下_失败后提示增强武将1",
        "天下_失败后提示增强武将2", "装备_返回", "装备_商店", "装备_单抽", "装备_单抽关闭", "装备_英雄", "装备_武将", "装备_查看", "装备_武器槽", "装备_武器",
    };
}
