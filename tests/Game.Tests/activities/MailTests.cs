/*
 * Tests MailManager against an in-memory FakeApi, whose answers a test can delay or refuse, and
 * against the server of ServerFixture through GameMailApiImpl. Mails go from IMailApi.GetMails
 * into the store's cache; a claim goes to MarkClaimed first, and only its success changes the
 * cached status and calls the grant callback. FakeApi tests unwrap tasks with Done, which demands
 * a finished task, while the server test uses Run, which keeps the host running until the answer
 * comes.
 */
using Engine;
using Entity;
using Game.Activities;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Player;
using QMMail.Scripts;
using UniHttp;

namespace Game.Tests.Activities;

/// <summary>The mail store: its one-minute cache, order, attachments, and claims that grant each mail once.</summary>
public sealed class MailTests : IDisposable, IClassFixture<ServerFixture>
{
    /// <summary>
    /// One server instance serves the whole class, while the economy fixture below is new for each
    /// test, so mails sent to the server outlive a test and need their own user.
    /// </summary>
    readonly ServerFixture _server;
    readonly EconomyFixture _f = new(shippedTables: true);

    public MailTests(ServerFixture server)
    {
        _server = server;
        GameServices.Compose();
        GameMailApiImpl.GameBase = server.Gate;
    }

    public void Dispose()
    {
        // The interceptor list is static, so the token interceptor added by the server test would
        // otherwise stay active in later tests.
        UniHttp.UniHttp.Interceptors.Clear();
        _f.Dispose();
    }

    /// <summary>A server of mails in memory: each fetch answers new objects, and claims are recorded (or held, or refused).</summary>
    sealed class FakeApi : IMailApi
    {
        /// <summary>
        /// Minute becomes the minute of start_time, so a higher number is a newer mail. MarkClaimed
        /// does not touch this list, so fetching again after a claim would show the old status.
        /// </summary>
        public readonly List<(string Id, MailStatus Status, int Minute, string Attach)> Mails = new();
        public int Fetches;
        public readonly List<string[]> Claims = new();
        /// <summary>
        /// While set and not completed, it keeps MarkClaimed pending so a test can act in the
        /// middle of a claim. Refuse takes precedence over it.
        /// </summary>
        public TaskCompletionSource? Hold;
        public Exception? Refuse;

        public Task<List<MailEntity>> GetMails()
        {
            Fetches++;
            return Task.FromResult(Mails.Select(m => new MailEntity
            {
                mail_id = m.Id, get_status = m.Status, title = "邮件" + m.Id, attach = m.Attach,
                start_time = new DateTime(2026, 3, 1, 0, m.Minute, 0), end_time = new DateTime(2026, 4, 1),
            }).ToList());
        }

        public Task MarkClaimed(string[] id)
        {
            // Recorded before the refusal check, so Claims counts attempts and not only accepted
            // claims.
            Claims.Add(id);
            if (Refuse != null) return Task.FromException(Refuse);
            return Hold?.Task ?? Task.CompletedTask;
        }
    }

    static FakeApi Three()
    {
        var api = new FakeApi();
        api.Mails.Add(("a", MailStatus.Unread, 1, """{"type":1,"id":"","num":100}"""));
        api.Mails.Add(("b", MailStatus.Claimed, 9, ""));
        api.Mails.Add(("c", MailStatus.Unread, 5, ""));
        return api;
    }

    // The fake answers at once, so these tasks have ended when the call returns.
    static T Done<T>(Task<T> t)
    {
        // Fails at once on an unfinished task where GetResult would block. GetResult rethrows the
        // task's own exception without an AggregateException around it, which the Assert.Throws
        // calls rely on.
        Assert.True(t.IsCompleted);
        return t.GetAwaiter().GetResult();
    }

    static void Done(Task t)
    {
        Assert.True(t.IsCompleted);
        t.GetAwaiter().GetResult();
    }

