using System.Collections;
using Engine;
using QMMail.Scripts;
using UI.Comercial;
using UI.RedDot;

namespace Game.Activities;

/// <summary>The game's one mail store: bound to the game server, polled every minute, driving the mail entrance's dot.</summary>
public sealed class GameMailManager : MailManager
{
    public const float PollSeconds = 60;

    static GameMailManager? _instance;
    public static GameMailManager Instance => _instance ??= new GameMailManager();

    static GameMailManager() => StaticState.OnReset(() => _instance = null);

    GameMailManager() : base(new GameMailApiImpl())
    {
        MyRedDotManager.Instance.RedDot.Register(RedDotId.邮件入口, _ => CachedMails().Any(m => m.get_status == MailStatus.Unread));
        MailPoll.Instance.StartCoroutine(Poll(this));
    }

    /// <summary>
    /// The hub's first read of the mails, which makes the store and so starts its poll; without a game server
    /// (a subsystem run alone) there is nothing to ask and nothing starts.
    /// </summary>
    public static void StartPolling()
    {
        if (GameMailApiImpl.GameBase.Length > 0) _ = Instance;
    }

    /// <summary>Grants a claimed mail's attachments.</summary>
    public static void Grant(MailEntity mail) => Strategy.bonus.BonusManager.Instance.ApplyBonus(mail.GetBonus(), Statistics.MoneyMethods.邮件);

    internal static IEnumerator Poll(MailManager store)
    {
        while (true)
        {
            var fetch = store.GetAllMails(false);
            yield return new WaitUntil(() => fetch.IsCompleted);
            if (fetch.Exception is { } e)
            {
                Log.Exception(e.GetBaseException());
                Log.Error("check failed");
            }
            yield return new WaitForSeconds(PollSeconds);
        }
    }
}
