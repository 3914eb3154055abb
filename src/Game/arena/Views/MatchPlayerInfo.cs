/*
 * Shows the matching state of one side of the face-off by swapping two objects, 匹配中 while the
 * match runs and 匹配完成 otherwise, and fills that side's row and dan badge. MatchingPopup starts a
 * side with StarMatching and ends it with StartCombat, which reports back through CheckGameStart,
 * or with 匹配失败重新匹配, which broadcasts MatchingFailure. The player's own side fills itself in Start
 * instead.
 */
using Assets.Scripts.Expedition;
using Engine;
using Game.Core;

namespace Game.Arena.Views;

/// <summary>One side of the matching popup's face-off: its row and dan badge, and whether its matching runs or is done.</summary>
public sealed class MatchPlayerInfo : Behaviour
{
    public const string MatchingFailure = "MatchingFailure";

    public bool isPlayer;
    public GameObject 匹配完成 = null!, 匹配中 = null!;
    public ArenaDanControl arenaDanControl = null!;
    public ComercialRankItem rankItem = null!;
    public bool isOver;
    public MatchingPopup? matchingPopup;

    protected override void Awake()
    {
        匹配中.SetActive(false);
        匹配完成.SetActive(true);
        matchingPopup = GameObject.GetComponentInParent<MatchingPopup>();
    }

    protected override void Start()
    {
        if (!isPlayer) return;
        // The leaderboard entity, when there is one, supplies both row and badge; without it they
        // come from the managers' dan score, player name and current rank dan.
        if (CurEnemyDate.comercialLeaderBoardEntity is { } me) Show(me);
        else
        {
            rankItem.SetData(0, null, PVPArenaManager.Instance.DanScore.ToString(System.Globalization.CultureInfo.InvariantCulture), ComercialLeaderBoardManager.Instance.PlayerName, "");
            arenaDanControl.SetDanEffect(ArenaMatchingInfoManager.GetCurrentRankDan());
        }
    }

    void Show(ComercialLeaderBoardEntity row)
    {
        rankItem.SetOpponentRow(row);
        arenaDanControl.SetDanEffect(ExpeditionConfig.GetDanData(row.pvp_score).RankDan);
    }

    /// <summary>A row whose names run to its right edge: a face-off's row has no value to keep clear of.</summary>
    internal static ComercialRankItem WideRow(Transform parent, string name)
    {
        var row = ComercialRankItem.Build(parent, name);
        foreach (var t in new[] { row.nameTxtBig, row.nameTxtSmall })
            t.RectTransform.SizeDelta = t.RectTransform.SizeDelta with { X = -(NameLeft + 30) };
        return row;
    }

    const float NameLeft = 290;

    public void StarMatching(ComercialLeaderBoardEntity entity)
    {
        Show(entity);
        isOver = false;
        匹配完成.SetActive(false);
        匹配中.SetActive(true);
    }

    public void StartCombat()
    {
        匹配中.SetActive(false);
        匹配完成.SetActive(true);
        // Set before the call below, because CheckGameStart returns early while the first side's
        // isOver is false.
        isOver = true;
        matchingPopup?.CheckGameStart();
    }

    public void 匹配失败重新匹配()
    {
        匹配中.SetActive(false);
        Messenger.Broadcast(MatchingFailure);
    }
}
