using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace GameServer;

/// <summary>What a login name is bound to a player by: a phone number or a WeChat account (stored as digests).</summary>
internal enum LoginKind
{
    Phone = 1,
    Wechat = 4,
}

/// <summary>
/// The manual login roads: SMS codes, the WeChat and one-key stand-ins' one-time codes, the bindings of phone
/// numbers and WeChat accounts to players, and the registered accounts. Codes live in memory only, as salted
/// digests; a restart forgets them and the player asks again.
/// </summary>
internal sealed partial class LoginRoads(Database db, ServerOptions options)
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan ResendAfter = TimeSpan.FromSeconds(60);
    public const int MaxWrongCodes = 5;
    public const int PasswordIterations = 100_000;

    [GeneratedRegex("^1[3-9][0-9]{9}$")]
    private static partial Regex PhoneShape();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex OpenIdShape();

    [GeneratedRegex("^[A-Za-z0-9_]{3,20}$")]
    private static partial Regex UserNameShape();

    private sealed class SmsEntry
    {
        public required byte[] Salt, Digest;
        public long SentAt, ExpiresAt;
        public int Wrong;
    }

    private readonly ConcurrentDictionary<string, SmsEntry> _sms = new(StringComparer.Ordinal);
    // Stand-in vendor codes: digest of the code → (the account it proves, expiry).
    private readonly ConcurrentDictionary<string, (string Subject, long ExpiresAt)> _wechat = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string Subject, long ExpiresAt)> _oneKey = new(StringComparer.Ordinal);
    private readonly object _outboxGate = new();

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static bool IsPhone(string phone) => PhoneShape().IsMatch(phone);

    /// <summary>The digest a binding is kept by (like device ids, never the number or account itself).</summary>
    public static byte[] Digest(LoginKind kind, string subject) => TokenStore.Hash((int)kind + ":" + subject);

    // ---- SMS ----

    /// <summary>Makes a new code for the number and "sends" it: the stand-in writes it to the SMS outbox file.</summary>
    public void SendSmsCode(string phone)
    {
        if (!IsPhone(phone))
            throw new RequestError(Codes.BadPhone, "请输入正确的手机号码");
        var now = Now;
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        var salt = RandomNumberGenerator.GetBytes(16);
        var entry = new SmsEntry { Salt = salt, Digest = CodeDigest(salt, code), SentAt = now, ExpiresAt = now + (long)CodeLifetime.TotalMilliseconds };
        bool refused = false;
        _sms.AddOrUpdate(phone, entry, (_, old) =>
        {
            if (now - old.SentAt < (long)ResendAfter.TotalMilliseconds) { refused = true; return old; }
            refused = false;
            return entry;
        });
        if (refused)
            throw new RequestError(Codes.TooManyCodes, "获取短信太过频繁, 请稍后再试");
        WriteOutbox(phone, code);
    }

    /// <summary>Checks and uses up the number's code: 501 for a wrong one (five wrong answers void it), 502 for none or an expired one.</summary>
    public void UseSmsCode(string phone, string code)
    {
        if (!IsPhone(phone))
            throw new RequestError(Codes.BadPhone, "请输入正确的手机号码");
        if (!_sms.TryGetValue(phone, out var entry) || entry.ExpiresAt <= Now || entry.Wrong >= MaxWrongCodes)
            throw new RequestError(Codes.CodeExpired, "验证码过期");
        if (!CryptographicOperations.FixedTimeEquals(entry.Digest, CodeDigest(entry.Salt, code)))
        {
            Interlocked.Increment(ref entry.Wrong);
            throw new RequestError(Codes.WrongCode, "验证码错误");
        }
        // Used once: a second login with the same code needs a new one.
        if (!_sms.TryRemove(new KeyValuePair<string, SmsEntry>(phone, entry)))
            throw new RequestError(Codes.CodeExpired, "验证码过期");
    }

    private static byte[] CodeDigest(byte[] salt, string code) => SHA256.HashData([.. salt, .. Encoding.UTF8.GetBytes(code)]);

    /// <summary>Where the stand-in's SMS go: beside the database, for the owner only (they are secrets).</summary>
    public string OutboxPath => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath))!, "sms_outbox.txt");

    private void WriteOutbox(string phone, string code)
    {
        var line = $"{options.Clock.GetUtcNow():yyyy-MM-dd HH:mm:ss} {phone} 【铁壁远征】验证码 {code}，5分钟内有效。\n";
        lock (_outboxGate)
        {
            var fso = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) fso.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var f = new FileStream(OutboxPath, fso);
            f.Write(Encoding.UTF8.GetBytes(line));
        }
    }

    // ---- stand-in vendors ----

    /// <summary>The WeChat stand-in's authorization: a one-time code for this WeChat account.</summary>
    public string AuthorizeWechat(string openId)
    {
        if (!OpenIdShape().IsMatch(openId))
            throw RequestError.Malformed("open_id 无效", "open_id");
        return Issue(_wechat, openId);
    }

    /// <summary>The one-key stand-in: a one-time login token for the device's own number.</summary>
    public string OneKeyToken(string phone)
    {
        if (!IsPhone(phone))
            throw new RequestError(Codes.BadPhone, "请输入正确的手机号码");
        return Issue(_oneKey, phone);
    }

    private string Issue(ConcurrentDictionary<string, (string, long)> codes, string subject)
    {
        var now = Now;
        foreach (var (k, v) in codes)
            if (v.Item2 <= now) codes.TryRemove(k, out _);
        var code = TokenStore.NewToken();
        codes[Key(code)] = (subject, now + (long)CodeLifetime.TotalMilliseconds);
        return code;
    }

    private static string Key(string code) => Convert.ToHexString(TokenStore.Hash(code));

    /// <summary>The WeChat account the code stands for; with <paramref name="use"/> the code is spent.</summary>
    public string? WechatAccount(string code, bool use) => Redeem(_wechat, code, use);

    public string? OneKeyPhone(string token) => Redeem(_oneKey, token, use: true);

    private string? Redeem(ConcurrentDictionary<string, (string Subject, long ExpiresAt)> codes, string code, bool use)
    {
        if (code.Length == 0) return null;
        var key = Key(code);
        if (!codes.TryGetValue(key, out var v) || v.ExpiresAt <= Now) return null;
        if (use && !codes.TryRemove(key, out _)) return null;
        return v.Subject;
    }

    // ---- bindings ----

    public long? Owner(LoginKind kind, string subject) =>
        db.Read(c => Database.Scalar(c, null, "SELECT player_id FROM player_logins WHERE kind = $k AND digest = $d",
            ("$k", (int)kind), ("$d", Digest(kind, subject)))) is { } v ? Convert.ToInt64(v) : null;

    public bool HasBinding(long player, LoginKind kind) =>
        db.Read(c => Database.Scalar(c, null, "SELECT 1 FROM player_logins WHERE kind = $k AND player_id = $p", ("$k", (int)kind), ("$p", player))) is not null;

    /// <summary>
    /// Binds the account to the player in one write; false when another player took it first (nothing changed).
    /// With <paramref name="take"/> the account moves from its owner to this player (the player keeps this save).
    /// </summary>
    public Task<bool> BindAsync(long player, LoginKind kind, string subject, bool take) => db.WriteAsync((c, tx) =>
    {
        var digest = Digest(kind, subject);
        var owner = Database.Scalar(c, tx, "SELECT player_id FROM player_logins WHERE kind = $k AND digest = $d", ("$k", (int)kind), ("$d", digest));
        if (owner is not null && Convert.ToInt64(owner) != player && !take)
            return false;
        Database.Exec(c, tx,
            "INSERT INTO player_logins(kind, digest, player_id) VALUES ($k, $d, $p) ON CONFLICT(kind, digest) DO UPDATE SET player_id = excluded.player_id",
            ("$k", (int)kind), ("$d", digest), ("$p", player));
        Database.Exec(c, tx, "UPDATE players SET certificate_type = $k WHERE id = $p", ("$k", (int)kind), ("$p", player));
        return true;
    });

    // ---- accounts ----

    /// <summary>Registers the name with a salted PBKDF2 digest of the password; one insert, so two registrations of a name cannot both win.</summary>
    public async Task RegisterAsync(string username, string password)
    {
        if (!UserNameShape().IsMatch(username))
            throw RequestError.Malformed("用户名须为3到20位字母、数字或下划线", "username");
        if (password.Length is < 6 or > 64)
            throw RequestError.Malformed("密码须为6到64位", "password");
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, PasswordIterations, HashAlgorithmName.SHA256, 32);
        var now = Now;
        var added = await db.WriteAsync((c, tx) => Database.Exec(c, tx,
            "INSERT INTO accounts(username, salt, hash, iterations, created_at) VALUES ($u, $s, $h, $i, $now) ON CONFLICT(username) DO NOTHING",
            ("$u", username), ("$s", salt), ("$h", hash), ("$i", PasswordIterations), ("$now", now))).ConfigureAwait(false);
        if (added == 0)
            throw new RequestError(Codes.NameTaken, "用户已存在");
    }

    /// <summary>Whether the password is the account's (for checks; no login road uses accounts yet).</summary>
    public bool CheckPassword(string username, string password) => db.Read(c =>
    {
        using var r = Database.Command(c, null, "SELECT salt, hash, iterations FROM accounts WHERE username = $u", ("$u", username)).ExecuteReader();
        if (!r.Read()) return false;
        var salt = (byte[])r[0];
        var hash = (byte[])r[1];
        var again = Rfc2898DeriveBytes.Pbkdf2(password, salt, r.GetInt32(2), HashAlgorithmName.SHA256, hash.Length);
        return CryptographicOperations.FixedTimeEquals(hash, again);
    });
}
