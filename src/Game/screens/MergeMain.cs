using Engine;
using Entity;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Screens;

/// <summary>
/// The hub's once-per-entry work: the refund of a lucky-wheel spin that quitting interrupted and the rewarded-ad counter.
/// </summary>
public sealed class MergeMain : Behaviour
{
    public const string SaveQuitGameKey = "SaveQuitGameKey", ExpendDiamondKey = "TurnTableExpendDiamond", AdCounterKey = "mgm.lan";
    public const string NoSpin = "-1";
    public const int SingleSpinDiamonds = 300, FiveSpinDiamonds = 1500;

    public static MergeMain? instance { get; private set; }
    public static bool firstAwake;

    public int gold_number;
    public List<string> quitGameDate = new();

    public static string SaveQuitGame
    {
        get => ServerPlayerPrefs.GetString(SaveQuitGameKey, "");
        set => ServerPlayerPrefs.SetString(SaveQuitGameKey, value);
    }

    public static int currentExpendDiamond
    {
        get => ServerPlayerPrefs.GetInt(ExpendDiamondKey, 0);
        set => ServerPlayerPrefs.SetInt(ExpendDiamondKey, value);
    }

    protected override void Awake()
    {
        instance = this;
        // The reporters and the play-time report start with the login (GameStartup); only the mark is ours.
        firstAwake = true;
    }

    protected override void Start() => BackReward();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Gives back what an interrupted spin cost, by the record the wheel wrote: "Diamond" and one id is a one-spin
    /// for 300 diamonds; the plain "-1" and five ids a five-spin for 1500 diamonds; "Diamond" and five ids a
    /// five-spin for five keys; "Key" alone a key spin past its draw (one key). "Advert" and one id is an ad spin,
    /// the first free spin or a key spin before its draw, which the record cannot tell apart: nothing comes back.
    /// The drawn reward ids are kept for the wheel to replay.
    /// </summary>
    public List<string> BackReward() => ServerPlayerPrefs.AsOneChange(Settle);

    // The refund and the closed record are one save change, so a kill between them never pays twice.
    List<string> Settle()
    {
        string record = SaveQuitGame;
        if (record == NoSpin || record.Length == 0) return quitGameDate;
        var parts = record.Split('+');
        int drawn = parts.Length - 1;
        var assets = PlayerAssetsManager.Instance;
        switch (parts[0], drawn)
        {
            case ("Key", 0):
                assets.ChangeFinancial(BonusType.TurntableKey, 1, MoneyMethods.转盘券);
                break;
            case ("Diamond", 1):
                RefundDiamonds(SingleSpinDiamonds);
                break;
            case (NoSpin, 5):
                RefundDiamonds(FiveSpinDiamonds);
                break;
            case ("Diamond", 5):
                assets.ChangeFinancial(BonusType.TurntableKey, FiveSpinKeys, MoneyMethods.转盘券);
                break;
            case ("Advert", 1):
                break;
            default:
                Log.Error($"[MergeMain] 转盘记录无法识别: {record}");
                SaveQuitGame = NoSpin;
                return quitGameDate;
        }
        SaveQuitGame = NoSpin;
        if (drawn > 0) quitGameDate = parts.ToList();
        Log.Info($"[MergeMain] 中断的转盘已结算: {record}");
        return quitGameDate;
    }

    public const int FiveSpinKeys = 5;

    static void RefundDiamonds(int paid)
    {
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Diamond, paid, MoneyMethods.转盘钻石消耗);
        currentExpendDiamond = Math.Max(0, currentExpendDiamond - paid);
    }

    /// <summary>The local clock as whole seconds since 1970-01-01 00:00 of the same clock, as text (developer builds read it).</summary>
    public static string getTimes() =>
        ((long)(DateTime.Now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)).TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void RemoveQuitGameDate() => quitGameDate.Clear();

    /// <summary>Counts a rewarded ad watched to the end and tells the shop's ad cells that listen.</summary>
    public static void SetAdsAdd()
    {
        ServerPlayerPrefs.SetInt(AdCounterKey, ServerPlayerPrefs.GetInt(AdCounterKey, 0) + 1);
        foreach (var name in new[] { "mgm.ane", "mgm.anae" })
            if (Game.Core.Messenger.eventTable.TryGetValue(name, out var d) && d != null) Game.Core.Messenger.Broadcast(name);
    }
}
