/*
 * Fires seeded random combinations of endpoint, field values and header bytes at an in-process
 * test server, and passes a reply only if ClearAnswer can tell it from a server fault. The big
 * random test logs in once, then sends 600 requests through RawClient and collects the bad replies
 * in a list that must end empty. The two theories go through Post and the server's own client
 * instead: one repeats a field and expects a refusal naming it, the other grows a value and hands
 * the cost comparison to LinearCost.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Engine.Testing;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>
/// Every endpoint with hostile headers and field values (giant, repeated, lone surrogates and invalid UTF-8 as
/// escapes and as raw bytes, control characters): each answer is a success or a clear refusal, never a server
/// fault, and a giant value costs no more than linear in its size. The upload form's own reader has its fuzz test
/// beside this one. Not timed beyond that comparison.
/// </summary>
public class EndpointFuzzTests
{
    /// <summary>
    /// The random test picks GET or POST from the text of these paths, so a new entry has to fit
    /// that rule or it will be sent with the wrong method.
    /// </summary>
    static readonly string[] Endpoints =
    {
        "moss_gate/login", "moss_gate/get/user/info", "moss_gate/update/user/info", "moss_gate/settlement/pvp/fight",
        "moss_gate/first/bind", "moss_gate/second/bind", "jiari/", "ip/location",
        "moss_gate/get_code", "moss_gate/register", "stand_in/wechat/authorize", "stand_in/one_key/token",
        "moss_gate/get/total/power/rank/info", "moss_gate/get/game/level/rank/info", "moss_gate/unlock/user/rank",
        "moss_gate/modify/user/name", "moss_gate/check/version",
    };

    /// <summary>
    /// USER-TOKEN is also sent with every random request, so when it is drawn from here the request
    /// carries two values for it.
    /// </summary>
    static readonly string[] Headers = { "USER-TOKEN", "REFRESH-TOKEN", "SAVE-DEVICE", "SAVE-SEQ", "JSMS-TOKEN" };

    /// <summary>Hostile values, already %-escaped for a form (raw bytes where a form escape cannot say it).</summary>
    static readonly string[] Values =
    {
        new string('x', 100_000), "%ED%A0%80", "%F0%9F%98", "%FF%FE", "%00", "%5Cud800", "\\ud800", "%E2%80%AE", "0", "-1",
        "99999999999999999999999", "%20", "%0D%0AX-Evil:%201", "'; DROP TABLE players;--", "%25", "%", "%G0", "1e999",
    };

    /// <summary>
    /// Names are drawn without regard to the endpoint, so a request can carry fields its endpoint
    /// has no use for, or the same field twice.
    /// </summary>
    static readonly string[] Fields = { "device_id", "certificate_type", "challenge_key", "result_state", "d", "select_type", "vx_code", "phone_number", "account", "code", "username", "password", "open_id", "user_name", "version_number" };

    /// <summary>
    /// Judges in order: a status of 500 or more fails, any other status but 200 passes, plain text
    /// passes, and the rest must be JSON with a whole-number code other than 500 and a msg that is
    /// not empty. For example, HTTP 200 with code 405 and a msg passes, while HTTP 200 with code
    /// 500 fails.
    /// </summary>
    static bool ClearAnswer(HttpResponseMessage resp, string body, out string why)
    {
        // Set before the first return because an out parameter needs a value on every path. The
        // body is cut to 200 characters so an echoed giant value cannot flood the failure report.
        why = $"HTTP {(int)resp.StatusCode}: {body[..Math.Min(body.Length, 200)]}";
        if ((int)resp.StatusCode >= 500) return false;
        if (resp.StatusCode != HttpStatusCode.OK) return true; // the transport's own refusal (400, 404, 413, 431) or the holiday's 400
        if (resp.Content.Headers.ContentType?.MediaType == "text/plain") return true;
        // Text that is not JSON, a missing property and a property or root of the wrong kind throw
        // the three exceptions caught below, and each counts as an unclear answer rather than
        // ending the run.
        try
        {
            using var doc = JsonDocument.Parse(body);
            var code = doc.RootElement.GetProperty("code").GetInt32();
            return code != 500 && doc.RootElement.GetProperty("msg").GetString() is { Length: > 0 };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { return false; }
    }

    // Header values go out byte for byte (Latin-1 maps each char to its byte), so a test can send any bytes at all.
    static HttpClient RawClient(TestServer s) =>
        new(new SocketsHttpHandler { RequestHeaderEncodingSelector = (_, _) => Encoding.Latin1 }) { BaseAddress = s.Host.BaseAddress };

    /// <summary>
    /// A null body sends no content at all, as the GET requests need. Otherwise the body is sent as
    /// it stands, one byte per character, so the caller must already have escaped it.
    /// </summary>
    static async Task<(HttpResponseMessage, string)> Send(HttpClient http, HttpMethod method, string path, string? body, params (string Name, string Value)[] headers)
    {
        var req = new HttpRequestMessage(method, path);
        if (body != null)
        {
            req.Content = new ByteArrayContent(Encoding.Latin1.GetBytes(body));
            req.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
        }
        // The normal Add would check the value's format for known headers and could reject a
        // hostile one in the client, before the server saw it.
        foreach (var (n, v) in headers) req.Headers.TryAddWithoutValidation(n, v);
        var resp = await http.SendAsync(req);
        return (resp, await resp.Content.ReadAsStringAsync());
    }

    static Task<(HttpResponseMessage, string)> Post(TestServer s, string path, string body, params (string Name, string Value)[] headers) =>
        Send(s.Http, HttpMethod.Post, path, body, headers);

    [Fact]
    public async Task Hostile_headers_and_field_values_on_every_endpoint_get_an_answer_or_a_clear_refusal()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-fuzz");
        using var http = RawClient(s);
        // The fixed seed makes every run send the same requests. Changing an array's length or the
        // order of the draws changes the whole sequence.
        var rng = new Random(20261227);
        // Gathered rather than asserted one by one, so a single run reports every bad reply with
        // its path and header.
        var faults = new List<string>();
        for (int n = 0; n < 600; n++)
        {
            var path = Endpoints[rng.Next(Endpoints.Length)];
            // One to three fields. The count is drawn here, but Select is lazy, so the names and
            // values are drawn when string.Join runs below, after the header draws. Enumerating
            // the sequence a second time would give different fields.
            var fields = Enumerable.Range(0, rng.Next(1, 4)).Select(_ => Fields[rng.Next(Fields.Length)] + "=" + Values[rng.Next(Values.Length)]);
            // Valid pieces too, so the requests reach past the first check.
            if (rng.Next(2) == 0) fields = fields.Append("certificate_type=3").Append("device_id=dev" + rng.Next(5)).Append("challenge_key=k" + rng.Next(5));
            // About one request in three goes out with an empty token, to reach the path of a
            // player who is not logged in.
            var headers = new List<(string, string)> { ("USER-TOKEN", rng.Next(3) == 0 ? "" : a.UserToken) };
            var header = Headers[rng.Next(Headers.Length)];
            // Line breaks and NUL are removed first because a header value cannot carry them.
            // Unescaping leaves escapes that are not valid UTF-8, such as %ED%A0%80, as literal
            // text, so the line below supplies such bytes itself. It also turns the UTF-8 bytes
            // into one character each, which RawClient sends as single bytes, and cuts the value
            // to 20,000 characters.
            var value = Uri.UnescapeDataString(Values[rng.Next(Values.Length)].Replace("%0D%0A", "").Replace("%00", ""));
            // As UTF-8, or as bytes that are not UTF-8 at all.
            var raw = rng.Next(4) == 0 ? "\u00ff\u00fe\u00ed\u00a0\u0080" : Encoding.Latin1.GetString(Encoding.UTF8.GetBytes(value.Length > 20_000 ? value[..20_000] : value));
            headers.Add((header, raw));
            // The slash matters: get/user/info is a GET, but get_code does not contain "get/" and
            // so is a POST.
            bool get = path.StartsWith("ip/") || path.Contains("get/") || path.Contains("check/");
            var (resp, body) = get
                ? await Send(http, HttpMethod.Get, path + "?" + string.Join("&", fields), null, headers.ToArray())
                : await Send(http, HttpMethod.Post, path, string.Join("&", fields), headers.ToArray());
            if (!ClearAnswer(resp, body, out var why)) faults.Add($"{path} [{header}]: {why}");
        }
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData("moss_gate/login", "certificate_type=3&device_id=", "device_id")]
    [InlineData("moss_gate/settlement/pvp/fight", "result_state=1&challenge_key=", "challenge_key")]
    [InlineData("moss_gate/settlement/pvp/fight", "challenge_key=k&result_state=", "result_state")]
    [InlineData("moss_gate/modify/user/name", "user_name=", "user_name")]
    public async Task A_repeated_field_is_refused_naming_it(string path, string form, string field)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // Takes the unfinished last field of the form. With no '&', LastIndexOf gives -1 and the
        // slice starts at 0, so "user_name=" is sent as "user_name=a&user_name=b".
        var last = form[(form.LastIndexOf('&') + 1)..];
        var (resp, body) = await Post(s, path, form + "a&" + last + "b", ("USER-TOKEN", a.UserToken), ("REFRESH-TOKEN", "0"));
        using var reply = JsonDocument.Parse(body);
        Assert.Equal(405, reply.RootElement.GetProperty("code").GetInt32());
        Assert.Equal(field, reply.RootElement.GetProperty("field").GetString());
    }

    [Theory]
    [InlineData("moss_gate/login", "certificate_type=3&device_id=")]
    [InlineData("moss_gate/settlement/pvp/fight", "result_state=1&challenge_key=")]
    [InlineData("jiari/", "d=")]
    [InlineData("moss_gate/modify/user/name", "user_name=")]
    public async Task A_giant_field_value_is_refused_at_a_cost_linear_in_its_size(string path, string form)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // The callback given to Check is synchronous, so the request is waited for by blocking.
        // Being refused is not enough at one size; it must hold at each size the check asks for.
        LinearCost.Check(path + " 超长字段", 1_000_000, n =>
        {
            var (resp, body) = Post(s, path, form + new string('7', n), ("USER-TOKEN", a.UserToken)).GetAwaiter().GetResult();
            Assert.True(ClearAnswer(resp, body, out var why), why);
            Assert.False(resp.StatusCode == HttpStatusCode.OK && body.Contains("\"code\":200"), "超长字段被接受: " + path);
        });
    }
}
