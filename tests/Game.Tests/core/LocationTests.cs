/*
 * Tests the coroutine that looks up the player's city from an IP reply, the city-list decision
 * that rests on it, and the blocked-word check on names. Most lookup tests take one path: build a
 * CoreHost, put a service or an address into static state, run IpChecker.Check to its end through
 * RunCheck, then read IpChecker's static fields. LocationCheck.IsInList takes no arguments and
 * answers from what the last lookup left plus the stored list, so it has to be asked after the
 * routine ends. Replies come from a fake service, a local HTTP listener or a started game server.
 */
using System.Net;
using Engine;
using Game.Core;
using Game.Platform;
using GameServer;
using Utils;

namespace Game.Tests.Core;

public class LocationCheckTests
{
    /// <summary>
    /// Reply is a delegate so that a test can choose a finished, failed or never-ending task
    /// without another class.
    /// </summary>
    sealed class FakeService : IIpLocationService
    {
        public Func<Task<string>> Reply = () => Task.FromResult("");
        public Task<string> LookupAsync(CancellationToken cancel = default) => Reply();
    }

    /// <summary>Runs the lookup routine on a behaviour and steps frames until it ends.</summary>
    static void RunCheck(CoreHost host, double maxRealSeconds = 10)
    {
        var runner = new GameObject("login").AddComponent<Runner>();
        var routine = runner.StartCoroutine(IpChecker.Check());
        // The bound is real time because HTTP replies arrive on other threads; the assert stops a
        // hung lookup here, before a test reads fields left by an earlier one.
        Assert.True(host.Host.RunUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(maxRealSeconds)));
    }

    sealed class Runner : Behaviour { }

    /// <summary>
    /// Cut at white space, the city is the sixth piece and the country the fourth. The third case
    /// has a line break between province and city, which must separate them just as a space does.
    /// </summary>
    [Theory]
    [InlineData("当前IP： 1.2.3.4 来自于： 中国 安徽省 合肥市 电信", "合肥市", true)]
    [InlineData("当前IP： 1.2.3.4 来自于： 中国 浙江省 杭州市 电信", "杭州市", false)]
    [InlineData("a 5.6.7.8 b 中国 四川省\r\n成都市 联通", "成都市", true)]
    public void A_reply_names_the_city_and_the_default_list_decides(string reply, string city, bool inList)
    {
        using var host = new CoreHost();
        IpChecker.Service = new FakeService { Reply = () => Task.FromResult(reply) };
        RunCheck(host);
        Assert.True(IpChecker.Success);
        Assert.Equal(city, IpChecker.City);
        Assert.Equal("中国", IpChecker.Country);
        Assert.Equal(inList, LocationCheck.IsInList());
    }

    [Fact]
    public void The_server_list_replaces_the_default_and_an_empty_one_blocks_nobody()
    {
        using var host = new CoreHost();
        IpChecker.Service = new FakeService { Reply = () => Task.FromResult("x 1.1.1.1 x 中国 安徽省 合肥市") };
        RunCheck(host);
        LocalPrefs.SetString(LocationCheck.ServerBlockCityKey, "杭州市,合肥市");
        Assert.True(LocationCheck.IsInList());
        // The first theory shows 合肥市 in the default list, so false here proves that the server's
        // list replaces the default instead of adding to it.
        LocalPrefs.SetString(LocationCheck.ServerBlockCityKey, "杭州市");
        Assert.False(LocationCheck.IsInList());
        LocalPrefs.SetString(LocationCheck.ServerBlockCityKey, "");
        Assert.False(LocationCheck.IsInList());
    }

    [Fact]
    public void A_short_reply_is_a_parse_error_and_counts_as_in_the_list()
    {
        // Declared before the host and therefore disposed after it, so the expectation still
        // stands while the host shuts down.
        using var expected = LogExpect.Errors("Index was out of range", "解析出错");
        using var host = new CoreHost();
        // Only three pieces, so reading the later ones runs past the end of the array.
        IpChecker.Service = new FakeService { Reply = () => Task.FromResult("502 Bad Gateway") };
        RunCheck(host);
        Assert.False(IpChecker.Success);
        Assert.Contains("解析出错", host.LogTexts(LogLevel.Error));
        Assert.True(LocationCheck.IsInList());
    }

    [Fact]
    public void A_failed_lookup_logs_keeps_the_old_fields_and_counts_as_in_the_list()
    {
        using var expected = LogExpect.Errors("ip检查错误");
        using var host = new CoreHost();
        // 杭州市 is not in the default list. When IsInList turns true after the second lookup, the
        // failure must have decided it, not the city that was kept.
        IpChecker.Service = new FakeService { Reply = () => Task.FromResult("x 1.1.1.1 x 中国 浙江省 杭州市") };
        RunCheck(host);
        IpChecker.Service = new FakeService { Reply = () => Task.FromException<string>(new HttpRequestException("连接被拒绝")) };
        RunCheck(host);
        Assert.False(IpChecker.Success);
        Assert.Equal("杭州市", IpChecker.City);
        Assert.Contains("ip检查错误：连接被拒绝", host.LogTexts(LogLevel.Error));
        Assert.True(LocationCheck.IsInList());
    }

    [Fact]
    public void A_service_that_never_answers_gives_up_after_five_seconds_of_frames()
    {
        using var expected = LogExpect.Errors("ip检查错误");
        using var host = new CoreHost();
        var never = new TaskCompletionSource<string>();
        IpChecker.Service = new FakeService { Reply = () => never.Task };
        // Started by hand instead of through RunCheck, because the routine has to be inspected
        // while it is still waiting.
        var runner = new GameObject("login").AddComponent<Runner>();
        var routine = runner.StartCoroutine(IpChecker.Check());
        // 4.9 s and then 0.2 s more make 5.1 s, which brackets the limit from both sides: a
        // shorter or longer timeout fails one of the two asserts.
        host.Host.Run(4.9);
        Assert.False(routine.IsDone);
        host.Host.Run(0.2);
        Assert.True(routine.IsDone);
        Assert.Contains("ip检查错误：请求超时", host.LogTexts(LogLevel.Error));
        Assert.True(LocationCheck.IsInList());
    }

    [Fact]
    public void The_http_service_reads_its_address_from_the_settings_and_reports_error_statuses()
    {
        using var expected = LogExpect.Errors("ip检查错误");
        using var host = new CoreHost();
        using var listener = new HttpListener();
        // HttpListener prefixes need a concrete port number, so one is picked beforehand.
        int port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Serves requests on a pool thread while the test thread steps frames; awaiting it here
        // would block the test, as the loop ends only with the listener.
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending call throw, and that is how the loop
                // ends.
                try { ctx = await listener.GetContextAsync(); } catch { return; }
                if (ctx.Request.Url!.AbsolutePath == "/geo")
                {
                    var body = System.Text.Encoding.UTF8.GetBytes("当前IP： 9.9.9.9 来自于： 中国 陕西省 西安市 移动");
                    ctx.Response.OutputStream.Write(body);
                }
                else if (ctx.Request.Url.AbsolutePath == "/moved") ctx.Response.Redirect("/geo");
                else ctx.Response.StatusCode = 503;
                ctx.Response.Close();
            }
        });

        // /moved has no body of its own, so the asserted values can only come from following the
        // redirect to /geo.
        LocalPrefs.SetString(HttpIpLocationService.AddressPrefKey, $"http://127.0.0.1:{port}/moved");
        RunCheck(host);
        Assert.Equal(("9.9.9.9", "陕西省", "西安市"), (IpChecker.Ip, IpChecker.Province, IpChecker.City));

        // The lookup before this one succeeded, so the check on Success also shows that a failure
        // clears it.
        LocalPrefs.SetString(HttpIpLocationService.AddressPrefKey, $"http://127.0.0.1:{port}/down");
        RunCheck(host);
        Assert.False(IpChecker.Success);
        Assert.Contains(host.LogTexts(LogLevel.Error), t => t.StartsWith("ip检查错误：") && t.Contains("503"));
        listener.Stop();
    }

    [Fact]
    public async Task The_game_servers_stand_in_answers_with_its_configured_city()
    {
        var dir = Directory.CreateTempSubdirectory("tiebi-geo-").FullName;
        await using var server = await GameServerHost.StartAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(dir, "server.db"),
            GeoCity = "合肥市",
        });
        using var host = new CoreHost(dataDir: dir);
        // Static, so it would outlive this test; the finally block puts the default back even when
        // an assert fails.
        HttpIpLocationService.GameServerBase = server.BaseAddress.ToString();
        try
        {
            RunCheck(host);
            Assert.Equal("合肥市", IpChecker.City);
            Assert.True(LocationCheck.IsInList());
        }
        finally { HttpIpLocationService.GameServerBase = HttpIpLocationService.DefaultServerBase; }
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port. The number is known only after Start has
        // bound the socket.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

