/*
 * Builds and fills one row of the dan reward list. Template wraps Build for the recycling list,
 * and SetData rewrites the badge, texts and rewards from the given dan, so a reused row shows
 * nothing of its previous one. FillRewards and Caption are static because RankRewardPopup uses
 * them for its own header.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Ui;

namespace Game.Arena.Views;

/// <summary>One dan of the dan reward list: its badge, name, lowest score and reward.</summary>
public sealed class RankRewardItemComponent : Behaviour
{
    public const string CellName = "段位奖励条目";
    public const float Height = 200;
    public const int RewardSlots = 3;
    const float RewardSize = 130;

    public readonly List<ArenaDanControl> arenaDanControls = new();
    public Text danName = null!, score = null!;
    public readonly List<ArenaRewardCell> rewarditems = new();
    /// <summary>
    /// The dan last passed to SetData; null until then.
    /// </summary>
    RankDanData? rankDanData;

    public RankDanData? RankDanData => rankDanData;

    public void SetData(RankDanData data)
    {
        rankDanData = data;
        foreach (var badge in arenaDanControls) badge.SetDanEffect(data.RankDan);
        danName.Value = data.RankDan.ToString();
        score.Value = "积分 " + data.lowestScore.ToString(CultureInfo.InvariantCulture);
        FillRewards(rewarditems, data.rankWard);
    }

    /// <summary>Widget i shows reward i and the rest hide; rewards beyond the widgets are not shown.</summary>
    public static void FillRewards(IReadOnlyList<ArenaRewardCell> widgets, IReadOnlyList<Assets.Scripts.Arena.ArenaRewardItem> rewards)
    {
        // The loop runs over the widgets so that leftovers get hidden. With 3 widgets, 2 rewards
        // fill the first two and hide the third, 5 rewards show only the first three, and an empty
        // list hides them all.
        for (int i = 0; i < widgets.Count; i++)
        {
            bool shown = i < rewards.Count;
            widgets[i].GameObject.SetActive(shown);
            if (shown) widgets[i].SetReward(rewards[i]);
        }
    }

    /// <summary>
    /// The list reserves 210 per cell while the row is 200 tall, which leaves a gap of 10 between
    /// rows.
    /// </summary>
    public static CellTemplate Template() => new(CellName, Height + 10, p => Build(p).GameObject);

    public static RankRewardItemComponent Build(Transform parent)
    {
        var rt = GameObject.CreateUI(CellName, parent).RectTransform!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch the row across its parent, so -24 is relative: the row is 24
        // narrower than the parent, 12 on each side.
        rt.SizeDelta = new Vector2(-24, Height);
        UiStyle.Sliced(rt, UiStyle.CellSprite).RaycastTarget = false;
        var row = rt.GameObject.AddComponent<RankRewardItemComponent>();
        var badge = ArenaDanControl.Build("段位", rt, 150, 0, 0);
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        badge.RectTransform.AnchoredPosition = new Vector2(100, 6);
        row.arenaDanControls.Add(badge);
        row.danName = Caption(rt, "段位名", 190, 30, 40, UiStyle.Ink, true);
        row.score = Caption(rt, "积分", 190, -34, 28, UiStyle.InkSoft, false);
        // Three slots of 130 plus 12 spacing make the strip 426 wide. It is pinned to the right
        // edge, so more or larger slots grow towards the captions.
        var strip = UiStyle.Rect("奖励", rt, RewardSlots * (RewardSize + 12), RewardSize * 1.2f);
        strip.AnchorMin = strip.AnchorMax = new Vector2(1, 0.5f);
        strip.Pivot = new Vector2(1, 0.5f);
        strip.AnchoredPosition = new Vector2(-18, 0);
        row.rewarditems.AddRange(ArenaRewardCell.Strip(strip, RewardSlots, RewardSize));
        return row;
    }

    /// <summary>
    /// Adds a text box 210 wide whose left edge lies at left, measured from the parent's left side,
    /// and whose centre is y from the parent's middle. Longer text shrinks from size down to 18.
    /// </summary>
    internal static Text Caption(RectTransform parent, string name, float left, float y, float size, Color color, bool bold)
    {
        var rt = UiStyle.Rect(name, parent, 210, size + 16);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(left, y);
        var t = UiStyle.Label("字", rt, "", size, color, TextAnchor.MiddleLeft, bold);
        t.RaycastTarget = false;
        t.BestFit = true; t.MinSize = 18; t.MaxSize = size;
        return t;
    }
}
