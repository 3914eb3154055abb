using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace GameServer;

internal enum TokenKind
{
    User = 1,
    Refresh = 2,
}

/// <summary>
/// Login tokens: random, handed out once, kept only as SHA-256 digests. The database is the record;
/// the live ones are also held in memory (loaded at start, added after each commit), so a request's
/// check reads no file. Each player keeps at most <see cref="ServerOptions.MaxLiveTokensPerPlayer"/>
/// live tokens of a kind: issuing one more revokes the oldest.
/// </summary>
internal sealed class TokenStore
{
    private readonly Database _db;
    private readonly ServerOptions _options;
    private readonly ConcurrentDictionary<string, (long Player, TokenKind Kind, long ExpiresAt, long Seq)> _live = new(StringComparer.Ordinal);

    public TokenStore(Database db, ServerOptions options)
    {
        _db = db;
        _options = options;
        var now = Now;
        db.Read(c =>
        {
            using var r = Database.Command(c, null, "SELECT hash, player_id, kind, expires_at FROM tokens WHERE expires_at > $now", ("$now", now)).ExecuteReader();
            while (r.Read())
                _live[Convert.ToHexString((byte[])r[0])] = (r.GetInt64(1), (TokenKind)r.GetInt32(2), r.GetInt64(3), 0);
            return 0;
        });
    }

    private long _issued;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private long Now => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Live tokens held in memory (for checks of the bound).</summary>
    internal int LiveCount(long playerId, TokenKind kind)
    {
        var now = Now;
        return _live.Values.Count(t => t.Player == playerId && t.Kind == kind && t.ExpiresAt > now);
    }

    public async Task<string> IssueAsync(long playerId, TokenKind kind)
    {
        var token = NewToken();
        var hash = Hash(token);
        var lifetime = kind == TokenKind.User ? _options.UserTokenLifetime : _options.RefreshTokenLifetime;
        var now = Now;
        var expires = now + (long)lifetime.TotalMilliseconds;
        int keep = Math.Max(1, _options.MaxLiveTokensPerPlayer);
        long seq = Interlocked.Increment(ref _issued);
        var revoked = await _db.WriteAsync((c, tx) =>
        {
            Database.Exec(c, tx, "DELETE FROM tokens WHERE expires_at <= $now", ("$now", now));
            Database.Exec(c, tx,
                "INSERT INTO tokens(hash, player_id, kind, expires_at) VALUES ($hash, $player, $kind, $expires)",
                ("$hash", hash), ("$player", playerId), ("$kind", (int)kind), ("$expires", expires));
            var others = new List<(byte[] Hash, long ExpiresAt, long Seq)>();
            using (var r = Database.Command(c, tx,
                       "SELECT hash, expires_at FROM tokens WHERE player_id = $player AND kind = $kind AND hash <> $new",
                       ("$player", playerId), ("$kind", (int)kind), ("$new", hash)).ExecuteReader())
                while (r.Read())
                {
                    var h = (byte[])r[0];
                    others.Add((h, r.GetInt64(1), _live.TryGetValue(Convert.ToHexString(h), out var t) ? t.Seq : 0));
                }
            // Oldest first: the one that expires soonest, and of those issued at the same moment the earlier.
            var old = others.OrderBy(o => o.ExpiresAt).ThenBy(o => o.Seq).Take(Math.Max(0, others.Count - (keep - 1))).Select(o => o.Hash).ToList();
            foreach (var h in old)
                Database.Exec(c, tx, "DELETE FROM tokens WHERE hash = $hash", ("$hash", h));
            return old;
        }).ConfigureAwait(false);
        // Memory follows the record only once it is committed.
        foreach (var h in revoked)
            _live.TryRemove(Convert.ToHexString(h), out _);
        _live[Convert.ToHexString(hash)] = (playerId, kind, expires, seq);
        // Expired entries are only refused, never served; sweep them now and then.
        if (_live.Count > 4096 && seq % 256 == 0)
            foreach (var (k, t) in _live)
                if (t.ExpiresAt <= now) _live.TryRemove(k, out _);
        return token;
    }

    /// <summary>The player a live token of that kind belongs to, or null.</summary>
    public long? Resolve(string? token, TokenKind kind)
    {
        if (string.IsNullOrEmpty(token) || token == "0")
            return null;
        if (!_live.TryGetValue(Convert.ToHexString(Hash(token)), out var t) || t.Kind != kind)
            return null;
        return t.ExpiresAt > Now ? t.Player : null;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
