/*
 * Sends mail with the operator's command and reads and claims it over HTTP, checking who sees each
 * mail and that it can be taken just once. The command runs inside the test process on the running
 * server's database file and shares its clock, so mail expiry follows the same time on both sides.
 * Claims name their mails in a bracketed list of bare numbers, and a claim succeeds or fails as a
 * whole. The tests read the command's result from its exit code: 0 for sent, 1 for an unknown
 * player, 2 for bad arguments.
 */
using System.Text.Json;
using GameServer;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>Mail: the operator's send command, each player's list, and a claim that takes each mail once.</summary>
public class MailTests
{
    private const string ListPath = "/moss_gate/get/mail/info", ClaimPath = "/moss_gate/receive/mail";

    private static Task<int> SendAsync(TestServer s, params string[] args) =>
        MailOperator.RunAsync(["--db", s.Options.DatabasePath, .. args], new ServerOptions { Clock = s.Clock }, TextWriter.Null);

    private static async Task<JsonElement[]> ListAsync(TestServer s, string token)
    {
        var reply = await s.PostAsync(ListPath, [], token);
        Assert.Equal(200, Code(reply));
        return reply.GetProperty("data").EnumerateArray().ToArray();
    }

    /// <summary>
    /// The ids text is sent exactly as given, which lets the malformed cases below reach the server
    /// unchanged.
    /// </summary>
    private static Task<JsonElement> ClaimAsync(TestServer s, string token, string ids) => s.PostAsync(ClaimPath, [new("mail_ids", ids)], token);

    [Fact]
    public async Task An_operator_mail_reaches_its_player_or_everyone_and_each_mail_is_claimed_once()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var (_, b) = await s.LoginDeviceAsync("device-b");

        Assert.Equal(0, await SendAsync(s, "--to", a.UserId, "--title", "补偿", "--content", "维护补偿", "--attach", """{"type":1,"id":"","num":100}"""));
        Assert.Equal(0, await SendAsync(s, "--to", "all", "--title", "公告"));
        // The id has a valid form but no player, so the exit code is 1 and not the 2 of a bad
        // argument.
        Assert.Equal(1, await SendAsync(s, "--to", "999999", "--title", "无人"));

        var mails = await ListAsync(s, a.UserToken);
        // The player's own mail and the one to everyone arrive in a single list, in the order they
        // were sent.
        Assert.Equal(["补偿", "公告"], mails.Select(m => m.GetProperty("title").GetString()));
        var first = mails[0];
        // Status 2 means not yet claimed; after the claim below the same field reads 1. The
        // attachment comes back as the very text given to the command.
        Assert.Equal((2, "维护补偿", """{"type":1,"id":"","num":100}"""),
            (first.GetProperty("get_status").GetInt32(), first.GetProperty("content").GetString(), first.GetProperty("attach").GetString()));
        Assert.True(first.GetProperty("end_time").GetDateTimeOffset() > first.GetProperty("start_time").GetDateTimeOffset());
        var bMails = await ListAsync(s, b.UserToken);
        Assert.Equal(["公告"], bMails.Select(m => m.GetProperty("title").GetString()));

        // Ids arrive as JSON strings but are joined without quotes, because a quoted id in the
        // list is refused as malformed.
        var ids = "[" + string.Join(",", mails.Select(m => m.GetProperty("mail_id").GetString())) + "]";
        // Another player's mail is not claimable, and the refusal takes nothing of the set.
        Assert.Equal(518, Code(await ClaimAsync(s, b.UserToken, ids)));
        Assert.Equal(200, Code(await ClaimAsync(s, a.UserToken, ids)));
        // A double tap or a resent request: refused, so the attachments are never handed out twice.
        Assert.Equal(517, Code(await ClaimAsync(s, a.UserToken, ids)));
        // Claimed mails stay in the list with their status changed.
        Assert.All(await ListAsync(s, a.UserToken), m => Assert.Equal(1, m.GetProperty("get_status").GetInt32()));
        // The mail to everyone is claimed per player: a has taken it, and b's copy is still open.
        Assert.Equal(2, (await ListAsync(s, b.UserToken))[0].GetProperty("get_status").GetInt32());
    }

    [Fact]
    public async Task An_expired_mail_leaves_the_list_and_cannot_be_claimed()
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        // 0.01 days is 14.4 minutes, so the 20-minute step below passes the end time.
        Assert.Equal(0, await SendAsync(s, "--to", a.UserId, "--title", "限时", "--days", "0.01"));
        // The id must be read before the clock moves, since an expired mail is no longer listed.
        var id = (await ListAsync(s, a.UserToken))[0].GetProperty("mail_id").GetString();
        s.Clock.Advance(TimeSpan.FromMinutes(20));
        Assert.Empty(await ListAsync(s, a.UserToken));
        Assert.Equal(518, Code(await ClaimAsync(s, a.UserToken, $"[{id}]")));
    }

    /// <summary>
    /// The format is strict: even a space after the comma is refused. The last value has twenty
    /// digits and is larger than a 64-bit integer can hold, so it must be refused like the others
    /// and not overflow.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("1,2")]
    [InlineData("[1, 2]")]
    [InlineData("[\"1\"]")]
    [InlineData("[1;DROP TABLE mails]")]
    [InlineData("[99999999999999999999]")]
    public async Task A_malformed_claim_is_refused_naming_mail_ids(string ids)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var reply = await ClaimAsync(s, a.UserToken, ids);
        Assert.Equal((405, "mail_ids"), (Code(reply), reply.GetProperty("field").GetString()));
    }

    [Fact]
    public async Task Mail_needs_a_live_user_token()
    {
        await using var s = await StartAsync();
        Assert.Equal(401, Code(await s.PostAsync(ListPath, [])));
        // The list is well formed, so the 401 can only come from the unknown token.
        Assert.Equal(401, Code(await ClaimAsync(s, "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", "[1]")));
    }

    [Theory]
    [InlineData("--title", "")]
    [InlineData("--attach", "not json")]
    [InlineData("--attach", """[{"type":1,"num":5}]""")]
    [InlineData("--days", "0")]
    [InlineData("--to", "x'1")]
    public async Task A_bad_send_command_sends_nothing(string option, string value)
    {
        await using var s = await StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        string[] args = ["--to", a.UserId, "--title", "标题"];
        var i = Array.IndexOf(args, option);
        // Replaces the option's value if the valid command already has it, otherwise appends both.
        // For --title, i is 2, so the first three items stay, the new value follows, and the old
        // title is skipped; --days is not found and goes at the end.
        args = i >= 0 ? [.. args[..(i + 1)], value, .. args[(i + 2)..]] : [.. args, option, value];
        Assert.Equal(2, await SendAsync(s, args));
        // The exit code alone would not show a mail stored before the refusal, so the list is
        // checked too.
        Assert.Empty(await ListAsync(s, a.UserToken));
    }
}
