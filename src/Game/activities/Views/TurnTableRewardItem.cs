/*
 * Builds a box of the wheel's score track from its reward row and, when opened, claims it by the
 * row's id through TurnTableRewardManager; the track passed in serves as its Screen.
 */
using Engine;
using Game.Data;
using Game.Ui.Art;

namespace Game.Activities.Views;

/// <summary>One box of the wheel's score track.</summary>
public sealed class TurnTableRewardItem : ScoreBoxItem
{
    public TurnTableTrack? track;

    public static TurnTableRewardItem Build(RectTransform parent, float x, TurnTableRewardDate row, TurnTableTrack track)
    {
        var item = Build<TurnTableRewardItem>(parent, "宝箱" + row.id, 90, x, 50, IconKind.Chest);
        item.id = row.id;
        item.bonus = row.rewards;
        item.track = track;
        if (item.text_Score != null) item.text_Score.Value = row.score.ToString();
        return item;
    }

    protected override bool Open() => TurnTableRewardManager.Claim(id);
    protected override Behaviour? Screen => track;
}
