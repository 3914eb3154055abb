using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Assets.Scripts.Expedition;

/// <summary>
/// Whether a chapter's story reward was claimed, kept per chapter id ("ppk.mpmr" + id). Saves from before
/// kept it under the chapter's name, which a renamed chapter would lose; that key is read once and moved.
/// </summary>
public static class MainPlotRewards
{
    public const string Prefix = "ppk.mpmr";

    public static string KeyOf(ChapterData chapter) => Prefix + chapter.ChapterId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsClaimed(ChapterData chapter)
    {
        if (ServerPlayerPrefs.GetInt(KeyOf(chapter), 0) != 0) return true;
        string old = Prefix + chapter.chapterName;
        if (chapter.chapterName.Length == 0 || !ServerPlayerPrefs.HasKey(old)) return false;
        bool claimed = ServerPlayerPrefs.GetInt(old, 0) != 0;
        ServerPlayerPrefs.DeleteKey(old);
        if (claimed) SetClaimed(chapter);
        return claimed;
    }

    public static void SetClaimed(ChapterData chapter) => ServerPlayerPrefs.SetInt(KeyOf(chapter), 1);
}
