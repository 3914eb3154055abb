/*
 * Lists the player's mails and claims them singly or all at once. Build puts a provider, which
 * loads the rows, beside the list that draws them; Start subscribes to the provider's row taps and
 * load event and to the store's claim event. Each finished load recomputes the one-key claim's ids
 * and rewards, while a claim only marks the provider dirty. The detail popup gets the same store,
 * so both views share one record of what is claimed.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;
using QMMail.Scripts;
using Quarry.Scripts;
using Strategy.bonus;

namespace Game.Activities.Views;

/// <summary>
/// "邮件弹窗": the player's mails, unread first and newest first, each opened in its detail or claimed from its row,
/// and the one-key claim of every unread mail in one request. Grants only after the server accepted.
/// </summary>
public sealed class MailListView : Behaviour
{
    public const string Template = "邮件弹窗";
    /// <summary>
    /// Height of a row with attachments; a text-only row is 120 less, 170. The template and the
    /// cell it builds must use the same figure.
    /// </summary>
    const float RowHeight = 290;

    public Button? 一键领取;
    public MailDataProvider? provider;
    public ShopView? list;
    /// <summary>
    /// Attachments of the unread mails at the last refresh; ClaimAll uses it only to tell whether
    /// there is anything to take.
    /// </summary>
    readonly List<BonusResult> _bonus = new();
    /// <summary>
    /// Ids the one-key claim will send, rebuilt together with _bonus.
    /// </summary>
    readonly List<string> _ids = new();
    bool _claiming;
    MailManager _store = null!;

    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
        // The detail popup is registered along with the list, with the same replace choice.
        MailDetailView.Register(replace);
    }

    /// <summary>The hub's mail button.</summary>
    public static void MainMailClick()
    {
        Register();
        PopupManager.Show(Template);
    }

    protected override void Start()
    {
        // Taken from the provider so that rows and claims use one store; it must be set before
        // RefreshOneKey, which queries it.
        _store = provider?.Store ?? GameMailManager.Instance;
        _store.OnClaimed += OnClaimed;
        一键领取?.OnClick.AddListener(ClaimAll);
        if (provider != null)
        {
            provider.onItemAction += OnItemAction;
            provider.onDataLoaded += OnLoaded;
        }
        // Sets the button's first look, and also covers a load that finished before the
        // subscription above.
        RefreshOneKey();
    }

    protected override void OnDestroy()
    {
        // The store can outlive this popup, and a handler left on it would keep the destroyed view
        // referenced and called. The null check covers a view destroyed before Start ran.
        if (_store != null) _store.OnClaimed -= OnClaimed;
    }

    void OnClaimed(MailEntity mail)
    {
        if (provider != null) provider.Dirty = true;
    }

    void OnLoaded()
    {
        RefreshOneKey();
        // The cells are laid out on the frames after the load; the buttons line follows them.
        StartCoroutine(ProbeLater());
    }

    System.Collections.IEnumerator ProbeLater()
    {
        yield return null;
        yield return null;
        ActivityViewKit.Probe(this);
    }

    /// <summary>The unread mails' ids and attachments; grey when none of them has anything to take.</summary>
    void RefreshOneKey()
    {
        _bonus.Clear();
        _ids.Clear();
        // Status comes from the store rather than the loaded row, so a mail claimed since the load
        // is left out.
        var unread = (provider?.GetLoadedData() ?? Array.Empty<MailEntity>())
            .Where(m => _store.TryGetStatus(m.mail_id, out var s) && s == MailStatus.Unread).ToList();
        bool any = unread.Any(m => m.GetBonus().Count > 0);
        if (一键领取 != null)
        {
            ImageUtilsGray(一键领取, !any);
            // The dot is found by its child name; renaming it would silently stop the toggling.
            一键领取.Transform.Find("红点")?.GameObject.SetActive(any);
        }
        // Both lists were cleared above, so leaving here makes ClaimAll answer that there is
        // nothing to take.
        if (!any) return;
        // Text-only mails are included once any unread mail has attachments: three unread mails,
        // one holding two rewards, give three ids and two rewards.
        foreach (var m in unread)
        {
            _ids.Add(m.mail_id);
            _bonus.AddRange(m.GetBonus());
        }
    }

    /// <summary>
    /// Changes only the look, hidden child images included; the button still takes taps, and
    /// ClaimAll answers them with a message.
    /// </summary>
    static void ImageUtilsGray(Button b, bool gray)
    {
        foreach (var img in b.GameObject.GetComponentsInChildren<Image>(true)) img.Gray = gray;
    }

    /// <summary>Every unread mail in one request; their attachments are granted and shown once it is accepted.</summary>
    public async void ClaimAll()
    {
        if (_claiming) { KVRN.DialogAlert.Instance.ShowMainText("正在通讯", 1f); return; }
        if (_bonus.Count == 0) { KVRN.DialogAlert.Instance.ShowMainText("没有可领取的内容", 1f); return; }
        _claiming = true;
        List<MailEntity> claimed;
        try
        {
            // Sends a copy of the ids, because a load finishing during the await would clear and
            // refill _ids.
            claimed = await _store.ClaimAndGrant(_ids.ToList(), GameMailManager.Grant);
        }
        catch (Exception e)
        {
            _claiming = false;
            Log.Warning("一键领取失败: " + ShopView.GetMessage(e));
            if (Alive(this)) KVRN.DialogAlert.Instance.ShowMainText("领取失败: " + ShopView.GetMessage(e), 1.5f);
            return;
        }
        _claiming = false;
        // Built from the mails the store returned, not from _bonus, so only what was actually
        // claimed is shown.
        var granted = claimed.SelectMany(m => m.GetBonus()).ToList();
        if (granted.Count > 0) ActivityRewards.ShowClaimed(granted, Statistics.MoneyMethods.邮件);
        // Until the next refresh refills it, another tap reports nothing to take instead of
        // sending the same ids again.
        _bonus.Clear();
    }

    void OnItemAction(MailDataProvider.ItemAction action, MailEntity mail)
    {
        if (action == MailDataProvider.ItemAction.View) MailDetailView.Open(mail, _store);
        else _ = ClaimRow(mail);
    }

    /// <summary>A row's claim: only that mail, its attachments flown to the bar once accepted.</summary>
    async Task ClaimRow(MailEntity mail)
    {
        try
        {
            var claimed = await _store.ClaimAndGrant(new[] { mail.mail_id }, GameMailManager.Grant);
            if (claimed.Count > 0) ActivityRewards.FlyToBar(mail.GetBonus());
        }
        catch (Exception e) { Log.Warning($"邮件 {mail.mail_id} 领取失败: {e.Message}"); }
    }

    // ---- the look ----

    static GameObject Build(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, Template, "邮件", 980, 1560, out var panel, out var content);
        popup.HideOnBack = true;
        var box = UiStyle.Fill("列表", content);
        box.Stretch(0, 0, 0, 20);
        var shop = ShopView.Build(box, 12, 12);
        var provider = box.GameObject.AddComponent<MailDataProvider>();
        provider.文本邮件 = new CellTemplate("文本邮件", RowHeight - 120, p => Cell(p, false));
        provider.奖励邮件 = new CellTemplate("奖励邮件", RowHeight, p => Cell(p, true));
        // The cell templates are assigned before the provider is handed to the list, which picks
        // between them by whether a mail has attachments.
        shop.SetDataProviders(provider);

        var view = content.GameObject.AddComponent<MailListView>();
        view.provider = provider;
        view.list = shop;
        view.一键领取 = UiStyle.Button("一键领取", panel, "一键领取", primary: true, 400, 120);
        view.一键领取.RectTransform.AnchorMin = view.一键领取.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        view.一键领取.RectTransform.AnchoredPosition = new Vector2(0, 110);
        UI.RedDotUtils.CreateDot(view.一键领取.RectTransform!);
        return popup.GameObject;
    }

    /// <summary>
    /// Builds an empty cell; MailItemView.Fill supplies the content. The text-only variant leaves
    /// the reward strip and claim button null, which Fill allows for.
    /// </summary>
    static GameObject Cell(Transform parent, bool rewards)
    {
        var rt = GameObject.CreateUI(rewards ? "奖励邮件" : "文本邮件", parent).RectTransform!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so -24 makes the row 24 narrower than it.
        rt.SizeDelta = new Vector2(-24, rewards ? RowHeight : RowHeight - 120);
        var bg = UiStyle.Sliced(rt, UiStyle.CellSprite);
        var cell = rt.GameObject.AddComponent<MailItemView>();
        var open = rt.GameObject.AddComponent<Button>();
        open.TargetGraphic = bg;
        // The listener calls the cell, whose onView is replaced whenever a row's data is set, so a
        // reused cell opens its current mail.
        open.OnClick.AddListener(cell.View);
        var icon = UiStyle.Rect("信封", rt, 100, 100);
        icon.AnchorMin = icon.AnchorMax = new Vector2(0, 1);
        icon.AnchoredPosition = new Vector2(80, -80);
        var iconImg = icon.GameObject.AddComponent<Image>();
        iconImg.Sprite = GameIcons.Icon(rewards ? IconKind.Medal : IconKind.Ticket, 96);
        iconImg.PreserveAspect = true;
        iconImg.RaycastTarget = false;
        // The title starts at 150 and is 300 wide, ending at 450, just short of the expiry label
        // at 460.
        cell.标题 = TopLeft(rt, "标题", 34, UiStyle.Ink, 150, -20, 300, true);
        cell.内容 = TopLeft(rt, "内容", 24, UiStyle.InkSoft, 150, -70, 560, false);
        cell.发送时间 = TopLeft(rt, "发送时间", 22, UiStyle.InkSoft, 150, -108, 280, false);
        // The expiry sits on the title's line, clear of the claim button.
        cell.到期时间 = TopLeft(rt, "到期时间", 22, UiStyle.RibbonDark, 460, -26, 270, false);
        cell.到期时间.Alignment = TextAnchor.MiddleRight;
        if (rewards)
        {
            var strip = UiStyle.Rect("奖励内容", rt, 560, 130);
            strip.AnchorMin = strip.AnchorMax = new Vector2(0, 0);
            strip.Pivot = new Vector2(0, 0);
            strip.AnchoredPosition = new Vector2(150, 10);
            cell.奖励内容 = strip;
            var claim = UiStyle.Button("领取", rt, "领取", primary: true, 180, 90);
            claim.RectTransform.AnchorMin = claim.RectTransform.AnchorMax = new Vector2(1, 0.5f);
            claim.RectTransform.AnchoredPosition = new Vector2(-115, 0);
            claim.OnClick.AddListener(cell.Claim);
            cell.领取按钮 = claim.GameObject;
        }
        var done = UiStyle.Rect("已领取", rt, 150, 60);
        done.AnchorMin = done.AnchorMax = new Vector2(1, 0.5f);
        // Shares the claim button's place; Fill hides that button for a claimed mail, so the two
        // do not overlap.
        done.AnchoredPosition = new Vector2(-115, 0);
        UiStyle.Sliced(done, SpriteFactory.Panel(16, Color.FromBytes(0x9A, 0x90, 0x84), Color.FromBytes(0x80, 0x76, 0x6A), UiStyle.WoodDark, 2)).RaycastTarget = false;
        UiStyle.Label("字", done, "已领取", 28, UiStyle.White, bold: true);
        cell.已领取 = done.GameObject;
        return rt.GameObject;
    }

    /// <summary>
    /// Derives the label's height from its font size plus 14, so the 34 title gets 48: placed at
    /// -20 it ends at -68, just above the text at -70.
    /// </summary>
    static Text TopLeft(RectTransform row, string name, float size, Color color, float x, float y, float w, bool bold)
        => ActivityViewKit.RowLabel(row, name, size, color, x, y, w, size + 14, 1, bold);
}
