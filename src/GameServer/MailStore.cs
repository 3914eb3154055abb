using System.Globalization;
using System.Text.Json;

namespace GameServer;

/// <summary>
/// Each player's mails. The list holds the mails not yet expired; a claim takes a set of the player's own unclaimed
/// mails in one write, and a set that holds a mail claimed before (a double tap, a resent request) is refused whole,
/// so no attachment is handed out twice.
/// </summary>
internal sealed class MailStore(Database db, ServerOptions options)
{
    public const int Claimed = 1, Unread = 2;
    public const int MaxIdsPerClaim = 200;
    public const int MaxTitleLength = 64, MaxContentLength = 2000, MaxAttachLength = 8000;

    public sealed record Mail(long Id, int Status, string Title, string Content, string Attach, DateTimeOffset Start, DateTimeOffset End);

    /// <summary>A mail the operator sends: to one player, or (<see cref="Player"/> null) to every player there is now.</summary>
    public sealed record Outgoing(long? Player, string Title, string Content, string Attach, TimeSpan Lifetime);

    /// <summary>The form's "mail_ids": "[" ids joined by "," "]", each a mail id in decimal; anything else is a 405 naming it.</summary>
    public static long[] ReadIds(string text)
    {
        if (text.Length < 3 || text[0] != '[' || text[^1] != ']')
            throw RequestError.Malformed("mail_ids", "mail_ids");
        var parts = text[1..^1].Split(',');
        if (parts.Length > MaxIdsPerClaim) throw RequestError.Malformed($"mail_ids 超过 {MaxIdsPerClaim} 个", "mail_ids");
        var ids = new long[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (parts[i].Length is 0 or > 18 || !parts[i].All(char.IsAsciiDigit)
                || !long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out ids[i]))
                throw RequestError.Malformed("mail_ids", "mail_ids");
        return ids.Distinct().ToArray();
    }

    public IReadOnlyList<Mail> List(long player)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return db.Read(c =>
        {
            using var r = Database.Command(c, null,
                "SELECT id, claimed, title, content, attach, start_time, end_time FROM mails WHERE player_id = $p AND end_time > $n ORDER BY id",
                ("$p", player), ("$n", now)).ExecuteReader();
            var list = new List<Mail>();
            while (r.Read())
                list.Add(new Mail(r.GetInt64(0), r.GetInt64(1) != 0 ? Claimed : Unread, r.GetString(2), r.GetString(3), r.GetString(4),
                    DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6))));
            return list;
        });
    }

    public enum ClaimResult { Claimed, AlreadyClaimed, Missing }

    /// <summary>Claims all the mails or none: each must be the player's, live and unclaimed.</summary>
    public Task<ClaimResult> ClaimAsync(long player, long[] ids)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return db.WriteAsync((c, tx) =>
        {
            foreach (var id in ids)
            {
                using var r = Database.Command(c, tx, "SELECT claimed FROM mails WHERE id = $i AND player_id = $p AND end_time > $n",
                    ("$i", id), ("$p", player), ("$n", now)).ExecuteReader();
                if (!r.Read()) return ClaimResult.Missing;
                if (r.GetInt64(0) != 0) return ClaimResult.AlreadyClaimed;
            }
            foreach (var id in ids)
                Database.Exec(c, tx, "UPDATE mails SET claimed = 1, claimed_at = $n WHERE id = $i AND player_id = $p", ("$n", now), ("$i", id), ("$p", player));
            return ClaimResult.Claimed;
        });
    }

    /// <summary>Checks an operator's mail: lengths, and an attachment text that is one JSON object or an array of them.</summary>
    public static void Check(Outgoing m)
    {
        if (m.Title.Length is 0 or > MaxTitleLength) throw new ArgumentException($"邮件标题须为 1 到 {MaxTitleLength} 个字符");
        if (m.Content.Length > MaxContentLength) throw new ArgumentException($"邮件正文不能超过 {MaxContentLength} 个字符");
        if (m.Attach.Length > MaxAttachLength) throw new ArgumentException($"附件不能超过 {MaxAttachLength} 个字符");
        if (m.Lifetime <= TimeSpan.Zero) throw new ArgumentException("邮件有效期必须大于零");
        if (m.Attach.Length == 0) return;
        try
        {
            using var doc = JsonDocument.Parse(m.Attach);
            var items = doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement.EnumerateArray().ToList() : [doc.RootElement];
            foreach (var item in items)
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out _) || !item.TryGetProperty("id", out _) || !item.TryGetProperty("num", out _))
                    throw new ArgumentException("附件的每一项须为含 type、id、num 的对象");
        }
        catch (JsonException e)
        {
            throw new ArgumentException("附件不是合法的 JSON: " + e.Message);
        }
    }

    /// <summary>Sends the mail; answers how many players got it (0 for an unknown player).</summary>
    public Task<int> SendAsync(Outgoing m)
    {
        Check(m);
        var now = options.Clock.GetUtcNow();
        object?[] args = [m.Title, m.Content, m.Attach, now.ToUnixTimeMilliseconds(), (now + m.Lifetime).ToUnixTimeMilliseconds()];
        return db.WriteAsync((c, tx) => m.Player is { } p
            ? Database.Exec(c, tx,
                "INSERT INTO mails(player_id, title, content, attach, start_time, end_time, claimed) SELECT id, $t, $c, $a, $s, $e, 0 FROM players WHERE id = $p",
                ("$t", args[0]), ("$c", args[1]), ("$a", args[2]), ("$s", args[3]), ("$e", args[4]), ("$p", p))
            : Database.Exec(c, tx,
                "INSERT INTO mails(player_id, title, content, attach, start_time, end_time, claimed) SELECT id, $t, $c, $a, $s, $e, 0 FROM players",
                ("$t", args[0]), ("$c", args[1]), ("$a", args[2]), ("$s", args[3]), ("$e", args[4])));
    }

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS mails (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES players(id),
            title TEXT NOT NULL,
            content TEXT NOT NULL,
            attach TEXT NOT NULL,
            start_time INTEGER NOT NULL,
            end_time INTEGER NOT NULL,
            claimed INTEGER NOT NULL,
            claimed_at INTEGER
        );
        CREATE INDEX IF NOT EXISTS mails_player ON mails(player_id, end_time);
        """;
}
