using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace GameServer;

/// <summary>
/// Reads and checks the fields of a save upload; any fault refuses the whole upload. Only what the
/// client can read back is stored: valid Unicode text, finite numbers, leaderboard figures of zero or more.
/// </summary>
internal static class SaveForm
{
    /// <summary>
    /// Deepest nesting of one saved value (a number or text is 0, [1] is 1). The client reads 64 levels, and the
    /// download's envelope holds each value two levels down ({"data":{key:value}}), so 62 is all it can read back.
    /// </summary>
    public const int MaxValueDepth = 62;

    // Parsed deeper than a value may go, so that a value past the limit is refused by its key.
    private static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 4 * MaxValueDepth };

    public const string DeleteField = "delete_data";
    public const string UpsertField = "up_insert_data";

    public static SaveUpdate Parse(IFormCollection form, CancellationToken budget = default)
    {
        var deletes = new List<string>();
        if (Single(form, DeleteField) is { } deleteText)
        {
            using var doc = ParseJson(deleteText, DeleteField);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw RequestError.Malformed("delete_data 应为字符串数组", DeleteField);
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                    throw RequestError.Malformed("delete_data 应为字符串数组", DeleteField);
                deletes.Add(Text(item, DeleteField, null));
            }
        }

        var upserts = new List<KeyValuePair<string, string>>();
        if (Single(form, UpsertField) is { } upsertText)
        {
            using var doc = ParseJson(upsertText, UpsertField);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw RequestError.Malformed("up_insert_data 应为对象", UpsertField);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var key = Name(p, UpsertField, null);
                budget.ThrowIfCancellationRequested();
                if (CheckValue(p.Value, key, 0) > MaxValueDepth)
                    throw RequestError.Malformed($"up_insert_data 的值嵌套超过 {MaxValueDepth} 层", UpsertField, key);
                upserts.Add(new(key, p.Value.GetRawText()));
            }
        }

        long? generalPower = null;
        string? generalType = null;
        if (Single(form, "general_highest_data") is { } generalText)
        {
            using var doc = ParseJson(generalText, "general_highest_data");
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw RequestError.Malformed("general_highest_data 应为对象", "general_highest_data");
            // Not TryGetProperty: it throws on a member name holding a lone surrogate escape.
            try
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                    switch (Name(p, "general_highest_data", null))
                    {
                        case "general_highest_power": generalPower = Figure(ScalarText(p.Value, "general_highest_power"), "general_highest_power"); break;
                        case "general_type": generalType = ScalarText(p.Value, "general_type"); break;
                    }
            }
            catch (RequestError e) when (e.Field != "general_highest_data")
            {
                // Named by the form field that holds the member, which is what the client can leave out.
                throw new RequestError(e.Code, e.Message) { Field = "general_highest_data" };
            }
        }

        var board = new BoardFigures(
            FigureField(form, "total_power"), generalPower, generalType,
            FigureField(form, "user_avatar_id"), FigureField(form, "pvp_power"));
        return new SaveUpdate(deletes, upserts, board);
    }

    private static string? Single(IFormCollection form, string name)
    {
        if (!form.TryGetValue(name, out var values))
            return null;
        if (values.Count != 1)
            throw RequestError.Malformed(name + " 重复", name);
        return values[0] ?? "";
    }

    private static JsonDocument ParseJson(string text, string field)
    {
        try
        {
            return JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException)
        {
            throw RequestError.Malformed(field + " 不是有效的JSON", field);
        }
    }

    // A "\ud800" escape parses as JSON but is no text: the client's reader fails on it, and a stored one
    // would lock the player out of every later login.
    private static string Text(JsonElement e, string field, string? key)
    {
        try
        {
            return e.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw RequestError.Malformed(field + " 含有无效的 Unicode 文本（不成对的代理字符）", field, key);
        }
    }

    private static string Name(JsonProperty p, string field, string? key)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            throw RequestError.Malformed(field + " 的键含有无效的 Unicode 文本（不成对的代理字符）", field, key);
        }
    }

    /// <summary>Refuses a value the client could not read back: bad text anywhere in it, or a number its float cannot hold; gives its nesting.</summary>
    private static int CheckValue(JsonElement e, string key, int depth)
    {
        // Deeper than that is refused whatever it holds; no need to look further.
        if (depth > MaxValueDepth) return depth;
        int deepest = depth;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                Text(e, UpsertField, key);
                break;
            case JsonValueKind.Number:
                var raw = e.GetRawText();
                // The client reads whole numbers as 32- or 64-bit integers and every other number as a 32-bit float.
                bool whole = raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
                if (!whole && !float.IsFinite(float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture)))
                    throw RequestError.Malformed($"up_insert_data 的数值 {Shorten(raw)} 超出范围", UpsertField, key);
                break;
            case JsonValueKind.Array:
                deepest = depth + 1;
                foreach (var item in e.EnumerateArray()) deepest = Math.Max(deepest, CheckValue(item, key, depth + 1));
                break;
            case JsonValueKind.Object:
                deepest = depth + 1;
                foreach (var p in e.EnumerateObject())
                {
                    Name(p, UpsertField, key);
                    deepest = Math.Max(deepest, CheckValue(p.Value, key, depth + 1));
                }
                break;
        }
        return deepest;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string ScalarText(JsonElement e, string field) => e.ValueKind switch
    {
        JsonValueKind.String => Text(e, field, null),
        JsonValueKind.Number => e.GetRawText(),
        _ => throw RequestError.Malformed(field + " 应为文本", field),
    };

    private static long? FigureField(IFormCollection form, string name) =>
        Single(form, name) is { } text ? Figure(text, name) : null;

    // Leaderboard figures are powers and ids: never below zero.
    private static long Figure(string text, string field) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v >= 0 ? v : throw RequestError.Malformed(field + " 不能为负数", field)
            : throw RequestError.Malformed(field + " 应为整数", field);
}

