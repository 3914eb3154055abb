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

/// <summary>One opponent of a challenge, as the server answered it; its key identifies the fight.</summary>
public sealed class PVPArenaEntity
{
    public string challenge_key = "";
    public string server_user_nickname = "";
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

    /// <summary>The reply of the last challenge; the fight's start and its settlement send back its first key.</summary>
    public readonly List<PVPArenaEntity> CurrentChallengePlayers = new();

    public int DanScore => PlayerAssetsManager.Instance.GetFinancial(BonusType.DanScore);

    /// <summary>Unscaled seconds when the fight started, once the fight's start is reported; its end reports the duration.</summary>
    public double? _gameStartTime;

    /// <summary>
    /// Reports the finished fight ("1" a win, "2" a loss) and answers the reward text of the reply; a win also
    /// adds one arena pass point. A refused or failed request is an error carrying the server's message.
    /// </summary>
    public async Task<string> ReportCombatCompleted(bool playerWin)
    {
        string key = CurrentChallengePlayers.Count > 0 ? CurrentChallengePlayers[0].challenge_key : "";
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
        if (playerWin) PlayerAssetsManager.Instance.ChangeFinancial(BonusType.PassCardScore, 1, MoneyMethods.普通领取);
        string text = reply.data ?? "";
        int score = 0;
        try { score = Assets.Scripts.Arena.ArenaRewardItem.Create(text).FirstOrDefault(r => r.rewardType == BonusType.DanScore)?.count ?? 0; }
        catch (Exception) { } // the caller tells the player; the report counts no score
        new ReportEvents.end_pvp
        {
            result = playerWin ? "成功" : "失败",
            total_pvp_num = ArenaMatchingInfoManager.ArenaTimes,
            duker_num = 1,
            pvp_rank = reply.self_ranking,
            score = score,
            total_score = DanScore,
            duration = _gameStartTime is double start ? (int)(Engine.Time.UnscaledTime - start) : 0,
        }.Report();
        return text;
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

/// <summary>The arena's fight count and the signed streak of wins (positive) or losses (negative), in the save store.</summary>
public static class ArenaMatchingInfoManager
{
    public const string PREFSKEY_RANK_WIN_TIME = "armi.rwt", ARENA_TIMES = "armi.at";

    public static int ArenaTimes
    {
        get => ServerPlayerPrefs.GetInt(ARENA_TIMES, 0);
        set => ServerPlayerPrefs.SetInt(ARENA_TIMES, value);
    }

    public static int WinTime => ServerPlayerPrefs.GetInt(PREFSKEY_RANK_WIN_TIME, 0);

    /// <summary>A win lengthens a streak of wins (or starts one at +1), a loss a streak of losses (or starts one at −1).</summary>
    public static void SetWinTime(bool isWin)
    {
        int t = WinTime;
        t = isWin ? (t > 0 ? t + 1 : 1) : (t < 0 ? t - 1 : -1);
        ServerPlayerPrefs.SetInt(PREFSKEY_RANK_WIN_TIME, t);
    }
}
