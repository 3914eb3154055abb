namespace QMMail.Scripts;

/// <summary>A mail's state as the server sends it; there is no 0.</summary>
public enum MailStatus
{
    Claimed = 1,
    Unread = 2,
}
