using Engine;

namespace Game.Core;

/// <summary>Blocked words in player names, from the text resource "NameBlock" (lines of comma-separated words).</summary>
public static class NameBlock
{
    public const string ResourceName = "NameBlock";

    public static bool InBlock(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        string? text;
        try { text = Resources.LoadText(ResourceName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"读取屏蔽词表 {ResourceName} 失败: {e.Message}");
            return false;
        }
        if (text == null)
        {
            Log.Error($"缺少屏蔽词表 {ResourceName}");
            return false;
        }
        // Words are trimmed: a stray space or a Windows line end must not become part of a word.
        foreach (var line in text.Split('\n'))
            foreach (var piece in line.Split(','))
            {
                var word = piece.Trim();
                if (word.Length > 0 && name.Contains(word, StringComparison.Ordinal)) return true;
            }
        return false;
    }
}
