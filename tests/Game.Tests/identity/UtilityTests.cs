/*
 * Covers the small parts around login: the stored device id, the wording of errors, the per-user
 * identity record, the rest-day lookup, dialogs, loading screens and login events. The lookup
 * tests replace the HTTP handler with a fake and count its requests, since when a request is sent
 * matters as much as the answer. RestDayCheck, SceneManager and the tip page keep static state, so
 * tests set or reset what they depend on before checking it. Screen tests step the host by hand,
 * because pages and progress move only with its frames.
 */
using System.Net;
using Engine;
using Game.Core;
using Game.Screens;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using QMPlayerIdentity.Scripts.UI;
using UniHttp;

namespace Game.Tests.Identity;

/// <summary>Device id, error utilities, the identity record, the holiday lookup, the text dialog and the loading panels.</summary>
public sealed class UtilityTests : IDisposable
{
    readonly IdentityFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_device_id_is_made_once_and_then_only_read()
    {
        var id = DeviceId.GetDeviceId();
        // The form of a random UUID: 32 hex digits in five groups, with the version digit 4 at the
        // start of the third.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        var file = File.ReadAllText(LocalPrefs.FilePath);
        // Moves the file's time far back, so that a second write would show even if it stored the
        // same content.
        File.SetLastWriteTimeUtc(LocalPrefs.FilePath, new DateTime(2000, 1, 1));
        Assert.Equal(id, DeviceId.GetDeviceId());
        Assert.Equal(new DateTime(2000, 1, 1), File.GetLastWriteTimeUtc(LocalPrefs.FilePath)); // nothing stored the second time
        Assert.Equal(file, File.ReadAllText(LocalPrefs.FilePath));
    }

    [Fact]
    public void A_device_with_the_id_of_an_earlier_build_keeps_it_and_so_its_visitor_account()
    {
        // The older id has no hyphens. It is returned unchanged and copied to the new key, because
        // a reformatted id would count as another device and lose the visitor account.
        LocalPrefs.SetString(DeviceId.LegacyKey, "0123456789abcdef0123456789abcdef");
        Assert.Equal("0123456789abcdef0123456789abcdef", DeviceId.GetDeviceId());
        Assert.Equal("0123456789abcdef0123456789abcdef", LocalPrefs.GetString(DeviceId.Key));
    }

