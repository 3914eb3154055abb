using Entity;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using UniHttp;

namespace Game.Arena;

/// <summary>The settlement's reply: the reward text and the player's place after the fight.</summary>
public sealed class SettleFightResp : RespData<string?>
{
    [System.Text.Json.Serialization.JsonInclude] public int self_ranking;
}

/// <summary>
/// The reply of a challenge: the opponent's battle data, nickname and the key that identifies the fight. A stand-in
/// opponent drawn from the dan opponent table is a local challenge: it has no key and is settled here.
/// </summary>
public sealed class GetArenaPVPDateResp : RespData<PVPArenaEntity>
{
    [System.Text.Json.Serialization.JsonInclude] public string server_user_nickname = "";
    [System.Text.Json.Serialization.JsonInclude] public string challenge_key = "";
    /// <summary>The opponent's place as the match list showed it (0: none).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public int ranking;
    /// <summary>The table row of a local challenge; none for a server one.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public Game.Data.PVPEnemyData? local;
    [System.Text.Json.Serialization.JsonIgnore] internal bool settled;

    public bool IsLocal => local != null;
}

/// <summary>
/// The game server's arena, as far as a fight's settlement needs it: the challenged opponents, the dan score and
/// the report of a finished fight, which answers the fight's reward text.
/// </summary>
public sealed class PVPArenaManager
{
    public const string SettlementPath = "/settlement/pvp/fight";
    /// <summary>The season is over: the settlement yields nothing.</summary>
    public const int SeasonOver = 527;

    static PVPArenaManager? _instance;
    public static PVPArenaManager Instance => _instance ??= new PVPArenaManager();

    /// <summary>The game server's address with its "/moss_gate" path; the start-up sets it.</summary>
    public static string GameBase { get; set; } = "";

    static PVPArenaManager() => Engine.StaticState.OnReset(() => { _instance = null; GameBase = ""; });

    public const string StartPath = "/deplete/challenge/times";

    /// <summary>The reply of the last challenge; the fight's start and its settlement send back its first key.</summary>
    public readonly List<GetArenaPVPDateResp> CurrentChallengePlayers = new();

    public int DanScore => PlayerAssetsManager.Instance.GetFinancial(BonusType.DanScore);

    /// <summary>Unscaled seconds when the fight started, once the fight's start is reported; its end reports the duration.</summary>
    public double? _gameStartTime;

    /// <summary>
    /// The fight started: the start record, the start time, and the challenge spent on the server (nobody waits for
    /// it). A local challenge spends nothing.
    /// </summary>
    public Task ReportCombatStarted()
    {
        var challenge = CurrentChallengePlayers.Count > 0 ? CurrentChallengePlayers[0] : null;
        if (challenge == null || challenge.IsLocal) return Task.CompletedTask;
        new ReportEvents.start_pvp { total_pvp_num = ArenaMatchingInfoManager.ArenaTimes }.Report();
        _gameStartTime = Engine.Time.UnscaledTime;
        var form = new Dictionary<string, string> { ["challenge_key"] = challenge.challenge_key };
        return UniHttp.UniHttp.AwaitRaw<object?>(UniHttp.UniHttp.PreProcess(UniHttp.UniHttp.PostForm(GameBase + StartPath, form)));
    }

    /// <summary>
    /// Reports the finished fight ("1" a win, "2" a loss) and answers the reward text of the reply; a win also
    /// adds one arena pass point. A refused or failed request is an error carrying the server's message. A local
    /// challenge asks no server: it answers its row's win or loss rewards.
    /// </summary>
    public async Task<string> ReportCombatCompleted(bool playerWin)
    {
        var challenge = CurrentChallengePlayers.Count > 0 ? CurrentChallengePlayers[0] : null;
        string key = challenge?.challenge_key ?? "";
        string text;
        int ranking;
        if (challenge?.local is { } row)
        {
            // A fight's rewards go out once, for a local challenge too.
            if (challenge.settled)
            {
                Engine.Log.Warning("本地竞技场战斗的奖励已经发放过，不再发放");
                return "";
            }
            challenge.settled = true;
            text = RewardText(playerWin ? row.winreward : row.losereward);
            ranking = 0;
        }
        else
        {
            var form = new Dictionary<string, string> { ["challenge_key"] = key, ["result_state"] = playerWin ? "1" : "2" };
            var reply = await UniHttp.UniHttp.Await<SettleFightResp, string?>(UniHttp.UniHttp.PreProcess(UniHttp.UniHttp.PostForm(GameBase + SettlementPath, form)), checkCode: false);
            if (reply.code == SeasonOver) return "";
            UniHttp.UniHttp.ThrowIfError(reply);
            // Without the identity's interceptor the codes are judged here as it would.
            if (reply.code is not (200 or 201)) throw new RequestException(reply.code, reply.msg);
            // A fight's rewards go out once: the server answers a key it settled before again (201), which is the
            // first answer this client reads when the earlier reply was lost, but never a second grant.
            if (!MarkGranted(key))
            {
                Engine.Log.Warning($"竞技场战斗 {key} 的奖励已经发放过，不再发放");
                return "";
            }
            text = reply.data ?? "";
            ranking = reply.self_ranking;
        }
        if (playerWin) PlayerAssetsManager.Instance.ChangeFinancial(BonusType.PassCardScore, 1, MoneyMethods.普通领取);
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
            duration = _gameStartTime is double start ? (int)(Engine.Time.UnscaledTime - start) : 0,
        }.Report();
        return text;
    }

    /// <summary>A table's reward list in the reward text the server answers ("type,content" joined by "|").</summary>
    public static string RewardText(IEnumerable<Assets.Scripts.Arena.ArenaRewardItem> items) =>
        string.Join(Strategy.bonus.BonusResult.OrChar, items.Select(i => i._bonus._bonusItemBase is { } b ? (int)b.Type + "," + b.Content : "").Where(t => t.Length > 0));

    /// <summary>
    /// A stand-in opponent until the arena's server road exists: a local challenge against the table row, its heroes
    /// drawn from the row's pools, under a drawn name.
    /// </summary>
    public GetArenaPVPDateResp EnterLocalChallenge(Game.Data.PVPEnemyData row)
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
            server_user_nickname = OpponentName(),
        };
        CurrentChallengePlayers.Add(challenge);
        return challenge;
    }

    string OpponentName()
    {
        try { return Assets.Scripts.Expedition.ExpeditionConfig.GetRandomName(DanScore > 0); }
        catch (Game.Data.ConfigException e)
        {
            Engine.Log.Warning($"竞技场对手没有名字: {e.Message}");
            return "";
        }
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
}