/// <summary>
/// Reads a posted form strictly: percent-escapes must be whole and every field must be valid UTF-8, since
/// the framework's reader would turn bad bytes into U+FFFD or keep "%FF" as it is. Multipart forms go
/// through the framework's reader; any fault in either is a refusal (405) naming the field, or "body" when
/// the body as a whole is at fault, never a server error. Reading costs the body's length once: at most
/// <see cref="ServerOptions.MaxFormFields"/> fields, within the request's time budget.
/// </summary>
internal static class FormReader
{
    public const string BodyField = "body";

    public static async Task<IFormCollection> ReadAsync(HttpContext ctx, ServerOptions options)
    {
        var req = ctx.Request;
        if (!req.HasFormContentType)
        {
            if (req.ContentLength is null or 0 && string.IsNullOrEmpty(req.ContentType) && !req.Headers.ContainsKey("Transfer-Encoding"))
                return FormCollection.Empty;
            throw RequestError.Malformed("应为表单提交", BodyField);
        }
        var budget = RequestBudget.Of(ctx);
        var original = req.Body;
        try
        {
            if (req.ContentLength > options.MaxRequestBytes)
                throw new BodyTooLarge();
            req.Body = new CappedStream(original, options.MaxRequestBytes);
            if (req.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            {
                using var body = new MemoryStream();
                await req.Body.CopyToAsync(body, budget);
                return ParseUrlEncoded(body.GetBuffer().AsSpan(0, (int)body.Length), options.MaxFormFields, budget);
            }
            return await req.ReadFormAsync(budget);
        }
        catch (Exception e) when (e is BodyTooLarge || e.InnerException is BodyTooLarge)
        {
            await Drain(original, budget);
            throw TooLarge();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge();
        }
        catch (Exception e) when (RequestBudget.Spent(ctx, e))
        {
            throw RequestBudget.Refusal();
        }
        catch (InvalidDataException e) when (e.Message.Contains("count limit", StringComparison.OrdinalIgnoreCase))
        {
            throw TooManyFields(options.MaxFormFields);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or FormatException or IOException && !ctx.RequestAborted.IsCancellationRequested)
        {
            throw RequestError.Malformed("表单无法读取", BodyField);
        }
        finally
        {
            req.Body = original;
        }
    }

    private static RequestError TooLarge() => RequestError.Malformed("请求体超过大小上限", BodyField);

    /// <summary>Reads and drops the rest of a refused body, so the client finishes writing and reads the refusal.</summary>
    private static async Task Drain(Stream body, CancellationToken budget)
    {
        var scrap = new byte[64 * 1024];
        try
        {
            while (await body.ReadAsync(scrap, budget) > 0) { }
        }
        // Past the drained size or the time budget the connection closes instead; the refusal stands either way.
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException) { }
    }

