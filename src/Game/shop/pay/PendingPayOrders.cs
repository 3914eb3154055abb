using System.Globalization;
using Engine;
using Plugins.PrefUtils.Scripts;

namespace Game.Shop;

/// <summary>
/// The orders handed to WeChat and not yet granted, in the save store: "pbwcs.po_" + order number → offer, price in
/// fen and the time it was made ("offer\tfen\ttime"; records of older builds lack the price). Each is saved before
/// WeChat opens and removed by its grant in the same save change, so an order is granted only while it is pending:
/// once per order number, however often it is confirmed and wherever a kill falls.
/// </summary>
public static class PendingPayOrders
{
    public const string Prefix = "pbwcs.po_";

    /// <summary>An order the server still calls unpaid is kept this long (a payment may finish after the game died).</summary>
    public const long KeepUnpaidSeconds = 86400;

    /// <summary>Raised after an order was granted, with its number and offer.</summary>
    public static event Action<string, string>? Granted;

    static readonly HashSet<string> InFlight = new(StringComparer.Ordinal);

    static PendingPayOrders() => StaticState.OnReset(() => { Granted = null; InFlight.Clear(); });

    /// <param name="Fen">the price the order was made for; 0 for a record of an older build, which kept none</param>
    public readonly record struct Pending(string OutTradeNo, string Offer, long CreatedAt, int Fen);

    /// <param name="prefix">the road's own list (<see cref="Prefix"/> for the game server's); each road queries its own server</param>
    public static void Save(string outTradeNo, string offer, int fen, string prefix = Prefix) =>
        ServerPlayerPrefs.SetString(prefix + outTradeNo,
            offer + "\t" + fen.ToString(CultureInfo.InvariantCulture) + "\t" + Now().ToString(CultureInfo.InvariantCulture));

    public static bool IsPending(string outTradeNo, string prefix = Prefix) => ServerPlayerPrefs.HasKey(prefix + outTradeNo);

    public static void Remove(string outTradeNo, string prefix = Prefix) => ServerPlayerPrefs.DeleteKey(prefix + outTradeNo);

