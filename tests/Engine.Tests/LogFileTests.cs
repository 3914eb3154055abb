using Engine;

namespace Engine.Tests;

/// <summary>The log file may be opened after the first lines are logged (beside the start, on a worker).</summary>
public class LogFileTests
{
    [Theory]
    [InlineData(true, new[] { "早 1", "早 2", "打开后" })]
    [InlineData(false, new[] { "打开后" })]
    public void Lines_logged_before_the_file_opens_are_written_first_only_when_held(bool hold, string[] expected)
    {
        var path = Path.Combine(Path.GetTempPath(), "tiebi-log-" + Guid.NewGuid().ToString("N")[..10] + ".log");
        var marker = Guid.NewGuid().ToString("N")[..8];
        bool oldConsole = Log.ToConsole;
        try
        {
            Log.ToConsole = false;
            if (hold) Log.HoldUntilOpen();
            Log.Info(marker + "早 1");
            Log.Warning(marker + "早 2");
            Log.OpenFile(path);
            Log.Info(marker + "打开后");
            Log.CloseFile();
            var ours = File.ReadAllLines(path).Where(l => l.Contains(marker)).Select(l => l[(l.IndexOf(marker) + marker.Length)..]);
            Assert.Equal(expected, ours);

            // Closing ends the hold: a file opened later gets none of what was logged in between.
            Log.Info(marker + "关闭后");
            Log.OpenFile(path);
            Log.CloseFile();
            Assert.DoesNotContain(File.ReadAllLines(path), l => l.Contains(marker + "关闭后"));
        }
        finally
        {
            Log.ToConsole = oldConsole;
            Log.CloseFile();
            File.Delete(path);
        }
    }
}
