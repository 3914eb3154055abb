/*
 * Rebuilds the season reward rows from the configuration table. UpdateData removes the old rows,
 * creates one per table entry through the replaceable factory, stacks them downwards and resizes
 * the parent to fit. The parent must be set first.
 */
using System.Globalization;
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;

namespace Game.Arena.Views;

/// <summary>The season reward rows, one per place range of the season reward table, in table order.</summary>
public sealed class RankingItem : Behaviour
{
    public Func<Transform, RankingRewardItem> rankingRewardItem = p => RankingRewardItem.Build(p, "名次奖励");
    public RectTransform rankingRewardItemParent = null!;
    public readonly List<RankingRewardItem> Rows = new();

    /// <summary>
    /// Places 1 to 1 read "1", and 4 to 10 read "4-10".
    /// </summary>
    public static string PlaceText(int min, int max) =>
        min == max ? min.ToString(CultureInfo.InvariantCulture) : min.ToString(CultureInfo.InvariantCulture) + "-" + max.ToString(CultureInfo.InvariantCulture);

    public void UpdateData()
    {
        // Destroyed immediately, so the old rows are gone before new ones join the same parent.
        foreach (var r in Rows) GameObject.DestroyImmediate(r.GameObject);
        Rows.Clear();
        var table = ExpeditionConfig.GetAllPVPRankingRewardDatas();
        for (int k = 0; k < table.Count; k++)
        {
            var data = table[k];
            var row = rankingRewardItem(rankingRewardItemParent);
            // Rows are 182 apart: the first starts at -12, the second at -194.
            row.RectTransform!.AnchoredPosition = new Vector2(0, -Gap - k * (RankingRewardItem.Height + Gap));
            row.UpdateData(PlaceText(data.stageMin, data.stageMax), data.reward, k);
            Rows.Add(row);
        }
        // Counts a gap above each row and one below the last: three rows need 12 + 3 * 182 = 558.
        rankingRewardItemParent.SizeDelta = rankingRewardItemParent.SizeDelta with { Y = Gap + table.Count * (RankingRewardItem.Height + Gap) };
    }

    const float Gap = 12;
}
