/*
 * Shows claimable reward rows grouped into tabs, one kind at a time. Build makes the frame, tabs,
 * timer and empty list; Start then resets expired data, subscribes to PeriodStarted and shows the
 * daily ads. Tab presses and new periods both go through InitActivityItem, which throws the list
 * away and builds it again for the given kind. A claim only hides its row and runs Relayout.
 * currentBargainActivityType ties the tabs, the list and the countdown together.
 */
using System.Collections;
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Data;
using Game.Ui;

namespace Game.Activities.Views;

/// <summary>
/// "超值活动弹窗": one tab per kind (today's ads, diamonds spent today, paid today, paid this week), the kind's rows,
/// for the pay kinds the bar to the next threshold, and the time left in the kind's period.
/// </summary>
public sealed class BargainActivityPopup : Behaviour
{
    public const string Template = BargainActivityManager.BargainPopup;
    const float RowHeight = 200;

    public RectTransform? container;
    public Text? text_Timer;
    public ScrollRect? scrollRect;
    public BargainActivityType currentBargainActivityType = BargainActivityType.DailyAd;
    public readonly List<BargainActivityToggleItem> tabs = new();

    /// <summary>
    /// The order here is the order of the tabs from left to right; Build makes one tab per entry.
    /// </summary>
    public static readonly (BargainActivityType Type, string Name)[] Kinds =
    {
        (BargainActivityType.DailyAd, "单日广告"), (BargainActivityType.DailyConsumeDiamond, "单日消耗"),
        (BargainActivityType.DailyPay, "单日充值"), (BargainActivityType.WeekPay, "累计充值"),
    };

