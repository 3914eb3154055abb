/*
 * Holds the CSV code to its rules, from splitting text into records, through building named
 * columns and rows, to the MD5 digest check on listed tables. Tokenizer tests pass strings
 * directly; reader tests write a file through TableFixture and read it back by name. The
 * framework's own reader is run on the same table text to show that it follows the same column
 * rules without the digest check. Log.Written is a static event, so tests that listen to it
 * unsubscribe in a finally block.
 */
using Engine;
using Game.Core;
using Game.Data;
using Reader = Statistics.CsvReader;
using FrameworkReader = Plugins.ConsumerFramework.Scripts.Utils.CsvReader;

namespace Game.Tests.Data;

public class CsvTokenizerTests
{
    // Each case: file text, then the expected records with fields joined by "¦" and records by "⏎".
    public static TheoryData<string, string, string> Cases => new()
    {
        { "plain fields", "a,b,c", "a¦b¦c" },
        { "LF, CR and CRLF end records", "a\nb\rc\r\nd", "a⏎b⏎c⏎d" },
        { "trailing line end makes no record", "a,b\n", "a¦b" },
        { "blank and space-only lines are dropped", "a\n\n   \nb", "a⏎b" },
        { "spaces around a value are trimmed", "  12  , x ", "12¦x" },
        { "spaces inside a value stay", "  two words  ", "two words" },
        { "tabs are not trimmed", "\t5\t,x", "\t5\t¦x" },
        { "quoted field holds delimiters and line ends", "\"a,b\nc\",d", "a,b\nc¦d" },
        { "doubled quote inside quotes is one quote", "\"say \"\"hi\"\"\",x", "say \"hi\"¦x" },
        { "spaces before an opening quote are skipped", "   \"q\"  ,x", "q¦x" },
        { "text after the closing quote keeps the raw field", "\"ab\"cd  ,x", "\"ab\"cd¦x" },
        { "raw field keeps doubled quotes doubled", "\"a\"\"b\"c,x", "\"a\"\"b\"c¦x" },
        { "a quote after content is ordinary", "ab\"c,x", "ab\"c¦x" },
        { "delimiter at record end gives an empty field", "1,2,\n3", "1¦2¦⏎3" },
        { "empty fields between delimiters", ",,", "¦¦" },
        { "unterminated quote runs to the end", "\"abc\ndef", "abc\ndef" },
        { "empty text has no record", "", "" },
        { "byte-order mark stays in the first field", "\uFEFFid,x", "\uFEFFid¦x" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tokenizes(string name, string text, string expected)
    {
        // Commas and line ends can be part of a quoted field, so the joins use characters that no
        // case contains; one string comparison then checks both field and record boundaries.
        var got = string.Join("⏎", CsvTokenizer.Tokenize(text).Select(r => string.Join("¦", r.Fields)));
        Assert.True(expected == got, $"{name}: expected [{expected}] got [{got}]");
    }

    [Fact]
    public void RecordNumbersCountDroppedLinesAndLinesFollowQuotedBreaks()
    {
        var records = CsvTokenizer.Tokenize("h\n\n\"a\nb\"\nc");
        Assert.Equal(new[] { 1, 3, 4 }, records.Select(r => r.Number));
        Assert.Equal(new[] { 1, 3, 5 }, records.Select(r => r.Line));
    }

    [Theory]
    [InlineData(32768, true)]
    [InlineData(32769, false)]
    public void RecordLengthIsLimited(int length, bool ok)
    {
        // The short record and the dropped blank line put the long one third, which the error text
        // must report. When the length is accepted, the count is 2 because the blank line yields
        // no record.
        string text = "x\n\n" + new string('a', length);
        if (ok) { Assert.Equal(2, CsvTokenizer.Tokenize(text).Count); return; }
        var e = Assert.Throws<InvalidDataException>(() => CsvTokenizer.Tokenize(text));
        Assert.Equal("CSV line #3 length exceedes buffer size (32768)", e.Message);
    }
}

public class CsvReaderTests
{
    /// <summary>
    /// Header, two note records, a blank line, then two data rows. The header has a "#" column, an
    /// unnamed one and a repeated "id"; the last row ends in a comma and so has a sixth field with
    /// no header above it.
    /// </summary>
    const string Table = "id,#note,,name,id\n说明,x,x,x,x\n类型,x,x,x,x\n\n1 , a,b, 张 三 ,10\n2,c,d,李四,20,\n";

    [Fact]
    public void ColumnsSkipDropAndLaterDuplicateWins()
    {
        using var f = new TableFixture();
        f.Write("t.csv", Table);
        // The skip of 3 counts the header and the two note records. Blank lines are gone before
        // the counting starts.
        var cols = Reader.Read("t.csv", 3);
        // False sorts before true, so this puts "id" ahead of "name" whatever order the dictionary
        // returns its keys in.
        Assert.Equal(new[] { "id", "name" }, cols.Keys.OrderBy(k => k == "name"));
        Assert.Equal(new[] { "10", "20" }, cols["id"]);     // the later "id" column wins
        Assert.Equal(new[] { "张 三", "李四" }, cols["name"]); // blank line did not shift the skip
        var rows = Reader.Flat(cols);
        Assert.Equal(2, rows.Count);
        Assert.Equal("李四", rows[1]["name"]);
    }

    [Fact]
    public void TrailingDelimiterFillsTheLastColumnWithEmptyText()
    {
        using var f = new TableFixture();
        f.Write("t.csv", "a,b,c\n1,2,\n");
        // The comma at the end of "1,2," makes a third, empty field, so the row has a "c" entry
        // holding empty text rather than lacking the key.
        var rows = Reader.Flat(Reader.Read("t.csv", 1));
        Assert.Equal("", rows.Single()["c"]);
    }

    [Fact]
    public void SkipOneReadsEveryRecordAfterTheHeader()
    {
        using var f = new TableFixture();
        f.Write("GQ关卡表.csv", "id,v\n1,a\n2,b\n3,c");
        Assert.Equal(new[] { "1", "2", "3" }, Reader.Read("GQ关卡表.csv", 1)["id"]);
        // The first record names the columns whatever the skip is. A skip of 0 leaves it in the
        // data as well, so "id" appears as its own first value.
        Assert.Equal(new[] { "id", "1", "2", "3" }, Reader.Read("GQ关卡表.csv", 0)["id"]);
    }

    [Fact]
    public void MissingFileLogsAndGivesAnEmptyTable()
    {
        using var expected = LogExpect.Errors("读取错误");
        using var f = new TableFixture();
        var lines = new List<string>();
        // The handler is a local function, so the same method can be named again to unsubscribe.
        // Left attached, it would go on collecting lines from later tests.
        Log.Written += Capture;
        try
        {
            // A missing file is reported through the log and not by an exception, so callers get a
            // table without columns, which Flat turns into no rows.
            var cols = Reader.Read("没有.csv", 3);
            Assert.Empty(cols);
            Assert.Empty(Reader.Flat(cols));
            Assert.Contains(lines, l => l.StartsWith("读取错误："));
        }
        finally { Log.Written -= Capture; }
        void Capture(LogLevel level, string line) => lines.Add(line);
    }

    [Fact]
    public void ChangedFileQuitsWithMinusOneAndLogsBothDigests()
    {
        using var expected = LogExpect.Errors("配置表校验失败");
        using var f = new TableFixture(checkDigests: true);
        f.Write("关卡表.csv", "a\n1\n");
        // The digest of slightly different text, one character away from what was written, so the
        // check must reject the file.
        string good = Reader.CreateMD5("a\n0\n");
        Reader.DigestOverride = new Dictionary<string, string> { ["关卡表.csv"] = good };
        var lines = new List<string>();
        Log.Written += Capture;
        try
        {
            // A mismatch asks the host to quit, but the call still returns, and it returns an
            // empty table so that the changed content is not handed on.
            Assert.Empty(Reader.Read("关卡表.csv", 1));
            Assert.Equal(-1, f.Host.ExitCode);
            Assert.Contains(lines, l => l.Contains("关卡表.csv") && l.Contains(good) && l.Contains(Reader.CreateMD5("a\n1\n")));
        }
        finally { Log.Written -= Capture; }
        void Capture(LogLevel level, string line) => lines.Add(line);
    }

    [Fact]
    public void UnlistedFileLoadsWhateverItHolds()
    {
        using var f = new TableFixture(checkDigests: true);
        // The list names another table, so the file read below has no digest to be compared with
        // and loads even though checking is on.
        Reader.DigestOverride = new Dictionary<string, string> { ["关卡表.csv"] = new string('0', 32) };
        f.Write("自定义.csv", "a\n1\n");
        Assert.Equal(new[] { "1" }, Reader.Read("自定义.csv", 1)["a"]);
        Assert.Null(f.Host.ExitCode);
    }

    // Lengths around the 64-byte blocks and the 56-byte point where the length no longer fits the last one.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(5000)]
    public void DigestIsLowerHexMd5OfUtf8(int length)
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Reader.CreateMD5(""));
        // From the fourth character on, every seventh is a three-byte character in UTF-8, so byte
        // and character counts differ: length 4 gives 6 bytes. A digest taken over characters
        // instead of bytes would not match.
        var text = string.Concat(Enumerable.Range(0, length).Select(i => i % 7 == 3 ? "表" : ((char)('a' + i % 26)).ToString()));
        // The platform's MD5 is the reference for both implementations compared below.
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Equal(expected, Reader.CreateMD5(text));
        Assert.Equal(expected, Plugins.PrefUtils.Scripts.EncryptedPlayerPrefs.Md5(text));
    }

