/*
 * Feeds thousands of randomly damaged journal and settings files to ServerPlayerPrefs and
 * LocalPrefs and checks that loading one does not throw. Both tests write a valid file through the
 * normal setters, keep its bytes, and in each round write a copy changed by Mutate over the file
 * to be read. After the damaged load a round stores its own number under "after", loads again and
 * expects that number back. The random generators have fixed seeds, so a failing round can be
 * repeated. Both stores are static, so a round must first clear what the last one left.
 */
using System.Text;
using Engine;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Core;

/// <summary>
/// Mutated journal and settings files, surrogate escapes among the mutations: each is read, set aside or
/// refused with a log line, and never throws out of the reader. Not timed.
/// </summary>
public sealed class SaveFuzzTests
{
    static readonly string[] Pieces =
    {
        "\\ud800", "\\udc00", "\\ud83d\\ude00", "\\u0000", "\"", "\\", "{", "}", "[", "]", ",", ":", "\n", "\n\n", "1e999", "-0", "null",
        "true", "9999999999999999999999", "\"deletedKeys\":", "\"upsertItems\":", "\"checks\":", "\"0:abc\"", "\xff", "\xc3", "\xed\xa0\x80",
    };

    /// <summary>One to four mutations of a valid text: a byte flipped, a piece inserted, a cut, a part repeated.</summary>
    static byte[] Mutate(byte[] valid, Random rng)
    {
        var b = new List<byte>(valid);
        for (int m = rng.Next(1, 5); m > 0; m--)
        {
            // The position may equal the length, which means the end: the insertions then append,
            // the cut removes nothing, and the bit flip has to step back to the last byte.
            int at = b.Count == 0 ? 0 : rng.Next(b.Count + 1);
            switch (rng.Next(5))
            {
                // A list emptied by earlier cuts fails this guard and the one on case 3, so both
                // fall through to the default insertion instead of indexing nothing.
                case 0 when b.Count > 0: b[Math.Min(at, b.Count - 1)] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b.InsertRange(at, Pieces[rng.Next(Pieces.Length)].Select(c => (byte)c)); break;
                case 2: b.RemoveRange(at, Math.Min(b.Count - at, rng.Next(1, 30))); break;
                case 3 when b.Count > 0:
                    int from = rng.Next(b.Count), len = Math.Min(b.Count - from, rng.Next(1, 60));
                    b.InsertRange(at, b.GetRange(from, len)); break;
                default: b.InsertRange(at, Encoding.UTF8.GetBytes(Pieces[rng.Next(Pieces.Length)])); break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void Mutated_journals_are_read_or_set_aside_and_never_throw()
    {
        using var expected = LogExpect.Errors("[ServerPlayerPrefs]", "读取本地记录文件失败", "数据被修改");
        using var f = new SaveFixture();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "seed");
        // Values rotate through text with a quote in it, int and float, and k0 to k3 are set
        // twice. For example k3 gets the int-or-text choice of i = 3 (3 % 3 is 0, so text), then
        // the float 5.75 at i = 23, before it is deleted.
        for (int i = 0; i < 24; i++) ServerPlayerPrefs.SetValue("k" + (i % 20), i % 3 == 0 ? "文本\"" + i : i % 3 == 1 ? i : (object)(i / 4f));
        ServerPlayerPrefs.DeleteKey("k3");
        var valid = File.ReadAllBytes(f.JournalFile("seed"));
        var rng = new Random(20261226);
        int setAside = 0;
        for (int n = 0; n < 3000; n++)
        {
            ServerPlayerPrefs.Reset();
            // The pattern also matches copies set aside in the last round, so the count below sees
            // this round's copy alone.
            foreach (var old in Directory.GetFiles(f.Dir, "server_pref_journal_fuzz*")) File.Delete(old);
            File.WriteAllBytes(ServerPlayerPrefs.JournalPath("fuzz"), Mutate(valid, rng));
            var ex = Record.Exception(() => ServerPlayerPrefs.InitData(new Dictionary<string, object?> { ["s"] = 1 }, "fuzz"));
            Assert.Null(ex);
            // Whatever was read can be journalled again and read back.
            ServerPlayerPrefs.SetInt("after", n);
            ServerPlayerPrefs.Reset();
            ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "fuzz");
            Assert.Equal(n, ServerPlayerPrefs.GetInt("after"));
            if (Directory.GetFiles(f.Dir, "server_pref_journal_fuzz.corrupt-*").Length > 0) setAside++;
        }
        // Guards the test itself: the mutations must be harsh enough to have files set aside in at
        // least 100 rounds, yet leave at least one round without it.
        Assert.InRange(setAside, 100, 2999);
    }

    [Fact]
    public void Mutated_settings_files_are_read_or_set_aside_and_never_throw()
    {
        using var expected = LogExpect.Errors("本地设置");
        using var f = new SaveFixture();
        LocalPrefs.SetString("device", "设备-123");
        LocalPrefs.SetInt("i", 5);
        LocalPrefs.SetFloat("f", 0.5f);
        LocalPrefs.SetString("nested", "{\"a\":[1,2]}");
        LocalPrefs.Save();
        var path = LocalPrefs.FilePath;
        var valid = File.ReadAllBytes(path);
        var rng = new Random(61222026);
        for (int n = 0; n < 3000; n++)
        {
            foreach (var old in Directory.GetFiles(f.Dir, LocalPrefs.FileName + ".corrupt-*")) File.Delete(old);
            File.WriteAllBytes(path, Mutate(valid, rng));
            var ex = Record.Exception(() =>
            {
                LocalPrefs.UseFile(path);
                foreach (var k in LocalPrefs.Keys)
                {
                    // The getters are called whatever type the key holds, so a mismatch such as
                    // GetInt on text must not throw either.
                    LocalPrefs.GetString(k); LocalPrefs.GetInt(k); LocalPrefs.GetLong(k); LocalPrefs.GetFloat(k);
                }
                LocalPrefs.SetInt("after", n);
                LocalPrefs.Save();
                // Reads the saved file again, so the value checked after the block has been
                // through the disk.
                LocalPrefs.UseFile(path);
            });
            Assert.Null(ex);
            Assert.Equal(n, LocalPrefs.GetInt("after"));
        }
    }
}
