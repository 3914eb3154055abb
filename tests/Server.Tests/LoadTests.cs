/*
 * Runs 64 clients in parallel against one server, records per key what each was told, then
 * restarts the server on the same directory and compares those records with the database. Each
 * client keeps its own random sequence and save version, and shares just the two concurrent
 * collections, one for acknowledged keys and one for refused keys. Since no key is used by two
 * uploads, a key's presence in the database tells the fate of exactly one upload. The first server
 * must be disposed before the second starts, so the check reads what reached disk.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using GameServer;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>
/// Many clients at once against the group-committing writer, with refusals that happen before the queue
/// (bad JSON), inside the transaction (a late upload, a record over its cap) and lost replies. Not timed:
/// it checks what was answered against what the database holds after a restart.
/// </summary>
[Collection(PoolClearing.Name)]
public class LoadTests
{
    const int Clients = 64;
    const int UploadsEach = 24;

    /// <summary>
    /// The order matters: Client casts the numbers 0 to 5 from its weighted draw to these names, so
    /// moving a name changes which fault gets which share.
    /// </summary>
    enum Kind { Good, BadJson, Negative, Stale, OverCap, ReplyLost }

    [Fact]
    public async Task SixtyFourClients_WithInjectedFaults_EverySuccessIsSavedAndNoFailureIs()
    {
        var dir = Directory.CreateTempSubdirectory("gs_load_").FullName;
        try
        {
            var succeeded = new ConcurrentDictionary<string, string>();
            var failed = new ConcurrentBag<string>();
            var sessions = new Session[Clients];
            // The cap is 262,144 bytes, below the 307,200-character value an OverCap upload
            // carries, so that one value exceeds it alone.
            await using (var s = await StartAsync(dir, o => o.MaxRecordBytes = 256 * 1024))
            {
                for (int c = 0; c < Clients; c++) sessions[c] = (await s.LoginDeviceAsync("load-" + c)).Session;
                await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(() => Client(s, sessions[c], c, succeeded, failed))));
            }

            await using var again = await StartAsync(dir, null);
            var players = new PlayerStore(again.Host.Database, again.Options);
            var saved = new Dictionary<string, string>();
            foreach (var session in sessions)
                foreach (var (k, v) in players.ReadRecord(long.Parse(session.UserId)))
                    saved[k] = v;
            // These two floors keep the loops below from passing on nearly empty collections.
            // There are 64 × 24 = 1,536 uploads of five keys; about 60% are good, so some 4,600
            // acknowledged keys are expected against a floor of 1,536.
            Assert.True(succeeded.Count > Clients * UploadsEach, "成功的上传太少: " + succeeded.Count);
            Assert.True(failed.Count > Clients, "注入的拒收太少: " + failed.Count);
            foreach (var (key, value) in succeeded)
                Assert.True(saved.TryGetValue(key, out var got) && got == value, "已确认的上传不在数据库里: " + key);
            foreach (var key in failed)
                Assert.False(saved.ContainsKey(key), "被拒的上传进了数据库: " + key);
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after use, and on Windows an
            // open file would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    static async Task Client(TestServer s, Session session, int client, ConcurrentDictionary<string, string> succeeded, ConcurrentBag<string> failed)
    {
        // Seeding with the client number repeats the same draws on each run; only timing and
        // interleaving differ.
        var rng = new Random(client);
        using var http = new HttpClient { BaseAddress = s.Host.BaseAddress };
        long version = 0;
        for (int u = 0; u < UploadsEach; u++)
        {
            var kind = (Kind)(rng.Next(100) switch { < 60 => 0, < 68 => 1, < 74 => 2, < 82 => 3, < 90 => 4, _ => 5 });
            // With no version acknowledged yet there is nothing older to build on, so the upload
            // is sent as a good one.
            if (kind == Kind.Stale && version == 0) kind = Kind.Good;
            var values = Enumerable.Range(0, 5).ToDictionary(j => $"c{client}_u{u}_k{j}", j => rng.Next(1_000_000).ToString());
            if (kind == Kind.OverCap) values[$"c{client}_u{u}_k0"] = "\"" + new string('x', 300 * 1024) + "\"";
            // Values are spliced in as raw JSON text, so the strings kept in succeeded can be
            // compared directly with the stored ones.
            var json = "{" + string.Join(",", values.Select(kv => JsonSerializer.Serialize(kv.Key) + ":" + kv.Value)) + "}";
            var fields = new List<KeyValuePair<string, string>> { new("up_insert_data", kind == Kind.BadJson ? json[..^1] : json) };
            if (kind == Kind.Negative) fields.Add(new("total_power", "-" + rng.Next(1, 100)));
            // Builds a new message per attempt, because HttpClient refuses to send the same
            // HttpRequestMessage twice.
            HttpRequestMessage Request(long builtOn)
            {
                var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/update/user/info") { Content = new FormUrlEncodedContent(fields) };
                req.Headers.Add("USER-TOKEN", session.UserToken);
                req.Headers.Add("SAVE-VERSION", builtOn.ToString());
                return req;
            }

            if (kind == Kind.ReplyLost)
            {
                // The reply is dropped: the outcome is unknown to the client, so neither list holds it.
                using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(rng.Next(0, 3)));
                // A delay of 0 ms cancels before sending, while 1 or 2 ms may cancel before or
                // after the server commits. Even a reply that arrives in time is dropped unread,
                // so version stays as it was.
                try { using (await http.SendAsync(Request(version), cts.Token)) { } }
                catch (OperationCanceledException) { }
                continue;
            }
            // A late upload: built on a version older than the record's.
            var builtOn = kind == Kind.Stale ? version - 1 : version;
            int code;
            while (true)
            {
                using var resp = await http.SendAsync(Request(builtOn));
                using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
                code = doc.RootElement.GetProperty("code").GetInt32();
                if (code == 200) version = doc.RootElement.GetProperty("save_version").GetInt64();
                // A lost reply's upload was applied after all: as the game does, go again on the server's version.
                if (kind == Kind.Good && code == 405 && doc.RootElement.GetProperty("field").GetString() == "SAVE-VERSION")
                {
                    // If version is 7 and a lost upload took the record to 8, the next good upload
                    // is refused with save_version 8 and goes again on 8.
                    builtOn = version = doc.RootElement.GetProperty("save_version").GetInt64();
                    continue;
                }
                break;
            }
            bool shouldFail = kind != Kind.Good;
            Assert.True(shouldFail == (code != 200), $"{kind} 得到 {code}");
            // A refused upload puts all five keys in failed, so a partly applied upload would also
            // be caught.
            foreach (var (k, v) in values)
                if (code == 200) succeeded[k] = v; else failed.Add(k);
        }
    }
}
