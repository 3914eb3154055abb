using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace GameServer;

/// <summary>Reply codes and their messages, as the client's tables know them.</summary>
internal static class Codes
{
    public const int Ok = 200;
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

    public static Task Error(HttpContext ctx, RequestError e) => Envelope(ctx, e.Code, e.Message);

    public static byte[] Build(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
            write(w);
        return ms.ToArray();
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

    // Not 400: the client reads 400 as a lost login and would stop syncing instead of reporting the fault.
    public static RequestError Malformed(string detail) => new(Codes.BadFormat, "请求数据格式错误：" + detail);
}
