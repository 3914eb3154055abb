using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Data;
using Assets.Scripts.Expedition;

namespace Game.Screens;

/// <summary>
/// The chapter map, the hub's main page: one chapter at a time with its section points, paging between reached
/// chapters behind the cloud pass, and the play button into the current level's battle.
/// </summary>
public sealed class PanelMain : Behaviour
{
    public const string NotOpenTip = "暂未开放,敬请期待";
    public static readonly string BranchLockedTip = UnlockText.ClearToOpen(nameof(ValueControl.BranchUnlock), "支线");
    public const float PageDelay = 0.4f, PlayDelay = 0.5f;

    public static PanelMain? Instance { get; private set; }

    public Image? mapIcon;
    public Text? m_ChapterName, levelText;
    public List<ChapterItem> chapters = new();
    public Button? previousBtn, nextBtn, playBtn, 支线按钮, offlineBtn;
    /// <summary>Chapter backgrounds by the sections' map name; a missing name falls back to the first.</summary>
    public Func<string, Sprite?> spriteAtlas = _ => null;
    public SectionData? data;
    public int chapterid = 1;
    public int maxChapter = 999;
    public bool isFirstShow = true;
    Coroutine? _paging;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Builds the page from the tables once its parts are wired (the view calls it; tests too).</summary>
    public void Build()
    {
        int level = ValueControl.GameLevel;
        data = ExpeditionConfig.GetSection(level, SectionType.Main);
        if (data == null && ExpeditionConfig.csvSectionDatas.Count > 0) data = ExpeditionConfig.csvSectionDatas[^1];
        if (data == null) Log.Error("[PanelMain] 关卡表没有主线关卡");
        maxChapter = data?.chapterid ?? 1;
        for (int i = 0; i < chapters.Count; i++) chapters[i].InitChapterInfo(i + 1);
        foreach (var c in chapters) c.InitSeciton();
        if (levelText != null) levelText.Value = data == null ? "" : "第" + data.levelid + "关";
        if (data != null) SoundControl.Instance.PlayBGM(data.chapterid % 2 == 1 ? "bgm1" : "bgm2");
        CheckDisplayMainDialoguePlot();
    }

    /// <summary>The first visit in a new chapter plays its story over the chapter just finished; its first press pages on.</summary>
    void CheckDisplayMainDialoguePlot()
    {
        int level = ValueControl.GameLevel, show = maxChapter;
        if (level > 1 && level <= 119 && !UI.Plot.MainDialoguePlotManager.GetDisplayMainPlot(maxChapter)
            && ExpeditionConfig.GetSection(level - 1, SectionType.Main) is { } previous && previous.chapterid != maxChapter
            && UI.Plot.MainDialoguePlotManager.RowOf(maxChapter) is { } row)
        {
            show = maxChapter - 1;
            Story = UI.Plot.StoryBox.ShowMain(Transform.Parent ?? Transform, row, ChangeChpater);
        }
        ShowChapter(show);
    }

    /// <summary>The chapter story playing over the map, if any.</summary>
    public UI.Plot.MainDialoguePlotManager? Story { get; private set; }

    protected override void Start()
    {
        previousBtn?.OnClick.AddListener(() => ShowChapter(chapterid - 1));
        nextBtn?.OnClick.AddListener(() => ShowChapter(chapterid + 1));
        playBtn?.OnClick.AddListener(OnEnterSection);
        支线按钮?.OnClick.AddListener(ShowBranchLine);
        offlineBtn?.OnClick.AddListener(OnShowOffline);
        StartCoroutine(OncePerEntry());
        // The mail store's poll keeps the mail entrance's dot current from here on.
        Game.Activities.GameMailManager.StartPolling();
        if (ValueControl.LeaderBoardOpen) Game.Arena.ComercialLeaderBoardManager.Instance.EnableLeaderBoard();
    }

    public const string SignInPopup = "签到弹窗";
    /// <summary>Whether a hub guide step is on screen; the guide installs the real answer.</summary>
    public static Func<bool> ShowingGuideStep { get; set; } = () => false;

    /// <summary>The once-per-entry offers: the first purchase after the third lost battle, the sign-in popup armed by the loading bar.</summary>
    IEnumerator OncePerEntry()
    {
        yield return new WaitForSeconds(0.1f);
        var opened = new List<string>();
        if (Game.Shop.FirstPayUtil.ShouldShow && !ShowingGuideStep())
        {
            Game.Shop.FirstPayUtil.ShouldShow = false;
            if (MainButtonsActive.Offers.FirstPayOpen && !MainButtonsActive.Offers.HasPaid && Resources.HasTemplate(Game.Shop.FirstPayUtil.Popup)
                && Game.Shop.FirstPayUtil.ShowFirstPay(null))
                opened.Add(Game.Shop.FirstPayUtil.Popup);
        }
        if (Plugins.PrefUtils.Scripts.ServerPlayerPrefs.GetInt(LoadPanelManager.SignInKey, 0) == 1
            && ValueControl.GameLevel >= ValueControl.SignInUnlock && !ShowingGuideStep())
        {
            Plugins.PrefUtils.Scripts.ServerPlayerPrefs.SetInt(LoadPanelManager.SignInKey, 0);
            // The sign-in popup comes with the activities; until then nothing opens.
            if (UI.RedDotUtils.ShowSignInRedDot() && Resources.HasTemplate(SignInPopup))
            {
                PopupManager.Show(SignInPopup);
                opened.Add(SignInPopup);
            }
        }
        // One line once decided, so a reader of the log need not guess how long to wait for a popup that may come.
        Log.Info(EntryLine + (opened.Count == 0 ? "none" : string.Join(", ", opened)));
    }

