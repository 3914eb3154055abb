using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Ui;

namespace Game.Activities.Views;

/// <summary>
/// The daily recharge page of "每日充值弹窗": one tab per threshold of today's recharge, each showing its reward row
/// (the count against it and the claim); the first threshold is shown first.
/// </summary>
public sealed class DailyPayView : Behaviour
{
    /// <summary>A threshold's tab: the objects it shows while selected and those it shows while not.</summary>
    public sealed record PageTab(Toggle Toggle, IReadOnlyList<GameObject> IsOn, IReadOnlyList<GameObject> IsOff)
    {
        public void ShowIsOn(bool on)
        {
            foreach (var o in IsOn) o.SetActive(on);
            foreach (var o in IsOff) o.SetActive(!on);
        }
    }

    const float RowHeight = 220;

    public RectTransform? container;
    public readonly List<PageTab> shopPageConfigs = new();
    public readonly List<DailyPayItem> dailyPayItems = new();
    public BargainActivityType currentBargainActivityType = BargainActivityType.DailyPay;
    bool _ready;

    protected override void Start()
    {
        InitActivityItem(currentBargainActivityType);
        foreach (var tab in shopPageConfigs)
        {
            var t = tab;
            t.Toggle.OnValueChanged.AddListener(on =>
            {
                t.ShowIsOn(on);
                if (on && _ready) ActivityViewKit.Probe(this);
            });
        }
        for (int i = shopPageConfigs.Count - 1; i >= 0; i--) shopPageConfigs[i].Toggle.IsOn = true;
        // A toggle its group had already turned on changed nothing above.
        foreach (var tab in shopPageConfigs) tab.ShowIsOn(tab.Toggle.IsOn);
        _ready = true;
    }

    /// <summary>The i-th row shows the i-th threshold of the kind; only the first row's holder is shown.</summary>
    public void InitActivityItem(BargainActivityType bargainActivityType)
    {
        currentBargainActivityType = bargainActivityType;
        var rows = ExpeditionConfig.GetBargainActivityDatasByType(bargainActivityType);
        for (int i = 0; i < dailyPayItems.Count; i++)
        {
            var item = dailyPayItems[i];
            if (i < rows.Count) item.InitBargainActivityItem(rows[i], bargainActivityType, () => ActivityViewKit.Probe(this));
            item.Transform.Parent?.GameObject.SetActive(i == 0 && i < rows.Count);
        }
    }

    /// <summary>Builds the page inside the popup's pages area: a tab and a row for each threshold of the daily recharge.</summary>
    public static RectTransform Build(RectTransform pages)
    {
        var rt = UiStyle.Fill("每日充值页", pages);
        var view = rt.GameObject.AddComponent<DailyPayView>();
        var head = UiStyle.Rect("头图", rt, 860, 340, 0, 390);
        UiStyle.Sliced(head, UiStyle.RibbonSprite).RaycastTarget = false;
        ActivityViewKit.Picture(head, "徽记", ActivityViewKit.Icon(Game.Ui.Art.IconKind.Gem, 220), 220, 220, -270, 0);
        var title = UiStyle.Label("标题", UiStyle.Rect("标题栏", head, 520, 90, 120, 60), "单日充值好礼", 52, UiStyle.White, bold: true);
        title.RaycastTarget = false;
        var lead = UiStyle.Label("说明", UiStyle.Rect("说明栏", head, 520, 110, 120, -60), "今日充值达到档位即可领取奖励，每日零点重置", UiStyle.SmallSize, UiStyle.Cream);
        lead.WordWrap = true;
        lead.RaycastTarget = false;

        var bar = UiStyle.Rect("档位页签", rt, 860, 96, 0, 160);
        var group = bar.GameObject.AddComponent<ToggleGroup>();
        var rows = ExpeditionConfig.GetBargainActivityDatasByType(BargainActivityType.DailyPay);
        float w = rows.Count == 0 ? 0 : Math.Min(210, 860f / rows.Count - 10);
        var dots = new[] { RedDot.RedDots.第一档每日充值, RedDot.RedDots.第二档每日充值 };
        view.container = UiStyle.Rect("档位", rt, 860, RowHeight, 0, -30);
        for (int i = 0; i < rows.Count; i++)
        {
            var (toggle, on, off) = Tab(bar, rows[i].cost + "元", w);
            toggle.Group = group;
            var trt = toggle.GameObject.RectTransform!;
            trt.AnchoredPosition = new Vector2((i - (rows.Count - 1) / 2f) * (w + 10), 0);
            if (i < dots.Length)
            {
                var dot = trt.GameObject.AddComponent<RedDot.RedDotView>();
                dot.dot = dots[i];
                dot.dotObj = UI.RedDotUtils.CreateDot(trt);
            }
            var holder = UiStyle.Fill("档位行" + rows[i].cost, view.container);
            var item = BargainActivityPopup.Row<DailyPayItem>(holder, rows[i].id);
            var irt = item.GameObject.RectTransform!;
            irt.AnchorMin = Vector2.Zero; irt.AnchorMax = Vector2.One;
            irt.SizeDelta = Vector2.Zero;
            irt.AnchoredPosition = Vector2.Zero;
            view.dailyPayItems.Add(item);
            view.shopPageConfigs.Add(new PageTab(toggle, new[] { holder.GameObject, on }, new[] { off }));
        }
        var hint = UiStyle.Label("提示", UiStyle.Rect("提示栏", rt, 820, 120, 0, -260), "购买武将礼包等充值商品都计入今日充值", UiStyle.SmallSize, UiStyle.InkSoft);
        hint.WordWrap = true;
        hint.RaycastTarget = false;
        return rt;
    }

    /// <summary>A threshold's tab: its cream caption on wood while off, the dark caption on gold while on.</summary>
    static (Toggle Toggle, GameObject On, GameObject Off) Tab(Transform bar, string text, float w)
    {
        var (toggle, on, _, off) = UiStyle.ToggleTab(UiStyle.Rect("档位" + text, bar, w, 90), text, UiStyle.SmallSize + 4, press: true);
        on.GameObject.SetActive(false);
        return (toggle, on.GameObject, off.GameObject);
    }
}
