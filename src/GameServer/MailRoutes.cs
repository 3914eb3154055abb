/*
 * Serves a player's mail over two POST endpoints, one listing unexpired mails and one claiming a
 * set of them. Both authenticate first, then read the form, then pass the player id to MailStore,
 * whose queries are limited to that player. The claim's result alone picks its reply code.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameServer;

/// <summary>The player's mail road: the list of live mails, and the claim that takes each mail once.</summary>
internal static class MailRoutes
{
    public const string ListPath = "/get/mail/info", ClaimPath = "/receive/mail";

    public static void Map(WebApplication app, MailStore mail, TokenStore tokens, ServerOptions options)
    {
        var gate = app.MapGroup(Routes.Base);
        gate.MapPost(ListPath, async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            await Routes.ReadForm(ctx, options);
            var mails = mail.List(player);
            await Reply.Send(ctx, Codes.Ok, "成功", w =>
            {
                w.WriteStartArray("data");
                foreach (var m in mails)
                {
                    w.WriteStartObject();
                    // A string keeps ids above 2^53 exact for clients that read JSON numbers as
                    // doubles.
                    w.WriteString("mail_id", m.Id.ToString(CultureInfo.InvariantCulture));
                    // 1 is claimed, 2 unread; claimed mails stay listed until they expire.
                    w.WriteNumber("get_status", m.Status);
                    w.WriteString("title", m.Title);
                    w.WriteString("content", m.Content);
                    w.WriteString("attach", m.Attach);
                    w.WriteString("end_time", m.End);
                    w.WriteString("start_time", m.Start);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
        });
        gate.MapPost(ClaimPath, async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            var form = await Routes.ReadForm(ctx, options);
            // ToString joins repeated fields with commas, so "[1" and "2]" would otherwise pass as
            // "[1,2]".
            if (form["mail_ids"].Count != 1) throw RequestError.Malformed("mail_ids", "mail_ids");
            var ids = MailStore.ReadIds(form["mail_ids"].ToString());
            // All or nothing: if 9 was claimed before, "[7,9]" leaves 7 unclaimed.
            var result = await mail.ClaimAsync(player, ids);
            // The default arm also covers another player's mail.
            await (result switch
            {
                MailStore.ClaimResult.Claimed => Reply.Send(ctx, Codes.Ok, "领取成功", w => w.WriteNull("data")),
                MailStore.ClaimResult.AlreadyClaimed => Reply.Send(ctx, Codes.MailClaimed, "邮件已领取", w => w.WriteNull("data")),
                _ => Reply.Send(ctx, Codes.NoSuchMail, "邮件不存在或已过期", w => w.WriteNull("data")),
            });
        });
    }
}
