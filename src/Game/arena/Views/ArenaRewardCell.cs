/*
 * Draws one reward as an icon card with an amount below it. Build or Strip creates empty cells,
 * and SetReward then fills each one; until that call Reward is null.
 */
using System.Numerics;
using Assets.Scripts.Arena;
using Engine;
using Engine.UI;
using Game.Ui;
using Player;
using Entity;

namespace Game.Arena.Views;

/// <summary>One reward of the arena's popups: the reward's icon on a card and its amount under it.</summary>
public sealed class ArenaRewardCell : Behaviour
{
    public Image icon = null!;
    public Text amount = null!;
    public ArenaRewardItem? Reward { get; private set; }

    /// <summary>
    /// Can be called again on the same cell, since it overwrites the reward, icon and amount. A
    /// hero fragment takes its icon from the hero's id, because the reward type alone does not tell
    /// which hero; other types are looked up by type.
    /// </summary>
    public void SetReward(ArenaRewardItem reward)
    {
        Reward = reward;
        var assets = PlayerAssetsManager.Instance;
        icon.Sprite = reward.rewardType == BonusType.HeroFragment
            ? assets.GetHeroIcon(reward.heroId, PlayerAssetsManager.HeroIconType.Fragment)
            : assets.GetIcon(reward.rewardType);
        amount.Value = "x" + Utils.NumberDisplayUtils.Short(reward.count, true);
    }

    /// <summary>A cell <paramref name="size"/> wide (and a fifth higher for the amount).</summary>
    public static ArenaRewardCell Build(Transform parent, float size)
    {
        var rt = UiStyle.Rect("奖励", parent, size, size * 1.2f);
        var card = UiStyle.Fill("底", rt);
        // The bottom 0.24 of the size is left to the amount. For size 100 the cell is 120 tall:
        // the card takes the upper 96 and the amount the lower 24, which is why the amount's top
        // margin is 0.96 of the size.
        card.Stretch(0, 0, size * 0.24f, 0);
        UiStyle.Sliced(card, UiStyle.CellSprite).RaycastTarget = false;
        var cell = rt.GameObject.AddComponent<ArenaRewardCell>();
        cell.icon = UiStyle.Fill("图标", card, size * 0.12f).GameObject.AddComponent<Image>();
        cell.icon.PreserveAspect = true;
        cell.icon.RaycastTarget = false;
        var count = UiStyle.Fill("数量", rt);
        count.Stretch(0, 0, 0, size * 0.96f);
        cell.amount = UiStyle.Label("字", count, "", size * 0.2f, UiStyle.Ink, bold: true);
        cell.amount.RaycastTarget = false;
        cell.amount.BestFit = true; cell.amount.MinSize = 14; cell.amount.MaxSize = size * 0.2f;
        return cell;
    }

    /// <summary>Cells of <paramref name="size"/> side by side from the strip's left edge, 12 apart.</summary>
    public static List<ArenaRewardCell> Strip(RectTransform strip, int count, float size)
    {
        var list = new List<ArenaRewardCell>();
        for (int i = 0; i < count; i++)
        {
            var cell = Build(strip, size);
            cell.RectTransform!.AnchorMin = cell.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            // Half a size is added because the position is that of the cell's centre: size 100
            // gives 50, 162, 274. A count of zero returns an empty list.
            cell.RectTransform.AnchoredPosition = new Vector2(i * (size + 12) + size / 2, 0);
            list.Add(cell);
        }
        return list;
    }
}
