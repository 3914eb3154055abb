/*
 * Drives the client's save code against a game server on loopback and checks that three copies end
 * up equal: the record in memory, the journal of changes not yet uploaded, and the server's
 * record. A test logs a device in, changes keys through the static ServerPlayerPrefs, steps the
 * game loop of its SaveFixture until the journal is empty, and then reads the server's copy
 * through a separate HttpClient. Network faults come from message handlers that are installed
 * after the login, so the login itself runs undisturbed. Killed processes are played by disposing
 * one fixture and opening a second one on the same folder.
 */
using System.Net;
using Engine;
using Game.Core;
using Game.Tests.Support;
using GameServer;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Core;

/// <summary>The save road against the real game server on loopback.</summary>
public sealed class SaveServerTests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// One server serves the whole class, so its records outlive a test. Each test therefore logs
    /// in with a device name of its own; reusing a name would start a test with another one's save.
    /// </summary>
    readonly ServerFixture _server;
    public SaveServerTests(ServerFixture server) { _server = server; }

    sealed class Client
    {
        /// <summary>
        /// Registered as an interceptor at login, so a token changed here later also changes what
        /// the following requests carry.
        /// </summary>
        public readonly TestTokens Tokens = new();
        public ServerDataManager Sync = null!;
        public string UserId = "";
    }

    /// <summary>
    /// The interceptor goes in before the login, and the sync is added only once a user is known.
    /// Pass heartbeat: false when a test must install its own handler before the first beat, or
    /// must be the only one that uploads.
    /// </summary>
    Client Login(SaveFixture f, string device, bool heartbeat = true)
    {
        var c = new Client();
        Http.AddInterceptor(c.Tokens);
        c.UserId = f.Result(c.Tokens.LoginAsync(_server.Gate, device));
        c.Sync = f.AddSync(_server.UploadUrl, _server.DownloadUrl);
        if (heartbeat)
        {
            c.Sync.StartHeartBeat();
            Assert.True(f.Host.RunUntilReal(() => c.Sync.HeartbeatRunning, TimeSpan.FromSeconds(10)));
        }
        return c;
    }

    /// <summary>
    /// Turns a record into text that can be compared: server-owned keys are dropped and the rest is
    /// put in ordinal order, so {b:1, a:2} and {a:2, b:1} give the same string. Number types still
    /// count, because a float 2 is written as 2.0 and an int as 2.
    /// </summary>
    static string Sorted(IEnumerable<KeyValuePair<string, object?>> map) =>
        SaveJson.Write(new SortedDictionary<string, object?>(
            map.Where(kv => !PlayerStore.ServerKeys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value), StringComparer.Ordinal));

    /// <summary>The server's copy, fetched straight past any fault injection.</summary>
    string ServerCopy(SaveFixture f, Client c)
    {
        // A plain HttpClient knows nothing of the handler and interceptors set on Http, so the
        // tokens have to be put on the request by hand.
        using var client = new HttpClient();
        var req = c.Tokens.Chain(new HttpRequestMessage(HttpMethod.Get, _server.DownloadUrl));
        var body = client.Send(req).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var envelope = SaveJson.ParseObject(body);
        // The result code is read from the JSON body, not from the HTTP status; without this check
        // a refusal would surface only as a puzzling failure in the cast below.
        Assert.Equal(200, envelope["code"]);
        return Sorted((Dictionary<string, object?>)envelope["data"]!);
    }

    /// <summary>
    /// Keys stay in the journal while an upload is in flight and leave it only on success, so this
    /// being true means the uploads were confirmed, not merely sent.
    /// </summary>
    static bool Quiet() => ServerPlayerPrefs.Journal.deletedKeys.Count == 0 && ServerPlayerPrefs.Journal.upsertItems.Count == 0;

    [Fact]
    public void Sets_and_deletes_reach_the_server_through_the_journal_and_the_heartbeat()
    {
        using var f = new SaveFixture();
        var c = Login(f, "device-converge");
        // The test never sets this key, so its presence shows that the login filled the record in
        // memory.
        Assert.True(ServerPlayerPrefs.HasKey("server_user_nickname"));

        ServerPlayerPrefs.SetInt("ppk.st.level", 3);
        // Quotes, an ampersand, an equals sign and non-ASCII text would come back altered if the
        // journal or the upload escaped them wrongly.
        ServerPlayerPrefs.SetString("key with \"quotes\" & =", "值=1&2");
        new PrefBool("ppk.st.music", true).Set(false);
        new PrefJson<List<int>>("egm.line").Set(new List<int> { 1, 2, 3 });
        new PrefFloat("f").Set(2f);
        // Uploaded in the first round on purpose: the deletion below then has to remove a value
        // the server already holds.
        ServerPlayerPrefs.SetInt("doomed", 1);
        Assert.True(File.Exists(Path.Combine(f.Dir, "server_pref_journal_" + c.UserId)));

        Assert.True(f.Host.RunUntilReal(Quiet, TimeSpan.FromSeconds(20)));
        // Comes only after the first round is confirmed. Deleted earlier, the key might never have
        // reached the server and the deletion would prove nothing.
        new PrefInt("doomed").Delete();
        ServerPlayerPrefs.SetInt("ppk.st.level", 4);
        Assert.True(f.Host.RunUntilReal(Quiet, TimeSpan.FromSeconds(20)));

        var server = ServerCopy(f, c);
        Assert.Equal(Sorted(ServerPlayerPrefs.PlayerData), server);
        Assert.Contains("\"ppk.st.level\":4", server);
        // The ".0" has to survive the trip: without it the value would read back as an int, which
        // GetFloat does not accept.
        Assert.Contains("\"f\":2.0", server);
        Assert.DoesNotContain("doomed", server);
        // A drained journal stays on disk as an empty one; the file is not removed.
        Assert.Equal("{\"deletedKeys\":[],\"upsertItems\":{}}", File.ReadAllText(f.JournalFile(c.UserId)));
    }

    [Fact]
    public void A_process_killed_between_changes_loses_nothing()
    {
        // The integrity records reach the disk with the next upload or focus loss, so a kill before that makes
        // the replayed entries look changed: logged, and still applied.
        using var expectedErrors = LogExpect.Errors("进程已结束", "数据被修改");
        string dir;
        string expected;
        // The test picks the folder itself so that the second fixture can open what the first one
        // left behind.
        using (var first = new SaveFixture(Path.Combine(Path.GetTempPath(), "tiebi-kill-" + Guid.NewGuid().ToString("N")[..8])))
        {
            dir = first.Dir;
            var c = Login(first, "device-killed");
            ServerPlayerPrefs.SetInt("a", 1);
            ServerPlayerPrefs.SetInt("b", 1);
            // Puts a=1 and b=1 on the server first. The three changes that follow are then one of
            // each kind: an overwrite (b), a deletion (a) and a new key (c).
            Assert.True(first.Host.RunUntilReal(Quiet, TimeSpan.FromSeconds(20)));
            ServerPlayerPrefs.SetInt("b", 2);
            ServerPlayerPrefs.DeleteKey("a");
            ServerPlayerPrefs.SetString("c", "新的");
            // Taken from memory before the kill; the second process has only the server's older
            // record and the journal file to rebuild it from.
            expected = Sorted(ServerPlayerPrefs.PlayerData);
            // Killed: nothing more leaves the process.
            Http.UseHandler(new FakeHttp(_ => throw new HttpRequestException("进程已结束")));
        }

        using var second = new SaveFixture(dir);
        try
        {
            var c2 = Login(second, "device-killed");
            // The login replays the journal over the server's record, so memory must be complete
            // here whether or not the heartbeat has uploaded yet.
            Assert.Equal(expected, Sorted(ServerPlayerPrefs.PlayerData));
            Assert.True(second.Host.RunUntilReal(Quiet, TimeSpan.FromSeconds(20)));
            Assert.Equal(expected, ServerCopy(second, c2));
        }
        finally { SaveFixture.DeleteDir(dir); }
    }

    [Fact]
    public void A_refused_token_stops_the_heartbeat_once_and_a_new_login_sends_what_waited()
    {
        using var expectedErrors = LogExpect.Errors("上传失败:401");
        using var f = new SaveFixture();
        var c = Login(f, "device-expired");
        int outdated = 0;
        c.Sync.onTokenOutdated += () => outdated++;
        // Kept so that the same user can be accepted again further down.
        var goodToken = c.Tokens.UserToken;
        c.Tokens.UserToken = "not-a-token";
        ServerPlayerPrefs.SetInt("kept", 7);

        Assert.True(f.Host.RunUntilReal(() => outdated == 1, TimeSpan.FromSeconds(20)));
        // Keeps the loop running after the refusal: a heartbeat that was still beating would meet
        // another 401 and raise the event a second time.
        f.Host.Run(12);
        Assert.Equal(1, outdated);
        // A refused upload must leave its change in the journal, or the later login would have
        // nothing to send.
        Assert.Equal(7, ServerPlayerPrefs.Journal.upsertItems["kept"]);

        c.Tokens.UserToken = goodToken;
        // Putting the good token back stands for the new login. The refusal ended the heartbeat,
        // so it has to be started again before anything is sent.
        c.Sync.StartHeartBeat();
        Assert.True(f.Host.RunUntilReal(Quiet, TimeSpan.FromSeconds(20)));
        Assert.Contains("\"kept\":7", ServerCopy(f, c));
    }

    /// <summary>Keeps a copy of every upload and never lets one through: the client sees only its time-out.</summary>
    sealed class HoldingNetwork : HttpMessageHandler
    {
        /// <summary>
        /// Stored as separate parts because an HttpRequestMessage can be sent only once;
        /// DeliverFirst builds a fresh one from them.
        /// </summary>
        public readonly List<(HttpMethod method, Uri uri, List<KeyValuePair<string, IEnumerable<string>>> headers, byte[] body, string type)> Held = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Read without the request's token, so that a time-out firing now cannot leave a
            // half-made copy.
            var body = await request.Content!.ReadAsByteArrayAsync(CancellationToken.None);
            lock (Held) Held.Add((request.Method, request.RequestUri!, request.Headers.ToList(), body, request.Content.Headers.ContentType!.ToString()));
            // Ends only through the client's time-out, which cancels the token and throws here.
            // The throw below merely satisfies the compiler, as the method has to return a
            // response.
            await Task.Delay(Timeout.Infinite, token);
            throw new InvalidOperationException();
        }

        /// <summary>Lets the first held upload reach the server now; gives the server's reply.</summary>
        public string DeliverFirst()
        {
            // Needs at least one held upload, so the test asserts that before calling it.
            var (method, uri, headers, body, type) = Held[0];
            using var client = new HttpClient();
            using var req = new HttpRequestMessage(method, uri) { Content = new ByteArrayContent(body) };
            // The headers are replayed as they were, including whatever the server uses to tell an
            // old save from a new one. Content-Type belongs to the content in .NET and is
            // therefore set separately below.
            foreach (var h in headers) req.Headers.TryAddWithoutValidation(h.Key, h.Value);
            req.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            return client.Send(req).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void An_upload_held_by_the_network_past_a_kill_never_replaces_what_the_next_start_saved()
    {
        using var expectedErrors = LogExpect.Errors("进程已结束", "数据被修改");
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-held-" + Guid.NewGuid().ToString("N")[..8]);
        var network = new HoldingNetwork();
        try
        {
            using (var first = new SaveFixture(dir))
            {
                // Without a heartbeat the explicit UploadDataAsync calls are the only uploads,
                // which is why exactly one is held.
                var c = Login(first, "device-held", heartbeat: false);
                Http.UseHandler(network);
                Http.RequestTimeout = TimeSpan.FromMilliseconds(300);
                ServerPlayerPrefs.SetInt("k", 1);
                Assert.IsType<TimeoutException>(first.Wait(c.Sync.UploadDataAsync()).Exception!.GetBaseException());
                Assert.Single(network.Held);
                // Killed: what the device settings held only in memory is gone, and nothing more leaves the process.
                LocalPrefs.UseFile(LocalPrefs.FilePath);
                Http.UseHandler(new FakeHttp(_ => throw new HttpRequestException("进程已结束")));
            }

            using var second = new SaveFixture(dir);
            var c2 = Login(second, "device-held", heartbeat: false);
            // The upload of 1 never reached the server, so this value can only come from the
            // journal file.
            Assert.Equal(1, ServerPlayerPrefs.GetInt("k"));
            ServerPlayerPrefs.SetInt("k", 2);
            Assert.True(second.Wait(c2.Sync.UploadDataAsync()).IsCompletedSuccessfully);

            // The order matters: k=2 is already confirmed when the older request with k=1 arrives.
            var late = network.DeliverFirst();

            // The server answers the late request with a refusal that names the save version,
            // instead of applying it.
            Assert.Contains("\"code\":405", late);
            Assert.Contains("\"field\":\"SAVE-VERSION\"", late);
            Assert.Contains("\"k\":2", ServerCopy(second, c2));
            // The next start logs in to the newer value too.
            second.Result(new TestTokens().LoginAsync(_server.Gate, "device-held"));
            // Nothing is pending any more, so this 2 is the server's own value and not a replayed
            // one.
            Assert.Equal(2, ServerPlayerPrefs.GetInt("k"));
        }
        finally { SaveFixture.DeleteDir(dir); }
    }

    [Fact]
    public void A_change_no_upload_could_carry_is_refused_when_set_and_a_large_upload_goes_in_parts()
    {
        using var expectedErrors = LogExpect.Errors("太大");
        // A server of its own, because the low limit of 262,144 bytes would disturb the tests that
        // share the class fixture.
        using var small = new ServerFixture(o => o.MaxRequestBytes = 256 * 1024);
        using var f = new SaveFixture();
        var gate = small.Gate;
        // Set before the login, while the limits are unknown: it can only be left out when uploading.
        ServerPlayerPrefs.SetString("early", new string('早', 30_000));
        var tokens = new TestTokens();
        Http.AddInterceptor(tokens);
        f.Result(tokens.LoginAsync(gate, "device-small"));
        // The login brought the server's limit, so from here on the setters can refuse a value at
        // once.
        Assert.Equal(256 * 1024, UploadTerms.RequestBytes);

        // Refused without failing the caller: logged, and the old value stays.
        ServerPlayerPrefs.SetString("kept", "旧值");
        ServerPlayerPrefs.SetString("huge", new string('大', 30_000));
        ServerPlayerPrefs.SetString("kept", new string('大', 30_000));
        Assert.Contains(expectedErrors.Logged, e => e.Contains("存档键 huge 的值太大"));
        Assert.False(ServerPlayerPrefs.HasKey("huge"));
        Assert.Equal("旧值", ServerPlayerPrefs.GetString("kept"));
        // Each value fits alone, but together they are 8 × 15,000 × 3 = 360,000 bytes even as raw
        // UTF-8, more than one request may carry. Each part has a different character, so swapped
        // parts would be noticed.
        var values = Enumerable.Range(0, 8).ToDictionary(i => "part" + i, i => new string((char)('甲' + i), 15_000));
        foreach (var (k, v) in values) ServerPlayerPrefs.SetString(k, v);
        ServerPlayerPrefs.SetInt("small", 1);

        var sync = f.AddSync(gate + "/update/user/info", gate + "/get/user/info");
        // One call has to send all the parts; the caller does not repeat it.
        Assert.True(f.Wait(sync.UploadDataAsync(), 30).IsCompletedSuccessfully);

        // Empty although "early" never went up: an oversized entry is logged and dropped, since
        // keeping it would leave the journal pending for ever.
        Assert.True(ServerPlayerPrefs.Journal.IsEmpty);
        Assert.True(f.Logged("存档键 early 太大", LogLevel.Error));
        var record = small.Record(tokens);
        foreach (var (k, v) in values) Assert.Equal(v, record[k]);
        Assert.Equal(1, record["small"]);
        Assert.Equal("旧值", record["kept"]);
        Assert.False(record.ContainsKey("early"));
    }

    /// <summary>Between client and server: 500s, 401s, 503 statuses, slow replies, replies lost after the server applied the request, and requests that never arrive.</summary>
    sealed class FaultyNetwork : DelegatingHandler
    {
        /// <summary>
        /// Random is not safe for use from several threads and requests can overlap, hence the lock
        /// in Roll.
        /// </summary>
        readonly Random _rng;
        /// <summary>
        /// Volatile because the test thread switches it while requests read it on other threads.
        /// Requests already being delayed still run to their time-out.
        /// </summary>
        public volatile bool Faults = true;
        public int Injected;

        public FaultyNetwork(int seed) : base(new SocketsHttpHandler()) { _rng = new Random(seed); }

        int Roll(int max) { lock (_rng) return _rng.Next(max); }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            if (!Faults) return await base.SendAsync(request, token);
            int roll = Roll(100);
            // Rolls 0 to 44 inject a fault, so about 45 in 100 requests are hit. The shares below
            // are 12 for a 500, 5 for a 401, 5 for a 503, 12 for a slow reply, 6 for a lost reply
            // and 5 for a request that never arrives; a roll of 37, for instance, loses the reply.
            if (roll >= 45) return await base.SendAsync(request, token);
            Interlocked.Increment(ref Injected);
            switch (roll)
            {
                case < 12: return FakeHttp.Envelope(500, "响应失败");
                case < 17: return FakeHttp.Envelope(401, "user_token已失效");
                case < 22: return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
                case < 34:
                    // Sent without the client's token, so the server gets the whole request even
                    // if the client gives up. The added delay is 20 to 219 ms, which can take the
                    // reply past the 300 ms time-out.
                    var slow = await base.SendAsync(request, CancellationToken.None);
                    await Task.Delay(20 + Roll(200), token);
                    return slow;
                case < 40:
                    // The server has applied the upload but the client sees a time-out and will
                    // send the change again, so a repeat has to be harmless.
                    using (await base.SendAsync(request, CancellationToken.None)) { }
                    await Task.Delay(Timeout.Infinite, token);
                    throw new InvalidOperationException();
                default:
                    await Task.Delay(Timeout.Infinite, token);
                    throw new InvalidOperationException();
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Interleaved_changes_over_a_faulty_network_end_with_server_record_and_journal_agreeing(int seed)
    {
        using var expectedErrors = LogExpect.Errors("[ServerDataManager]");
        using var f = new SaveFixture();
        // The heartbeat waits until the faulty handler and the short time-out are in place, so
        // that its first beat already meets them.
        var c = Login(f, "device-random-" + seed, heartbeat: false);
        var network = new FaultyNetwork(seed);
        Http.UseHandler(network);
        Http.RequestTimeout = TimeSpan.FromMilliseconds(300);
        c.Sync.StartHeartBeat();

        // The seed fixes the script of changes. Which request draws which fault also depends on
        // timing, so two runs of one seed need not be identical.
        var rng = new Random(seed);
        // A model kept by hand next to the real store: each change below is made in both, and the
        // end state is judged against this one.
        var expected = ServerPlayerPrefs.PlayerData.ToDictionary(kv => kv.Key, kv => kv.Value);
        // Only 25 keys for 400 steps, so changes often hit a key that is still pending or in
        // flight, and with another type.
        string Key() => "k" + rng.Next(25);
        for (int step = 0; step < 400; step++)
        {
            int roll = rng.Next(100);
            if (roll < 40) { var k = Key(); var v = rng.Next(1000); ServerPlayerPrefs.SetInt(k, v); expected[k] = v; }
            else if (roll < 55) { var k = Key(); var v = "文本" + rng.Next(1000); new PrefString(k).Set(v); expected[k] = v; }
            else if (roll < 63) { var k = Key(); var v = rng.Next(100) / 4f; ServerPlayerPrefs.SetFloat(k, v); expected[k] = v; }
            else if (roll < 80) { var k = Key(); ServerPlayerPrefs.DeleteKey(k); expected.Remove(k); }
            else if (roll < 87) { GameLoop.SetFocus(false); GameLoop.SetFocus(true); }
            else if (roll < 92) _ = ServerPlayerPrefs.Flush().ContinueWith(t => t.Exception); // may fail on this network; only the end state counts
            else f.Host.RunUntilReal(() => false, TimeSpan.FromMilliseconds(rng.Next(50, 300)));

            // An injected 401 ends the heartbeat; starting it again plays the new login a real
            // client would make.
            if (c.Sync.HeartbeatTask is { IsCompleted: true }) c.Sync.StartHeartBeat();
            // One to five steps, with a short sleep after each so that network threads can finish
            // work between them.
            for (int i = rng.Next(1, 6); i > 0; i--) { f.Host.Step(); Thread.Sleep(1); }
        }

        network.Faults = false;
        // Guards the test itself: with hardly any faults, the comparisons below would pass without
        // proving much.
        Assert.True(network.Injected >= 15, "注入的故障太少: " + network.Injected);
        Assert.True(f.Host.RunUntilReal(() =>
        {
            // Still needed with the faults off, as a 401 given earlier may only now end the
            // heartbeat.
            if (c.Sync.HeartbeatTask is { IsCompleted: true }) c.Sync.StartHeartBeat();
            return Quiet();
        }, TimeSpan.FromSeconds(60)), $"种子 {seed}: 日志仍有未上传的改动");
        // With an empty journal a flush must still succeed, and no failure of the earlier ones may
        // leak into it.
        var flush = f.Wait(ServerPlayerPrefs.Flush(), 20);
        Assert.True(flush.IsCompletedSuccessfully, flush.Exception?.ToString());

        var want = Sorted(expected);
        Assert.Equal(want, Sorted(ServerPlayerPrefs.PlayerData));
        Assert.Equal(want, ServerCopy(f, c));
        Assert.True(Quiet());
        Assert.Equal("{\"deletedKeys\":[],\"upsertItems\":{}}", File.ReadAllText(f.JournalFile(c.UserId)));
    }

    /// <summary>
    /// Holds some uploads back: the client's time-out fires, and the held request reaches the server
    /// later, after uploads sent after it. Other requests pass, some with a lost reply.
    /// </summary>
    sealed class LateNetwork : DelegatingHandler
    {
        readonly Random _rng;
        /// <summary>
        /// Sends the late copies apart from the client's handler chain, so they do not pass through
        /// this handler again and cannot be held twice.
        /// </summary>
        readonly HttpMessageInvoker _late = new(new SocketsHttpHandler());
        readonly List<Task> _held = new();
        public volatile bool Faults = true;
        public int Delivered;

        public LateNetwork(int seed) : base(new SocketsHttpHandler()) { _rng = new Random(seed); }

        int Roll(int max) { lock (_rng) return _rng.Next(max); }

        /// <summary>Every held request has reached the server.</summary>
        public Task AllDelivered() { lock (_held) return Task.WhenAll(_held.ToArray()); }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Only POST requests, the uploads, are disturbed; downloads pass untouched.
            if (!Faults || request.Method != HttpMethod.Post) return await base.SendAsync(request, token);
            int roll = Roll(100);
            if (roll >= 40) return await base.SendAsync(request, token);
            // Ten rolls in 100 apply the upload and lose the reply; the delay throws on the
            // time-out, so these never reach the copying below. Rolls 10 to 39 are held back
            // instead.
            if (roll < 10)
            {
                using (await base.SendAsync(request, CancellationToken.None)) { }
                await Task.Delay(Timeout.Infinite, token);
            }
            // A copy goes out later on its own; the client sees only its time-out.
            var copy = new HttpRequestMessage(request.Method, request.RequestUri);
            foreach (var h in request.Headers) copy.Headers.TryAddWithoutValidation(h.Key, h.Value);
            var body = await request.Content!.ReadAsByteArrayAsync(CancellationToken.None);
            copy.Content = new ByteArrayContent(body);
            foreach (var h in request.Content.Headers) copy.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
            // 400 to 1,899 ms, longer than the test's 250 ms time-out: the client has given up,
            // and may have uploaded newer values, before the copy arrives.
            int delay = 400 + Roll(1500);
            var held = Task.Run(async () =>
            {
                // No token here: the delivery must go on after the client has cancelled its own
                // request.
                await Task.Delay(delay);
                using (await _late.SendAsync(copy, CancellationToken.None)) { }
                Interlocked.Increment(ref Delivered);
            });
            // Registered before the endless wait below, which only ends by throwing.
            lock (_held) _held.Add(held);
            await Task.Delay(Timeout.Infinite, token);
            throw new InvalidOperationException();
        }
    }

    public static IEnumerable<object[]> LateSeeds() => Enumerable.Range(1, 12).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(LateSeeds))]
    public void Uploads_delivered_after_later_ones_never_bring_back_older_values(int seed)
    {
        // Every change after the first is appended to the journal, never rewritten, until an upload is confirmed.
        SaveJournal.RewriteUpTo = 0;
        // The limit is static, so it is put back even when a run fails; otherwise later tests
        // would append where they expect a rewrite.
        try { LateDeliveries(seed); }
        finally { SaveJournal.RewriteUpTo = SaveJournal.DefaultRewriteUpTo; }
    }

    void LateDeliveries(int seed)
    {
        using var expectedErrors = LogExpect.Errors("[ServerDataManager]");
        using var f = new SaveFixture();
        var c = Login(f, "device-late-" + seed, heartbeat: false);
        var network = new LateNetwork(seed);
        Http.UseHandler(network);
        // Has to stay below the shortest hold of 400 ms, or a held upload would no longer arrive
        // after its time-out.
        Http.RequestTimeout = TimeSpan.FromMilliseconds(250);
        c.Sync.StartHeartBeat();

        var rng = new Random(seed);
        var expected = ServerPlayerPrefs.PlayerData.ToDictionary(kv => kv.Key, kv => kv.Value);
        int appended = 0;
        string Key() => "k" + rng.Next(12);
        for (int step = 0; step < 150; step++)
        {
            int roll = rng.Next(100);
            // Values grow with the step and never repeat: step 37 with a draw of 512 stores 37512.
            // An older value that comes back is therefore always visible, and tells which step
            // wrote it.
            if (roll < 50) { var k = Key(); var v = step * 1000 + rng.Next(1000); ServerPlayerPrefs.SetInt(k, v); expected[k] = v; }
            else if (roll < 65) { var k = Key(); ServerPlayerPrefs.DeleteKey(k); expected.Remove(k); }
            else if (roll < 80) _ = ServerPlayerPrefs.Flush().ContinueWith(t => t.Exception); // may time out; only the end state counts
            else f.Host.RunUntilReal(() => false, TimeSpan.FromMilliseconds(rng.Next(20, 200)));
            if (c.Sync.HeartbeatTask is { IsCompleted: true }) c.Sync.StartHeartBeat();
            for (int i = rng.Next(1, 4); i > 0; i--) { f.Host.Step(); Thread.Sleep(1); }
            // The highest count seen is kept, because a confirmed upload lets the file be
            // rewritten and the count at the end may be low again.
            appended = Math.Max(appended, ServerPlayerPrefs.JournalAppendedLines);
        }
        // Without an appended line the run would have missed the journal form it is meant to
        // cover.
        Assert.True(appended > 0, "日志从未追加");

        network.Faults = false;
        Assert.True(f.Host.RunUntilReal(() =>
        {
            if (c.Sync.HeartbeatTask is { IsCompleted: true }) c.Sync.StartHeartBeat();
            return Quiet();
        }, TimeSpan.FromSeconds(60)), $"种子 {seed}: 日志仍有未上传的改动");
        // Every held upload arrives after the journal emptied: none may change the saved record.
        f.Wait(network.AllDelivered(), 30);
        // Without a late arrival the comparisons below would prove nothing about ordering.
        Assert.True(network.Delivered > 0, "没有迟到的上传");
        var want = Sorted(expected);
        Assert.Equal(want, Sorted(ServerPlayerPrefs.PlayerData));
        Assert.Equal(want, ServerCopy(f, c));
        Assert.Equal("{\"deletedKeys\":[],\"upsertItems\":{}}", File.ReadAllText(f.JournalFile(c.UserId)));

        // The next start logs in to the same values.
        var again = f.Result(new TestTokens().LoginAsync(_server.Gate, "device-late-" + seed));
        // The journal is empty, so after this login memory shows what the server holds.
        Assert.Equal(want, Sorted(ServerPlayerPrefs.PlayerData));
        // The same device name has to lead back to the same user, or equal records would say
        // nothing.
        Assert.Equal(c.UserId, again);
    }
}
