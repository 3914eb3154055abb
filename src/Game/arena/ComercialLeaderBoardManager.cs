using System.Globalization;
using Engine;
using Game.Core;
using Game.Data;
using Hero;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Utils;
using Http = UniHttp.UniHttp;

namespace Game.Arena;

/// <summary>
/// The game server's five leaderboards: each fetched through a five-minute memory cache, with the player's own row
/// built from local values and, on four of them, sorted in by those values. Also unlocks the player on the boards,
/// changes the nickname there, and adds the player's power figures to every save upload.
/// </summary>
public sealed class ComercialLeaderBoardManager : SingletonBase<ComercialLeaderBoardManager>, ServerDataManager.IDataModify
{
    public enum LeaderBoardType { TotalCe = 0, HeroCe = 1, MainLevelDaily = 2, YttxLevelTotal = 3, ArenaPVP = 4 }

    public static readonly IReadOnlyDictionary<LeaderBoardType, string> GetLeaderBoardApi = new Dictionary<LeaderBoardType, string>
    {
        [LeaderBoardType.TotalCe] = "/get/total/power/rank/info",
        [LeaderBoardType.HeroCe] = "/get/general/power/rank/info",
        [LeaderBoardType.MainLevelDaily] = "/get/game/level/rank/info",
        [LeaderBoardType.YttxLevelTotal] = "/get/unify/game/level/rank/info",
        [LeaderBoardType.ArenaPVP] = "/get/pvp/rank/info",
    };

    public const string UnlockPath = "/unlock/user/rank", ModifyNamePath = "/modify/user/name";
    public const string HiddenCharactersRefusal = "昵称不能包含不可见字符";
    public const string UploadUrlEnd = "update/user/info";
    public static readonly TimeSpan CacheExpiry = TimeSpan.FromMinutes(5);

    /// <summary>The game server's address ending in "/moss_gate"; empty until the start-up sets it, and then no request is sent.</summary>
    public static string host { get; set; } = "";

    static ComercialLeaderBoardManager() => StaticState.OnReset(() => host = "");

    static readonly ReadOnlyString _playerNickName = new("server_user_nickname", "");
    static readonly PrefDateTime _playerLevelUpdateDate = new("clm.plut", DateTime.MinValue);
    static readonly PrefInt _lastPlayerLevel = new("clm.lstplv", 0);

    readonly Dictionary<LeaderBoardType, Cache<GetLeaderBoardResp>> _caches = new();
    string? _localChangedName;

    public string PlayerName => _localChangedName ?? _playerNickName.Get() ?? "";

    protected override void OnCreate()
    {
        EnsureLastLevel();
        // The save component exists only once a player is logged in; the login registers the manager then.
        ServerDataManager.Instance?.AddDataInterceptor(this);
        foreach (var type in Enum.GetValues<LeaderBoardType>())
        {
            var board = type;
            _caches[type] = new Cache<GetLeaderBoardResp>("clbm." + (int)type, CacheExpiry, () => FetchLeaderBoard(board));
        }
    }

    protected override void OnDestroy()
    {
        ServerDataManager.Instance?.RemoveInterceptor(this);
        base.OnDestroy();
    }

    /// <summary>The main level at the first look of each day is the base the daily level board counts from.</summary>
    static void EnsureLastLevel()
    {
        var today = TimeManager.Today();
        if (_playerLevelUpdateDate.Get().Date == today) return;
        _lastPlayerLevel.Set(ValueControl.GameLevel);
        _playerLevelUpdateDate.Set(today);
    }

    Cache<GetLeaderBoardResp> CacheOf(LeaderBoardType type) =>
        _caches.TryGetValue(type, out var cache) ? cache : throw new ArgumentOutOfRangeException(nameof(type), type, "没有这个排行榜");

    /// <summary>The board's rows as a new list, the player's own row placed in it; on every board but the arena's sorted by the board's value and numbered again.</summary>
    public async Task<List<ComercialLeaderBoardEntity>> GetLeaderBoard(LeaderBoardType type, bool ignoreCache = false)
    {
        var cache = CacheOf(type);
        // Built before the wait: the figures the player had when asking.
        var player = GetPlayerRank(type);
        var reply = await cache.Get(ignoreCache);
        player.ranking = reply.self_ranking;
        var rows = new List<ComercialLeaderBoardEntity>(reply.data);
        if (player.ranking > 0 && player.ranking <= rows.Count)
        {
            // The server's score is the arena's figure: the local row has none of its own.
            if (type == LeaderBoardType.ArenaPVP) player.pvp_score = rows[player.ranking - 1].pvp_score;
            rows[player.ranking - 1] = player;
        }
        else if (player.ranking == 0) rows.Add(player);
        if (type == LeaderBoardType.ArenaPVP) return rows;

        var key = SortKey(type);
        var sorted = rows.OrderByDescending(key).ToList();
        for (int i = 0; i < sorted.Count; i++) sorted[i].ranking = i + 1;
        return sorted;
    }

