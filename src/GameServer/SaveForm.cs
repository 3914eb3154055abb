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
    private static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 64 };

    public const string DeleteField = "delete_data";
    public const string UpsertField = "up_insert_data";

    public static SaveUpdate Parse(IFormCollection form)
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
                CheckValue(p.Value, key);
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
            foreach (var p in doc.RootElement.EnumerateObject())
                switch (Name(p, "general_highest_data", null))
                {
                    case "general_highest_power": generalPower = Figure(ScalarText(p.Value, "general_highest_power"), "general_highest_power"); break;
                    case "general_type": generalType = ScalarText(p.Value, "general_type"); break;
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

    /// <summary>Refuses a value the client could not read back: bad text anywhere in it, or a number its float cannot hold.</summary>
    private static void CheckValue(JsonElement e, string key)
    {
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
                foreach (var item in e.EnumerateArray()) CheckValue(item, key);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    Name(p, UpsertField, key);
                    CheckValue(p.Value, key);
                }
                break;
        }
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
/// through the framework's reader; any fault in either is a refusal (405), never a server error.
/// </summary>
internal static class FormReader
{
    public static async Task<IFormCollection> ReadAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        if (!req.HasFormContentType)
        {
            if (req.ContentLength is null or 0 && string.IsNullOrEmpty(req.ContentType) && !req.Headers.ContainsKey("Transfer-Encoding"))
                return FormCollection.Empty;
            throw RequestError.Malformed("应为表单提交");
        }
        try
        {
            if (req.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            {
                using var body = new MemoryStream();
                await req.Body.CopyToAsync(body, ctx.RequestAborted);
                return ParseUrlEncoded(body.GetBuffer().AsSpan(0, (int)body.Length));
            }
            return await req.ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw RequestError.Malformed("请求体超过大小上限", "body");
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or FormatException or IOException && !ctx.RequestAborted.IsCancellationRequested)
        {
            throw RequestError.Malformed("表单无法读取");
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    internal static FormCollection ParseUrlEncoded(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.Ordinal);
        var scratch = new byte[body.Length];
        while (!body.IsEmpty)
        {
            int amp = body.IndexOf((byte)'&');
            var pair = amp < 0 ? body : body[..amp];
            body = amp < 0 ? default : body[(amp + 1)..];
            if (pair.IsEmpty) continue;
            int eq = pair.IndexOf((byte)'=');
            var name = Decode(eq < 0 ? pair : pair[..eq], scratch);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..], scratch);
            fields[name] = fields.TryGetValue(name, out var had) ? StringValues.Concat(had, value) : new StringValues(value);
        }
        return new FormCollection(fields);
    }

    private static string Decode(ReadOnlySpan<byte> text, byte[] scratch)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            byte b = text[i];
            if (b == '+') b = (byte)' ';
            else if (b == '%')
            {
                if (i + 2 >= text.Length || !IsHex(text[i + 1]) || !IsHex(text[i + 2]))
                    throw RequestError.Malformed("表单中有不完整的 % 转义");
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
            throw RequestError.Malformed("表单中有无效的 UTF-8 文本");
        }
    }

    private static bool IsHex(byte b) => b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    private static int Hex(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}