    /// <summary>The hub's line on the popups its entry opened by itself ("entry popups: 签到弹窗", "entry popups: none").</summary>
    public const string EntryLine = "entry popups: ";

    public void ChangeChpater(int value) => ShowChapter(chapterid + value);

    public void ShowChapter(int id)
    {
        chapterid = Math.Clamp(id, 1, Math.Max(1, maxChapter));
        if (_paging != null) StopCoroutine(_paging);
        if (isFirstShow)
        {
            isFirstShow = false;
            ShowCurrentChapter();
            return;
        }
        GameEvent.Base.EventHandler.ExecuteEvent(EventName.云特效播放);
        _paging = StartCoroutine(ShowCurrentChapter(PageDelay));
    }

    public IEnumerator ShowCurrentChapter(float delay)
    {
        yield return new WaitForSeconds(delay);
        _paging = null;
        ShowCurrentChapter();
    }

    void ShowCurrentChapter()
    {
        var row = ExpeditionConfig.GetChapterData(chapterid);
        if (m_ChapterName != null) m_ChapterName.Value = row?.chapterName ?? "第" + chapterid + "章";
        foreach (var c in chapters) c.GameObject.SetActive(c.chapterId == chapterid);
        previousBtn?.GameObject.SetActive(chapterid > 1);
        nextBtn?.GameObject.SetActive(chapterid < maxChapter);
        SetBgSprite();
    }

    public void SetBgSprite()
    {
        var first = ExpeditionConfig.GetChpaterSecitons(chapterid, SectionType.Main).FirstOrDefault();
        if (first == null)
        {
            Log.Error($"[PanelMain] 第{chapterid}章没有主线关卡");
            if (mapIcon != null) mapIcon.Sprite = spriteAtlas("") ?? mapIcon.Sprite;
            return;
        }
        var sprite = spriteAtlas(first.main_map);
        if (sprite == null)
        {
            Log.Error($"[PanelMain] 找不到章节地图: {first.main_map}");
            sprite = spriteAtlas("");
        }
        if (mapIcon != null && sprite != null) mapIcon.Sprite = sprite;
    }

    public void OnEnterSection()
    {
        int level = ValueControl.GameLevel;
        if (ExpeditionConfig.IsMaxSectionLevel(level))
        {
            KVRN.DialogAlert.Instance.ShowMainText(NotOpenTip, 1);
            return;
        }
        // A main-line entry costs stamina: short of it, the stamina offer opens instead.
        var stamina = ExpeditionStaminaMgr.Instance;
        if (stamina != null && !stamina.IsCanEnterSection())
        {
            stamina.OnAddStaminaAD();
            return;
        }
        if (playBtn != null) playBtn.Interactable = false;
        StartCoroutine(播放动画(level));
    }

    IEnumerator 播放动画(int level)
    {
        yield return new WaitForSeconds(PlayDelay);
        EnterFightScene(level);
    }

    void EnterFightScene(int level)
    {
        // The battle charges the entry once its section is set up, so a closed battle or one that cannot load costs nothing.
        int cost = ExpeditionStaminaMgr.Instance != null ? ExpeditionStaminaMgr.EntryCost : 0;
        if (BattleEntry.TryEnter(level, SectionType.Main, cost)) SoundControl.Instance.PauseBGM();
        else if (playBtn != null) playBtn.Interactable = true;
    }

    public const string LastGuanZhiKey = "_lastPlayerGuanZhi";

    /// <summary>The official title last announced, kept with the player's save so a restart or another account neither repeats nor loses a promotion.</summary>
    readonly Plugins.PrefUtils.Scripts.PrefString _lastPlayerGuanZhi = new(LastGuanZhiKey);

    protected override void Update()
    {
        if (ShowingGuideStep()) return;
        var levels = UI.Arena.PlayerLevel.PlayerLevelManager.Instance;
        levels.Get(out int level, out _, out _);
        var title = levels.GetData(level)?.title;
        string? last = _lastPlayerGuanZhi.Get();
        if (title == null || title == last) return;
        bool hadOne = !string.IsNullOrEmpty(last);
        _lastPlayerGuanZhi.Set(title);
        if (hadOne) UI.PlayerLevel.GuanZhiUpgradePopup.Open(level - 1, level);
    }

    public void ShowBranchLine()
    {
        if (ValueControl.IsOpen(nameof(ValueControl.BranchUnlock))) UIBranchLinePopup.OnShowBranchLinePopup(true);
        else KVRN.DialogAlert.Instance.ShowMainText(BranchLockedTip, 1);
    }

