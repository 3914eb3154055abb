/*
 * Maps the game server's HTTP endpoints and decides how a request is identified, answered or
 * refused. One middleware wraps the handlers, so a handler refuses by throwing RequestError and
 * leaves the reply to it. Login picks a road by certificate_type, and every accepted road ends in
 * LoginAccepted, which streams the saved record along with the tokens. Later calls carry the user
 * token in a header, and Authenticate turns it into the player. The save version in the login
 * reply comes back as a header on the next upload, which lets the store notice an upload built on
 * an older save.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;

namespace GameServer;

/// <summary>The HTTP endpoints of the game server.</summary>
internal static partial class Routes
{
    public const string Base = "/moss_gate";
    public const string UserTokenHeader = "USER-TOKEN";
    public const string RefreshTokenHeader = "REFRESH-TOKEN";
    public const string GeoPath = "/ip/location";
    public const string HolidayPath = "/jiari/";

    /// <summary>
    /// Counted in UTF-16 units, as string.Length does: an id of 128 is accepted, one of 129 is
    /// refused before the store is asked.
    /// </summary>
    private const int MaxDeviceIdLength = 128;

    public static void Map(WebApplication app, PlayerStore players, TokenStore tokens, ServerOptions options)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GameServer");

        // Replies are envelopes with HTTP 200: the client reads the code from the body.
        app.Use(async (ctx, next) =>
        {
            // Started before the handler runs, so reading the form counts against the budget as
            // well as the work and the reply.
            using var budget = RequestBudget.Start(ctx, options.RequestTimeBudget);
            try
            {
                await next(ctx);
            }
            catch (RequestError e)
            {
                // Once a streamed reply has begun, its status and first bytes are gone and no
                // envelope can follow, so a late failure leaves the body cut short.
                if (!ctx.Response.HasStarted) await Reply.Error(ctx, e);
            }
            catch (OperationCanceledException e) when (RequestBudget.Spent(ctx, e))
            {
                if (!ctx.Response.HasStarted) await Reply.Error(ctx, RequestBudget.Refusal());
            }
            catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
            {
                // Reached by whatever the two catches above did not take, including a cancellation
                // that was not the budget's. When the client itself has hung up, the filter lets
                // the exception pass and nothing is logged here.
                log.LogError(e, "请求处理失败: {Path}", ctx.Request.Path);
                if (!ctx.Response.HasStarted)
                    await Reply.Envelope(ctx, Codes.ServerError, "响应失败");
            }
        });

        var logins = new LoginRoads(players.Database, options);
        var gate = app.MapGroup(Base);
        gate.MapPost("/login", ctx => Login(ctx, players, tokens, options, logins));
        gate.MapGet("/get/user/info", async ctx =>
        {
            var player = Authenticate(ctx, tokens);
            // Fetched before the stream opens, so a failure here can still be answered with an
            // error envelope.
            var server = players.ServerValues(player);
            await Reply.Stream(ctx, Codes.Ok, "成功", w =>
            {
                w.Json.WritePropertyName("data");
                return Reply.WriteRecord(w, players, player, server);
            });
        });
        gate.MapPost("/update/user/info", async ctx =>
        {
            // The token and the version header are checked before the form is read, so a request
            // that fails on either is refused without its body being parsed.
            var player = Authenticate(ctx, tokens);
            var builtOn = ReadSaveVersion(ctx);
            var update = SaveForm.Parse(await ReadForm(ctx, options), RequestBudget.Of(ctx)) with { BuiltOn = builtOn };
            // Answered only once the transaction holding it has committed.
            var version = await players.ApplyAsync(player, update);
            await Reply.Send(ctx, Codes.Ok, "上传成功", w =>
            {
                w.WriteNull("data");
                w.WriteNumber(Reply.SaveVersionMember, version);
            });
        });
        MapLoginRoads(app, gate, players, tokens, logins, options);

        // Read once while the routes are mapped: later edits to the file need a restart, and a
        // line that cannot be read throws and stops the mapping. A missing file leaves only the
        // weekend rule.
        var restDays = RestDays.Load(options.RestDaysFile);
        // Answers in bare text, not in an envelope, and a bad date gets a real HTTP 400. A
        // repeated "d" is joined by a comma and so fails the date format.
        app.MapPost(HolidayPath, async ctx =>
        {
            var form = await ReadForm(ctx, options);
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            if (!RestDays.TryDate(form["d"].ToString(), out var day))
            {
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                await ctx.Response.WriteAsync("参数值错误", Encoding.UTF8);
                return;
            }
            await ctx.Response.WriteAsync(restDays.Answer(day), Encoding.UTF8);
        });

        app.MapGet(GeoPath, ctx =>
        {
            var ip = ctx.Connection.RemoteIpAddress is { } a ? (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToString() : IPAddress.Loopback.ToString();
            var text = $"当前IP： {ip} 来自于： {options.GeoCountry} {options.GeoProvince} {options.GeoCity} 电信";
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            return ctx.Response.WriteAsync(text, Encoding.UTF8);
        });
    }

    private static async Task Login(HttpContext ctx, PlayerStore players, TokenStore tokens, ServerOptions options, LoginRoads logins)
    {
        var form = await ReadForm(ctx, options);
        var refresh = Header(ctx, RefreshTokenHeader);
        var certificate = form["certificate_type"].ToString();
        // A missing certificate_type reads as an empty string and means restore. A repeated one,
        // such as "1" and "2", reads as "1,2" and ends in the default refusal.
        switch (certificate)
        {
            case "":
                await Restore(ctx, players, tokens, options, refresh, Header(ctx, UserTokenHeader));
                return;
            case "3":
                // Two device ids would read as one joined by a comma: an account nobody asked for.
                if (form["device_id"].Count > 1)
                    throw RequestError.Malformed("device_id 重复", "device_id");
                await DeviceLogin(ctx, players, tokens, options, refresh, form["device_id"].ToString());
                return;
            case "1" or "2" or "4":
                await ManualLogin(ctx, players, tokens, options, logins, certificate, form);
                return;
            case "5":
                await Reply.Send(ctx, Codes.Unavailable, "暂不支持该登录方式");
                return;
            default:
                await Reply.Send(ctx, Codes.BadValue, "参数值错误");
                return;
        }
    }

    // Restore: a live user token logs in as is; an expired one is replaced when the refresh token still lives.
    private static async Task Restore(HttpContext ctx, PlayerStore players, TokenStore tokens, ServerOptions options, string refresh, string user)
    {
        // "0" counts as no token, just like an absent header. Both tokens must be present, even
        // though only one of them may end up being looked up.
        if (refresh.Length == 0 || refresh == "0")
            throw new RequestError(Codes.BadRequest, "缺少refresh_token");
        if (user.Length == 0 || user == "0")
            throw new RequestError(Codes.BadUserToken, "缺少user_token");
        var player = tokens.Resolve(user, TokenKind.User);
        if (player is null)
        {
            player = tokens.Resolve(refresh, TokenKind.Refresh);
            if (player is null)
            {
                await Reply.Send(ctx, Codes.RefreshToken, "refresh_token已失效");
                return;
            }
            user = await tokens.IssueAsync(player.Value, TokenKind.User);
        }
        // Passing null leaves refresh_token out of the reply: none was issued on this road, so the
        // client has nothing to replace.
        await LoginAccepted(ctx, players, options, player.Value, user, refreshToken: null);
    }

    // Visitor road, two steps: without a live refresh token of this device's player the reply is 507 with a new
    // one; the request repeated with it gets the user token.
    private static async Task DeviceLogin(HttpContext ctx, PlayerStore players, TokenStore tokens, ServerOptions options, string refresh, string deviceId)
    {
        if (deviceId.Length == 0)
            throw new RequestError(Codes.MissingDevice, "缺少设备id");
        if (deviceId.Length > MaxDeviceIdLength)
            throw new RequestError(Codes.BadValue, "参数值错误");
        // Runs before the refresh token is looked at, so the first request from a new device
        // already creates its player even though it is answered with 507.
        var player = await players.FindOrCreateByDeviceAsync(deviceId, ctx.Connection.RemoteIpAddress);
        // Both no match (null) and another player's token differ from this player. If the device
        // belongs to player 12 and the token resolves to 9 or to nothing, a new one is issued for
        // 12; the repeated request then resolves to 12 and goes on.
        if (tokens.Resolve(refresh, TokenKind.Refresh) != player)
        {
            var issued = await tokens.IssueAsync(player, TokenKind.Refresh);
            await Reply.Send(ctx, Codes.RefreshToken, "refresh_token已失效", w => w.WriteString("refresh_token", issued));
            return;
        }
        var user = await tokens.IssueAsync(player, TokenKind.User);
        await LoginAccepted(ctx, players, options, player, user, refresh);
    }

    /// <summary>Login reply member: what one upload may hold, so the client never sends what the server must refuse.</summary>
    public const string SaveLimitsMember = "save_limits";

    private static Task LoginAccepted(HttpContext ctx, PlayerStore players, ServerOptions options, long player, string userToken, string? refreshToken)
    {
        var server = players.ServerValues(player);
        var certificate = players.CertificateType(player);
        // Read before the record: an upload applied between the two is then refused on this version, never lost.
        var version = players.SaveVersion(player);
        // The values above are read before the reply starts, because an error after that point can
        // no longer be sent as an envelope.
        return Reply.Stream(ctx, Codes.Ok, "登录成功", async sw =>
        {
            await Reply.WriteRecordAsText(sw, "data", players, player);
            var w = sw.Json;
            w.WritePropertyName("serverData");
            // The empty list makes this object hold the server values alone; the saved record went
            // out as text in "data" just before.
            Reply.WriteRecord(w, [], server);
            w.WriteString("user_id", player.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("user_token", userToken);
            if (refreshToken is not null)
                w.WriteString("refresh_token", refreshToken);
            if (certificate is { } c)
                w.WriteNumber("certificate_type", c);
            // The client returns this number in the save-version header of its upload, where
            // ReadSaveVersion picks it up.
            w.WriteNumber(Reply.SaveVersionMember, version);
            w.WriteStartObject(SaveLimitsMember);
            w.WriteNumber("request_bytes", options.MaxRequestBytes);
            w.WriteNumber("record_bytes", options.MaxRecordBytes);
            w.WriteNumber("value_depth", SaveForm.MaxValueDepth);
            w.WriteNumber("form_fields", options.MaxFormFields);
            w.WriteEndObject();
        });
    }

    /// <summary>The player of the request's user token; refuses with 401 otherwise.</summary>
    internal static long Authenticate(HttpContext ctx, TokenStore tokens)
    {
        // An absent token and one that no longer resolves both give 401, with different messages.
        // The code travels in the envelope; the HTTP status stays 200.
        var token = Header(ctx, UserTokenHeader);
        if (token.Length == 0 || token == "0")
            throw new RequestError(Codes.BadUserToken, "缺少user_token");
        return tokens.Resolve(token, TokenKind.User)
            ?? throw new RequestError(Codes.BadUserToken, "user_token已失效，请重新登录");
    }

    /// <summary>
    /// Gives an empty string for an absent header, so callers test the length and not null. A
    /// header sent twice is joined by a comma into one value.
    /// </summary>
    private static string Header(HttpContext ctx, string name) =>
        ctx.Request.Headers.TryGetValue(name, out StringValues v) ? v.ToString() : "";

    /// <summary>The posted form; a request without a body counts as an empty form.</summary>
    internal static Task<IFormCollection> ReadForm(HttpContext ctx, ServerOptions options) => FormReader.ReadAsync(ctx, options);

    /// <summary>The save version the upload was built on, when the client sent the header; uploads without it are applied as they come.</summary>
    private static long? ReadSaveVersion(HttpContext ctx)
    {
        // Absent is a tool's upload; present but empty is a client fault, refused like any other unreadable value.
        if (!ctx.Request.Headers.TryGetValue(PlayerStore.SaveVersionHeader, out StringValues values))
            return null;
        var text = values.ToString();
        // NumberStyles.None allows digits only: "12" gives 12, while "-1", "+1", " 12", an empty
        // value, the "1,2" of a repeated header and a number too big for a long are all refused.
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v))
            throw RequestError.Malformed("存档版本无法读取", PlayerStore.SaveVersionHeader);
        return v;
    }
}
