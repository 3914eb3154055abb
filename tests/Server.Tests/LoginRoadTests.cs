/*
 * Drives the login, binding and registration routes over HTTP, with a test server per test and
 * small helpers that build forms and fetch codes. Phone codes are read from the outbox file in the
 * server's directory, while one-key tokens and WeChat codes come from the stand_in routes. Each
 * code is then spent on a login or a binding, and the reply's code, user id and tokens show the
 * outcome. Expiry and resend limits are reached by advancing the server's clock, so no test waits.
 * The registration test also opens the database directly, and the last test calls the address
 * check without a server.
 */
using System.Text.Json;
using GameServer;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The phone, one-key and WeChat logins, the WeChat binding with its save choice, and registration.</summary>
public class LoginRoadTests
{
    const string Phone = "13912345678";

    /// <summary>
    /// Takes names and values alternately and pairs them up. An odd number of strings throws, since
    /// the last chunk has no second element.
    /// </summary>
    static KeyValuePair<string, string>[] Form(params string[] pairs) =>
        pairs.Chunk(2).Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToArray();

    /// <summary>
    /// Takes the last line naming the phone, so after a resend it gives the newer code. It throws
    /// if no line names the phone, and gives an empty string if the line holds no six-digit code in
    /// the expected wording.
    /// </summary>
    static string OutboxCode(TestServer s, string phone)
    {
        var path = Path.Combine(s.Directory, "sms_outbox.txt");
        var line = File.ReadAllLines(path).Last(l => l.Contains(phone));
        return System.Text.RegularExpressions.Regex.Match(line, "验证码 ([0-9]{6})").Groups[1].Value;
    }

    static Task<JsonElement> PhoneLogin(TestServer s, string phone, string code) =>
        s.PostAsync("moss_gate/login", Form("certificate_type", "1", "account", phone, "code", code), "0", "0");

    /// <summary>
    /// Each call asks for a new code for the given open id. The status is asserted here so that a
    /// failed authorize shows up at once, not as a puzzling login refusal later.
    /// </summary>
    static async Task<string> WechatCode(TestServer s, string openId)
    {
        var reply = await s.PostAsync("stand_in/wechat/authorize", Form("open_id", openId));
        Assert.Equal(200, Code(reply));
        return reply.GetProperty("vx_code").GetString()!;
    }

    static string Text(JsonElement reply, string name) => reply.GetProperty(name).GetString()!;

    [Fact]
    public async Task Phone_road_sends_a_code_to_the_outbox_and_takes_it_once()
    {
        await using var s = await StartAsync();
        // A seven-digit number is refused for its shape.
        Assert.Equal(503, Code(await s.PostAsync("moss_gate/get_code", Form("phone_number", "1391234"))));
        Assert.Equal(200, Code(await s.PostAsync("moss_gate/get_code", Form("phone_number", Phone))));
        // The outbox stands for the phone: its codes are secrets, for the owner only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(s.Directory, "sms_outbox.txt")));
        var code = OutboxCode(s, Phone);
        // The clock has not moved since the last send, so a second request falls within
        // ResendAfter and is refused.
        Assert.Equal(504, Code(await s.PostAsync("moss_gate/get_code", Form("phone_number", Phone))));

        // Picks a guess that is sure to differ from the real code, even if that happens to be
        // 000000.
        var wrong = code == "000000" ? "111111" : "000000";
        // One wrong answer gives 501 but must leave the code usable, as the next login succeeds
        // with it.
        Assert.Equal(501, Code(await PhoneLogin(s, Phone, wrong)));
        var ok = await PhoneLogin(s, Phone, code);
        Assert.Equal(200, Code(ok));
        Assert.Equal(1, ok.GetProperty("certificate_type").GetInt32());
        Assert.False(string.IsNullOrEmpty(Text(ok, "refresh_token")));
        // Restoring with the issued tokens shows that they work, not merely that they are present.
        Assert.Equal(200, Code(await s.RestoreAsync(new Session(Text(ok, "user_id"), Text(ok, "user_token"), Text(ok, "refresh_token")))));
        // The code was spent by the successful login, so it is now answered with 502, as an
        // expired one is.
        Assert.Equal(502, Code(await PhoneLogin(s, Phone, code)));

        // A minute later a new code may be sent; the same number is the same player.
        s.Clock.Advance(LoginRoads.ResendAfter);
        Assert.Equal(200, Code(await s.PostAsync("moss_gate/get_code", Form("phone_number", Phone))));
        var again = await PhoneLogin(s, Phone, OutboxCode(s, Phone));
        Assert.Equal(Text(ok, "user_id"), Text(again, "user_id"));
    }

