using Engine;
using Engine.UI;
using Game.Core;
using QMMail.Scripts;

namespace Game.Activities.Views;

/// <summary>One mail's cell: title, text, when it expires and was sent, its attachments and the claimed mark.</summary>
public sealed class MailItemView : Behaviour
{
    public Text? 标题, 内容, 到期时间, 发送时间;
    public RectTransform? 奖励内容;
    public GameObject? 已领取, 领取按钮;
    public System.Action? onView, onClaim;

    public void Fill(MailEntity mail)
    {
        bool claimed = mail.get_status == MailStatus.Claimed;
        SetClaimed(claimed);
        if (标题 != null) 标题.Value = mail.title;
        if (内容 != null) 内容.Value = mail.content;
        if (奖励内容 != null) ActivityViewKit.Rewards(奖励内容, mail.GetBonus(), 0.62f);
        if (到期时间 != null) 到期时间.Value = ExpiryText(mail);
        if (发送时间 != null) 发送时间.Value = SentText(mail) + "发送";
        领取按钮?.SetActive(!claimed && mail.GetBonus().Count > 0);
    }

    public void SetClaimed(bool claimed) => 已领取?.SetActive(claimed);

    public void View() => onView?.Invoke();
    public void Claim() => onClaim?.Invoke();

    /// <summary>"3天4小时5分后过期": whole seconds to the mail's end.</summary>
    public static string ExpiryText(MailEntity mail) =>
        TimeManager.parseTimeSeconds((long)(Utc(mail.end_time) - Time.UtcNow).TotalSeconds, 1) + "后过期";

    /// <summary>"3天前": the time since the mail was sent.</summary>
    public static string SentText(MailEntity mail) => TimeManager.GetRelative(Time.UtcNow - Utc(mail.start_time));

    // The server writes its times in UTC; a time without a zone is read as UTC too, so both sides share one frame.
    static DateTime Utc(DateTime t) => t.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : t.ToUniversalTime();
}
