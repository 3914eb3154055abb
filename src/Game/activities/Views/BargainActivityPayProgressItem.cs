/*
 * Builds and fills the progress card that heads a recharge list. Build creates the card with empty
 * texts, and the caller then runs Init with the count and the rows to give it values;
 * BargainActivityPopup makes a new card each time it shows a pay kind.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Ui;

namespace Game.Activities.Views;

/// <summary>The pay kinds' head card: "已充值{0}元" and the bar toward the next threshold not reached yet.</summary>
public sealed class BargainActivityPayProgressItem : Behaviour
{
    public Image? slider_CostProgress;
    public Text? text_Title, text_CostDescription;

    /// <summary>Shows <paramref name="cost"/> (the kind's count this period) against the rows' thresholds.</summary>
    public void Init(int cost, IReadOnlyList<BargainActivityData> rows)
    {
        // The manager picks the threshold from the rows, so the bar and the "cost/target" text
        // share one goal.
        int target = BargainActivityManager.PayTarget(cost, rows);
        if (text_Title != null) text_Title.Value = $"已充值{cost}元";
        // A target of zero or less shows a full bar and avoids dividing by zero. The cast keeps
        // the fraction: 30 of 100 fills 0.3, where integer division would give 0.
        if (slider_CostProgress != null) slider_CostProgress.FillAmount = target <= 0 ? 1 : Math.Clamp(cost / (float)target, 0, 1);
        if (text_CostDescription != null) text_CostDescription.Value = $"{cost}/{target}";
    }

    public static BargainActivityPayProgressItem Build(RectTransform parent)
    {
        var rt = ActivityViewKit.Card("充值进度", parent);
        var item = rt.GameObject.AddComponent<BargainActivityPayProgressItem>();
        item.text_Title = UiStyle.Label("标题", rt, "", 34, UiStyle.RibbonDark, TextAnchor.MiddleLeft, bold: true);
        item.text_Title.RectTransform.Stretch(40, 40, 100, 10);
        item.slider_CostProgress = ActivityViewKit.Bar(rt, "进度", 620, 36, -80, -30);
        item.text_CostDescription = ActivityViewKit.Text(rt, "数值", "", 30, UiStyle.Ink, 180, 44, 340, -30, bold: true);
        return item;
    }
}
