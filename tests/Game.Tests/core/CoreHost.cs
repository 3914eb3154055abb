using Engine;
using Engine.Hosting;
using Game.Core;

namespace Game.Tests.Core;

/// <summary>A headless engine on a fresh data folder (its start resets the game's statics), with the log captured.</summary>
public sealed class CoreHost : IDisposable
{
    public static readonly TimeZoneInfo China = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public List<(LogLevel Level, string Text)> Logs { get; } = new();

    public CoreHost(DateTime? utcStart = null, TimeZoneInfo? zone = null, string? dataDir = null)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("tiebi-core-").FullName;
        Resources.ResetForTests();
        Audio.ResetForTests();
        Host = new HeadlessHost(utcStart, zone ?? TimeZoneInfo.Utc, DataDir);
        // The host's start ran the game's one reset (buses, sound, timers, notifications, lookups, tables).
        Log.Written += OnLog;
    }

    void OnLog(LogLevel level, string text) => Logs.Add((level, text));

    public ManualClock Clock => Host.Clock;

    public IEnumerable<string> LogTexts(LogLevel level) => Logs.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
    }
}
