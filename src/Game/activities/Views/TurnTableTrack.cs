/*
 * Draws the wheel's score track and keeps it in step with the score. Build comes first and makes
 * one box for each entry of TurnTableRewardManager.Boxes, in that order. Refresh then updates
 * text, bar and boxes, relying on an index meaning the same box in both lists.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;

namespace Game.Activities.Views;

/// <summary>The wheel's score track: the bar, the boxes spaced by the square root of their gaps, and the score text.</summary>
public sealed class TurnTableTrack : Behaviour
{
    const float BarWidth = 660;

    public Text? ScoreDisplay;
    public Image? slider_ScoreProgress;
    public RectTransform? taskRewardItemParent;
    public readonly List<TurnTableRewardItem> taskRewardItems = new();

    public void Build(RectTransform track)
    {
        ScoreDisplay = ActivityViewKit.Text(track, "积分", "", 28, UiStyle.Ink, 160, 40, -340, -60, bold: true);
        ActivityViewKit.Text(track, "说明", "转盘积分", 22, UiStyle.InkSoft, 160, 34, -340, -20);
        var bar = UiStyle.Rect("进度条", track, BarWidth, 0, 80, -50);
        slider_ScoreProgress = ActivityViewKit.Bar(bar, "条", BarWidth, 26, 0, 0);
        taskRewardItemParent = UiStyle.Rect("宝箱", bar, BarWidth, 0, 0, 0);
        var positions = TurnTableRewardManager.Positions();
        var boxes = TurnTableRewardManager.Boxes;
        for (int i = 0; i < boxes.Count; i++)
        {
            // A position is a fraction of the bar, shifted because x counts from its centre: 0.25
            // gives 660 * 0.25 - 330 = -165, and 1 gives the right end, 330.
            var item = TurnTableRewardItem.Build(taskRewardItemParent, BarWidth * positions[i] - BarWidth / 2, boxes[i], this);
            taskRewardItems.Add(item);
        }
    }

    /// <summary>The score, the bar's fill and every box's look.</summary>
    public void Refresh()
    {
        int score = TurnTableRewardManager.currentScore;
        if (ScoreDisplay != null) ScoreDisplay.Value = TurnTableRewardManager.ScoreText(score);
        if (slider_ScoreProgress != null) slider_ScoreProgress.FillAmount = TurnTableRewardManager.Fill(score);
        var boxes = TurnTableRewardManager.Boxes;
        for (int i = 0; i < taskRewardItems.Count && i < boxes.Count; i++)
        {
            var item = taskRewardItems[i];
            // GetBoxCanReceive counts from 1, hence i + 1. It is asked before the score, so a box
            // it refuses shows as used even when the score is below that box's threshold.
            if (!TurnTableRewardManager.GetBoxCanReceive(i + 1)) item.SetAlreadyUsed();
            else if (score < boxes[i].score) item.SetCanNotUse();
            else item.SetCanUse();
        }
    }
}
