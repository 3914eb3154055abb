using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace GameServer;

/// <summary>
/// WeChat Pay orders. The server prices an order by its offer, never by the client's figure; the stand-in payment
/// notice marks an order paid; the first query that finds it paid consumes it, so every order is paid and confirmed
/// once. The prepay id is the notice's proof and is kept only as a SHA-256 digest.
/// </summary>
internal sealed partial class PayStore(Database db, ServerOptions options)
{
    private const int Created = 0, Paid = 1, Consumed = 2, Closed = 3, Failed = 4;
    public const int MaxOfferLength = 64;

    /// <summary>Signs the order's payment request; made anew at every start and never written anywhere.</summary>
    private readonly byte[] _signKey = RandomNumberGenerator.GetBytes(32);

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex TradeNoPattern();

    /// <summary>A price in fen as the form carries it: decimal digits, 1 fen to the int range; else a 405 naming the field.</summary>
    public static int ReadFee(string text)
    {
        if (text.Length is 0 or > 10 || !text.All(char.IsAsciiDigit)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var fee) || fee <= 0)
            throw RequestError.Malformed("total_fee 必须是正整数（分）", "total_fee");
        return fee;
    }

    public static string ReadTradeNo(string text) =>
        TradeNoPattern().IsMatch(text) ? text : throw RequestError.Malformed("out_trade_no", "out_trade_no");

    public sealed record Order(string OutTradeNo, string Offer, int TotalFee, string PrepayId, string NonceStr, long Timestamp, string Sign);

    /// <summary>A new order of a known offer at the offer's price; a fee that differs is refused.</summary>
    public Task<Order> CreateAsync(long player, string offer, int totalFee)
    {
        if (offer.Length is 0 or > MaxOfferLength) throw RequestError.Malformed("offer", "offer");
        if (!options.Offers.TryGetValue(offer, out var price))
            throw new RequestError(Codes.WechatOrderFailed, "下单失败：没有这个商品");
        if (price != totalFee)
            throw new RequestError(Codes.WechatOrderFailed, "下单失败：金额与商品价格不符");
        var tradeNo = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var prepay = "wx" + TokenStore.NewToken();
        var nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var now = options.Clock.GetUtcNow().ToUnixTimeSeconds();
        var sign = Convert.ToHexString(HMACSHA256.HashData(_signKey, Encoding.UTF8.GetBytes(
            $"appid={options.WeChatAppId}&noncestr={nonce}&package=Sign=WXPay&partnerid={options.WeChatPartnerId}&prepayid={prepay}&timestamp={now}")));
        return db.WriteAsync((c, tx) =>
        {
            Database.Exec(c, tx,
                "INSERT INTO pay_orders(out_trade_no, player_id, offer, total_fee, prepay_digest, state, created_at) VALUES ($n, $p, $o, $f, $d, $s, $t)",
                ("$n", tradeNo), ("$p", player), ("$o", offer), ("$f", totalFee), ("$d", TokenStore.Hash(prepay)), ("$s", Created), ("$t", now));
            return new Order(tradeNo, offer, totalFee, prepay, nonce, now, sign);
        });
    }

    public enum QueryState { Missing, NotPaid, Confirmed, AlreadyConfirmed, Closed, Failed }

    public sealed record Query(QueryState State, string Offer, int TotalFee, string TransactionId);

    /// <summary>The player's order: not paid, paid (consumed by this query) or consumed before; another player's order is missing.</summary>
    public Task<Query> QueryAsync(long player, string tradeNo) => db.WriteAsync((c, tx) =>
    {
        using (var r = Database.Command(c, tx,
                   "SELECT offer, total_fee, state, transaction_id FROM pay_orders WHERE out_trade_no = $n AND player_id = $p",
                   ("$n", tradeNo), ("$p", player)).ExecuteReader())
        {
            if (!r.Read()) return new Query(QueryState.Missing, "", 0, "");
            var offer = r.GetString(0);
            var fee = r.GetInt32(1);
            var state = r.GetInt32(2);
            var transaction = r.IsDBNull(3) ? "" : r.GetString(3);
            if (state == Created) return new Query(QueryState.NotPaid, offer, fee, "");
            if (state == Closed) return new Query(QueryState.Closed, offer, fee, "");
            if (state == Failed) return new Query(QueryState.Failed, offer, fee, "");
            if (state == Consumed) return new Query(QueryState.AlreadyConfirmed, offer, fee, transaction);
            r.Close();
            Database.Exec(c, tx, "UPDATE pay_orders SET state = $s WHERE out_trade_no = $n", ("$s", Consumed), ("$n", tradeNo));
            return new Query(QueryState.Confirmed, offer, fee, transaction);
        }
    });

    public enum NoticeResult { Refused, Paid, AlreadyPaid, Closed }

    /// <summary>The prepay order as the payment service shows it to the payer; none for an unknown prepay id.</summary>
    public sealed record Prepay(string OutTradeNo, string Offer, int TotalFee, bool Paid);

    public Task<Prepay?> FindPrepayAsync(string prepayId)
    {
        var digest = TokenStore.Hash(prepayId);
        return db.WriteAsync((c, tx) =>
        {
            using var r = Database.Command(c, tx,
                "SELECT out_trade_no, offer, total_fee, state FROM pay_orders WHERE prepay_digest = $d", ("$d", digest)).ExecuteReader();
            return r.Read() ? new Prepay(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3) is Paid or Consumed) : null;
        });
    }

    /// <summary>The payment notice: the prepay id names the order; a repeated notice changes nothing, an unknown one pays nothing.</summary>
    public Task<NoticeResult> NotifyPaidAsync(string prepayId)
    {
        var digest = TokenStore.Hash(prepayId);
        var now = options.Clock.GetUtcNow().ToUnixTimeSeconds();
        var transaction = "4200" + string.Concat(RandomNumberGenerator.GetBytes(12).Select(b => (b % 100).ToString("D2", CultureInfo.InvariantCulture)));
        return db.WriteAsync((c, tx) =>
        {
            var state = Database.Scalar(c, tx, "SELECT state FROM pay_orders WHERE prepay_digest = $d", ("$d", digest));
            if (state is null) return NoticeResult.Refused;
            var current = Convert.ToInt32(state, CultureInfo.InvariantCulture);
            // A closed or failed order takes no payment any more.
            if (current is Closed or Failed) return NoticeResult.Closed;
            if (current != Created) return NoticeResult.AlreadyPaid;
            Database.Exec(c, tx, "UPDATE pay_orders SET state = $s, transaction_id = $x, paid_at = $t WHERE prepay_digest = $d",
                ("$s", Paid), ("$x", transaction), ("$t", now), ("$d", digest));
            return NoticeResult.Paid;
        });
    }

    /// <summary>Ends an unpaid order as closed (the payer left) or failed; a paid or ended one stays as it is.</summary>
    public Task<NoticeResult> EndUnpaidAsync(string prepayId, bool failed)
    {
        var digest = TokenStore.Hash(prepayId);
        return db.WriteAsync((c, tx) =>
        {
            var state = Database.Scalar(c, tx, "SELECT state FROM pay_orders WHERE prepay_digest = $d", ("$d", digest));
            if (state is null) return NoticeResult.Refused;
            if (Convert.ToInt32(state, CultureInfo.InvariantCulture) != Created) return NoticeResult.AlreadyPaid;
            Database.Exec(c, tx, "UPDATE pay_orders SET state = $s WHERE prepay_digest = $d", ("$s", failed ? Failed : Closed), ("$d", digest));
            return NoticeResult.Closed;
        });
    }

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS pay_orders (
            out_trade_no TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            offer TEXT NOT NULL,
            total_fee INTEGER NOT NULL,
            prepay_digest BLOB NOT NULL,
            state INTEGER NOT NULL,
            transaction_id TEXT,
            created_at INTEGER NOT NULL,
            paid_at INTEGER
        ) WITHOUT ROWID;
        CREATE UNIQUE INDEX IF NOT EXISTS pay_orders_prepay ON pay_orders(prepay_digest);
        """;
}
