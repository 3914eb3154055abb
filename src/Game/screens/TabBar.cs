using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Data;
using UI.Main;
using UI.Top;

namespace Game.Screens;

/// <summary>One tab of the hub's bar: grows, lifts its icon and lights its caption while selected.</summary>
public sealed class TabButton : Behaviour
{
    public const float IconLift = 41.5f, IconScale = 1.39f, Duration = 0.3f;

    bool _selected;
    public RectTransform? icon, title;
    public MainTabs tab;
    public GameObject? selected;
    public Color selectColor = Color.White, normalColor = Color.White;
    public Text? text;

    public bool Selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            selected?.SetActive(value);
            Transform.Parent?.GameObject.GetComponent<TabGroup>()?.OnTabSelectionChanged(this);
            if (text != null) text.Color = value ? selectColor : normalColor;
            if (icon != null)
            {
                icon.TweenAnchorPosY(value ? IconLift : 0, Duration).SetEase(Ease.Linear);
                icon.TweenScale(value ? IconScale : 1, Duration).SetEase(Ease.Linear);
            }
        }
    }

    protected override void Start()
    {
        text ??= title?.GameObject.GetComponent<Text>();
        GameObject.GetComponent<Button>()?.OnClick.AddListener(Select);
        selected?.SetActive(_selected);
    }

    public void Select() => Selected = true;
}

/// <summary>
/// The bottom tab bar: the selected tab is <see cref="factor"/> times an even share wide and the others split the
/// rest; after a battle it opens the tab its return (<see cref="Game.Ui.HubReturn"/>) or the arena's flag asks for.
/// </summary>
public sealed class TabGroup : Behaviour
{
    public const float FlagDelay = 0.1f;

    public delegate void TabSelectionChangedHandler(TabButton? last, TabButton now);
    public event TabSelectionChangedHandler? OnTabSelectionEvent;

    public static bool autoChooseArena;

    public int count;
    public MainTabs initialSelection = MainTabs.Unknown;
    public TopPanel? topPanel;
    public float factor = 1.5f;
    public float width, height, screenWith;
    TabButton? _lastSelectedTab;
    TabButton[] tabButtons = Array.Empty<TabButton>();
    RectTransform[] rectTransforms = Array.Empty<RectTransform>();
    bool _measured;

    public TabButton? Selected => _lastSelectedTab;
    public IReadOnlyList<TabButton> Tabs => tabButtons;

    /// <summary>
    /// Tab widths for a bar of <paramref name="barWidth"/>: the selected one <paramref name="factor"/> times an even
    /// share, the others an equal part of the rest. A bar of one tab gives it the whole bar.
    /// </summary>
    public static float[] Widths(float barWidth, int tabs, int selectedIndex, float factor)
    {
        if (tabs <= 0) return Array.Empty<float>();
        if (tabs == 1) return new[] { barWidth };
        float share = barWidth / tabs;
        float other = (barWidth - factor * share) / (tabs - 1);
        var w = new float[tabs];
        for (int i = 0; i < tabs; i++) w[i] = i == selectedIndex ? share * factor : other;
        return w;
    }

    void Measure()
    {
        if (_measured) return;
        _measured = true;
        screenWith = RectTransform?.Rect.Width ?? 0;
        tabButtons = Transform.Children.Select(c => c.GameObject.GetComponent<TabButton>()).OfType<TabButton>().ToArray();
        InitRect();
        width = tabButtons.Length == 0 ? 0 : screenWith / tabButtons.Length;
        height = rectTransforms.Length == 0 ? 0 : rectTransforms[0].SizeDelta.Y;
    }

    public void InitRect() => rectTransforms = tabButtons.Select(t => t.RectTransform!).ToArray();

    protected override void Start()
    {
        TabHostChanged();
        StartCoroutine(ReturnFlagsRoutine());
    }

    IEnumerator ReturnFlagsRoutine()
    {
        yield return new WaitForEndOfFrame();
        // What the battle the player came back from asks for comes with the hub scene's load.
        var back = Game.Ui.HubReturn.Of(GameObject.Scene);
        if (back.HeroTab)
        {
            yield return new WaitForSeconds(FlagDelay);
            SelectTab(MainTabs.Hero);
        }
        if (back.MilitaryTab)
        {
            yield return new WaitForSeconds(FlagDelay);
            SelectTab(MainTabs.Military);
        }
        if (back.BranchPopup) UIBranchLinePopup.OnShowBranchLinePopup(false);
        if (ReturnFlags.Take(ref autoChooseArena))
        {
            yield return new WaitForSeconds(FlagDelay);
            SelectTab(MainTabs.Arena);
        }
    }

    protected override void Update() => SelectInitialTab();

    public void SelectInitialTab()
    {
        if (initialSelection == MainTabs.Unknown) return;
        var wanted = initialSelection;
        initialSelection = MainTabs.Unknown;
        if (!tabButtons.Any(t => t.tab == wanted))
        {
            Log.Error($"[TabGroup] 页签不存在: {(int)wanted}");
            return;
        }
        SelectTab(wanted);
    }

    /// <summary>Selects the tab standing for <paramref name="targetTab"/> unless it is selected already.</summary>
    public void SelectTab(MainTabs targetTab)
    {
        Measure();
        var target = tabButtons.FirstOrDefault(t => t.tab == targetTab);
        if (target == null || target == _lastSelectedTab) return;
        target.Selected = true;
    }

