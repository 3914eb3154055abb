using Engine;
using Entity;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;
using UI.Arena.PlayerLevel;

namespace OffLine
{
    /// <summary>When the offline income was last claimed and when the app last lost focus (Unix seconds).</summary>
    public sealed class OfflineBonusManager
    {
        static OfflineBonusManager() => Engine.StaticState.OnReset(ResetForTests);
        static OfflineBonusManager? _instance;
        public static OfflineBonusManager Instance => _instance ??= new OfflineBonusManager();

        public readonly PrefInt GotRewardsTimestamp = new("olbmgr.grt", 0);
        public readonly PrefInt ApplicationLeftTimestamp = new("olbmgr.alt", 0);

        static int Now => (int)Math.Clamp(TimeManager.GetTimeStamp(), 0, int.MaxValue);

        /// <summary>
        /// Seconds since the last claim, at most the cap. The first ask starts the count. A clock set
        /// before the last claim gives 0 and restarts the count from now.
        /// </summary>
        public int GetOfflineTime(int offlineTimeMax)
        {
            int now = Now;
            Repair(GotRewardsTimestamp, now);
            Repair(ApplicationLeftTimestamp, now);
            if (GotRewardsTimestamp.Get() == 0) GotRewardsTimestamp.Set(now);
            if (ApplicationLeftTimestamp.Get() == 0) ApplicationLeftTimestamp.Set(now);
            long elapsed = (long)now - GotRewardsTimestamp.Get();
            if (elapsed < 0)
            {
                GotRewardsTimestamp.Set(now);
                return 0;
            }
            return (int)Math.Min(elapsed, Math.Max(0, offlineTimeMax));
        }

        /// <summary>
        /// A stamp that is not a whole number of seconds, or lies before 1970, would read as the
        /// default and pay out from whatever it parsed to: it is reported and the count restarts now.
        /// </summary>
        static void Repair(PrefInt stamp, int now)
        {
            if (!ServerPlayerPrefs.TryGet(stamp.key, out var raw)) return;
            bool readable = raw switch
            {
                int i => i >= 0,
                string text => int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _),
                _ => false,
            };
            if (readable) return;
            Log.Error($"挂机收益记录 {stamp.key} = \"{raw}\" 无法读取，从现在重新计时");
            stamp.Set(now);
        }

        public void OnRewardsApplied()
        {
            GotRewardsTimestamp.Set(Now);
            ApplicationLeftTimestamp.Set(Now);
        }

        public void OnLeftApplication() => ApplicationLeftTimestamp.Set(Now);

        /// <summary>
        /// Grants the rewards with the offline reason and starts the count again. The rewards are
        /// checked before anything changes, so a bad one leaves the count running.
        /// </summary>
        public void Claim(IReadOnlyList<BonusResult> rewards, int multiplier)
        {
            BonusManager.Instance.ApplyBonus(rewards, MoneyMethods.离线, multiplier);
            OnRewardsApplied();
        }

