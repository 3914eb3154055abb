namespace GameServer;

/// <summary>Settings of the stand-in game server; every member has a usable default.</summary>
public sealed class ServerOptions
{
    /// <summary>SQLite file; created with its schema on first start.</summary>
    public string DatabasePath { get; set; } = "gameserver.db";

    /// <summary>Kestrel listen address; port 0 picks a free port (see <see cref="GameServerHost.BaseAddress"/>).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";
    /// <summary>
    /// A socket already bound and listening to serve on instead of binding <see cref="Urls"/>, which then names its
    /// address: the desktop game binds its port before the server starts, so its first scene knows the address at once.
    /// </summary>
    public ulong? ListenHandle { get; set; }

    public TimeSpan UserTokenLifetime { get; set; } = TimeSpan.FromDays(7);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Answer of the IP-geolocation stand-in.</summary>
    public string GeoCountry { get; set; } = "中国";

    public string GeoProvince { get; set; } = "浙江省";

    public string GeoCity { get; set; } = "杭州市";

    /// <summary>Server value "server_block_city" of every login reply's "serverData": comma-separated city names.</summary>
    public string BlockedCities { get; set; } = "北京市,合肥市,西安市,成都市";

    /// <summary>Server value "user_area_id" handed to every player.</summary>
    public string AreaId { get; set; } = "1";

    /// <summary>Rest days of the public-holiday stand-in "/jiari/"; a missing file leaves only the weekends.</summary>
    public string RestDaysFile { get; set; } = Path.Combine(AppContext.BaseDirectory, "rest_days.txt");

    /// <summary>Source of "now" for token expiry; tests pass their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How hard commits are synced to the disk; see docs/server.md for what each setting risks.</summary>
    public SaveDurability Durability { get; set; } = SaveDurability.Full;

    /// <summary>Largest request body; a larger one is refused (405), never answered as a server fault.</summary>
    public long MaxRequestBytes { get; set; } = 32 * 1024 * 1024;

    /// <summary>
    /// How much of a body the server reads in all: past <see cref="MaxRequestBytes"/> the rest is read and dropped, so
    /// a client that writes its whole body before reading sees the 405; past this the connection is closed.
    /// </summary>
    internal long DrainedRequestBytes => MaxRequestBytes > long.MaxValue / 2 ? long.MaxValue : MaxRequestBytes + Math.Max(MaxRequestBytes, 64L * 1024 * 1024);

