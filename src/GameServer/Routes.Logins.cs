using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace GameServer;

/// <summary>The manual login roads (phone, one-key, WeChat), the WeChat binding, registration and the vendors' stand-ins.</summary>
internal static partial class Routes
{
    public const string StandInBase = "/stand_in";
    public const string JsmsTokenHeader = "JSMS-TOKEN";

    private static void MapLoginRoads(WebApplication app, RouteGroupBuilder gate, PlayerStore players, TokenStore tokens, LoginRoads logins, ServerOptions options)
    {
        gate.MapPost("/get_code", async ctx =>
        {
            var form = await ReadForm(ctx, options);
            logins.SendSmsCode(Single(form, "phone_number"));
            await Reply.Send(ctx, Codes.Ok, "发送成功");
        });
        gate.MapPost("/first/bind", ctx => Bind(ctx, tokens, logins, options, second: false));
        gate.MapPost("/second/bind", ctx => Bind(ctx, tokens, logins, options, second: true));
        gate.MapPost("/register", async ctx =>
        {
            var form = await ReadForm(ctx, options);
            await logins.RegisterAsync(Single(form, "username"), Single(form, "password"));
            await Reply.Send(ctx, Codes.Ok, "注册成功");
        });

        // What WeChat and the carrier would hand the app: one-time codes the login and the bind exchange here.
        var vendors = app.MapGroup(StandInBase);
        // They vouch for any account they are asked about: only this machine may ask.
        vendors.AddEndpointFilter(async (context, next) =>
            IsLocal(context.HttpContext.Connection.RemoteIpAddress)
                ? await next(context)
                : Results.NotFound());
        vendors.MapPost("/wechat/authorize", async ctx =>
        {
            var form = await ReadForm(ctx, options);
            var code = logins.AuthorizeWechat(Single(form, "open_id"));
            await Reply.Send(ctx, Codes.Ok, "授权成功", w => w.WriteString("vx_code", code));
        });
        vendors.MapPost("/one_key/token", async ctx =>
        {
            var form = await ReadForm(ctx, options);
            var token = logins.OneKeyToken(Single(form, "phone_number"));
            await Reply.Send(ctx, Codes.Ok, "取号成功", w => w.WriteString("token", token));
        });
    }

    internal static bool IsLocal(System.Net.IPAddress? from) =>
        from is not null && System.Net.IPAddress.IsLoopback(from.IsIPv4MappedToIPv6 ? from.MapToIPv4() : from);

    /// <summary>
    /// A missing field comes back as an empty string, so callers must refuse that themselves where
    /// it matters. A repeated field is refused because its values would otherwise be joined by a
    /// comma into one.
    /// </summary>
    private static string Single(IFormCollection form, string field) =>
        form[field].Count > 1 ? throw RequestError.Malformed(field + " 重复", field) : form[field].ToString().Trim();

    // Phone (account + SMS code), one-key (the carrier's token in "JSMS-TOKEN") and WeChat (vx_code): each proves
    // the account in one request, so the reply carries both new tokens.
    private static async Task ManualLogin(HttpContext ctx, PlayerStore players, TokenStore tokens, ServerOptions options, LoginRoads logins,
        string certificate, IFormCollection form)
    {
        LoginKind kind;
        string subject;
        // Login sends only "1", "2" and "4" here, so the default branch means WeChat; another
        // certificate type routed to this method would be treated as WeChat too unless it gets its
        // own case.
        switch (certificate)
        {
            case "1":
                subject = Single(form, "account");
                // Nothing is returned to check here: the login goes on unless this call throws.
                logins.UseSmsCode(subject, Single(form, "code"));
                kind = LoginKind.Phone;
                break;
            case "2":
                var jsms = Header(ctx, JsmsTokenHeader);
                if (jsms.Length == 0 || jsms == "0")
                    throw new RequestError(Codes.MissingJsmsToken, "缺少jsms_token");
                // The token yields the subject, and the kind is Phone as in the SMS road, so the
                // same number proved either way looks up the same player.
                subject = logins.OneKeyPhone(jsms) ?? throw new RequestError(Codes.OneKeyFailed, "一键登录校验失败");
                kind = LoginKind.Phone;
                break;
            default:
                subject = logins.WechatAccount(Single(form, "vx_code"), use: true)
                    ?? throw new RequestError(Codes.WrongCode, "微信授权已失效，请重新授权");
                kind = LoginKind.Wechat;
                break;
        }
        var player = await players.FindOrCreateByLoginAsync(kind, subject, ctx.Connection.RemoteIpAddress);
        var refresh = await tokens.IssueAsync(player, TokenKind.Refresh);
        var user = await tokens.IssueAsync(player, TokenKind.User);
        await LoginAccepted(ctx, players, options, player, user, refresh);
    }

