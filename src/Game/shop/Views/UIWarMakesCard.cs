/*
 * Refills the card from the pass table and the current score each time the object is enabled,
 * keeping the two rows it looked up in current and next.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Shop.Views;

/// <summary>The pass's small card: the current level, the score toward the next one and the next level's normal reward.</summary>
public sealed class UIWarMakesCard : Behaviour
{
    public Text? 通行证等级, 进度条文字;
    public Image? 通行证进度;
    public WarMakesDate? current, next;
    public RectTransform? 奖励道具;

    protected override void OnEnable() => InitPassCard();

    public void InitPassCard()
    {
        var rows = WarMakesManager.Rows();
        // With no rows the card keeps what it showed before.
        if (rows.Count == 0) return;
        int score = WarMakesManager.currentScore;
        current = ExpeditionConfig.GetWarMakesDate(score);
        next = ExpeditionConfig.GetNextWarMakesData(score);
        if (通行证等级 != null) 通行证等级.Value = score > 2 ? current.level.ToString(System.Globalization.CultureInfo.InvariantCulture) : "1";
        // At least 1, so a row with equal bounds cannot divide by zero.
        int width = Math.Max(1, current.highestScore - current.lowestScore);
        // Bounds 10 to 20 and score 15 fill 5/10, half the bar, while the text below reads
        // "15/20".
        if (通行证进度 != null) 通行证进度.FillAmount = Math.Clamp((float)(score > 2 ? score - current.lowestScore : score) / width, 0f, 1f);
        if (奖励道具 != null)
        {
            // Backwards, because each removal shifts the later children down.
            for (int i = 奖励道具.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(奖励道具.GetChild(i).GameObject);
            if (WarMakesManager.Sound(next, false) && PayRewardViews.Cell?.Invoke(奖励道具, next.freeReward.ToBonus())?.RectTransform is { } cell)
                cell.LocalScale = new System.Numerics.Vector3(0.55f, 0.55f, 1);
        }
        if (进度条文字 != null) 进度条文字.Value = score + "/" + current.highestScore;
    }
}
