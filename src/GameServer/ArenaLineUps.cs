using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>One hero of an opponent's line-up: id, "grade,level" and the instance ids of the pieces it wears.</summary>
internal sealed record LineUpHero(int Id, string Level, IReadOnlyList<int> Equipments);

/// <summary>An opponent's battle data as the challenge hands it out.</summary>
internal sealed record LineUp(IReadOnlyList<LineUpHero> Heroes, IReadOnlyList<string> EquipmentJson, int PlayerLevel);

/// <summary>
/// Reads a player's arena line-up from the client's own save keys in the stored record. Every value is what the
/// client uploaded, so anything unreadable is left out, never a server fault.
/// </summary>
internal static class ArenaLineUps
{
    /// <summary>The client's line-up slots: "HeroUp" for the first, "HeroUp_1" … for the others.</summary>
    public static readonly string[] SlotKeys = ["HeroUp", "HeroUp_1", "HeroUp_2", "HeroUp_3"];
    public const string LevelKeyPrefix = "HeroLevel", WornKeyPrefix = "eqmgr.hero_", OwnedEquipmentKey = "eqmgr", PlayerLevelKey = "PlayerLevelManager._level";

    private static string Value(SqliteConnection c, SqliteTransaction? tx, long player, string key) =>
        Database.Scalar(c, tx, "SELECT value FROM player_data WHERE player_id = $p AND key = $k", ("$p", player), ("$k", key)) as string ?? "";

    /// <summary>The hero ids in the player's line-up slots, in slot order, each once; empty when the player has no line-up.</summary>
    public static List<int> HeroIds(SqliteConnection c, SqliteTransaction? tx, long player)
    {
        var ids = new List<int>();
        foreach (var key in SlotKeys)
            if (Int(Value(c, tx, player, key)) is > 0 and int id && !ids.Contains(id))
                ids.Add(id);
        return ids;
    }

    public static LineUp Read(SqliteConnection c, SqliteTransaction? tx, long player)
    {
        var heroes = new List<LineUpHero>();
        var worn = new HashSet<int>();
        foreach (var id in HeroIds(c, tx, player))
        {
            var level = Text(Value(c, tx, player, LevelKeyPrefix + id.ToString(CultureInfo.InvariantCulture)));
            var pieces = WornIds(Text(Value(c, tx, player, WornKeyPrefix + id.ToString(CultureInfo.InvariantCulture))));
            worn.UnionWith(pieces);
            heroes.Add(new LineUpHero(id, IsLevel(level) ? level! : "1,1", pieces));
        }
        var equipment = new List<string>();
        if (worn.Count > 0 && Parse(Text(Value(c, tx, player, OwnedEquipmentKey))) is { RootElement.ValueKind: JsonValueKind.Array } owned)
            using (owned)
                foreach (var item in owned.RootElement.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("id", out var pid) && pid.TryGetInt32(out var n) && worn.Contains(n))
                        equipment.Add(item.GetRawText());
        var playerLevel = Int(Value(c, tx, player, PlayerLevelKey)) is > 0 and int lv ? lv : 1;
        return new LineUp(heroes, equipment, playerLevel);
    }

    // A slot list is [{"type":1,"id":7}, …] as the client writes it.
    private static List<int> WornIds(string? text)
    {
        var ids = new List<int>();
        if (Parse(text) is not { } doc) return ids;
        using (doc)
            if (doc.RootElement.ValueKind == JsonValueKind.Array)
                foreach (var slot in doc.RootElement.EnumerateArray())
                    if (slot.ValueKind == JsonValueKind.Object && slot.TryGetProperty("id", out var id) && id.TryGetInt32(out var n) && !ids.Contains(n))
                        ids.Add(n);
        return ids;
    }

    private static bool IsLevel(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(',');
        return parts.Length == 2 && parts.All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0);
    }

    private static JsonDocument? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
    }

    /// <summary>A stored raw JSON value read as text: a string's content, a number's digits; null for anything else.</summary>
    private static string? Text(string raw)
    {
        if (Parse(raw) is not { } doc) return null;
        using (doc)
            return doc.RootElement.ValueKind switch
            {
                JsonValueKind.String => doc.RootElement.GetString(),
                JsonValueKind.Number => doc.RootElement.GetRawText(),
                _ => null,
            };
    }

    /// <summary>A stored value read as a whole number (the client writes ints as numbers, and reads digit texts as ints too).</summary>
    public static int? Int(string raw) =>
        Text(raw) is { } t && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
}

/// <summary>
/// The server's own opponents, so a list can be made while few players have stored a line-up: names, scores
/// spread over the dans (青铜 1 to 王者 5), line-ups of the game's enabled heroes, and levels growing with the score.
/// </summary>
internal static class ArenaBots
{
    public const int Count = 40;

    /// <summary>Enabled heroes of the game's hero table (武将说明.csv), by rarity.</summary>
    public static readonly int[] HeroIds = [101, 102, 103, 104, 201, 202, 203, 204, 205, 209, 301, 302, 303, 304, 308, 309];

    private static readonly string[] Surnames = ["赵", "钱", "孙", "李", "周", "吴", "郑", "王", "冯", "陈", "褚", "卫", "蒋", "沈", "韩", "杨", "朱", "秦", "尤", "许"];
    private static readonly string[] Given = ["子远", "文和", "伯符", "孝直", "元直", "仲谋", "公瑾", "奉先", "云长", "翼德"];

    public sealed record Bot(long Id, string Nickname, long Score, IReadOnlyList<(int Hero, int Grade, int Level)> Heroes, int PlayerLevel, long Power);

    /// <summary>The fixed table: bot i has score 30 + 90·i, 2 to 4 heroes and levels that rise with its dan.</summary>
    public static IReadOnlyList<Bot> All { get; } = Enumerable.Range(0, Count).Select(Make).ToList();

    private static Bot Make(int i)
    {
        long score = 30 + 90L * i;
        int heroes = 2 + Math.Min(2, i / 8);
        int level = 1 + i * 2, grade = 1 + i / 10;
        var list = Enumerable.Range(0, heroes).Select(k => (HeroIds[(i * 5 + k * 3) % HeroIds.Length], grade, level)).ToList();
        return new Bot(i + 1, Surnames[i % Surnames.Length] + Given[i * 7 % Given.Length], score, list, 1 + i / 4, heroes * (800L + 400L * i));
    }

    public static Bot? Find(long id) => id >= 1 && id <= Count ? All[(int)id - 1] : null;

    public static bool IsBot(long id) => id >= 1 && id <= Count;
}