    /// <summary>
    /// Binds the caller's player to a WeChat account. First: 200 with new tokens, 202 when it was bound already,
    /// 203 when the account owns another save (the code stays good for the second request). Second, with
    /// "select_type": 1 keeps the account's save (tokens of that player), 2 keeps the caller's (the account moves to it).
    /// </summary>
    private static async Task Bind(HttpContext ctx, TokenStore tokens, LoginRoads logins, ServerOptions options, bool second)
    {
        var player = Authenticate(ctx, tokens);
        var form = await ReadForm(ctx, options);
        if (Single(form, "certificate_type") != "4")
        {
            await Reply.Send(ctx, Codes.Unavailable, "暂不支持该绑定方式");
            return;
        }
        // Stays 0 on the first request, which has no choice to make; the value then never matches
        // 1 or 2 below.
        int select = 0;
        if (second)
        {
            select = Single(form, "select_type") switch
            {
                "1" => 1,
                "2" => 2,
                _ => throw RequestError.Malformed("select_type 应为 1 或 2", "select_type"),
            };
        }
        var code = Single(form, "vx_code");
        // Looked up without spending it: the conflict reply further down leaves the code good for
        // the second request, which sends it again with the player's choice.
        var account = logins.WechatAccount(code, use: false) ?? throw new RequestError(Codes.WrongCode, "微信授权已失效，请重新授权");
        var owner = logins.Owner(LoginKind.Wechat, account);
        if (owner == player)
        {
            logins.WechatAccount(code, use: true);
            await Reply.Send(ctx, Codes.AlreadyBound, "已绑定");
            return;
        }
        // The account is free, but the player already has another WeChat binding. This is refused
        // on the first and the second request alike, before the code is spent.
        if (owner is null && logins.HasBinding(player, LoginKind.Wechat))
        {
            await Reply.Send(ctx, Codes.Unavailable, "该帐号已绑定其他微信");
            return;
        }
        if (owner is not null && !second)
        {
            await Reply.Send(ctx, Codes.BindConflict, "该微信已有存档，请选择保留的存档");
            return;
        }
        // Another request may have spent the code since the look above, so the result is checked
        // again, and a request that finds it gone stops before anything is bound.
        if (logins.WechatAccount(code, use: true) is null)
            throw new RequestError(Codes.WrongCode, "微信授权已失效，请重新授权");
        long keep = player;
        // Say the caller is player 7 and the account belongs to 9. Choice 1 binds nothing and only
        // switches the reply to player 9; choice 2 moves the account to 7. If the account has no
        // owner, even choice 1 falls through to a plain bind for 7, without taking. A false result
        // means the bind was not made, and the reply is the conflict again.
        if (owner is { } other && select == 1)
            keep = other;
        else if (!await logins.BindAsync(player, LoginKind.Wechat, account, take: select == 2))
        {
            await Reply.Send(ctx, Codes.BindConflict, "该微信已有存档，请选择保留的存档");
            return;
        }
        // Issued for the save that was kept, which may not be the caller's own player; the reply's
        // user_id tells the client which one it now plays.
        var refresh = await tokens.IssueAsync(keep, TokenKind.Refresh);
        var user = await tokens.IssueAsync(keep, TokenKind.User);
        await Reply.Send(ctx, Codes.Ok, "绑定成功", w =>
        {
            w.WriteString("user_id", keep.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("user_token", user);
            w.WriteString("refresh_token", refresh);
        });
    }
}
