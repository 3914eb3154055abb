using System.Net.Http.Json;
using System.Text.Json;
using GameServer;

namespace Window.Tests;

/// <summary>
/// Buying for real money in the live window with the real mouse: no shipped screen sells anything yet, so the buy
/// is reached through the developer panel (the hub's level caption with "TIEBI_DEV_PANEL"), the pay desk's no-ads
/// purchase, and the simulated WeChat sheet, cancelled once and approved once. Screenshots go to artifacts/screenshots/.
/// </summary>
public class PayWindowTests
{
    const string Title = "铁壁远征", Device = "pay-window-device";
    const string Desk = "开发者支付台", Sheet = "模拟微信支付";
    static readonly TimeSpan StepTime = TimeSpan.FromSeconds(20);
    const uint Escape = 0xff1b;

    /// <summary>A player past the first battles: its device id on this data folder, its record on the bundled server.</summary>
    static async Task Seed(string data)
    {
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"QMPlayerIdentity.deviceId\":\"{Device}\",\"IsPassCity\":1}}");
        Directory.CreateDirectory(Path.Combine(data, "server"));
        await using var server = await GameServerHost.StartAsync(new ServerOptions { DatabasePath = Path.Combine(data, "server", "game.db") });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        async Task<JsonElement> Post(string path, Dictionary<string, string> form, string user, string refresh)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form) };
            req.Headers.TryAddWithoutValidation("USER-TOKEN", user);
            req.Headers.TryAddWithoutValidation("REFRESH-TOKEN", refresh);
            using var resp = await http.SendAsync(req);
            return (await resp.Content.ReadFromJsonAsync<JsonElement>()).Clone();
        }
        var device = new Dictionary<string, string> { ["certificate_type"] = "3", ["device_id"] = Device };
        var refresh = (await Post("moss_gate/login", device, "0", "0")).GetProperty("refresh_token").GetString()!;
        var user = (await Post("moss_gate/login", device, "", refresh)).GetProperty("user_token").GetString()!;
        var saved = await Post("moss_gate/update/user/info", new() { ["up_insert_data"] = "{\"GameLevel\":3}" }, user, "");
        Assert.Equal(200, saved.GetProperty("code").GetInt32());
    }

    [GLFact]
    public void The_developer_pay_desk_sells_the_no_ads_purchase_through_the_payment_sheet()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Seed(data).GetAwaiter().GetResult();
        var log = new GameLogProbe(data, fromEnd: true);
        XRoad? x = null;
        Exception? failed = null;
        int shot = 0;
        void Shot(string name) => x!.Screenshot(Path.Combine(Repo.Screenshots, $"pay-{++shot:00}-{name}.png"));
        void Expect(Func<bool> done, string what)
        {
            if (!log.WaitFor(done, StepTime)) throw new Xunit.Sdk.XunitException($"{what}\n--- log ---\n{log.Tail()}");
        }
        GameLogProbe.Button Button(string owner, string label) =>
            log.Find(owner, label) ?? throw new Xunit.Sdk.XunitException($"no \"{label}\" on {owner}: " +
                string.Join(", ", log.Buttons.GetValueOrDefault(owner)?.Select(b => b.Label) ?? Array.Empty<string>()));
        void OnTop(string name) => Expect(() => log.Top == name && log.Buttons.ContainsKey(name), $"{name} not on top (top: {log.Top ?? "none"})");
        bool Logged(string text) => log.Lines.Any(l => l.Contains(text));

        var run = Desktop.RunUntil(() =>
        {
            x ??= XRoad.Find(Title);
            if (x == null) return false;
            try
            {
                Expect(() => log.Scene == "merge" && log.Buttons.ContainsKey("merge"), "the hub never opened");
                Thread.Sleep(800);
                Shot("hub");
                // The level caption is the developer panel's toggle.
                x.Tap(Button("merge", "第3关").Centre);
                OnTop(Desk);
                Shot("desk");

                // Cancelled on the sheet: nothing is bought and no result is reported.
                x.Tap(Button(Desk, "￥98").Centre);
                OnTop(Sheet);
                Thread.Sleep(400);
                Shot("sheet");
                x.Tap(Button(Sheet, "取消").Centre);
                Expect(() => Logged("支付结束 [广告买断]: 已取消"), "cancelling did not end the payment");
                Assert.DoesNotContain(Sheet, log.Popups);
                Thread.Sleep(300);
                Shot("cancelled");

                // The back key closes the sheet as a cancel too.
                x.Tap(Button(Desk, "￥98").Centre);
                OnTop(Sheet);
                x.Key(Escape, holdMs: 120);
                Expect(() => log.Lines.Count(l => l.Contains("支付结束 [广告买断]: 已取消")) == 2, "the back key did not cancel the sheet");
                Assert.Contains(Desk, log.Popups); // the key went to the sheet, not to the desk beneath

                // Approved: the server confirms, the purchase is granted and the desk shows it bought.
                x.Tap(Button(Desk, "￥98").Centre);
                OnTop(Sheet);
                x.Tap(Button(Sheet, "确认支付").Centre);
                Expect(() => Logged("支付结束 [广告买断]: 支付成功"), "approving did not end in a confirmed payment");
                Thread.Sleep(300);
                Shot("paid");
                Assert.True(log.WaitFor(() => !log.Popups.Contains(Sheet), StepTime));
                Assert.False(Logged("支付结束 [广告买断]: 支付失败"));
                x.Tap(Button(Desk, "返回").Centre);
                Expect(() => !log.Popups.Contains(Desk), "返回 did not close the pay desk");
            }
            catch (Exception e) { failed = e; }
            finally { x.Dispose(); }
            return true;
        }, TimeSpan.FromSeconds(90), new[] { "--data", data, "--size", "405x720" },
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", ["TIEBI_DEV_PANEL"] = "1", ["TIEBI_WECHAT_PAY"] = "ask",
                [Game.GameStartup.FirstSceneSetting] = null,
            });
        if (failed != null) throw new Xunit.Sdk.XunitException(failed.Message + "\n--- game output ---\n" + (run.Output.Length > 3000 ? run.Output[^3000..] : run.Output), failed);
        Assert.True(x != null, "the game window never appeared\n" + run.Output);
    }
}
