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

namespace Game.Shop;

/// <summary>
/// The free-gold popup's rules: gold for a rewarded ad of the shop's gold placement, 500 more with every claim made.
/// </summary>
public sealed class CommonAlert
{
    readonly Action _close;

    public CommonAlert(Action close) { _close = close; }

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

/// <summary>Three timed free boxes: once used, a box hides its button and counts down its wait, kept in the save.</summary>
public sealed class ShopFree
{
    /// <summary>One box: its wait, the save key of its end, and what the view shows.</summary>
    public sealed class TimedBox
    {
        public readonly int cdTime;
        public readonly string key;
        public long end;
        public bool ButtonShown { get; internal set; } = true;
        public bool TimeShown { get; internal set; }
        public string TimeText { get; internal set; } = "";

        public TimedBox(int cdTime, string key) { this.cdTime = cdTime; this.key = key; }

        internal void Load() =>
            end = long.TryParse(ServerPlayerPrefs.GetString(key, "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0;

        internal void Use()
        {
            ButtonShown = false;
            ServerPlayerPrefs.SetString(key, TimeManager.GetLiftTimes(cdTime).ToString(CultureInfo.InvariantCulture));
            Load();
        }

        internal void Refresh()
        {
            int left = unchecked((int)end - (int)TimeManager.GetTimeStamp());
            TimeShown = left >= 1;
            ButtonShown = !TimeShown;
            TimeText = TimeShown ? " " + TimeManager.parseTimeSeconds(left, 0) : "";
        }
    }

    public readonly TimedBox gold = new(300, "spfre.gt"), one = new(300, "spfre.fot"), two = new(600, "spfre.ftt");
    public string txt_free_gold { get; private set; } = "";

    public void Start()
    {
        txt_free_gold = "0";
        foreach (var box in new[] { gold, one, two })
        {
            box.TimeShown = false;
            box.Load();
        }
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

    public static int GetFreeGold() => 0;

    /// <summary>The gold box gives this component's own amount (none) and still counts as a free-gold claim.</summary>
    public void OnAds_gold()
    {
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Gold, GetFreeGold(), MoneyMethods.商店获取免费金币);
        ValueControl.BuyFreeGoldCount++;
        gold.Use();
        txt_free_gold = "0";
    }

    public void OnAds_one() => one.Use();
    public void OnAds_two() => two.Use();
}
