using System.Text;
using Engine;
using Engine.Hosting;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Data.Economy;

/// <summary>
/// A headless host on UTC+8 with a fresh save (logged in as one user), a folder of hand-written
/// tables, every economy manager reset, and the analytics events and log lines captured.
/// </summary>
sealed class EconomyFixture : IDisposable
{
    public const string UserId = "u1";
    public static readonly TimeZoneInfo China = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
    /// <summary>2026-03-01 10:00 in China.</summary>
    public static readonly DateTime Start = new(2026, 3, 1, 2, 0, 0, DateTimeKind.Utc);

    public const string ShopTable = "商城表.csv", SignInTable = "签到表.csv";

    public readonly HeadlessHost Host;
    readonly string _root;
    readonly string _shipped = Application.StreamingAssetsPath;
    public readonly string Tables;
    public readonly List<(string Key, string[] Args)> Events = new();
    public readonly List<(LogLevel Level, string Text)> Logs = new();

    /// <param name="shippedTables">Read the game's own tables, with their digests, instead of a fresh folder.</param>
    public EconomyFixture(DateTime? utcStart = null, bool shippedTables = false)
    {
        _root = Path.Combine(Path.GetTempPath(), "tiebi-economy-" + Guid.NewGuid().ToString("N")[..10]);
        Tables = Path.Combine(_root, "StreamingAssets");
        Directory.CreateDirectory(Tables);
        Host = new HeadlessHost(utcStart ?? Start, China, Path.Combine(_root, "data"));
        if (!shippedTables)
        {
            Application.StreamingAssetsPath = Tables;
            Statistics.CsvReader.DigestOverride = new Dictionary<string, string>();
            // Every grant reads the draw tables; a test that needs rows writes its own.
            Table(ShopTable, "type,prop,discount,stage_id,jackpottype,rewardpos,groupprop,num");
            Table(SignInTable, "type,prop,discount,signin,day");
        }
        PrefStore.Current = new LocalPrefsStore();
        Log.ToConsole = false;
        Log.Written += OnLog;
        EconomyAnalytics.Sent += OnEvent;
        ServerPlayerPrefs.Reset();
        Game.GameServices.Reset();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), UserId);
    }

    void OnLog(LogLevel level, string text) => Logs.Add((level, text));
    void OnEvent(string key, string[] args) => Events.Add((key, args));

    public ManualClock Clock => Host.Clock;

    public void Advance(double seconds) => Clock.UtcNow = Clock.UtcNow.AddSeconds(seconds);

    public bool Logged(string part) => Logs.Any(l => l.Text.Contains(part));

    /// <summary>A table with a header, two rows that are not data, then the given rows.</summary>
    public void Table(string name, string header, params string[] rows)
    {
        int columns = header.Split(',').Length;
        string filler = string.Join(",", Enumerable.Repeat("", columns));
        var text = new StringBuilder().AppendLine(header).AppendLine(filler).AppendLine(filler);
        foreach (var r in rows) text.AppendLine(r);
        File.WriteAllText(Path.Combine(Tables, name), text.ToString(), new UTF8Encoding(false));
    }

    /// <summary>
    /// A new process: the memory is gone, the managers start over, and the login seeds the save from
    /// the server's copy and replays this device's journal.
    /// </summary>
    public void Restart(IDictionary<string, object?>? server = null)
    {
        ServerPlayerPrefs.Reset();
        Game.GameServices.Reset();
        ServerPlayerPrefs.InitData(server ?? new Dictionary<string, object?>(), UserId);
    }

    /// <summary>Uploads the pending changes into a server copy that goes through JSON, as the real server's does.</summary>
    public Dictionary<string, object?> Sync(Dictionary<string, object?>? server = null)
    {
        server ??= new Dictionary<string, object?>();
        var target = server;
        var upload = ServerPlayerPrefs.Consume((deleted, upserted) =>
        {
            foreach (var k in deleted) target.Remove(k);
            foreach (var k in upserted) target[k] = ServerPlayerPrefs.PlayerData[k];
            return Task.CompletedTask;
        });
        Assert.True(upload.IsCompletedSuccessfully);
        return SaveJson.ParseObject(SaveJson.Write(server));
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        EconomyAnalytics.Sent -= OnEvent;
        Game.GameServices.Reset();
        ServerPlayerPrefs.Reset();
        Statistics.CsvReader.DigestOverride = null;
        // Later tests read the shipped tables again, not this fixture's deleted folder.
        Application.StreamingAssetsPath = _shipped;
        try { Host.Dispose(); }
        finally { try { Directory.Delete(_root, true); } catch (IOException) { } }
    }
}
