using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace GameServer;

/// <summary>Reply codes and their messages, as the client's tables know them.</summary>
internal static class Codes
{
    public const int Ok = 200;
    /// <summary>Success, and nothing new happened: the arena's fight was settled before.</summary>
    public const int AlreadyDone = 201;
    public const int BadRequest = 400;
    public const int BadUserToken = 401;
    public const int MissingJsmsToken = 402;
    public const int MissingDevice = 403;
    public const int BadValue = 404;
    public const int BadFormat = 405;
    public const int NoSuchOrder = 411;
    public const int ServerError = 500;
    public const int WrongCode = 501;
    public const int CodeExpired = 502;
    public const int BadPhone = 503;
    public const int TooManyCodes = 504;
    public const int OneKeyFailed = 506;
    public const int RefreshToken = 507;
    public const int WechatOrderFailed = 508;
    public const int NetworkGlitch = 509;
    public const int Refunding = 510;
    public const int NotPaid = 511;
    public const int OrderClosed = 512;
    public const int PayFailed = 513;
    public const int Unavailable = 514;
    public const int QueryFailed = 515;
    /// <summary>Registration: the user name is taken.</summary>
    public const int NameTaken = 516;
    /// <summary>Mail claim: a listed mail was claimed before; nothing was claimed.</summary>
    public const int MailClaimed = 517;
    /// <summary>Mail claim: a listed mail is not the player's, or has expired; nothing was claimed.</summary>
    public const int NoSuchMail = 518;
    /// <summary>Bind: the WeChat account was bound to this player already.</summary>
    public const int AlreadyBound = 202;
    /// <summary>Bind: the WeChat account owns another save; the client asks which to keep.</summary>
    public const int BindConflict = 203;
    public const int TooMany = 429;
    /// <summary>Version check: the client is older than the server requires; "data" is the download address.</summary>
    public const int OldClient = 520;
}

/// <summary>Writes the JSON replies: every one an object with "code" and "msg" first.</summary>
internal static class Reply
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static Task Send(HttpContext ctx, int code, string msg, Action<Utf8JsonWriter>? members = null, int httpStatus = StatusCodes.Status200OK)
    {
        var body = Build(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("code", code);
            w.WriteString("msg", msg);
            members?.Invoke(w);
            w.WriteEndObject();
        });
        ctx.Response.StatusCode = httpStatus;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body).AsTask();
    }

    /// <summary>The envelope {"code","msg","data"}.</summary>
    public static Task Envelope(HttpContext ctx, int code, string msg, Action<Utf8JsonWriter>? data = null) =>
        Send(ctx, code, msg, w =>
        {
            w.WritePropertyName("data");
            if (data is null) w.WriteNullValue();
            else data(w);
        });

    /// <summary>A refusal; an upload's also names the field and, where one is at fault, the save key.</summary>
    public static Task Error(HttpContext ctx, RequestError e) =>
        Send(ctx, e.Code, e.Message, w =>
        {
            w.WritePropertyName("data");
            w.WriteNullValue();
            if (e.Field is not null) w.WriteString("field", e.Field);
            if (e.Key is not null) w.WriteString("key", e.Key);
            if (e.SaveVersion is { } v) w.WriteNumber(SaveVersionMember, v);
        });

    /// <summary>Member of the login and upload replies: the save version the client's next upload builds on.</summary>
    public const string SaveVersionMember = "save_version";

    public static byte[] Build(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
            write(w);
        return ms.ToArray();
    }

    /// <summary>
    /// An envelope written straight into the response as it is built (chunked), flushed to the client every
    /// 64 KB, so a large record is never held whole: <paramref name="members"/> follow "code" and "msg".
    /// </summary>
    public static async Task Stream(HttpContext ctx, int code, string msg, Func<StreamWriter, Task> members)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await using (var w = new Utf8JsonWriter(ctx.Response.BodyWriter, WriterOptions))
        {
            var sw = new StreamWriter(w, ctx);
            w.WriteStartObject();
            w.WriteNumber("code", code);
            w.WriteString("msg", msg);
            await members(sw);
            w.WriteEndObject();
        }
        await ctx.Response.BodyWriter.FlushAsync(ctx.RequestAborted);
    }

    /// <summary>A JSON writer on the response and the means to push what it holds to the client.</summary>
    public sealed class StreamWriter(Utf8JsonWriter w, HttpContext ctx)
    {
        public Utf8JsonWriter Json => w;

        public async ValueTask FlushIfBig()
        {
            if (w.BytesPending < 64 * 1024) return;
            w.Flush();
            await ctx.Response.BodyWriter.FlushAsync(ctx.RequestAborted);
        }
    }

    /// <summary>The player's record and the server values as one JSON object, entry by entry.</summary>
    public static async Task WriteRecord(StreamWriter sw, PlayerStore players, long player, IReadOnlyDictionary<string, string> serverValues)
    {
        var w = sw.Json;
        w.WriteStartObject();
        await players.EachEntryAsync(player, (key, raw) =>
        {
            w.WritePropertyName(key);
            w.WriteRawValue(raw, skipInputValidation: true);
            return sw.FlushIfBig();
        });
        foreach (var (key, value) in serverValues)
            w.WriteString(key, value);
        w.WriteEndObject();
    }

    /// <summary>The login's "data": the record as JSON text inside a string, escaped entry by entry as it is read.</summary>
    public static async Task WriteRecordAsText(StreamWriter sw, string name, PlayerStore players, long player)
    {
        var w = sw.Json;
        w.WritePropertyName(name);
        var piece = new System.Buffers.ArrayBufferWriter<byte>(1024);
        bool first = true;
        w.WriteStringValueSegment("{"u8, false);
        await players.EachEntryAsync(player, (key, raw) =>
        {
            piece.ResetWrittenCount();
            using (var kw = new Utf8JsonWriter(piece, WriterOptions)) kw.WriteStringValue(key);
            if (!first) w.WriteStringValueSegment(","u8, false);
            first = false;
            w.WriteStringValueSegment(piece.WrittenSpan, false);
            w.WriteStringValueSegment(":"u8, false);
            w.WriteStringValueSegment(System.Text.Encoding.UTF8.GetBytes(raw), false);
            return sw.FlushIfBig();
        });
        w.WriteStringValueSegment("}"u8, true);
    }

    /// <summary>A saved record plus server values as one JSON object; stored values are already valid JSON.</summary>
    public static void WriteRecord(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, string>> record, IReadOnlyDictionary<string, string>? serverValues)
    {
        w.WriteStartObject();
        foreach (var (key, raw) in record)
        {
            w.WritePropertyName(key);
            w.WriteRawValue(raw, skipInputValidation: true);
        }
        if (serverValues is not null)
            foreach (var (key, value) in serverValues)
                w.WriteString(key, value);
        w.WriteEndObject();
    }
}

/// <summary>A refused request: the code and Chinese message sent back; nothing has been changed.</summary>
internal sealed class RequestError(int code, string message) : Exception(message)
{
    public int Code { get; } = code;

    /// <summary>The form field (or header) at fault, for the client to tell what it cannot send.</summary>
    public string? Field { get; init; }

    /// <summary>The save key at fault, when there is one.</summary>
    public string? Key { get; init; }

    /// <summary>The player's save version, on a refusal of an upload built on an older one.</summary>
    public long? SaveVersion { get; init; }

    // Not 400: the client reads 400 as a lost login and would stop syncing instead of reporting the fault.
    public static RequestError Malformed(string detail, string field, string? key = null) =>
        new(Codes.BadFormat, "请求数据格式错误：" + detail) { Field = field, Key = key };
}
