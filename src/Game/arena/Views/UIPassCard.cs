using System.Globalization;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Ui;

namespace Game.Arena.Views;

/// <summary>The season pass on the arena tab: the current level, the progress through it and the next level's ad reward; a tap opens the pass.</summary>
public sealed class UIPassCard : Behaviour
{
    public Text 通行证等级 = null!, 进度条文字 = null!;
    public Image 通行证进度 = null!;
    public ArenaRewardCell 奖励道具 = null!;
    public PassCardData? current, next;

    int _shown = -1;

    protected override void OnEnable() => InitPassCard();

    // A claim or a won fight moves the score while the tab stays open.
    protected override void Update()
    {
        if (PassCardManager.PassScore != _shown) InitPassCard();
    }

    /// <summary>
    /// (points into the level, the level's span): below 3 points the first level's span counts from 0; past the last
    /// level the progress stays full rather than running over its span.
    /// </summary>
    public static (int into, int span) Progress(int score, PassCardData current)
    {
        int span = current.highestScore - current.lowestScore;
        int into = score < 3 ? score : score - current.lowestScore;
        return (Math.Min(into, span), span);
    }

    public void InitPassCard()
    {
        int score = _shown = PassCardManager.PassScore;
        current = ExpeditionConfig.GetPassCardData(score);
        next = ExpeditionConfig.GetNextCardData(score);
        通行证等级.Value = "通行证 " + (score > 2 ? current.level : 0).ToString(CultureInfo.InvariantCulture) + "级";
        var (into, span) = Progress(score, current);
        通行证进度.FillAmount = span <= 0 ? 1 : Math.Clamp(into / (float)span, 0, 1);
        进度条文字.Value = into.ToString(CultureInfo.InvariantCulture) + "/" + span.ToString(CultureInfo.InvariantCulture);
        奖励道具.GameObject.SetActive(next.HasReward(true));
        if (next.HasReward(true)) 奖励道具.SetReward(next.ADReward);
    }

    // ---- the look ----

    /// <summary>The widget as a button <paramref name="w"/> by <paramref name="h"/> at (x, y) of <paramref name="parent"/>.</summary>
    public static (UIPassCard card, Button button) Build(Transform parent, float w, float h, float x, float y)
    {
        var rt = UiStyle.Rect("通行证", parent, w, h, x, y);
        rt.GameObject.SetActive(false);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = UiStyle.Sliced(rt, UiStyle.CellSprite);
        var level = UiStyle.Label("通行证等级", UiStyle.Rect("等级栏", rt, w - h - 40, h / 2 - 6, -h / 2, h / 4), "", 30, UiStyle.Ink, TextAnchor.MiddleLeft, bold: true);
        level.RaycastTarget = false;
        var bar = ArenaLists.Bar(rt, "通行证进度", w - h - 40, 32, -h / 2, -h / 5);
        var text = UiStyle.Label("进度条文字", bar.RectTransform, "", 22, UiStyle.White, bold: true);
        text.RaycastTarget = false;
        var reward = ArenaRewardCell.Build(rt, h * 0.7f);
        reward.RectTransform!.AnchorMin = reward.RectTransform.AnchorMax = new System.Numerics.Vector2(1, 0.5f);
        reward.RectTransform.AnchoredPosition = new System.Numerics.Vector2(-h * 0.45f, 0);
        var card = rt.GameObject.AddComponent<UIPassCard>();
        card.通行证等级 = level;
        card.进度条文字 = text;
        card.通行证进度 = bar;
        card.奖励道具 = reward;
        rt.GameObject.SetActive(true);
        return (card, button);
    }
}
