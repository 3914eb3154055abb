/*
 * Breaks one config table at a time in a temporary copy of the shipped tables and checks what the
 * resulting error reports. Each test builds a TableFixture with copyShipped, edits or deletes a
 * file under its Folder, then touches an ExpeditionConfig property, which runs the load and throws
 * ConfigException. The log expectation is declared before the fixture, so C# disposes the fixture
 * first and the expectation still covers its teardown.
 */
using Assets.Scripts.Expedition;
using Engine;
using Game.Data;

namespace Game.Tests.Data;

/// <summary>Broken tables fail with an error that names the file, the line and the column.</summary>
public class TableErrorTests
{
    /// <summary>
    /// The column names the assertions expect come from this header, so chapterid and reward must
    /// keep this spelling.
    /// </summary>
    const string Chapters = "chapterid,cost,name,reward,plot";

    // file text (after the header and note records), expected line, expected column, a word of the problem
    [Theory]
    [InlineData("1,0,a,\"1,5\",p\nx,0,b,\"1,5\",p", 5, "chapterid", "不是整数")]
    [InlineData("1,0,a,\"1,5\",p\n2,0,b", 5, "reward", "缺少此列")]
    [InlineData("1,0,a,\"7,20$50,3\",p", 4, "reward", "\",\"")]
    [InlineData("1,0,a,\"1,5|99,3\",p", 4, "reward", "不支持")]
    [InlineData("1,0,a,\"1,\",p", 4, "reward", "不是整数")]
    public void BadCellNamesFileLineAndColumn(string rows, int line, string column, string problem)
    {
        using var expected = LogExpect.Errors("配置表加载失败");
        using var f = new TableFixture(copyShipped: true);
        f.Write("章节表.csv", Chapters + "\n说明\n类型\n" + rows + "\n");
        var e = Assert.Throws<ConfigException>(() => ExpeditionConfig.csvChapterDatas);
        Assert.Equal("章节表.csv", e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(column, e.Column);
        Assert.Contains(problem, e.Message);
        Assert.Contains("章节表.csv", e.Message);
    }

    [Theory]
    [InlineData(null, "无法读取")]
    [InlineData("", "文件为空")]
    [InlineData("\n\n", "文件为空")]
    public void MissingOrEmptyTableNamesTheFile(string? text, string problem)
    {
        using var expected = LogExpect.Errors("读取错误", "配置表加载失败");
        using var f = new TableFixture(copyShipped: true);
        var path = Path.Combine(f.Folder, "AI表.csv");
        // Null deletes the copied file so the read itself fails; a file holding nothing but
        // newlines must count as empty, like one of zero length.
        if (text == null) File.Delete(path); else File.WriteAllText(path, text);
        var e = Assert.Throws<ConfigException>(() => ExpeditionConfig.CsvAIData);
        Assert.Equal("AI表.csv", e.File);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void FailedLoadIsLoggedAndRetriedOnNextTouch()
    {
        using var expected = LogExpect.Errors("读取错误", "配置表加载失败");
        using var f = new TableFixture(copyShipped: true);
        var good = File.ReadAllText(Path.Combine(f.Folder, "AI表.csv"));
        File.Delete(Path.Combine(f.Folder, "AI表.csv"));
        var errors = new List<string>();
        void Capture(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += Capture;
        // The chapter table is intact here; asking for it still throws because the load also
        // reaches the deleted AI table.
        try { Assert.Throws<ConfigException>(() => ExpeditionConfig.csvChapterDatas); }
        finally { Log.Written -= Capture; }
        Assert.Contains(errors, l => l.Contains("AI表.csv"));
        f.Write("AI表.csv", good);
        // A failure must not be remembered: once the file is back, the next read loads it.
        Assert.NotEmpty(ExpeditionConfig.CsvAIData);
    }

    [Fact]
    public void DuplicateKeyInAKeyedTable()
    {
        using var expected = LogExpect.Errors("配置表加载失败");
        using var f = new TableFixture(copyShipped: true);
        f.WriteTable("支线剧情.csv", "ID,name,plot1,plot2", "1,a,,", "1,b,,");
        var e = Assert.Throws<ConfigException>(() => ExpeditionConfig.csvBranchPlotDatas);
        Assert.Equal(5, e.Line);
        Assert.Contains("重复", e.Message);
    }

    [Fact]
    public void UnknownDanNameIsAnError()
    {
        using var expected = LogExpect.Errors("配置表加载失败");
        using var f = new TableFixture(copyShipped: true);
        f.WriteTable("pvp段位表.csv", "rank,rankName,lowestScore,highestScore,lowestWarpower,highestWarpower,rankWard", "泥土1,a,0,1,0,0,\"1,1\"");
        var e = Assert.Throws<ConfigException>(() => ExpeditionConfig.csvPVPDanDatas);
        Assert.Equal("rank", e.Column);
    }

    [Fact]
    public void TamperedShippedTableQuitsTheGame()
    {
        using var expected = LogExpect.Errors("配置表校验失败", "配置表加载失败");
        using var f = new TableFixture(checkDigests: true, copyShipped: true);
        // One extra newline changes the file's bytes but no cell, so the refusal has to come from
        // the digest check. checkDigests leaves DigestOverride unset, which the other tests fill
        // with an empty table.
        File.AppendAllText(Path.Combine(f.Folder, "章节表.csv"), "\n");
        var e = Assert.Throws<ConfigException>(() => ExpeditionConfig.csvChapterDatas);
        Assert.Equal(-1, f.Host.ExitCode);
        Assert.Contains("校验失败", e.Message);
    }

    [Fact]
    public void MissingItemSheetNamesIt()
    {
        using var expected = LogExpect.Errors("读取错误", "配置表加载失败");
        using var f = new TableFixture(copyShipped: true);
        File.Delete(Path.Combine(f.Folder, "Configs", "Quarry", "WP物品表.json"));
        var e = Assert.Throws<ConfigException>(() => ExpeditionConfig.items);
        Assert.Contains("WP物品表", e.File);
    }
}
