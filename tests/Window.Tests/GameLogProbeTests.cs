using System.Text;

namespace Window.Tests;

/// <summary>The window tests read the game's log while the game writes it; a line lost or misread there fails a walk.</summary>
public class GameLogProbeTests
{
    [Fact]
    public async Task Every_line_written_while_the_probe_reads_arrives_once_whole_and_in_order()
    {
        var data = Repo.TempDir();
        var path = Path.Combine(data, "tiebi.log");
        const int Lines = 20_000;
        using (File.Create(path)) { }
        var writer = Task.Run(() =>
        {
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var rng = new Random(7);
            for (int i = 0; i < Lines; i++)
            {
                // Written in small pieces, some inside a character, as a busy writer's flushes may fall.
                var line = Encoding.UTF8.GetBytes($"12:00:00.000 [I] battle over: 第{i}场胜利\n");
                for (int at = 0; at < line.Length;)
                {
                    int n = Math.Min(line.Length - at, rng.Next(1, 12));
                    fs.Write(line, at, n);
                    fs.Flush();
                    at += n;
                }
            }
        });
        var probe = new GameLogProbe(data);
        while (!writer.IsCompleted) probe.Poll();
        await writer;
        probe.Poll();

        Assert.Equal(Lines, probe.Lines.Count);
        for (int i = 0; i < Lines; i++) Assert.Equal($"battle over: 第{i}场胜利", probe.Lines[i]);
        Assert.Equal($"第{Lines - 1}场胜利", probe.BattleOver);
    }
}
