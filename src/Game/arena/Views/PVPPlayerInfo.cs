using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;

namespace Game.Arena.Views;

/// <summary>
/// The header of the arena result that faces the player and the opponent: each side's name, dan score and dan
/// badge, the player on the left.
/// </summary>
public sealed class PVPPlayerInfo : Behaviour
{
    public const string ObjectName = "PVPPlayerInfo";
    public const float Width = 780, Height = 250;

    public Text playerName = null!, playerPower = null!, enemyName = null!, enemyPower = null!;
    public ArenaDanControl 玩家段位图标 = null!, 敌方段位图标 = null!;

    /// <summary>Fills the header from the current opponent and the player's own name, score and dan.</summary>
    public void UpdatePVPPlayerAndEnemyInfo()
    {
        var playerDan = ExpeditionConfig.GetDanData(ArenaMatchingInfoManager.GetCurrentRankDan());
        var enemyDan = ExpeditionConfig.GetDanData(CurEnemyDate.score);
        enemyName.Value = CurEnemyDate.name;
        enemyPower.Value = CurEnemyDate.score.ToString();
        敌方段位图标.SetDanEffect(enemyDan.RankDan);
        playerName.Value = ComercialLeaderBoardManager.Instance.PlayerName;
        playerPower.Value = PVPArenaManager.Instance.DanScore.ToString();
        if (playerDan != null) 玩家段位图标.SetDanEffect(playerDan.RankDan);
    }

    /// <summary>
    /// The header after a won fight, on the result panel: shown and filled after a server challenge, hidden after a
    /// local one (a computer opponent has no arena row to face). Answers whether it shows.
    /// </summary>
    public static bool ShowAfterWin(RectTransform panel, float top)
    {
        bool server = PVPArenaManager.Instance.CurrentChallengePlayers.FirstOrDefault() is { IsLocal: false };
        if (!server)
        {
            panel.Find(ObjectName)?.GameObject.SetActive(false);
            return false;
        }
        var info = Attach(panel, top);
        info.GameObject.SetActive(true);
        info.UpdatePVPPlayerAndEnemyInfo();
        return true;
    }

    /// <summary>The header in <paramref name="parent"/> (made on first use), <paramref name="top"/> units below its top edge.</summary>
    public static PVPPlayerInfo Attach(RectTransform parent, float top)
    {
        var existing = parent.Find(ObjectName)?.GameObject.GetComponent<PVPPlayerInfo>();
        if (existing != null) return existing;
        var rt = UiStyle.Rect(ObjectName, parent, Width, Height);
        rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
        rt.Pivot = new System.Numerics.Vector2(0.5f, 1);
        rt.AnchoredPosition = new System.Numerics.Vector2(0, -top);
        UiStyle.Sliced(rt, UiStyle.InsetSprite).RaycastTarget = false;
        var info = rt.GameObject.AddComponent<PVPPlayerInfo>();
        (info.玩家段位图标, info.playerName, info.playerPower) = Side(rt, "玩家", -1);
        (info.敌方段位图标, info.enemyName, info.enemyPower) = Side(rt, "敌方", 1);
        var vs = UiStyle.Label("对决", rt, "VS", 60, UiStyle.Ribbon, bold: true);
        vs.RectTransform.Stretch(Width / 2 - MiddleHalf, Width / 2 - MiddleHalf, 90, 40);
        // One caption between the two scores says what both numbers are.
        var caption = UiStyle.Label("段位积分", rt, "段位积分", 26, UiStyle.InkSoft);
        caption.RectTransform.Stretch(Width / 2 - MiddleHalf, Width / 2 - MiddleHalf, ScoreBottom, Height - ScoreBottom - ScoreHeight);
        return info;
    }

    const float MiddleHalf = 80, Badge = 124, ScoreBottom = 14, ScoreHeight = 44, NameHeight = 46;

    // One side, centred in its half beside the middle column: the badge, the name under it, the score at the bottom.
    static (ArenaDanControl badge, Text name, Text score) Side(RectTransform rt, string who, int side)
    {
        float sideWidth = Width / 2 - MiddleHalf, centre = side * (MiddleHalf + sideWidth / 2);
        var control = ArenaDanControl.Build(who + "段位图标", rt, Badge, centre, Height / 2 - 12 - Badge / 2);
        float left = side < 0 ? 16 : Width / 2 + MiddleHalf, right = side < 0 ? Width / 2 + MiddleHalf : 16;
        var name = UiStyle.Label(who + "名字", rt, "", 36, UiStyle.Ink, bold: true);
        name.RectTransform.Stretch(left, right, ScoreBottom + ScoreHeight, Height - ScoreBottom - ScoreHeight - NameHeight);
        var score = UiStyle.Label(who + "积分", rt, "", 34, UiStyle.RibbonDark, bold: true);
        score.RectTransform.Stretch(left, right, ScoreBottom, Height - ScoreBottom - ScoreHeight);
        foreach (var t in new[] { name, score }) { t.BestFit = true; t.MinSize = 20; t.MaxSize = t.FontSize; }
        return (control, name, score);
    }
}
