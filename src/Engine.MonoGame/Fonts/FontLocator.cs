using System.Diagnostics;

namespace Engine.MonoGame.Fonts;

/// <summary>Where a font was found and which setting named it.</summary>
public sealed record FontChoice(string Path, string Source);

/// <summary>
/// Finds the Chinese font: the environment variable named by <see cref="EnvVar"/>, then the "ppk.st.font_path"
/// device setting, then fontconfig's best zh-cn face, then the usual Debian paths.
/// </summary>
public static class FontLocator
{
    /// <summary>The environment setting naming a font file; the product names it.</summary>
    public static string EnvVar { get; set; } = "FONT_FILE";
    public const string PrefKey = "ppk.st.font_path";
    public const string DebianPackage = "fonts-wqy-microhei";

    public static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
        "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
    };

    public static string MissingFontMessage =>
        "找不到中文字体。请安装 " + DebianPackage + " (sudo apt-get install -y " + DebianPackage + ")，" +
        "或用环境变量 " + EnvVar + " 指定字体文件。\n" +
        "No Chinese font found. Install the Debian package " + DebianPackage +
        " (sudo apt-get install -y " + DebianPackage + ") or point " + EnvVar + " at a .ttf/.otf/.ttc file.";

    /// <summary>The fonts to try, best first, with the real environment, settings store and file system.</summary>
    public static IEnumerable<FontChoice> Candidates() => Candidates(
        Environment.GetEnvironmentVariable(EnvVar),
        SafePref(),
        FontConfigMatch,
        File.Exists);

    /// <summary>The search order itself; a named file that does not exist is skipped with a warning, duplicates once.</summary>
    public static IEnumerable<FontChoice> Candidates(string? env, string? pref, Func<string?> fontConfig, Func<string, bool> exists)
    {
        var seen = new HashSet<string>();
        foreach (var (path, source) in new[] { (env, EnvVar), (pref, PrefKey) })
        {
            if (string.IsNullOrWhiteSpace(path)) continue;
            if (!exists(path)) { Log.Warning($"{source} 指定的字体文件不存在: {path}"); continue; }
            if (seen.Add(path)) yield return new FontChoice(path, source);
        }
        var fc = fontConfig();
        if (!string.IsNullOrWhiteSpace(fc) && exists(fc) && seen.Add(fc)) yield return new FontChoice(fc, "fc-match");
        foreach (var p in KnownPaths)
            if (exists(p) && seen.Add(p)) yield return new FontChoice(p, "default");
    }

    static string? SafePref()
    {
        try { return LocalPrefs.GetString(PrefKey, ""); }
        catch (Exception e) { Log.Warning($"读取字体设置失败: {e.Message}"); return null; }
    }

    /// <summary>fontconfig's zh-cn match, only if that face really covers zh-cn (it falls back to any font otherwise).</summary>
    static string? FontConfigMatch()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}|%{lang}", ":lang=zh-cn" })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch { } return null; }
            var parts = output.Result.Trim().Split('|');
            return parts.Length > 1 && parts.Skip(1).Contains("zh-cn") ? parts[0] : null;
        }
        catch (Exception) { return null; } // no fontconfig on this machine
    }
}
