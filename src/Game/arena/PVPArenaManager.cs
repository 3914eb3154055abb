using System.Globalization;
using Engine;
using Entity;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Utils;
using Statistics;
using UniHttp;
using Http = UniHttp.UniHttp;

namespace Game.Arena;

/// <summary>
/// The game server's arena: the player's refresh and challenge counts with the price of one more, the match list and
/// its stored copy, the check and the challenge of one opponent, the fight's start and settlement, the season's end,
/// reward and claim, the unlock and the version check; it also adds the arena line-up's power to every save upload.
/// </summary>
public sealed class PVPArenaManager : SingletonBase<PVPArenaManager>, ServerDataManager.IDataModify
{
    public enum MatchListRefreshType { Passive = 1, Active = 2 }
    public enum CheckChallengePlayerResult { Ok = 0, RankingChange = 1, PlayerBusy = 2 }
    /// <summary>A kind of use, as the counts request names it.</summary>
    public enum TimesType { Refresh = 1, Challenge = 2 }
    /// <summary>How a purchase of one more use ended.</summary>
    public enum BuyResult { Bought, NotNeeded, NotEnoughDiamonds, Busy, Failed, Unknown }

    public const string SettlementPath = "/settlement/pvp/fight";
    public const string StartPath = "/deplete/challenge/times";
    /// <summary>The season is over.</summary>
    public const int SeasonOver = 527;
    public const string SeasonOverText = "赛季已结束";
    public const int ListUnchanged = 521, RankingChanged = 204, OpponentBusy = 205;

    /// <summary>The game server's address with its "/moss_gate" path; the start-up sets it.</summary>
    public static string GameBase { get; set; } = "";
    static string host => GameBase;

    // A reset starts as a fresh process does: the kept manager (its counts, challenge and purchases) goes too.
    static PVPArenaManager? _made;
    static PVPArenaManager() => StaticState.OnReset(() =>
    {
        GameBase = "";
        if (_made != null && Alive(_made)) GameObject.DestroyImmediate(_made.GameObject);
        _made = null;
    });

    static readonly ReadOnlyInt _nowSeasonEndTime = new("server_season_finish_time", 0);
    static readonly PrefInt _nowSeasonEndTimeUpdated = new("pvpam.nsetu", 0);
    static readonly PrefLitJson<List<ComercialLeaderBoardEntity>?> _matchListCache = new("pvpam.mlc", null);
    static readonly PrefInt _lastMatchPlayerRanking = new("pvpam.lmpr", -1);

    Cache<GetArenaTimesEntity> _refreshTimesInfo = null!, _challengeTimesInfo = null!;

    /// <summary>The current challenge: emptied by each challenge request, then holding its reply.</summary>
    public readonly List<GetArenaPVPDateResp> CurrentChallengePlayers = new();

    /// <summary>Unscaled seconds when the fight started, once the fight's start is reported; its end reports the duration.</summary>
    public double? _gameStartTime;