    [Fact]
    public void ShippedDigestsCoverOnlyTheFixedNamesAndMatchTheFiles()
    {
        // A new directory name per run keeps the host's data apart from other runs; the tables
        // themselves are read from StreamingAssetsPath.
        using var host = new Engine.Hosting.HeadlessHost(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N")));
        Assert.NotEmpty(Reader._md5);
        foreach (var (name, digest) in Reader._md5)
        {
            // Decoding the raw bytes keeps a leading byte-order mark, which File.ReadAllText would
            // drop, changing the digest.
            var text = new System.Text.UTF8Encoding(false).GetString(File.ReadAllBytes(Path.Combine(Application.StreamingAssetsPath, name)));
            // Editing a listed table means updating its digest as well, or this comparison fails.
            Assert.Equal(digest, Reader.CreateMD5(text));
        }
        Assert.DoesNotContain("GQ关卡表.csv", Reader._md5.Keys);
    }

    [Fact]
    public void FrameworkReaderSharesTheRulesWithoutADigest()
    {
        using var expected = LogExpect.Errors("读取错误");
        using var f = new TableFixture(checkDigests: true);
        Reader.DigestOverride = new Dictionary<string, string> { ["装备表.csv"] = new string('0', 32) };
        f.Write("装备表.csv", Table);
        // The table is on the digest list and checking is on, yet this reader must leave the exit
        // code unset and return the data.
        var mine = FrameworkReader.Read("装备表.csv", 3);
        Assert.Null(f.Host.ExitCode);
        Assert.Equal(new[] { "10", "20" }, mine["id"]);
        Assert.Equal(new[] { "张 三", "李四" }, mine["name"]);
        Assert.Equal(4, FrameworkReader.ReadRows("装备表.csv", 1).Count); // two note records and two data rows
        // A missing file gives an empty list here too, along with the logged error expected above.
        Assert.Empty(FrameworkReader.ReadRows("没有.csv", 1));
    }
}
