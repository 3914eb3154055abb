using System.Globalization;

namespace GameServer;

/// <summary>
/// The operator's way to send a mail: a command on the server's own database file, so only who may open that file
/// (its owner) can send, and no secret or admin endpoint exists to leak.
/// </summary>
public static class MailOperator
{
    public const string Usage = "用法: GameServer send-mail --db PATH --to PLAYER_ID|all --title 标题 [--content 正文] [--attach JSON] [--days 有效天数(默认30)]";

    /// <summary>Sends the mail; answers 0 when sent to at least one player, 1 when nobody got it, 2 for a bad command.</summary>
    public static async Task<int> RunAsync(string[] args, ServerOptions options, TextWriter? output = null)
    {
        output ??= Console.Out;
        string? to = null, title = null;
        string content = "", attach = "";
        double days = 30;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("缺少参数值: " + args[i]);
                switch (args[i])
                {
                    case "--db": options.DatabasePath = Next(); break;
                    case "--to": to = Next(); break;
                    case "--title": title = Next(); break;
                    case "--content": content = Next(); break;
                    case "--attach": attach = Next(); break;
                    case "--days":
                        if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out days) || !(days > 0) || days > 3650)
                            throw new ArgumentException("--days 须为 0 到 3650 之间的天数");
                        break;
                    default: throw new ArgumentException("未知参数: " + args[i]);
                }
            }
            long? player = to switch
            {
                null => throw new ArgumentException("缺少 --to"),
                "all" => null,
                _ when to.All(char.IsAsciiDigit) && long.TryParse(to, NumberStyles.None, CultureInfo.InvariantCulture, out var id) => id,
                _ => throw new ArgumentException("--to 须为玩家编号或 all"),
            };
            var mail = new MailStore.Outgoing(player, title ?? throw new ArgumentException("缺少 --title"), content, attach, TimeSpan.FromDays(days));
            MailStore.Check(mail);
            using var db = Database.Open(options.DatabasePath, options.Durability);
            var sent = await new MailStore(db, options).SendAsync(mail);
            output.WriteLine($"邮件已发送给 {sent} 名玩家");
            return sent > 0 ? 0 : 1;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}
