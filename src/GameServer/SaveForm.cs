using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace GameServer;

/// <summary>Reads and checks the fields of a save upload; any fault refuses the whole upload.</summary>
internal static class SaveForm
{
    private static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 64 };

    public static SaveUpdate Parse(IFormCollection form)
    {
        var deletes = new List<string>();
        if (Single(form, "delete_data") is { } deleteText)
        {
            using var doc = ParseJson(deleteText, "delete_data");
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw RequestError.Malformed("delete_data 应为字符串数组");
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                    throw RequestError.Malformed("delete_data 应为字符串数组");
                deletes.Add(item.GetString()!);
            }
        }

        var upserts = new List<KeyValuePair<string, string>>();
        if (Single(form, "up_insert_data") is { } upsertText)
        {
            using var doc = ParseJson(upsertText, "up_insert_data");
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw RequestError.Malformed("up_insert_data 应为对象");
            foreach (var p in doc.RootElement.EnumerateObject())
                upserts.Add(new(p.Name, p.Value.GetRawText()));
        }

        long? generalPower = null;
        string? generalType = null;
        if (Single(form, "general_highest_data") is { } generalText)
        {
            using var doc = ParseJson(generalText, "general_highest_data");
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw RequestError.Malformed("general_highest_data 应为对象");
            if (doc.RootElement.TryGetProperty("general_highest_power", out var power))
                generalPower = Integer(ScalarText(power, "general_highest_power"), "general_highest_power");
            if (doc.RootElement.TryGetProperty("general_type", out var type))
                generalType = ScalarText(type, "general_type");
        }

        var board = new BoardFigures(
            IntegerField(form, "total_power"), generalPower, generalType,
            IntegerField(form, "user_avatar_id"), IntegerField(form, "pvp_power"));
        return new SaveUpdate(deletes, upserts, board);
    }

    private static string? Single(IFormCollection form, string name)
    {
        if (!form.TryGetValue(name, out var values))
            return null;
        if (values.Count != 1)
            throw RequestError.Malformed(name + " 重复");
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
            throw RequestError.Malformed(field + " 不是有效的JSON");
        }
    }

    private static string ScalarText(JsonElement e, string field) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Number => e.GetRawText(),
        _ => throw RequestError.Malformed(field + " 应为文本"),
    };

    private static long? IntegerField(IFormCollection form, string name) =>
        Single(form, name) is { } text ? Integer(text, name) : null;

    private static long Integer(string text, string field) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw RequestError.Malformed(field + " 应为整数");
}