    /// <summary>A player's saved record (keys and values, UTF-8 bytes) may not grow past this; uploads that would are refused.</summary>
    public long MaxRecordBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Fields one form may hold (the game's largest has seven); more is a refusal (405, "body").</summary>
    public int MaxFormFields { get; set; } = DefaultMaxFormFields;

    public const int DefaultMaxFormFields = 64;

    /// <summary>Time a request may take to arrive and be checked; past it the answer is 509 (the client retries).</summary>
    public TimeSpan RequestTimeBudget { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Live tokens of each kind one player may hold; issuing one more revokes the oldest.</summary>
    public int MaxLiveTokensPerPlayer { get; set; } = 16;

    /// <summary>New accounts one client address may create at once, and how many a minute after that.</summary>
    public int AccountBurst { get; set; } = 200;

    public double AccountsPerMinute { get; set; } = 20;

    /// <summary>Minimum level of the framework's own log lines.</summary>
    public Microsoft.Extensions.Logging.LogLevel LogLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Warning;

    /// <summary>What the WeChat Pay orders may buy: offer id to price in fen. An order is priced by its offer, never by the client.</summary>
    public IReadOnlyDictionary<string, int> Offers { get; set; } = new Dictionary<string, int>
    {
        ["广告买断"] = 9800,
        ["七日活动BP"] = 3000,
        // The first purchase at its price and its two markdowns.
        ["首充礼包"] = 600,
        ["首充礼包-降价3元"] = 300,
        ["首充礼包-降价1元"] = 100,
        // The equipment gifts, by the equipment that brings them up, and the five orange pieces.
        ["天降神兵4001"] = 3000,
        ["天降神兵4002"] = 3000,
        ["天降神兵4003"] = 3000,
        ["天降神兵4004"] = 3000,
        ["绝世神装"] = 6800,
        // The hero growth tiers.
        ["武将成长礼包1"] = 1200,
        ["武将成长礼包2"] = 3000,
        ["武将成长礼包3"] = 6800,
        ["武将成长礼包4"] = 12800,
        ["武将成长礼包5"] = 32800,
        ["武将成长礼包6"] = 64800,
        // The hero cultivation gifts, by hero.
        ["武将培养礼包201"] = 3000,
        ["武将培养礼包202"] = 3000,
        ["武将培养礼包203"] = 3000,
        ["武将培养礼包204"] = 3000,
        ["武将培养礼包205"] = 3000,
        ["武将培养礼包209"] = 3000,
        ["武将培养礼包301"] = 3000,
        ["武将培养礼包302"] = 3000,
        ["武将培养礼包303"] = 3000,
        ["武将培养礼包304"] = 3000,
        ["武将培养礼包308"] = 3000,
        ["武将培养礼包309"] = 3000,
        // The shop's diamond cards, daily limited packs and diamond packs.
        ["周卡"] = 3000,
        ["终身卡"] = 12800,
        ["每日限定礼包1"] = 600,
        ["每日限定礼包2"] = 1200,
        ["每日限定礼包3"] = 3000,
        ["60个钻石"] = 600,
        ["300个钻石"] = 3000,
        ["680个钻石"] = 6800,
        ["1280个钻石"] = 12800,
        ["3280个钻石"] = 32800,
        ["6480个钻石"] = 64800,
        // The battle pass's premium pass and its daily hero gifts, by the upper end of their grade range.
        ["解锁战令"] = 3000,
        ["每日赫岚礼包10"] = 600,
        ["每日赫岚礼包40"] = 600,
        // The diamond pack sold through the payment server.
        ["直充120个钻石"] = 1200,
        // The daily-pay hero gifts (pack type 1, 30 yuan) and fragment gifts (pack type 2, 12 yuan), by pack type and hero.
        ["每日充值礼包1201"] = 3000,
        ["每日充值礼包2201"] = 1200,
        ["每日充值礼包1202"] = 3000,
        ["每日充值礼包2202"] = 1200,
        ["每日充值礼包1203"] = 3000,
        ["每日充值礼包2203"] = 1200,
        ["每日充值礼包1204"] = 3000,
        ["每日充值礼包2204"] = 1200,
        ["每日充值礼包1205"] = 3000,
        ["每日充值礼包2205"] = 1200,
        ["每日充值礼包1209"] = 3000,
        ["每日充值礼包2209"] = 1200,
        ["每日充值礼包1301"] = 3000,
        ["每日充值礼包2301"] = 1200,
        ["每日充值礼包1302"] = 3000,
        ["每日充值礼包2302"] = 1200,
        ["每日充值礼包1303"] = 3000,
        ["每日充值礼包2303"] = 1200,
        ["每日充值礼包1304"] = 3000,
        ["每日充值礼包2304"] = 1200,
        ["每日充值礼包1308"] = 3000,
        ["每日充值礼包2308"] = 1200,
        ["每日充值礼包1309"] = 3000,
        ["每日充值礼包2309"] = 1200,
    };

    /// <summary>The app and merchant ids in the payment requests (the stand-in's own; no real merchant).</summary>
    public string WeChatAppId { get; set; } = "wx0standin000000";
    public string WeChatPartnerId { get; set; } = "1900000000";

    /// <summary>Oldest client version the server serves, in the client's own version text (the game's is "1.0.0").</summary>
    public string RequiredClientVersion { get; set; } = "1.0.0";

    /// <summary>Where an older client is sent to download the new version.</summary>
    public string ClientDownloadUrl { get; set; } = "http://127.0.0.1/download/tiebi";

    /// <summary>Free arena refreshes and challenges per China-time day.</summary>
    public int ArenaFreeRefreshes { get; set; } = 3;
    public int ArenaFreeChallenges { get; set; } = 5;

    /// <summary>How long a challenge key may be started and settled after it was issued.</summary>
    public TimeSpan ArenaKeyLifetime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>An arena season's length; each ends at the China-time midnight at or after it.</summary>
    public TimeSpan ArenaSeasonLength { get; set; } = TimeSpan.FromDays(7);

    /// <summary>The season reward of each range of places (both ends included), as the game's season reward table.</summary>
    public IReadOnlyList<ArenaSeasonReward> ArenaSeasonRewards { get; set; } =
    [
        new(1, 1, "2,3000|1,60000"), new(2, 2, "2,2500|1,50000"), new(3, 3, "2,2000|1,40000"), new(4, 10, "2,1500|1,30000"),
        new(11, 50, "2,1000|1,20000"), new(51, 100, "2,600|1,12000"), new(101, 500, "2,300|1,6000"), new(501, 99999, "2,100|1,2000"),
    ];
}

/// <summary>The season reward text of the places <see cref="From"/> to <see cref="To"/>.</summary>
public sealed record ArenaSeasonReward(int From, int To, string Reward);
