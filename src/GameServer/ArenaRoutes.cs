/*
 * Maps the arena's HTTP endpoints onto ArenaStore. Each handler authenticates the player, reads
 * and checks its input, calls the store and writes the result as JSON; refusals without a payload
 * are thrown as RequestError. A fight runs across several requests: the challenge endpoint hands
 * out a challenge_key with the opponent's battle data, and the client sends that key back to spend
 * a challenge use and to settle the result. The handlers keep no state between requests
 * themselves, so whatever links those calls lives in the store.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameServer;

/// <summary>The arena's codes beside the shared ones.</summary>
internal static class ArenaCodes
{
    /// <summary>Opponent check: the place is held by someone else now.</summary>
    public const int RankingChanged = 204;
    /// <summary>Opponent check: the opponent is in another player's fight.</summary>
    public const int OpponentBusy = 205;
    /// <summary>Match list: the list kept for that ranking still holds.</summary>
    public const int ListUnchanged = 521;
    /// <summary>Spending: no use of the kind is left today.</summary>
    public const int NoUseLeft = 522;
    /// <summary>The challenge's season is over.</summary>
    public const int SeasonOver = 527;
}

/// <summary>The arena's endpoints: counts, buying and spending, the match list, the check, the challenge and its settlement, seasons, the board.</summary>
internal static class ArenaRoutes
{
    /// <summary>
    /// Registers the handlers on one group under Routes.Base. The store, token store and options
    /// are captured by the lambdas, so the same instances serve all requests.
    /// </summary>
    public static void Map(WebApplication app, ArenaStore arena, TokenStore tokens, ServerOptions options)
    {
        var gate = app.MapGroup(Routes.Base);

        gate.MapGet("/get/common/used/info", async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            // Only 1 and 2 pass. A missing times_type reads as empty text, which does not parse,
            // so it is refused too.
            var kind = Number(ctx.Request.Query["times_type"], "times_type", 1, 2);
            var counts = arena.CountsOf(player, kind);
            await Reply.Envelope(ctx, Codes.Ok, "成功", w =>
            {
                w.WriteStartObject();
                w.WriteNumber("free_times", counts.Free);
                w.WriteNumber("total_times", counts.Spent);
                w.WriteNumber("buy_times", counts.Bought);
                w.WriteNumber("self_ranking", counts.SelfRanking);
                w.WriteEndObject();
            });
        });
        MapBuy(gate, "/add/flush/times", ArenaStore.RefreshKind, arena, tokens, options);
        MapBuy(gate, "/add/challenge/times", ArenaStore.ChallengeKind, arena, tokens, options);
        gate.MapPost("/deplete/flush/times", async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            // No field is taken from this form, but reading it first means a body that ReadForm
            // rejects ends the request before a use is spent.
            await Routes.ReadForm(ctx, options);
            if (!await arena.SpendRefreshAsync(player)) throw NoUseLeft();
            await Reply.Envelope(ctx, Codes.Ok, "成功");
        });
        gate.MapPost("/deplete/challenge/times", async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            var form = await Routes.ReadForm(ctx, options);
            // ReadKey gets the text of a single challenge_key; a repeated field is refused before
            // the store is called.
            var state = await arena.StartAsync(player, ArenaStore.ReadKey(Single(form["challenge_key"], "challenge_key")));
            // A key that was already started still gets a normal reply, only with the AlreadyDone
            // code, so a client that lost the first answer can send the call again. The other
            // states throw while the switch is evaluated, before any reply is begun.
            await (state switch
            {
                ArenaStore.KeyState.Fresh => Reply.Envelope(ctx, Codes.Ok, "成功"),
                ArenaStore.KeyState.Repeated => Reply.Envelope(ctx, Codes.AlreadyDone, "已经开始"),
                _ => throw KeyRefusal(state),
            });
        });
        gate.MapPost("/unlock/user/pvp", async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            await Routes.ReadForm(ctx, options);
            await arena.UnlockAsync(player);
            await Reply.Envelope(ctx, Codes.Ok, "成功");
        });

        gate.MapGet("/get/challenge/pvp/rank/info", async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            Number(ctx.Request.Query["refresh_type"], "refresh_type", 1, 2);
            // -1 and 0 are accepted here, whereas the opponent check further down starts at 1.
            var ranking = Number(ctx.Request.Query["ranking"], "ranking", -1, int.MaxValue);
            var (rows, self) = await arena.MatchListAsync(player, ranking);
            // Null rows mean the client's list still holds: data is sent as an explicit null, and
            // the player's own ranking still goes along because it may be needed without a new
            // list.
            if (rows is null)
                await Reply.Send(ctx, ArenaCodes.ListUnchanged, "列表未变", w => { w.WriteNull("data"); w.WriteNumber("self_ranking", self); });
            else
                await LeaderBoardRoutes.WriteBoard(ctx, rows, self);
        });
        gate.MapGet("/check/pvp/rank/info", async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            var ranking = Number(ctx.Request.Query["ranking"], "ranking", 1, int.MaxValue);
            var opponent = Id(ctx.Request.Query["rank_user_id"], "rank_user_id");
            var (result, row) = await arena.CheckAsync(player, ranking, opponent);
            // Changed and Busy are answers, not errors: they carry the row under their own code,
            // so the client receives it along with the reason. Other results are thrown as a
            // missing opponent.
            var (code, msg) = result switch
            {
                ArenaStore.CheckResult.Ok => (Codes.Ok, "可以挑战"),
                ArenaStore.CheckResult.Changed => (ArenaCodes.RankingChanged, "对手排名已变化"),
                ArenaStore.CheckResult.Busy => (ArenaCodes.OpponentBusy, "对手正在战斗中"),
                _ => throw new RequestError(Codes.BadValue, "对手不存在"),
            };
            // The null-forgiving mark relies on CheckAsync returning a row with Ok, Changed and
            // Busy, the three results that get this far.
            await Reply.Envelope(ctx, code, msg, row!.Write);
        });
        gate.MapPost("/challenge/pvp/player", async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            var form = await Routes.ReadForm(ctx, options);
            var opponent = Id(form["challenge_id"], "challenge_id");
            // The upper bound is the store's list size, so changing ListSize also changes which
            // gear_id values are accepted.
            var gear = Number(form["gear_id"], "gear_id", 1, ArenaStore.ListSize);
            var (refusal, challenge) = await arena.ChallengeAsync(player, opponent, gear);
            // Tested before the null check, so a finished season is reported as 527 and not as a
            // missing opponent when no challenge comes back.
            if (refusal == ArenaStore.ChallengeRefusal.SeasonOver) throw SeasonOver();
            if (challenge is null) throw new RequestError(Codes.BadValue, "对手不存在");
            // Send leaves the callback to write data itself, which lets the nickname and the key
            // sit beside data instead of inside it.
            await Reply.Send(ctx, Codes.Ok, "成功", w =>
            {
                w.WriteStartObject("data");
                WriteBattleData(w, challenge);
                w.WriteEndObject();
                w.WriteString("server_user_nickname", challenge.Nickname);
                w.WriteString("challenge_key", challenge.Key);
            });
        });
        gate.MapPost("/settlement/pvp/fight", async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            var form = await Routes.ReadForm(ctx, options);
            // Both fields are parsed together before the store is touched, so a malformed result
            // cannot settle a fight.
            var (key, win) = ArenaStore.ReadSettlement(Single(form["challenge_key"], "challenge_key"), Single(form["result_state"], "result_state"));
            var settled = await arena.SettleAsync(player, key, win);
            // Past this line the state is Fresh or Repeated, and the two differ only in code and
            // message; the fields come from settled in both cases.
            if (settled.State is not (ArenaStore.KeyState.Fresh or ArenaStore.KeyState.Repeated)) throw KeyRefusal(settled.State);
            bool repeated = settled.State == ArenaStore.KeyState.Repeated;
            await Reply.Send(ctx, repeated ? Codes.AlreadyDone : Codes.Ok, repeated ? "已经结算" : "结算成功", w =>
            {
                w.WriteString("data", settled.Reward);
                w.WriteNumber("self_ranking", settled.SelfRanking);
                // Reports the outcome the store returned, not the one just posted: 1 for a win, 2
                // otherwise.
                w.WriteNumber("result_state", settled.Win ? 1 : 2);
            });
        });

        gate.MapGet("/get/pvp/season/reward", async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            var result = await arena.SeasonResultAsync(player);
            // No result and an already claimed one both become a null row, which SeasonReply
            // answers with 201.
            await SeasonReply(ctx, arena, result is { Claimed: false } r ? r.Row : null, "成功", "没有可领取的赛季奖励");
        });
        gate.MapPost("/draw/pvp/season/reward", async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            await Routes.ReadForm(ctx, options);
            // Claimed must describe the reward as it was before this call: false sends the row
            // with the success message, while true or no result gives 201.
            var result = await arena.ClaimSeasonAsync(player);
            await SeasonReply(ctx, arena, result is { Claimed: false } r ? r.Row : null, "领取成功", "赛季奖励已领取");
        });
        gate.MapGet("/get/pvp/rank/info", async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            var (rows, self) = arena.Board(player);
            await LeaderBoardRoutes.WriteBoard(ctx, rows, self);
        });
    }

    /// <summary>
    /// Both purchase routes share this handler; the kind fixed at mapping time decides which count
    /// BuyAsync raises.
    /// </summary>
    private static void MapBuy(RouteGroupBuilder gate, string path, int kind, ArenaStore arena, TokenStore tokens, ServerOptions options) =>
        gate.MapPost(path, async ctx =>
        {
            var player = Routes.Authenticate(ctx, tokens);
            await Routes.ReadForm(ctx, options);
            await arena.BuyAsync(player, kind);
            await Reply.Envelope(ctx, Codes.Ok, "购买成功");
        });

    // 200 with the row while there is one to claim, 201 without; the season end on both.
    private static Task SeasonReply(HttpContext ctx, ArenaStore arena, LeaderBoardRow? row, string claimable, string nothing) =>
        Reply.Send(ctx, row is null ? Codes.AlreadyDone : Codes.Ok, row is null ? nothing : claimable, w =>
        {
            // The name is written separately because the value that follows is either null or
            // whatever row.Write produces.
            w.WritePropertyName("data");
            if (row is null) w.WriteNullValue();
            else row.Write(w);
            w.WriteNumber("server_season_finish_time", arena.SeasonFinishTime());
        });

    private static RequestError NoUseLeft() => new(ArenaCodes.NoUseLeft, "次数不足");
    private static RequestError SeasonOver() => new(ArenaCodes.SeasonOver, "赛季已结束");

    /// <summary>
    /// Builds the error for the caller to throw. Fresh and Repeated must be handled beforehand,
    /// since they would fall into the last arm and be reported as a missing challenge.
    /// </summary>
    private static RequestError KeyRefusal(ArenaStore.KeyState state) => state switch
    {
        ArenaStore.KeyState.SeasonOver => SeasonOver(),
        ArenaStore.KeyState.NoUseLeft => NoUseLeft(),
        _ => new RequestError(Codes.BadValue, "挑战不存在"),
    };

    /// <summary>
    /// Refuses a field sent more than once, such as a=1&amp;a=2, instead of joining or picking
    /// values. A missing field comes back as empty text, which Number and Id then refuse.
    /// </summary>
    private static string Single(Microsoft.Extensions.Primitives.StringValues values, string field) =>
        values.Count > 1 ? throw RequestError.Malformed(field + " 重复", field) : values.ToString();

    /// <summary>A decimal integer in [min, max]; anything else is a 405 naming the field.</summary>
    private static int Number(Microsoft.Extensions.Primitives.StringValues values, string field, int min, int max)
    {
        var text = Single(values, field);
        // A leading sign is allowed but spaces and separators are not: "-1" parses, " 5" and
        // "1,000" fail. Digits too large for an int fail here as well, with the integer message
        // and not the range one.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw RequestError.Malformed(field + " 应为整数", field);
        if (v < min || v > max)
            throw RequestError.Malformed($"{field} 应在 {min} 到 {max} 之间", field);
        return v;
    }

    /// <summary>An arena entrant's id: decimal digits, above 0.</summary>
    private static long Id(Microsoft.Extensions.Primitives.StringValues values, string field)
    {
        var text = Single(values, field);
        // Eighteen digits always fit in a long, so the length check settles overflow before
        // parsing. NumberStyles.None refuses signs and spaces; leading zeros pass, so "007" is 7.
        if (text.Length > 18 || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v <= 0)
            throw RequestError.Malformed(field + " 应为用户id", field);
        return v;
    }

    /// <summary>
    /// Writes properties only, so the caller must have opened the data object and must close it
    /// afterwards.
    /// </summary>
    private static void WriteBattleData(Utf8JsonWriter w, ArenaStore.Challenge ch)
    {
        w.WriteStartArray("heros");
        foreach (var h in ch.LineUp.Heroes)
        {
            w.WriteStartObject();
            w.WriteNumber("id", h.Id);
            w.WriteString("level", h.Level);
            w.WriteStartArray("equipments");
            // Ids only; the pieces themselves follow in the outer equipments array.
            foreach (var e in h.Equipments) w.WriteNumberValue(e);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("equipments");
        // Each entry is already JSON text, so it is written raw; writing it as a string would
        // quote and escape the object.
        foreach (var raw in ch.LineUp.EquipmentJson) w.WriteRawValue(raw);
        w.WriteEndArray();
        w.WriteStartObject("soldiers");
        w.WriteString("InfantrySoldier", "");
        w.WriteString("CavalrySoldier", "");
        w.WriteString("LancerSoldier", "");
        w.WriteEndObject();
        w.WriteNumber("pvp_score", ch.Score);
        w.WriteNumber("pvp_power", ch.Power);
        w.WriteNumber("playerLevel", ch.LineUp.PlayerLevel);
    }
}
