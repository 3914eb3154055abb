using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Strategy.bonus;

namespace QMMail.Scripts;

/// <summary>One mail as the server sends it; the attachments are read from "attach" once and kept.</summary>
public sealed class MailEntity
{
    [JsonInclude] public string mail_id = "";
    [JsonInclude] public MailStatus get_status = MailStatus.Unread;
    [JsonInclude] public string title = "";
    [JsonInclude] public string content = "";
    [JsonInclude] public string? attach;
    [JsonInclude] public DateTime end_time;
    [JsonInclude] public DateTime start_time;

    List<BonusResult>? _bonus;

    /// <summary>
    /// The attachments, built on the first call. An attachment text that cannot be read at all leaves the mail
    /// without attachments and logs why: the mail still shows, and claiming it grants nothing it cannot name.
    /// </summary>
    public List<BonusResult> GetBonus()
    {
        if (_bonus != null) return _bonus;
        _bonus = new List<BonusResult>();
        if (string.IsNullOrEmpty(attach)) return _bonus;
        List<string> texts;
        try
        {
            texts = RewardTexts(attach);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"邮件 {mail_id} 的附件无法读取，按无附件显示: {e.Message}");
            return _bonus;
        }
        foreach (var (text, type) in texts.Select(t => (t, t.Split(',')[0])))
        {
            BonusResult result;
            try { result = new BonusResult(new BonusItemBase(text)); }
            catch (FormatException) { result = null!; }
            if (result is { IsValid: true }) _bonus.Add(result);
            else Log.Error("无效奖励: " + type);
        }
        return _bonus;
    }

    /// <summary>"type,num" or "type,id,num" for each object of the text (one object, or an array of them).</summary>
    static List<string> RewardTexts(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        var items = text.TrimStart().StartsWith('{') ? [root] : root.EnumerateArray().ToList();
        var list = new List<string>();
        foreach (var item in items)
        {
            string type = Value(item.GetProperty("type")), id = Value(item.GetProperty("id")), num = Value(item.GetProperty("num"));
            list.Add(id.Length == 0 ? type + "," + num : type + "," + id + "," + num);
        }
        return list;
    }

    static string Value(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Number => e.GetRawText(),
        _ => throw new FormatException("附件字段不是数字或文本: " + e.GetRawText()),
    };
}
