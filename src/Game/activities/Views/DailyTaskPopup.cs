/*
 * Shows the day's tasks and the score boxes they unlock, with DailyTaskManager holding the score
 * and claim data. Build creates the frame and empty parents; Start runs InitDailyTask, which
 * resets the day if due, then fills in boxes and rows from the ExpeditionConfig tables. Rows are
 * sorted by state once. Later a claim reaches OnClaimed, which moves that row to the end, lays the
 * list out again and refreshes the score and boxes.
 */
using System.Collections;
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Activities.Views;

/// <summary>
/// "每日任务弹窗": today's activity score on a bar with its boxes above, and one row per active task below,
/// claimable first, then in progress, then claimed. Built once when opened; claims move their row to the end.
/// </summary>
public sealed class DailyTaskPopup : Behaviour
{
    public const string Template = "每日任务弹窗";
    const float RowHeight = 170, BarWidth = 620;

    public Image? slider_ScoreProgress;
    public Text? text_Score;
    public RectTransform? taskRewardItemParent, taskItemParent;
    public ScrollRect? scrollRect;
    /// <summary>
    /// Runs parallel to ExpeditionConfig.csvDailyTaskRewardDatas: the box at an index belongs to
    /// the table row at the same index.
    /// </summary>
    public readonly List<TaskRewardItem> taskRewardItems = new();
    public readonly Dictionary<int, DailyTaskRow> dic_TaskItem = new();
    /// <summary>
    /// The rows from top to bottom as shown; Layout places them by this list, so a change of order
    /// must be made here first.
    /// </summary>
    readonly List<DailyTaskRow> _order = new();
    /// <summary>
    /// The score at the right end of the bar. It must be set before boxes are placed or AddScore
    /// runs, as both divide by it.
    /// </summary>
    float allScore;

    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    /// <summary>The hub's daily-task button.</summary>
    public static void MainDailyTaskClick()
    {
        Register();
        PopupManager.Show(Template);
    }

    protected override void Start() => InitDailyTask();

    /// <summary>
    /// Meant to run once per popup, because it appends boxes and rows without clearing those
    /// already there.
    /// </summary>
    public void InitDailyTask()
    {
        // Has to come before the score and the task states are read, or yesterday's values could
        // be drawn.
        DailyTaskManager.TryResetDailyTask();
        var boxes = ExpeditionConfig.csvDailyTaskRewardDatas;
        // Takes the last table row as the full bar, which relies on the table rising by score. An
        // empty table or a score below 1 gives 1, so the divisions stay valid.
        allScore = boxes.Count == 0 ? 1 : Math.Max(1, boxes[^1].score);
        if (taskRewardItemParent != null)
            foreach (var row in boxes)
            {
                // Puts the box over its point on the bar, measured from the centre: with 100 as
                // the full score, a box at 40 lands at 620 * 0.4 - 310 = -62, and the last box at
                // 310, the right end.
                var box = BuildBox(taskRewardItemParent, BarWidth * (row.score / allScore) - BarWidth / 2);
                box.InitTaskRewardItem(row, this);
                taskRewardItems.Add(box);
            }
        // Draws the current score and the state of the boxes just added; nothing is gained here.
        AddScore(0);
        if (taskItemParent != null)
            foreach (var task in ExpeditionConfig.GetAllDailyTaskDatas())
            {
                var row = BuildRow(taskItemParent, task.id);
                dic_TaskItem[task.id] = row;
                row.InitTaskItem(task, this);
                _order.Add(row);
            }
        // Claimable, then in progress, then claimed; the table's order within each.
        var sorted = _order.OrderBy(r => r.forSort).ToList();
        // The sorted rows are already copied by ToList, so clearing the source is fine; a lazy
        // query would come out empty at this point.
        _order.Clear();
        _order.AddRange(sorted);
        Layout();
        StartCoroutine(Top());
    }

    IEnumerator Top()
    {
        // Lets two frames pass before moving the list to its top, so a shift of the content during
        // those frames does not last.
        yield return null;
        yield return null;
        if (taskItemParent != null) taskItemParent.AnchoredPosition = Vector2.Zero;
    }

    void Layout()
    {
        if (taskItemParent != null) ActivityViewKit.Place(taskItemParent, _order.Select(r => r.GameObject.RectTransform!), RowHeight);
    }