    static int Gold => PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold);

    [Fact]
    public void The_list_is_fetched_once_a_minute_unread_first_and_newest_first()
    {
        var api = Three();
        var store = new MailManager(api);
        Assert.Empty(store.CachedMails());
        Assert.False(store.TryGetStatus("a", out var none));
        // An unknown id also yields Unread, so only the returned false tells it from a mail that
        // really is unread.
        Assert.Equal(MailStatus.Unread, none);

        var mails = Done(store.GetAllMails(false));
        // b is the newest at minute 9 but already claimed, so it comes last. Among the unread, c
        // at minute 5 precedes a at minute 1.
        Assert.Equal(["c", "a", "b"], mails.Select(m => m.mail_id));
        // The fake creates new entities per fetch, so the same instance proves the answer came
        // from the cache.
        Assert.Same(mails[1], Done(store.GetAllMails(false))[1]);
        Assert.Equal(1, api.Fetches);
        Assert.True(store.TryGetStatus("b", out var b) && b == MailStatus.Claimed);

        Done(store.GetAllMails(true));
        Assert.Equal(2, api.Fetches);
        _f.Advance(61);
        Done(store.GetAllMails(false));
        Assert.Equal(3, api.Fetches);

        // Two mails of one id: the fetch fails and the cache keeps what it held.
        api.Mails.Add(("a", MailStatus.Unread, 2, ""));
        Assert.ThrowsAny<ArgumentException>(() => Done(store.GetAllMails(true)));
        Assert.Equal(3, store.CachedMails().Count());
    }

    /// <summary>
    /// Each row gives the attachment text, the expected kinds and amounts, and a part of the
    /// expected log message or null. An amount may be a number or a string, an unknown type drops
    /// only its own entry, and an empty text is no error.
    /// </summary>
    public static TheoryData<string, BonusType[], int[], string?> Attachments => new()
    {
        { """{"type":1,"id":"","num":100}""", [BonusType.Gold], [100], null },
        { """[{"type":1,"id":"","num":"100"},{"type":2,"id":"","num":5}]""", [BonusType.Gold, BonusType.Diamond], [100, 5], null },
        { """[{"type":99,"id":"","num":1},{"type":2,"id":"","num":5}]""", [BonusType.Diamond], [5], "无效奖励: 99" },
        { "", [], [], null },
        // As sent these broke the mail: now it shows without attachments and the fault is logged.
        { """{"type":1,"num":100""", [], [], "附件无法读取" },
        { """[{"type":1,"num":100}]""", [], [], "附件无法读取" },
        { """{"type":true,"id":"","num":1}""", [], [], "附件无法读取" },
    };

    [Theory]
    [MemberData(nameof(Attachments))]
    public void Attachments_are_read_once_and_a_malformed_one_leaves_the_mail_without_attachments(string attach, BonusType[] types, int[] amounts, string? error)
    {
        // A null here is fine, because using skips the disposal of a null.
        using var expected = error == null ? null : LogExpect.Errors(error);
        var mail = new MailEntity { mail_id = "m", attach = attach };
        var bonus = mail.GetBonus();
        Assert.Equal(types, bonus.Select(b => b._type));
        Assert.Equal(amounts, bonus.Select(b => b._type == BonusType.Gold ? b._gold : b._diamond));
        Assert.Same(bonus, mail.GetBonus());
    }

    [Fact]
    public void A_claim_marks_after_the_server_accepted_and_a_refused_one_changes_nothing()
    {
        var api = Three();
        var store = new MailManager(api);
        Done(store.GetAllMails(false));
        var raised = new List<string>();
        store.OnClaimed += m => raised.Add(m.mail_id);

        api.Refuse = new RequestException(517, "邮件已领取");
        Assert.Throws<RequestException>(() => Done(store.MarkClaimed(["c", "a"])));
        Assert.All(new[] { "a", "c" }, id => Assert.True(store.TryGetStatus(id, out var s) && s == MailStatus.Unread));
        Assert.Empty(raised);

        api.Refuse = null;
        // MarkClaimed does not filter: b was claimed already and is still sent and raised.
        // Skipping such mails is the work of ClaimAndGrant and ClaimAll.
        Done(store.MarkClaimed(["c", "a", "b"]));
        Assert.Equal(["c", "a", "b"], raised);
        Assert.All(store.CachedMails(), m => Assert.Equal(MailStatus.Claimed, m.get_status));
    }

    [Fact]
    public void A_double_tap_sends_one_claim_and_grants_once_and_claimed_mails_are_skipped()
    {
        var api = Three();
        var store = new MailManager(api);
        Done(store.GetAllMails(false));
        var granted = new List<string>();
        api.Hold = new TaskCompletionSource();

        // As written each tap claimed and granted: the second tap finds the mails in flight and sends nothing.
        var first = store.ClaimAll(m => granted.Add(m.mail_id));
        Assert.True(store.IsClaiming("a"));
        var second = store.ClaimAll(m => granted.Add(m.mail_id));
        var single = store.ClaimAndGrant(["a"], m => granted.Add(m.mail_id));
        // Both calls have ended although the server's answer is still held, so neither is waiting
        // for a request.
        Assert.True(second.IsCompleted && single.IsCompleted);
        Assert.Empty(Done(second));
        Assert.Single(api.Claims);
        Assert.Equal(["a", "c"], api.Claims[0].Order());

        // Done(first) demands a finished task, so the marking and granting must have run by the
        // time SetResult returns.
        api.Hold.SetResult();
        Assert.Equal(["a", "c"], Done(first).Select(m => m.mail_id).Order());
        Assert.Equal(["a", "c"], granted.Order());
        Assert.False(store.IsClaiming("a"));
        // Claimed now: asking again sends nothing and grants nothing.
        Assert.Empty(Done(store.ClaimAndGrant(["a", "b", "c", "unknown"], m => granted.Add(m.mail_id))));
        Assert.Single(api.Claims);
        Assert.Equal(2, granted.Count);
    }

    [Fact]
    public void A_failed_claim_grants_nothing_and_the_mail_can_be_claimed_again()
    {
        var api = Three();
        var store = new MailManager(api);
        Done(store.GetAllMails(false));
        var granted = new List<string>();
        api.Refuse = new TimeoutException("请求超时");
        Assert.Throws<TimeoutException>(() => Done(store.ClaimAndGrant(["a"], m => granted.Add(m.mail_id))));
        Assert.Empty(granted);
        // The in-flight mark must also go when a claim fails. If it stayed, the retry below would
        // be skipped like a second tap.
        Assert.False(store.IsClaiming("a"));
        api.Refuse = null;
        Assert.Single(Done(store.ClaimAndGrant(["a"], m => granted.Add(m.mail_id))));
        Assert.Equal(["a"], granted);
    }

    /// <summary>
    /// Real network answers need the host to keep running, so this waits up to ten seconds for the
    /// condition instead of blocking the thread.
    /// </summary>
    void WaitFor(Func<bool> done) => Assert.True(_f.Host.RunUntilReal(done, TimeSpan.FromSeconds(10)), "没有在时限内结束");

    T Run<T>(Task<T> task)
    {
        WaitFor(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void An_operators_mail_is_listed_claimed_in_one_request_and_granted_once_through_the_server()
    {
        var tokens = new TestTokens();
        UniHttp.UniHttp.AddInterceptor(tokens);
        // The login returns the user id that the mails are addressed to, so it has to precede
        // SendMail.
        var user = Run(tokens.LoginAsync(_server.Gate, "mail-a"));
        Assert.Equal(0, _server.SendMail("--to", user, "--title", "补偿", "--attach", """[{"type":1,"id":"","num":100},{"type":2,"id":"","num":"5"}]"""));
        Assert.Equal(0, _server.SendMail("--to", user, "--title", "公告", "--content", "欢迎"));

        var store = new MailManager(new GameMailApiImpl());
        var mails = Run(store.GetAllMails(false));
        Assert.Equal(2, mails.Count);
        Assert.All(mails, m => Assert.Equal(MailStatus.Unread, m.get_status));
        int gold = Gold, diamond = PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);

        var claimed = Run(store.ClaimAll(GameMailManager.Grant));
        Assert.Equal(2, claimed.Count);
        Assert.Equal(gold + 100, Gold);
        Assert.Equal(diamond + 5, PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
        // The server keeps the claim: a fresh list shows both claimed, and a claim sent again is refused.
        Assert.All(Run(store.GetAllMails(true)), m => Assert.Equal(MailStatus.Claimed, m.get_status));
        // Calls MarkClaimed directly because ClaimAll would skip these mails and the server would
        // never be asked. WaitFor is used instead of Run, which would rethrow the refusal before
        // its code could be checked.
        var again = store.MarkClaimed(claimed.Select(m => m.mail_id).ToArray());
        WaitFor(() => again.IsCompleted);
        Assert.Equal(517, Assert.IsType<RequestException>(again.Exception!.GetBaseException()).Code);
        Assert.Empty(Run(store.ClaimAll(GameMailManager.Grant)));
        Assert.Equal(gold + 100, Gold);
    }
}
