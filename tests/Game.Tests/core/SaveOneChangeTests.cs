/*
 * Checks that keys changed inside ServerPlayerPrefs.AsOneChange reach the journal together or not
 * at all. The first test appends such a change, cuts the file at several points and loads it
 * again. The second lets the action throw and compares memory, journal, file and change events
 * with the state before, then nests a failing change in a successful one. ChangeThree is the group
 * of changes both use, and Replayed loads the result from disk.
 */
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Core;

/// <summary>Several keys changed as one: one write of the journal, all or nothing after a kill or a throw.</summary>
public sealed class SaveOneChangeTests : IDisposable
{
    readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    static readonly Dictionary<string, object?> Empty = new();

    static Dictionary<string, object?> Replayed(string user)
    {
        ServerPlayerPrefs.Reset();
        ServerPlayerPrefs.InitData(Empty, user);
        return ServerPlayerPrefs.PlayerData.ToDictionary(kv => kv.Key, kv => kv.Value);
    }

    /// <summary>
    /// Needs k0 to exist beforehand, as otherwise the delete would have nothing to undo or lose.
    /// </summary>
    static void ChangeThree() => ServerPlayerPrefs.AsOneChange(() =>
    {
        ServerPlayerPrefs.SetInt("count", 1);
        ServerPlayerPrefs.SetString("day", "二");
        ServerPlayerPrefs.DeleteKey("k0");
    });

    [Theory]
    [InlineData(0)]      // the whole line: all three
    [InlineData(1)]      // a kill inside the one write: none of them
    [InlineData(40)]
    [InlineData(-1)]
    public void Keys_changed_as_one_are_appended_as_one_line_and_a_cut_line_loses_them_all(int keep)
    {
        ServerPlayerPrefs.InitData(Empty, "u1");
        // Goes past the rewrite threshold, so the grouped change is appended as a line and can be
        // cut off on its own.
        for (int i = 0; i < SaveJournal.DefaultRewriteUpTo + 4; i++) ServerPlayerPrefs.SetInt("k" + i, i);
        var path = _f.JournalFile("u1");
        var before = File.ReadAllBytes(path);
        int lines = ServerPlayerPrefs.JournalAppendedLines;
        ChangeThree();
        Assert.Equal(lines + 1, ServerPlayerPrefs.JournalAppendedLines);
        var after = File.ReadAllBytes(path);
        // A positive keep leaves that many bytes of the new line, a negative one drops bytes from
        // its end, and 0 leaves the file whole.
        if (keep != 0) File.WriteAllBytes(path, after[..(before.Length + (keep > 0 ? keep : after.Length - before.Length + keep))]);

        var replayed = Replayed("u1");
        var got = (replayed.GetValueOrDefault("count"), replayed.GetValueOrDefault("day"), replayed.ContainsKey("k0"));
        // A missing key reads as null, so the cut cases expect neither new key and k0 still
        // present. A mix of old and new would fail.
        Assert.Equal(keep == 0 ? (1, "二", false) : ((object?)null, (object?)null, true), got);
    }

    [Fact]
    public void A_change_that_throws_puts_the_save_back_and_the_exception_goes_on()
    {
        ServerPlayerPrefs.InitData(Empty, "u1");
        ServerPlayerPrefs.SetInt("count", 5);
        // The starting state covers three ways of putting back: count returns to an old value, day
        // disappears, and the deleted k0 reappears.
        ServerPlayerPrefs.SetInt("k0", 0);
        var path = _f.JournalFile("u1");
        var file = File.ReadAllBytes(path);
        var journal = ServerPlayerPrefs.Journal.ToJson();
        var heard = new List<string>();
        // The listener looks the key up while the event runs, so the list shows what a listener
        // could read at that moment.
        ServerPlayerPrefs.DataChanged += (key, _) => heard.Add(key + (ServerPlayerPrefs.TryGet(key, out var v) ? "=" + v : " 无"));

        var thrown = Assert.Throws<InvalidOperationException>(() => ServerPlayerPrefs.AsOneChange(() =>
        {
            ChangeThree();
            throw new InvalidOperationException("停");
        }));
        Assert.Equal("停", thrown.Message);
        Assert.Equal((5, false, true), (ServerPlayerPrefs.GetInt("count"), ServerPlayerPrefs.HasKey("day"), ServerPlayerPrefs.HasKey("k0")));
        Assert.Equal(journal, ServerPlayerPrefs.Journal.ToJson());
        Assert.Equal(file, File.ReadAllBytes(path));
        // Listeners hear each change and then each key as it is again.
        Assert.Equal(new[] { "count=1", "day=二", "k0 无" }, heard.Take(3));
        // Compared as a set because the order in which keys are put back is not part of what is
        // promised.
        Assert.Equal(new[] { "count=5", "day 无", "k0=0" }.ToHashSet(), heard.Skip(3).ToHashSet());

        // A failed inner change that the outer one catches loses only its own keys; the outer is written once, whole.
        ServerPlayerPrefs.AsOneChange(() =>
        {
            ServerPlayerPrefs.SetInt("outer", 1);
            try { ServerPlayerPrefs.AsOneChange(() => { ServerPlayerPrefs.SetInt("inner", 1); throw new InvalidOperationException(); }); }
            catch (InvalidOperationException) { }
            // The inner failure is over and the outer change still runs: the file must be
            // untouched until the outer one ends.
            Assert.Equal(file, File.ReadAllBytes(path));
        });
        var replayed = Replayed("u1");
        Assert.Equal((1, false, 5), (replayed["outer"], replayed.ContainsKey("inner"), replayed["count"]));
    }
}
