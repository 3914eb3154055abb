using Assets.Scripts.Expedition;
using System.Globalization;
using Entity;
using Engine;
using Engine.Core;
using Game.Core;
using Game.Data;
using Game.Shop;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy;
using Strategy.bonus;

namespace Game.Activities;

/// <summary>
/// The lucky wheel's rules: 13-day periods, five pool levels raised by the grand prize, a pity draw after
/// level × 10 + 10 draws, the day's three ad spins, the score track, and the record of a running spin that the hub
/// settles at its next start. A spin runs from its payment to <see cref="Finish"/>; the screen animates in between.
/// </summary>
public sealed class TurnTableUIPopupCtl : BaseShopGetByPayAndKey
{
    public const int oncePrice = 300, fivePrice = 1500, UpdateCdTime = 1123200, maxLevel = 5, FiveKeys = 5, AdSpins = 3, AdCooldown = 60;
    /// <summary>The wheel's tutorial step after which the key button shows and the draws count as daily task 13.</summary>
    public const int LastGuideStep = 31, DrawTask = 13;
    public const string TimeKey = "TurnTableTimeKey", LevelKey = "TurnTableLevelKey", PeriodsKey = "TurnTablePeriods",
        PityKey = "currentTurnTableTimeKey", FirstEnterKey = "FirstEnter", ExpendDiamondKey = "TurnTableExpendDiamond",
        SaveQuitGameKey = "SaveQuitGameKey", TwentyFourKey = "GetTurnTableTwentyFour", CurrentTimeKey = "GetTurnTableCurrentTime";
    public const string NoSpin = "-1", Advert = "Advert", Diamond = "Diamond", Key = "Key";
    public const string MaxPoolText = "已是最大奖池", PopupName = "TurnTablePopup";

    /// <summary>What the result popup reads of the last spin.</summary>
    public static class TurnTableRewardPopupMgr
    {
        public static int count;
        public static bool IsReward;
        public static List<BonusResult> bonusResults1 = new();
    }

    /// <summary>Whether the wheel's tutorial has shown its last step; the hub's guides install it.</summary>
    public static Func<bool> GuideDone { get; set; } = () => false;
    /// <summary>The parts of the last interrupted spin the hub kept when it settled it (cleared once replayed).</summary>
    public static Func<List<string>> KeptRecord { get; set; } = () => new List<string>();

    static TurnTableUIPopupCtl() => StaticState.OnReset(() =>
    {
        GuideDone = () => false;
        KeptRecord = () => new List<string>();
        _reported = null;
        TurnTableRewardPopupMgr.count = 0;
        TurnTableRewardPopupMgr.IsReward = false;
        TurnTableRewardPopupMgr.bonusResults1 = new List<BonusResult>();
    });

    /// <summary>The current pool in slot order; the draw and the wheel share it.</summary>
    public List<TurnTableDate> Pool { get; private set; } = new();
    public readonly List<BonusResult> Prizes = new();
    public readonly List<TurnTableDate> Drawn = new();
    public bool Spinning { get; private set; }
    public bool LevelRose { get; private set; }
    /// <summary>The spin's draw is done: the screen turns to <see cref="Drawn"/> and then calls <see cref="Finish"/>.</summary>
    public event Action? SpinStarted;
    /// <summary>The spin's prizes are granted (after <see cref="Finish"/>); the screen shows the result.</summary>
    public event Action? SpinFinished;
    /// <summary>A new period began or the level changed: the wheel is built again.</summary>
    public event Action? PoolChanged;

    public IPayStrategy onceStrategy = null!, fiveStrategy = null!, fiveKeyStrategy = null!, oneKeyStrategy = null!;

    public TurnTableUIPopupCtl()
    {
        currency = BonusType.TurntableKey;
        count = 1;
        moneyMethods = MoneyMethods.转盘券;
        SetGetCurrencyParams(AdSpins, AdCooldown);
        SetPrefsKeyCurrency(TwentyFourKey, CurrentTimeKey);
        SetCard(Cards.转盘抽奖);
    }

    // ---- stored state ----

    public static int Level
    {
        get
        {
            int level = ServerPlayerPrefs.GetInt(LevelKey, 1);
            if (level is >= 1 and <= maxLevel) return level;
            Log.Error($"[转盘] 存档 {LevelKey} 的值 {level} 不在 1 到 {maxLevel} 之间，奖池回到青铜");
            ServerPlayerPrefs.SetInt(LevelKey, 1);
            return 1;
        }
        set => ServerPlayerPrefs.SetInt(LevelKey, Math.Clamp(value, 1, maxLevel));
    }