public class NameFilterTests
{
    [Theory]
    [InlineData("我是管理员大人", true)]
    [InlineData("GM小号", true)]
    [InlineData("赵子龙", false)]
    [InlineData("", false)]
    public void Names_with_a_shipped_blocked_word_are_blocked(string name, bool blocked)
    {
        using var host = new CoreHost();
        Assert.Equal(blocked, NameBlock.InBlock(name));
    }

    [Fact]
    public void Blank_pieces_spaces_and_windows_line_ends_do_not_become_words()
    {
        using var expected = LogExpect.Errors("缺少屏蔽词表");
        using var host = new CoreHost();
        var assets = Directory.CreateTempSubdirectory("tiebi-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "Resources"));
        // Cut at its commas this gives five pieces, two of them blank. A blank kept as an empty
        // word would match every name, 好人 included, and an untrimmed " 恶霸 " would miss 恶霸.
        File.WriteAllText(Path.Combine(assets, "Resources", "NameBlock.txt"), "坏人, 恶霸 ,\r\n,,\r\n 小偷\r\n");
        var before = Application.AssetsPath;
        Application.AssetsPath = assets;
        try
        {
            Assert.True(NameBlock.InBlock("一个坏人"));
            Assert.True(NameBlock.InBlock("恶霸"));
            Assert.True(NameBlock.InBlock("小偷甲"));
            Assert.False(NameBlock.InBlock("好人"));
            Assert.False(NameBlock.InBlock(" "));

            // 坏人 was blocked a moment ago and now passes, so the list is looked up again on each
            // of these calls, and a missing one blocks nobody.
            File.Delete(Path.Combine(assets, "Resources", "NameBlock.txt"));
            Assert.False(NameBlock.InBlock("坏人"));
            Assert.Contains("缺少屏蔽词表 NameBlock", host.LogTexts(LogLevel.Error));
        }
        finally { Application.AssetsPath = before; }
    }
}
