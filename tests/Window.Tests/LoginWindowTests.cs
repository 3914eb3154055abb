using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using GameServer;
using Microsoft.Data.Sqlite;
using Walk = Window.Tests.RoadWalkTests.Walk;

namespace Window.Tests;

/// <summary>
/// The login screens in the real game with the real mouse, from a fresh data folder: a visitor over the day's hour is
/// kicked off to the login page, takes the phone road with the code the stand-in server "sent", and in the hub binds
/// WeChat to an account that has a save of its own, keeping this device's; a restart whose tokens died shows the
/// login page again, and a second phone account keeps the server's save. Screenshots of each screen.
/// </summary>
public class LoginWindowTests
{
    const string Dialog = "实名认证文字弹窗提示", Main = "登录首页", PhonePage = "电话登录", Choice = "数据恢复弹窗",
        Info = "个人信息弹窗", ButtonDialog = "带按钮的文字弹窗", Hub = "merge", Loading = "Loading";
    const string Phone = "13800138000", SecondPhone = "13800138001";

    static readonly TimeSpan StepTime = TimeSpan.FromSeconds(30);

    // ---- the server's side, before and after the runs (the game is closed then) ----

    sealed class Seed : IAsyncDisposable
    {
        readonly GameServerHost _host;
        readonly HttpClient _http;

        Seed(GameServerHost host)
        {
            _host = host;
            _http = new HttpClient { BaseAddress = host.BaseAddress };
        }

