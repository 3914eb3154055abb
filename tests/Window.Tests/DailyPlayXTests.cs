namespace Window.Tests;

/// <summary>
/// The daily-play screens in the real game through the X server, with the pointer and the back key: the sign-in that
/// opens after the loading bar, claimed doubled after the whole rewarded ad; a hero levelled up so a daily task is
/// done, its claim in the daily task popup and a go button's jump; then a mail sent with the server's operator command
/// while the game is closed, found in the mail list after a restart, claimed with the one-key claim and marked.
/// </summary>
public class DailyPlayXTests
{
    const string Hub = "merge", SignIn = "签到弹窗", Tasks = "每日任务弹窗", Mail = "邮件弹窗";

    sealed class Walk : XWalk
    {
        /// <summary>Closes the reward popup on top with its confirm button.</summary>
        public void Confirm()
        {
            Expect(() => Log.Top is { } t && t != SignIn && t != Tasks && t != Mail && Log.Buttons.ContainsKey(t), "no reward popup");
            var top = Log.Top!;
            Tap(top, Log.Find(top, "领取") != null ? "领取" : "确定");
            Expect(() => Log.Top != top, "the reward popup stayed open");
            Thread.Sleep(300);
        }
    }

    static void Run(string data, string prefix, Action<Walk> walk) => XWalk.RunWithHeroPreset(data, prefix, 120, walk);

    [GLFact(RenderFixture.FontPath)]
    public void Sign_in_daily_tasks_and_an_operators_mail_are_played_with_the_mouse()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "daily-play-a", w =>
        {
            // The sign-in opens by itself after the loading bar: day 1, doubled after the ad.
            w.OnTop(SignIn);
            w.Shot("sign-in");
            w.Tap(SignIn, "双倍领取");
            w.Expect(() => w.Log.Lines.Any(l => l.StartsWith("[模拟广告] 显示")), "the sign-in's ad never showed");
            w.Shot("ad");
            // The whole ad, then its close button (top right of the window).
            Thread.Sleep(15_800);
            var (width, _) = w.X.Size;
            w.X.Tap(width - width * 150 / 1080, width * 130 / 1080);
            w.Expect(() => w.Log.Lines.Any(l => l.StartsWith("[模拟广告] 关闭")), "the ad did not close");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("sign_in")), "the sign-in was not claimed");
            w.Shot("sign-in-reward");
            w.Confirm();
            w.OnTop(SignIn);
            Assert.Null(w.Log.Find(SignIn, "领取"));
            w.Shot("sign-in-signed");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the sign-in");
            w.Shot("hub");

            // A hero levelled up with stones: the daily task of levelling heroes is done.
            w.Tap(Hub, "武将");
            w.Tap("武将", "李牧");
            w.Tap("武将", "查看");
            w.Tap("武将详情", "升级");
            w.Expect(() => w.Log.Lines.Any(l => l.StartsWith("武将 101 升到")), "no level-up");
            w.Back();
            w.Back();
            w.Tap(Hub, "每日任务");
            w.OnTop(Tasks);
            w.Shot("tasks");
            var claim = w.Find(Tasks, "领取");
            var go = w.Log.Buttons[Tasks].Where(b => b.Label == "前往").ToList();
            Assert.True(go.Count > 5 && go.All(b => b.Y > claim.Y), "the claimable row is not first");
            w.Tap(Tasks, "领取");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("daily_task")), "the task was not claimed");
            w.Expect(() => w.Log.Buttons.ContainsKey(Tasks) && w.Log.Find(Tasks, "领取") == null, "the claimed row still claims");
            w.Shot("task-claimed");
            // The first row in progress (the ads, one of three watched) goes to the shop.
            var soldiers = w.Log.Buttons[Tasks].Where(b => b.Label == "前往").OrderBy(b => b.Y).First();
            w.X.Tap(soldiers.Centre);
            w.Expect(() => !w.Log.Popups.Contains(Tasks), "前往 did not close the tasks");
            w.Shot("jumped");
        });

        // The operator's mail, with 100 diamonds, to every player there is.
        using (var output = new StringWriter())
        {
            int code = GameServer.MailOperator.RunAsync(new[] { "--db", Path.Combine(data, "server", "game.db"), "--to", "all",
                "--title", "开服补偿", "--content", "感谢主公的支持", "--attach", """{"type":2,"id":"","num":100}""" },
                new GameServer.ServerOptions(), output).GetAwaiter().GetResult();
            Assert.True(code == 0, output.ToString());
        }

        Run(data, "daily-play-b", w =>
        {
            w.Expect(() => w.Log.Find(Hub, "邮件") != null, "the hub shows no mail button");
            Assert.DoesNotContain(w.Log.Lines, l => l == "popup open: " + SignIn);
            w.Tap(Hub, "邮件");
            w.OnTop(Mail);
            w.Find(Mail, "开服补偿");
            w.Shot("mail-list");
            // The row opens the mail; the list's buttons stay where they are.
            w.X.Tap(w.Find(Mail, "开服补偿").Centre);
            w.OnTop("邮件详情弹窗");
            w.Shot("mail-detail");
            w.Back();
            w.Expect(() => w.Log.Top == Mail, "the back key did not close the mail");
            w.Tap(Mail, "一键领取");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("邮件") && l.Contains("item_num:100")), "the mail's diamonds were not granted");
            w.Shot("mail-reward");
            w.Confirm();
            w.Expect(() => w.Log.Top == Mail && w.Log.Buttons.ContainsKey(Mail) && w.Log.Find(Mail, "领取") == null, "the claimed mail still claims");
            w.Shot("mail-claimed");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the mail list");
        });
    }
}