    public void OnTabSelectionChanged(TabButton tabButton)
    {
        if (!tabButton.Selected || tabButton == _lastSelectedTab) return;
        switch (tabButton.tab)
        {
            case MainTabs.Shop: topPanel?.SetTopPanelState(TopPanelType.商城); break;
            case MainTabs.Hero: topPanel?.SetTopPanelState(TopPanelType.武将); break;
            case MainTabs.Camp: topPanel?.SetTopPanelState(TopPanelType.主界面); break;
            case MainTabs.Military:
                topPanel?.SetTopPanelState(UI.Military.MilitaryPanel.IsSoldierToggleShow ? TopPanelType.士兵升级 : TopPanelType.建筑升级);
                break;
        }
        var previous = _lastSelectedTab;
        _lastSelectedTab = tabButton;
        if (previous != null)
        {
            previous.Selected = false;
            OnTabSelectionEvent?.Invoke(previous, tabButton);
        }
        else OnTabSelectionEvent?.Invoke(null, tabButton);
        TabHostChanged();
    }

    /// <summary>Lays the tabs out side by side by <see cref="Widths"/>.</summary>
    public void TabHostChanged()
    {
        Measure();
        int selected = Array.IndexOf(tabButtons, _lastSelectedTab);
        var widths = Widths(screenWith, rectTransforms.Length, selected, factor);
        float x = 0;
        for (int i = 0; i < rectTransforms.Length; i++)
        {
            var rt = rectTransforms[i];
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(widths[i], height);
            rt.AnchoredPosition = new Vector2(x, 0);
            x += widths[i];
        }
        count++;
    }
}

/// <summary>Slides the hub's pages in and out with the tab bar and sets the top bar's currencies.</summary>
public sealed class MainEntranceUI : Behaviour
{
    public TabGroup? tabGroup;
    public GameObject? mainPanel, shopPanel, heroPanel, militaryPanel, arenaPanel;
    public TopPanel? topPanel;
    public UIPageChangeTween? mainTween, shopTween, heroTween, militaryTween, arenaTween;

    protected override void Start()
    {
        if (tabGroup != null) tabGroup.OnTabSelectionEvent += TabGroupOnTabSelectionEvent;
    }

    protected override void OnDestroy()
    {
        if (tabGroup != null) tabGroup.OnTabSelectionEvent -= TabGroupOnTabSelectionEvent;
    }

    public UIPageChangeTween? GetTweenByType(MainTabs tab) => tab switch
    {
        MainTabs.Shop => shopTween,
        MainTabs.Hero => heroTween,
        MainTabs.Military => militaryTween,
        MainTabs.Arena => arenaTween,
        _ => mainTween,
    };

    public void TabGroupOnTabSelectionEvent(TabButton? last, TabButton now)
    {
        topPanel?.SetShownCurrency(new List<Entity.BonusType> { Entity.BonusType.Gold, Entity.BonusType.Diamond });
        var tween = GetTweenByType(now.tab);
        if (last == null)
        {
            if (tween != mainTween) mainTween?.HideNow();
            tween?.ShowNow();
        }
        else
        {
            var old = GetTweenByType(last.tab);
            bool fromRight = last.tab < now.tab;
            if (old != tween) old?.HideBehavior(!fromRight);
            tween?.ShowBehavior(fromRight);
        }
        if (MergeUI.instance != null) MergeUI.instance.isOpenTwoUI = now.tab != MainTabs.Camp;
        // The shop tab opens the shop window, which starts a new day's free boxes first.
        if (now.tab == MainTabs.Shop) Game.Shop.Views.ShopUI.GetInstance?.Show(false);
        // Once the page has slid in, the window tests read what it shows.
        var scene = SceneManager.ActiveScene;
        Game.Ui.ScreenProbe.PageSettled((tween?.duration ?? 0) + 0.3f, PageProbe + now.tab,
            () => SceneManager.ActiveScene == scene ? scene.Roots : Array.Empty<GameObject>());
    }

    /// <summary>The owner of a page's texts line: "merge Shop", "merge Camp", ….</summary>
    public const string PageProbe = "merge ";
}

/// <summary>The lock badge of a tab: "N关解锁", N the first main level on which the tab's page opens, shown until then.</summary>
public sealed class TabLockTips : Behaviour
{
    public const string Suffix = UnlockText.BadgeSuffix;

    public MainTabs tab;
    public GameObject? tips;
    public Text? tipsText;
    /// <summary>The first open level; the arena and military tabs take theirs from the unlock table.</summary>
    public int unlocklevel;

    /// <summary>The unlock-table gate behind a tab, or null for a tab the scene gives its level.</summary>
    public static string? GateOf(MainTabs tab) => tab switch
    {
        MainTabs.Arena => nameof(ValueControl.LevelUnlockArena),
        MainTabs.Military => nameof(ValueControl.MilitaryUnLock),
        _ => null,
    };

    protected override void Start()
    {
        tipsText ??= tips?.GetComponentInChildren<Text>(true);
        tab = GameObject.GetComponent<TabButton>()?.tab ?? tab;
        if (GateOf(tab) is { } gate) unlocklevel = ValueControl.OpenLevel(gate);
        if (tipsText != null) tipsText.Value = UnlockText.Badge(unlocklevel);
    }

    public bool Locked => ValueControl.GameLevel < unlocklevel;

    protected override void Update() => tips?.SetActive(Locked);
}