    [Fact]
    public async Task Phone_codes_expire_and_five_wrong_answers_void_them()
    {
        await using var s = await StartAsync();
        await s.PostAsync("moss_gate/get_code", Form("phone_number", Phone));
        var code = OutboxCode(s, Phone);
        // Advances by exactly the lifetime, so the test pins the boundary: at that instant the
        // code is already dead.
        s.Clock.Advance(LoginRoads.CodeLifetime);
        Assert.Equal(502, Code(await PhoneLogin(s, Phone, code)));

        s.Clock.Advance(LoginRoads.ResendAfter);
        await s.PostAsync("moss_gate/get_code", Form("phone_number", Phone));
        code = OutboxCode(s, Phone);
        var wrong = code == "000000" ? "111111" : "000000";
        // Each wrong answer up to and including the last permitted one gets 501. Only then does
        // the right code get 502, which shows that the count voided it and not the clock.
        for (int i = 0; i < LoginRoads.MaxWrongCodes; i++)
            Assert.Equal(501, Code(await PhoneLogin(s, Phone, wrong)));
        Assert.Equal(502, Code(await PhoneLogin(s, Phone, code)));
    }

    [Fact]
    public async Task One_key_and_wechat_codes_log_in_once()
    {
        await using var s = await StartAsync();
        // The one-key token travels in the JSMS-TOKEN header and not in the form, so the logins
        // below build their requests by hand.
        var token = Text(await s.PostAsync("stand_in/one_key/token", Form("phone_number", Phone)), "token");
        using (var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/login") { Content = new FormUrlEncodedContent(Form("certificate_type", "2")) })
        {
            req.Headers.Add("JSMS-TOKEN", token);
            var reply = await s.SendAsync(req, "0", "0");
            Assert.Equal(200, Code(reply));
        }
        // The same token in a second, newly built request is refused with 506, because the first
        // login spent it.
        using (var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/login") { Content = new FormUrlEncodedContent(Form("certificate_type", "2")) })
        {
            req.Headers.Add("JSMS-TOKEN", token);
            Assert.Equal(506, Code(await s.SendAsync(req, "0", "0")));
        }

        var vx = await WechatCode(s, "wx_alice");
        var first = await s.PostAsync("moss_gate/login", Form("certificate_type", "4", "vx_code", vx), "0", "0");
        Assert.Equal((200, 4), (Code(first), first.GetProperty("certificate_type").GetInt32()));
        Assert.Equal(501, Code(await s.PostAsync("moss_gate/login", Form("certificate_type", "4", "vx_code", vx), "0", "0")));
        // The spent WeChat code was refused, but a new code for the same open id must lead back to
        // the same player.
        var second = await s.PostAsync("moss_gate/login", Form("certificate_type", "4", "vx_code", await WechatCode(s, "wx_alice")), "0", "0");
        Assert.Equal(Text(first, "user_id"), Text(second, "user_id"));
    }

    /// <summary>
    /// Without select this is the first bind request; with it, the second one, which repeats the
    /// same fields and adds select_type. The second is meant to follow a 203 and to carry the same
    /// vx code.
    /// </summary>
    static Task<JsonElement> Bind(TestServer s, Session who, string vx, string? select = null) =>
        s.PostAsync(select == null ? "moss_gate/first/bind" : "moss_gate/second/bind",
            Form(select == null ? ["certificate_type", "4", "device_id", "d", "vx_code", vx] : ["certificate_type", "4", "device_id", "d", "vx_code", vx, "select_type", select]),
            who.UserToken);

    [Fact]
    public async Task Binding_a_new_account_gives_new_tokens_and_a_taken_one_asks_which_save_to_keep()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // Each device stores a different gold value (10, 20, 30), so the record read later shows
        // whose save was kept.
        await s.UpdateAsync(a.UserToken, ("up_insert_data", "{\"gold\":10}"));

        var bound = await Bind(s, a, await WechatCode(s, "wx_a"));
        Assert.Equal(200, Code(bound));
        Assert.Equal(a.UserId, Text(bound, "user_id"));
        // The tokens from the binding reply restore the same player, whose certificate type is now
        // 4, where a device login gives 3.
        var restored = await s.RestoreAsync(new Session(a.UserId, Text(bound, "user_token"), Text(bound, "refresh_token")));
        Assert.Equal(4, restored.GetProperty("certificate_type").GetInt32());
        // Binding the same WeChat account to the same player again gives 202, not the 203
        // question, since there is no second save to choose from.
        Assert.Equal(202, Code(await Bind(s, a, await WechatCode(s, "wx_a"))));

        // Another device's visitor meets the account's save: the code stays good for the second request.
        var (_, b) = await s.LoginDeviceAsync("device-b");
        await s.UpdateAsync(b.UserToken, ("up_insert_data", "{\"gold\":20}"));
        var vx = await WechatCode(s, "wx_a");
        Assert.Equal(203, Code(await Bind(s, b, vx)));
        // A select_type other than the two choices is refused, and this must not spend vx, as the
        // next request still uses it.
        Assert.Equal(405, Code(await Bind(s, b, vx, "3")));
        // Choice 1 keeps the account's save: device-b is handed player a's id, and the record
        // shows 10, not its own 20.
        var remote = await Bind(s, b, vx, "1");
        Assert.Equal((200, a.UserId), (Code(remote), Text(remote, "user_id")));
        Assert.Equal("10", (await s.RecordAsync(Text(remote, "user_token")))["gold"]);

        // Keeping this device's save moves the account to it.
        var (_, c) = await s.LoginDeviceAsync("device-c");
        await s.UpdateAsync(c.UserToken, ("up_insert_data", "{\"gold\":30}"));
        var vx2 = await WechatCode(s, "wx_a");
        Assert.Equal(203, Code(await Bind(s, c, vx2)));
        var local = await Bind(s, c, vx2, "2");
        Assert.Equal((200, c.UserId), (Code(local), Text(local, "user_id")));
        // A fresh WeChat login shows that the binding itself moved to player c, not just that the
        // bind reply said so.
        var login = await s.PostAsync("moss_gate/login", Form("certificate_type", "4", "vx_code", await WechatCode(s, "wx_a")), "0", "0");
        Assert.Equal(c.UserId, Text(login, "user_id"));
        Assert.Equal("30", (await s.RecordAsync(Text(login, "user_token")))["gold"]);

        // This request carries no user token and vx2 is already spent; the 401 shows that the
        // missing token is answered before the code.
        Assert.Equal(401, Code(await s.PostAsync("moss_gate/first/bind", Form("certificate_type", "4", "vx_code", vx2))));
        Assert.Equal(501, Code(await Bind(s, c, "no-such-code")));
    }

    [Fact]
    public async Task Registration_takes_a_name_once_even_when_raced_and_keeps_no_clear_password()
    {
        await using var s = await StartAsync();
        Assert.Equal(405, Code(await s.PostAsync("moss_gate/register", Form("username", "a b", "password", "secret-pass"))));
        // The short password is refused under the same name that is raced below, so a refusal must
        // not reserve the name.
        Assert.Equal(405, Code(await s.PostAsync("moss_gate/register", Form("username", "player_1", "password", "123"))));

        // Eight registrations run at once. Exactly one may win, and the other seven must get the
        // ordinary name-taken answer, not a server error.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => s.PostAsync("moss_gate/register", Form("username", "player_1", "password", "secret-pass"))));
        Assert.Single(replies, r => Code(r) == 200);
        Assert.All(replies.Where(r => Code(r) != 200), r => Assert.Equal((516, "用户已存在"), (Code(r), Text(r, "msg"))));

        // Checks the stored password through an instance built here on the same database; the
        // second guess differs only in the case of its last letter.
        var roads = new LoginRoads(s.Host.Database, s.Options);
        Assert.True(roads.CheckPassword("player_1", "secret-pass"));
        Assert.False(roads.CheckPassword("player_1", "secret-pasS"));
        var salt = s.Host.Database.Read(c => (byte[])Database.Scalar(c, null, "SELECT salt FROM accounts WHERE username = 'player_1'")!);
        Assert.Equal(16, salt.Length);
    }

    /// <summary>
    /// Covers loopback in IPv4, IPv6 and IPv4-mapped IPv6 form, and private network addresses,
    /// which do not count as local. An unknown address (null) must be refused too.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("192.168.1.5", false)]
    [InlineData("::ffff:10.0.0.2", false)]
    [InlineData(null, false)]
    public void Only_this_machine_may_ask_the_vendor_stand_ins_for_codes(string? from, bool answered) =>
        Assert.Equal(answered, GameServer.Routes.IsLocal(from == null ? null : System.Net.IPAddress.Parse(from)));
}
