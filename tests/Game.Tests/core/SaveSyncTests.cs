/*
 * Drives ServerDataManager's save upload and download cycle against a fake HTTP handler, with game
 * time stepped by the fixture's host. Many tests begin with Start, which installs the handler,
 * loads an empty save for user u1, adds the sync component and by default starts its heartbeat.
 * Edits made through ServerPlayerPrefs collect in its Journal; the tests then compare what the
 * fake received with what the journal still holds. The HTTP handler, the prefs and the game loop
 * are static, so the order of set-up matters: handler and save data go in before a heartbeat
 * starts.
 */
using System.Net;
using Engine;
using Game.Core;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Core;

public sealed class SaveSyncTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test gets its own fixture and
    /// Dispose tears it down even when an assertion has failed.
    /// </summary>
    readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Adds its field to the upload form alone: the ordinal suffix "update/user/info" does not
    /// match the download address, which ends in "get/user/info".
    /// </summary>
    sealed class PowerFields : ServerDataManager.IDataModify
    {
        public void Intercept(string url, Dictionary<string, string> data)
        {
            if (url.EndsWith("update/user/info", StringComparison.Ordinal)) data["pvp_power"] = "1234";
        }
    }

    /// <summary>A fake server whose uploads answer with <paramref name="uploadCode"/> and downloads with <paramref name="record"/>.</summary>
    (FakeHttp fake, ServerDataManager sync) Start(Func<FakeHttp.Sent, HttpResponseMessage>? upload = null, string record = "{}", bool heartbeat = true)
    {
        // GET requests get the record in a 200 envelope and never reach the upload delegate, so a
        // test's failure answer affects uploads without disturbing downloads.
        var fake = new FakeHttp(s => s.Method == HttpMethod.Get ? FakeHttp.Envelope(200, "", record) : (upload ?? (_ => FakeHttp.Envelope(200)))(s));
        Http.UseHandler(fake);
        Http.AddInterceptor(new TestTokens { UserToken = "tok" });
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "u1");
        var sync = _f.AddSync();
        // Waiting here means a test's first edit meets a heartbeat that is already running, so
        // later timings can be measured from the return of Start.
        if (heartbeat)
        {
            sync.StartHeartBeat();
            Assert.True(_f.Host.RunUntilReal(() => sync.HeartbeatRunning, TimeSpan.FromSeconds(5)));
        }
        return (fake, sync);
    }

    /// <summary>
    /// Returns whether the condition came true before the limit, so callers must assert the result
    /// or a timeout would pass unnoticed.
    /// </summary>
    bool RunUntil(Func<bool> condition, double seconds = 10) => _f.Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds));

    [Fact]
    public void The_upload_form_carries_escaped_deletions_current_values_and_interceptor_fields()
    {
        var (fake, sync) = Start(heartbeat: false);
        sync.AddDataInterceptor(new PowerFields());
        // The same kind of interceptor is added twice on purpose: the field is assigned by
        // indexer, so a second write replaces the first and the form still has one pvp_power.
        sync.AddDataInterceptor(new PowerFields());
        // The quote and backslash force JSON escaping; without it the deletion list below would
        // not parse back to the same key.
        ServerPlayerPrefs.DeleteKey("k\"1\\");
        ServerPlayerPrefs.SetInt("k2", 1);
        // Overwrites the pending 1, so the upload must carry the current value 3 and not a history
        // of both edits.
        ServerPlayerPrefs.SetInt("k2", 3);
        ServerPlayerPrefs.SetFloat("f", 1f);

        _f.Wait(sync.UploadDataAsync());

        var sent = Assert.Single(fake.Uploads);
        // Sequences are compared in order, so this fixes the order of the form fields as well as
        // their names.
        Assert.Equal(new[] { "delete_data", "up_insert_data", "pvp_power" }, sent.Form.Keys);
        Assert.Equal(new List<object?> { "k\"1\\" }, SaveJson.Parse(sent.Form["delete_data"]));
        var ups = SaveJson.ParseObject(sent.Form["up_insert_data"]);
        Assert.Equal(3, ups["k2"]);
        Assert.Equal(1f, ups["f"]);
        Assert.Equal("1234", sent.Form["pvp_power"]);
        Assert.Equal("tok", sent.Headers["USER-TOKEN"]);
        // A 200 answer clears both halves of the journal; otherwise the same edits would go out
        // again in the next cycle.
        Assert.Empty(ServerPlayerPrefs.Journal.deletedKeys);
        Assert.Empty(ServerPlayerPrefs.Journal.upsertItems);
        Assert.True(_f.Logged("上传成功"));
    }

    [Fact]
    public void Nothing_pending_sends_nothing_and_the_cycle_waits_whole_seconds()
    {
        var (fake, _) = Start();
        double started = Time.GameTime;
        _f.Host.Run(1.2);
        // The edit comes 1.2 s into the cycle, yet the upload is expected about 5 s after the
        // cycle's start and not at 6.2 s: an edit does not restart the wait.
        ServerPlayerPrefs.SetInt("a", 1);
        Assert.True(RunUntil(() => fake.Uploads.Count == 1));
        Assert.InRange(fake.Uploads[0].GameTime - started, 4.9, 5.1);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(401)]
    [InlineData(520)]
    public void Token_codes_stop_the_heartbeat_and_raise_the_expiry_event_once(int code)
    {
        using var expected = LogExpect.Errors("上传失败:");
        var (fake, sync) = Start(_ => FakeHttp.Envelope(code, "登录失效"));
        int outdated = 0;
        sync.onTokenOutdated += () => outdated++;
        ServerPlayerPrefs.SetInt("a", 1);

        Assert.True(RunUntil(() => outdated == 1));
        // Twelve seconds cover two five-second waits, so a heartbeat that was still alive would
        // send a second upload or raise the event again.
        _f.Host.Run(12);
        Assert.Equal(1, outdated);
        Assert.Single(fake.Uploads);
        Assert.False(sync.CanUpload);
        // The refused edit stays in the journal, ready for a later login instead of being lost.
        Assert.Equal(1, ServerPlayerPrefs.Journal.upsertItems["a"]);

        // focus loss no longer uploads once stopped
        GameLoop.SetFocus(false);
        _f.Host.Step(10);
        Assert.Single(fake.Uploads);
    }

    /// <summary>
    /// Four answers that count as ordinary failures: an envelope with code 500, an HTTP 401 status,
    /// a body that is not JSON, and a code sent as the string "200" instead of a number. The second
    /// contrasts with the token test, where 401 arrives as an envelope code and stops the
    /// heartbeat.
    /// </summary>
    public static IEnumerable<object[]> RetriedFailures() => new[]
    {
        new object[] { (Func<FakeHttp.Sent, HttpResponseMessage>)(_ => FakeHttp.Envelope(500, "响应失败")) },
        new object[] { (Func<FakeHttp.Sent, HttpResponseMessage>)(_ => FakeHttp.Json("{\"code\":401}", HttpStatusCode.Unauthorized)) },
        new object[] { (Func<FakeHttp.Sent, HttpResponseMessage>)(_ => FakeHttp.Json("网关超时")) },
        new object[] { (Func<FakeHttp.Sent, HttpResponseMessage>)(_ => FakeHttp.Json("{\"code\":\"200\"}")) },
    };

    [Theory, MemberData(nameof(RetriedFailures))]
    public void Other_failures_are_logged_and_retried_after_five_seconds_keeping_the_changes(Func<FakeHttp.Sent, HttpResponseMessage> failure)
    {
        using var expected = LogExpect.Errors("[ServerDataManager]");
        int calls = 0;
        // Uploads one and two get the failure and the third succeeds, which gives two retry gaps
        // to measure.
        var (fake, sync) = Start(s => ++calls <= 2 ? failure(s) : FakeHttp.Envelope(200));
        int outdated = 0;
        sync.onTokenOutdated += () => outdated++;
        ServerPlayerPrefs.SetInt("a", 1);

        // Both conditions are needed: an upload is counted when it is sent, while the journal
        // empties after its answer has been handled.
        Assert.True(RunUntil(() => fake.Uploads.Count == 3 && ServerPlayerPrefs.Journal.upsertItems.Count == 0, 20));
        var up = fake.Uploads;
        Assert.InRange(up[1].GameTime - up[0].GameTime, 4.95, 5.1);
        Assert.InRange(up[2].GameTime - up[1].GameTime, 4.95, 5.1);
        Assert.Equal(0, outdated);
        // The same refusal twice in a row is one error line.
        lock (_f.Lines) Assert.Single(_f.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("[ServerDataManager]"));
        Assert.True(sync.CanUpload);
    }

    [Fact]
    public void A_stalled_upload_times_out_and_the_heartbeat_goes_on()
    {
        int calls = 0;
        var fake = new FakeHttp(_ => FakeHttp.Envelope(200, "", "{}"));
        // Keeps the handler's first answer function before it is replaced; calling fake.Answer
        // inside the new one would recurse.
        var normal = fake.Answer;
        fake.Answer = async (s, token) =>
        {
            // Hangs the first POST until its token is cancelled by the request timeout. Downloads
            // and later uploads pass, and the counter is interlocked because answers may run off
            // the test thread.
            if (s.Method == HttpMethod.Post && Interlocked.Increment(ref calls) == 1)
                await Task.Delay(Timeout.Infinite, token);
            return await normal(s, token);
        };
        Http.UseHandler(fake);
        Http.RequestTimeout = TimeSpan.FromMilliseconds(200);
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "u1");
        ServerPlayerPrefs.SetInt("a", 1);
        var sync = _f.AddSync();
        sync.StartHeartBeat();

        Assert.True(RunUntil(() => fake.Uploads.Count == 2 && ServerPlayerPrefs.Journal.upsertItems.Count == 0, 20));
        // A server that does not answer is a lost connection, told as such, not an error.
        Assert.Equal(1, _f.CountLogged(ServerDataManager.LostLine));
        Assert.Equal(1, _f.CountLogged(ServerDataManager.BackLine));
        Assert.False(sync.Offline);
    }

    [Fact]
    public void A_failed_download_never_stops_the_uploads_and_is_tried_again_after_them()
    {
        using var expected = LogExpect.Errors("下载存档失败");
        // Counts downloads so that the first two return 70 nested arrays, whose brackets balance
        // but which the client fails to read, and the third returns {"remote":5}.
        int downloads = 0;
        // The first downloads fail (a record this client cannot read), later ones work.
        var fake = new FakeHttp(s => s.Method != HttpMethod.Get ? FakeHttp.Envelope(200)
            : Interlocked.Increment(ref downloads) <= 2 ? FakeHttp.Json("{\"code\":200,\"msg\":\"\",\"data\":" + new string('[', 70) + new string(']', 70) + "}")
            : FakeHttp.Envelope(200, "", "{\"remote\":5}"));
        Http.UseHandler(fake);
        Http.AddInterceptor(new TestTokens());
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "u1");
        var sync = _f.AddSync();
        sync.StartHeartBeat();
        ServerPlayerPrefs.SetInt("a", 1);

        Assert.True(RunUntil(() => fake.Uploads.Count >= 1 && ServerPlayerPrefs.Journal.IsEmpty));
        Assert.True(_f.Logged("下载存档失败", LogLevel.Error));
        // A second edit gives the heartbeat another upload to make; "remote" reading 5 then proves
        // that the download was tried again until the third answer.
        ServerPlayerPrefs.SetInt("b", 2);
        Assert.True(RunUntil(() => ServerPlayerPrefs.Journal.IsEmpty && ServerPlayerPrefs.GetInt("remote") == 5, 20));
        Assert.True(sync.HeartbeatRunning);
        // Two downloads failed before the good one, yet one line is logged: a repeat of the same
        // failure is not reported again.
        Assert.Equal(1, _f.CountLogged("下载存档失败"));
    }

    [Fact]
    public void Focus_loss_uploads_even_when_the_device_settings_cannot_be_written()
    {
        using var expected = LogExpect.Errors("保存本地设置失败");
        var (fake, _) = Start();
        ServerPlayerPrefs.SetInt("a", 1);
        // The settings file's place is taken by a folder, so saving the integrity records fails.
        if (File.Exists(LocalPrefs.FilePath)) File.Delete(LocalPrefs.FilePath);
        Directory.CreateDirectory(LocalPrefs.FilePath);

        GameLoop.SetFocus(false);
        // Well inside the heartbeat's wait (at most 2 s of game time): only the focus loss can have uploaded.
        for (int i = 0; i < 120 && ServerPlayerPrefs.Journal.upsertItems.Count > 0; i++) { _f.Host.Step(); Thread.Sleep(5); }
        Assert.Empty(ServerPlayerPrefs.Journal.upsertItems);
        Assert.Single(fake.Uploads);
        Assert.True(_f.Logged("保存本地设置失败"));
        // The upload's own settings write fails on its worker too: inside this test's expectation.
        LocalPrefs.WaitForBackgroundSaves(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_heartbeat_restarted_during_an_upload_leaves_the_new_one_a_wait_that_flush_can_cut()
    {
        // With asynchronous continuations, SetResult does not run the waiting upload inline on the
        // test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The heartbeat stays off until the gated answer is installed, so no request can slip past
        // the gate.
        var (fake, sync) = Start(heartbeat: false);
        fake.Answer = async (s, _) =>
        {
            if (s.Method == HttpMethod.Post) await gate.Task;
            return s.Method == HttpMethod.Get ? FakeHttp.Envelope(200, "", "{}") : FakeHttp.Envelope(200);
        };
        ServerPlayerPrefs.SetInt("a", 1);
        sync.StartHeartBeat();
        Assert.True(RunUntil(() => fake.Uploads.Count == 1));

        // A new login restarts the heartbeat while the old one's upload is still out.
        sync.StartHeartBeat();
        // The second download belongs to the new heartbeat, which shows that it is under way
        // before the old upload is released.
        Assert.True(RunUntil(() => fake.Downloads.Count == 2));
        gate.SetResult();
        Assert.True(RunUntil(() => ServerPlayerPrefs.Journal.upsertItems.Count == 0));
        _f.Host.Step(30);

        ServerPlayerPrefs.SetInt("b", 2);
        var flush = sync.Flush();
        // Thirty steps are far less than a five-second wait, so a finished flush means the new
        // heartbeat's wait was cut. Had the old heartbeat's ending disposed of that wait, the
        // flush could not have ended it.
        _f.Host.Step(30);
        Assert.True(flush.IsCompletedSuccessfully);
        Assert.False(_f.Logged("[ServerDataManager]", LogLevel.Error));
        Assert.True(sync.HeartbeatRunning);
    }

    [Fact]
    public void Flush_during_the_wait_uploads_downloads_and_restarts_the_cycle_at_once()
    {
        var (fake, _) = Start(record: "{\"srv\":7}");
        _f.Host.Run(1);
        ServerPlayerPrefs.SetInt("a", 1);
        double flushAt = Time.GameTime;
        var flush = ServerPlayerPrefs.Flush();
        _f.Wait(flush);
        Assert.True(flush.IsCompletedSuccessfully);
        // One download comes from the heartbeat's start and one from the flush.
        Assert.Equal(2, fake.Downloads.Count);
        Assert.Equal(7, ServerPlayerPrefs.GetInt("srv"));
        Assert.Single(fake.Uploads);

        // the heartbeat's wait (due to end 5 s after its start) was cut: its next cycle runs at once
        ServerPlayerPrefs.SetInt("b", 1);
        Assert.True(RunUntil(() => fake.Uploads.Count == 2));
        Assert.InRange(fake.Uploads[1].GameTime - flushAt, 0, 0.5);
    }

    [Fact]
    public void Stop_uploads_what_is_pending_then_stops_and_a_second_component_removes_itself()
    {
        var (fake, sync) = Start();
        ServerPlayerPrefs.SetInt("a", 1);
        sync.StopHeartBeat();
        Assert.True(RunUntil(() => !sync.CanUpload));
        Assert.Single(fake.Uploads);
        _f.Host.Run(11);
        ServerPlayerPrefs.SetInt("b", 1);
        // Six seconds exceed one heartbeat wait, so an unchanged upload count means the loop has
        // ended and is not merely between cycles.
        _f.Host.Run(6);
        Assert.Single(fake.Uploads);

        // The component is a singleton: a second one destroys itself within a step and leaves
        // Instance pointing at the first.
        var second = new GameObject("另一个").AddComponent<ServerDataManager>();
        _f.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(sync, ServerDataManager.Instance);
    }

    [Fact]
    public void Download_merges_and_an_empty_address_does_nothing()
    {
        var (fake, sync) = Start(record: "{\"x\":1,\"y\":\"t\"}", heartbeat: false);
        _f.Wait(sync.UpdateFromRemoteAsync());
        Assert.Equal(1, ServerPlayerPrefs.GetInt("x"));
        sync.syncDataUrl = "";
        _f.Wait(sync.UpdateFromRemoteAsync());
        Assert.Single(fake.Downloads);

        sync.syncDataUrl = "http://game.test/moss_gate/get/user/info";
        var key = new ReadOnlyInt("x");
        Assert.True(_f.Wait(key.Update(null)).IsCompletedSuccessfully);
        Assert.True(_f.Wait(key.Update("")).IsCompletedSuccessfully);
        // One download from the start of the test plus one for each Update call: null and "" both
        // still fetch, unlike an empty syncDataUrl.
        Assert.Equal(3, fake.Downloads.Count);
    }
}
