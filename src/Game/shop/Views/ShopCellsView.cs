/*
 * Runs the shop's cells from two lists of callbacks. While the window is built, methods such as
 * Currency, Box and Timed lay out a cell in the slot they are given, tie its buttons to a rule
 * object and queue closures in _starts and _updates. Start runs the first list once and then
 * refreshes. After that each Update runs the second list, copying the rules' state into texts and
 * visibility, and ends with Probe, which reduces what is on screen to a string and logs button
 * positions when that string settles. Cells therefore have to be registered before Start, or their
 * start action is never run.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Entity;
using Game.Ui;
using Game.Ui.Art;
using Player;
using Plugins.PrefUtils.Scripts;
using Strategy;

namespace Game.Shop.Views;

/// <summary>
/// Drives the shop page's cells: starts them once, refreshes their buttons, texts and cooldowns each frame, and
/// says in the log where its buttons are whenever the shown set changes.
/// </summary>
public sealed class ShopCellsView : Behaviour
{
    /// <summary>
    /// Both lists run in list order and are walked with foreach, so a callback must not register
    /// another one: changing a List while it is being enumerated throws.
    /// </summary>
    readonly List<Action> _starts = new(), _updates = new();
    /// <summary>
    /// Holds the buttons made through Button below. Their order matters only to Probe, which writes
    /// one character for each.
    /// </summary>
    readonly List<Button> _buttons = new();
    readonly ShopFree _free = new();
    /// <summary>
    /// Attached to its two cards by the start action in PoolCards and detached in OnDestroy.
    /// </summary>
    readonly CardPool _pool = new();
    /// <summary>The pages' scrolls and the window's tabs; the probe lines wait for them to rest.</summary>
    public readonly List<ScrollRect> scrolls = new();
    readonly List<Toggle> _tabs = new();
    /// <summary>
    /// The last string Probe built. Empty means nothing to compare with, so the next resting frame
    /// counts as a change.
    /// </summary>
    string _shown = "";
    /// <summary>
    /// Unchanged frames still to wait before logging. At 0 the current state has been logged and
    /// Probe stays quiet until something changes.
    /// </summary>
    int _settle;

    /// <summary>
    /// Refreshing straight after the start actions means the cells carry real values at once
    /// instead of the empty texts they were built with.
    /// </summary>
    protected override void Start()
    {
        foreach (var start in _starts) start();
        Refresh();
    }

    /// <summary>
    /// Forgetting the last state makes the lines appear again when the window is next enabled, even
    /// if nothing in it has changed.
    /// </summary>
    protected override void OnDisable() => _shown = "";

    protected override void OnDestroy() => _pool.Detach();

    protected override void Update()
    {
        // Refresh comes first so that Probe sees the visibility set in this frame, not the one
        // before.
        Refresh();
        Probe();
    }

    void Refresh()
    {
        foreach (var update in _updates) update();
    }

    /// <summary>
    /// One log line of the page's buttons once the shown set has held still for a few frames with every scroll at rest:
    /// a list held under the finger, or gliding too slowly to move a unit a frame, has not stopped where it stands.
    /// </summary>
    void Probe()
    {
        var sb = new StringBuilder();
        bool moving = false;
        // Builds the signature, starting with one digit per button: three buttons with the middle
        // one hidden give "101". ActiveInHierarchy is used, so buttons on a page whose tab is off
        // count as hidden.
        foreach (var b in _buttons) sb.Append(b.GameObject.ActiveInHierarchy ? '1' : '0');
        // The page slides in with its tab and scrolls: the line waits for both to rest.
        if (GameObject.RectTransform is { } page && Canvas.RootCanvasOf(page) != null)
            sb.Append(MathF.Round(Canvas.ScreenRectOf(page).X).ToString(CultureInfo.InvariantCulture)).Append(',');
        foreach (var scroll in scrolls)
        {
            // Scrolls of hidden pages are left out, so they can neither hold the line back nor
            // alter the signature.
            if (!scroll.GameObject.ActiveInHierarchy || scroll.Content is not { } c) continue;
            moving |= scroll.IsDragging || scroll.Velocity != System.Numerics.Vector2.Zero;
            // X follows the page sliding in with its tab, Y the column scrolling inside it.
            // Rounding to whole units keeps tiny drifts from counting as a change.
            sb.Append('|').Append(MathF.Round(scroll.Transform.LocalPosition.X).ToString(CultureInfo.InvariantCulture))
              .Append(',').Append(MathF.Round(c.AnchoredPosition.Y).ToString(CultureInfo.InvariantCulture));
        }
        foreach (var t in _tabs) sb.Append(t.IsOn ? 'T' : 't');
        // A popup opening or closing over the page changes the signature too, so the lines are
        // logged anew either way.
        sb.Append(PopupManager.Topmost == null ? "" : "+");
        var now = sb.ToString();
        // Clearing the string here means the first frame at rest always differs from it and
        // restarts the count, even when the list comes back to where it was.
        if (moving) { _shown = ""; return; }
        // A change in frame N sets the count to 3. Frames N+1 and N+2 bring it to 2 and 1, and N+3
        // reaches 0 and logs, provided the signature stays the same throughout; another change
        // starts again from 3.
        if (now != _shown) { _shown = now; _settle = 3; return; }
        if (_settle > 0 && --_settle == 0)
        {
            Log.Info(ScreenProbe.ButtonsLine(ShopCellsPage.ProbeName, new[] { GameObject }));
            Log.Info(TabsLine());
        }
    }

    /// <summary>
    /// Tabs must be added in the order of ShopCellsPage.Pages, because TabsLine names the tab at
    /// index i by Pages[i].
    /// </summary>
    internal void Tab(Toggle tab) => _tabs.Add(tab);

    /// <summary>The page tabs as a line of buttons (the probe's own line lists buttons only); the selected one, which a tap leaves as it is, reads "off".</summary>
    string TabsLine()
    {
        var sb = new StringBuilder(ScreenProbe.ButtonsPrefix).Append(ShopCellsPage.TabsProbeName).Append(':');
        for (int i = 0; i < _tabs.Count; i++)
        {
            var t = _tabs[i];
            // A tab without a rect or a root canvas has no place on screen to report, so it is
            // passed over.
            if (t.GameObject.RectTransform is not { } rt || Canvas.RootCanvasOf(rt) == null) continue;
            var r = Canvas.ScreenRectOf(rt);
            // Each entry is name@x,y,width,height in rounded screen units, such as
            // 资源@390,420,300,96. The invariant culture keeps the digits the same on every device.
            sb.Append(i == 0 ? " " : "; ").Append(ShopCellsPage.Pages[i]).Append('@')
              .Append(string.Join(",", new[] { r.X, r.Y, r.Width, r.Height }.Select(v => MathF.Round(v).ToString(CultureInfo.InvariantCulture))));
            if (t.IsOn) sb.Append(" off");
        }
        return sb.ToString();
    }

    /// <summary>With the no-ads purchase the ad claims are free: no button speaks of an ad.</summary>
    static bool NoAds => BypassAdManager.Instance.HasBought();

    /// <summary>Cells built beside the page's own: run once at its start and every frame after.</summary>
    internal void OnStart(Action start) => _starts.Add(start);
    /// <summary>
    /// Callbacks run in the order they were added, so one that depends on what others show or hide
    /// belongs after them. ShopCellsPage adds each column's Relayout last for that reason: rows
    /// hidden in a frame are closed up in the same frame.
    /// </summary>
    internal void OnUpdate(Action update) => _updates.Add(update);

    /// <summary>
    /// Relies on the button having a child named 文字 that carries a Text. Without it this throws, as
    /// the null checks are waived.
    /// </summary>
    internal static void Label(Button b, string text) => b.Transform.Find("文字")!.GameObject.GetComponent<Text>()!.Value = text;

    /// <summary>
    /// Cells should make their buttons here rather than through UiStyle directly: only buttons kept
    /// in _buttons count towards the signature that triggers the log lines.
    /// </summary>
    internal Button Button(string name, RectTransform parent, string text, bool primary, float w, float h, float x, float y, Action click)
    {
        var b = UiStyle.Button(name, parent, text, primary, w, h, x, y);
        b.OnClick.AddListener(() => click());
        _buttons.Add(b);
        return b;
    }

    /// <summary>
    /// The rule object is a plain instance, so its Start and Update run only because they are
    /// queued here. The claim button and the cooldown text share one place, and exactly one of them
    /// is shown.
    /// </summary>
    internal void Currency(RectTransform slot, ShopGetCurrencyBase cell, IconKind icon, string title)
    {
        var rt = ShopCellsPage.Cell(slot, title);
        ShopCellsPage.Icon(rt, icon, 110, -150, 50, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", title, 38, UiStyle.Ink, 260, 50, 70, 100, bold: true);
        var amount = ShopCellsPage.Line(rt, "数量", "", 44, UiStyle.RibbonDark, 260, 60, 70, 40, bold: true);
        var claims = ShopCellsPage.Line(rt, "次数", "", 28, UiStyle.InkSoft, 420, 40, 0, -30);
        var button = Button("领取", rt, "看广告领取", true, 300, 96, 0, -95, cell.Click);
        ShopCellsPage.AdMark(button);
        var cd = ShopCellsPage.Line(rt, "冷却", "", 34, UiStyle.InkSoft, 300, 96, 0, -95, bold: true);
        _starts.Add(cell.Start);
        _updates.Add(() =>
        {
            // The rule moves on first, so that everything read below belongs to this frame.
            cell.Update();
            amount.Value = cell.Disabled ? "暂不可领" : "+" + cell.CurrencyCount;
            amount.GameObject.SetActive(cell.Disabled || cell.CurrencyCountShown);
            claims.Value = cell.CurrentTimeText;
            Label(button, NoAds ? "免费领取" : "看广告领取");
            button.GameObject.SetActive(cell.ClaimButtonShown && !cell.Shaded);
            // Reads the state the line above has just set, so the two must stay in this order.
            cd.GameObject.SetActive(!button.GameObject.ActiveSelf);
            // The first reason that applies wins: closed altogether, then used up for today, then
            // the running countdown.
            cd.Value = cell.Disabled ? "暂未开放" : cell.Shaded ? "今日已领完" : cell.CdText;
        });
    }

    /// <summary>
    /// Two single draw buttons lie on the same spot, one for free, ad or key draws and one for
    /// diamonds. The update shows at most one of them, while the ten draw button picks between keys
    /// and diamonds at the moment of the click.
    /// </summary>
    internal void Box(RectTransform slot, MiracleBoxTemplate template, string title, IconKind icon)
    {
        var box = new ShopGetMiracleBox(template);
        var rt = ShopCellsPage.Cell(slot, title);
        ShopCellsPage.Icon(rt, icon, 170, -350, 40, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", title, 42, UiStyle.Ink, 560, 56, 80, 118, bold: true);
        var pity = ShopCellsPage.Line(rt, "保底", "", 28, UiStyle.InkSoft, 560, 44, 80, 66);
        pity.RichText = true;
        var keys = ShopCellsPage.Line(rt, "钥匙", "", 28, UiStyle.InkSoft, 240, 40, -350, -90);
        // Singles: the free or ad draw while it is ready, a key while the player holds one, else diamonds.
        var single = Button("单抽", rt, "免费", true, 270, 96, -60, -20, () => { if (box.KeyButtonShown) box.KeyClick(); else box.Click(); });
        var singleCd = ShopCellsPage.Line(rt, "单抽冷却", "", 28, UiStyle.InkSoft, 270, 40, -60, -90);
        // The price is written once from the template, whereas the ten draw label is rewritten
        // every frame because it can switch between keys and diamonds.
        var diamond = Button("钻石单抽", rt, $"{template.单抽钻石}钻石 单抽", false, 270, 96, -60, -20, box.DiamondClick);
        var ten = Button("十连", rt, "", true, 270, 96, 260, -20, () => { if (box.TenKeyButtonShown) box.TenKeyClick(); else box.TenDiamondClick(); });
        ShopCellsPage.Line(rt, "十连说明", "十连必出稀有", 28, UiStyle.InkSoft, 270, 40, 260, -90);
        // While equipment is locked a veil over the equipment box takes its taps.
        var mask = UiStyle.Fill("遮罩", rt);
        UiStyle.Sliced(mask, UiStyle.CellSprite, new Color(0.25f, 0.2f, 0.16f, 0.82f));
        ShopCellsPage.Icon(mask, IconKind.Lock, 110, -300, 0, UiStyle.Cream);
        ShopCellsPage.Line(mask, "解锁", UI.Common.UnlockLevels.EquipmentLockedText, 36, UiStyle.Cream, 560, 60, 80, 0, bold: true);
        mask.GameObject.SetActive(false);
        // MaskShown is read only here, once box.Start has run. The update below then takes the
        // veil's own active state as the sign that the box is locked.
        _starts.Add(() =>
        {
            box.Start();
            mask.GameObject.SetActive(box.MaskShown);
        });
        _updates.Add(() =>
        {
            box.Update();
            int held = PlayerAssetsManager.Instance.GetFinancial(template.Currency);
            // A stored 0, which is also the default for a missing key, means the first draw has
            // not been made. The button then reads 免费 instead of speaking of an ad.
            bool first = ServerPlayerPrefs.GetInt(template.FirstDrawKey, 0) == 0;
            // The highlight colour is meant for a dark plate; on parchment the numbers take the ribbon red.
            pity.Value = box.Disabled ? "宝箱暂未开放" : box.BigBonusDescription.Replace("#fee959", "#b03624");
            keys.Value = $"钥匙 × {held}";
            // A held key makes the single draw ready even while the free draw is cooling down.
            // Diamonds are offered only when neither is available.
            bool singleReady = !box.Disabled && (box.KeyButtonShown || box.ClaimButtonShown);
            // Under the veil the buttons would only show through its lock line; the veil takes their taps anyway.
            bool open = !box.Disabled && !mask.GameObject.ActiveSelf;
            single.GameObject.SetActive(singleReady && open);
            // Key before free before ad, the same precedence the click handler follows, so the
            // label matches what a tap will spend.
            Label(single, box.KeyButtonShown ? "钥匙 单抽" : first || NoAds ? "免费" : "看广告 单抽");
            diamond.GameObject.SetActive(open && !singleReady);
            singleCd.Value = box.Disabled ? "" : singleReady ? "" : "免费：" + box.CdText;
            ten.GameObject.SetActive(open);
            Label(ten, box.TenKeyButtonShown ? $"钥匙×{box.multiCount} 十连" : $"{template.十连抽钻石}钻石 十连");
        });
    }

    /// <summary>A currency for diamonds at the price and amount of its drawn offer.</summary>
    internal void ByDiamond(RectTransform row, ShopGetByDiamondBase cell, IconKind icon, string title, float x)
    {
        var rt = ShopCellsPage.Cell(row, "钻石兑换" + title, 300, row.SizeDelta.Y, x, 0);
        ShopCellsPage.Icon(rt, icon, 96, 0, 76, UiStyle.Gold);
        var amount = ShopCellsPage.Line(rt, "数量", "", 36, UiStyle.RibbonDark, 280, 50, 0, -6, bold: true);
        var buy = Button("购买", rt, "", false, 240, 90, 0, -84, cell.Click);
        var off = ShopCellsPage.Line(rt, "停用", "暂未开放", 30, UiStyle.InkSoft, 240, 90, 0, -84, bold: true);
        // The cell's values are read once, after cell.Start, and no update is queued. Code that
        // changes the offer or Disabled later has to set these texts and both visibilities itself.
        _starts.Add(() =>
        {
            cell.Start();
            amount.Value = cell.Disabled ? title : $"{title} ×{cell.AddText}";
            Label(buy, $"{cell.ReduceText}钻石");
            buy.GameObject.SetActive(!cell.Disabled);
            off.GameObject.SetActive(cell.Disabled);
        });
    }

    /// <summary>The free gold popup's cell: the offer grows by 500 with every claim made.</summary>
    internal void FreeGold(RectTransform slot)
    {
        var rt = ShopCellsPage.Cell(slot, "金币补给");
        ShopCellsPage.Icon(rt, IconKind.Coin, 110, -150, 50, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", "金币补给", 38, UiStyle.Ink, 260, 50, 70, 100, bold: true);
        var offer = ShopCellsPage.Line(rt, "数量", "", 44, UiStyle.RibbonDark, 260, 60, 70, 40, bold: true);
        ShopCellsPage.Line(rt, "说明", "每次领取后下次多 500", 28, UiStyle.InkSoft, 420, 40, 0, -30);
        var open = Button("打开", rt, "看广告领取", true, 300, 96, 0, -95, () => FreeGoldPopup.Open());
        ShopCellsPage.AdMark(open);
        // The amount is read afresh each frame, so a claim made in the popup shows here without
        // any message between the two.
        _updates.Add(() =>
        {
            offer.Value = "+" + Game.Data.ValueControl.GetFreeGold().ToString(CultureInfo.InvariantCulture);
            Label(open, NoAds ? "免费领取" : "看广告领取");
        });
    }

    /// <summary>The equipment box by ad (ten a day), by its key, or for 50 diamonds.</summary>
    internal void GoldenBox(RectTransform slot)
    {
        var cell = new ShopGetGoldenBox();
        var rt = ShopCellsPage.Cell(slot, "装备宝箱");
        ShopCellsPage.Icon(rt, IconKind.Armour, 110, -150, 50, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", "装备宝箱", 38, UiStyle.Ink, 260, 50, 70, 100, bold: true);
        var claims = ShopCellsPage.Line(rt, "次数", "", 28, UiStyle.InkSoft, 260, 40, 70, 44);
        var ad = Button("广告开启", rt, "看广告开启", true, 200, 90, -110, -80, cell.Click);
        ShopCellsPage.AdMark(ad);
        // This label is fixed while the window is built, before cell.Start has run, so count has
        // to hold its value from construction.
        var key = Button("钥匙开启", rt, $"钥匙×{cell.count}", true, 200, 90, -110, -80, cell.KeyClick);
        var cd = ShopCellsPage.Line(rt, "冷却", "", 30, UiStyle.InkSoft, 200, 90, -110, -80, bold: true);
        var diamond = Button("钻石开启", rt, $"{ShopGetGoldenBox.DiamondPrice}钻石", false, 200, 90, 110, -80, cell.DiamondClick);
        var off = ShopCellsPage.Line(rt, "停用", "暂未开放", 30, UiStyle.InkSoft, 420, 90, 0, -80, bold: true);
        _starts.Add(cell.Start);
        _updates.Add(() =>
        {
            cell.Update();
            claims.Value = cell.Disabled ? "" : cell.CurrentTimeText;
            // The ad button, the key button and the countdown share the left place. A usable key
            // hides the ad button, so a key is offered before an ad. The diamond button has its
            // own place on the right and stays as long as the box is open.
            ad.GameObject.SetActive(!cell.Disabled && cell.ClaimButtonShown && !cell.KeyButtonShown);
            Label(ad, NoAds ? "免费开启" : "看广告开启");
            key.GameObject.SetActive(!cell.Disabled && cell.KeyButtonShown);
            cd.GameObject.SetActive(!cell.Disabled && cell.CdShown);
            // An empty countdown means there is nothing to wait for today, so the text says the
            // day's claims are used up.
            cd.Value = cell.CdText.Length > 0 ? cell.CdText : "今日已用完";
            diamond.GameObject.SetActive(!cell.Disabled);
            off.GameObject.SetActive(cell.Disabled);
        });
    }

    /// <summary>The simpler equipment box: one key, or 100 diamonds without one.</summary>
    internal void NewGoldenBox(RectTransform slot)
    {
        var cell = new ShopGetNewGoldenBox();
        var rt = ShopCellsPage.Cell(slot, "钥匙宝箱");
        ShopCellsPage.Icon(rt, IconKind.Key, 110, -150, 50, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", "钥匙宝箱", 38, UiStyle.Ink, 260, 50, 70, 100, bold: true);
        var keys = ShopCellsPage.Line(rt, "钥匙", "", 28, UiStyle.InkSoft, 260, 40, 70, 44);
        var key = Button("钥匙开启", rt, "钥匙×1 开启", true, 300, 96, 0, -80, cell.KeyClick);
        var diamond = Button("钻石开启", rt, "", false, 300, 96, 0, -80, cell.DiamondClick);
        var off = ShopCellsPage.Line(rt, "停用", "暂未开放", 30, UiStyle.InkSoft, 300, 96, 0, -80, bold: true);
        _starts.Add(() =>
        {
            cell.Start();
            Label(diamond, cell.DiamondCountText + "钻石 开启");
        });
        // The key button, the diamond button and the disabled text all lie on one spot. Nothing
        // here keeps them apart, so the cell's three flags must not be true together.
        _updates.Add(() =>
        {
            cell.Update();
            keys.Value = $"钥匙 × {PlayerAssetsManager.Instance.GetFinancial(cell.currency)}";
            key.GameObject.SetActive(cell.KeyButtonShown);
            diamond.GameObject.SetActive(cell.DiamondButtonShown);
            off.GameObject.SetActive(cell.Disabled);
        });
    }

    /// <summary>The card pool's two box cards: free while their placement is ready, counting down while it cools.</summary>
    internal (ShopCard Card, Text Times, Button Button) PoolCards(RectTransform left, RectTransform right)
    {
        var (gold, goldOff, goldTimes, goldButton) = PoolCard(left, "装备宝箱卡", IconKind.Armour, "");
        var (miracle, miracleOff, _, _) = PoolCard(right, "英雄宝箱卡", IconKind.Shard, "每日免费开启");
        _starts.Add(() =>
        {
            // Attaching comes first because the loop below reads card.Card and takes it to be set.
            _pool.Attach(gold, miracle);
            // A pool that cannot be drawn shows its card disabled; nothing is paid for it.
            foreach (var (card, off) in new[] { (gold, goldOff), (miracle, miracleOff) })
            {
                if (CardPool.Problem(card.Card!) is not { } problem) continue;
                Log.Error(problem);
                // The update queued in PoolCard shows the button only while Enabled is true, so
                // clearing it keeps the button hidden in later frames. Hiding the layout alone
                // would be undone by the next refresh.
                card.Enabled = false;
                card.freeBtnLayout!.SetActive(false);
                off.GameObject.SetActive(true);
            }
        });
        // Only the gold card's parts are returned. ShopCellsPage hands them to ShopUI, and the
        // times text starts empty for it to fill.
        return (gold, goldTimes, goldButton);
    }

    (ShopCard, Text, Text, Button) PoolCard(RectTransform slot, string name, IconKind icon, string line)
    {
        var rt = ShopCellsPage.Cell(slot, name);
        var card = rt.GameObject.AddComponent<ShopCard>();
        ShopCellsPage.Icon(rt, icon, 100, -150, 40, UiStyle.Gold);
        card.cardTitle = ShopCellsPage.Line(rt, "名称", "", 38, UiStyle.Ink, 260, 50, 70, 70, bold: true);
        var note = ShopCellsPage.Line(rt, "说明", line, 28, UiStyle.InkSoft, 260, 40, 70, 20);
        var button = Button("开启", rt, "免费领取", true, 300, 90, 0, -70, card.Click);
        // The card and this view hold the same button object: the card through freeBtnLayout, the
        // view through the update queued below.
        card.freeBtnLayout = button.GameObject;
        card.freeText = button.Transform.Find("文字")!.GameObject.GetComponent<Text>();
        var cdGroup = UiStyle.Rect("冷却", rt, 300, 90, 0, -70);
        card.cdText = UiStyle.Label("时间", cdGroup, "", 30, UiStyle.InkSoft, bold: true);
        cdGroup.GameObject.SetActive(false);
        var off = ShopCellsPage.Line(rt, "停用", "暂未开放", 30, UiStyle.InkSoft, 300, 90, 0, -70, bold: true);
        off.GameObject.SetActive(false);
        _updates.Add(() => button.GameObject.SetActive(card.Enabled && !card.UnderCd));
        return (card, off, note, button);
    }

    /// <summary>
    /// The three boxes share the one ShopFree, which is started and updated once for all of them
    /// instead of once per cell.
    /// </summary>
    internal void Timed(RectTransform row)
    {
        var boxes = new (ShopFree.TimedBox Box, string Title, IconKind Icon, Action Use)[]
        {
            (_free.gold, "免费金币箱", IconKind.Coin, _free.OnAds_gold), (_free.one, "限时宝箱", IconKind.Key, _free.OnAds_one),
            (_free.two, "大限时宝箱", IconKind.Medal, _free.OnAds_two),
        };
        for (int i = 0; i < boxes.Length; i++)
        {
            // These variables are new in each pass, so every closure below keeps its own box and
            // texts.
            var (timed, title, icon, use) = boxes[i];
            // Offsets of -320, 0 and 320 with cells 300 wide leave gaps of 20 and fill the 940 of
            // the content width exactly: 3 × 300 + 2 × 20.
            var rt = ShopCellsPage.Cell(row, title, 300, 230, (i - 1) * 320, 0);
            ShopCellsPage.Icon(rt, icon, 70, 0, 70, UiStyle.Gold);
            ShopCellsPage.Line(rt, "名称", title, 30, UiStyle.Ink, 280, 40, 0, 14, bold: true);
            var reward = ShopCellsPage.Line(rt, "奖励", "", 24, UiStyle.RibbonDark, 280, 32, 0, -20, bold: true);
            var button = Button("领取", rt, "领取", true, 220, 70, 0, -70, use);
            var time = ShopCellsPage.Line(rt, "倒计时", "", 30, UiStyle.InkSoft, 240, 70, 0, -70, bold: true);
            _updates.Add(() =>
            {
                reward.Value = timed.Disabled ? "暂未开放" : timed.RewardText;
                button.GameObject.SetActive(timed.ButtonShown);
                time.GameObject.SetActive(timed.TimeShown);
                time.Value = timed.TimeText.Trim();
            });
        }
        // Put at the front so that ShopFree has started and moved on before the closures queued
        // above read its boxes. Added at the end, the cells would show the previous frame's times.
        _starts.Insert(0, _free.Start);
        _updates.Insert(0, _free.Update);
    }

    /// <summary>The no-ads purchase: 98 yuan through WeChat, then every ad button of the shop is free.</summary>
    internal void NoAdsPurchase(RectTransform row)
    {
        var view = new BuyNoAdView();
        var rt = ShopCellsPage.Cell(row, "广告买断");
        ShopCellsPage.Icon(rt, IconKind.Medal, 120, -360, 0, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", "广告买断", 40, UiStyle.Ink, 440, 56, -40, 40, bold: true);
        ShopCellsPage.Line(rt, "说明", "永久免看广告，直接领取奖励", 28, UiStyle.InkSoft, 440, 44, -40, -20);
        var buy = Button("购买", rt, "", true, 240, 100, 320, 0, view.BuyClick);
        var bought = ShopCellsPage.Line(rt, "已购买", "已购买", 34, UiStyle.InkSoft, 240, 100, 320, 0, bold: true);
        // The label is taken after view.Start and only once, while the update asks again every
        // frame whether the purchase has been made and swaps the button for the 已购买 text in the
        // same place.
        _starts.Add(() =>
        {
            view.Start();
            Label(buy, view.BuyLabel);
        });
        _updates.Add(() =>
        {
            view.UpdateState();
            buy.GameObject.SetActive(view.BuyShown);
            bought.GameObject.SetActive(view.BoughtShown);
        });
    }
}
