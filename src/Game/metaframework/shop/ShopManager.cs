using System.Globalization;
using Engine;
using Plugins.ConsumerFramework.Scripts.Ad;
using Plugins.ConsumerFramework.Scripts.Iap;
using Plugins.ConsumerFramework.Scripts.Utils;
using Plugins.PrefUtils.Scripts;

namespace Plugins.ConsumerFramework.Scripts.Shop;

/// <summary>
/// Runs purchases: free products for a rewarded ad (with cooldowns another ad can shorten), real-money products through
/// the payment judge, products priced in a game currency at once (the caller charges them). Counts per product live on
/// the device; what was bought with money, and how much was spent, in the save.
/// </summary>
public sealed class ShopManager
{
    public enum BuyResult { Waiting = 0, Fail = 1, Success = 2 }

    public static readonly Dictionary<string, int> CoolDownTime = new();
    public static readonly Dictionary<string, long> WhenCoolDown = new();
    public static readonly List<Product> ShowAds = new();
    public static readonly Dictionary<string, int> DecreaseCdAds = new();
    public static readonly Dictionary<string, bool> ShowAdResult = new();
    public static readonly Dictionary<string, int> Limit = new();

    static ShopManager? _instance;

    static ShopManager() => StaticState.OnReset(() =>
    {
        CoolDownTime.Clear();
        WhenCoolDown.Clear();
        ShowAds.Clear();
        DecreaseCdAds.Clear();
        ShowAdResult.Clear();
        Limit.Clear();
        _instance = null;
    });

    public static ShopManager Instance => _instance ??= new ShopManager();

    readonly PrefLong _playerRealMoneySpent = new("ShopManager.playerRealMoneySpent");
    readonly PrefBool _hasBought = new("ShopManager._hasBought");
    IJudgePay _judgePay = new NoJudgePay();

    public BuyResult LastBuyResult { get; private set; }

    /// <summary>Never null: null puts back <see cref="NoJudgePay"/>, which refuses money purchases.</summary>
    public IJudgePay JudgePay
    {
        get => _judgePay;
        set => _judgePay = value ?? new NoJudgePay();
    }

    /// <summary>Raised with the product id after each successful purchase.</summary>
    public event Action<string>? PurchasedEvent;

    static string DeviceKey(string prefix, string id) => "ShopManager." + prefix + "." + id;

    static long Now => TimeUtils.GetTimestampSeconds();

    // ---- lookups and registration ----

    public static Product? GetProductById(string? id) =>
        id == null ? null : ShowAds.FirstOrDefault(p => string.Equals(p.id, id, StringComparison.Ordinal));

    public Product? GetProduct(string id) => GetProductById(id);

    public void RegisterAd(IEnumerable<Product> ads) => ShowAds.AddRange(ads);

