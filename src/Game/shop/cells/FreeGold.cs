using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Entity;
using Game.Core;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>
/// The free-gold popup's rules: gold for a rewarded ad of the shop's gold placement, 500 more with every claim made.
/// </summary>
public sealed class CommonAlert
{
    readonly Action _close;

    public CommonAlert(Action close) { _close = close; }

    /// <summary>The popup's title.</summary>
    public const string TittleText = "金币补给";

    public string GoldValText { get; private set; } = "";

    /// <summary>Run when the popup first becomes active.</summary>
    public void Start() => GoldValText = ValueControl.GetFreeGold().ToString(CultureInfo.InvariantCulture);

    public void Close() => _close();

    public static void AddListener(Button button, Action action) => button.OnClick.AddListener(() => action());

    public void GetGoldAd() => PopupManager.Runner.StartCoroutine(GetNow());

    /// <summary>A failed or refused ad leaves the count and the popup as they were.</summary>
    public IEnumerator GetNow()
    {
        yield return ShopManager.Instance.BuyCard(Cards.看广告获取金币, null);
        if (ShopManager.Instance.LastBuyResult != ShopManager.BuyResult.Success) yield break;
        // The offer is read before the count changes.
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Gold, ValueControl.GetFreeGold(), MoneyMethods.通用资源补充弹窗);
        ValueControl.BuyFreeGoldCount++;
        Close();
    }
}

/// <summary>
/// Three timed free boxes: once used, a box hides its button and counts down its wait, kept in the save. Each gives
/// the reward of its shop-table pool, drawn in advance so the cell shows what a claim pays.
/// </summary>
public sealed class ShopFree
{
    /// <summary>The shop-table pools of the gold box, the timed box and the big timed box.</summary>
    public const int GoldPool = 27, OnePool = 28, TwoPool = 29;

    /// <summary>One box: its wait, the save key of its end, its pool, and what the view shows.</summary>
    public sealed class TimedBox
    {
        public readonly int cdTime;
        public readonly string key;
        public readonly int shopId;
        readonly MoneyMethods _reason;
        public long end;
        public bool ButtonShown { get; internal set; } = true;
        public bool TimeShown { get; internal set; }
        public string TimeText { get; internal set; } = "";
        /// <summary>What the next claim pays; empty while the pool cannot be drawn.</summary>
        public List<BonusResult> Bonus { get; private set; } = new();
        /// <summary>The pool cannot be drawn: the box shows disabled and grants nothing.</summary>
        public bool Disabled { get; private set; }

        public TimedBox(int cdTime, string key, int shopId, MoneyMethods reason)
        {
            this.cdTime = cdTime;
            this.key = key;
            this.shopId = shopId;
            _reason = reason;
        }

        /// <summary>The next claim's reward as the cell shows it, e.g. "金币×1500".</summary>
        public string RewardText => string.Join(" ", Bonus.Select(b =>
            PlayerAssetsManager.GetKeyName(b.GetBonusType()) + "×" + b.Quantity.ToString(CultureInfo.InvariantCulture)));

        internal void Load() =>
            end = long.TryParse(ServerPlayerPrefs.GetString(key, "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0;

        internal void Draw()
        {
            if (ShopDraws.Problem(shopId, 1) is { } problem)
            {
                if (!Disabled) Log.Error(problem);
                Disabled = true;
                Bonus = new List<BonusResult>();
                return;
            }
            Disabled = false;
            Bonus = ShopDraws.Positions(shopId);
        }

        /// <summary>Pays the shown reward and starts the wait, with <paramref name="alsoRecord"/>, as one save change
        /// (a kill between them neither pays twice nor waits unpaid); a box still waiting or disabled does nothing.</summary>
        internal bool Use(Action? alsoRecord = null)
        {
            if (Disabled || !ButtonShown) return false;
            ButtonShown = false;
            var paid = Bonus;
            ServerPlayerPrefs.AsOneChange(() =>
            {
                BonusManager.Instance.ApplyBonus(paid, _reason, 1);
                ServerPlayerPrefs.SetString(key, TimeManager.GetLiftTimes(cdTime).ToString(CultureInfo.InvariantCulture));
                alsoRecord?.Invoke();
            });
            Load();
            Draw();
            ShopGetCurrencyBase.ShowClaim(paid, _reason);
            return true;
        }

        internal void Refresh()
        {
            int left = unchecked((int)end - (int)TimeManager.GetTimeStamp());
            TimeShown = left >= 1;
            ButtonShown = !TimeShown && !Disabled;
            TimeText = TimeShown ? " " + TimeManager.parseTimeSeconds(left, 0) : "";
        }
    }

    public readonly TimedBox gold = new(300, "spfre.gt", GoldPool, MoneyMethods.商店获取免费金币),
        one = new(300, "spfre.fot", OnePool, MoneyMethods.普通领取),
        two = new(600, "spfre.ftt", TwoPool, MoneyMethods.普通领取);
    public string txt_free_gold { get; private set; } = "";

    public void Start()
    {
        foreach (var box in new[] { gold, one, two })
        {
            box.TimeShown = false;
            box.Load();
            box.Draw();
        }
        txt_free_gold = gold.RewardText;
    }

    public void Update()
    {
        OnFreeGold();
        OnFreeOne();
        OnFreeTwo();
    }

    public void OnFreeGold() => gold.Refresh();
    public void OnFreeOne() => one.Refresh();
    public void OnFreeTwo() => two.Refresh();

    /// <summary>The gold box's next claim.</summary>
    public int GetFreeGold() => gold.Bonus.Sum(b => b.GetGold());

    /// <summary>The gold box also counts as a free-gold claim, so it raises the free-gold popup's next offer.</summary>
    public void OnAds_gold()
    {
        if (!gold.Use(() => ValueControl.BuyFreeGoldCount++)) return;
        txt_free_gold = gold.RewardText;
    }

    public void OnAds_one() => one.Use();
    public void OnAds_two() => two.Use();
}
