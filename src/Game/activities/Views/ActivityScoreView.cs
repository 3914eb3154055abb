/*
 * Draws a reward track from the ActivityScoreManager handed to SetData, which drops the old boxes,
 * moves the event subscription over and builds new boxes. From then on ScoreChanged drives
 * ManagerOnScoreChanged, which redraws text, bar and boxes from the manager, so no score is kept
 * here. Start wires the buy button; its purchase callback, Bought, hides the button and runs
 * SetData again with the same manager.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui.Art;
using Plugins.ConsumerFramework.Scripts.PlayerTask;
using UI.Common;

namespace Game.Activities.Views;

/// <summary>The seven-day score bar: the free boxes above it, the pass boxes below, the score and the pass's buy button.</summary>
public sealed class ActivityScoreView : Behaviour
{
    public RectTransform? container, containerPay;
    public Image? progressor;
    public Text? 我的活跃度;
    public Button? 购买;
    public float width = 600;
    ActivityScoreManager? _manager;
    readonly List<ActivityScoreRewardUnitView> _boxes = new();

    public IReadOnlyList<ActivityScoreRewardUnitView> Boxes => _boxes;

    protected override void Start()
    {
        if (购买 == null) return;
        购买.GameObject.SetActive(!WeekTaskManager.Instance.HasBoughtBp);
        var label = 购买.GameObject.GetComponentInChildren<Text>();
        if (label != null) label.Value = string.Format("￥{0:#.##}", WeekTaskManager.ProductsDefine.Price);
        购买.OnClick.RemoveAllListeners();
        购买.OnClick.AddListener(() => WeekTaskManager.Instance.BuyBp(Bought));
    }

    void Bought()
    {
        DialogUtils.ShowTextTips("购买成功", false);
        购买?.GameObject.SetActive(false);
        if (_manager != null) SetData(_manager);
    }

    public void SetData(ActivityScoreManager manager)
    {
        foreach (var b in _boxes) GameObject.Destroy(b.GameObject);
        _boxes.Clear();
        // Leaves the previous manager before joining the new one; without this, the rebuild from
        // Bought would subscribe twice to the same manager and redraw twice per change.
        if (_manager != null) _manager.ScoreChanged -= ManagerOnScoreChanged;
        _manager = manager;
        manager.ScoreChanged += ManagerOnScoreChanged;
        var rewards = manager.GetActivityRewards();
        // The floor of 1 keeps the divisions by max from dividing by zero, and the float type
        // keeps them from truncating to whole numbers.
        float max = rewards.Count == 0 ? 1 : Math.Max(1, manager.GetMaxActivityScore());
        foreach (var reward in rewards)
        {
            var parent = reward.isPay ? containerPay : container;
            if (parent == null) continue;
            // Places the box by its share of the top score, measured from the track's middle: with
            // width 600, a reward at 30 of 120 sits at 600 * 0.25 - 300 = -150.
            var box = ScoreBoxItem.Build<ActivityScoreRewardUnitView>(parent, (reward.isPay ? "进阶" : "免费") + reward.id, 80,
                width * (reward.activityScore / max) - width / 2, 0, reward.isPay ? IconKind.Gem : IconKind.Castle);
            box.红点 = box.GameObject.AddComponent<UI.Comercial.DynamicRedDotView>();
            box.红点.redDotView = UI.RedDotUtils.CreateDot(box.RectTransform!);
            box.onNotBuy += OnNotBuy;
            box.SetData(reward, manager);
            _boxes.Add(box);
        }
        ManagerOnScoreChanged();
    }

    public void ManagerOnScoreChanged()
    {
        if (_manager == null) return;
        int score = _manager.GetActivityScore();
        if (我的活跃度 != null) 我的活跃度.Value = string.Format("当前积分：<color=#ffff00>{0}</color>", score);
        var rewards = _manager.GetActivityRewards();
        float max = rewards.Count == 0 ? 1 : Math.Max(1, _manager.GetMaxActivityScore());
        if (progressor != null) progressor.FillAmount = Math.Clamp(score / max, 0, 1);
        // Hands each box its own reward again, so that it works out its state from the new score
        // without being rebuilt.
        foreach (var b in _boxes)
            if (b.Reward != null) b.SetData(b.Reward, _manager);
    }

    Coroutine? _shaking;

    /// <summary>A pass box pressed without the pass: the buy button wiggles for a second.</summary>
    public void OnNotBuy()
    {
        if (购买 == null || !购买.GameObject.ActiveSelf) return;
        // Ends the earlier run first, or its pending Destroy would cut the new wiggle short.
        if (_shaking != null) StopCoroutine(_shaking);
        _shaking = StartCoroutine(Shake(购买.GameObject));
    }

    static System.Collections.IEnumerator Shake(GameObject button)
    {
        // Reuses a wiggle left by a stopped run, so that presses in quick succession do not stack
        // components.
        var wiggle = button.GetComponent<UIWiggle>() ?? button.AddComponent<UIWiggle>();
        yield return new WaitForSeconds(1f);
        if (wiggle != null) GameObject.Destroy(wiggle);
    }

    protected override void OnDestroy()
    {
        if (_manager != null) _manager.ScoreChanged -= ManagerOnScoreChanged;
    }
}
