using System.Globalization;
using System.Text;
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

    /// <summary>
    /// Whether the name holds a control character or a format character (bidirectional marks, overrides and
    /// isolates, zero-width spaces and joiners, the byte-order mark), which change how it reads without showing;
    /// a joiner inside an emoji sequence is part of the emoji. The server refuses the same.
    /// </summary>
    public static bool HasHiddenCharacters(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var runes = name.EnumerateRunes().ToArray();
        for (int i = 0; i < runes.Length; i++)
        {
            var kind = Rune.GetUnicodeCategory(runes[i]);
            if (kind == UnicodeCategory.Control) return true;
            if (kind != UnicodeCategory.Format) continue;
            bool emojiJoiner = runes[i].Value == 0x200D && i > 0 && i < runes.Length - 1 && EmojiPart(runes[i - 1]) && EmojiPart(runes[i + 1]);
            if (!emojiJoiner) return true;
        }
        return false;
    }

    static bool EmojiPart(Rune r) =>
        r.Value == 0xFE0F || Rune.GetUnicodeCategory(r) is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol;
}