    static Func<ComercialLeaderBoardEntity, int> SortKey(LeaderBoardType type) => type switch
    {
        LeaderBoardType.TotalCe => r => r.total_power,
        LeaderBoardType.HeroCe => r => r.general_highest_power,
        LeaderBoardType.MainLevelDaily => r => r.game_level,
        LeaderBoardType.YttxLevelTotal => r => r.unify_country_game_level,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "这个排行榜不重新排序"),
    };

    /// <summary>The player's row of the board; built locally when the server's place lies beyond the rows it sent.</summary>
    public async Task<ComercialLeaderBoardEntity> GetPlayerRankAsync(LeaderBoardType type)
    {
        var rows = await GetLeaderBoard(type, false);
        return rows.FirstOrDefault(r => r.isPlayer) ?? GetPlayerRank(type);
    }

    /// <summary>The player's row from local values, with the place from the board's last kept reply (0 before the first).</summary>
    public ComercialLeaderBoardEntity GetPlayerRank(LeaderBoardType type)
    {
        var cache = CacheOf(type);
        EnsureLastLevel();
        var (heroId, heroPower) = GetHighestHeroIdAndPower();
        return new ComercialLeaderBoardEntity
        {
            id = PlayerSession.UserId ?? "",
            ranking = cache.GetCache()?.self_ranking ?? 0,
            user_avatar_id = HeroManager.GetUpHeroId(0),
            general_type = heroId,
            general_highest_power = heroPower,
            server_user_nickname = PlayerName,
            game_level = ValueControl.GameLevel - _lastPlayerLevel.Get(),
            unify_country_game_level = ValueControl.UnifyCountryGameLevel,
            total_power = GetTotalPower(),
            pvp_score = 0,
            pvp_power = HeroManager.GetPlayerPVPAllFightingCapacity(),
            isPlayer = true,
        };
    }

    public void MarkLeaderBoardDirty(LeaderBoardType type) => CacheOf(type).Invalidate();

    /// <summary>Puts the player on the server's boards; nobody waits for it, and the map asks again each time it opens.</summary>
    public void EnableLeaderBoard()
    {
        if (host.Length == 0) return;
        _ = Unlock();
    }

    static async Task Unlock()
    {
        try { await Http.AwaitRaw<object?>(Http.PreProcess(Http.PostForm(host + UnlockPath, new Dictionary<string, string>()))); }
        catch (Exception e) { Log.Warning("[排行榜] 开启排行榜失败，下次进入地图再试: " + e.Message); }
    }

    /// <summary>
    /// Changes the nickname on the server; the request error (with the server's code and message) reaches the caller.
    /// A name with hidden characters is refused here, unsent, as the server would.
    /// </summary>
    public async Task SetUserName(string username)
    {
        // Checked as the server stores it: white space at the ends (line ends included) is trimmed there.
        if (NameBlock.HasHiddenCharacters(username.Trim())) throw new ArgumentException(HiddenCharactersRefusal, nameof(username));
        var form = new Dictionary<string, string> { ["user_name"] = username };
        await Http.AwaitRaw<object?>(Http.PreProcess(Http.PostForm(host + ModifyNamePath, form)));
        _localChangedName = username;
    }

    public int GetTotalPower() => HeroManager.GetMainPlayerAllFightingCapacity();

    /// <summary>The strongest owned hero at its saved level; a tie keeps the earlier hero, and none above 0 gives (0, 0).</summary>
    public (int heroId, int power) GetHighestHeroIdAndPower()
    {
        if (HeroManager.isFirstEnter) HeroManager.DealHeroData();
        int bestId = 0, bestPower = 0;
        foreach (var hero in HeroManager.heros_haved)
        {
            int power = HeroManager.GetPlayerUnifyCountryHeroPower(hero.HeroId);
            if (power <= bestPower) continue;
            bestId = hero.HeroId;
            bestPower = power;
        }
        return (bestId, bestPower);
    }

    public async Task<GetLeaderBoardResp> FetchLeaderBoard(LeaderBoardType type)
    {
        var path = GetLeaderBoardApi.TryGetValue(type, out var p) ? p : throw new ArgumentOutOfRangeException(nameof(type), type, "没有这个排行榜");
        var reply = await Http.Await<GetLeaderBoardResp, List<ComercialLeaderBoardEntity>>(Http.PreProcess(Http.Get(host + path)));
        // A missing list, an empty row or a missing name reads as nothing, not as a fault later on the screen.
        reply.data = (reply.data ?? new List<ComercialLeaderBoardEntity>()).Where(r => r != null).ToList();
        foreach (var row in reply.data)
        {
            row.id ??= "";
            row.server_user_nickname ??= "";
        }
        return reply;
    }

    /// <summary>The leaderboards' figures on every save upload.</summary>
    public void Intercept(string url, Dictionary<string, string> data)
    {
        if (!url.EndsWith(UploadUrlEnd, StringComparison.Ordinal)) return;
        var (heroId, power) = GetHighestHeroIdAndPower();
        data["total_power"] = Text(GetTotalPower());
        data["general_highest_data"] = SaveJson.Write(new Dictionary<string, object?>
        {
            ["general_highest_power"] = Text(power),
            ["general_type"] = Text(heroId),
        });
        data["user_avatar_id"] = Text(HeroManager.GetUpHeros().FirstOrDefault());
    }

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
