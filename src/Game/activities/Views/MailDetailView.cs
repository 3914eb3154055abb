/*
 * Shows one mail in a popup and lets the player take its attachments. Open fetches the popup,
 * hands the view its store and mail, then shows it; SetData fills the labels and keeps the
 * attachments in _bonus, which decides whether the reward panel, claim button and claimed mark can
 * appear. Claim sends the request through the store and UpdateMarks then reads the mail's status
 * back from it, so the store, not the view, holds the truth. Build makes the widgets and wires the
 * button.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;
using QMMail.Scripts;
using Strategy.bonus;

namespace Game.Activities.Views;

/// <summary>"邮件详情弹窗": one mail's text, times and attachments, and its claim (once, after the server accepted it).</summary>
public sealed class MailDetailView : Behaviour
{
    public const string Template = "邮件详情弹窗";

    public Text? 标题, 内容, 到期时间, 发送时间;
    public RectTransform? 奖励内容;
    public GameObject? 已领取, 奖励面板;
    public Button? 领取;
    /// <summary>
    /// The shown mail's attachments, set by SetData; an empty list means a text-only mail, which
    /// has nothing to claim.
    /// </summary>
    List<BonusResult> _bonus = new();
    MailEntity? _mail;
    /// <summary>
    /// True from the tap until this view's request ends, either way; it has to be cleared on the
    /// failure path too, or the player could not try again.
    /// </summary>
    bool _claiming;

    /// <summary>
    /// Starts as null despite its type; Open assigns it, and SetData falls back to the game's store
    /// when nobody did.
    /// </summary>
    public MailManager Store { get; set; } = null!;
    public MailEntity? Mail => _mail;

    /// <summary>
    /// Without replace, a template already registered under this name stays, so Open can call this
    /// each time.
    /// </summary>
    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    /// <summary>Opens the popup for a mail of the given store.</summary>
    public static MailDetailView? Open(MailEntity mail, MailManager store)
    {
        Register();
        var popup = PopupManager.Get(Template);
        if (popup?.GetComponentInChildren<MailDetailView>(true) is not { } view) return null;
        // The store must be set before SetData, which ends by reading the mail's status from it.
        view.Store = store;
        view.SetData(mail);
        popup.Show();
        return view;
    }

    public void SetData(MailEntity data)
    {
        Store ??= GameMailManager.Instance;
        _mail = data;
        if (标题 != null) 标题.Value = data.title;
        if (内容 != null) 内容.Value = data.content;
        if (到期时间 != null) 到期时间.Value = MailItemView.ExpiryText(data);
        if (发送时间 != null) 发送时间.Value = MailItemView.SentText(data);
        _bonus = data.GetBonus();
        // The panel is hidden for a text-only mail, so the strip below is refilled only when there
        // is something to show.
        奖励面板?.SetActive(_bonus.Count > 0);
        if (奖励内容 != null && _bonus.Count > 0) ActivityViewKit.Rewards(奖励内容, _bonus, 0.8f);
        // Comes last because the marks depend on both _mail and _bonus.
        UpdateMarks();
    }

    protected override void Start()
    {
        // A text-only mail counts as read once opened; the server refuses a second mark, which is only logged.
        if (_mail != null && _bonus.Count == 0 && Store.TryGetStatus(_mail.mail_id, out var s) && s == MailStatus.Unread)
            _ = MarkRead(_mail);
    }

    /// <summary>
    /// Start drops the returned task, so failures are caught and logged here; nobody else would
    /// observe them.
    /// </summary>
    async Task MarkRead(MailEntity mail)
    {
        try { await Store.MarkClaimed(new[] { mail.mail_id }); }
        catch (Exception e) { Log.Warning($"邮件 {mail.mail_id} 标记已读失败: {e.Message}"); }
        // The popup may have been destroyed during the await, so the widgets are touched only if
        // the view is still alive.
        if (Alive(this)) UpdateMarks();
    }

    /// <summary>
    /// Shows at most one of the claimed mark and the claim button. With two attachments, an
    /// unclaimed mail shows the button and a claimed one the mark; with none, both stay hidden
    /// whatever the status.
    /// </summary>
    void UpdateMarks()
    {
        if (_mail == null) return;
        Store.TryGetStatus(_mail.mail_id, out var status);
        bool claimed = status == MailStatus.Claimed;
        已领取?.SetActive(claimed && _bonus.Count > 0);
        领取?.GameObject.SetActive(!claimed && _bonus.Count > 0);
    }

    /// <summary>Claims this mail; a second tap while the first is on its way only says so.</summary>
    public async void Claim()
    {
        if (_mail == null) return;
        // The flag covers this view's own request; the store's check covers one for the same mail
        // started elsewhere, such as from the list, which shares the store.
        if (_claiming || Store.IsClaiming(_mail.mail_id))
        {
            KVRN.DialogAlert.Instance.ShowMainText("正在领取", 1f);
            return;
        }
        _claiming = true;
        List<MailEntity> claimed;
        try
        {
            // Granting is passed to the store as a callback, so this method only displays rewards
            // and must not add them itself.
            claimed = await Store.ClaimAndGrant(new[] { _mail.mail_id }, GameMailManager.Grant);
        }
        catch (Exception e)
        {
            // An async void method has no caller to catch for it, so a failure ends here: the flag
            // is released, the error logged, and the player told only if the popup still exists.
            _claiming = false;
            Log.Warning($"邮件 {_mail.mail_id} 领取失败: {e.Message}");
            if (Alive(this)) KVRN.DialogAlert.Instance.ShowMainText("领取失败", 1f);
            return;
        }
        _claiming = false;
        // Outside the alive check, so the rewards are still shown when the popup was closed while
        // waiting. An empty result shows nothing.
        if (claimed.Count > 0) ActivityRewards.ShowClaimed(_bonus, Statistics.MoneyMethods.邮件);
        if (Alive(this))
        {
            UpdateMarks();
            ActivityViewKit.Probe(this);
        }
    }

    static GameObject Build(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, Template, "邮件", 920, 1200, out var panel, out var content);
        popup.HideOnBack = true;
        var view = content.GameObject.AddComponent<MailDetailView>();
        view.标题 = ActivityViewKit.Text(content, "标题", "", 40, UiStyle.Ink, 820, 60, 0, 450, bold: true);
        view.发送时间 = ActivityViewKit.Text(content, "发送时间", "", 24, UiStyle.InkSoft, 400, 36, -210, 395, TextAnchor.MiddleLeft);
        view.到期时间 = ActivityViewKit.Text(content, "到期时间", "", 24, UiStyle.RibbonDark, 400, 36, 210, 395, TextAnchor.MiddleRight);
        var body = UiStyle.Rect("正文", content, 820, 420, 0, 150);
        UiStyle.Sliced(body, UiStyle.InsetSprite).RaycastTarget = false;
        var text = UiStyle.Label("字", body, "", 30, UiStyle.Ink, TextAnchor.UpperLeft);
        text.RectTransform.Stretch(30, 30, 24, 24);
        text.WordWrap = true;
        text.RaycastTarget = false;
        view.内容 = text;
        var rewards = UiStyle.Rect("奖励面板", content, 820, 260, 0, -220);
        UiStyle.Sliced(rewards, UiStyle.InsetSprite).RaycastTarget = false;
        ActivityViewKit.Text(rewards, "说明", "附件", 28, UiStyle.Ink, 200, 40, -300, 100, bold: true);
        var strip = UiStyle.Rect("奖励内容", rewards, 780, 170, 0, -20);
        view.奖励内容 = strip;
        view.奖励面板 = rewards.GameObject;
        view.领取 = UiStyle.Button("领取", panel, "领取", primary: true, 360, 120);
        view.领取.RectTransform.AnchorMin = view.领取.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        view.领取.RectTransform.AnchoredPosition = new Vector2(0, 110);
        // Wired once when the popup is built; Claim reads _mail at tap time, so a later SetData
        // needs no new listener.
        view.领取.OnClick.AddListener(view.Claim);
        var done = UiStyle.Rect("已领取", panel, 360, 100);
        done.AnchorMin = done.AnchorMax = new Vector2(0.5f, 0);
        // Same anchor and offset as the claim button, which works because UpdateMarks never shows
        // both.
        done.AnchoredPosition = new Vector2(0, 110);
        UiStyle.Sliced(done, UiStyle.ToastSprite).RaycastTarget = false;
        UiStyle.Label("字", done, "已领取", 34, UiStyle.Gold, bold: true);
        view.已领取 = done.GameObject;
        done.GameObject.SetActive(false);
        return popup.GameObject;
    }
}
