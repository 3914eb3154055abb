/*
 * Maps the HTTP endpoints for the leaderboards, the unlock, the rename and the version check under
 * one route group, and holds the version parsing that the last of these needs. Each handler
 * authenticates first, then reads its input, calls LeaderBoardStore or ClientVersion, and answers
 * through Reply. Malformed requests leave by a thrown RequestError, while a refused name or an old
 * client gets an ordinary envelope with its own code.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameServer;

/// <summary>The four figure leaderboards, their unlock, the nickname change and the client version check.</summary>
internal static class LeaderBoardRoutes
{
    public const string UnlockPath = "/unlock/user/rank", RenamePath = "/modify/user/name", VersionPath = "/check/version";

    public static readonly IReadOnlyDictionary<string, LeaderBoard> BoardPaths = new Dictionary<string, LeaderBoard>
    {
        ["/get/total/power/rank/info"] = LeaderBoard.TotalPower,
        ["/get/general/power/rank/info"] = LeaderBoard.HeroPower,
        ["/get/game/level/rank/info"] = LeaderBoard.DailyMainLevel,
        ["/get/unify/game/level/rank/info"] = LeaderBoard.UnifyLevel,
    };

    public static void Map(WebApplication app, LeaderBoardStore boards, TokenStore tokens, ServerOptions options)
    {
        var gate = app.MapGroup(Routes.Base);
        // The loop variables are fresh in each pass, so each handler keeps the board of its own
        // path.
        foreach (var (path, board) in BoardPaths)
            gate.MapGet(path, async ctx =>
            {
                var player = Routes.Authenticate(ctx, tokens);
                // The place is 0 for a player who has not unlocked the boards, and may lie beyond
                // the returned rows.
                var (rows, self) = boards.Board(board, player);
                await WriteBoard(ctx, rows, self);
            });
        gate.MapPost(UnlockPath, async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            await Routes.ReadForm(ctx, options);
            await boards.UnlockAsync(player);
            await Reply.Envelope(ctx, Codes.Ok, "成功");
        });
        gate.MapPost(RenamePath, async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            var form = await Routes.ReadForm(ctx, options);
            // A repeated field must stop here, because ToString would join its values with a comma
            // into one name. A missing field becomes empty text, which CheckName refuses.
            if (form["user_name"].Count > 1)
                throw RequestError.Malformed("user_name 重复", "user_name");
            var (name, refusal) = LeaderBoardStore.CheckName(form["user_name"].ToString());
            if (name is null)
            {
                // CheckName sets exactly one of its two results, so a null name guarantees a
                // reason.
                await Reply.Envelope(ctx, Codes.BadValue, refusal!);
                return;
            }
            await boards.RenameAsync(player, name);
            await Reply.Envelope(ctx, Codes.Ok, "修改成功");
        });
        gate.MapGet(VersionPath, async ctx =>
        {
            Routes.Authenticate(ctx, tokens);
            var asked = ctx.Request.Query["version_number"];
            if (asked.Count != 1 || ClientVersion.Parse(asked.ToString()) is not { } version)
                throw RequestError.Malformed("version_number 应为以点分隔的数字", "version_number");
            // An equal version passes. With "1.2.0" required, "1.2" and "1.10" are accepted and
            // "1.1.9" is told to download.
            if (ClientVersion.Compare(version, ClientVersion.Parse(options.RequiredClientVersion)!) >= 0)
                await Reply.Envelope(ctx, Codes.Ok, "版本可用");
            else
                await Reply.Envelope(ctx, Codes.OldClient, "版本过低，请下载新版本", w => w.WriteStringValue(options.ClientDownloadUrl));
        });
    }

    /// <summary>A board reply: the rows in board order as "data", and the caller's place as "self_ranking".</summary>
    public static Task WriteBoard(HttpContext ctx, IReadOnlyList<LeaderBoardRow> rows, int selfRanking) =>
        Reply.Send(ctx, Codes.Ok, "成功", w =>
        {
            // Named properties are legal only inside an open JSON object, so this callback relies
            // on Reply.Send having started one.
            w.WriteStartArray("data");
            foreach (var row in rows)
                row.Write(w);
            w.WriteEndArray();
            w.WriteNumber("self_ranking", selfRanking);
        });
}

/// <summary>Client version texts: numbers joined by dots ("1.0.0"), compared number by number; a missing number counts as 0.</summary>
internal static class ClientVersion
{
    /// <summary>
    /// Nine digits reach at most 999999999, which fits an int, so int.Parse below cannot overflow.
    /// </summary>
    private const int MaxParts = 8, MaxDigits = 9;

    /// <summary>The numbers of a version text, or null when it is not one.</summary>
    public static int[]? Parse(string text)
    {
        var parts = text.Split('.');
        if (parts.Length > MaxParts)
            return null;
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            // Empty parts fail here, so "", "1." and "1..2" all give null, as do signs and spaces.
            if (p.Length is 0 or > MaxDigits || !p.All(char.IsAsciiDigit))
                return null;
            numbers[i] = int.Parse(p, CultureInfo.InvariantCulture);
        }
        return numbers;
    }

    public static int Compare(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            // Padding with 0 makes "1.2" equal "1.2.0", and comparing as numbers puts 1.10 above
            // 1.9.
            int x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x.CompareTo(y);
        }
        return 0;
    }
}
