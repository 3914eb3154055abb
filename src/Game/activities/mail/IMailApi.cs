namespace QMMail.Scripts;

/// <summary>What the mail store needs of the server.</summary>
public interface IMailApi
{
    Task<List<MailEntity>> GetMails();

    Task MarkClaimed(string[] id);
}