        internal static void ResetForTests() => _instance = null;
    }

    /// <summary>The idle table: gold, wood and experience stones per hour by prestige level.</summary>
    public static class OfflineConfig
    {
        public const string TableName = "挂机表.csv";

        public sealed class OfflineReward
        {
            public readonly int stageMin, stageMax;
            public readonly float coinSpeed, woodSpeed, expSpeed;

            public OfflineReward(IReadOnlyDictionary<string, string> row)
            {
                var range = Cell.Range(row, "stage_id");
                stageMin = range[0];
                stageMax = range[1];
                coinSpeed = Cell.FloatOr(row, "coin_speed", 0);
                woodSpeed = Cell.FloatOr(row, "wood_speed", 0);
                expSpeed = Cell.FloatOr(row, "stone_speed", 0);
            }
        }

        static List<OfflineReward>? _offlineRewards;

        static OfflineConfig() => Engine.StaticState.OnReset(() => _offlineRewards = null);

        public static IReadOnlyList<OfflineReward> Rows => _offlineRewards ??= Load();

        static List<OfflineReward> Load()
        {
            var rows = new List<OfflineReward>();
            foreach (var (line, row) in Statistics.CsvReader.ReadRowsChecked(TableName, 3))
            {
                try { rows.Add(new OfflineReward(row)); }
                catch (FormatException e)
                {
                    throw new ConfigException(TableName, line, (e as ConfigCellException)?.Column, e.Message, e);
                }
            }
            return rows;
        }

        /// <summary>The first row whose range holds the level, else the last row; null for an empty table.</summary>
        public static OfflineReward? GetData(int level) =>
            Rows.FirstOrDefault(r => r.stageMin <= level && level <= r.stageMax) ?? Rows.LastOrDefault();

        public static float GetCoinSpeed(int level) => GetData(level)?.coinSpeed ?? 0;
        public static float GetWoodSpeed(int level) => GetData(level)?.woodSpeed ?? 0;
        public static float GetExpSpeed(int level) => GetData(level)?.expSpeed ?? 0;
    }

    /// <summary>What the offline popup shows and grants right now.</summary>
    public sealed record OfflineIncome(int Seconds, float GoldRate, float WoodRate, float ExpRate, int Gold, int Wood, int Exp)
    {
        /// <summary>Gold, wood and experience stones, in this order.</summary>
        public List<BonusResult> Rewards => RewardsTimes(1);

        /// <summary>The rewards with each amount multiplied, as a claim popup shows a multiplied grant.</summary>
        public List<BonusResult> RewardsTimes(int multiplier) => new()
        {
            new BonusResult(new BonusItemBase(BonusType.Gold, Saturating.Mul(Gold, multiplier))),
            new BonusResult(new BonusItemBase(BonusType.Wood, Saturating.Mul(Wood, multiplier))),
            new BonusResult(new BonusItemBase(BonusType.ExperienceStone, Saturating.Mul(Exp, multiplier))),
        };

        public string TimeText => TimeManager.parseTimeSeconds(Seconds, 0);
        public static string RateText(float rate) => Round(rate) + "/小时";

        /// <summary>Whole amounts, halves to the even neighbour.</summary>
        public static int Round(double v) => Saturating.Clamp((long)Math.Clamp(Math.Round(v, MidpointRounding.ToEven), 0, int.MaxValue));

        /// <summary>Raises the three rates by a percentage.</summary>
        public static void UpdateOffineRewardRate(ref float goldRate, ref float woodRate, ref float expRate, float offlineIncrease)
        {
            goldRate = goldRate * offlineIncrease / 100f + goldRate;
            woodRate = woodRate * offlineIncrease / 100f + woodRate;
            expRate = expRate * offlineIncrease / 100f + expRate;
        }

        /// <summary>
        /// The accrued time and the rates of the player's prestige level, raised by the level's bonus,
        /// then the monthly card (10%) and the lifetime card (15%), compounding in that order.
        /// </summary>
        public static OfflineIncome Compute()
        {
            int seconds = OfflineManager.OfflineTime;
            PlayerLevelManager.Instance.Get(out int level, out _, out _);
            float gold = OfflineConfig.GetCoinSpeed(level), wood = OfflineConfig.GetWoodSpeed(level), exp = OfflineConfig.GetExpSpeed(level);
            if (PlayerLevelManager.Instance.GetData(level) is { } row) UpdateOffineRewardRate(ref gold, ref wood, ref exp, row.offlineIncrease);
            if (EconomyServices.HasMonthCard()) UpdateOffineRewardRate(ref gold, ref wood, ref exp, 10);
            if (EconomyServices.HasLifetimeCard()) UpdateOffineRewardRate(ref gold, ref wood, ref exp, 15);
            float hours = seconds / 3600f;
            return new OfflineIncome(seconds, gold, wood, exp, Round(hours * gold), Round(hours * wood), Round(hours * exp));
        }
    }

    /// <summary>
    /// Decides when the offline popup opens: from the hub's button once a little income has accrued,
    /// and by itself when the player comes back after long enough.
    /// </summary>
    public class OfflineManager : Behaviour
    {
        static OfflineManager() => Engine.StaticState.OnReset(ResetForTests);
        public const int OfflineTimeMax = 28800;
        public const string PopupName = "OfflineRewardPopup";

        public static OfflineManager? Instance { get; private set; }

        static readonly PrefDateTime _lastShownTime = new("offm.lst", DateTime.MinValue);

        /// <summary>Opens the popup in the popup queue and gives it back (installed by the popup toolkit).</summary>
        public static Func<string, Component?>? OpenPopup { get; set; }

        /// <summary>Shows a short text tip (installed by the popup toolkit).</summary>
        public static Action<string>? ShowTextTips { get; set; }

        Component? _showing;
        Coroutine? _pendingAttempt;

        public static int OfflineTime => OfflineBonusManager.Instance.GetOfflineTime(OfflineTimeMax);

        protected override void Awake()
        {
            if (Instance != null && Alive(Instance) && Instance != this)
            {
                GameObject.Destroy(this);
                return;
            }
            Instance = this;
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        protected override void OnApplicationFocus(bool focused)
        {
            if (!focused)
            {
                OfflineBonusManager.Instance.OnLeftApplication();
                return;
            }
            if (_pendingAttempt != null) StopCoroutine(_pendingAttempt);
            _pendingAttempt = Invoke(() => { _pendingAttempt = null; TryShowAfterLaunch(); }, 0.4f);
        }

        /// <summary>The hub's offline button.</summary>
        public bool TryShow()
        {
            if (CanShow(0.03f, true))
            {
                ShowPopup();
                return true;
            }
            if (ShowTextTips != null) ShowTextTips("现在还没有收益，请等会再来吧");
            else Log.Info("现在还没有收益，请等会再来吧");
            return false;
        }

        public bool CanShow(float percent, bool ignoreTwoHour)
        {
            if (_showing != null && Alive(_showing)) return false;
            if (ValueControl.GameLevel < 6 || EconomyServices.GuideShowing()) return false;
            if (!ignoreTwoHour)
            {
                var last = _lastShownTime.Get();
                var now = Engine.Time.Now;
                // A last-shown time in the future (clock set back) counts as long ago.
                if (last <= now && now - last < TimeSpan.FromHours(2)) return false;
            }
            return OfflineTime >= percent * OfflineTimeMax;
        }

        public void ShowPopup()
        {
            if (OpenPopup == null)
            {
                Log.Warning("离线收益弹窗尚未就绪");
                return;
            }
            _showing = OpenPopup(PopupName);
            _lastShownTime.Set(Engine.Time.Now);
        }

        public void TryShowAfterLaunch()
        {
            if (CanShow(0.2f, false)) ShowPopup();
        }

        internal static void ResetForTests()
        {
            Instance = null;
            OpenPopup = null;
            ShowTextTips = null;
        }
    }
}
