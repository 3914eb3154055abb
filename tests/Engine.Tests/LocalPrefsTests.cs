/*
 * Covers the normal life of the LocalPrefs store: typed values surviving a reload, reads across
 * number types, refused floats, repeated keys, and files that are torn or corrupt. A test sets
 * values or writes raw JSON to FilePath, then calls UseFile on that path so that later reads come
 * from disk and not from memory. The host is created first, because its dataDir is what directs
 * Save to the same folder. LocalPrefs is static, so Dispose detaches it from the folder before
 * deleting that.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class LocalPrefsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tiebi-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, LocalPrefs.FileName);

    public LocalPrefsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        LocalPrefs.UseFile(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void RoundTripsEveryTypeAcrossReload()
    {
        using var host = new HeadlessHost(dataDir: _dir);
        LocalPrefs.SetInt("i", -7);
        // 2^40 is 1,099,511,627,776, far beyond the range of int, so a value cut to 32 bits on the
        // way through the file would be noticed.
        LocalPrefs.SetLong("l", 1L << 40);
        LocalPrefs.SetFloat("f", 1.5f);
        LocalPrefs.SetString("s", "中文 \"quoted\"\n line");
        LocalPrefs.SetBool("b", true);
        LocalPrefs.Save();
        LocalPrefs.UseFile(FilePath);
        Assert.Equal(-7, LocalPrefs.GetInt("i"));
        Assert.Equal(1L << 40, LocalPrefs.GetLong("l"));
        Assert.Equal(1.5f, LocalPrefs.GetFloat("f"));
        Assert.Equal("中文 \"quoted\"\n line", LocalPrefs.GetString("s"));
        Assert.True(LocalPrefs.GetBool("b"));
        Assert.Equal(42, LocalPrefs.GetInt("missing", 42));
        // "i" exists but holds a number: a string read of it gives the caller's default, not the
        // text "-7".
        Assert.Equal("d", LocalPrefs.GetString("i", "d"));
        LocalPrefs.DeleteKey("i");
        Assert.False(LocalPrefs.HasKey("i"));
    }

    /// <summary>Every typed read of each stored value, so a read before a restart can be compared with one after.</summary>
    static string ReadAll() => string.Join(" ", new[] { "i", "l", "f" }.Select(k =>
        $"{k}:{LocalPrefs.GetInt(k, -1)}/{LocalPrefs.GetLong(k, -1)}/{LocalPrefs.GetFloat(k, -1)}"));

    [Fact]
    public void ValuesReadAsAnotherNumberTypeTheSameBeforeAndAfterReload()
    {
        using var host = new HeadlessHost(dataDir: _dir);
        LocalPrefs.SetInt("i", 3);
        LocalPrefs.SetLong("l", 5);
        LocalPrefs.SetFloat("f", 2.5f);
        // Taken from the values in memory; the second ReadAll sees what was parsed from the file.
        // The two sources must convert alike, or a setting would change on restart.
        var before = ReadAll();
        LocalPrefs.Save();
        LocalPrefs.UseFile(FilePath);
        // The slots are int, long and float reads. 2.5 read as int or long drops its fraction and
        // gives 2, and none of the slots shows the default -1.
        Assert.Equal("i:3/3/3 l:5/5/5 f:2/2/2.5", before);
        Assert.Equal(before, ReadAll());
    }

    [Fact]
    public void NonFiniteFloatIsRefusedAndDoesNotBlockLaterSaves()
    {
        using var expected = LogExpect.Errors("不是有限数");
        using var host = new HeadlessHost(dataDir: _dir);
        // A finite value goes in first so that the NaN call has something to damage: "f" must
        // still be 1 afterwards, while "g", which never had a good value, must stay absent. JSON
        // numbers cannot express NaN or infinity.
        LocalPrefs.SetFloat("f", 1);
        LocalPrefs.SetFloat("f", float.NaN);
        LocalPrefs.SetFloat("g", float.PositiveInfinity);
        LocalPrefs.SetString("s", "kept");
        LocalPrefs.Save();
        LocalPrefs.UseFile(FilePath);
        Assert.Equal(1, LocalPrefs.GetFloat("f"));
        Assert.False(LocalPrefs.HasKey("g"));
        Assert.Equal("kept", LocalPrefs.GetString("s"));
    }

    [Fact]
    public void KeyWrittenTwiceInTheFileKeepsItsLastValueAndTheRest()
    {
        using var host = new HeadlessHost(dataDir: _dir);
        // Repeats a key both at the top level and inside a nested object. The top-level repeat
        // resolves to the last value, 2, and neither repeat counts as corruption, so no copy is
        // set aside.
        File.WriteAllText(FilePath, "{\"k\":1,\"other\":\"x\",\"k\":2,\"nested\":{\"a\":1,\"a\":2}}");
        LocalPrefs.UseFile(FilePath);
        Assert.Equal(2, LocalPrefs.GetInt("k"));
        Assert.Equal("x", LocalPrefs.GetString("other"));
        Assert.Empty(Directory.GetFiles(_dir, LocalPrefs.FileName + ".corrupt-*"));
        LocalPrefs.SetInt("k", 3);
        LocalPrefs.Save();
        LocalPrefs.UseFile(FilePath);
        Assert.Equal(3, LocalPrefs.GetInt("k"));
        // The nested object with its repeated "a" must also survive being written out by Save and
        // read again.
        Assert.True(LocalPrefs.HasKey("nested"));
    }

    [Fact]
    public void TornTemporaryFileLeavesThePreviousSave()
    {
        using var host = new HeadlessHost(dataDir: _dir);
        LocalPrefs.SetString("k", "v1");
        LocalPrefs.Save();
        // A crash mid-write leaves only a half-written temporary beside the real file.
        File.WriteAllText(Path.Combine(_dir, "." + LocalPrefs.FileName + ".dead.tmp"), "{\"k\":\"v2");
        // The load must take its values from the real file and pay no attention to the temporary
        // beside it, whose JSON stops inside a string.
        LocalPrefs.UseFile(FilePath);
        Assert.Equal("v1", LocalPrefs.GetString("k"));
    }

    /// <summary>
    /// Three ways to be unusable as a whole: JSON cut off after a colon, valid JSON whose root is
    /// an array instead of an object, and text that is not JSON. Unlike a single bad entry, none of
    /// these leaves anything to keep.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":")]
    [InlineData("[1,2]")]
    [InlineData("\u0000\u0001garbage")]
    public void CorruptFileIsMovedAsideAndStoreStartsEmpty(string content)
    {
        using var expected = LogExpect.Errors("本地设置文件损坏");
        using var host = new HeadlessHost(dataDir: _dir);
        File.WriteAllText(FilePath, content);
        var lines = new List<string>();
        Log.Written += (_, m) => lines.Add(m);
        LocalPrefs.UseFile(FilePath);
        Assert.False(LocalPrefs.HasKey("k"));
        Assert.Contains(lines, l => l.Contains("损坏"));
        var aside = Directory.GetFiles(_dir, LocalPrefs.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        LocalPrefs.SetInt("new", 1);
        LocalPrefs.Save();
        // Saving new settings writes the normal file and must leave the copy set aside as it was.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // Broken again within the same second: the first copy set aside is kept too.
        File.WriteAllText(FilePath, content + " ");
        LocalPrefs.UseFile(FilePath);
        // "new" was saved, but the broken text then replaced that file, so the reload must not
        // keep the old value from memory.
        Assert.False(LocalPrefs.HasKey("new"));
        // Contents are sorted because the order of the listed files is not fixed. The trailing
        // space added to the second text tells the copies apart, so a copy that overwrote the
        // other would show.
        var both = Directory.GetFiles(_dir, LocalPrefs.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { content, content + " " }, both);
    }
}
