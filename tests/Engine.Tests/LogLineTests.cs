/*
 * Logs one message to a temporary file and to a captured Console.Error, then checks that both show
 * the same text with markup removed. Log and Console are static, so the old settings are put back
 * in the finally block even when a check fails.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Log lines are plain text: the colour and size tags of on-screen texts are not written to the file or the terminal.</summary>
public class LogLineTests
{
    /// <summary>
    /// Covers a whole message in one tag, several kinds of tag mixed, and an empty message. The
    /// third row keeps a bare "&lt;" and a bracketed word that is no known tag, so stripping
    /// everything between angle brackets would fail.
    /// </summary>
    [Theory]
    [InlineData("<color=red>武将解锁</color>", "武将解锁")]
    [InlineData("初始化<color=#FF4242>ads</color> <b>完成</b> <size=40>大</size>", "初始化ads 完成 大")]
    [InlineData("a < b 与 <未知> 原样", "a < b 与 <未知> 原样")]
    [InlineData("", "")]
    public void Rich_text_tags_are_stripped_from_the_file_and_the_terminal(string message, string written)
    {
        var path = Path.Combine(Path.GetTempPath(), "tiebi-log-" + Guid.NewGuid().ToString("N")[..10] + ".log");
        var terminal = new StringWriter();
        var oldError = Console.Error;
        bool oldConsole = Log.ToConsole;
        try
        {
            Log.OpenFile(path);
            Log.ToConsole = true;
            Console.SetError(terminal);
            // Random marker that finds this test's line among others that may be logged at the
            // same time.
            var marker = Guid.NewGuid().ToString("N")[..8];
            Log.Warning(marker + message);
            Console.SetError(oldError);
            Log.CloseFile();
            string Line(string text) => text.Split('\n').Single(l => l.Contains(marker)).TrimEnd('\r');
            // EndsWith leaves whatever precedes the level tag unchecked. The file is read after
            // CloseFile, so the line has been written out.
            Assert.EndsWith("[W] " + marker + written, Line(File.ReadAllText(path)));
            Assert.EndsWith("[W] " + marker + written, Line(terminal.ToString()));
        }
        finally
        {
            Console.SetError(oldError);
            Log.ToConsole = oldConsole;
            Log.CloseFile();
            File.Delete(path);
        }
    }
}