    private sealed class BodyTooLarge : Exception;

    /// <summary>The request body up to a number of bytes; one more is <see cref="BodyTooLarge"/>.</summary>
    private sealed class CappedStream(Stream inner, long cap) : Stream
    {
        long _read;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            int n = await inner.ReadAsync(buffer, cancellationToken);
            if ((_read += n) > cap)
                throw new BodyTooLarge();
            return n;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("请求体只能异步读取");
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static RequestError TooManyFields(int max) => RequestError.Malformed($"表单字段超过 {max} 个", BodyField);

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>One pass over the body: each field decoded once, repeated names gathered in a list, not copied per repeat.</summary>
    internal static FormCollection ParseUrlEncoded(ReadOnlySpan<byte> body, int maxFields = ServerOptions.DefaultMaxFormFields, CancellationToken budget = default)
    {
        var fields = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var scratch = new byte[body.Length];
        int count = 0;
        while (!body.IsEmpty)
        {
            int amp = body.IndexOf((byte)'&');
            var pair = amp < 0 ? body : body[..amp];
            body = amp < 0 ? default : body[(amp + 1)..];
            if (pair.IsEmpty) continue;
            if (++count > maxFields) throw TooManyFields(maxFields);
            budget.ThrowIfCancellationRequested();
            int eq = pair.IndexOf((byte)'=');
            var name = Decode(eq < 0 ? pair : pair[..eq], scratch, "表单字段名", BodyField);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..], scratch, name, name);
            if (fields.TryGetValue(name, out var list)) list.Add(value);
            else fields[name] = [value];
        }
        var form = new Dictionary<string, StringValues>(fields.Count, StringComparer.Ordinal);
        foreach (var (name, values) in fields)
            form[name] = values.Count == 1 ? new StringValues(values[0]) : new StringValues(values.ToArray());
        return new FormCollection(form);
    }

    private static string Decode(ReadOnlySpan<byte> text, byte[] scratch, string what, string field)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            byte b = text[i];
            if (b == '+') b = (byte)' ';
            else if (b == '%')
            {
                if (i + 2 >= text.Length || !IsHex(text[i + 1]) || !IsHex(text[i + 2]))
                    throw RequestError.Malformed(what + " 中有不完整的 % 转义", field);
                b = (byte)(Hex(text[i + 1]) << 4 | Hex(text[i + 2]));
                i += 2;
            }
            scratch[n++] = b;
        }
        try
        {
            return StrictUtf8.GetString(scratch, 0, n);
        }
        catch (DecoderFallbackException)
        {
            throw RequestError.Malformed(what + " 中有无效的 UTF-8 文本", field);
        }
    }

    private static bool IsHex(byte b) => b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    private static int Hex(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}

/// <summary>
/// The time a request may take to be read and checked (<see cref="ServerOptions.RequestTimeBudget"/>): past it the
/// request is answered 509, which the client retries. The write it queues is not cut short: once queued it commits.
/// </summary>
internal static class RequestBudget
{
    private const string Item = "request_budget";

    public static IDisposable Start(HttpContext ctx, TimeSpan budget)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        cts.CancelAfter(budget);
        ctx.Items[Item] = cts;
        return cts;
    }

    public static CancellationToken Of(HttpContext ctx) =>
        ctx.Items.TryGetValue(Item, out var v) && v is CancellationTokenSource cts ? cts.Token : ctx.RequestAborted;

    /// <summary>True when <paramref name="e"/> comes of the budget running out while the client still waits.</summary>
    public static bool Spent(HttpContext ctx, Exception e) =>
        !ctx.RequestAborted.IsCancellationRequested
        && (e is OperationCanceledException && Of(ctx).IsCancellationRequested
            || e is BadHttpRequestException { StatusCode: StatusCodes.Status408RequestTimeout });

    public static RequestError Refusal() => new(Codes.NetworkGlitch, "请求处理超时，请稍后重试") { Field = FormReader.BodyField };
}
