/*
 * Runs the opponent list of the arena: it shows the remaining free refreshes and challenges,
 * reloads the list and leads a tapped row into a match. OnRefresh and OnChallenge both ask the
 * server for the current count and price first, buy one use if there is a price, and only then go
 * on. A refresh marks the data source dirty, and its onRefreshed event brings the counts up to
 * date. A challenge goes through StartChallenge, which opens the matching popup or, if the
 * opponent changed, a second popup offering the new row. The flags behind Busy keep the two flows
 * from overlapping.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Entity;
using Game.Data;
using Game.Ui;
using Quarry.Scripts;
using UI.Arena;
using UI.Common;
using static Game.Arena.PVPArenaManager;

namespace Game.Arena.Views;

/// <summary>
/// The match list "竞技场匹配列表弹窗": the opponents with the refresh and challenge counts, a free or paid refresh,
/// and a row's challenge: paid when no free one is left, then the opponent check and the matching popup. A purchase
/// the server recorded stays bought (the use is kept for the next challenge); only a refused purchase is refunded,
/// by the arena client. While a refresh or a challenge is under way, another tap pays and sends nothing.
/// </summary>
public sealed class PvpMatchListView : Behaviour
{
    public const string Template = "竞技场匹配列表弹窗", ChangedPopup = "对手信息更新弹窗";
    public const string TooOften = "刷新太频繁了", Loading = "正在加载", NetworkError = "网络错误：";
    public const string RankingChangedText = "对手已发生变化，是否继续挑战", BusyText = "原对手正在战斗，是否挑战新对手";

    static PVPArenaManager Arena => PVPArenaManager.Instance;

    public MatchPlayerDataSource dataSource = null!;
    public Button 刷新 = null!;
    public Text 免费刷新次数提示 = null!, 免费挑战次数提示 = null!;
    public CurrencyDisplay 付费刷新消耗 = null!;
    public ShopView shopView = null!;
    /// <summary>
    /// Game time of the last accepted refresh click; null until the first one, which therefore
    /// never counts as too frequent.
    /// </summary>
    double? _lastRefreshClick;
    /// <summary>
    /// Each flag is set before its flow's first await and cleared in a finally block, so a failure
    /// or an early return cannot leave the list blocked.
    /// </summary>
    bool _refreshing, _challenging;

    /// <summary>Whether a refresh or a challenge is under way (a tap now does nothing).</summary>
    public bool Busy => _refreshing || _challenging;

    /// <summary>
    /// The count is static and outlives the popup, so only a reset takes it back to 0.
    /// </summary>
    static PvpMatchListView() => StaticState.OnReset(() => OpenCount = 0);

    /// <summary>How many times the list was opened this run.</summary>
    public static int OpenCount { get; private set; }

    public static Popup? Open()
    {
        Register();
        var popup = PopupManager.Get(Template);
        if (popup == null) return null;
        // Counted only once the popup exists, so a failed opening leaves the number unchanged.
        OpenCount++;
        return popup.Show();
    }

    protected override void Start()
    {
        刷新.OnClick.AddListener(() => _ = OnRefresh());
        dataSource.onChallenge.AddListener(row =>
        {
            // Checked before ShowBlock as well as inside OnChallenge, so that an ignored tap does
            // not bring up the loading block.
            if (Busy) return;
            DialogUtils.ShowBlock(OnChallenge(row), Loading);
        });
        dataSource.onRefreshed.AddListener(OnListRefreshed);
        dataSource.onSeasonClosed.AddListener(OnSeasonClosed);
        shopView.SetDataProviders(dataSource);
        _ = ShowChallengeCount();
    }

    async Task ShowChallengeCount()
    {
        try
        {
            var (counts, _) = await Arena.GetChallengeCount();
            // Counts.Left may be below zero once the free uses are exceeded, so the display stops
            // at 0: with -1 left of 5 it reads 0/5.
            if (!IsDestroyed) 免费挑战次数提示.Value = string.Format(CultureInfo.InvariantCulture, "免费挑战剩余:{0}/{1}", Math.Max(0, counts.Left), counts.free_times);
        }
        catch (Exception e) { Log.Warning("挑战次数读取失败: " + e.Message); }
    }

    /// <summary>
    /// Reads the refresh count and price, shows them and also returns them, so OnRefresh decides on
    /// the same answer the player sees. The numbers are returned even if the popup was destroyed
    /// meanwhile; only the drawing is skipped.
    /// </summary>
    public async Task<(GetArenaTimesEntity counts, Price? price)> UpdateUi()
    {
        try
        {
            var (counts, price) = await Arena.GetRefreshCount();
            if (IsDestroyed) return (counts, price);
            免费刷新次数提示.Value = string.Format(CultureInfo.InvariantCulture, "免费刷新剩余:{0}/{1}", Math.Max(0, counts.Left), counts.free_times);
            // A null price means that no payment is needed, so the price display is hidden.
            付费刷新消耗.GameObject.SetActive(price != null);
            if (price != null) 付费刷新消耗.SetCurrency(price.currency, price.number);
            return (counts, price);
        }
        catch (Exception e)
        {
            DialogUtils.ShowTextTips(NetworkError + e.Message, false);
            if (!IsDestroyed)
            {
                // Both counts are emptied after a failure, so no outdated number stays beside the
                // error.
                免费刷新次数提示.Value = "";
                免费挑战次数提示.Value = "";
                付费刷新消耗.GameObject.SetActive(false);
            }
            Log.Warning("刷新次数读取失败: " + e.Message);
            // Rethrown so that OnRefresh stops here and neither buys nor reloads without a known
            // price.
            throw;
        }
    }

    void OnListRefreshed()
    {
        // Nobody awaits this task, and UpdateUi rethrows after reporting, so Quiet takes the
        // exception.
        _ = Quiet(UpdateUi());
        _ = ShowChallengeCount();
        Settled();
    }

    // The new rows and counts are what the screen probe reports next.
    void Settled()
    {
        var popup = GameObject.GetComponentInParent<Popup>();
        if (popup != null) Game.Ui.ScreenProbe.PageSettled(0.4f, Template, () => popup.IsDestroyed ? Array.Empty<GameObject>() : new[] { popup.GameObject });
    }

    /// <summary>
    /// Hides the refresh button, and with it the price display, which is built as its child.
    /// </summary>
    void OnSeasonClosed() => 刷新.GameObject.SetActive(false);

    // The failure was shown and logged where it happened.
    static async Task Quiet(Task task)
    {
        try { await task; }
        catch (Exception) { }
    }

    public async Task OnRefresh()
    {
        if (Busy) return;
        double now = Time.GameTime;
        // Less than one second after the last accepted click is too soon: a click at 10.0 makes
        // one at 10.9 fail and one at 11.0 pass. A rejected click does not move the stored time,
        // so tapping on does not lengthen the wait.
        if (_lastRefreshClick is double last && now - last < 1)
        {
            DialogUtils.ShowTextTips(TooOften, false);
            return;
        }
        _lastRefreshClick = now;
        _refreshing = true;
        try
        {
            // The price is read again at the click, because the one on screen may be out of date.
            var (_, price) = await UpdateUi();
            if (price != null)
            {
                var bought = await Arena.BuyOneMore(TimesType.Refresh);
                if (!Bought(bought)) return;
            }
            // The popup may have been closed during the awaits, and the data source must not be
            // touched then.
            if (IsDestroyed) return;
            // The type is set before the dirty mark, so the reload that the mark asks for already
            // finds it.
            dataSource.type = MatchListRefreshType.Active;
            dataSource.Dirty = true;
        }
        catch (Exception) { } // UpdateUi showed and logged it
        finally { _refreshing = false; }
    }

    /// <summary>Whether the use was bought (or none was needed); otherwise the player is told why not.</summary>
    static bool Bought(BuyResult result)
    {
        switch (result)
        {
            case BuyResult.Bought or BuyResult.NotNeeded: return true;
            case BuyResult.NotEnoughDiamonds:
                // The currency popup is offered if one is installed; otherwise a plain tip tells
                // the player.
                if (UI.Top.TopPanel.ShowCurrencyPopup is { } offer) offer(BonusType.Diamond);
                else DialogUtils.ShowTextTips("钻石不足", false);
                return false;
            // Another purchase is still running, so this one ends without a message.
            case BuyResult.Busy: return false;
            default:
                DialogUtils.ShowTextTips("购买失败，请稍后再试", false);
                return false;
        }
    }

    public async Task OnChallenge(ComercialLeaderBoardEntity data)
    {
        if (Busy) return;
        // Set before the first await, so a second tap during the server calls finds Busy true.
        _challenging = true;
        try
        {
            var (_, price) = await Arena.GetChallengeCount();
            // Stays null for a free challenge; a price is passed on only after the purchase went
            // through.
            Price? cost = null;
            if (price != null)
            {
                if (!Bought(await Arena.BuyOneMore(TimesType.Challenge))) return;
                cost = price;
            }
            await StartChallenge(data, cost);
        }
        finally { _challenging = false; }
    }

    /// <summary>
    /// Also called again from the change popup with the new row and the same cost, so continuing
    /// does not buy a second use. The new row is checked in turn and may lead to another change
    /// popup.
    /// </summary>
    public async Task StartChallenge(ComercialLeaderBoardEntity data, Price? cost)
    {
        var (result, row) = await Arena.CheckCanChallengePlayer(data.id, data.ranking);
        if (result == CheckChallengePlayerResult.Ok)
        {
            MatchingPopup.ShowMatchingPopup(data, cost);
            return;
        }
        // The gear id is carried over from the tapped row, because the matching popup sends
        // row.gear_id with the challenge.
        row.gear_id = data.gear_id;
        RegisterChanged();
        var popup = PopupManager.Get(ChangedPopup);
        if (popup == null) return;
        // A changed ranking has its own text; any other result that is not Ok is shown as a busy
        // opponent.
        popup.SetLabel(1, result == CheckChallengePlayerResult.RankingChange ? RankingChangedText : BusyText);
        (popup.Content ?? popup.Container)?.GameObject.GetComponentInChildren<ComercialRankItem>(true)?.SetOpponentRow(row);
        // Button 0 continues with the new row and button 1 gives up, in the order BuildChanged
        // adds them.
        popup.GetButton(0).OnClick.AddListener(() =>
        {
            // The list takes the new row before the challenge starts, so it shows the opponent
            // actually being fought.
            Arena.UpdateMatchListItem(row);
            if (!IsDestroyed) dataSource.Dirty = true;
            popup.Hide();
            // The click handler cannot await this, so Logged catches a failure and writes it to
            // the log.
            _ = Logged(StartChallenge(row, cost));
        });
        popup.GetButton(1).OnClick.AddListener(() =>
        {
            // A busy opponent stays in the list; a moved one is replaced. The bought use is kept, not refunded.
            if (result == CheckChallengePlayerResult.RankingChange)
            {
                Arena.UpdateMatchListItem(row);
                if (!IsDestroyed) dataSource.Dirty = true;
            }
            popup.Hide();
        });
        popup.Show();
    }

    static async Task Logged(Task task)
    {
        try { await task; }
        catch (Exception e) { Log.Warning("挑战对手失败: " + e.Message); }
    }

    // ---- the look ----

    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
        RegisterChanged();
    }

    static void RegisterChanged()
    {
        // StartChallenge registers this template too, so it works even if the list was never
        // opened through Open.
        if (!Resources.HasTemplate(ChangedPopup)) Resources.RegisterTemplate(ChangedPopup, BuildChanged);
    }

    const float RowHeight = 170;

    static GameObject Build(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, Template, "选择对手", 1000, 1500, out var panel, out var content);
        popup.HideOnBack = true;
        popup.HideOnClickOverlay = false;
        var view = content.GameObject.AddComponent<PvpMatchListView>();
        view.免费挑战次数提示 = Corner(content, "免费挑战次数提示", -1);
        view.免费刷新次数提示 = Corner(content, "免费刷新次数提示", 1);

        var box = UiStyle.Fill("列表", content);
        // Leaves 80 units free at the top for the two count labels.
        box.Stretch(0, 0, 0, 80);
        view.shopView = ShopView.Build(box, 10, 12, 800, 200);
        view.dataSource = box.GameObject.AddComponent<MatchPlayerDataSource>();
        view.dataSource.rowTemplate = new CellTemplate("对手", RowHeight, Row);

        view.刷新 = UiStyle.Button("刷新", panel, "刷新", false, 340, 120);
        var r = view.刷新.RectTransform;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
        r.AnchoredPosition = new Vector2(0, 100);
        view.付费刷新消耗 = Price(view.刷新.RectTransform, 240, 0);
        view.付费刷新消耗.GameObject.SetActive(false);
        return popup.GameObject;
    }

    static Text Corner(RectTransform content, string name, int side)
    {
        var t = UiStyle.Label(name, content, "", 30, UiStyle.Ink, side < 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, bold: true);
        var rt = t.RectTransform;
        // A side of -1 takes the left half of the top edge and 1 the right half, each 10 units
        // narrower than its half.
        rt.AnchorMin = new Vector2(side < 0 ? 0 : 0.5f, 1); rt.AnchorMax = new Vector2(side < 0 ? 0.5f : 1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-10, 60);
        rt.AnchoredPosition = new Vector2(0, -6);
        return t;
    }

    /// <summary>A diamond price: icon and number, beside what it pays for.</summary>
    static CurrencyDisplay Price(RectTransform parent, float x, float y)
    {
        var rt = UiStyle.Rect("价格", parent, 150, 60, x, y);
        var icon = UiStyle.Rect("图标", rt, 56, 56, -45, 0).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var text = UiStyle.Label("数量", UiStyle.Rect("数", rt, 90, 56, 30, 0), "", 32, UiStyle.Ink, TextAnchor.MiddleLeft, bold: true);
        var display = rt.GameObject.AddComponent<CurrencyDisplay>();
        display.image = icon;
        display.text = text;
        return display;
    }

    static GameObject Row(Transform parent)
    {
        var row = ComercialRankItem.Build(parent, "对手");
        var rt = row.RectTransform;
        // Width is 24 less than the parent's if the row stretches across it; height is 10 less
        // than the cell, 160 of 170, which leaves a gap between rows.
        rt.SizeDelta = new Vector2(-24, RowHeight - 10);
        var item = rt.GameObject.AddComponent<PvpMatchPlayerItem>();
        item.button = UiStyle.Button("挑战", rt, "挑战", true, 200, 96);
        var b = item.button.RectTransform;
        b.AnchorMin = b.AnchorMax = new Vector2(1, 0.5f);
        b.AnchoredPosition = new Vector2(-120, 14);
        item.currencyDisplay = Price(rt, 0, 0);
        var p = item.currencyDisplay.RectTransform;
        p.AnchorMin = p.AnchorMax = new Vector2(1, 0.5f);
        p.AnchoredPosition = new Vector2(-120, -56);
        // The price starts hidden, so a new row shows no empty price before it is filled.
        item.currencyDisplay.GameObject.SetActive(false);
        rt.GameObject.AddComponent<RecyclingCell>();
        return rt.GameObject;
    }

    static GameObject BuildChanged(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, ChangedPopup, "对手信息更新", 900, 760, out var panel, out var content, closable: false);
        popup.HideOnBack = true;
        popup.HideOnClickOverlay = false;
        var text = UiStyle.Label("说明", UiStyle.Rect("说明栏", content, 780, 120, 0, 180), "", UiStyle.BodySize, UiStyle.Ink, bold: true);
        text.WordWrap = true;
        // The label is registered with the popup because StartChallenge writes its text through
        // SetLabel.
        popup.AddLabel(text);
        var rowBox = UiStyle.Rect("新对手", content, 780, ComercialRankItem.Height, 0, 20);
        MatchPlayerInfo.WideRow(rowBox, "对手");
        var go = UiStyle.Button("继续挑战", panel, "继续挑战", true, 320, 120);
        var give = UiStyle.Button("放弃", panel, "放弃", false, 320, 120);
        foreach (var (b, x) in new[] { (go, 190f), (give, -190f) })
        {
            b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new Vector2(0.5f, 0);
            b.RectTransform.AnchoredPosition = new Vector2(x, 100);
        }
        // The order matters: StartChallenge finds these buttons by index, 0 to continue and 1 to
        // give up. Swapping the two lines would swap their actions.
        popup.AddButton(go);
        popup.AddButton(give);
        return popup.GameObject;
    }
}