    public static List<Pending> All(string prefix = Prefix)
    {
        var list = new List<Pending>();
        foreach (var (key, value) in ServerPlayerPrefs.PlayerData.ToList())
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal) || value is not string text) continue;
            int tab = text.LastIndexOf('\t');
            long at = tab >= 0 && long.TryParse(text[(tab + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
            var offer = tab >= 0 ? text[..tab] : text;
            int priced = offer.LastIndexOf('\t');
            int fen = 0;
            if (priced >= 0 && int.TryParse(offer.AsSpan(priced + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0)
            {
                fen = f;
                offer = offer[..priced];
            }
            list.Add(new Pending(key[prefix.Length..], offer, at, fen));
        }
        return list;
    }

    /// <summary>Grants a pending order once: the grant and the order leaving the store are one save change. False when it is not pending.</summary>
    public static bool TryGrant(string outTradeNo, string offer, Action grant, string prefix = Prefix)
    {
        if (!IsPending(outTradeNo, prefix))
        {
            Log.Warning("订单已发放或不在待发放列表，忽略: " + outTradeNo);
            return false;
        }
        // One change: a kill inside leaves the order pending with nothing of it granted, so the next start grants it whole.
        ServerPlayerPrefs.AsOneChange(() =>
        {
            grant();
            Remove(outTradeNo, prefix);
        });
        Granted?.Invoke(outTradeNo, offer);
        return true;
    }

    /// <summary>A payment on screen owns its order; the start-up recovery leaves it alone.</summary>
    internal static void Hold(string outTradeNo) => InFlight.Add(outTradeNo);
    internal static void Release(string outTradeNo) => InFlight.Remove(outTradeNo);
    internal static bool Held(string outTradeNo) => InFlight.Contains(outTradeNo);

    static long Now() => (long)Math.Floor((Time.UtcNow - DateTime.UnixEpoch).TotalSeconds);
}

/// <summary>
/// Every offer sold for real money, by the id the server prices it by: its title, its grant (save writes only, run
/// inside the order's one save change) and how many are left. A screen pays through <see cref="Strategy"/>, the start-up
/// recovery grants through the same registration, so an order is paid out the same way whoever settles it.
/// </summary>
public static class PaidOffers
{
    sealed record Offer(string Title, Action Grant, Func<int>? Left);

    static readonly Dictionary<string, Offer> Offers = new(StringComparer.Ordinal);
    static readonly List<(string Prefix, Func<string, Offer?> Resolve)> Families = new();
    static readonly HashSet<string> Faulted = new(StringComparer.Ordinal);

    static PaidOffers() => StaticState.OnReset(() => { Offers.Clear(); Families.Clear(); Faulted.Clear(); });

    /// <summary>
    /// A family of offers read from a table: "prefix" + a row's key, resolved when an order needs it (the tables load
    /// late); <paramref name="resolve"/> gives null for a key with no sound row, which is then neither sold nor granted.
    /// </summary>
    public static void RegisterFamily(string prefix, Func<string, (string Title, Action Grant, Func<int>? Left)?> resolve) =>
        Families.Add((prefix, key => resolve(key) is { } o ? new Offer(o.Title, o.Grant, o.Left) : null));

    static Offer? Find(string offer)
    {
        if (Offers.TryGetValue(offer, out var o)) return o;
        foreach (var (prefix, resolve) in Families)
            if (offer.Length > prefix.Length && offer.StartsWith(prefix, StringComparison.Ordinal) && resolve(offer[prefix.Length..]) is { } found)
                return found;
        return null;
    }

    /// <summary>Raised (as an event of the game's bus) when an offer was bought or a gift of one claimed: the hub re-checks its buttons.</summary>
    public const string ChangedEvent = "PaidOffersChanged";

    public static void NotifyChanged() => GameEvent.Base.EventHandler.ExecuteEvent(ChangedEvent);

    /// <param name="left">how many more may be bought (0 hides nothing by itself: the screen asks); null: no limit</param>
    public static void Register(string offer, string title, Action grant, Func<int>? left = null) => Offers[offer] = new Offer(title, grant, left);

    public static bool IsRegistered(string offer) => Find(offer) != null;

    public static bool TryGet(string offer, out string title, out Action grant)
    {
        if (Find(offer) is { } o) { title = o.Title; grant = o.Grant; return true; }
        title = offer;
        grant = () => { };
        return false;
    }

    /// <summary>How many of a registered offer may still be bought; an unregistered one has none (it could not be granted).</summary>
    public static int Left(string offer) =>
        Find(offer) is { } o ? o.Left?.Invoke() ?? int.MaxValue : 0;

    /// <summary>
    /// The WeChat purchase of a registered offer at <paramref name="fen"/>: sold only while some are left, granted by the
    /// registration, then <paramref name="afterGrant"/> (the screen's popup and refresh) once the goods are saved.
    /// </summary>
    public static PayByWeChatStrategy Strategy(string offer, int fen, Action<bool, int>? result, Action? click, Action? afterGrant) =>
        new(fen, offer, result, click, () =>
        {
            if (Find(offer) is { } o) o.Grant();
            else Log.Error("付费商品未登记，无法发放: " + offer);
        })
        {
            CountLeft = () => Left(offer),
            AfterGrant = afterGrant,
        };

    /// <summary>Whether an offer's tables could be read at all; over a table set that failed to load (the loader logged why) the offer is off.</summary>
    public static bool Readable(Func<bool> read)
    {
        try { return read(); }
        catch (Game.Data.ConfigException) { return false; }
    }

    /// <summary>
    /// Whether an offer's row can be sold: a positive price and rewards that were read (null: a row that only prices). A bad row is logged once as an
    /// error naming it and its offer stays hidden, so nothing is charged for goods that cannot be granted.
    /// </summary>
    public static bool Usable(string row, int fen, IReadOnlyCollection<Strategy.bonus.BonusResult>? rewards, string? fault = null)
    {
        var why = fault ?? (fen <= 0 ? "价格无效: " + fen + " 分" : rewards is { Count: 0 } ? "没有可发放的奖励" : null);
        if (why == null) return true;
        if (Faulted.Add(row)) Log.Error($"{row} 无法上架，已隐藏: {why}");
        return false;
    }
}