    public static void Register(bool replace = false)
    {
        // Keeps a template that is already registered unless replace is true, so
        // BargainActivityClick can call this on each press without undoing another look.
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    /// <summary>The hub's bargain button: the popup from its unlock level on, else the level it opens at.</summary>
    public static void BargainActivityClick()
    {
        if (ValueControl.GameLevel >= ValueControl.BargainActivityUnlock)
        {
            Register();
            PopupManager.Show(Template);
        }
        else KVRN.DialogAlert.Instance.ShowMainText($"第{ValueControl.BargainActivityUnlock}关开启", 1f);
    }

    protected override void Start()
    {
        // The reset comes first so that the list built below reads the counts of the current
        // period.
        BargainActivityManager.TryResetData();
        BargainActivityManager.PeriodStarted += OnPeriod;
        InitActivityItem(BargainActivityType.DailyAd);
        StartCoroutine(Timer());
    }

    /// <summary>
    /// The event is static and outlives the popup; without this it would keep calling a destroyed
    /// view.
    /// </summary>
    protected override void OnDestroy() => BargainActivityManager.PeriodStarted -= OnPeriod;

    /// <summary>
    /// Shows the kind whose period has just begun, so its tab also becomes the selected one.
    /// </summary>
    void OnPeriod(BargainActivityType type) => InitActivityItem(type);

    IEnumerator Timer()
    {
        while (true)
        {
            UpdateTimer();
            // Waits in real time, so the countdown keeps running even when game time is slowed or
            // paused.
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    public void UpdateTimer()
    {
        // The time left is the end of the shown kind's period minus the current timestamp, so
        // switching tabs changes the countdown too.
        if (text_Timer != null)
            text_Timer.Value = "距离活动结束还有 " + TimeManager.parseTimeSeconds(BargainActivityManager.GetEndTime(currentBargainActivityType) - TimeManager.GetTimeStamp(), 1);
    }

    /// <summary>Shows a kind: its tab on, and its list built again (a pay kind's bar first).</summary>
    public void InitActivityItem(BargainActivityType type)
    {
        // Set before the rest because UpdateTimer below reads it.
        currentBargainActivityType = type;
        foreach (var tab in tabs) tab.SetOn(tab.bargainActivityType == type);
        if (container == null) return;
        // Removes the old rows at once, so they are gone before new ones join the same parent.
        // Counting down keeps the remaining indexes valid as children disappear.
        for (int i = container.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(container.GetChild(i).GameObject);
        var rows = ExpeditionConfig.GetBargainActivityDatasByType(type);
        // Holds what stands above the rows and never hides: the progress card for the two pay
        // kinds, nothing for the others.
        var placed = new List<RectTransform>();
        if (type is BargainActivityType.DailyPay or BargainActivityType.WeekPay)
        {
            var progress = BargainActivityPayProgressItem.Build(container);
            progress.Init(BargainActivityManager.GetCount(type), rows);
            placed.Add(progress.GameObject.RectTransform!);
        }
        var items = new List<BargainActivityItem>();
        foreach (var row in rows)
        {
            var item = Row(container, row.id);
            // The callback captures the items list itself, not its present content, so a claim
            // made later sees the rows added after this one as well.
            item.InitBargainActivityItem(row, type, () => Relayout(placed, items));
            items.Add(item);
        }
        Relayout(placed, items);
        // Returns to the top, since the scroll position of the previous kind means nothing for
        // this list.
        container.AnchoredPosition = Vector2.Zero;
        UpdateTimer();
        ActivityViewKit.Probe(this);
    }

    // Claimed rows hide; the others close up.
    void Relayout(List<RectTransform> head, List<BargainActivityItem> items)
    {
        if (container == null) return;
        // Stacks the head first, then the rows still active. With a progress card and three open
        // rows they start at -12, -212, -412 and -612, and the content is 24 + 4 * 200 = 824 high;
        // claiming one row shrinks it to 624.
        ActivityViewKit.Place(container, head.Concat(items.Where(i => i.GameObject.ActiveSelf).Select(i => i.GameObject.RectTransform!)), RowHeight);
    }

    static BargainActivityItem Row(RectTransform parent, int id) => Row<BargainActivityItem>(parent, id);

    /// <summary>One row's card: what it asks, its rewards, the count against it and its claim button.</summary>
    internal static T Row<T>(RectTransform parent, int id) where T : BargainActivityItem, new()
    {
        var rt = ActivityViewKit.Card("档位" + id, parent);
        var item = rt.GameObject.AddComponent<T>();
        var desc = UiStyle.Rect("描述", rt, 560, 50);
        desc.AnchorMin = desc.AnchorMax = new Vector2(0, 1);
        desc.Pivot = new Vector2(0, 1);
        desc.AnchoredPosition = new Vector2(30, -14);
        item.text_Description = UiStyle.Label("字", desc, "", 32, UiStyle.Ink, TextAnchor.MiddleLeft, bold: true);
        var strip = UiStyle.Rect("奖励", rt, 560, 120);
        strip.AnchorMin = strip.AnchorMax = new Vector2(0, 0);
        strip.Pivot = new Vector2(0, 0);
        strip.AnchoredPosition = new Vector2(30, 10);
        item.payGetRewardItem = strip;
        item.text_Counter = ActivityViewKit.Text(rt, "进度", "", 30, UiStyle.Ink, 200, 44, 0, 0, bold: true);
        // Needed because Look writes the count inside a colour tag, which would otherwise show as
        // plain characters.
        item.text_Counter.RichText = true;
        // ActivityViewKit.Text returns the label inside a named holder, so the holder, not the
        // label, has to move to the card's right edge.
        var counter = item.text_Counter.Transform.Parent!.RectTransform!;
        counter.AnchorMin = counter.AnchorMax = new Vector2(1, 0.5f);
        counter.AnchoredPosition = new Vector2(-130, 50);
        var b = UiStyle.Button("领取", rt, "领取", primary: true, 200, 90);
        b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        b.RectTransform.AnchoredPosition = new Vector2(-130, -25);
        item.button_GetReward = b;
        // Look changes this caption later. The lookup depends on the button's label child being
        // named "文字"; a missing child would throw here.
        item.text_Button = b.Transform.Find("文字")!.GameObject.GetComponent<Text>();
        return item;
    }

    static GameObject Build(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, Template, "超值活动", 980, 1600, out var panel, out var content);
        popup.HideOnBack = true;
        var view = content.GameObject.AddComponent<BargainActivityPopup>();
        for (int i = 0; i < Kinds.Length; i++)
        {
            var (type, name) = Kinds[i];
            var tab = UiStyle.Tab(name, content, name, 205, 90);
            tab.Button.RectTransform!.AnchorMin = tab.Button.RectTransform.AnchorMax = new Vector2(0.5f, 1);
            // Centres the four tabs around the middle: the offsets are -330, -110, 110 and 330,
            // and a width of 205 in steps of 220 leaves gaps of 15.
            tab.Button.RectTransform.AnchoredPosition = new Vector2(-330 + i * 220, -60);
            var item = tab.Button.GameObject.AddComponent<BargainActivityToggleItem>();
            (item._background, item._text, item._offText) = (tab.Background, tab.On, tab.Off);
            // The tab calls back into this view when pressed, and its kind is also what
            // InitActivityItem compares to light the right tab.
            item.bargainActivityManager = view;
            item.bargainActivityType = type;
            tab.Button.OnClick.AddListener(item.OnClick);
            view.tabs.Add(item);
        }
        var timer = UiStyle.Rect("倒计时", content, 700, 56);
        timer.AnchorMin = timer.AnchorMax = new Vector2(0.5f, 1);
        timer.AnchoredPosition = new Vector2(0, -150);
        UiStyle.Sliced(timer, UiStyle.ToastSprite).RaycastTarget = false;
        view.text_Timer = UiStyle.Label("字", timer, "", 28, UiStyle.Gold, bold: true);
        var box = UiStyle.Fill("列表", content);
        box.Stretch(0, 0, 0, 200);
        var (scroll, list) = ActivityViewKit.VerticalList(box);
        view.scrollRect = scroll;
        view.container = list;
        return popup.GameObject;
    }
}