    /// <summary>Also reloads the stored cooldown ends of every registered id: a stored end counts only once its id is registered.</summary>
    public void RegisterCdTime(IEnumerable<KeyValuePair<string, int>> cd)
    {
        foreach (var (id, seconds) in cd) CoolDownTime[id] = seconds;
        foreach (var id in CoolDownTime.Keys)
        {
            string text = LocalPrefs.GetString(DeviceKey("WhenCoolDown", id), "");
            WhenCoolDown[id] = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long end) ? end : 0;
        }
    }

    public void RegisterCdDecreaseTime(IEnumerable<KeyValuePair<string, int>> cdDecrease)
    {
        foreach (var (id, seconds) in cdDecrease) DecreaseCdAds[id] = seconds;
    }

    public void RegisterLimit(IEnumerable<KeyValuePair<string, int>> limit)
    {
        foreach (var (id, count) in limit) Limit[id] = count;
    }

    public void ClearLimit(string id) => Limit.Remove(id);

    // ---- queries ----

    /// <summary>False (remaining 0) with no limit or a limit of 0; remaining goes negative when more were bought.</summary>
    public bool TryGetLimit(string id, out int limit, out int remaining)
    {
        remaining = 0;
        if (!Limit.TryGetValue(id, out limit) || limit == 0) return false;
        remaining = limit - GetBuyCountInCycle(id);
        return true;
    }

    public int GetBuyCountInCycle(string id) => LocalPrefs.GetInt(DeviceKey("BuyCount", id), 0);
    public void SetBuyCountInCycle(string id, int value) => LocalPrefs.SetInt(DeviceKey("BuyCount", id), value);
    public int GetPersistBuyCount(string id) => LocalPrefs.GetInt(DeviceKey("PersistBuyCount", id), 0);

    public int GetCdTime(string id) => CoolDownTime.GetValueOrDefault(id);
    public long GetWhenCoolDown(string id) => WhenCoolDown.GetValueOrDefault(id);

    /// <summary>Zero or less when no cooldown runs.</summary>
    public int GetCdRemaining(string id) => (int)Math.Clamp(GetWhenCoolDown(id) - Now, int.MinValue, int.MaxValue);

    public int GetCdDecrease(string id) => DecreaseCdAds.GetValueOrDefault(id);

    public void ClearCd(string id) => SetWhenCoolDown(id, 0);

    public bool HasBought(string id) => _hasBought.Get(id);

    public long GetPlayerRealMoneySpent() => _playerRealMoneySpent.Get();

    void SetWhenCoolDown(string id, long time)
    {
        WhenCoolDown[id] = time;
        LocalPrefs.SetString(DeviceKey("WhenCoolDown", id), time.ToString(CultureInfo.InvariantCulture));
    }

    void UpdateWhenCoolDown(string id) => SetWhenCoolDown(id, Now + GetCdTime(id));

    void DecreaseWhenCoolDown(string id)
    {
        int cut = GetCdDecrease(id);
        if (cut == 0) throw new InvalidOperationException(id + "不支持缩减CD");
        if (WhenCoolDown.TryGetValue(id, out long end)) SetWhenCoolDown(id, Math.Max(0, end - cut));
    }

    public static string GetTimerId(string id, ShopTimer timer) => "ShopManager.Timer." + id + "." + timer;

    /// <summary>Kept for callers; no timer exists.</summary>
    public void RegisterTimer(string id, ShopTimer timer, long cycle) { }

    // ---- purchase ----

    /// <summary>Counts a purchase (here or elsewhere) and raises <see cref="PurchasedEvent"/>.</summary>
    public void ConfirmBuy(string id)
    {
        LocalPrefs.SetInt(DeviceKey("BuyCount", id), GetBuyCountInCycle(id) + 1);
        LocalPrefs.SetInt(DeviceKey("PersistBuyCount", id), GetPersistBuyCount(id) + 1);
        PurchasedEvent?.Invoke(id);
    }

    /// <summary>Nothing runs until the caller takes the first step; each step yields where the purchase stands and the final result reaches <paramref name="callback"/>.</summary>
    public IEnumerator<BuyResult> BuyCard(Product product, Action<BuyResult>? callback)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (GetProductById(product.id) == null) ShowAds.Add(product);
        void Done(BuyResult result)
        {
            if (result == BuyResult.Success) ConfirmBuy(product.id);
            callback?.Invoke(result);
        }
        if (product.cost.amount <= 0) return AdFlow(product.id, Done);
        if (_judgePay.IsRealCurrency(product.cost.id)) return RealMoneyFlow(product, Done);
        return InGameFlow(Done);
    }

    BuyResult Set(BuyResult result) => LastBuyResult = result;

    IEnumerator<BuyResult> AdFlow(string id, Action<BuyResult> done)
    {
        bool cutOnly = false;
        if (GetCdRemaining(id) > 0)
        {
            if (GetCdDecrease(id) == 0)
            {
                yield return Set(BuyResult.Fail);
                done(BuyResult.Fail);
                yield break;
            }
            cutOnly = true;
        }
        ShowAdResult.Remove(id);
        var shown = AdManager.GetInstance().ShowReward(id, (succeed, _, _) =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "ShopManager. ShowReward complete: " + id + ".succeed : {0}", succeed));
            ShowAdResult[id] = succeed;
        });
        if (shown != AdManager.ShowAdResult.ShowSucceed)
        {
            // Skipped: the ad manager grants the reward without an ad, and no cooldown starts.
            var result = shown == AdManager.ShowAdResult.Skipped ? BuyResult.Success : BuyResult.Fail;
            yield return Set(result);
            done(result);
            yield break;
        }
        BuyResult polled;
        do
        {
            polled = Poll(id, cutOnly);
            yield return Set(polled);
        } while (polled == BuyResult.Waiting);
        done(polled);
    }

    BuyResult Poll(string id, bool cutOnly)
    {
        if (!ShowAdResult.TryGetValue(id, out bool watched)) return BuyResult.Waiting;
        if (!watched)
        {
            Log.Info("ShopManager. BuyResult.Fail: " + id);
            return BuyResult.Fail;
        }
        if (cutOnly)
        {
            // An ad watched during a cooldown only shortens it; nothing is bought.
            DecreaseWhenCoolDown(id);
            Log.Info("ShopManager. DecreaseWhenCoolDown: " + id);
            return BuyResult.Fail;
        }
        UpdateWhenCoolDown(id);
        Log.Info("ShopManager. BuyResult.Success: " + id);
        return BuyResult.Success;
    }

    IEnumerator<BuyResult> RealMoneyFlow(Product product, Action<BuyResult> done)
    {
        string id = product.id;
        long amount = product.cost.amount;
        var answer = Set(BuyResult.Waiting);
        string firstTime = GetPersistBuyCount(id) == 0 ? "1" : "0";
        var click = new IapEvents.PayClick(product.extra);
        click.AppendExtra("is_first_time", firstTime);
        click.Report();
        var payResult = new IapEvents.PayResult(product.extra);
        _judgePay.Pay(id, amount, (allowed, details) =>
        {
            // The first answer decides: a judge that answers again pays nothing twice.
            if (answer != BuyResult.Waiting) return;
            foreach (var (k, v) in details ?? new Dictionary<string, string>())
            {
                payResult.AppendExtra(k, v);
                payResult.AppendExtra("is_first_time", firstTime);
            }
            if (allowed)
            {
                ServerPlayerPrefs.AsOneChange(() =>
                {
                    _hasBought.Set(id, true);
                    _playerRealMoneySpent.Set(_playerRealMoneySpent.Get() + amount);
                });
                _judgePay.PayConfirmed(amount);
            }
            answer = Set(allowed ? BuyResult.Success : BuyResult.Fail);
        });
        while (answer == BuyResult.Waiting) yield return Set(BuyResult.Waiting);
        payResult.Report();
        done(answer);
    }

    IEnumerator<BuyResult> InGameFlow(Action<BuyResult> done)
    {
        Set(BuyResult.Waiting);
        done(BuyResult.Success);
        yield return Set(BuyResult.Success);
    }
}
