/*
 * Runs a tab bar and reports its choices. The container's Awake numbers the tabs among its direct
 * children and listens to their onClicked; a tab's own Start ties that event to the Button beside
 * it. A tap and a SetSelection call both end in TabItemOnonClicked, which switches the old tab off
 * and the new one on, then tells the listeners. Nothing is selected until that method first runs.
 */
using Engine;
using Engine.UI;

namespace UI.Common;

/// <summary>A tab bar: every direct child is a tab; exactly one is selected once the first is.</summary>
public class TabContainer : Behaviour
{
    public sealed class SelectionEvent
    {
        readonly UiEvent<int> _e = new();
        public void AddListener(Action<int> a) => _e.AddListener(a);
        public void RemoveListener(Action<int> a) => _e.RemoveListener(a);
        public void Invoke(int index) => _e.Invoke(index);
    }

    TabItem? _selectedTab;
    readonly List<TabItem> _tabs = new();
    public SelectionEvent onSelectionChange { get; } = new();
    public SelectionEvent onTabReClicked { get; } = new();

    public IReadOnlyList<TabItem> Tabs => _tabs;
    /// <summary>
    /// Gives -1 while no tab is selected, so check it before using it to index Tabs.
    /// </summary>
    public int SelectedIndex => _selectedTab?.Index ?? -1;

    protected override void Awake()
    {
        _tabs.Clear();
        int i = 0;
        foreach (var child in Transform.Children)
        {
            var tab = child.GameObject.GetComponent<TabItem>();
            // A child without a tab is decoration; it takes no index.
            if (tab == null) { Log.Warning($"页签栏 {Name} 的子对象 {child.GameObject.Name} 不是页签"); continue; }
            _tabs.Add(tab);
            // The index grows only for real tabs: children tab, decoration, tab get 0, none, 1.
            tab.Index = i++;
            tab.onClicked.AddListener(TabItemOnonClicked);
        }
    }

    public void SetSelection(int index)
    {
        // An index that no tab holds is ignored. The index of the selected tab counts as a second
        // click and raises onTabReClicked.
        var tab = _tabs.FirstOrDefault(t => t.Index == index);
        if (tab != null) TabItemOnonClicked(tab);
    }

    public void TabItemOnonClicked(TabItem tab)
    {
        if (tab == _selectedTab)
        {
            onTabReClicked.Invoke(tab.Index);
            return;
        }
        _selectedTab?.OnSelectionChange(false);
        // The field changes before the event fires, so a listener that reads SelectedIndex already
        // sees the new tab.
        _selectedTab = tab;
        tab.OnSelectionChange(true);
        onSelectionChange.Invoke(tab.Index);
    }

    protected override void OnDestroy()
    {
        foreach (var t in _tabs) t.onClicked.RemoveListener(TabItemOnonClicked);
    }
}

/// <summary>One tab: reports its taps and shows itself selected or not.</summary>
public abstract class TabItem : Behaviour
{
    public int Index { get; set; }
    public UiEvent<TabItem> onClicked { get; } = new();

    public abstract void OnSelectionChange(bool selected);

    protected override void Start()
    {
        GameObject.GetComponent<Button>()?.OnClick.AddListener(() => onClicked.Invoke(this));
    }
}

/// <summary>
/// Swaps two labels and one background sprite; parts left null are skipped.
/// </summary>
public class TextImageTabItem : TabItem
{
    public Text? selectedText, unselectedText;
    public Image? background;
    public Sprite? selectedBg, unselectedBg;

    public override void OnSelectionChange(bool selected)
    {
        selectedText?.GameObject.SetActive(selected);
        unselectedText?.GameObject.SetActive(!selected);
        if (background != null) background.Sprite = selected ? selectedBg : unselectedBg;
    }
}

/// <summary>
/// Shows one set of objects while selected and the other set while not.
/// </summary>
public class TextImageTabItem2 : TabItem
{
    public GameObject[] selectedObjects = Array.Empty<GameObject>();
    public GameObject[] unselectedObjects = Array.Empty<GameObject>();

    public override void OnSelectionChange(bool selected)
    {
        foreach (var o in selectedObjects) o?.SetActive(selected);
        foreach (var o in unselectedObjects) o?.SetActive(!selected);
    }
}
