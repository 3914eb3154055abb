using System.Security.Cryptography;
using System.Text;
using Engine;

namespace QMPlayerIdentity.Scripts;

/// <summary>
/// Keeps the login tokens in the device settings encrypted (AES-GCM) with a key of its own file beside them,
/// readable by the owner only, so a copied or shared settings file carries no usable login.
/// A token stored in the clear by an earlier build is still read as it is.
/// </summary>
public static class TokenVault
{
    public const string KeyFileName = "identity.key";
    public const string Prefix = "enc1:";
    const int NonceSize = 12, TagSize = 16, KeySize = 32;

    static byte[]? _key;
    static string? _keyPath;

    static string KeyPath => Path.Combine(Application.PersistentDataPath, KeyFileName);

    static byte[] Key
    {
        get
        {
            var path = KeyPath;
            if (_key != null && _keyPath == path) return _key;
            _keyPath = path;
            return _key = LoadOrCreate(path);
        }
    }

    static byte[] LoadOrCreate(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == KeySize) return bytes;
                Log.Warning("登录密钥文件损坏，重新生成，需要重新登录");
            }
        }
        catch (IOException e) { Log.Warning("登录密钥文件无法读取: " + e.Message); }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(path, options)) f.Write(key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }

    public static string Protect(string token)
    {
        if (string.IsNullOrEmpty(token)) return "";
        var plain = Encoding.UTF8.GetBytes(token);
        var blob = new byte[NonceSize + plain.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(Key, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length));
        return Prefix + Convert.ToBase64String(blob);
    }

    /// <summary>The token; a stored value that cannot be opened (lost key, damaged text) reads as none.</summary>
    public static string Unprotect(string stored)
    {
        if (string.IsNullOrEmpty(stored)) return "";
        if (!stored.StartsWith(Prefix, StringComparison.Ordinal)) return stored;
        try
        {
            var blob = Convert.FromBase64String(stored[Prefix.Length..]);
            if (blob.Length < NonceSize + TagSize) throw new FormatException();
            var plain = new byte[blob.Length - NonceSize - TagSize];
            using var aes = new AesGcm(Key, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Warning("保存的登录凭据无法解开，需要重新登录");
            return "";
        }
    }

    /// <summary>Forgets the cached key (tests that change the data folder).</summary>
    internal static void Reset() { _key = null; _keyPath = null; }
}
