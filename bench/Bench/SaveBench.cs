/*
 * Times the save store: single changes with few or many pending, bulk changes, background saves of
 * the settings, loading a large record, and uploads to a server hosted in this process. The store
 * is static, so each phase begins with Reset and most then call InitData to start from a known
 * state. One headless host serves the whole run, and the upload phase steps its frames to let
 * network calls finish. The finally block resets the store and clears the interceptors, which
 * would otherwise stay for the benches that follow.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosting;
using GameServer;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts;
using Http = UniHttp.UniHttp;

namespace Bench;

/// <summary>Save store costs: one change against a growing journal, a big login, and uploads to the real server.</summary>
public sealed class SaveBench : IBench
{
    public string Name => "save";

    public void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiebi-bench-save-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
        try
        {
            using var host = new HeadlessHost(dataDir: dir);
            // This round's timing is thrown away: it gets the code compiled and warm, so the first
            // measured case doesn't pay for that.
            ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "warm-up");
            BenchReport.TimeMs(() => ServerPlayerPrefs.SetInt("warm", 0), seconds: 0.5);
            foreach (var pending in new[] { 1, 1_000, 10_000 })
            {
                ServerPlayerPrefs.Reset();
                ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "bench");
                // Starts at 1 because the timed "hot" key is the last pending one: 999 keys here
                // and "hot" make 1000. For 1 the loop adds nothing.
                for (int i = 1; i < pending; i++) ServerPlayerPrefs.SetInt("egm.as" + i, i);
                int n = 0;
                // The counter gives "hot" a new value on each call, so no call repeats the value
                // before it.
                var ms = BenchReport.TimeMs(() => ServerPlayerPrefs.SetInt("hot", n++), seconds: 1.0);
                report.Add($"SetValue, {pending} pending", Ms(ms));
            }

            ServerPlayerPrefs.Reset();
            ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "row");
            // Timed once by hand instead of with TimeMs, since a key is new only the first time it
            // is set.
            var run = Stopwatch.StartNew();
            for (int i = 0; i < 10_000; i++) ServerPlayerPrefs.SetInt("egm.row" + i, i);
            report.Add("10000 changes in a row (new keys), total", Ms(run.Elapsed.TotalMilliseconds));

            // The device settings after each upload: the frame pays for a snapshot only, the write runs on a worker.
            foreach (var keys in new[] { 1_000, 10_000 })
            {
                ServerPlayerPrefs.Reset();
                ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "settings" + keys);
                for (int i = 0; i < keys; i++) ServerPlayerPrefs.SetInt("egm.s" + i, i);
                LocalPrefs.SetInt("ppk.st.touch", 0);
                LocalPrefs.Save();
                int t = 0;
                Task last = Task.CompletedTask;
                // Times only the call on this thread. The task isn't awaited inside the body, so
                // the background write stays out of the figure, apart from the load it puts on the
                // machine.
                double frame = BenchReport.TimeMs(() => { LocalPrefs.SetInt("ppk.st.touch", t++); last = LocalPrefs.SaveInBackground(); }, seconds: 0.5);
                // Waits for the latest save before its file's size is read, and rethrows its error
                // if it failed.
                last.GetAwaiter().GetResult();
                report.Add($"settings save on the frame, {keys} save keys", Ms(frame));
                report.Add($"settings file size, {keys} save keys", new FileInfo(LocalPrefs.FilePath).Length + " bytes");
            }

            var record = new Dictionary<string, object?>();
            // Mixes value types in turn: k0 is the int 0, k1 the string "文本1", k2 the float 1. The
            // arms have no common type, so each value is boxed as its own.
            for (int i = 0; i < 10_000; i++)
                record["k" + i] = (i % 3) switch { 0 => i, 1 => "文本" + i, _ => i * 0.5f };
            ServerPlayerPrefs.Reset();
            // The pending rounds above used the name "bench" as well; their journal is cleared so
            // that it doesn't weigh on the load time of the record.
            ServerPlayerPrefs.ClearJournal("bench");
            report.Add("InitData, 10000-key record", Ms(BenchReport.TimeMs(() => ServerPlayerPrefs.InitData(record, "bench"), seconds: 1.0)));

            report.Add("upload round trips/s (loopback server, frame loop)", UploadsPerSecond(host, dir));
        }
        finally
        {
            ServerPlayerPrefs.Reset();
            Http.Interceptors.Clear();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Logs a device in, then sends one changed key at a time and waits for each upload before the
    /// next, so the result is the rate of a single client in sequence, with frame stepping
    /// included.
    /// </summary>
    static string UploadsPerSecond(HeadlessHost host, string dir)
    {
        // Off the frame loop's thread: its context only runs when frames are stepped.
        var server = Task.Run(() => GameServerHost.StartAsync(new ServerOptions { DatabasePath = Path.Combine(dir, "bench.db") })).GetAwaiter().GetResult();
        try
        {
            // The trailing slash is cut because the upload path appended below starts with one.
            var gate = server.GameBaseAddress.ToString().TrimEnd('/');
            ServerPlayerPrefs.Reset();
            var authority = new GameObject("登录").AddComponent<LocalAuthority>();
            authority.后台地址 = gate;
            authority.开启防沉迷 = false;
            var login = authority.Login(LoginType.设备, new() { ["deviceId"] = "bench-device" });
            // Steps frames until the login ends, for 10 s at most; its continuations need them, as
            // do those of the uploads below.
            host.RunUntilReal(() => login.IsCompleted, TimeSpan.FromSeconds(10));
            var tokens = new BenchTokens(login.GetAwaiter().GetResult().UserToken);
            // Can only follow the login, which supplies the token, and must precede the first
            // upload.
            Http.AddInterceptor(tokens);
            var sync = new GameObject("身份").AddComponent<ServerDataManager>();
            sync.serverUrl = gate + "/update/user/info";

            int done = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 2)
            {
                // A different value each round, so there is a change to upload.
                ServerPlayerPrefs.SetInt("ppk.st.n", done);
                var up = sync.UploadData();
                host.RunUntilReal(() => up.IsCompleted, TimeSpan.FromSeconds(10));
                // Rethrows a failed upload, which ends the bench instead of counting as a round
                // trip.
                up.GetAwaiter().GetResult();
                done++;
            }
            // Uses the real elapsed time, as the last upload may end after the 2 s: 150 uploads in
            // 2.01 s print "75".
            return (done / sw.Elapsed.TotalSeconds).ToString("F0", CultureInfo.InvariantCulture);
        }
        finally
        {
            // Stopped off this thread for the same reason it was started there: no frames are
            // stepped while this waits.
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    static string Ms(double ms) => ms.ToString("F3", CultureInfo.InvariantCulture) + " ms";
}

/// <summary>The logged-in user token on every request of the bench.</summary>
sealed class BenchTokens(string userToken) : UniHttp.IRequestInterceptor
{
    public HttpRequestMessage Chain(HttpRequestMessage request)
    {
        LocalAuthority.SetHeader(request, LocalAuthority.UserToken, userToken);
        return request;
    }

    public bool HandleCode(int code, string message) => code is 200 or 201;
}
