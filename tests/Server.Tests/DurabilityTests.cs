/*
 * Checks that an upload answered with 200 is really stored. The first test replaces the database's
 * SyncWal step to hold it back or make it fail, and watches what the upload answers. The second
 * runs the server as a separate process, kills it under load and compares the keys it confirmed
 * with those found in the database file. LoginAsync serves that second test, which has only plain
 * HTTP to reach its server.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Server.Tests;

public class DurabilityTests
{
    static int Code(JsonElement reply) => reply.GetProperty("code").GetInt32();

    // The writer commits without waiting for the disk; the answer must still wait for the sync of the WAL, or an
    // upload answered as saved could be lost on power loss.
    [Fact]
    public async Task Upload_IsAnsweredOnlyAfterTheWalSync_AndNotAsSavedWhenTheSyncFails()
    {
        await using var s = await TestServer.StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var db = s.Host.Database;
        // The real sync is kept so that the replacement can still call it and it can be put back
        // after the failure.
        var sync = db.SyncWal;
        // Starts at zero, so the replaced sync blocks until Release is called.
        using var release = new SemaphoreSlim(0);
        db.SyncWal = () =>
        {
            release.Wait();
            sync();
        };
        // Not awaited: the request has to stay open while the sync is held back.
        var held = s.UpdateAsync(a.UserToken, ("up_insert_data", """{"k":1}"""));
        // Gives a server that answers too early the time to do so; without the pause the check
        // could pass before the request was even handled.
        await Task.Delay(300);
        Assert.False(held.IsCompleted, "answered before the WAL was synced");
        release.Release();
        Assert.Equal(200, Code(await held));

        // A failing sync must turn into a 500, never into an answer that says saved.
        db.SyncWal = () => throw new IOException("磁盘同步失败");
        Assert.Equal(500, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"k":2}"""))));
        db.SyncWal = sync;
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"k":3}"""))));
        // The upload after the failure is accepted and read back, so one failed sync does not stop
        // later writes. What became of the value 2 is left open.
        Assert.Equal("3", (await s.RecordAsync(a.UserToken))["k"]);
    }

    // An upload is answered only after its commit: a server killed mid-stream (no shutdown, no flush of its own)
    // still holds every upload it answered as saved once the file is opened again.
    [Fact]
    public async Task AnsweredUploads_SurviveAKilledServerProcess()
    {
        var dir = Directory.CreateTempSubdirectory("gs_kill_").FullName;
        var dbPath = Path.Combine(dir, "server.db");
        var server = Path.Combine(AppContext.BaseDirectory, "GameServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the address has to be read from the server's
        // output.
        foreach (var a in new[] { server, "--urls", "http://127.0.0.1:0", "--db", dbPath }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var answered = new System.Collections.Concurrent.ConcurrentBag<string>();
        try
        {
            // The server prints its address once it listens: "… 已启动: http://127.0.0.1:PORT/moss_gate/ (…)".
            string? line;
            // ReadLineAsync gives null once the output ends, which means the server stopped before
            // listening; the loop then ends and the assertion below fails. The time limit applies
            // to each line read.
            do line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            while (line is not null && !line.Contains("已启动"));
            Assert.NotNull(line);
            var gate = line!.Split(' ').First(w => w.StartsWith("http://", StringComparison.Ordinal));
            // Only the root of the printed address is kept, because the request paths already
            // begin with moss_gate/.
            using var http = new HttpClient { BaseAddress = new Uri(new Uri(gate), "/") };
            var token = await LoginAsync(http, "device-kill");

            using var stop = new CancellationTokenSource();
            // Each upload has its own key, so none overwrites another: client 3 sends k3_0, k3_1
            // and so on. A key is noted only after its 200 has arrived. Once the server is gone, a
            // broken connection or a cut-off reply ends the loop quietly.
            async Task Uploader(int client)
            {
                for (int n = 0; !stop.IsCancellationRequested; n++)
                {
                    var key = $"k{client}_{n}";
                    using var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/update/user/info")
                    {
                        Content = new FormUrlEncodedContent([new("up_insert_data", $"{{\"{key}\":{n}}}")]),
                    };
                    req.Headers.Add("USER-TOKEN", token);
                    try
                    {
                        using var resp = await http.SendAsync(req);
                        var reply = JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement;
                        if (Code(reply) == 200) answered.Add(key);
                    }
                    catch (HttpRequestException) { return; }
                    catch (IOException) { return; }
                    catch (JsonException) { return; }
                }
            }
            var uploaders = Enumerable.Range(0, 16).Select(Uploader).ToArray();
            // Killed while uploads are in flight, once some have been answered.
            while (answered.Count < 200) await Task.Delay(10);
            // Kill gives the process no chance to shut down in order. The file is opened only
            // after the process has ended.
            child.Kill();
            await child.WaitForExitAsync();
            stop.Cancel();
            await Task.WhenAll(uploaders);

            var stored = new HashSet<string>();
            // Without pooling the connection releases the file when disposed, so the folder can be
            // deleted afterwards.
            using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false }.ToString()))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT key FROM player_data";
                using var r = cmd.ExecuteReader();
                while (r.Read()) stored.Add(r.GetString(0));
            }
            // Only confirmed keys that are missing count as lost. A stored key whose answer never
            // arrived is fine, since the kill can fall between commit and reply.
            var lost = answered.Where(k => !stored.Contains(k)).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} of {answered.Count} answered uploads lost, e.g. {string.Join(", ", lost.Take(5))}");
        }
        finally
        {
            if (!child.HasExited) child.Kill();
            // A file still in use must not turn a finished test into a failure, so the folder is
            // then left behind.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Logs in twice: the first call, with "0" for both tokens, yields a refresh token, and the
    /// second trades it for the user token that the uploads need.
    /// </summary>
    static async Task<string> LoginAsync(HttpClient http, string device)
    {
        async Task<JsonElement> Post(string refresh)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/login") { Content = new FormUrlEncodedContent(TestServer.Device(device)) };
            req.Headers.Add("REFRESH-TOKEN", refresh);
            req.Headers.Add("USER-TOKEN", "0");
            using var resp = await http.SendAsync(req);
            return JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        var first = await Post("0");
        return (await Post(first.GetProperty("refresh_token").GetString()!)).GetProperty("user_token").GetString()!;
    }
}
