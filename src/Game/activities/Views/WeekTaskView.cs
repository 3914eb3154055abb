/*
 * Shows the seven-day goals: the score bar, the day tabs, the activity and paid tabs, and the
 * matching tasks. Build creates the objects and fills the view's fields, and Start then binds the
 * score, wires the tabs and selects today's activity tasks. The selected day and list are the
 * view's state; a tab click changes one of them, then Highlight recolours the tabs and UpdateList
 * refills the list. Tasks, scores and the current day come from WeekTaskManager, so the view
 * stores no progress itself.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;
using Plugins.ConsumerFramework.Scripts.PlayerTask;
using UI.Comercial;
using UI.Common;
using UI.RedDot;

namespace Game.Activities.Views;

/// <summary>
/// "周任务弹窗": the seven-day score bar on top, a tab per day (a later day answers with the wait tip), the two list
/// tabs (activity, paid) and the selected day's tasks of the selected list.
/// </summary>
public sealed class WeekTaskView : Behaviour
{
    public const string Template = WeekTaskManager.PopupName;
    public ActivityScoreView? scoreView;
    public TaskListView? taskListView;
    /// <summary>
    /// Positions carry meaning: tab 0 is the activity list and tab 1 the paid one, and a day tab's
    /// index is its zero-based day. Build must add them in that order.
    /// </summary>
    public readonly List<Button> 任务标签切换容器 = new();
    public readonly List<Button> 日期标签容器 = new();
    public Text? 日期提示文字, 解锁提示文字;
    /// <summary>
    /// Matches no day tab until Start sets it.
    /// </summary>
    int _selectedDay = -1;
    int _selectedList;
    PlayerTaskManager? _selectedTaskManager;

    public int SelectedDay => _selectedDay;

    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    /// <summary>The hub's seven-day entry.</summary>
    public static void WeekTaskClick()
    {
        Register();
        PopupManager.Show(Template);
    }

    protected override void Start()
    {
        var m = WeekTaskManager.Instance;
        // Price is fen divided by 100, and the format drops empty decimals: 3000 fen shows as 30.
        if (解锁提示文字 != null) 解锁提示文字.Value = string.Format("{0:#.##}元解锁进阶奖励获得海量", WeekTaskManager.ProductsDefine.Price);
        scoreView?.SetData(m.ScoreManager);
        for (int i = 0; i < 任务标签切换容器.Count; i++)
        {
            // A for loop has one variable shared by all its lambdas; without this copy each tab
            // would report the final count instead of its own index. The day loop below does the
            // same.
            int index = i;
            任务标签切换容器[i].OnClick.AddListener(() => SelectList(index));
        }
        for (int i = 0; i < 日期标签容器.Count; i++)
        {
            int day = i;
            日期标签容器[i].OnClick.AddListener(() => 日期OnonDayClick(day));
        }
        // Set directly, not through SelectList, so that the list is filled once, after both the
        // day and the list are known.
        _selectedList = 0;
        _selectedTaskManager = m.ActivityTaskManager;
        _selectedDay = m.CurrentDay;
        Highlight();
        UpdateList();
    }

    /// <summary>
    /// Index 0 picks the activity tasks, any other the paid ones. The selected day stays as it is.
    /// </summary>
    void SelectList(int index)
    {
        var m = WeekTaskManager.Instance;
        _selectedList = index;
        _selectedTaskManager = index == 0 ? m.ActivityTaskManager : m.ComercialTaskManager;
        Highlight();
        UpdateList();
    }

    public void UpdateList()
    {
        // The list tabs' red dots are tied to a day, so their ids are set again whenever the
        // selected day changes.
        if (任务标签切换容器.Count == 2)
        {
            任务标签切换容器[0].GameObject.GetComponent<DynamicRedDotView>()?.SetId(RedDotId.七日任务活跃标签(_selectedDay));
            任务标签切换容器[1].GameObject.GetComponent<DynamicRedDotView>()?.SetId(RedDotId.七日任务付费标签(_selectedDay));
        }
        if (日期提示文字 != null) 日期提示文字.Value = string.Format("第{0}天", _selectedDay + 1);
        // The filter captures this copy, so it keeps the day it was made for even if the selection
        // changes while the list still holds the filter.
        int day = _selectedDay;
        if (_selectedTaskManager != null) taskListView?.SetData(_selectedTaskManager, t => t.day == day);
        StartCoroutine(ProbeLater());
    }

    // The old rows go at the end of the frame: the buttons are logged once the new ones are laid out.
    System.Collections.IEnumerator ProbeLater()
    {
        yield return null;
        yield return null;
        ActivityViewKit.Probe(this);
    }

    public void 日期OnonDayClick(int day)
    {
        // A click on the open day does nothing, which spares a rebuild of the rows.
        if (day == _selectedDay) return;
        int current = WeekTaskManager.Instance.CurrentDay;
        // Today and earlier days open. A later day leaves the selection alone and shows the wait:
        // on day index 1, a click on index 4 says 3 days.
        if (current >= day)
        {
            _selectedDay = day;
            Highlight();
            UpdateList();
            return;
        }
        DialogUtils.ShowTextTips(string.Format("请在{0}天之后再来查看", day - current), false);
    }

    void Highlight()
    {
        for (int i = 0; i < 日期标签容器.Count; i++) Tint(日期标签容器[i], i == _selectedDay);
        for (int i = 0; i < 任务标签切换容器.Count; i++) Tint(任务标签切换容器[i], i == _selectedList);
    }

    static void Tint(Button tab, bool on)
    {
        if (tab.TargetGraphic != null) tab.TargetGraphic.Color = on ? Color.White : new Color(0.62f, 0.58f, 0.54f, 1);
    }

    // ---- the look ----

    static GameObject Build(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, Template, "七日目标", 980, 1600, out _, out var content);
        popup.HideOnBack = true;
        var view = content.GameObject.AddComponent<WeekTaskView>();
        var m = WeekTaskManager.Instance;

        // The score: the free boxes above the bar, the pass boxes below it, the score and the buy button.
        var head = Top(content, "积分", 0, 330);
        UiStyle.Sliced(head, UiStyle.InsetSprite).RaycastTarget = false;
        var score = head.GameObject.AddComponent<ActivityScoreView>();
        // The bar and both box rows below are also 640 wide; change them together, or boxes and
        // bar no longer line up.
        score.width = 640;
        // On a dark plate: the score itself is drawn in yellow.
        var plate = UiStyle.Rect("积分底", head, 300, 48, -300, 135);
        UiStyle.Sliced(plate, UiStyle.ToastSprite).RaycastTarget = false;
        score.我的活跃度 = ActivityViewKit.Text(plate, "我的活跃度", "", 28, UiStyle.White, 280, 40, 0, 0, bold: true);
        score.我的活跃度.RichText = true;
        var bar = UiStyle.Rect("进度条", head, 640, 0, -70, 0);
        score.progressor = ActivityViewKit.Bar(bar, "条", 640, 26, 0, 0);
        score.container = UiStyle.Rect("免费", bar, 640, 0, 0, 70);
        score.containerPay = UiStyle.Rect("进阶", bar, 640, 0, 0, -80);
        ActivityViewKit.Text(head, "免费标", "免费", 24, UiStyle.InkSoft, 100, 36, -430, 70, bold: true);
        ActivityViewKit.Text(head, "进阶标", "进阶", 24, UiStyle.RibbonDark, 100, 36, -430, -80, bold: true);
        score.购买 = UiStyle.Button("解锁进阶", head, "", true, 200, 90, 370, 100);
        var bpDot = score.购买.GameObject.AddComponent<DynamicRedDotView>();
        bpDot.redDotView = UI.RedDotUtils.CreateDot(score.购买.RectTransform!);
        // This dot lights when a pass box is waiting for its claim, as registered in
        // WeekTaskManager.InitRedDot.
        bpDot.SetId(RedDotId.七日任务BP购买按钮);
        view.解锁提示文字 = ActivityViewKit.Text(head, "解锁提示", "", 22, UiStyle.RibbonDark, 260, 60, 370, 20);
        view.解锁提示文字.WordWrap = true;
        view.scoreView = score;

        // The day tabs, one per day of the sheets.
        var days = Top(content, "日期", -350, 130);
        days.GameObject.AddComponent<DayTaskContainer>();
        // At least 1, so the division below never meets zero when the sheets are empty. TotalDays
        // counts distinct day values, so the sheets' days need to run from 0 without gaps for each
        // to get a tab.
        int total = Math.Max(1, m.TotalDays);
        // Tabs share 940 units but are at most 124 wide: 7 days give 124 each, 10 days give 94.
        // They start at the left edge, -470, with a gap of 8 between them.
        float w = Math.Min(124, 940f / total);
        for (int d = 0; d < total; d++)
        {
            var tab = UiStyle.Button("第" + (d + 1) + "天", days, "第\n" + (d + 1) + "\n天", false, w - 8, 124, -470 + w * (d + 0.5f), 0);
            var label = tab.GameObject.GetComponentInChildren<Text>();
            if (label != null) { label.FontSize = 24; label.WordWrap = true; }
            var dot = tab.GameObject.AddComponent<DynamicRedDotView>();
            dot.redDotView = UI.RedDotUtils.CreateDot(tab.RectTransform!, 30);
            tab.GameObject.AddComponent<DayTaskIndicator>().红点 = dot;
            view.日期标签容器.Add(tab);
        }

        // The two lists and the day's caption.
        var lists = Top(content, "列表标签", -495, 90);
        foreach (var (name, x) in new[] { ("活跃任务", -330f), ("付费任务", -80f) })
        {
            var tab = UiStyle.Button(name, lists, name, false, 230, 84, x, 0);
            // No id is set here; UpdateList gives the dot one for the selected day.
            var dot = tab.GameObject.AddComponent<DynamicRedDotView>();
            dot.redDotView = UI.RedDotUtils.CreateDot(tab.RectTransform!, 30);
            view.任务标签切换容器.Add(tab);
        }
        view.日期提示文字 = ActivityViewKit.Text(lists, "日期提示", "", 32, UiStyle.Ink, 260, 60, 320, 0, bold: true);

        var box = UiStyle.Fill("任务列表", content);
        // The bands above end at 505 + 90 = 595 from the top, so an inset of 600 clears them. A
        // taller band needs this number raised too.
        box.Stretch(0, 0, 0, 600);
        var (scroll, list) = ActivityViewKit.VerticalList(box);
        var tasks = box.GameObject.AddComponent<TaskListView>();
        tasks.scroller = scroll;
        tasks.content = list;
        tasks.makeCell = BuildRow;
        view.taskListView = tasks;
        return popup.GameObject;
    }

    /// <summary>
    /// Makes a band across the full width, hung from the top: the anchors span the parent, so width
    /// 0 means the parent's width. y counts down from a margin of 10, so -350 puts the band's top
    /// edge 360 below the parent's.
    /// </summary>
    static RectTransform Top(RectTransform content, string name, float y, float h)
    {
        var rt = UiStyle.Rect(name, content, 0, h);
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, y - 10);
        return rt;
    }

    /// <summary>
    /// Lays out all the parts a task row may need; the claim, go and buy buttons and the done plate
    /// share the right-hand side, so they are meant to be shown in turn.
    /// </summary>
    static BaseTaskItemView BuildRow(RectTransform parent, TaskModel task)
    {
        var rt = ActivityViewKit.Card("任务" + task.id, parent);
        var row = rt.GameObject.AddComponent<TaskWithRewardItem>();
        // The columns follow one another: the title spans 24 to 444, the progress 460 to 580 and
        // the score 580 to 700.
        row.标题 = Left(rt, "标题", 32, UiStyle.Ink, 50, 420);
        row.进度 = Left(rt, "进度", 28, UiStyle.Ink, 50, 120, 460);
        row.活跃度 = Left(rt, "活跃度", 26, UiStyle.RibbonDark, 50, 120, 580);
        row.容器 = UiStyle.Rect("容器", rt, 520, 100);
        row.容器.AnchorMin = row.容器.AnchorMax = new Vector2(0, 0.5f);
        row.容器.Pivot = new Vector2(0, 0.5f);
        row.容器.AnchoredPosition = new Vector2(24, -28);
        row.领取 = RightButton(rt, "领取", true);
        row.前往 = RightButton(rt, "前往", false);
        row.购买 = RightButton(rt, "购买", true);
        row.花费 = ActivityViewKit.Text(rt, "花费", "", 26, UiStyle.Ink, 190, 36, 0, 0, bold: true);
        // It is the text's parent that gets moved, so this relies on ActivityViewKit.Text wrapping
        // the label in a rect of its own; if the parent were the row, the whole row would shift.
        var cost = row.花费.GameObject.Transform.Parent!.GetComponent<RectTransform>()!;
        cost.AnchorMin = cost.AnchorMax = new Vector2(1, 0.5f);
        cost.AnchoredPosition = new Vector2(-130, 62);
        var done = UiStyle.Rect("已完成", rt, 170, 70);
        done.AnchorMin = done.AnchorMax = new Vector2(1, 0.5f);
        done.AnchoredPosition = new Vector2(-130, 0);
        UiStyle.Sliced(done, SpriteFactory.Panel(16, Color.FromBytes(0x9A, 0x90, 0x84), Color.FromBytes(0x80, 0x76, 0x6A), UiStyle.WoodDark, 2)).RaycastTarget = false;
        UiStyle.Label("字", done, "已完成", 30, UiStyle.White, bold: true);
        row.已完成 = done.GameObject;
        row.红点 = rt.GameObject.AddComponent<DynamicRedDotView>();
        // The dot is drawn on the claim button, while the component that drives it sits on the
        // row.
        row.红点.redDotView = UI.RedDotUtils.CreateDot(row.领取.RectTransform!, 30);
        return row;
    }

    static Text Left(RectTransform row, string name, float size, Color color, float y, float w, float x = 24)
        => ActivityViewKit.RowLabel(row, name, size, color, x, y, w, 44, 0.5f, bold: true);

    static Button RightButton(RectTransform row, string text, bool primary)
        => ActivityViewKit.RowButton(row, text, primary, -10);
}
