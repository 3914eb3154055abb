using Game.Core;
using Game.Tests.Support;
using Xunit.Abstractions;
using static Game.Tests.Support.SaveFaultRig;

namespace Game.Tests.Core;

/// <summary>
/// The save road as it fails in the field: a server process and a client process, both killed outright again and
/// again, with a fault proxy between them that delays, duplicates, reorders, holds back and drops deliveries and
/// delivers held copies after the client that sent them is dead. Over every run no key is lost and none reverts.
/// </summary>
public sealed class SaveFaultTests
{
    readonly ITestOutputHelper _out;
    public SaveFaultTests(ITestOutputHelper output) { _out = output; }

    const int Runs = 6;
    const int ClientStarts = 6;

    sealed record Figures(int Changes, int ClientKills, int ServerKills, int Held, int Duplicated, int Delayed, int Dropped, int RepliesLost, int LateDelivered, int LateApplied, int Lost, int Reverted, List<string> Faults);

    [Fact]
    public async Task Clients_and_servers_killed_under_a_faulty_network_lose_no_key_and_revert_none()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var figures = new List<Figures>();
        // Three runs at a time, each with its own server, proxy and client processes.
        foreach (var batch in Enumerable.Range(1, Runs).Chunk(3))
            figures.AddRange(await Task.WhenAll(batch.Select(seed => Task.Run(() => Run(seed)))));

        int Sum(Func<Figures, int> f) => figures.Sum(f);
        _out.WriteLine($"{Runs} 轮 {watch.Elapsed.TotalSeconds:F1} 秒：改动 {Sum(f => f.Changes)}，客户端被杀 {Sum(f => f.ClientKills)}，服务器被杀 {Sum(f => f.ServerKills)}，"
            + $"扣下 {Sum(f => f.Held)}，重复 {Sum(f => f.Duplicated)}，延迟 {Sum(f => f.Delayed)}，丢弃 {Sum(f => f.Dropped)}，丢回复 {Sum(f => f.RepliesLost)}，"
            + $"迟到送达 {Sum(f => f.LateDelivered)}（被采用 {Sum(f => f.LateApplied)}），丢失 {Sum(f => f.Lost)}，回退 {Sum(f => f.Reverted)}");
        foreach (var fault in figures.SelectMany(f => f.Faults)) _out.WriteLine(fault);
        Assert.Equal(0, Sum(f => f.Lost));
        Assert.Equal(0, Sum(f => f.Reverted));
        Assert.True(Sum(f => f.LateDelivered) >= Runs, "迟到的副本太少: " + Sum(f => f.LateDelivered));
        Assert.True(Sum(f => f.ServerKills) >= 2, "服务器被杀太少");
        Assert.True(Sum(f => f.Changes) >= Runs * 50, "改动太少: " + Sum(f => f.Changes));
    }

    static async Task<Figures> Run(int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-faults-" + seed + "-" + Guid.NewGuid().ToString("N")[..6]);
        var clientDir = Path.Combine(dir, "client");
        Directory.CreateDirectory(clientDir);
        var rng = new Random(seed);
        var device = "fault-device-" + seed;
        var model = new Model();
        try
        {
            using var server = new ServerProcess(Path.Combine(dir, "game.db"));
            await using var proxy = await FaultProxy.StartAsync(server.Base, seed);
            int clientKills = 0;
            for (int start = 0; start <= ClientStarts; start++)
            {
                bool last = start == ClientStarts;
                using var client = new Child(ChildProgram.SaveClient, proxy.Gate, clientDir, device, (seed * 100 + start).ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Many starts are killed soon after the login, before any upload of theirs was confirmed.
                client.WaitForLine(l => l == "ready", TimeSpan.FromSeconds(20));
                var until = DateTime.UtcNow + TimeSpan.FromMilliseconds(rng.Next(100) < 40 ? 100 + rng.Next(500) : 1000 + rng.Next(1500));
                bool serverKilled = false;
                while (DateTime.UtcNow < until)
                {
                    Thread.Sleep(50);
                    if (!serverKilled && rng.Next(100) < 2)
                    {
                        serverKilled = true;
                        server.KillAndRestart(TimeSpan.FromMilliseconds(rng.Next(300)));
                        proxy.Upstream = server.Base;
                    }
                }
                if (!last)
                {
                    model.Add(client.Kill());
                    clientKills++;
                    continue;
                }
                // The last start stops changing, the network heals, and it sends everything it holds.
                File.WriteAllText(Path.Combine(clientDir, StopFile), "");
                proxy.Faults = false;
                bool quiet = client.WaitForLine(l => l == "quiet", TimeSpan.FromSeconds(30));
                // Then every copy still held arrives, long after the uploads that were sent after it.
                proxy.ReleaseAll();
                for (int i = 0; i < 200 && proxy.HeldNow > 0; i++) Thread.Sleep(25);
                model.Add(client.Kill());
                Assert.True(quiet, $"种子 {seed}: 最后一次启动没有上传完");
            }

            var record = await ServerRecord(server.Base, device);
            var (lost, reverted, faults) = model.Check(record);
            return new Figures(model.Changes, clientKills, server.Kills, proxy.Held, proxy.Duplicated, proxy.Delayed, proxy.Dropped, proxy.RepliesLost,
                proxy.LateDelivered, proxy.LateApplied, lost, reverted, faults.Select(f => $"种子 {seed}: {f}").ToList());
        }
        finally
        {
            SaveFixture.DeleteDir(dir);
        }
    }

    /// <summary>What the next login of the device gets, straight from the server.</summary>
    static async Task<Dictionary<string, object?>> ServerRecord(Uri server, string device)
    {
        using var http = new HttpClient { BaseAddress = server };
        async Task<Dictionary<string, object?>> Login(string refresh)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "moss_gate/login")
            {
                Content = new FormUrlEncodedContent([new("certificate_type", "3"), new("device_id", device)]),
            };
            req.Headers.Add("REFRESH-TOKEN", refresh);
            req.Headers.Add("USER-TOKEN", refresh == "0" ? "0" : "");
            using var resp = await http.SendAsync(req);
            return SaveJson.ParseObject(await resp.Content.ReadAsStringAsync());
        }
        var first = await Login("0");
        var reply = await Login((string)first["refresh_token"]!);
        Assert.Equal(200, reply["code"]);
        return SaveJson.ParseObject((string)reply["data"]!);
    }
}
