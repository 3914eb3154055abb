/*
 * Builds and fills one season reward row. Build creates the background, the icon with its set of
 * sprites, the place text and an empty reward strip. UpdateData can then be called repeatedly: it
 * replaces the reward cells, writes the text and picks the icon from the row's position in the
 * table.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Strategy.bonus;

namespace Game.Arena.Views;

/// <summary>One place range of the season rewards: its place icon and text and its rewards.</summary>
public sealed class RankingRewardItem : Behaviour
{
    public const float Height = 170, RewardSize = 116;

    public Text score = null!;
    public RectTransform rewardItemParent = null!;
    public Image image_Icon = null!;
    /// <summary>
    /// Icons by row position; the last one serves every later row, so the order in which Build adds
    /// them matters.
    /// </summary>
    public readonly List<Sprite> sprites = new();
    public int IconIndex { get; private set; }

    public void SetScore(string text) => score.Value = text;

    public void UpdateData(string text, IReadOnlyList<Assets.Scripts.Arena.ArenaRewardItem> rewards, int index)
    {
        // ToList takes a snapshot, because destroying a child changes the collection being walked.
        foreach (var child in rewardItemParent.Children.ToList()) GameObject.DestroyImmediate(child.GameObject);
        for (int i = 0; i < rewards.Count; i++)
        {
            var cell = ArenaRewardCell.Build(rewardItemParent, RewardSize);
            cell.RectTransform!.AnchorMin = cell.RectTransform.AnchorMax = new Vector2(1, 0.5f);
            // Cells are placed from the right edge leftwards, the first reward outermost, with
            // centres at -58, -186 and -314. The strip is 384 wide, enough for three; a fourth
            // would be centred at -442, beyond its left edge and towards the place text.
            cell.RectTransform.AnchoredPosition = new Vector2(-(i * (RewardSize + 12) + RewardSize / 2), 0);
            cell.SetReward(rewards[i]);
        }
        score.Value = text;
        // With no sprites the icon stays as it is; the text and rewards are already updated by
        // now.
        if (sprites.Count == 0) return;
        // The index is the row's position, not a place number. With the four sprites from Build,
        // rows 0 to 2 get the medals and later ones share the plain plate, so 7 becomes 3.
        IconIndex = Math.Clamp(index, 0, sprites.Count - 1);
        image_Icon.Sprite = sprites[IconIndex];
    }

    public static RankingRewardItem Build(Transform parent, string name)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-24, Height);
        UiStyle.Sliced(rt, UiStyle.CellSprite).RaycastTarget = false;
        var item = rt.GameObject.AddComponent<RankingRewardItem>();
        var icon = UiStyle.Rect("名次图标", rt, 110, 110);
        icon.AnchorMin = icon.AnchorMax = new Vector2(0, 0.5f);
        icon.AnchoredPosition = new Vector2(85, 0);
        item.image_Icon = icon.GameObject.AddComponent<Image>();
        item.image_Icon.RaycastTarget = false;
        foreach (var c in RankIcon.MedalColors) item.sprites.Add(SpriteFactory.Circle(110, c, UiStyle.WoodDark, 6));
        item.sprites.Add(SpriteFactory.Circle(110, Color.FromBytes(0xD9, 0xC7, 0xA6), UiStyle.InkSoft, 3));
        // The plain plate stands in until UpdateData chooses an icon.
        item.image_Icon.Sprite = item.sprites[^1];
        var place = UiStyle.Rect("名次", rt, 200, 70);
        place.AnchorMin = place.AnchorMax = new Vector2(0, 0.5f);
        place.Pivot = new Vector2(0, 0.5f);
        place.AnchoredPosition = new Vector2(160, 0);
        item.score = UiStyle.Label("字", place, "", 40, UiStyle.Ink, TextAnchor.MiddleLeft, bold: true);
        item.score.RaycastTarget = false;
        // A long range such as "1001-5000" shrinks to fit the 200 wide box, but not below size 20.
        item.score.BestFit = true; item.score.MinSize = 20; item.score.MaxSize = 40;
        var rewards = UiStyle.Rect("奖励", rt, 3 * (RewardSize + 12), Height);
        rewards.AnchorMin = rewards.AnchorMax = new Vector2(1, 0.5f);
        rewards.Pivot = new Vector2(1, 0.5f);
        rewards.AnchoredPosition = new Vector2(-18, 0);
        item.rewardItemParent = rewards;
        return item;
    }
}