    /// <summary>Shows the score (after adding to it in the claim) on the bar and each box's state.</summary>
    public void AddScore(int score)
    {
        // The total comes from the manager, so a claim has to raise it there before calling this.
        int current = DailyTaskManager.currentScore;
        // allScore is a float, which keeps the fraction: 30 of 120 fills 0.25. The clamp holds the
        // bar at full when the score passes the last box.
        if (slider_ScoreProgress != null) slider_ScoreProgress.FillAmount = Math.Clamp(current / allScore, 0f, 1f);
        if (text_Score != null) text_Score.Value = current.ToString();
        ResetReward();
    }

    public void ResetReward()
    {
        for (int i = 0; i < taskRewardItems.Count; i++) SetBoxRewardState(i);
    }

    public void SetBoxRewardState(int index)
    {
        var box = taskRewardItems[index];
        var row = ExpeditionConfig.csvDailyTaskRewardDatas[index];
        // Boxes are numbered from 1 in the manager but from 0 in the list. This test comes first
        // because a received box also meets its score, and would otherwise look claimable again.
        if (!DailyTaskManager.GetBoxCanReceive(index + 1)) box.SetAlreadyUsed();
        else if (DailyTaskManager.currentScore < row.score) box.SetCanNotUse();
        else box.SetCanUse();
    }

    /// <summary>A claimed row goes to the end; the others keep their places.</summary>
    internal void OnClaimed(DailyTaskRow row)
    {
        // Remove and Add move the row without sorting again: claiming A in A, B, C gives B, C, A,
        // so rows claimed during this visit stand in the order of their claims.
        _order.Remove(row);
        _order.Add(row);
        Layout();
        AddScore(0);
        ActivityViewKit.Probe(this);
    }

    // ---- the look ----

    static readonly IconKind[] TaskIcons =
    {
        IconKind.Ticket, IconKind.Soldier, IconKind.Medal, IconKind.Castle, IconKind.Burst, IconKind.Flag, IconKind.Feather,
        IconKind.Star, IconKind.Shield, IconKind.Tent, IconKind.Coin, IconKind.Gem, IconKind.Wheel, IconKind.Key, IconKind.Tally,
    };

    static GameObject Build(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, Template, "每日任务", 980, 1600, out var panel, out var content);
        popup.HideOnBack = true;
        var view = content.GameObject.AddComponent<DailyTaskPopup>();

        // The score: a badge with today's activity, the bar and the boxes standing on it.
        var head = UiStyle.Rect("活跃度", content, 0, 300);
        head.AnchorMin = new Vector2(0, 1); head.AnchorMax = new Vector2(1, 1);
        head.Pivot = new Vector2(0.5f, 1);
        head.AnchoredPosition = new Vector2(0, -20);
        UiStyle.Sliced(head, UiStyle.InsetSprite).RaycastTarget = false;
        var badge = UiStyle.Rect("积分", head, 120, 120, -380, -40);
        var badgeImg = badge.GameObject.AddComponent<Image>();
        badgeImg.Sprite = SpriteFactory.Circle(128, UiStyle.Ribbon, UiStyle.Gold, 6);
        badgeImg.RaycastTarget = false;
        view.text_Score = UiStyle.Label("数", badge, "0", 44, UiStyle.White, bold: true);
        ActivityViewKit.Text(head, "说明", "活跃度", 24, UiStyle.Ink, 140, 36, -380, -120, bold: true);
        // The track has the bar's width and no height, so it is a line on which the bar and the
        // box parent share one centre; the offsets from InitDailyTask are measured from it.
        var track = UiStyle.Rect("进度条", head, BarWidth, 0, 40, -30);
        view.slider_ScoreProgress = ActivityViewKit.Bar(track, "条", BarWidth, 30, 0, 0);
        view.taskRewardItemParent = UiStyle.Rect("宝箱", track, BarWidth, 0, 0, 0);
        ActivityViewKit.Text(head, "提示", "完成任务获得活跃度，活跃度达到即可开启宝箱", 24, UiStyle.InkSoft, 860, 40, 0, -125);