    public void OnShowOffline()
    {
        var offline = OffLine.OfflineManager.Instance;
        if (offline != null) offline.TryShow();
        else UI.Common.DialogUtils.ShowTextTips("现在还没有收益，请等会再来吧", false);
    }
}

/// <summary>One chapter's markers on the map (main line) or in the branch popup.</summary>
public sealed class ChapterItem : Behaviour
{
    public SectionType sectionType = SectionType.Main;
    public int chapterId;
    public List<SectionItem> sectionItems = new();

    public void InitChapterInfo(int id) => chapterId = id;

    /// <summary>Pairs the markers with the chapter's rows in order; markers beyond the rows are hidden.</summary>
    public void InitSeciton()
    {
        sectionItems = GameObject.GetComponentsInChildren<SectionItem>(true).ToList();
        var rows = ExpeditionConfig.GetChpaterSecitons(chapterId, sectionType);
        if (rows.Count == 0) Log.Error($"[ChapterItem] 第{chapterId}章没有{(sectionType == SectionType.Branch ? "支线" : "主线")}关卡");
        int level = sectionType == SectionType.Branch ? ValueControl.BranchGameLevel : ValueControl.GameLevel;
        for (int i = 0; i < sectionItems.Count; i++)
        {
            if (i < rows.Count) sectionItems[i].SetSectionId(rows[i], level, sectionType);
            else sectionItems[i].GameObject.SetActive(false);
        }
    }
}

/// <summary>The state a section marker shows.</summary>
public enum SectionState { Cleared, Current, Locked }

/// <summary>One section's marker: cleared, current (enlarged, with the fight mark) or locked (grey).</summary>
public sealed class SectionItem : Behaviour
{
    public int sectionId, gamelv;
    public SectionType sectionType;
    public Image? icon, title, heroIcon;
    /// <summary>The enemy hero's first letter, shown on the portrait's crest while the hero has no round icon.</summary>
    public Text? heroInitial;
    public Text? 英雄, 阵营, 解锁提示;
    public GameObject? currentSection, fight, box, boxOpened, 标题, 已通关, locked;
    public SectionData? sectionData;
    public Vector3 scale = Vector3.One;
    bool _initialised;

    public const float CurrentScale = 1.15f;

    protected override void Awake() => scale = Transform.LocalScale;

    public void SetSectionId(SectionData row, int lv, SectionType ty)
    {
        sectionData = row;
        sectionId = row.levelid;
        gamelv = lv;
        sectionType = ty;
        if (_initialised) InitSection();
    }

    protected override void Start()
    {
        _initialised = true;
        InitSection();
    }

    public SectionState State => sectionId == gamelv ? SectionState.Current : sectionId < gamelv ? SectionState.Cleared : SectionState.Locked;

    public void InitSection()
    {
        if (sectionData == null) return;
        bool current = sectionId == gamelv;
        // Enlarged, but not so much that it reaches the label of the point above it where the road turns.
        Transform.LocalScale = current ? scale * CurrentScale : scale;
        currentSection?.SetActive(current);
        fight?.SetActive(current);
        int effective = sectionType == SectionType.Branch ? ValueControl.GetCurrentBranchGameLevel() : gamelv;
        bool grey = effective < sectionId;
        if (icon != null) foreach (var img in icon.GameObject.GetComponentsInChildren<Image>(true)) img.Gray = grey;
        if (title != null) title.Gray = grey;
        bool heroes = sectionData.EnemyHeros.Count > 0;
        标题?.SetActive(heroes);
        if (heroes) ShowEnemyHero(sectionData.EnemyHeros[0].HeroId, grey);
        bool chest = sectionData.prefab_type == SectionKind.Reward;
        bool closed = chest && sectionId >= gamelv;
        box?.SetActive(closed);
        boxOpened?.SetActive(chest && !closed);
        if (英雄 != null) 英雄.Value = sectionType == SectionType.Branch ? sectionData.chaptername : "第" + sectionId + "关";
        if (阵营 != null) 阵营.Value = "";
        已通关?.SetActive(sectionId < gamelv);
        locked?.SetActive(grey);
        if (解锁提示 != null)
            解锁提示.Value = sectionType == SectionType.Branch && effective < sectionId
                ? string.Format("通过{0}解锁", "<color=#FF4242>" + sectionId * ValueControl.BranchLevelRatio + "</color>关")
                : "";
    }

    /// <summary>The round portrait of the section's first enemy hero; its first letter on a crest until the art has one.</summary>
    void ShowEnemyHero(int heroId, bool grey)
    {
        if (heroIcon == null) return;
        var sprite = Player.PlayerAssetsManager.Instance.GetHeroIcon(heroId, Player.PlayerAssetsManager.HeroIconType.Round);
        var hero = EconomyServices.Heroes.GetHero(heroId);
        if (hero == null) Log.Warning($"[SectionItem] 第{sectionId}关的敌方武将 {heroId} 不在武将表中");
        if (sprite != null) heroIcon.Sprite = sprite;
        heroIcon.Gray = grey;
        if (heroInitial != null) heroInitial.Value = sprite == null ? (hero?.Name is { Length: > 0 } n ? n[..1] : "将") : "";
    }
}