    readonly HashSet<TimesType> _buying = new();
    // A purchase whose reply was lost and whose counts could not be read after: the bought count it started from
    // and the diamonds paid, settled by the next counts reply of its kind.
    readonly Dictionary<TimesType, (int boughtBefore, int paid)> _unsettledBuys = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        _made = this;
        ServerDataManager.Instance?.AddDataInterceptor(this);
        _refreshTimesInfo = new Cache<GetArenaTimesEntity>("pvpam.times", TimeSpan.FromDays(1), () => FetchPlayerInfoInternal((int)TimesType.Refresh));
        _challengeTimesInfo = new Cache<GetArenaTimesEntity>("pvpam.times", TimeSpan.FromDays(1), () => FetchPlayerInfoInternal((int)TimesType.Challenge));
    }

    Cache<GetArenaTimesEntity> CacheOf(TimesType kind) => kind == TimesType.Refresh ? _refreshTimesInfo : _challengeTimesInfo;

    public int DanScore => PlayerAssetsManager.Instance.GetFinancial(BonusType.DanScore);

    /// <summary>The stored match list, or none.</summary>
    public List<ComercialLeaderBoardEntity>? StoredMatchList => _matchListCache.Get();

    /// <summary>The player's place when the stored list was fetched.</summary>
    public int LastMatchPlayerRanking => _lastMatchPlayerRanking.Get();

    /// <summary>The season's end in local time: the later of the login record's and the last season reply's.</summary>
    public DateTime NowSessionEndTime
    {
        get
        {
            var utc = DateTime.UnixEpoch.AddSeconds(Math.Max(_nowSeasonEndTime.Get(), _nowSeasonEndTimeUpdated.Get()));
            return DateTime.SpecifyKind(utc + (Time.Now - Time.UtcNow), DateTimeKind.Local);
        }
    }

    // ---- requests ----

    static HttpRequestMessage Get(string path) => Http.PreProcess(Http.Get(host + path));

    static HttpRequestMessage Post(string path, Dictionary<string, string>? form = null) =>
        Http.PreProcess(Http.PostForm(host + path, form ?? new Dictionary<string, string>()));

    /// <summary>The code test: the interceptors judge first; without one that accepts, only 200 and 201 pass.</summary>
    static void Check<T>(ICodeData<T> reply)
    {
        Http.ThrowIfError(reply);
        if (reply.Code is not (200 or 201)) throw new RequestException(reply.Code, reply.ErrorMessage);
    }

    static Task<RespData<object?>> Send(HttpRequestMessage request) => Http.AwaitRaw<object?>(request, checkCode: false);

    static async Task SendChecked(HttpRequestMessage request) => Check(await Send(request));

    /// <summary>A reply that lacks what it must carry: logged, and the operation fails with it.</summary>
    static InvalidDataException Missing(string what) => Unusable("竞技场回复缺少字段: " + what);

    static InvalidDataException Unusable(string message)
    {
        Log.Error(message);
        return new InvalidDataException(message);
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- counts and buying ----

    /// <summary>The counts request of a kind (1 refresh, 2 challenge): the fetch of both caches.</summary>
    public async Task<GetArenaTimesEntity> FetchPlayerInfoInternal(int type)
    {
        var reply = await Http.AwaitRaw<GetArenaTimesEntity>(Get(string.Format(CultureInfo.InvariantCulture, "/get/common/used/info?times_type={0}", type)), checkCode: false);
        Check(reply);
        var counts = reply.data ?? throw Missing("次数回复的 data");
        SettleUnsettledBuy((TimesType)type, counts);
        return counts;
    }

    public Task<(GetArenaTimesEntity counts, Price? price)> GetRefreshCount() => GetCount(TimesType.Refresh);
    public Task<(GetArenaTimesEntity counts, Price? price)> GetChallengeCount() => GetCount(TimesType.Challenge);

    async Task<(GetArenaTimesEntity, Price?)> GetCount(TimesType kind)
    {
        var counts = await CacheOf(kind).Get(false);
        return (counts, counts.Left <= 0 ? PriceOfNext(counts.buy_times) : null);
    }

    /// <summary>One more use: 50 diamonds for each pair bought so far, counting the coming one.</summary>
    public static Price PriceOfNext(int bought) => new((int)MathF.Ceiling((bought + 1) * 0.5f) * 50, BonusType.Diamond);

    public Task AddRefreshBuyTimes() => AddBuyTimes(TimesType.Refresh);
    public Task AddChallengeBuyTimes() => AddBuyTimes(TimesType.Challenge);

    async Task AddBuyTimes(TimesType kind)
    {
        await SendChecked(Post(kind == TimesType.Refresh ? "/add/flush/times" : "/add/challenge/times"));
        CacheOf(kind).Invalidate();
    }

    /// <summary>
    /// Buys one more use of the kind when none is left: the diamonds are charged, then the server is told. A refusal
    /// gives them back; a lost reply reads the counts again and gives them back only when the bought count did not
    /// rise, since the server may have recorded the purchase. A second call while one is under way does nothing.
    /// </summary>
    public async Task<BuyResult> BuyOneMore(TimesType kind)
    {
        if (!_buying.Add(kind)) return BuyResult.Busy;
        try
        {
            var (counts, price) = await GetCount(kind);
            if (price == null) return BuyResult.NotNeeded;
            var assets = PlayerAssetsManager.Instance;
            if (assets.GetFinancial(price.currency) < price.number || assets.ChangeFinancial(price.currency, -price.number, MoneyMethods.竞技场消耗钻石) < 0)
                return BuyResult.NotEnoughDiamonds;
            try
            {
                await AddBuyTimes(kind);
                return BuyResult.Bought;
            }
            catch (RequestException e)
            {
                Log.Error($"购买竞技场次数被拒绝({e.Code}): {e.Message}");
                Refund(price.number);
                return BuyResult.Failed;
            }
            catch (Exception e) when (e is HttpRequestException or TimeoutException or System.Text.Json.JsonException)
            {
                Log.Warning("购买竞技场次数没有收到回复，重新读取次数: " + e.Message);
                CacheOf(kind).Invalidate();
                // The re-read settles it (a refund when the bought count did not rise), as any later counts reply would.
                _unsettledBuys[kind] = (counts.buy_times, price.number);
                try { await CacheOf(kind).Get(true); }
                catch (Exception again) when (again is HttpRequestException or TimeoutException or RequestException or System.Text.Json.JsonException or InvalidDataException)
                {
                    Log.Error("购买竞技场次数的结果未知，下次读取次数时再确认: " + again.Message);
                    return BuyResult.Unknown;
                }
                return counts.buy_times < CacheOf(kind).GetCache().buy_times ? BuyResult.Bought : BuyResult.Failed;
            }
        }
        finally { _buying.Remove(kind); }
    }

    void SettleUnsettledBuy(TimesType kind, GetArenaTimesEntity counts)
    {
        if (!_unsettledBuys.Remove(kind, out var buy)) return;
        if (counts.buy_times > buy.boughtBefore) return;
        Log.Warning($"竞技场次数购买没有记录，退回 {buy.paid} 钻石");
        Refund(buy.paid);
    }

    static void Refund(int diamonds) =>
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Diamond, diamonds, MoneyMethods.竞技场消耗钻石匹配失败恢复);

    // ---- match list ----

    /// <summary>The opponents to show: a plain look keeps the stored list while the server finds it unchanged; a refresh spends one.</summary>
    public async Task<List<ComercialLeaderBoardEntity>> FetchMatchList(MatchListRefreshType type)
    {
        if (type == MatchListRefreshType.Active)
        {
            _refreshTimesInfo.Invalidate();
            await SendChecked(Post("/deplete/flush/times"));
        }
        else if (_matchListCache.Get() is { } stored)
        {
            var reply = await RequestMatchList(MatchListRefreshType.Passive, _lastMatchPlayerRanking.Get());
            if (reply.code == ListUnchanged) return stored;
            var list = StoreList(reply);
            _lastMatchPlayerRanking.Set(reply.self_ranking);
            return list;
        }
        int ranking = (await _refreshTimesInfo.Get(false)).self_ranking;
        var fresh = StoreList(await RequestMatchList(MatchListRefreshType.Passive, -1));
        _lastMatchPlayerRanking.Set(ranking);
        return fresh;
    }

    static List<ComercialLeaderBoardEntity> StoreList(GetMatchListResp reply)
    {
        if (reply.code == SeasonOver) throw new RequestException(SeasonOver, SeasonOverText);
        Check(reply);
        var list = reply.data ?? throw Missing("对手列表的 data");
        // A row without its id or slot cannot be challenged: the rest of the list still shows.
        var bad = list.Where(r => r == null || string.IsNullOrEmpty(r.id) || r.gear_id <= 0).ToList();
        if (bad.Count > 0)
        {
            Log.Error($"对手列表中有 {bad.Count} 个对手缺少 id 或 gear_id，不显示");
            list = list.Except(bad).ToList();
        }
        _matchListCache.Set(list);
        return list;
    }

    /// <summary>One list request; its own codes are the caller's to judge.</summary>
    public Task<GetMatchListResp> RequestMatchList(MatchListRefreshType type, int ranking) =>
        Http.Await<GetMatchListResp, List<ComercialLeaderBoardEntity>>(
            Get(string.Format(CultureInfo.InvariantCulture, "/get/challenge/pvp/rank/info?refresh_type={0}&ranking={1}", (int)type, ranking)), checkCode: false);

    /// <summary>Whether the opponent shown at a place may still be challenged, with the server's row for that place.</summary>
    public async Task<(CheckChallengePlayerResult, ComercialLeaderBoardEntity)> CheckCanChallengePlayer(string userId, int rank)
    {
        var url = string.Format(CultureInfo.InvariantCulture, "{0}/check/pvp/rank/info?ranking={1}&rank_user_id={2}", host, rank, Uri.EscapeDataString(userId));
        var reply = await Http.AwaitRaw<ComercialLeaderBoardEntity>(Http.PreProcess(Http.Get(url)), checkCode: false);
        var result = reply.code switch
        {
            RankingChanged => CheckChallengePlayerResult.RankingChange,
            OpponentBusy => CheckChallengePlayerResult.PlayerBusy,
            _ => CheckChallengePlayerResult.Ok,
        };
        if (result == CheckChallengePlayerResult.Ok) Check(reply);
        return (result, reply.data ?? throw Missing("对手检查的 data"));
    }

    /// <summary>Replaces the stored row of the same slot.</summary>
    public void UpdateMatchListItem(ComercialLeaderBoardEntity newItem)
    {
        var list = _matchListCache.Get() ?? new List<ComercialLeaderBoardEntity>();
        int at = list.FindIndex(r => r.gear_id == newItem.gear_id);
        if (at < 0) Log.Warning($"对手列表中没有位置 {newItem.gear_id}，不替换");
        else list[at] = newItem;
        _matchListCache.Set(list);
    }

    // ---- the fight ----

    /// <summary>
    /// The opponent's battle data for a fight, kept as the current challenge. Heroes the game does not know are
    /// left out with an error; a line-up with none known fails the challenge.
    /// </summary>
    public async Task<GetArenaPVPDateResp> ChallengePlayer(string userId, int section)
    {
        CurrentChallengePlayers.Clear();
        var form = new Dictionary<string, string> { ["challenge_id"] = userId, ["gear_id"] = Num(section) };
        var reply = await Http.Await<GetArenaPVPDateResp, PVPArenaEntity>(Post("/challenge/pvp/player", form), checkCode: false);
        if (reply.code == SeasonOver) throw new RequestException(SeasonOver, SeasonOverText);
        Check(reply);
        var data = reply.data ?? throw Missing("挑战回复的 data");
        if (string.IsNullOrEmpty(reply.challenge_key)) throw Missing("挑战回复的 challenge_key");
        data.heros ??= new();
        data.equipments ??= new();
        var unknown = data.heros.Where(h => h == null || HeroConfig.GetHero(h.id) == null).ToList();
        if (unknown.Count > 0)
        {
            Log.Error($"对手 {userId} 的阵容中有未知武将: {string.Join(",", unknown.Select(h => h == null ? "空" : Num(h.id)))}");
            data.heros.RemoveAll(h => unknown.Contains(h));
        }
        if (data.heros.Count == 0) throw Unusable($"对手 {userId} 的阵容没有可出战的武将");
        reply.ranking = _matchListCache.Get()?.FirstOrDefault(r => r.gear_id == section && r.id == userId)?.ranking ?? 0;
        CurrentChallengePlayers.Add(reply);
        return reply;
    }

    GetArenaPVPDateResp? Current => CurrentChallengePlayers.Count > 0 ? CurrentChallengePlayers[0] : null;

    /// <summary>
    /// The fight started: the start record, the start time, and the challenge spent on the server (nobody waits for
    /// it). A local challenge spends nothing.
    /// </summary>
    public Task ReportCombatStarted()
    {
        var challenge = Current;
        if (challenge == null || challenge.IsLocal) return Task.CompletedTask;
        challenge.started = true;
        var start = new ReportEvents.start_pvp { total_pvp_num = ArenaMatchingInfoManager.ArenaTimes };
        start.AppendExtra("pvp_rank", Num(_lastMatchPlayerRanking.Get()));
        start.Report();
        _gameStartTime = Time.UnscaledTime;
        _challengeTimesInfo.Invalidate();
        return SendChecked(Post(StartPath, new Dictionary<string, string> { ["challenge_key"] = challenge.challenge_key }));
    }

    /// <summary>
    /// Settles the finished fight and answers its reward text; a win also adds one pass point and the arena board
    /// goes stale. After the season's end it answers the empty text and does nothing else. A local challenge asks no
    /// server: it answers its row's win or loss rewards. Each fight's rewards go out once.
    /// </summary>
    public async Task<string> ReportCombatCompleted(bool playerWin)
    {
        var challenge = Current;
        string text;
        int ranking;
        if (challenge?.local is { } row)
        {
            if (challenge.settled)
            {
                Log.Warning("本地竞技场战斗的奖励已经发放过，不再发放");
                return "";
            }
            challenge.settled = true;
            text = RewardText(playerWin ? row.winreward : row.losereward);
            ranking = 0;
        }
        else
        {
            if (challenge == null) throw new InvalidOperationException("没有进行中的竞技场挑战");
            string key = challenge.challenge_key;
            var form = new Dictionary<string, string> { ["challenge_key"] = key, ["result_state"] = playerWin ? "1" : "2" };
            var reply = await Http.Await<SettleFightResp, string?>(Post(SettlementPath, form), checkCode: false);
            if (reply.code == SeasonOver) return "";
            Check(reply);
            // Unmarked, so that a retry reads the server's stored reward (201) and grants it then.
            if (reply.data == null) throw Missing("结算回复的 data");
            // The server answers a key it settled before again (201), which is the first answer this client reads
            // when the earlier reply was lost, but never a second grant.
            if (!MarkGranted(key))
            {
                Log.Warning($"竞技场战斗 {key} 的奖励已经发放过，不再发放");
                return "";
            }
            text = reply.data;
            ranking = reply.self_ranking;
        }
        if (playerWin) PlayerAssetsManager.Instance.ChangeFinancial(BonusType.PassCardScore, 1, MoneyMethods.普通领取);
        ComercialLeaderBoardManager.Instance.MarkLeaderBoardDirty(ComercialLeaderBoardManager.LeaderBoardType.ArenaPVP);
        int score = 0;
        try { score = Assets.Scripts.Arena.ArenaRewardItem.Create(text).FirstOrDefault(r => r.rewardType == BonusType.DanScore)?.count ?? 0; }
        catch (Exception) { } // the caller tells the player; the report counts no score
        new ReportEvents.end_pvp
        {
            result = playerWin ? "成功" : "失败",
            total_pvp_num = ArenaMatchingInfoManager.ArenaTimes,
            duker_num = 1,
            pvp_rank = ranking,
            score = score,
            total_score = DanScore,
            duration = _gameStartTime is double start ? (int)(Time.UnscaledTime - start) : 0,
        }.Report();
        return text;
    }

    /// <summary>A table's reward list in the reward text the server answers ("type,content" joined by "|").</summary>
    public static string RewardText(IEnumerable<Assets.Scripts.Arena.ArenaRewardItem> items) =>
        string.Join(Strategy.bonus.BonusResult.OrChar, items.Select(i => i._bonus._bonusItemBase is { } b ? (int)b.Type + "," + b.Content : "").Where(t => t.Length > 0));

    /// <summary>
    /// A stand-in opponent from the dan opponent table: a local challenge against the row, its heroes drawn from the
    /// row's pools, under the name the matching drew.
    /// </summary>
    public GetArenaPVPDateResp EnterLocalChallenge(Game.Data.PVPEnemyData row, string name)
    {
        CurrentChallengePlayers.Clear();
        var data = new PVPArenaEntity();
        foreach (var hero in row.GetPVPHeros(Game.Data.BuildBelong.Enemy))
            data.heros.Add(new Quarry.Scripts.Combat.HerosItem { id = hero.HeroId, level = hero.HeroLevel.Grade + "," + hero.HeroLevel.Level });
        var challenge = new GetArenaPVPDateResp
        {
            code = 200,
            data = data,
            local = row,
            server_user_nickname = name,
        };
        CurrentChallengePlayers.Add(challenge);
        return challenge;
    }

    /// <summary>Save-store text of the challenge keys whose rewards were handed out, newest last, "|" between them.</summary>
    public const string GrantedKeysKey = "pvpam.gk";
    /// <summary>Keys remembered; a challenge is settled long before this many newer ones.</summary>
    public const int GrantedKeysKept = 64;

    /// <summary>Records the key as granted; false when it was already.</summary>
    static bool MarkGranted(string key)
    {
        var keys = ServerPlayerPrefs.GetString(GrantedKeysKey, "").Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (keys.Contains(key)) return false;
        keys.Add(key);
        if (keys.Count > GrantedKeysKept) keys.RemoveRange(0, keys.Count - GrantedKeysKept);
        ServerPlayerPrefs.SetString(GrantedKeysKey, string.Join('|', keys));
        return true;
    }

    // ---- the season ----

    /// <summary>
    /// The season reward state. A success naming another season end than the last one starts a new season here; an
    /// end that is missing or already past is refused with an error and changes nothing.
    /// </summary>
    public async Task<FetchArenaRewardResp> FetchArenaReward()
    {
        var reply = await Http.Await<FetchArenaRewardResp, ComercialLeaderBoardEntity>(Get("/get/pvp/season/reward"), checkCode: false);
        if (reply.code is not (200 or 201)) return reply;
        long end = reply.server_season_finish_time;
        if (end <= new DateTimeOffset(Time.UtcNow).ToUnixTimeSeconds())
        {
            Log.Error($"赛季结束时间无效: {end}（{DateTime.UnixEpoch.AddSeconds(end):yyyy-MM-dd HH:mm:ss} UTC 不在将来），不开始新赛季");
            return reply;
        }
        if (reply.code == 200 && reply.data == null) Log.Error("竞技场回复缺少字段: 赛季奖励的 data");
        if (reply.server_season_finish_time != _nowSeasonEndTimeUpdated.Get())
        {
            OnNewSeason();
            _nowSeasonEndTimeUpdated.Set(reply.server_season_finish_time);
        }
        return reply;
    }

    /// <summary>Clears what a season keeps: the arena board, the pass, both counts and the stored match list.</summary>
    public void OnNewSeason()
    {
        ComercialLeaderBoardManager.Instance.MarkLeaderBoardDirty(ComercialLeaderBoardManager.LeaderBoardType.ArenaPVP);
        PassCardManager.Clear();
        _refreshTimesInfo.Invalidate();
        _challengeTimesInfo.Invalidate();
        _matchListCache.Set(new List<ComercialLeaderBoardEntity>());
        _lastMatchPlayerRanking.Set(-1);
    }

    /// <summary>Claims the season reward; the caller reads the code.</summary>
    public async Task<RespData<ComercialLeaderBoardEntity>> MarkArenaRewardClaimed()
    {
        var reply = await Http.AwaitRaw<ComercialLeaderBoardEntity>(Post("/draw/pvp/season/reward"), checkCode: false);
        if (reply.code == 200 && reply.data == null) Log.Error("竞技场回复缺少字段: 领取赛季奖励的 data");
        return reply;
    }

    /// <summary>Puts the player on the server's arena.</summary>
    public Task EnablePvp() => SendChecked(Post("/unlock/user/pvp"));

    /// <summary>The server's verdict on the client's version (520: "data" is where the new one is); the caller reads the code.</summary>
    public Task<RespData<string>> CheckPVPVersions(string version) =>
        Http.AwaitRaw<string>(Get("/check/version?version_number=" + Uri.EscapeDataString(version)), checkCode: false);

    /// <summary>Every save upload carries the arena line-up's power.</summary>
    public void Intercept(string url, Dictionary<string, string> form)
    {
        if (!url.EndsWith(ComercialLeaderBoardManager.UploadUrlEnd, StringComparison.Ordinal)) return;
        form["pvp_power"] = Num(HeroManager.GetArenaPlayerAllFightingCapacity());
    }
}
