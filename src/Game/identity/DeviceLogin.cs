/*
 * Logs a device in with one or two posts to the login address, then fills the token holder and the
 * save store. The first post carries "0" for both tokens; a reply with code 507 brings a refresh
 * token, with which the same form is sent again. The save store is seeded last, after the reply
 * has been accepted and its user id and token read.
 */
using Game.Core;
using Plugins.PrefUtils.Scripts;
using UniHttp;
using Http = UniHttp.UniHttp;

namespace QMPlayerIdentity.Scripts;

/// <summary>
/// The device (visitor) login: the 507 refresh exchange, then the save store seeded for the user.
/// The smallest login the save road needs; the identity screens build the other login types on top.
/// </summary>
public static class DeviceLogin
{
    public sealed record Result(string UserId, Dictionary<string, object?> Record);

    /// <param name="gateUrl">the server's base address ending in "/moss_gate"</param>
    public static async Task<Result> DeviceAsync(string gateUrl, string deviceId, TokenInterceptor tokens)
    {
        var form = new Dictionary<string, string> { ["certificate_type"] = "3", ["device_id"] = deviceId };
        var reply = await Send(gateUrl, form, "0");
        // The assignment both stores the new refresh token and passes it to the second post, so it
        // stays stored even if that post is refused.
        if (reply.TryGetValue("code", out var c) && c is 507)
            reply = await Send(gateUrl, form, tokens.RefreshToken = Text(reply, "refresh_token"));
        // A missing or non-integer code counts as 0 and is refused below.
        var code = reply.TryGetValue("code", out c) && c is int i ? i : 0;
        if (code is not (200 or 201))
            throw new RequestException(code, (reply.GetValueOrDefault("msg") as string ?? "") + $"({code})");

        Dictionary<string, object?> record;
        // The "data" field is JSON text inside the JSON reply, so it is parsed a second time.
        if (reply.GetValueOrDefault("data") is string data) record = SaveJson.ParseObject(data);
        else
        {
            Engine.Log.Info("没有数据记录");
            record = new Dictionary<string, object?>();
        }
        // Add throws on a key the record already has, so the two sources must not share one.
        if (reply.GetValueOrDefault("serverData") is Dictionary<string, object?> server)
            foreach (var kv in server) record.Add(kv.Key, kv.Value);
        var userId = Text(reply, "user_id");
        tokens.UserToken = Text(reply, "user_token");
        ServerPlayerPrefs.InitData(record, userId);
        return new Result(userId, record);
    }

    static async Task<Dictionary<string, object?>> Send(string gateUrl, Dictionary<string, string> form, string refresh)
    {
        var req = Http.PostForm(gateUrl + "/login", form);
        req.Headers.TryAddWithoutValidation(TokenInterceptor.RefreshTokenHeader, refresh);
        req.Headers.TryAddWithoutValidation(TokenInterceptor.UserTokenHeader, "0");
        return SaveJson.ParseObject(System.Text.Encoding.UTF8.GetString(await Http.SendAsync(req)));
    }

    /// <summary>
    /// A field that is present but null counts as missing.
    /// </summary>
    static string Text(Dictionary<string, object?> reply, string name) =>
        SaveJson.Text(reply.GetValueOrDefault(name) ?? throw new FormatException("登录回复缺少 " + name));
}
