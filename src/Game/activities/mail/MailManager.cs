using Engine;
using Quarry.Scripts.Utils;

namespace QMMail.Scripts;

/// <summary>
/// The player's mails in a one-minute memory cache; the server is the only record. Claims go to the server first and
/// mark the cached mails only once it accepted them.
/// </summary>
public class MailManager
{
    readonly IMailApi _api;
    readonly Cache<Dictionary<string, MailEntity>> _cache;
    // Mails whose claim is on its way: a second tap meanwhile sends nothing.
    readonly HashSet<string> _inFlight = new();

    public event Action<MailEntity>? OnClaimed;

    public MailManager(IMailApi mailApi)
    {
        _api = mailApi;
        _cache = new Cache<Dictionary<string, MailEntity>>("mm", TimeSpan.FromMinutes(1), Fetch);
    }

    async Task<Dictionary<string, MailEntity>> Fetch()
    {
        var mails = await _api.GetMails();
        var byId = new Dictionary<string, MailEntity>();
        foreach (var m in mails) byId.Add(m.mail_id, m); // a repeated id fails the fetch
        return byId;
    }

    public async Task<List<MailEntity>> GetAllMails(bool ignoreCache)
    {
        var mails = (await _cache.Get(ignoreCache)).Values.ToList();
        mails.Sort((a, b) => a.get_status == b.get_status
            ? b.start_time.CompareTo(a.start_time)
            : a.get_status == MailStatus.Unread ? -1 : b.get_status == MailStatus.Unread ? 1 : 0);
        return mails;
    }

    public IEnumerable<MailEntity> CachedMails() => (IEnumerable<MailEntity>?)_cache.GetCache()?.Values ?? Array.Empty<MailEntity>();

    public bool TryGetStatus(string id, out MailStatus status)
    {
        if (_cache.GetCache() is { } byId && byId.TryGetValue(id, out var m))
        {
            status = m.get_status;
            return true;
        }
        status = MailStatus.Unread;
        return false;
    }

    public async Task MarkClaimed(string[] id)
    {
        await _api.MarkClaimed(id);
        var byId = _cache.GetCache();
        foreach (var i in id)
        {
            if (byId == null || !byId.TryGetValue(i, out var m)) continue;
            m.get_status = MailStatus.Claimed;
            OnClaimed?.Invoke(m);
        }
    }

    public bool IsClaiming(string id) => _inFlight.Contains(id);

    /// <summary>
    /// Claims the given mails in one request and grants each one's attachments once the server accepted it. Mails
    /// not cached, claimed already, or with a claim on its way are left out; answers the mails this call claimed
    /// (empty when there was nothing to send). A refused or failed request grants nothing and throws.
    /// </summary>
    public async Task<List<MailEntity>> ClaimAndGrant(IEnumerable<string> ids, Action<MailEntity> grant)
    {
        var byId = _cache.GetCache();
        var mails = ids.Distinct()
            .Select(i => byId != null && byId.TryGetValue(i, out var m) ? m : null)
            .Where(m => m is { get_status: MailStatus.Unread } && !_inFlight.Contains(m.mail_id))
            .Select(m => m!).ToList();
        if (mails.Count == 0) return mails;
        foreach (var m in mails) _inFlight.Add(m.mail_id);
        try
        {
            await MarkClaimed(mails.Select(m => m.mail_id).ToArray());
        }
        finally
        {
            foreach (var m in mails) _inFlight.Remove(m.mail_id);
        }
        foreach (var m in mails)
        {
            try { grant(m); }
            catch (Exception e) { Log.Exception(e, $"邮件 {m.mail_id} 的附件发放失败"); }
        }
        return mails;
    }

    /// <summary>The one-key claim: every cached unread mail, in one request.</summary>
    public Task<List<MailEntity>> ClaimAll(Action<MailEntity> grant) =>
        ClaimAndGrant(CachedMails().Where(m => m.get_status == MailStatus.Unread).Select(m => m.mail_id).ToList(), grant);
}
