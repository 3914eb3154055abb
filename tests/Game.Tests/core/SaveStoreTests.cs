/*
 * Checks the client's save store without a server: the typed getters and setters of the static
 * ServerPlayerPrefs, its journal file, the integrity records and the number rules of SaveJson.
 * InitData plays the login, taking a server record and a user id and laying that user's journal
 * file over the record. Reset followed by another InitData plays a new process that finds the old
 * file. Consume plays the upload, with a delegate in place of the network, so a test decides when
 * it ends and whether it fails.
 */
using Engine;
using Game.Core;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Core;

public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets a fresh fixture,
    /// disposed when it ends.
    /// </summary>
    readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A key given twice throws in ToDictionary, so a mistyped record fails at once.
    /// </summary>
    static Dictionary<string, object?> Record(params (string k, object? v)[] items) => items.ToDictionary(i => i.k, i => i.v);

    /// <summary>
    /// A stored int is also read as a long, but not as a float or text. A long beyond the int range
    /// gives GetInt's default, and a double is read as a float. Text is parsed for each getter:
    /// "42" suits them all, "4.2" only GetFloat and GetString. A bool or null gives the default
    /// everywhere.
    /// </summary>
    public static IEnumerable<object?[]> Coercions() => new[]
    {
        // stored, GetInt, GetLong, GetFloat, GetString (defaults -1, -1L, -1f, "d")
        new object?[] { 7, 7, 7L, -1f, "d" },
        new object?[] { 5_000_000_000L, -1, 5_000_000_000L, -1f, "d" },
        new object?[] { 0.5f, -1, -1L, 0.5f, "d" },
        new object?[] { 0.25d, -1, -1L, 0.25f, "d" },
        new object?[] { "42", 42, 42L, 42f, "42" },
        new object?[] { "4.2", -1, -1L, 4.2f, "4.2" },
        new object?[] { true, -1, -1L, -1f, "d" },
        new object?[] { null, -1, -1L, -1f, "d" },
    };

    [Theory, MemberData(nameof(Coercions))]
    public void Getters_coerce_only_the_forms_they_accept(object? stored, int i, long l, float f, string s)
    {
        ServerPlayerPrefs.InitData(Record(("k", stored)), "u1");
        Assert.Equal(i, ServerPlayerPrefs.GetInt("k", -1));
        Assert.Equal(l, ServerPlayerPrefs.GetLong("k", -1));
        Assert.Equal(f, ServerPlayerPrefs.GetFloat("k", -1));
        Assert.Equal(s, ServerPlayerPrefs.GetString("k", "d"));
        // Holds for the null row too: a key stored with null exists, although each getter falls
        // back to its default.
        Assert.True(ServerPlayerPrefs.HasKey("k"));
        Assert.Equal(-1, ServerPlayerPrefs.GetInt("missing", -1));
    }

    [Fact]
    public void Set_and_delete_keep_a_key_pending_in_one_list_and_raise_changes()
    {
        var events = new List<(string, bool)>();
        // The flag tells where a change came from: false for a local set or delete, true for a
        // value taken from the server through UpdateValue.
        ServerPlayerPrefs.DataChanged += (k, s) => events.Add((k, s));

        ServerPlayerPrefs.DeleteKey("gone");
        // Deleting a missing key again raises a second event, but the key is listed only once.
        ServerPlayerPrefs.DeleteKey("gone");
        ServerPlayerPrefs.SetInt("a", 1);
        ServerPlayerPrefs.DeleteKey("a");
        // Ends the run set, delete, set for one key: only the last state may stay pending, so "a"
        // has to leave the deleted list again.
        ServerPlayerPrefs.SetString("a", "x");

        var j = ServerPlayerPrefs.Journal;
        Assert.Equal(new[] { "gone" }, j.deletedKeys);
        Assert.Equal("x", j.upsertItems["a"]);
        Assert.Equal(new[] { ("gone", false), ("gone", false), ("a", false), ("a", false), ("a", false) }, events);
    }

    [Fact]
    public void Changes_before_login_stay_in_memory_and_survive_a_login_without_a_journal()
    {
        ServerPlayerPrefs.SetInt("early", 3);
        // The server says 1 for a key already set to 3. The pending change wins, because it has
        // not been uploaded yet.
        ServerPlayerPrefs.InitData(Record(("early", 1), ("srv", "s")), "u1");

        Assert.Equal(3, ServerPlayerPrefs.GetInt("early"));
        Assert.Equal("s", ServerPlayerPrefs.GetString("srv"));
        Assert.True(ServerPlayerPrefs.Journal.upsertItems.ContainsKey("early"));
        // The login gives them their file at once: a crash right after must not lose them.
        Assert.Contains("\"early\":3", File.ReadAllText(_f.JournalFile("u1")));
    }

    [Fact]
    public void Changes_before_login_are_kept_on_top_of_the_users_journal_file()
    {
        // The first process leaves a file with crashed=1, both=1 and the deletion of "gone".
        ServerPlayerPrefs.InitData(Record(), "u1");
        ServerPlayerPrefs.SetInt("crashed", 1);
        ServerPlayerPrefs.SetInt("both", 1);
        ServerPlayerPrefs.DeleteKey("gone");

        // A new process changes keys before it logs in again.
        ServerPlayerPrefs.Reset();
        // These three changes have no user yet and live only in memory. They are newer than the
        // file, so they win where both name a key: "both" becomes 2, and setting "gone" cancels
        // its recorded deletion.
        ServerPlayerPrefs.SetInt("early", 2);
        ServerPlayerPrefs.SetInt("both", 2);
        ServerPlayerPrefs.SetInt("gone", 2);
        ServerPlayerPrefs.InitData(Record(("gone", 0), ("srv", 5)), "u1");

        Assert.Equal(1, ServerPlayerPrefs.GetInt("crashed"));
        Assert.Equal(2, ServerPlayerPrefs.GetInt("early"));
        Assert.Equal(2, ServerPlayerPrefs.GetInt("both"));
        Assert.Equal(2, ServerPlayerPrefs.GetInt("gone"));
        Assert.Empty(ServerPlayerPrefs.Journal.deletedKeys);
        Assert.Equal(new[] { "both", "crashed", "early", "gone" }, ServerPlayerPrefs.Journal.upsertItems.Keys.Order());

        ServerPlayerPrefs.Reset();
        // A second restart with an empty record: the four keys can only come from the file, which
        // shows that the merged journal was written back and not just held in memory.
        ServerPlayerPrefs.InitData(Record(), "u1");
        Assert.Equal(4, ServerPlayerPrefs.Journal.upsertItems.Count);
    }

    [Fact]
    public void Another_users_pending_changes_are_not_carried_into_a_journal_file()
    {
        // Leaves a journal file for u2 holding "theirs".
        ServerPlayerPrefs.InitData(Record(), "u2");
        ServerPlayerPrefs.SetInt("theirs", 1);
        ServerPlayerPrefs.Reset();

        ServerPlayerPrefs.InitData(Record(), "u1");
        ServerPlayerPrefs.SetInt("mine", 1);
        // Changes user without a Reset, so u1's "mine" is still in memory. Unlike changes made
        // before any login, it belongs to a user and must not move into u2's journal.
        ServerPlayerPrefs.InitData(Record(), "u2");

        Assert.Equal(new[] { "theirs" }, ServerPlayerPrefs.Journal.upsertItems.Keys);
        Assert.False(ServerPlayerPrefs.HasKey("mine"));
    }

    [Fact]
    public void Journal_file_is_rewritten_on_every_change_and_replayed_over_the_server_copy()
    {
        ServerPlayerPrefs.InitData(Record(("keep", 1), ("old", 2), ("lose", 3)), "u7");
        ServerPlayerPrefs.SetInt("old", 20);
        ServerPlayerPrefs.SetFloat("f", 2f);
        ServerPlayerPrefs.SetLong("big", 5_000_000_000L);
        // A quote and a backslash in the key itself: wrong escaping would spoil the whole file,
        // not just this entry.
        ServerPlayerPrefs.SetString("quote\"\\key", "值");
        ServerPlayerPrefs.DeleteKey("lose");

        var text = File.ReadAllText(_f.JournalFile("u7"));
        Assert.StartsWith("{\"deletedKeys\":[\"lose\"],\"upsertItems\":{", text);

        // A new process: empty memory, same file.
        ServerPlayerPrefs.Reset();
        // The same server record as before, as if nothing had been uploaded, so each difference
        // found below must come from the file.
        ServerPlayerPrefs.InitData(Record(("keep", 1), ("old", 2), ("lose", 3)), "u7");
        Assert.Equal(1, ServerPlayerPrefs.GetInt("keep"));
        Assert.Equal(20, ServerPlayerPrefs.GetInt("old"));
        Assert.Equal(2f, ServerPlayerPrefs.GetFloat("f"));
        Assert.Equal(5_000_000_000L, ServerPlayerPrefs.GetLong("big"));
        Assert.Equal("值", ServerPlayerPrefs.GetString("quote\"\\key"));
        Assert.False(ServerPlayerPrefs.HasKey("lose"));
        // Four sets are pending (old, f, big and the quoted key); the deletion is counted in the
        // other list.
        Assert.Equal(4, ServerPlayerPrefs.Journal.upsertItems.Count);
        // Entries the store wrote itself must pass their integrity check, whatever their type.
        Assert.False(_f.Logged("数据被修改"));
    }

    [Fact]
    public void A_journal_entry_whose_integrity_record_fails_is_discarded_and_the_server_value_stays()
    {
        using var expected = LogExpect.Errors("数据被修改", "[ServerPlayerPrefs] 原文件");
        ServerPlayerPrefs.InitData(Record(), "u1");
        ServerPlayerPrefs.SetLong("small", 5L); // reads back as a 32-bit integer: still the honest value
        ServerPlayerPrefs.SetValue("half", 0.1d); // reads back as a 32-bit float
        ServerPlayerPrefs.SetInt("tampered", 1);
        var text = File.ReadAllText(_f.JournalFile("u1"));
        Assert.Contains("\"tampered\":1", text);
        // Changes only the value; the integrity record beside it still belongs to 1, so the check
        // has to fail for 999.
        File.WriteAllText(_f.JournalFile("u1"), text.Replace("\"tampered\":1", "\"tampered\":999"));

        ServerPlayerPrefs.Reset();
        // The server's 7 differs from both 1 and 999, so the result shows which of the three was
        // used.
        ServerPlayerPrefs.InitData(Record(("tampered", 7)), "u1");
        Assert.True(_f.Logged("数据被修改，抛弃: tampered", LogLevel.Error));
        Assert.False(_f.Logged("数据被修改，抛弃: small"));
        Assert.False(_f.Logged("数据被修改，抛弃: half"));
        Assert.Equal(5L, ServerPlayerPrefs.GetLong("small"));
        Assert.Equal(0.1f, ServerPlayerPrefs.GetFloat("half"));
        Assert.Equal(7, ServerPlayerPrefs.GetInt("tampered"));
        // Neither uploaded nor replayed again; the file as it was is kept aside.
        Assert.False(ServerPlayerPrefs.Journal.upsertItems.ContainsKey("tampered"));
        Assert.DoesNotContain("tampered", File.ReadAllText(_f.JournalFile("u1")));
        Assert.Contains("999", File.ReadAllText(Assert.Single(Directory.GetFiles(_f.Dir, "server_pref_journal_u1.corrupt-*"))));
    }

    // Deletions were replayed unchecked: a line added by hand dropped a claim flag here and, uploaded, on the server.
    [Theory]
    [InlineData("none")]    // no record at all
    [InlineData("other")]   // the record of another key's deletion
    [InlineData("value")]   // the record of a value
    public void A_deletion_without_its_own_integrity_record_is_discarded_and_the_server_value_stays(string record)
    {
        using var expected = LogExpect.Errors("数据被修改，抛弃: claimed", "[ServerPlayerPrefs] 原文件");
        var server = Record(("claimed", 1), ("gone", 1));
        ServerPlayerPrefs.InitData(server, "u1");
        // An honest deletion next to the forged one. It supplies the seal for the "other" case and
        // must itself survive the replay.
        ServerPlayerPrefs.DeleteKey("gone");
        ServerPlayerPrefs.SetInt("v", 5);
        // Picks a seal that is genuine but made for something else: a deletion seal is bound to
        // its key, and a value's seal does not vouch for a deletion. The "none" case falls to the
        // last arm and adds no record.
        var seal = record switch
        {
            "other" => ServerPlayerPrefs.Journal.checks["gone"],
            "value" => ServerPlayerPrefs.Journal.checks["v"],
            _ => null,
        };
        var line = "{\"deletedKeys\":[\"claimed\"],\"upsertItems\":{}" + (seal == null ? "" : ",\"checks\":{\"claimed\":\"" + seal + "\"}") + "}";
        // Appended on a line of its own: a journal may hold several lines, each replayed over the
        // ones before it.
        File.AppendAllText(_f.JournalFile("u1"), "\n" + line);

        ServerPlayerPrefs.Reset();
        ServerPlayerPrefs.InitData(server, "u1");
        // The forged deletion is ignored, so claimed stays 1, while the honest deletion and the
        // honest value from the same file both apply.
        Assert.Equal((1, false, 5), (ServerPlayerPrefs.GetInt("claimed"), ServerPlayerPrefs.HasKey("gone"), ServerPlayerPrefs.GetInt("v")));
        // Neither uploaded nor replayed again; the honest deletion goes on.
        Assert.Equal(new[] { "gone" }, ServerPlayerPrefs.Journal.deletedKeys);
        Assert.DoesNotContain("claimed", File.ReadAllText(_f.JournalFile("u1")));
        // Exactly one complaint: the discarded line must not throw suspicion on the entries around
        // it.
        Assert.Single(expected.Logged, e => e.Contains("数据被修改"));
    }

    [Theory]
    [InlineData("{\"deletedKeys\":[\"a\"],\"upsertItems\":{\"b\":")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_corrupt_journal_is_kept_aside_and_the_memory_journal_goes_on(string content)
    {
        using var expected = LogExpect.Errors("[ServerPlayerPrefs]", "读取本地记录文件失败");
        // Set before the login, so it sits in memory when the bad file is read; the failure must
        // not take it along.
        ServerPlayerPrefs.SetInt("early", 1);
        var path = _f.JournalFile("u2");
        File.WriteAllText(path, content);

        ServerPlayerPrefs.InitData(Record(("s", 1)), "u2");

        Assert.True(_f.Logged("读取本地记录文件失败", LogLevel.Error));
        Assert.Equal(1, ServerPlayerPrefs.GetInt("early"));
        var aside = Directory.GetFiles(_f.Dir, "server_pref_journal_u2.corrupt-*");
        Assert.Single(aside);
        // The four cases are a file cut off in the middle, plain text, JSON that is not an object,
        // and an empty file. Each is kept unchanged under another name.
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void A_journal_with_wrong_types_keeps_what_it_can_and_a_copy_of_the_file()
    {
        using var expected = LogExpect.Errors("[ServerPlayerPrefs]", "数据被修改");
        var path = _f.JournalFile("u3");
        // Mixes good and bad: a number and a repeated key among the deletions, and an object and a
        // null among the values. "ok" and "d" get genuine seals, so they pass the integrity check
        // and only the wrong types are left to reject.
        var content = "{\"deletedKeys\":[\"d\",7,\"d\"],\"upsertItems\":{\"ok\":3,\"obj\":{\"x\":1},\"nul\":null},"
            + "\"checks\":{\"ok\":\"" + ServerPlayerPrefs.Encrypted.Seal(3) + "\",\"d\":\"" + ServerPlayerPrefs.Encrypted.SealDeletion("d") + "\"}}";
        File.WriteAllText(path, content);

        ServerPlayerPrefs.InitData(Record(("d", 1)), "u3");

        Assert.Equal(3, ServerPlayerPrefs.GetInt("ok"));
        Assert.False(ServerPlayerPrefs.HasKey("d"));
        // The 7 is skipped and the repeated "d" counts once.
        Assert.Equal(new[] { "d" }, ServerPlayerPrefs.Journal.deletedKeys);
        Assert.True(_f.Logged("本地记录文件有错误的内容", LogLevel.Error));
        Assert.True(_f.Logged("obj"));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_f.Dir, "server_pref_journal_u3.corrupt-*"))));
    }

    [Theory]
    [InlineData("../../etc/evil", "server_pref_journal_..%2F..%2Fetc%2Fevil")]
    [InlineData("a\\b", "server_pref_journal_a%5Cb")]
    [InlineData("/abs", "server_pref_journal_%2Fabs")]
    [InlineData("10086", "server_pref_journal_10086")]
    [InlineData("玩家", "server_pref_journal_%E7%8E%A9%E5%AE%B6")]
    public void The_journal_of_any_user_id_stays_in_the_data_folder(string userId, string fileName)
    {
        // The id is percent-encoded as UTF-8 before it goes into the file name. With "/" written
        // as %2F, "../../etc/evil" has no separator left, so its dots cannot lead out of the
        // folder.
        ServerPlayerPrefs.InitData(Record(), userId);
        ServerPlayerPrefs.SetInt("k", 1);
        Assert.Equal(Path.Combine(_f.Dir, fileName), ServerPlayerPrefs.JournalFilePath);
        Assert.True(File.Exists(Path.Combine(_f.Dir, fileName)));
        Assert.Single(Directory.GetFiles(_f.Dir, "server_pref_journal_*"));
        // Clearing has to encode the id in the same way, or it would miss the file and leave it
        // behind.
        ServerPlayerPrefs.ClearJournal(userId);
        Assert.Empty(Directory.GetFiles(_f.Dir, "server_pref_journal_*"));
    }

    [Fact]
    public void UpdateValue_skips_pending_keys_and_writes_the_rest_with_events()
    {
        ServerPlayerPrefs.InitData(Record(("a", 1), ("local", 9)), "u1");
        ServerPlayerPrefs.SetInt("pending", 1);
        ServerPlayerPrefs.DeleteKey("deleted");
        var events = new List<(string, bool)>();
        ServerPlayerPrefs.DataChanged += (k, s) => events.Add((k, s));

        // A download gives way to pending changes: "pending" keeps its local 1 and "deleted" stays
        // gone. "local" is missing from the download and is left alone, since an update adds and
        // overwrites but does not remove.
        ServerPlayerPrefs.UpdateValue(Record(("a", 2), ("pending", 5), ("deleted", 5), ("new", "n")));

        Assert.Equal(2, ServerPlayerPrefs.GetInt("a"));
        Assert.Equal(1, ServerPlayerPrefs.GetInt("pending"));
        Assert.False(ServerPlayerPrefs.HasKey("deleted"));
        Assert.Equal(9, ServerPlayerPrefs.GetInt("local"));
        Assert.Equal(new[] { ("a", true), ("new", true) }, events);
    }

    [Fact]
    public void A_download_that_began_before_an_upload_was_confirmed_cannot_bring_back_the_older_value()
    {
        ServerPlayerPrefs.InitData(Record(("k", 1)), "u1");
        // Taken before the change to k, as a download does when it starts; later changes can then
        // be told from earlier ones.
        long downloadStarted = ServerPlayerPrefs.ChangeStamp;
        ServerPlayerPrefs.SetInt("k", 2);
        // A consumer that finishes at once plays a confirmed upload. It empties the journal, so
        // the rule for pending keys no longer protects k.
        _f.Wait(ServerPlayerPrefs.Consume((_, _) => Task.CompletedTask));
        Assert.Empty(ServerPlayerPrefs.Journal.upsertItems);

        // k changed after this stamp, so the downloaded 1 is out of date and skipped; "other" did
        // not change and is taken.
        ServerPlayerPrefs.UpdateValue(Record(("k", 1), ("other", 5)), downloadStarted);
        Assert.Equal(2, ServerPlayerPrefs.GetInt("k"));
        Assert.Equal(5, ServerPlayerPrefs.GetInt("other"));
        // With the current stamp no change is newer than the download, so its 3 is accepted.
        ServerPlayerPrefs.UpdateValue(Record(("k", 3)), ServerPlayerPrefs.ChangeStamp);
        Assert.Equal(3, ServerPlayerPrefs.GetInt("k"));
    }

    [Fact]
    public void Consume_clears_what_it_carried_but_keeps_keys_changed_while_in_flight()
    {
        ServerPlayerPrefs.InitData(Record(), "u1");
        // With nothing pending the consumer must not be called at all, so no empty upload is sent.
        Assert.True(ServerPlayerPrefs.Consume((_, _) => throw new InvalidOperationException("不应调用")).IsCompletedSuccessfully);

        ServerPlayerPrefs.SetInt("a", 1);
        ServerPlayerPrefs.SetInt("b", 1);
        ServerPlayerPrefs.DeleteKey("c");
        ServerPlayerPrefs.DeleteKey("d");
        var gate = new TaskCompletionSource();
        HashSet<string>? sentDeleted = null, sentUpserted = null;
        // The delegate's task stays open until the gate is set, so the changes below are made
        // while this upload is in flight.
        var consume = ServerPlayerPrefs.Consume((d, u) => { sentDeleted = d; sentUpserted = u; return gate.Task; });

        ServerPlayerPrefs.SetInt("a", 2);   // newer value while in flight
        ServerPlayerPrefs.SetInt("d", 5);   // deleted, then set again
        ServerPlayerPrefs.SetInt("e", 1);   // new key
        gate.SetResult();
        _f.Wait(consume);

        Assert.Equal(new[] { "c", "d" }, sentDeleted!.OrderBy(x => x));
        // The sets name what was pending when the upload began; "e", set later, is not among them.
        Assert.Equal(new[] { "a", "b" }, sentUpserted!.OrderBy(x => x));
        var j = ServerPlayerPrefs.Journal;
        Assert.Empty(j.deletedKeys);
        // Only what has not changed since is cleared, which is b and c. "a" stays with its newer
        // 2, "d" moves from deleted to set, and "e" waits for the next upload.
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 2, ["d"] = 5, ["e"] = 1 }, j.upsertItems);
        // The file has to agree with memory, or a restart would replay changes that are already
        // confirmed.
        var onDisk = SaveJson.ParseObject(File.ReadAllText(_f.JournalFile("u1")));
        Assert.Equal(3, ((Dictionary<string, object?>)onDisk["upsertItems"]!).Count);
    }

    [Fact]
    public void A_failed_consumer_leaves_the_journal_and_a_later_one_waits_for_the_first()
    {
        ServerPlayerPrefs.InitData(Record(), "u1");
        ServerPlayerPrefs.SetInt("a", 1);
        var gate = new TaskCompletionSource();
        var order = new List<string>();
        // Waits at the gate and then throws, like an upload that loses its connection halfway.
        var first = ServerPlayerPrefs.Consume(async (_, _) => { order.Add("first"); await gate.Task; throw new IOException("断网"); });
        var second = ServerPlayerPrefs.Consume((_, u) => { order.Add("second:" + string.Join(",", u)); return Task.CompletedTask; });

        _f.Host.Step(3);
        // The second consumer has not started after three steps: two uploads at once could carry
        // the same keys.
        Assert.Equal(new[] { "first" }, order);
        gate.SetResult();
        _f.Wait(second);
        // The failure goes to the caller of the first upload and does not stop the second.
        Assert.IsType<IOException>(_f.Wait(first).Exception!.InnerException);
        // The second still finds "a", because the failed upload took nothing out of the journal.
        Assert.Equal(new[] { "first", "second:a" }, order);
        Assert.Empty(ServerPlayerPrefs.Journal.upsertItems);
    }

    [Fact]
    public void Integrity_records_use_the_settings_key_and_change_with_it()
    {
        var defaultKey = new EncryptedPlayerPrefs();
        Assert.Equal(EncryptedPlayerPrefs.DefaultPrivateKey, defaultKey.privateKey);
        defaultKey.SaveEncryption("k", EncryptedPlayerPrefs.TagInt, 5);
        Assert.Matches("^[0-9a-f]{32}$", LocalPrefs.GetString("k_encryption_check"));
        Assert.True(defaultKey.CheckEncryption("k", EncryptedPlayerPrefs.TagInt, 5));
        // The record covers the type tag as well as the value, so the same 5 under another tag is
        // rejected.
        Assert.False(defaultKey.CheckEncryption("k", EncryptedPlayerPrefs.TagLong, 5));
        Assert.False(defaultKey.CheckEncryption("k", EncryptedPlayerPrefs.TagInt, 6));
        // Another key gives another record, so changing the setting makes records written earlier
        // fail their check.
        Assert.False(new EncryptedPlayerPrefs("another key").CheckEncryption("k", EncryptedPlayerPrefs.TagInt, 5));

        // An environment variable holds for the whole process, so it is cleared in the finally
        // block before another test can pick it up.
        Environment.SetEnvironmentVariable(EncryptedPlayerPrefs.PrivateKeySetting, "from-setting");
        try { Assert.Equal("from-setting", new EncryptedPlayerPrefs().privateKey); }
        finally { Environment.SetEnvironmentVariable(EncryptedPlayerPrefs.PrivateKeySetting, null); }

        defaultKey.DeleteKey("k");
        // A record takes two settings entries, and deleting the key has to remove both.
        Assert.False(LocalPrefs.HasKey("k_encryption_check") || LocalPrefs.HasKey("k_used_key"));
    }

    [Fact]
    public void Json_numbers_follow_the_int_long_float_rule_and_floats_read_back_as_floats()
    {
        // 2147483647 is the largest int, so one more becomes a long, and 99999999999999999999 does
        // not fit a long and becomes a float. A point or an exponent also makes a float, even for
        // whole values such as 1.0 and 1e3.
        var parsed = SaveJson.ParseObject("{\"i\":2147483647,\"l\":2147483648,\"x\":1.0,\"e\":1e3,\"h\":99999999999999999999}");
        Assert.IsType<int>(parsed["i"]);
        Assert.IsType<long>(parsed["l"]);
        Assert.IsType<float>(parsed["x"]);
        Assert.IsType<float>(parsed["e"]);
        Assert.IsType<float>(parsed["h"]);
        // A whole float is written with ".0" so that it reads back as a float. NaN has no JSON
        // number form and is written as text.
        Assert.Equal("{\"f\":2.0,\"d\":0.1,\"n\":\"NaN\",\"s\":\"a\\\"b\"}",
            SaveJson.Write(new Dictionary<string, object?> { ["f"] = 2f, ["d"] = 0.1d, ["n"] = float.NaN, ["s"] = "a\"b" }));
    }
}