    public static int Periods
    {
        get => ServerPlayerPrefs.GetInt(PeriodsKey, 1);
        set => ServerPlayerPrefs.SetInt(PeriodsKey, value);
    }

    /// <summary>The pity counter: draws since the last grand prize or pity.</summary>
    public static int currentTurnTableTime
    {
        get => Math.Max(0, ServerPlayerPrefs.GetInt(PityKey, 0));
        set => ServerPlayerPrefs.SetInt(PityKey, value);
    }

    public static int ExpendDiamond
    {
        get => ServerPlayerPrefs.GetInt(ExpendDiamondKey, 0);
        set => ServerPlayerPrefs.SetInt(ExpendDiamondKey, value);
    }

    public static string SaveQuitGame
    {
        get => ServerPlayerPrefs.GetString(SaveQuitGameKey, NoSpin);
        set => ServerPlayerPrefs.SetString(SaveQuitGameKey, value);
    }

    /// <summary>
    /// The end of the current period (Unix seconds); the first read starts the first period. A stored value that is
    /// no number starts a new period, with the error naming the key.
    /// </summary>
    public static long TurnTableDataUpdateRecord
    {
        get
        {
            if (ServerPlayerPrefs.TryGet(TimeKey, out var stored))
            {
                if (stored is long l) return l;
                if (stored is int i) return i;
                if (stored is string s && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)) return parsed;
                Log.Error($"[转盘] 存档 {TimeKey} 的值无法读取：{stored}，转盘从新一期开始");
                return ServerPlayerPrefs.AsOneChange(() => { NewPeriod(); return TurnTableDataUpdateRecord; });
            }
            long end = TimeManager.GetTimeStamp() + UpdateCdTime;
            TurnTableDataUpdateRecord = end;
            return end;
        }
        set => ServerPlayerPrefs.SetString(TimeKey, value.ToString(CultureInfo.InvariantCulture));
    }

    public static bool CheckUpdateRecord() => TimeManager.GetTimeStamp() >= TurnTableDataUpdateRecord;

    public static int GetSeasonDay() => (int)((TurnTableDataUpdateRecord - TimeManager.GetTimeStamp()) / 86400) + 1;

    public static bool IsHasTurnTableKey() => PlayerAssetsManager.Instance.GetFinancial(BonusType.TurntableKey) >= 1;

    /// <summary>The wheel's red dot: a key to spin with or a score box to open.</summary>
    public static bool CanShowRedPoint() => IsHasTurnTableKey() || TurnTableRewardManager.IsCanUse();

    // ---- the pool ----

    /// <summary>The pool of a level for the player's main level, in slot order.</summary>
    public static List<TurnTableDate> PoolOf(int level) => 策划要的排序(ExpeditionConfig.GetTurnTableDatesByType((TurnTableState)level));

    /// <summary>
    /// The wheel's slot order: rows by how many share their first reward's kind (lowest bit flipped), hero fragments
    /// first, then the even places before the odd ones, so that equal kinds sit apart. Every sort is stable.
    /// </summary>
    public static List<TurnTableDate> 策划要的排序(IReadOnlyList<TurnTableDate> pool)
    {
        static BonusType Kind(TurnTableDate r) => r.rewards[0].GetBonusType();
        var sorted = pool.OrderBy(r => pool.Count(o => Kind(o) == Kind(r)) ^ 1)
            .OrderBy(r => Kind(r) != BonusType.HeroFragment).ToList();
        return sorted.Where((_, i) => i % 2 == 0).Concat(sorted.Where((_, i) => i % 2 == 1)).ToList();
    }

    /// <summary>Why the wheel cannot draw at its level (no pool, a pool of weight 0, a table that does not load), or null.</summary>
    public static string? Problem()
    {
        List<TurnTableDate> pool;
        int level = Level;
        try { pool = PoolOf(level); }
        catch (ConfigException e) { return $"转盘表不能读取，转盘停用：{e.Message}"; }
        if (pool.Count == 0) return $"转盘表 {(TurnTableState)level} 没有可抽的行，转盘停用";
        if (pool.Sum(r => (long)Math.Max(0, r.pro)) <= 0) return $"转盘表 {(TurnTableState)level} 的权重总和为 0（行 {string.Join(",", pool.Select(r => r.id))}），转盘停用";
        return null;
    }

    static string? _reported;

    /// <summary>Whether the wheel can draw; the first refusal of a reason is logged as an error.</summary>
    public static bool CanDraw()
    {
        var problem = Problem();
        if (problem != null && problem != _reported) Log.Error(problem);
        _reported = problem;
        return problem == null;
    }

    /// <summary>The level text: what the grand prize of this pool raises it to, or that it is the highest.</summary>
    public string LevelText()
    {
        int level = Level;
        if (level >= maxLevel) return MaxPoolText;
        var grand = Pool.FirstOrDefault(r => r.type == 1)?.rewards.FirstOrDefault()?._heroFragments?.FirstOrDefault();
        string hero = grand is { } g ? Hero.HeroConfig.GetHero(g.HeroId)?.Name ?? "" : "";
        return (hero.Length > 0 ? $"抽中{hero}碎片，奖池升级为" : "抽中大奖，奖池升级为") + (TurnTableState)(level + 1);
    }

    // ---- the screen's life ----

    public override void Start()
    {
        base.Start();
        // The wheel's own key spin: its record changes to "Key" once drawn.
        keyPayStrategy = new PayByKeyStrategy(count, moneyMethods, KeySpin, currency, ShopDraws.KeyChange(currency));
        onceStrategy = new PayByDiamondStrategy(oncePrice, MoneyMethods.转盘钻石消耗, SuccessCallback2);
        fiveStrategy = new PayByDiamondStrategy(fivePrice, MoneyMethods.转盘钻石消耗, SuccessCallback1);
        fiveKeyStrategy = new PayByKeyStrategy(FiveKeys, MoneyMethods.转盘券, SuccessCallbackFiveKey, currency, ShopDraws.KeyChange(currency));
        oneKeyStrategy = new PayByKeyStrategy(1, MoneyMethods.转盘券, SuccessCallback, currency, ShopDraws.KeyChange(currency));
        TimeCount();
        Pool = PoolOf(Level);
        RefreshKeyButtons();
    }

    /// <summary>The single key button shows after the tutorial and while its price is held.</summary>
    public bool RefreshKeyButtons()
    {
        bool show = UpdateKeyButtonDisplay() && GuideDone();
        SetKeyPayButtonShow(show);
        FiveKeyShown = PlayerAssetsManager.Instance.GetFinancial(currency) >= FiveKeys;
        return show;
    }

    public bool FiveKeyShown { get; private set; }

    /// <summary>The ad button's first tap ever spins for free, without an ad.</summary>
    public bool FirstFree => ServerPlayerPrefs.GetInt(FirstEnterKey, 0) == 0;

    public override void Click()
    {
        if (Spinning || Disabled || !CanDraw()) return;
        if (FirstFree)
        {
            ServerPlayerPrefs.AsOneChange(() =>
            {
                ServerPlayerPrefs.SetInt(FirstEnterKey, -1);
                SuccessCallback();
            });
            return;
        }
        base.Click();
    }

    /// <summary>Pays and spins; the payment and everything the spin writes before its animation are one save change.</summary>
    public void Pay(IPayStrategy strategy)
    {
        if (Spinning || !CanDraw()) return;
        ServerPlayerPrefs.AsOneChange(strategy.ExecutePay);
    }

    public void OnceClick() => Pay(onceStrategy);
    public void FiveClick() => Pay(fiveStrategy);
    public void FiveKeyClick() => Pay(fiveKeyStrategy);
    public void WheelKeyClick() { if (KeyButtonShown) Pay(keyPayStrategy); }

    /// <summary>The ad spin, the first free spin and the result popup's key spin.</summary>
    public override void SuccessCallback() => Begin(1, Advert);

    /// <summary>A five-spin for diamonds: the record starts as "-1", which the hub reads as 1500 diamonds.</summary>
    public void SuccessCallback1()
    {
        ExpendDiamond += fivePrice;
        Begin(5, NoSpin);
    }

    /// <summary>A one-spin for diamonds.</summary>
    public void SuccessCallback2()
    {
        ExpendDiamond += oncePrice;
        Begin(1, Diamond);
    }

    /// <summary>Five keys: the record starts as "Diamond" with five ids, which the hub gives back as five keys.</summary>
    public void SuccessCallbackFiveKey() => Begin(5, Diamond);

    void KeySpin()
    {
        if (Begin(1, Advert)) SaveQuitGame = Key;
    }

    bool Begin(int draws, string marker)
    {
        if (Spinning) return false;
        Spin(draws, marker);
        RefreshKeyButtons();
        new ReportEvents.lucky_turntable
        {
            season_num = Periods,
            lucky_turntable_level = ((TurnTableState)Level).ToString(),
            left_days = GetSeasonDay(),
            pay_points = ExpendDiamond,
        }.Report();
        return true;
    }

    /// <summary>The synchronous part of a spin: count, draw, record, level and score; the screen then turns.</summary>
    void Spin(int draws, string marker)
    {
        Prizes.Clear();
        Drawn.Clear();
        LevelRose = false;
        if (GuideDone())
            for (int i = 0; i < draws; i++) TaskItem.AddTaskStageById(DrawTask);
        currentTurnTableTime += draws;
        TurnTableRewardPopupMgr.count = draws;
        Spinning = true;
        var record = new System.Text.StringBuilder(marker);
        foreach (var row in GetReward(draws))
        {
            Drawn.Add(row);
            Prizes.AddRange(row.rewards);
            record.Append('+').Append(row.id.ToString(CultureInfo.InvariantCulture));
        }
        SaveQuitGame = record.ToString();
        if (Drawn.Any(r => r.type == 1))
        {
            LevelRose = true;
            SetTurnTableLevel();
            currentTurnTableTime = 0;
        }
        TurnTableRewardPopupMgr.IsReward = LevelRose;
        TurnTableRewardManager.AddScore(draws);
        SpinStarted?.Invoke();
    }

    /// <summary>Grants the spin's prizes and closes its record as one save change; a second call does nothing.</summary>
    public void Finish()
    {
        if (!Spinning) return;
        Spinning = false;
        TurnTableRewardPopupMgr.bonusResults1 = Prizes.ToList();
        ServerPlayerPrefs.AsOneChange(() =>
        {
            BonusManager.Instance.ApplyBonus(Prizes, MoneyMethods.转盘钻石消耗, 1);
            SaveQuitGame = NoSpin;
        });
        if (LevelRose)
        {
            Pool = PoolOf(Level);
            PoolChanged?.Invoke();
        }
        SpinFinished?.Invoke();
    }

    /// <summary>
    /// Draws the rows of a spin: every grand prize when the pity is due, the kept rows of an interrupted spin of
    /// the same size, otherwise by weight; a spin left one short gets one more draw.
    /// </summary>
    public List<TurnTableDate> GetReward(int rewardCount)
    {
        var result = new List<TurnTableDate>();
        if (CheckTurnTableRule(Level))
            foreach (var row in Pool.Where(r => r.type == 1))
            {
                result.Add(row);
                rewardCount--;
            }
        var kept = KeptRecord();
        if (kept.Count > 0 && kept.Count == rewardCount + 1)
        {
            foreach (var part in kept.Skip(1))
                if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                    result.AddRange(Pool.Where(r => r.id == id));
            kept.Clear();
        }
        else
            for (int i = 0; i < rewardCount; i++) result.Add(Draw(Pool));
        if (result.Count == 4) result.AddRange(GetReward(1));
        return result;
    }

    /// <summary>One row by weight: r from 1 to the total, the first row whose running total reaches it.</summary>
    public static TurnTableDate Draw(IReadOnlyList<TurnTableDate> pool)
    {
        long sum = pool.Sum(r => (long)Math.Max(0, r.pro));
        if (sum <= 0) throw new InvalidOperationException("转盘奖池的权重总和为 0");
        long r = RandomSource.NextInt64(sum) + 1, running = 0;
        foreach (var row in pool)
        {
            running += Math.Max(0, row.pro);
            if (running >= r) return row;
        }
        return pool[^1];
    }

    /// <summary>The pity is due at level × 10 + 10 draws; the counter then starts again.</summary>
    public static bool CheckTurnTableRule(int level)
    {
        if (currentTurnTableTime < level * 10 + 10) return false;
        currentTurnTableTime = 0;
        return true;
    }

    public static void SetTurnTableLevel() => Level = Math.Min(maxLevel, Level + 1);

    /// <summary>Once a second while the wheel is open: a period that has ended starts the next one.</summary>
    public void TimeCount()
    {
        if (!CheckUpdateRecord()) return;
        ServerPlayerPrefs.AsOneChange(NewPeriod);
        Pool = PoolOf(Level);
        PoolChanged?.Invoke();
    }

    static void NewPeriod()
    {
        ExpendDiamond = 0;
        Periods += 1;
        TurnTableDataUpdateRecord = TimeManager.GetTimeStamp() + UpdateCdTime;
        Level = 1;
        TurnTableRewardManager.currentScore = 0;
        TurnTableRewardManager.SetRewardsState();
    }

    /// <summary>The time left of the period, in days once it is a day or more.</summary>
    public static string TimeLeftText()
    {
        long d = Math.Max(0, TurnTableDataUpdateRecord - TimeManager.GetTimeStamp());
        return d < 86400
            ? "距离活动结束还有:" + TimeManager.parseTimeSeconds(d, 1)
            : "距离活动结束还有:" + d / 86400 + "天:" + TimeManager.parseTimeSeconds(d % 86400, 1);
    }
}
