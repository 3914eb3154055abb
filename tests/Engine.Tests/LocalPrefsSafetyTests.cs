/*
 * Checks how the static LocalPrefs store behaves when its file or its input is bad, when the
 * file's mode is too open, and when saves run in the background. The cases share one pattern:
 * start a HeadlessHost on a private temporary folder, write or save the file, then call UseFile on
 * the same path to force a reload, and read the values back. That reload matters, because reading
 * without it would only show what is in memory. The store outlives a test, so Dispose points it
 * elsewhere before the folder is deleted.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>Settings files with text that is not Unicode, the file's mode, and writes off the frame.</summary>
public sealed class LocalPrefsSafetyTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, LocalPrefs.FileName);

    public LocalPrefsSafetyTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        LocalPrefs.UseFile(null);
        // An IOException here is swallowed so that failed cleanup does not turn a passing test
        // red; other exception types still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds arrays inside arrays with an empty one at the centre: Nested(2) gives "[[]]", so the
    /// depth equals levels.
    /// </summary>
    static string Nested(int levels) => new string('[', levels) + new string(']', levels);

    /// <summary>
    /// Pairs a file's text with the key that must disappear. The key is null where the unpaired
    /// surrogate is in the key's own name, so there is no usable name to ask HasKey for. The
    /// doubled backslash puts a JSON escape in the file, which keeps the bytes plain ASCII: the bad
    /// character appears only once the JSON text is decoded.
    /// </summary>
    public static TheoryData<string, string?> BadEntries => new()
    {
        { "{\"ok\":1,\"bad\":\"x\\ud800\",\"also\":\"y\"}", "bad" },
        { "{\"ok\":1,\"\\udc00\":2,\"also\":\"y\"}", null },
        { "{\"ok\":1,\"nested\":{\"a\":[\"\\ud800\"]},\"also\":\"y\"}", "nested" },
        { "{\"ok\":1,\"nested\":{\"\\ud800\":1},\"also\":\"y\"}", "nested" },
        // Nested past what the file may hold: only that entry goes, not the device id beside it.
        { "{\"ok\":1,\"deep\":" + Nested(LocalPrefs.MaxEntryDepth + 1) + ",\"also\":\"y\"}", "deep" },
        { "{\"ok\":1,\"deep\":" + Nested(100_000) + ",\"also\":\"y\"}", "deep" },
    };

    [Theory, MemberData(nameof(BadEntries))]
    public void Entries_that_cannot_be_kept_are_dropped_the_rest_kept_and_the_file_copied_aside(string content, string? dropped)
    {
        // Declared before the host, so it is disposed after it: the expected error is still
        // covered when the host's Dispose checks what was logged.
        using var expected = LogExpect.Errors("本地设置文件损坏");
        using var host = new HeadlessHost(dataDir: _dir);
        File.WriteAllText(FilePath, content);
        var lines = new List<string>();
        // Held in a variable because the finally block must remove the same delegate from the
        // static event.
        Action<LogLevel, string> sink = (_, m) => lines.Add(m);
        Log.Written += sink;
        try
        {
            LocalPrefs.UseFile(FilePath);
            Assert.Equal(1, LocalPrefs.GetInt("ok"));
            Assert.Equal("y", LocalPrefs.GetString("also"));
            // With "ok" and "also" present, a count of 2 proves the bad entry is gone even in the
            // row that has no key to name.
            Assert.Equal(2, LocalPrefs.Keys.Count);
            if (dropped != null) Assert.False(LocalPrefs.HasKey(dropped));
            Assert.Contains(lines, l => l.Contains("损坏"));
            Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, LocalPrefs.FileName + ".corrupt-*"))));

            // Later saves work, and the file reads back clean.
            LocalPrefs.SetInt("later", 3);
            LocalPrefs.Save();
            LocalPrefs.UseFile(FilePath);
            Assert.Equal(3, LocalPrefs.GetInt("later"));
            // Still one line after the second load, so the saved file no longer holds the entry
            // that caused the first report.
            Assert.Equal(1, lines.Count(l => l.Contains("损坏")));
        }
        finally { Log.Written -= sink; }
    }

    [Fact]
    public void An_entry_nested_as_deep_as_the_file_allows_is_kept_and_saved_again()
    {
        using var host = new HeadlessHost(dataDir: _dir);
        // Exactly MaxEntryDepth is the last depth accepted; the rows above use one level more and
        // are dropped.
        File.WriteAllText(FilePath, "{\"deep\":" + Nested(LocalPrefs.MaxEntryDepth) + ",\"ok\":1}");
        LocalPrefs.UseFile(FilePath);
        Assert.True(LocalPrefs.HasKey("deep"));
        LocalPrefs.SetInt("later", 2);
        LocalPrefs.Save();
        LocalPrefs.UseFile(FilePath);
        Assert.Equal((1, 2, true), (LocalPrefs.GetInt("ok"), LocalPrefs.GetInt("later"), LocalPrefs.HasKey("deep")));
        Assert.Empty(Directory.GetFiles(_dir, LocalPrefs.FileName + ".corrupt-*"));
    }

    [Fact]
    public void Text_that_cannot_be_written_is_refused_and_blocks_nothing()
    {
        using var expected = LogExpect.Errors("不成对的代理字符");
        using var host = new HeadlessHost(dataDir: _dir);
        // UseFile has not been called yet: the host's dataDir already makes FilePath the store's
        // file, or the reload below would find nothing.
        LocalPrefs.SetString("s", "kept");
        // A high surrogate with no partner has no valid UTF-8 form. The refused call must leave
        // "kept" in place, while the emoji below, a proper pair, goes through.
        LocalPrefs.SetString("s", "bad\ud800");
        LocalPrefs.SetString("t", "ok 😀");
        LocalPrefs.Save();
        LocalPrefs.UseFile(FilePath);
        Assert.Equal("kept", LocalPrefs.GetString("s"));
        Assert.Equal("ok 😀", LocalPrefs.GetString("t"));
    }

    [Fact]
    public void The_file_holding_the_device_id_is_readable_by_its_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var host = new HeadlessHost(dataDir: _dir);
        File.WriteAllText(FilePath, "{}");
        // Starts from mode 0644, so the final check proves that an existing file is narrowed to
        // 0600, not just that a new one is created that way.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        LocalPrefs.UseFile(FilePath);
        LocalPrefs.SetString("device", "id");
        LocalPrefs.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void Writes_off_the_frame_keep_the_latest_contents_and_a_deleted_file_is_written_again()
    {
        using var host = new HeadlessHost(dataDir: _dir);
        var writes = new List<Task>();
        for (int i = 0; i < 50; i++)
        {
            LocalPrefs.SetInt("n", i);
            // The tasks are collected without waiting, so up to 50 saves can overlap. Whatever
            // order they finish in, the file must end with 49, the last value set.
            writes.Add(LocalPrefs.SaveInBackground());
        }
        // The headless host owns the main thread's context: wait without awaiting.
        Assert.True(SpinWait.SpinUntil(() => writes.All(t => t.IsCompleted), 10_000));
        Assert.All(writes, t => Assert.True(t.IsCompletedSuccessfully));
        LocalPrefs.UseFile(FilePath);
        Assert.Equal(49, LocalPrefs.GetInt("n"));

        File.Delete(FilePath);
        // Nothing was changed since the last save, so this fails if saving is skipped merely
        // because the values are the same while the file is gone.
        var again = LocalPrefs.SaveInBackground();
        Assert.True(SpinWait.SpinUntil(() => again.IsCompleted, 10_000));
        LocalPrefs.UseFile(FilePath);
        Assert.Equal(49, LocalPrefs.GetInt("n"));
    }
}
