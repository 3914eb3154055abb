/*
 * Drives the login, phone and registration pages as a player would, by clicking buttons and
 * setting text fields, and calls the phone and account layers beneath them directly. xUnit builds
 * a new instance for each test but shares one server between them, so the constructor points the
 * static addresses at that server again and installs a fresh event recorder. Work then finishes
 * only while the host is pumped, which is why the helpers wait through the host instead of
 * blocking on a task. Tests that need a particular server reply or a silent server put a fake HTTP
 * handler in front. Accounts and sent codes stay on the shared server from one test to the next.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Platform;
using Game.Tests.Support;
using QMPlayerIdentity.Scripts;
using QMPlayerIdentity.Scripts.UI;

namespace Game.Tests.Identity;

/// <summary>The phone bridge and the login pages against the real server: codes, the countdown, one-key and its SDK codes.</summary>
public sealed class PhoneLoginTests : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// The server refuses a second code for the same number within its minute, and the server is
    /// shared by the class. A new test that requests a real code therefore needs a number of its
    /// own.
    /// </summary>
    const string Phone = "13600001111";
    readonly ServerFixture _server;
    readonly IdentityFixture _f = new();
    /// <summary>
    /// A new recorder comes with each test instance, so the event lists checked below start empty.
    /// </summary>
    readonly Game.Tests.Ads.RecordingAnalytics _events = new();
    readonly AntiAddictionManager _manager;

    /// <summary>
    /// The server addresses and the analytics implementation are static state, so they are set
    /// before the manager is built and before a page can send or report anything.
    /// </summary>
    public PhoneLoginTests(ServerFixture server)
    {
        _server = server;
        var root = server.Host.BaseAddress.ToString().TrimEnd('/');
        PhoneVerify.CodeServer = root;
        StandInSignIn.ServerRoot = root;
        QM.Hub.DUVezAnalytics.CreateImplementation(new List<QM.Hub.IAnalytics> { _events }, new QM.Hub.AnalyticsConfig());
        _manager = _f.Manager(gate: server.Gate);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the newest code for a number from the text file in which the server records its
    /// messages. Lines are appended, so the last match is the latest. The result is empty when no
    /// line holds the number.
    /// </summary>
    string LastCode(string phone)
    {
        // The folder is a private field of the fixture, read by reflection: renaming `_dir` breaks
        // this at run time, not at compile time. Adding a file name and taking the directory again
        // gives back that same folder.
        var dir = Path.GetDirectoryName(typeof(ServerFixture).GetField("_dir", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(_server) + "/game.db")!;
        var lines = File.ReadAllLines(Path.Combine(dir, "sms_outbox.txt")).Where(l => l.Contains(phone)).ToList();
        return lines.Count == 0 ? "" : Regex.Match(lines[^1], "验证码 ([0-9]{6})").Groups[1].Value;
    }

    /// <summary>
    /// Pumps the host until the task ends, because blocking on it would stop the frames its
    /// continuations may need. GetResult rethrows the task's own exception, not an
    /// AggregateException, so a failed login shows its real message.
    /// </summary>
    T Done<T>(Task<T> task, double seconds = 10)
    {
        Assert.True(_f.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(seconds)), "未完成");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Waits like Done but hands back the error. A task that succeeded has no Exception, so the
    /// caller gets one reading 没有失败, which then differs from the message it expects.
    /// </summary>
    Exception Failure(Task task)
    {
        Assert.True(_f.Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "未完成");
        return Assert.IsAssignableFrom<Exception>(task.Exception?.InnerException ?? new Exception("没有失败"));
    }

    /// <summary>
    /// Searches inactive children too, so a button is found whether or not its panel is showing.
    /// First throws when no button has that name.
    /// </summary>
    static Button ButtonNamed(Popup popup, string name) =>
        popup.GameObject.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == name);

    /// <summary>
    /// Needs the mask to be up and the text to match at the same moment, since the label can still
    /// hold the text of an earlier error.
    /// </summary>
    bool ErrorShows(MaskedView view, string text) =>
        _f.Host.RunUntilReal(() => view.失败遮罩!.ActiveSelf && view.失败提示!.Value == text, TimeSpan.FromSeconds(10));

    /// <summary>
    /// Walks one page through its states in order: local refusals, a sent code, the countdown, the
    /// server's refusal, a wrong code, then the right one. Each step relies on the state the step
    /// before left behind, so the steps cannot be reordered.
    /// </summary>
    [Fact]
    public void The_phone_road_from_the_main_page_takes_the_servers_code_after_its_checks()
    {
        var flow = LoginUi.LoginAsync();
        var main = _f.WaitFor(IdentityPopups.MainLogin);
        _f.Host.Click(ButtonNamed(main, "其他验证方式").GameObject);
        var page = _f.WaitFor(IdentityPopups.PhoneLogin);
        Assert.False(main.IsOpen);
        var view = page.GameObject.GetComponentInChildren<PhoneNumberLoginView>()!;
        var send = ButtonNamed(page, "获取验证码");

        // An empty number and a too short one have different messages. Both are refused without
        // locking the button, so the player can correct the number at once.
        _f.Host.Click(send.GameObject);
        Assert.True(ErrorShows(view, "电话输入错误"));
        view.电话!.Text = "1360000";
        _f.Host.Click(send.GameObject);
        Assert.True(ErrorShows(view, "请输入正确的手机号码"));
        Assert.True(send.Interactable);

        view.电话.Text = Phone;
        _f.Host.Click(send.GameObject);
        Assert.True(_f.Host.RunUntilReal(() => view.WaitingForCode, TimeSpan.FromSeconds(10)));
        var label = send.GameObject.GetComponentInChildren<Text>()!;
        Assert.Equal("已发送(60)", label.Value);
        Assert.False(send.Interactable);
        // Kept to compare with later: as long as LastCode returns this value, no newer message
        // with another code has gone out.
        var code = LastCode(Phone);
        _f.Host.Run(1);
        // Called on the view itself because the button is not interactable now; this shows that
        // the method has its own lock.
        view.获取验证码(); // locked during the countdown: no second SMS
        _f.Host.Run(0.5);
        Assert.Equal(code, LastCode(Phone));
        // With the 1.5 seconds already run, this passes the end of the countdown, so the label and
        // the button must be back.
        _f.Host.Run(PhoneNumberLoginView.CountDownSeconds);
        Assert.Equal(PhoneNumberLoginView.FreeLabel, label.Value);
        Assert.True(send.Interactable);
        // The server still counts its own minute: its refusal shows and the button stays usable.
        _f.Host.Click(send.GameObject);
        Assert.True(ErrorShows(view, "获取短信太过频繁, 请稍后再试"));
        Assert.True(send.Interactable);
        Assert.Equal(code, LastCode(Phone));

        // The code field is still empty. The page refuses that before it reports
        // login_button_click, as the next check on the events shows.
        ButtonNamed(page, "登录").OnClick.Invoke();
        Assert.True(ErrorShows(view, "验证码错误"));
        Assert.DoesNotContain(_events.Events, e => e.id == "login_button_click");
        // Picks six digits that are sure to differ from the real code, even if the server happened
        // to draw 000000.
        view.验证码!.Text = code == "000000" ? "111111" : "000000";
        _f.Host.Click(ButtonNamed(page, "登录").GameObject);
        Assert.True(ErrorShows(view, "验证码错误"));
        Assert.DoesNotContain(_events.Events, e => e.id == "login_call");

        view.验证码.Text = code;
        _f.Host.Click(ButtonNamed(page, "登录").GameObject);
        Assert.True(_f.Host.RunUntilReal(() => view.成功遮罩!.ActiveSelf, TimeSpan.FromSeconds(10)));
        Assert.False(flow.IsCompleted); // the page closes 2 seconds after the success mask
        var result = Done(flow);
        Assert.False(page.IsOpen);
        Assert.Equal(Phone, _manager.LastPhoneNumber);
        Assert.Equal(result.UserId, _manager.UserId);
        Assert.Equal([LoginType.手机], result.BoundTypes);
        // "login_call" only once the server has taken the code.
        var ids = _events.Events.Select(e => e.id).ToList();
        // LastIndexOf gives -1 when login_call is missing, and -1 is never greater than an IndexOf
        // result, so this also proves that the event was sent. The joined ids show the order on
        // failure.
        Assert.True(ids.LastIndexOf("login_call") > ids.IndexOf("login_back"), string.Join(",", ids));
    }

    /// <summary>
    /// Codes 504 and 503 have texts of their own and 500 is shown by its number. A reply that is
    /// not JSON and JSON without a code field both count as unreadable.
    /// </summary>
    public static TheoryData<string, string> CodeReplies => new()
    {
        { "{\"code\":504}", "获取短信太过频繁, 请稍后再试" },
        { "{\"code\":503}", "请输入正确的手机号码" },
        { "{\"code\":500}", "获取短信失败: 500" },
        { "<html>", "获取短信失败: 服务器回复无法读取" },
        { "{\"msg\":\"没有code\"}", "获取短信失败: 服务器回复无法读取" },
    };

    [Theory]
    [MemberData(nameof(CodeReplies))]
    public void Code_requests_say_what_the_server_answered(string reply, string message)
    {
        _f.Fake(_ => IdentityFixture.Reply(reply));
        Assert.Equal(message, Failure(PhoneVerify.Instance.RequestVerifyCode(Phone)).Message);
    }

    /// <summary>
    /// The fake would answer after 30 seconds, longer than Failure waits, so the task can only end
    /// in time through the 0.3 second limit. The delay takes the request's token and stops when the
    /// request is cancelled.
    /// </summary>
    [Fact]
    public void A_code_request_the_server_never_answers_ends_with_a_time_out()
    {
        PhoneVerify.RequestTimeout = TimeSpan.FromSeconds(0.3);
        var fake = _f.Fake(_ => IdentityFixture.Reply("{}"));
        fake.Answer = async (_, ct) => { await Task.Delay(TimeSpan.FromSeconds(30), ct); return IdentityFixture.Reply("{\"code\":200}"); };
        var error = Failure(PhoneVerify.Instance.RequestVerifyCode(Phone));
        Assert.Equal(ExceptionUtils.TimeoutMessage, ExceptionUtils.GetPlayerMessage(error));
    }

    [Fact]
    public void The_sdk_starts_once_a_failed_start_is_tried_again_and_one_key_reports_its_codes()
    {
        SimulatedJVerify.InitCode = 9001;
        Assert.Equal("极光验证初始化失败: 初始化失败. code: 9001", Failure(PhoneVerify.Instance.SupportPhoneVerify()).Message);
        Assert.False(PhoneVerify.Instance.Initiated);
        // A failed start leaves Initiated false, so the next call starts the SDK again.
        SimulatedJVerify.InitCode = SimulatedJVerify.InitOk;
        Assert.True(Done(PhoneVerify.Instance.SupportPhoneVerify()));
        // ContinueWith turns the result into a Task<bool> that Done accepts. The count below is
        // the real check: one failed and one good start make 2, and this extra Init adds none.
        Done(PhoneVerify.Instance.Init().ContinueWith(_ => true));
        Assert.Equal(2, SimulatedJVerify.Calls.Count(c => c == "init"));

        // Without a number of its own the device cannot use one-key login (6002); the pre-login was only logged.
        Assert.Equal("一键登录失败：本机号码认证不可用. code: 6002", Failure(PhoneVerify.Instance.SelfVerify()).Message);
        SimulatedJVerify.Phone = Phone;
        var token = Done(PhoneVerify.Instance.SelfVerify());
        var result = Done(_manager.LoginByVerify(token));
        Assert.Equal([LoginType.手机], result.BoundTypes);
        Assert.Contains(SimulatedJVerify.Calls, c => c == "preLogin");

        // The simulated SDK now gives no answer, so the short one-key limit has to end the call
        // with its own message.
        SimulatedJVerify.Silent = true;
        PhoneVerify.OneKeyTimeout = TimeSpan.FromSeconds(0.3);
        Assert.Equal("一键登录超时，请使用其他方式登录", Failure(PhoneVerify.Instance.SelfVerify()).Message);
    }

    [Fact]
    public void The_main_pages_one_key_button_logs_in_and_reports_login_call_after_the_server()
    {
        SimulatedJVerify.Phone = "13700002222";
        var flow = LoginUi.LoginAsync();
        var main = _f.WaitFor(IdentityPopups.MainLogin);
        _f.Host.Click(ButtonNamed(main, "一键登录").GameObject);
        var result = Done(flow);
        Assert.False(string.IsNullOrEmpty(result.UserId));
        var ids = _events.Events.Select(e => e.id).ToList();
        // The full list is compared, so an extra, missing or swapped login event fails. login_back
        // comes before login_call because the SDK answers before the server does.
        Assert.Equal(["login_page", "login_button_click", "login_back", "login_call"], ids.Where(i => i.StartsWith("login_")));
    }

    [Fact]
    public void Wechat_logs_in_with_the_stand_in_code_and_a_missing_wechat_says_so()
    {
        SimulatedWechat.Account = "wx_phone_tests";
        var first = Done(_manager.LoginByWechat());
        Assert.Equal([LoginType.微信], first.BoundTypes);
        // The same WeChat account must lead to the same user the second time, not to a second
        // account.
        Assert.Equal(first.UserId, Done(_manager.LoginByWechat()).UserId);

        SimulatedWechat.Account = "none";
        // Clears what the two logins above recorded, so the check for requestLogin sees only the
        // click that follows.
        lock (SimulatedWechat.Calls) SimulatedWechat.Calls.Clear();
        var flow = LoginUi.LoginAsync();
        var main = _f.WaitFor(IdentityPopups.MainLogin);
        var view = main.GameObject.GetComponentInChildren<MainLoginView>()!;
        _f.Host.Click(ButtonNamed(main, "微信登录").GameObject);
        Assert.True(ErrorShows(view, "验证失败:\n请先安装微信"));
        Assert.DoesNotContain(SimulatedWechat.Calls, c => c.StartsWith("requestLogin"));
        SimulatedWechat.Account = "cancel";
        // Gives the first error mask time to go away; otherwise the check that a cancel shows no
        // error would see the old one.
        _f.Host.Run(2.5);
        _f.Host.Click(ButtonNamed(main, "微信登录").GameObject);
        // The cancel has to come back from the simulated SDK first, and the frames after it let
        // the page react.
        Assert.True(SimulatedWechat.WaitIdle(TimeSpan.FromSeconds(5)));
        _f.Host.Run(0.5);
        Assert.False(view.失败遮罩!.ActiveSelf);
        Assert.True(main.IsOpen);
        // A cancelled WeChat login is not an end of the login: the page stays open and the player
        // can choose another way.
        Assert.False(flow.IsCompleted);
    }

    [Fact]
    public void Registration_checks_its_fields_then_the_server_takes_a_name_once()
    {
        var done = LoginUi.RegisterAsync();
        var page = _f.WaitFor(IdentityPopups.Registration);
        var view = page.GameObject.GetComponentInChildren<RegisterView>()!;
        var register = ButtonNamed(page, "注册");
        // The two passwords differ from the start, yet the empty name is reported first. This
        // fixes the order of the page's checks.
        view.密码!.Text = "abcdef";
        view.密码确认!.Text = "abcdeg";
        _f.Host.Click(register.GameObject);
        Assert.True(ErrorShows(view, "用户名不能为空。"));
        view.用户名!.Text = "general_li";
        _f.Host.Click(register.GameObject);
        Assert.True(ErrorShows(view, "两次密码输入不一致。"));
        view.密码确认.Text = "abcdef";
        _f.Host.Click(register.GameObject);
        Done(done.ContinueWith(_ => true));
        Assert.False(page.IsOpen);

        // The same name again: the server's answer, on the page.
        LoginUi.RegisterAsync();
        var again = _f.WaitFor(IdentityPopups.Registration);
        var second = again.GameObject.GetComponentInChildren<RegisterView>()!;
        second.用户名!.Text = "general_li";
        second.密码!.Text = second.密码确认!.Text = "abcdef";
        _f.Host.Click(ButtonNamed(again, "注册").GameObject);
        Assert.True(ErrorShows(second, "用户已存在"));
        Assert.True(again.IsOpen);
    }
}