        public static Seed Open(string data) => new(Task.Run(() => GameServerHost.StartAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(data, "server", "game.db"),
        })).GetAwaiter().GetResult());

        async Task<JsonElement> Post(string path, Dictionary<string, string> form, Dictionary<string, string>? headers = null)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form) };
            foreach (var (k, v) in headers ?? new()) req.Headers.TryAddWithoutValidation(k, v);
            using var resp = await _http.SendAsync(req);
            return await resp.Content.ReadFromJsonAsync<JsonElement>();
        }

        /// <summary>Logs in by the stand-in's one-key token (phone) or WeChat code and gives the player id and user token.</summary>
        public (string Id, string Token) Login(string? phone = null, string? wechat = null) => Task.Run(async () =>
        {
            JsonElement reply;
            var zero = new Dictionary<string, string> { ["USER-TOKEN"] = "0", ["REFRESH-TOKEN"] = "0" };
            if (phone != null)
            {
                var token = (await Post("stand_in/one_key/token", new() { ["phone_number"] = phone })).GetProperty("token").GetString()!;
                reply = await Post("moss_gate/login", new() { ["certificate_type"] = "2" }, new(zero) { ["JSMS-TOKEN"] = token });
            }
            else
            {
                var code = (await Post("stand_in/wechat/authorize", new() { ["open_id"] = wechat! })).GetProperty("vx_code").GetString()!;
                reply = await Post("moss_gate/login", new() { ["certificate_type"] = "4", ["vx_code"] = code }, zero);
            }
            Assert.Equal(200, reply.GetProperty("code").GetInt32());
            return (reply.GetProperty("user_id").GetString()!, reply.GetProperty("user_token").GetString()!);
        }).GetAwaiter().GetResult();

        /// <summary>An adult whose real name is on file, at the given level, so the login goes straight to the hub.</summary>
        public string Adult(int level, string? phone = null, string? wechat = null)
        {
            var (id, token) = Login(phone, wechat);
            var values = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["GameLevel"] = level, ["kelbop.VerifyState_" + id] = 1, ["kelbop.Birthday_" + id] = "1990-03-07",
            });
            var reply = Task.Run(() => Post("moss_gate/update/user/info", new() { ["up_insert_data"] = values }, new() { ["USER-TOKEN"] = token })).GetAwaiter().GetResult();
            Assert.Equal(200, reply.GetProperty("code").GetInt32());
            return id;
        }

        public int Level(string? phone = null, string? wechat = null)
        {
            var (_, token) = Login(phone, wechat);
            using var req = new HttpRequestMessage(HttpMethod.Get, "moss_gate/get/user/info");
            req.Headers.Add("USER-TOKEN", token);
            var reply = Task.Run(async () => await (await _http.SendAsync(req)).Content.ReadFromJsonAsync<JsonElement>()).GetAwaiter().GetResult();
            return reply.GetProperty("data").GetProperty("GameLevel").GetInt32();
        }

        public async ValueTask DisposeAsync()
        {
            _http.Dispose();
            await _host.DisposeAsync();
        }
    }

    static SqliteConnection Db(string data)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "server", "game.db"), Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static void Sql(string data, string sql, params (string, object)[] args)
    {
        using var c = Db(data);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (k, v) in args) cmd.Parameters.AddWithValue(k, v);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The device's visitor has played its hour today, so its next login is refused.</summary>
    static void SpendTheVisitorsHour(string data)
    {
        using var c = Db(data);
        using var find = c.CreateCommand();
        find.CommandText = "SELECT id FROM players WHERE device_digest IS NOT NULL";
        var id = Convert.ToInt64(find.ExecuteScalar());
        foreach (var (key, value) in new[]
                 {
                     ("VerifyState", "2"), ("AlreadyPlayTime", "3600"),
                     ("LastTickDateTime", JsonSerializer.Serialize(DateTime.Now.ToString("MM/dd/yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture))),
                 })
        {
            using var up = c.CreateCommand();
            up.CommandText = "INSERT INTO player_data(player_id, key, value) VALUES ($p, $k, $v) ON CONFLICT(player_id, key) DO UPDATE SET value = excluded.value";
            up.Parameters.AddWithValue("$p", id);
            up.Parameters.AddWithValue("$k", $"kelbop.{key}_{id}");
            up.Parameters.AddWithValue("$v", value);
            up.ExecuteNonQuery();
        }
    }

    static string StoredUserId(string data)
    {
        var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
        return Regex.Match(settings, "\"AntiAddictionManager\\.UserId\"\\s*:\\s*\"?([0-9]+)").Groups[1].Value;
    }

    // ---- the steps ----

    static void Tap(Walk w, string owner, string label) => w.X.Tap(w.Button(owner, label).Centre);

    static void Back(Walk w, string popup)
    {
        w.X.Key(XRoad.Escape);
        Thread.Sleep(600);
        w.Log.Poll();
        Assert.Equal(popup, w.Log.Top);
    }

    static string SentCode(Walk w, string phone)
    {
        var outbox = Path.Combine(w.Data, "server", "sms_outbox.txt");
        string code = "";
        if (!w.Log.WaitFor(() => File.Exists(outbox), TimeSpan.FromSeconds(5))) w.Shot("no-code");
        w.Expect(() =>
        {
            if (!File.Exists(outbox)) return false;
            var line = File.ReadAllLines(outbox).LastOrDefault(l => l.Contains(phone));
            code = line == null ? "" : Regex.Match(line, "验证码 ([0-9]{6})").Groups[1].Value;
            return code.Length == 6;
        }, () => "no code was sent to " + phone);
        return code;
    }

    static void TypeInto(Walk w, string owner, string field, string text)
    {
        Tap(w, owner, "输入框 " + field);
        Thread.Sleep(400); // a slow frame or two before the field has the focus
        w.X.Type(text);
        Thread.Sleep(150);
    }

    /// <summary>From the login page: the phone page, its way back, a number of the wrong shape, then the code the server sent.</summary>
    static void PhoneRoad(Walk w, string phone, bool walkAll)
    {
        w.OnTop(Main);
        w.Shot("login-main");
        Tap(w, Main, "其他手机号登录");
        w.OnTop(PhonePage);
        Assert.DoesNotContain(Main, w.Log.Popups);
        if (walkAll)
        {
            w.Shot("phone-page");
            w.PressAndClose(PhonePage, "返回");
            w.OnTop(Main);
            Tap(w, Main, "其他手机号登录");
            w.OnTop(PhonePage);
            TypeInto(w, PhonePage, "请输入11位手机号", phone[..7]);
            Tap(w, PhonePage, "免费获取");
            Thread.Sleep(700);
            w.Shot("phone-wrong-shape");
            Assert.False(File.Exists(Path.Combine(w.Data, "server", "sms_outbox.txt")));
            Thread.Sleep(1500); // the error's 2 seconds
        }
        // The page starts with the last phone login's number: cleared, then this one.
        Tap(w, PhonePage, "输入框 请输入11位手机号");
        Thread.Sleep(400);
        for (int i = 0; i < 11; i++) w.X.Key(XRoad.BackSpace);
        TypeInto(w, PhonePage, "请输入11位手机号", phone);
        Tap(w, PhonePage, "免费获取");
        var code = SentCode(w, phone);
        Thread.Sleep(1200);
        if (walkAll) w.Shot("phone-countdown");
        TypeInto(w, PhonePage, "请输入6位验证码", code);
        if (walkAll) w.Shot("phone-filled");
        w.PressAndClose(PhonePage, "登录");
        w.Expect(() => w.Log.Scene == Hub && w.Log.Buttons.ContainsKey(Hub), () => "the phone login never reached the hub");
    }

    /// <summary>In the hub: the player badge, its WeChat bind, the save choice (its close button first when asked).</summary>
    static void BindWithConflict(Walk w, string keep, bool closeFirst)
    {
        Thread.Sleep(800);
        w.Shot("hub");
        for (int round = closeFirst ? 0 : 1; round < 2; round++)
        {
            Tap(w, Hub, "头像");
            w.OnTop(Info);
            if (round == 0)
            {
                w.Shot("player-info");
                // The back key reaches the game: the badge's popup closes on it, the identity popups below do not.
                w.X.Key(XRoad.Escape);
                w.Expect(() => !w.Log.Popups.Contains(Info), () => "the back key did not close the player's popup");
                Tap(w, Hub, "头像");
                w.OnTop(Info);
            }
            Tap(w, Info, "绑定微信");
            w.OnTop(Choice);
            if (round == 0)
            {
                w.Shot("save-choice");
                Back(w, Choice);
                // The close button chooses nothing: the bind ends and the hub is as it was.
                w.PressAndClose(Choice, "关闭");
                if (w.Log.Popups.Contains(Info)) w.PressAndClose(Info, "关闭");
            }
        }
        w.PressAndClose(Choice, keep);
        w.OnTop(ButtonDialog);
        w.Shot("login-again");
        Back(w, ButtonDialog);
        w.PressAndClose(ButtonDialog, "好的");
        w.Expect(() => w.Log.Lines.Contains("scene: " + Loading), () => "the bind did not go back to the first scene");
        w.Expect(() => w.Log.Scene == Hub, () => "the login after the bind never reached the hub");
        Thread.Sleep(600);
        w.Shot("hub-after-bind");
    }

    [GLFact(RenderFixture.FontPath)]
    public void Kick_off_phone_road_and_a_bind_keeping_either_save()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        string p, cloud, p2, cloud2;
        // Accounts the server already has: two phone players at level 3, two WeChat players with saves of their own.
        var seed = Seed.Open(data);
        try
        {
            p = seed.Adult(3, phone: Phone);
            cloud = seed.Adult(5, wechat: "wx_cloud_one");
            p2 = seed.Adult(3, phone: SecondPhone);
            cloud2 = seed.Adult(6, wechat: "wx_cloud_two");
        }
        finally { seed.DisposeAsync().AsTask().GetAwaiter().GetResult(); }

        // A fresh device: the silent visitor login makes its account.
        RoadWalkTests.Run(data, "login-a", w => w.Expect(() => w.Log.Scene == Hub, () => "the visitor never reached the hub"),
            new Dictionary<string, string?> { ["TIEBI_ANTI_ADDICTION"] = "0" });
        SpendTheVisitorsHour(data);

        RoadWalkTests.Run(data, "login-b", w =>
        {
            // Over the hour: the kick-off, then the login page.
            w.OnTop(Dialog);
            w.Shot("kick-off");
            w.PressAndClose(Dialog, "关闭");
            PhoneRoad(w, Phone, walkAll: true);
            BindWithConflict(w, "使用本机存档", closeFirst: true);
        }, new Dictionary<string, string?> { ["TIEBI_WECHAT_USER"] = "wx_cloud_one" });
        Assert.Equal(p, StoredUserId(data));

        // The tokens die: the bound device shows why, then the login page.
        Sql(data, "DELETE FROM tokens");
        RoadWalkTests.Run(data, "login-c", w =>
        {
            w.OnTop(Dialog);
            w.Shot("restore-failed");
            w.PressAndClose(Dialog, "好的");
            PhoneRoad(w, SecondPhone, walkAll: false);
            BindWithConflict(w, "使用云端存档", closeFirst: false);
        }, new Dictionary<string, string?> { ["TIEBI_WECHAT_USER"] = "wx_cloud_two" });
        Assert.Equal(cloud2, StoredUserId(data));

        // The saves after: the first account moved to the phone player's save, the second kept its own.
        var check = Seed.Open(data);
        try
        {
            Assert.Equal(3, check.Level(wechat: "wx_cloud_one"));
            Assert.Equal(p, check.Login(wechat: "wx_cloud_one").Id);
            Assert.Equal(6, check.Level(wechat: "wx_cloud_two"));
            Assert.Equal(3, check.Level(phone: SecondPhone));
            Assert.NotEqual(cloud, p);
            Assert.NotEqual(p2, cloud2);
        }
        finally { check.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }
}
