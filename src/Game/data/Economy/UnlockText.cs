namespace Game.Data;

/// <summary>
/// The lock texts of the hub, all made from a gate's first open level so that a tab, its page and the
/// goal bar never name different levels.
/// </summary>
public static class UnlockText
{
    public const string BadgeSuffix = "关解锁";

    /// <summary>The tab's badge: the level on which it opens ("16关解锁").</summary>
    public static string Badge(int openLevel) => openLevel + BadgeSuffix;

    /// <summary>The page's line: the level to clear ("通过第15关解锁竞技场").</summary>
    public static string ClearToOpen(int openLevel, string feature = "") => string.Format("通过第{0}关解锁{1}", openLevel - 1, feature);

    public static string Badge(string gate) => Badge(ValueControl.OpenLevel(gate));
    public static string ClearToOpen(string gate, string feature = "") => ClearToOpen(ValueControl.OpenLevel(gate), feature);
}
