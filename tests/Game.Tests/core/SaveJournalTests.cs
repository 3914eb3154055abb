/*
 * Checks how ServerPlayerPrefs keeps its journal on disk: one JSON object first, then further
 * changes appended as lines, with a rewrite from time to time. Most tests write changes, alter or
 * inspect the file, then load it again through Replayed and compare the result with the expected
 * dictionary. WriteAppending prepares a journal that already has appended lines, together with
 * that dictionary. The last test starts a child process that writes changes without pause, kills
 * it, and checks the journal it leaves behind.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Core;

/// <summary>The appending journal file: lines after the first, rewrites, cut last lines and killed writers.</summary>
public sealed class SaveJournalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so a case gets its own fixture and
    /// Dispose ends it.
    /// </summary>
    readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    static readonly Dictionary<string, object?> Empty = new();
    /// <summary>
    /// Derived from the journal's own threshold, so the tests still reach the appending stage if
    /// that number changes.
    /// </summary>
    static readonly int Appending = SaveJournal.DefaultRewriteUpTo + 4;

    /// <summary>Enough changes that the later ones are appended, then a delete and a re-set among the appended ones.</summary>
    Dictionary<string, object?> WriteAppending(string user)
    {
        // The dictionary is kept in step by hand with each call. k0 goes and big comes, so it ends
        // with Appending entries, and the last three changes are the delete, the text and the
        // long, in that order.
        ServerPlayerPrefs.InitData(Empty, user);
        var want = new Dictionary<string, object?>();
        for (int i = 0; i < Appending; i++) { ServerPlayerPrefs.SetInt("k" + i, i); want["k" + i] = i; }
        ServerPlayerPrefs.DeleteKey("k0"); want.Remove("k0");
        ServerPlayerPrefs.SetString("k1", "新"); want["k1"] = "新";
        ServerPlayerPrefs.SetLong("big", 5_000_000_000L); want["big"] = 5_000_000_000L;
        return want;
    }

    /// <summary>
    /// Loads the user again with an empty dictionary, so the keys returned come from the journal.
    /// The result is a copy that a later load does not alter.
    /// </summary>
    static Dictionary<string, object?> Replayed(string user)
    {
        ServerPlayerPrefs.Reset();
        ServerPlayerPrefs.InitData(Empty, user);
        return ServerPlayerPrefs.PlayerData.ToDictionary(kv => kv.Key, kv => kv.Value);
    }

    [Fact]
    public void Later_changes_are_appended_as_lines_and_replay_with_their_integrity_records()
    {
        var want = WriteAppending("u1");
        Assert.True(ServerPlayerPrefs.JournalAppendedLines > 0);
        var lines = File.ReadAllText(_f.JournalFile("u1")).Split('\n');
        // An append begins with its line break, so n appended lines split into n + 1 parts, the
        // first being the whole object.
        Assert.Equal(ServerPlayerPrefs.JournalAppendedLines + 1, lines.Length);
        // The delete is third from the end, before the lines for k1 and big. Just the start is
        // compared because the integrity records follow in the same line.
        Assert.StartsWith("{\"deletedKeys\":[\"k0\"],\"upsertItems\":{}", lines[^3]);

        Assert.Equal(want, Replayed("u1"));
        // The delete has to survive as a pending entry, not merely as a missing key, because the
        // upload still has to carry it.
        Assert.Equal(new[] { "k0" }, ServerPlayerPrefs.Journal.deletedKeys);
        Assert.False(_f.Logged("数据被修改"));
        // The integrity records went into the journal, not into the device settings.
        Assert.DoesNotContain(LocalPrefs.Keys, k => k.EndsWith(EncryptedPlayerPrefs.CheckSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_confirmed_upload_rewrites_the_journal_as_one_object()
    {
        WriteAppending("u1");
        ServerPlayerPrefs.SetInt("late", 1);
        // A callback whose task completes stands for an upload the server accepted, after which
        // the journal has nothing left to hold.
        _f.Wait(ServerPlayerPrefs.Consume((_, _) => Task.CompletedTask));
        Assert.Equal("{\"deletedKeys\":[],\"upsertItems\":{}}", File.ReadAllText(_f.JournalFile("u1")));
        Assert.Equal(0, ServerPlayerPrefs.JournalAppendedLines);
    }

    [Fact]
    public void Changing_the_same_keys_over_and_over_keeps_the_file_bounded()
    {
        ServerPlayerPrefs.InitData(Empty, "u1");
        // The keys repeat after 2 * DefaultRewriteUpTo changes, so the journal's real content
        // stays that size while the number of changes keeps growing. Without rewrites the file
        // would gain a line for each change.
        for (int i = 0; i < 20 * SaveJournal.MinAppendsBeforeRewrite; i++) ServerPlayerPrefs.SetInt("k" + (i % (2 * SaveJournal.DefaultRewriteUpTo)), i);
        Assert.InRange(File.ReadAllText(_f.JournalFile("u1")).Count(c => c == '\n'), 0, SaveJournal.MinAppendsBeforeRewrite);
        Assert.Equal(2 * SaveJournal.DefaultRewriteUpTo, Replayed("u1").Count);
    }

    [Theory]
    [InlineData(1)]      // only the line break of the last append reached the file
    [InlineData(2)]
    [InlineData(20)]
    [InlineData(-1)]     // all but the closing brace
    public void A_cut_last_line_loses_only_that_change(int keep)
    {
        ServerPlayerPrefs.InitData(Empty, "u1");
        for (int i = 0; i < Appending; i++) ServerPlayerPrefs.SetInt("k" + i, i);
        var path = _f.JournalFile("u1");
        var before = File.ReadAllBytes(path);
        ServerPlayerPrefs.SetInt("k3", 333);
        var after = File.ReadAllBytes(path);
        // The length of the last append, line break included. A positive keep counts bytes from
        // its start, a negative one drops bytes from its end: with 1000 bytes before and 80
        // appended, keep 20 leaves 1020 bytes and keep -1 leaves 1079.
        int lastLine = after.Length - before.Length;
        File.WriteAllBytes(path, after[..(before.Length + (keep > 0 ? keep : lastLine + keep))]);

        var replayed = Replayed("u1");
        // k3 falls back to the value from the loop, and the entry count shows that no other key
        // went with the cut line.
        Assert.Equal(3, replayed["k3"]);
        Assert.Equal(Appending, replayed.Count);
        Assert.True(_f.Logged("最后一行不完整", LogLevel.Warning));
        Assert.False(_f.Logged("读取本地记录文件失败"));
        Assert.Empty(Directory.GetFiles(_f.Dir, "server_pref_journal_u1.corrupt-*"));

        // The next change rewrites the file, so the cut line never ends up in the middle of it.
        ServerPlayerPrefs.SetInt("k4", 44);
        Assert.Equal(44, Replayed("u1")["k4"]);
        // Still one warning after a second load: the change to k4 left a file without a cut line.
        Assert.Equal(1, _f.CountLogged("最后一行不完整"));
    }

    [Fact]
    public void A_bad_line_in_the_middle_keeps_the_other_lines_and_a_copy_of_the_file()
    {
        using var expected = LogExpect.Errors("[ServerPlayerPrefs]");
        var want = WriteAppending("u1");
        var path = _f.JournalFile("u1");
        var lines = File.ReadAllText(path).Split('\n').ToList();
        // Index 2 makes this the third line, which is the number the log line must name, counted
        // from one. Good lines follow it, so it cannot pass for a cut at the end.
        lines.Insert(2, "{\"upsertItems\":{\"x\":");
        File.WriteAllText(path, string.Join('\n', lines));

        Assert.Equal(want, Replayed("u1"));
        Assert.True(_f.Logged("第 3 行无法读取", LogLevel.Error));
        Assert.Single(Directory.GetFiles(_f.Dir, "server_pref_journal_u1.corrupt-*"));
    }

    [Theory]
    [InlineData("{\"deletedKeys\":[],\"upsertItems\":{\"k2\":\"\\ud800\"}}")]   // lone surrogate escape
    [InlineData("{\"deletedKeys\":[\"\\udc00\"],\"upsertItems\":{}}")]
    [InlineData("{\"deletedKeys\":[],\"upsertItems\":{\"k2\":\"\xff\"}}")]      // invalid UTF-8
    [InlineData("{\"deletedKeys\":[],\"upsertItems\":{\"k2\":1}}}")]         // whole, then more
    public void A_bad_last_line_that_was_written_whole_is_not_taken_for_a_cut_and_the_file_is_kept(string line)
    {
        using var expected = LogExpect.Errors("[ServerPlayerPrefs]");
        var want = WriteAppending("u1");
        var path = _f.JournalFile("u1");
        // The existing last line has no break after it, so one is needed to keep the bad text from
        // joining it.
        File.AppendAllText(path, "\n");
        // Written byte by byte because a text writer would turn "\xff" into a valid two-byte
        // character and the invalid UTF-8 case would test nothing.
        using (var f = new FileStream(path, FileMode.Append)) f.Write(line.Select(c => (byte)c).ToArray());

        Assert.Equal(want, Replayed("u1"));
        Assert.True(_f.Logged("无法读取", LogLevel.Error));
        Assert.False(_f.Logged("最后一行不完整"));
        var aside = Assert.Single(Directory.GetFiles(_f.Dir, "server_pref_journal_u1.corrupt-*"));
        // The copy must end with the bad line exactly as written, which shows that it was taken
        // from the file as found.
        Assert.True(File.ReadAllBytes(aside).AsSpan().EndsWith(line.Select(c => (byte)c).ToArray()));
    }

    [Fact]
    public void Journal_files_and_the_copies_kept_aside_are_readable_by_their_owner_only()
    {
        // Unix file modes are not supported on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var expected = LogExpect.Errors("[ServerPlayerPrefs]");
        var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        WriteAppending("u1");
        var path = _f.JournalFile("u1");
        Assert.Equal(owner, File.GetUnixFileMode(path));
        // A file an older build left open to all, with a bad line in it.
        File.AppendAllText(path, "\n{\"upsertItems\":1}\n{\"deletedKeys\":[],\"upsertItems\":{}}");
        File.SetUnixFileMode(path, owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Replayed("u1");
        // The copy must have the narrow mode although the file it came from was open to group and
        // others. The journal itself is checked after the next change.
        Assert.Equal(owner, File.GetUnixFileMode(Assert.Single(Directory.GetFiles(_f.Dir, "server_pref_journal_u1.corrupt-*"))));
        ServerPlayerPrefs.SetInt("later", 1);
        Assert.Equal(owner, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// These are single-line journals with the fault in the first line, so no earlier line remains
    /// to be kept. The characters are cast to bytes by the test, which makes "\xff" one invalid
    /// byte.
    /// </summary>
    public static IEnumerable<object[]> SurrogateJournals() => new[]
    {
        new object[] { "{\"deletedKeys\":[],\"upsertItems\":{\"a\":\"\\ud800\"}}" },
        new object[] { "{\"deletedKeys\":[\"\\udc00x\"],\"upsertItems\":{}}" },
        new object[] { "{\"deletedKeys\":[],\"upsertItems\":{\"\\ud800\":1}}" },
        new object[] { "{\"deletedKeys\":[],\"upsertItems\":{\"a\":\"\xff\"}}" },
    };

    [Theory, MemberData(nameof(SurrogateJournals))]
    public void A_journal_with_text_that_is_not_unicode_is_set_aside_like_any_corrupt_one(string content)
    {
        using var expected = LogExpect.Errors("[ServerPlayerPrefs]", "读取本地记录文件失败");
        // Set before the user is loaded. The value must still be there afterwards, even though the
        // journal found for u1 is unreadable.
        ServerPlayerPrefs.SetInt("early", 1);
        var path = _f.JournalFile("u1");
        File.WriteAllBytes(path, content.Select(c => (byte)c).ToArray());

        ServerPlayerPrefs.InitData(new Dictionary<string, object?> { ["s"] = 1 }, "u1");

        Assert.True(_f.Logged("读取本地记录文件失败", LogLevel.Error));
        Assert.Equal(1, ServerPlayerPrefs.GetInt("early"));
        Assert.Single(Directory.GetFiles(_f.Dir, "server_pref_journal_u1.corrupt-*"));
    }

    [Fact]
    public void A_lone_surrogate_in_an_appended_line_drops_that_line_and_keeps_the_rest()
    {
        // The hand-written k5 line carries no integrity record: discarded as changed.
        using var expected = LogExpect.Errors("[ServerPlayerPrefs]", "数据被修改，抛弃: k5");
        var want = WriteAppending("u1");
        File.AppendAllText(_f.JournalFile("u1"), "\n{\"deletedKeys\":[],\"upsertItems\":{\"k2\":\"\\ud800\"}}\n{\"deletedKeys\":[],\"upsertItems\":{\"k5\":55}}");
        // The rejected line does not bring back the earlier value 5: the key disappears. k2 keeps
        // its 2, because the line that would change it is dropped while parsing.
        want.Remove("k5");
        Assert.Equal(want, Replayed("u1"));
        Assert.True(_f.Logged("无法读取", LogLevel.Error));
    }

    [Fact]
    public void Text_that_could_not_be_journalled_is_refused_when_set()
    {
        ServerPlayerPrefs.InitData(Empty, "u1");
        // A lone half of a surrogate pair has no UTF-8 form, so it is refused in a value as well
        // as in a key. The emoji below is a complete pair and must pass.
        Assert.Throws<ArgumentException>(() => ServerPlayerPrefs.SetString("k", "a\ud800"));
        Assert.Throws<ArgumentException>(() => ServerPlayerPrefs.SetInt("\udc00", 1));
        ServerPlayerPrefs.SetString("ok", "😀");
        Assert.Equal("😀", Replayed("u1")["ok"]);
    }

    [Fact]
    public void A_writer_killed_in_the_middle_of_appending_loses_no_change_it_had_finished()
    {
        var self = typeof(ChildProgram).Assembly.Location;
        // Runs this test assembly as a program of its own, with the mode and the fixture's
        // directory as arguments. It prints the number of a change once that change is finished,
        // and those lines are the record the journal is checked against.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", self, ChildProgram.JournalWriter, _f.Dir }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        int last = -1;
        var stop = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Past the first rewrites, well into appending; killed while it writes as fast as it can.
        while (last < 3 * ChildProgram.Keys && DateTime.UtcNow < stop && child.StandardOutput.ReadLine() is { } line)
            last = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        child.Kill(entireProcessTree: true);
        // What it printed after the kill signal is still a finished change.
        while (child.StandardOutput.ReadLine() is { } line) last = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        child.WaitForExit();
        // Fails here if the child stopped or ran out of time too early, since the checks below
        // need several rounds over the keys.
        Assert.True(last >= 3 * ChildProgram.Keys, "子进程没有写够改动: " + last);

        var replayed = Replayed("killed");
        Assert.False(_f.Logged("读取本地记录文件失败"));
        // The last Keys numbers cover each key once. If Keys were 10 and last 35, n would run from
        // 26 to 35, that is k6 to k9 and then k0 to k5.
        for (int n = last - ChildProgram.Keys + 1; n <= last; n++)
        {
            // Each key holds its last finished value, or the one change begun after it.
            var got = Assert.IsType<string>(replayed["k" + (n % ChildProgram.Keys)]);
            int at = int.Parse(got[..got.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
            // Change last + 1 may have reached the file before its number was printed. It falls on
            // the key of the first n in this loop, since last + 1 and last + 1 - Keys leave the
            // same remainder.
            Assert.True(at == n || at == last + 1, $"k{n % ChildProgram.Keys}: {at}, 应为 {n}");
            // Comparing the full text, not just the number in front, catches a value that was
            // partly written.
            Assert.Equal(ChildProgram.ValueOf(at), got);
        }
    }
}
