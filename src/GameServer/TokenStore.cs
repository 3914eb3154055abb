using System.Security.Cryptography;
using System.Text;

namespace GameServer;

internal enum TokenKind
{
    User = 1,
    Refresh = 2,
}

/// <summary>Login tokens: random, handed out once, kept only as SHA-256 digests.</summary>
internal sealed class TokenStore(Database db, ServerOptions options)
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<string> IssueAsync(long playerId, TokenKind kind)
    {
        var token = NewToken();
        var lifetime = kind == TokenKind.User ? options.UserTokenLifetime : options.RefreshTokenLifetime;
        var now = Now;
        var expires = now + (long)lifetime.TotalMilliseconds;
        await db.WriteAsync((c, tx) =>
        {
            Database.Exec(c, tx, "DELETE FROM tokens WHERE expires_at <= $now", ("$now", now));
            return Database.Exec(c, tx,
                "INSERT INTO tokens(hash, player_id, kind, expires_at) VALUES ($hash, $player, $kind, $expires)",
                ("$hash", Hash(token)), ("$player", playerId), ("$kind", (int)kind), ("$expires", expires));
        }).ConfigureAwait(false);
        return token;
    }

    /// <summary>The player a live token of that kind belongs to, or null.</summary>
    public long? Resolve(string? token, TokenKind kind)
    {
        if (string.IsNullOrEmpty(token) || token == "0")
            return null;
        using var c = db.Connect();
        var v = Database.Scalar(c, null,
            "SELECT player_id FROM tokens WHERE hash = $hash AND kind = $kind AND expires_at > $now",
            ("$hash", Hash(token)), ("$kind", (int)kind), ("$now", Now));
        return v is null ? null : Convert.ToInt64(v);
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