        var box = UiStyle.Fill("任务列表", content);
        // The inset of 340 leaves room for the head, which starts 20 below the top and is 300
        // high, so ends at 320.
        box.Stretch(0, 0, 0, 340);
        var (scroll, list) = ActivityViewKit.VerticalList(box);
        view.scrollRect = scroll;
        view.taskItemParent = list;
        return popup.GameObject;
    }

    /// <summary>
    /// The number in the name is the count so far plus one, which holds because InitDailyTask adds
    /// each box to the list only after building it.
    /// </summary>
    TaskRewardItem BuildBox(RectTransform parent, float x) =>
        ScoreBoxItem.Build<TaskRewardItem>(parent, "宝箱" + (taskRewardItems.Count + 1), 100, x, 70, IconKind.Castle);

    static DailyTaskRow BuildRow(RectTransform parent, int id)
    {
        var rt = ActivityViewKit.Card("任务" + id, parent);
        var row = rt.GameObject.AddComponent<DailyTaskRow>();
        // Card has already put the background on this object, so the row takes that image rather
        // than adding a second one.
        row.image_Bg = rt.GameObject.GetComponent<Image>();
        var iconBack = UiStyle.Rect("图标底", rt, 120, 120);
        iconBack.AnchorMin = iconBack.AnchorMax = new Vector2(0, 0.5f);
        iconBack.AnchoredPosition = new Vector2(90, 0);
        UiStyle.Sliced(iconBack, UiStyle.InsetSprite).RaycastTarget = false;
        // Picks an icon by task id and starts over after the fifteenth: ids 1 and 16 both give
        // index 0, the ticket. Adding the length before the remainder keeps id 0 from giving a
        // negative index; it yields 14.
        ActivityViewKit.Picture(iconBack, "图标", GameIcons.Icon(TaskIcons[(id - 1 + TaskIcons.Length) % TaskIcons.Length], 96), 90, 90, 0, 0);
        row.text_Title = Left(rt, "标题", 34, UiStyle.Ink, 30, true);
        row.text_Description = Left(rt, "描述", 24, UiStyle.InkSoft, -20, false);
        row.text_RewardNum = Left(rt, "进度", 26, UiStyle.Ink, -58, true);
        row.text_RewardNum.RichText = true;
        var reward = UiStyle.Rect("活跃", rt, 120, 60);
        reward.AnchorMin = reward.AnchorMax = new Vector2(1, 0.5f);
        reward.AnchoredPosition = new Vector2(-320, 0);
        ActivityViewKit.Picture(reward, "星", SpriteFactory.Star(48, UiStyle.Gold, UiStyle.GoldDark), 44, 44, -30, 0);
        row.text_Reward = UiStyle.Label("分", reward, "", 30, UiStyle.RibbonDark, TextAnchor.MiddleLeft, bold: true);
        row.text_Reward.RectTransform.Stretch(60, 0, 0, 0);
        row.button_GetReward = RightButton(rt, "领取", true);
        row.button_Navigation = RightButton(rt, "前往", false);
        // Stands at the same spot as the claim and go buttons, 130 in from the right edge, so only
        // one of the three should be visible at a time.
        var done = UiStyle.Rect("已领取", rt, 170, 70);
        done.AnchorMin = done.AnchorMax = new Vector2(1, 0.5f);
        done.AnchoredPosition = new Vector2(-130, 0);
        UiStyle.Sliced(done, SpriteFactory.Panel(16, Color.FromBytes(0x9A, 0x90, 0x84), Color.FromBytes(0x80, 0x76, 0x6A), UiStyle.WoodDark, 2)).RaycastTarget = false;
        UiStyle.Label("字", done, "已领取", 30, UiStyle.White, bold: true);
        // Despite the field's name this is a plain plate without a press action, kept as an object
        // to switch on and off.
        row.button_AlreadyReceive = done.GameObject;
        return row;
    }

    /// <summary>
    /// The left edge at 170 clears the icon plate, which is centred at 90 and 120 wide, so ends at
    /// 150. y counts from the row's middle, upwards when positive.
    /// </summary>
    static Text Left(RectTransform row, string name, float size, Color color, float y, bool bold)
        => ActivityViewKit.RowLabel(row, name, size, color, 170, y, 480, 44, 0.5f, bold);

    static Button RightButton(RectTransform row, string text, bool primary)
        => ActivityViewKit.RowButton(row, text, primary);
}
