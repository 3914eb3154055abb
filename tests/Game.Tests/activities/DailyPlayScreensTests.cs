/*
 * Opens the daily-play popups without a window, presses their buttons through code and checks
 * labels, marks, row order and balances. Each test prepares its state first (task progress, signed
 * days, bargain counts or mails), because the popup is built from it. It then opens the popup and
 * lets the host run so that opening and delayed updates can finish. The mail tests replace the
 * mail store with an in-memory server that records claims and can refuse them.
 */
using System.Collections;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Input;
using Engine.UI;
using Entity;
using Game.Activities;
using Game.Activities.Views;
using Game.Data;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;
using QMMail.Scripts;
using UI.Common;

namespace Game.Tests.Activities;

/// <summary>The daily-play popups built headless: the task list, its boxes and jumps, the sign-in's buttons, the bargain rows, the mail screens.</summary>
public sealed class DailyPlayScreensTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);

    /// <summary>
    /// Screen size, input and services are set up before a test opens a popup that depends on them.
    /// </summary>
    public DailyPlayScreensTests()
    {
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        GameServices.Compose();
    }

    public void Dispose()
    {
        // Popups are closed while the fixture's host still exists.
        PopupManager.CloseAll();
        _f.Dispose();
    }

    static int Balance(BonusType type) => PlayerAssetsManager.Instance.GetFinancial(type);

    /// <summary>
    /// Shows the popup, runs the host for 0.6 and takes the last open popup, so nothing else may
    /// open during that wait. The search includes inactive children.
    /// </summary>
    T Open<T>(string template) where T : Behaviour
    {
        PopupManager.Show(template);
        _f.Host.Run(0.6);
        return PopupManager.OpenPopups.Last().GetComponentInChildren<T>(true)!;
    }

    /// <summary>The rows in the order they stand in the list.</summary>
    static List<int> Order(DailyTaskPopup popup) =>
        popup.dic_TaskItem.Values.OrderByDescending(r => r.GameObject.RectTransform!.AnchoredPosition.Y).Select(r => r.dailyTaskData!.id).ToList();

    [Fact]
    public void The_task_list_puts_claimable_rows_first_moves_a_claim_to_the_end_and_the_boxes_open_once()
    {
        DailyTaskManager.TryResetDailyTask();
        TaskItem.AddTaskStageById(11);
        // Claiming task 11 before the popup opens gives the list a finished row that must stand
        // last, and puts the first 5 points on the score.
        DailyTaskManager.ClaimTask(ExpeditionConfig.GetAllDailyTaskDatas().Single(t => t.id == 11));
        TaskItem.AddTaskStageById(6);
        TaskItem.AddTaskStageById(3);
        for (int i = 0; i < 7; i++) TaskItem.AddTaskStageById(7); // counted past its need: shown 5/5

        var popup = Open<DailyTaskPopup>(DailyTaskPopup.Template);
        var order = Order(popup);
        // Tasks 3, 6 and 7 can be claimed and come first, in id order. Their forSort is 1, the
        // unfinished rows between them and the claimed one have 2.
        Assert.Equal(new[] { 3, 6, 7 }, order.Take(3));
        Assert.Equal(11, order[^1]);
        Assert.Equal("<color=green>5</color>/5", popup.dic_TaskItem[7].text_RewardNum!.Value);
        Assert.Equal(new Color(0, 0.5f, 0), RichText.Parse(popup.dic_TaskItem[7].text_RewardNum!.Value)[0].Color); // a colour the text draws
        Assert.Equal(new[] { 1, 1, 1 }, order.Take(3).Select(id => popup.dic_TaskItem[id].forSort));
        Assert.True(order.Skip(3).SkipLast(1).All(id => popup.dic_TaskItem[id].forSort == 2));

        popup.dic_TaskItem[6].button_GetReward!.OnClick.Invoke();
        // Task 6 adds 10 to the 5 from task 11. The row moves to the end at once, without the host
        // running.
        Assert.Equal(15, DailyTaskManager.currentScore); // 5 of the task claimed before
        Assert.Equal(6, Order(popup)[^1]);
        Assert.False(popup.dic_TaskItem[6].button_GetReward!.GameObject.ActiveSelf);
        Assert.True(popup.dic_TaskItem[6].button_AlreadyReceive!.ActiveSelf);

        // 25 passes the first box at 20: lit and wiggling; opened, it grants once and stops.
        var box = popup.taskRewardItems[0];
        // At 15 points the first box, which needs 20, can't be pressed yet.
        Assert.False(box.button_GetReward!.Interactable);
        popup.dic_TaskItem[3].button_GetReward!.OnClick.Invoke();
        Assert.True(box.light!.ActiveSelf);
        Assert.NotNull(box.button_GetReward.GameObject.GetComponent<UIWiggle>());
        // The bar is full at 100 points, so 25 fills a quarter.
        Assert.Equal(0.25f, popup.slider_ScoreProgress!.FillAmount, 3);
        int gold = Balance(BonusType.Gold);
        box.button_GetReward.OnClick.Invoke();
        // The second call goes straight to the box's handler, so the single grant of 2000 gold
        // doesn't rest on the button being disabled.
        box.Click();
        Assert.Equal(gold + 2000, Balance(BonusType.Gold));
        Assert.True(box.alreadyGet!.ActiveSelf);
        // The wiggle and the light are checked only after the host has run a little.
        _f.Host.Run(0.1);
        Assert.Null(box.button_GetReward.GameObject.GetComponent<UIWiggle>());
        Assert.False(box.light.ActiveSelf);
    }

    [Fact]
    public void A_go_button_closes_the_popup_and_fires_its_targets_in_order()
    {
        var fired = new List<TaskNavigationType>();
        var jumps = new GameObject("跳转").AddComponent<TaskEventInvocation>();
        // Each target gets an action that records it, so the list shows both which targets fired
        // and in what order.
        foreach (var t in Enum.GetValues<TaskNavigationType>()) jumps.Bind(t, () => fired.Add(t));
        using (var twice = LogExpect.Errors("重复绑定"))
        {
            // Binding a target that already has an action must log exactly one error with the
            // expected text.
            jumps.Bind(TaskNavigationType.商店, () => fired.Add(TaskNavigationType.首充));
            Assert.Single(twice.Logged);
        }

        var popup = Open<DailyTaskPopup>(DailyTaskPopup.Template);
        popup.dic_TaskItem[2].button_Navigation!.OnClick.Invoke();
        // Task 2 fires two targets, 军事 before 士兵, and both have fired by the time the click
        // returns. The popup needs the run below to close.
        Assert.Equal(new[] { TaskNavigationType.军事, TaskNavigationType.士兵 }, fired);
        _f.Host.Run(0.6);
        Assert.DoesNotContain(PopupManager.OpenPopups, p => p.PopupName == DailyTaskPopup.Template);
        Assert.Equal(TaskEventInvocation.TargetsOf(1), TaskEventInvocation.TargetsOf(12));
        // An unknown task id gives an empty list, not null.
        Assert.Empty(TaskEventInvocation.TargetsOf(99));
    }

    [Theory]
    [InlineData(0, true)]   // day 1
    [InlineData(6, false)]  // the first week's seventh day: plain only
    [InlineData(13, true)]  // a later week's seventh day
    public void The_sign_in_offers_the_double_except_on_the_first_weeks_seventh_day_and_a_claim_puts_both_away(int signed, bool doubled)
    {
        // The key holds the days already signed, so today's item is at that number modulo 7: 0
        // gives the first item, while 6 and 13 both give the seventh.
        ServerPlayerPrefs.SetInt("SignInDaysKey", signed);
        var popup = Open<SignInPopup>(SignInManager.SignInPopup);
        Assert.True(popup.button_GetAward!.GameObject.ActiveSelf);
        Assert.Equal(doubled, popup.button_MultiGetAward!.GameObject.ActiveSelf);
        var today = (SignInDayItem)popup.signInItems[signed % 7]!;
        Assert.Equal(signed % 7 == 6, today is SignInSevenDayItem);
        // The usable effect is checked on the ordinary items only; the type test comes first so
        // that the seventh-day item is never cast to SignInItem.
        Assert.True(today is SignInSevenDayItem || ((SignInItem)today).usableEffect!.ActiveSelf);
        Assert.False(today.shade!.ActiveSelf);

        popup.button_GetAward.OnClick.Invoke();
        // A claim raises the stored days by one and shades today's item.
        Assert.Equal(signed + 1, ServerPlayerPrefs.GetInt("SignInDaysKey", 0));
        Assert.False(popup.button_GetAward.GameObject.ActiveSelf);
        Assert.False(popup.button_MultiGetAward.GameObject.ActiveSelf);
        Assert.True(today.shade.ActiveSelf);

        // The seventh day's several heroes: its detail shows the first of them.
        popup.signInItems[6]!.ShowDetail();
        _f.Host.Run(0.3);
        Assert.Equal("物品详情", PopupManager.Topmost?.PopupName);
    }

    [Fact]
    public void A_bargain_row_claims_once_and_hides_and_the_pay_kinds_show_their_bar()
    {
        // The reset comes before the counts, because resetting an expired period would clear them.
        BargainActivityManager.TryResetData();
        BargainActivityManager.AddCount(BargainActivityType.DailyAd, 3);
        BargainActivityManager.AddCount(BargainActivityType.DailyPay, 30);
        var popup = Open<BargainActivityPopup>(BargainActivityPopup.Template);
        var rows = popup.container!.GetComponentsInChildren<BargainActivityItem>();
        // The popup opens on the daily ad kind, whose rows cost 1, 3, 5 and 10. A count of 3
        // reaches the first two, and an equal count is enough.
        Assert.Equal(new[] { true, true, false, false }, rows.Select(r => r.button_GetReward!.Interactable));
        Assert.Equal("未完成", rows[2].text_Button!.Value);
        // The whole count against the cost in the state's colour: green to claim, red short of it.
        Assert.Equal(new[] { "<color=green>3/1</color>", "<color=green>3/3</color>", "<color=red>3/5</color>", "<color=red>3/10</color>" },
            rows.Select(r => r.text_Counter!.Value));
        Assert.Equal(new[] { new TextRun("3/5", Color.Red, false, null) }, RichText.Parse(rows[2].text_Counter!.Value));
        Assert.StartsWith("距离活动结束还有 ", popup.text_Timer!.Value);
        int diamonds = Balance(BonusType.Diamond);
        rows[0].button_GetReward!.OnClick.Invoke();
        Assert.Equal(diamonds + 20, Balance(BonusType.Diamond));
        Assert.False(rows[0].GameObject.ActiveSelf);
        // Claiming the hidden row directly must not pay the 20 diamonds again.
        rows[0].Claim();
        Assert.Equal(diamonds + 20, Balance(BonusType.Diamond));

        // Switching the kind refills the same container. The 30 paid earlier aims at the next
        // threshold, 68, so the bar fills to about 0.44.
        popup.InitActivityItem(BargainActivityType.DailyPay);
        var bar = Assert.Single(popup.container.GetComponentsInChildren<BargainActivityPayProgressItem>());
        Assert.Equal("已充值30元", bar.text_Title!.Value);
        Assert.Equal("30/68", bar.text_CostDescription!.Value);
        Assert.Equal(30 / 68f, bar.slider_CostProgress!.FillAmount, 3);
    }

    [Fact]
    public void The_activity_centre_lists_only_what_is_built_and_the_festival_only_inside_its_dates()
    {
        var centre = Open<ActivityCenterView>(ActivityManager.ActivityCenterPopup);
        var entries = centre.GameObject.Transform.Children.Select(c => c.GameObject.Name).ToList();
        Assert.Contains("超值活动", entries);
        Assert.Contains("幸运转盘", entries);
        // The festival entry does exist in the popup but is inactive, so it is looked up by name
        // and its state checked.
        Assert.False(centre.Transform.Find("新春签到")!.GameObject.ActiveSelf); // the festival of 2021 is over
        _f.Host.Run(0.1);
        Assert.StartsWith("倒计时:", centre.超值活动!.Value);
        Assert.StartsWith("倒计时:", centre.幸运转盘!.Value);
    }

    // ---- mail ----

    /// <summary>A mail server in memory; every claim is recorded and may be refused.</summary>
    sealed class Server : IMailApi
    {
        public readonly List<MailEntity> Mails = new();
        public readonly List<string[]> Claims = new();
        public Exception? Refuse;

        /// <summary>
        /// Hands out copies, so a status changed on the server reaches the client only through
        /// another GetMails, and the client can't alter the server's list through its own objects.
        /// </summary>
        public Task<List<MailEntity>> GetMails() => Task.FromResult(Mails.Select(m => new MailEntity
        {
            mail_id = m.mail_id, get_status = m.get_status, title = m.title, content = m.content, attach = m.attach,
            start_time = m.start_time, end_time = m.end_time,
        }).ToList());

        public Task MarkClaimed(string[] id)
        {
            // The ids are recorded before the refusal is checked, so a refused request also
            // appears in Claims.
            Claims.Add(id);
            if (Refuse != null) return Task.FromException(Refuse);
            foreach (var m in Mails.Where(m => id.Contains(m.mail_id))) m.get_status = MailStatus.Claimed;
            return Task.CompletedTask;
        }

        /// <summary>
        /// A mail starts unread and ends seven days from now. An empty attach makes it text only,
        /// and daysAgo moves just the start time.
        /// </summary>
        public void Add(string id, string attach, double daysAgo = 0) => Mails.Add(new MailEntity
        {
            mail_id = id, title = "邮件" + id, content = "正文", attach = attach, get_status = MailStatus.Unread,
            start_time = Time.UtcNow.AddDays(-daysAgo), end_time = Time.UtcNow.AddDays(7),
        });
    }

    (MailListView list, MailDataProvider provider) OpenMail(Server server)
    {
        MailListView.Register();
        var popup = PopupManager.Get(MailListView.Template)!;
        var provider = popup.GetComponentInChildren<MailDataProvider>(true)!;
        // The store is replaced after the popup is created but before it is shown, so that the
        // list loads from the test's server.
        provider.Store = new MailManager(server);
        popup.Show();
        _f.Host.Run(0.6);
        return (popup.GetComponentInChildren<MailListView>(true)!, provider);
    }

    /// <summary>
    /// Finds a row by its title, which Add builds from the id. Single throws when the row is
    /// missing or two rows share a title, so ids within a test must differ.
    /// </summary>
    static MailItemView Row(string title) => GameObject.FindObjectsOfType<MailItemView>().Single(v => v.标题!.Value == title);

    [Fact]
    public void The_one_key_claim_sends_every_unread_mail_in_one_request_grants_once_and_the_rows_are_marked()
    {
        var server = new Server();
        server.Add("a", """{"type":1,"id":"","num":100}""", daysAgo: 3.5);
        server.Add("b", """{"type":2,"id":"","num":5}""");
        server.Add("c", "");
        var (list, provider) = OpenMail(server);
        // The 3.5 days since sending are shown as 3 whole days.
        Assert.Equal("3天前发送", Row("邮件a").发送时间!.Value);
        // The cell template depends on the attachment: mail a carries gold and uses the reward
        // template, mail c has none and uses the text one.
        Assert.Equal("奖励邮件", Row("邮件a").GetComponent<RecyclingCell>()!.Template!.Name);
        Assert.Equal("文本邮件", Row("邮件c").GetComponent<RecyclingCell>()!.Template!.Name);
        int gold = Balance(BonusType.Gold), diamonds = Balance(BonusType.Diamond);

        list.ClaimAll();
        list.ClaimAll(); // a second tap while the first is on its way (answered at once here) finds nothing left
        _f.Host.Run(0.5);
        Assert.Single(server.Claims);
        // The text-only mail c travels in the same request as the two with rewards, though it adds
        // nothing to the balances.
        Assert.Equal(new[] { "a", "b", "c" }, server.Claims[0].OrderBy(i => i));
        Assert.Equal(gold + 100, Balance(BonusType.Gold));
        Assert.Equal(diamonds + 5, Balance(BonusType.Diamond));
        Assert.All(new[] { "邮件a", "邮件b", "邮件c" }, t => Assert.True(Row(t).已领取!.ActiveSelf, t));
        Assert.True(list.一键领取!.GetComponent<Image>()!.Gray);
    }

    [Fact]
    public void Text_only_mails_leave_the_one_key_claim_grey_and_opening_one_marks_it_read()
    {
        var server = new Server();
        server.Add("t", "");
        var (list, _) = OpenMail(server);
        Assert.True(list.一键领取!.GetComponent<Image>()!.Gray);
        list.ClaimAll();
        _f.Host.Run(0.1);
        // With no attachment to collect, the tap sends no request and shows a message instead.
        Assert.Empty(server.Claims);
        Assert.Contains(PopupManager.OpenPopups.SelectMany(p => p.Labels), l => l.Value == "没有可领取的内容");

        Row("邮件t").View();
        _f.Host.Run(0.6);
        var detail = PopupManager.OpenPopups.Last().GetComponentInChildren<MailDetailView>(true)!;
        Assert.False(detail.奖励面板!.ActiveSelf);
        // Opening the mail sends its id through the same claim call, and the row then shows the
        // claimed mark as its read state.
        Assert.Equal(new[] { "t" }, Assert.Single(server.Claims));
        Assert.True(Row("邮件t").已领取!.ActiveSelf);
    }

    [Fact]
    public void A_row_claims_only_its_own_mail_and_a_refused_claim_grants_nothing()
    {
        var server = new Server();
        server.Add("a", """{"type":1,"id":"","num":100}""");
        server.Add("b", """{"type":1,"id":"","num":50}""");
        var (_, _) = OpenMail(server);
        int gold = Balance(BonusType.Gold);
        // The server answers with a failed task, so the balance and the row's mark must both stay
        // as they were, leaving the mail open for another try.
        server.Refuse = new UniHttp.RequestException(517, "邮件已领取");
        Row("邮件a").Claim();
        _f.Host.Run(0.2);
        Assert.Equal(gold, Balance(BonusType.Gold));
        Assert.False(Row("邮件a").已领取!.ActiveSelf);

        server.Refuse = null;
        Row("邮件a").Claim();
        _f.Host.Run(0.5);
        // The last entry is checked because the refused attempt was recorded too.
        Assert.Equal(new[] { "a" }, server.Claims[^1]);
        Assert.Equal(gold + 100, Balance(BonusType.Gold));
        Assert.True(Row("邮件a").已领取!.ActiveSelf);
        Assert.False(Row("邮件b").已领取!.ActiveSelf);
    }
}