    /// <summary>
    /// The direct children of an AggregateException are joined with line breaks, and an empty one
    /// gives an empty text. A nested one is not opened: its own English message is used, and the
    /// RequestException inside it is not found.
    /// </summary>
    public static TheoryData<Exception, string, bool> Errors() => new()
    {
        { new Exception("一"), "一", false },
        { new AggregateException(new Exception("一"), new RequestException(550, "二")), "一\n二", true },
        { new AggregateException(), "", false },
        { new RequestException(401, "过期"), "过期", true },
        { new AggregateException(new AggregateException(new RequestException(1, "深"))), "One or more errors occurred. (深)", false },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void ExceptionUtils_reads_combined_errors_one_level_deep(Exception error, string message, bool hasRequest)
    {
        Assert.Equal(message, ExceptionUtils.GetMessage(error));
        Assert.Equal(hasRequest, ExceptionUtils.GetException<RequestException>(error) != null);
        // None of the cases holds a TimeoutException, so a search for an absent type must give
        // null and not some other error.
        Assert.Null(ExceptionUtils.GetException<TimeoutException>(error));
    }

    [Fact]
    public void Transport_failures_read_as_a_short_chinese_line_and_server_messages_as_they_are()
    {
        // The player must not see an address or an English system text, so the type of the error
        // chooses the line and its message is dropped. This also works for a network error inside
        // an AggregateException.
        Assert.Equal(ExceptionUtils.NetworkMessage, ExceptionUtils.GetPlayerMessage(new HttpRequestException("Connection refused (127.0.0.1:1)")));
        Assert.Equal(ExceptionUtils.NetworkMessage, ExceptionUtils.GetPlayerMessage(new AggregateException(new HttpRequestException("x"))));
        Assert.Equal(ExceptionUtils.TimeoutMessage, ExceptionUtils.GetPlayerMessage(new TimeoutException("请求超时: http://game.test/x")));
        // These messages are already written for the player and pass through unchanged.
        Assert.Equal("验证码错误", ExceptionUtils.GetPlayerMessage(new RequestException(501, "验证码错误")));
        Assert.Equal("身份证输入不正确", ExceptionUtils.GetPlayerMessage(new Exception("身份证输入不正确")));
    }

    [Fact]
    public void The_identity_record_uses_one_key_per_user_and_reads_defaults_for_missing_or_bad_values()
    {
        // One date is stored as text that cannot be parsed, while the last tick is missing
        // altogether. Both must read as BigBang instead of throwing.
        ServerPlayerPrefs.InitData(new Dictionary<string, object?> { ["kelbop.LastPurchaseDateTime_42"] = "不是日期" }, "42");
        var a = new UserHolder("42");
        var b = new UserHolder("43");
        // The key is made of the prefix, the field name and the user id, which keeps two users in
        // one store apart: the Id set for 42 stays empty for 43.
        Assert.Equal("kelbop.Id_42", a.GetKey("Id"));
        a.Id = "游客";
        Assert.Equal("", b.Id);
        Assert.Equal(UserHolder.BigBang, a.LastTickDateTime);
        Assert.Equal(UserHolder.BigBang, a.LastPurchaseDateTime);
        Assert.Equal(Time.Now, a.StartPlayTime);
        Assert.Equal(VerifyState.NeedVerify, a.VerifyState);
        // A day above 12 shows that the stored text puts the month first, and single digits show
        // the padding: 5 minutes become 05. Changing this format would make stored dates
        // unreadable.
        var at = new DateTime(2026, 12, 26, 21, 5, 9);
        a.LastTickDateTime = at;
        Assert.Equal("12/26/2026 21:05:09", ServerPlayerPrefs.GetString("kelbop.LastTickDateTime_42"));
        Assert.Equal(at, a.LastTickDateTime);
        a.MonthCost = 12.5f;
        Assert.Equal(12.5f, a.MonthCost);
    }

    [Fact]
    public void The_holiday_lookup_keeps_one_request_in_flight_accepts_exactly_1_or_2_and_backs_off_after_a_failure()
    {
        RestDayCheck.GameServerBase = "http://game.test";
        // Holds the answer back, so both calls below happen while the first request is still on
        // its way.
        var release = new TaskCompletionSource();
        var answer = "1";
        var fake = new FakeHttp();
        fake.Answer = async (_, _) => { await release.Task; return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(answer) }; };
        UniHttp.UniHttp.UseHandler(fake);

        // The cached check does not wait. It starts the lookup and says false until an answer is
        // known, so a day counts as a working day in the meantime.
        Assert.False(RestDayCheck.IsTodayHolidayCached()); // a Monday, until the answer is in
        Assert.False(RestDayCheck.IsTodayHolidayCached());
        Assert.True(SpinWait.SpinUntil(() => fake.Requests.Count == 1, 2000));
        var sent = Assert.Single(fake.Requests);
        Assert.Equal("http://game.test/jiari/", sent.Url);
        Assert.Equal("20260302", sent.Form["d"]);
        release.SetResult();
        Assert.True(SpinWait.SpinUntil(() => RestDayCheck.InFlight!.IsCompleted, 5000));
        Assert.True(RestDayCheck.IsTodayHolidayCached());
        Assert.Single(fake.Requests);

        // Only 1 or 2 means a rest day. White space around the digit is ignored, but 10 is not
        // taken for a 1, and other text counts as a working day.
        foreach (var (text, rest) in new[] { ("2", true), ("1\n", true), ("10", false), ("0", false), ("yes", false) })
        {
            answer = text;
            // The text length picks 4 or 5 March, both weekdays, so a request is really needed.
            // The reset after each round drops the stored answer; otherwise a date used again
            // would return the earlier one.
            Assert.Equal(rest, _f.Save.Result(RestDayCheck.IsHolidayByDate(new DateTime(2026, 3, 4 + (text.Length % 2)))));
            RestDayCheck.ResetForTests();
        }

        // A failed lookup counts as a working day and is not tried again at once.
        RestDayCheck.ResetForTests();
        fake.Answer = (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.InternalServerError));
        int before = fake.Requests.Count;
        Assert.False(RestDayCheck.IsTodayHolidayCached());
        Assert.True(SpinWait.SpinUntil(() => RestDayCheck.InFlight?.IsCompleted == true, 5000));
        Assert.False(RestDayCheck.IsTodayHolidayCached());
        // Leaves time for an unwanted second request to arrive before the count is read.
        Thread.Sleep(50);
        Assert.Equal(before + 1, fake.Requests.Count);
    }

    [Fact]
    public void The_start_ups_warm_up_request_asks_the_server_once_and_no_answer_fails_it()
    {
        var fake = new FakeHttp();
        UniHttp.UniHttp.UseHandler(fake);
        // Two ordinary replies, 404 and 200, and two errors thrown by the handler itself. In each
        // case the task must end without a fault, so that an unreachable server cannot stop the
        // start.
        var answers = new Func<Task<HttpResponseMessage>>[]
        {
            () => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound)),
            () => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") }),
            () => throw new HttpRequestException("refused"),
            () => throw new IOException("reset"),
        };
        foreach (var answer in answers)
        {
            fake.Answer = (_, _) => answer();
            var warm = Game.GameStartup.WarmUp("http://game.test/");
            Assert.True(SpinWait.SpinUntil(() => warm.IsCompleted, 5000));
            Assert.False(warm.IsFaulted);
        }
        // The base address is passed with a slash at its end and expected without one, so WarmUp
        // must join base and path without doubling it.
        Assert.All(fake.Requests, r => Assert.Equal("http://game.test" + Game.GameStartup.WarmUpPath, r.Url));
        Assert.Equal(answers.Length, fake.Requests.Count);
    }

    [Fact]
    public void Weekends_are_rest_days_without_a_request()
    {
        // The fake would answer 0, a working day, so a true result can only come from the weekend
        // rule.
        var fake = _f.Fake(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("0") });
        _f.SetClock(new DateTime(2026, 3, 7, 10, 0, 0));
        Assert.True(RestDayCheck.IsTodayHolidayCached());
        Assert.True(_f.Save.Result(RestDayCheck.IsHolidayByDate(new DateTime(2026, 3, 8))));
        Thread.Sleep(20);
        Assert.DoesNotContain(fake.Requests, r => r.Form.GetValueOrDefault("d") is "20260307" or "20260308");
    }

    [Theory]
    [MemberData(nameof(DayCrossings.Cases), MemberType = typeof(DayCrossings))]
    public void The_holiday_answer_holds_for_the_game_day_and_a_new_one_asks_for_Chinas_date(int zone, int from, int to, bool newDay)
    {
        var fake = _f.Fake(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("1") });
        RestDayCheck.GameServerBase = "http://game.test";
        DayCrossings.Set(_f.Host.Clock, zone, from);
        // Asks for the current game day and waits, which stores the answer 1 before the clock
        // moves.
        Assert.True(_f.Save.Result(RestDayCheck.IsHolidayByDate(TimeManager.Today())));
        DayCrossings.Set(_f.Host.Clock, zone, to);
        // On the same game day the stored answer still holds. On a new one it no longer counts, so
        // the result is false until the new request has been answered.
        Assert.Equal(!newDay, RestDayCheck.IsTodayHolidayCached());
        if (!newDay) return;
        Assert.True(SpinWait.SpinUntil(() => RestDayCheck.InFlight?.IsCompleted == true, 5000));
        // The date sent is China's, even when the device's own calendar shows another day.
        Assert.Equal("20260306", fake.Requests.Last().Form["d"]);
    }

    [Fact]
    public void A_saturday_in_China_is_a_rest_day_while_the_device_still_reads_friday()
    {
        var fake = _f.Fake(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("0") });
        RestDayCheck.GameServerBase = "http://game.test";
        // The minutes count from 5 March 00:00 UTC: one day and 16:30 later it is Friday 16:30
        // UTC, 11:30 at UTC-5 and already 00:30 on Saturday in China.
        DayCrossings.Set(_f.Host.Clock, -5, 24 * 60 + 16 * 60 + 30); // Friday 11:30 on the device
        Assert.True(RestDayCheck.IsTodayHolidayCached());
        Thread.Sleep(20);
        Assert.Empty(fake.Requests);
    }

    [Fact]
    public void Queued_text_dialogs_show_one_after_another_and_a_missing_button_text_keeps_the_label()
    {
        var hidden = new List<string>();
        // The fourth argument puts a dialog in the queue. The third one passes false and opens at
        // once, while the second waits for the first to close.
        var first = TextDialog.ShowDialog("一", "甲", null, true, () => hidden.Add("一"))!;
        var second = TextDialog.ShowDialog("二", "乙", "好", true, () => hidden.Add("二"))!;
        var urgent = TextDialog.ShowDialog("急", "丙", "关闭", false, () => hidden.Add("急"))!;
        _f.Host.Run(0.5);
        Assert.True(first.IsOpen);
        Assert.False(second.IsOpen);
        Assert.True(urgent.IsOpen);
        Assert.Equal("确定", first.Buttons[0].GetComponentInChildren<Engine.UI.Text>()!.Value);
        _f.Press(urgent, 0); // on top of the queue, not in it
        Assert.True(first.IsOpen);
        _f.Press(first, 0);
        // Closing the urgent dialog does not move the queue on; closing the first one does, and
        // the second opens in its place.
        Assert.Equal(["急", "一"], hidden);
        Assert.True(second.IsOpen);
        Assert.Equal("好", second.Buttons[0].GetComponentInChildren<Engine.UI.Text>()!.Value);
        // Only the buttons close them.
        Assert.False(second.HideOnBack || second.HideOnClickOverlay);
    }

    [Fact]
    public void The_real_name_form_gives_what_its_fields_hold_or_the_visitor_choice()
    {
        var typed = LoginUi.VerifyAsync();
        var form = _f.WaitFor(IdentityPopups.RealName);
        form.Labels[0].GetComponentInParent<Engine.UI.InputField>()!.Text = "张三";
        // The right check character for these 17 digits is 0, not X. The form returns the text as
        // typed, so checking the number is left to the caller.
        form.Labels[1].GetComponentInParent<Engine.UI.InputField>()!.Text = "11010520120301123X";
        _f.Press(form, 0);
        Assert.Equal(new LoginUi.InputData("张三", "11010520120301123X"), _f.Save.Result(typed));
        Assert.Null(_f.Open(IdentityPopups.RealName));

        var visitor = LoginUi.VerifyAsync();
        _f.Press(_f.WaitFor(IdentityPopups.RealName), 1);
        // The second button fills both values with 游客, the word the real-name check accepts as a
        // visitor.
        Assert.Equal(new LoginUi.InputData("游客", "游客"), _f.Save.Result(visitor));
    }

    sealed class Loader : Behaviour { }

    [Theory]
    [InlineData(1, 100)]   // ready at once: one percent a frame, then the rest of the 3 s
    [InlineData(400, 400)] // slow: the bar follows the load and the hub comes as soon as it may
    public void The_load_panel_climbs_one_percent_a_frame_and_waits_three_seconds(int loadFrames, int minFrames)
    {
        SceneManager.AsyncLoadFrames = loadFrames;
        SceneManager.Register(LoadPanelManager.HubScene, _ => { });
        ServerPlayerPrefs.InitData(new Dictionary<string, object?> { [LoadPanelManager.FirstPayKey] = 0 }, "1");
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Engine.UI.Canvas>();
        var panel = Game.Screens.Views.LoadPanelView.Build(canvas.Transform);
        double start = Time.GameTime;
        panel.GameObject.SetActive(true);
        _f.Host.Step();
        // The first step already raises both keys to 1: the first-pay key from a stored 0 and the
        // sign-in key from nothing.
        Assert.Equal(1, ServerPlayerPrefs.GetInt(LoadPanelManager.FirstPayKey));
        Assert.Equal(1, ServerPlayerPrefs.GetInt(LoadPanelManager.SignInKey));
        int frames = 1, last = panel.displayProgress;
        while (SceneManager.ActiveScene.Name != LoadPanelManager.HubScene && frames < 2000)
        {
            _f.Host.Step();
            frames++;
            // The panel can be gone once the hub has replaced its scene. Leaving before its
            // progress is read keeps the last shown value, which must be 100.
            if (!Component.Alive(panel)) break;
            Assert.InRange(panel.displayProgress - last, 0, 1);
            last = panel.displayProgress;
        }
        Assert.Equal(LoadPanelManager.HubScene, SceneManager.ActiveScene.Name);
        Assert.Equal(100, last);
        // At 60 steps a second, 180 frames are the 3 seconds. A quick load may take up to 195
        // frames and one of 400 frames up to 415.
        Assert.InRange(frames, minFrames, Math.Max(minFrames, 180) + 15); // a slow load still climbs the last steps one a frame
        // The small allowance covers rounding when many frame times are added up.
        Assert.True(Time.GameTime - start >= 3 - 1e-6);
    }

    [Fact]
    public void The_hub_is_found_as_merge_and_as_Merge()
    {
        int built = 0;
        // The scene is registered under the panel's name for the hub, while Loading asks for
        // "Merge". Finding it both ways, and as "MERGE", shows that case does not matter in scene
        // names.
        SceneManager.Register(LoadPanelManager.HubScene, _ => built++);
        var loading = new GameObject("加载").AddComponent<Loading>();
        Assert.Equal("Merge", loading.sceneName);
        Assert.True(_f.Host.RunUntil(() => built == 1, 200));
        Assert.True(SceneManager.IsRegistered("MERGE"));
    }

    [Fact]
    public void Loading_tips_come_in_turn_and_wrap_after_the_fourth()
    {
        var ui = new GameObject("提示").AddComponent<LoadingUI>();
        // The page is static and may have been moved on elsewhere, so the sequence needs a set
        // start.
        LoadingUI.page = 0;
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            ui.SetViewBottomString();
            // The page already points to the next tip after the call, so adding 3 modulo 4 steps
            // back to the one just shown: page 1 gives 0, and a wrapped page 0 gives 3.
            seen.Add((LoadingUI.page + 3) % 4);
        }
        Assert.Equal([0, 1, 2, 3, 0], seen);
    }

    [Fact]
    public void Login_attempts_are_reported_with_their_road_result_and_reason()
    {
        var back = new ReportEvents.LoginBack { login_type = LoginType.手机, result = "失败", reason = "验证码错误" };
        // The arguments come in a fixed order of road, result and reason. A reason that was not
        // set is still sent, as "reason:" with nothing after it.
        Assert.Equal(["login_type:手机", "result:失败", "reason:验证码错误"], back.GetArgs());
        Assert.Equal("login_back", back.key);
        Assert.Equal(["login_type:一键登录", "result:成功", "reason:"], new ReportEvents.LoginCall { login_type = LoginType.一键登录, result = "成功" }.GetArgs());
    }
}
