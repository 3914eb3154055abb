/*
 * Builds the activity centre popup from one static table of offers and keeps its countdowns
 * current. ActivityCenterClick registers Build under the popup's name and shows it; Build adds a
 * row for each offer whose own popup is registered and hands the row's clock label to the view,
 * whose Update then rewrites the texts. Reset times and first-purchase state come in through
 * static delegates, which a static reset puts back to neutral defaults. A row's button hides the
 * centre before it opens the offer.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Activities.Views;

/// <summary>
/// "活动中心弹窗": the hub's timed offers in one place, each with its live countdown and a way in. An offer whose
/// popup is not in the build stays off the list; the festival sign-in shows only inside the festival's dates.
/// </summary>
public sealed class ActivityCenterView : Behaviour
{
    public const string Template = ActivityManager.ActivityCenterPopup;
    public const string WarMakesPopup = "WarMakesPopup", TurnTablePopup = "TurnTablePopup", FirstPayPopup = "首充礼包弹窗";

    /// <summary>
    /// Build fills these by entry name. A field stays null when its offer got no row, so each use
    /// has to tolerate null.
    /// </summary>
    public Text? 战令, 超值活动, 幸运转盘, 首充赠礼;
    public GameObject? 首充赠礼Item;

    /// <summary>The battle pass's and the wheel's next resets (Unix seconds), and the first purchase's day start; their owners install them.</summary>
    public static Func<long> PassCardReset { get; set; } = () => 0;
    public static Func<long> TurnTableReset { get; set; } = () => 0;
    public static Func<string?> FirstPayDayStart { get; set; } = () => null;
    public static Func<bool> FirstPayAllTaken { get; set; } = () => false;

    /// <summary>
    /// The static constructor runs before the first use of a static member, so the reset hook is in
    /// place before an owner can install a delegate.
    /// </summary>
    static ActivityCenterView() => StaticState.OnReset(() =>
    {
        PassCardReset = TurnTableReset = () => 0;
        FirstPayDayStart = () => null;
        FirstPayAllTaken = () => false;
    });

    /// <summary>Whether any of the centre's offers is in the build (the hub shows its button only then).</summary>
    public static bool AnyReady() => Entries.Any(e => e.Ready());

    /// <summary>
    /// By default an existing registration is kept, which lets ActivityCenterClick call this on
    /// every click; replace overwrites it with Build.
    /// </summary>
    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    public static void ActivityCenterClick()
    {
        Register();
        PopupManager.Show(Template);
    }

    protected override void Start() => 首充赠礼Item?.SetActive(Resources.HasTemplate(FirstPayPopup) && !FirstPayAllTaken());

    protected override void Update()
    {
        long now = TimeManager.GetTimeStamp();
        Set(战令, PassCardReset() - now);
        Set(超值活动, ActivityManager.BargainSecondsLeft());
        Set(幸运转盘, TurnTableReset() - now);
        // This return ends Update, so the other countdowns have to be set above it.
        if (首充赠礼 == null) return;
        var left = ActivityManager.FirstPayGiftSecondsLeft(FirstPayDayStart());
        // The label's parent is the clock holder, not the row: null hides only the countdown,
        // while the row and its button stay.
        首充赠礼.Transform.Parent?.GameObject.SetActive(left != null);
        if (left is long l) 首充赠礼.Value = "倒计时:" + TimeManager.parseTimeSeconds(l, 1);
    }

    static void Set(Text? text, long seconds)
    {
        if (text != null) text.Value = "倒计时:" + TimeManager.parseTimeSeconds(seconds, 1);
    }

    sealed record Entry(string Name, string Popup, IconKind Icon, string Line)
    {
        public bool Festival => Popup == SignInManager.ActivitySignInPopup;
        /// <summary>
        /// Build tests only the template, so outside the festival the sign-in can have a row and
        /// still not count as ready here.
        /// </summary>
        public bool Ready() => Resources.HasTemplate(Popup) && (!Festival || ActivityManager.IsArriveActivityTime(ActivityType.新春活动));
    }

    /// <summary>
    /// Name is also the key of the switch in Build: an entry renamed only here falls to the default
    /// case and loses its clock. The order here is the order of the rows.
    /// </summary>
    static readonly Entry[] Entries =
    {
        new("战令", WarMakesPopup, IconKind.Flag, "完成任务解锁战令奖励"),
        new("超值活动", BargainActivityManager.BargainPopup, IconKind.Star, "看广告、消耗、充值，每天都有好礼"),
        new("幸运转盘", TurnTablePopup, IconKind.Wheel, "转动转盘赢取大奖"),
        new("首充赠礼", FirstPayPopup, IconKind.Gem, "首次充值送超值好礼"),
        new("新春签到", SignInManager.ActivitySignInPopup, IconKind.Medal, "新春期间每日签到"),
    };

    static GameObject Build(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, Template, "活动中心", 940, 1300, out var panel, out var content);
        popup.HideOnBack = true;
        var view = content.GameObject.AddComponent<ActivityCenterView>();
        int n = 0;
        // The festival's entry is there in the build and follows the calendar each time the centre opens.
        foreach (var e in Entries.Where(e => Resources.HasTemplate(e.Popup)))
        {
            var rt = UiStyle.Rect(e.Name, content, 840, 200);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            // n counts built rows, so a skipped offer leaves no gap. Tops fall at -30, -250, -470;
            // with a height of 200 that leaves 20 between rows.
            rt.AnchoredPosition = new Vector2(0, -30 - n++ * 220);
            UiStyle.Sliced(rt, UiStyle.CellSprite).RaycastTarget = false;
            ActivityViewKit.Picture(rt, "图标", GameIcons.Icon(e.Icon, 128), 130, 130, -330, 0);
            ActivityViewKit.Text(rt, "名称", e.Name, 38, UiStyle.Ink, 420, 56, -20, 45, TextAnchor.MiddleLeft, bold: true);
            ActivityViewKit.Text(rt, "说明", e.Line, 24, UiStyle.InkSoft, 420, 40, -20, -5, TextAnchor.MiddleLeft);
            var clock = UiStyle.Rect("倒计时", rt, 420, 44, -20, -55);
            var time = UiStyle.Label("字", clock, "", 26, UiStyle.RibbonDark, TextAnchor.MiddleLeft, bold: true);
            time.RaycastTarget = false;
            var go = UiStyle.Button("前往", rt, "前往", primary: true, 180, 90, 310, 0);
            string target = e.Popup;
            // The wheel is entered through TurnTableClick; the other offers are shown directly by
            // their popup name.
            go.OnClick.AddListener(() => { popup.Hide(); if (target == TurnTablePopup) TurnTableView.TurnTableClick(); else PopupManager.Show(target); });
            switch (e.Name)
            {
                case "战令": view.战令 = time; break;
                case "超值活动": view.超值活动 = time; break;
                case "幸运转盘": view.幸运转盘 = time; break;
                case "首充赠礼": view.首充赠礼 = time; view.首充赠礼Item = rt.GameObject; break;
                // An entry without a countdown field, such as the sign-in, has its clock holder
                // switched off.
                default: clock.GameObject.SetActive(false); break;
            }
            // The component sits on content, not on the row it is given, so hiding the row does
            // not deactivate the component as well.
            if (e.Festival) content.GameObject.AddComponent<春节活动显示隐藏>().对象 = rt.GameObject;
        }
        return popup.GameObject;
    }
}
