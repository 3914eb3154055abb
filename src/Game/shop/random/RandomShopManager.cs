using Engine;
using Assets.Scripts.Arena;
using Entity;
using Player;
using Statistics;
using Engine.UI;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Strategy;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>
/// The random shop: six items of pool 5 drawn again every four hours or on a paid refresh (a key, else an ad while
/// three a day remain, else 50 diamonds). The list, the slot counters and the times live in the save store.
/// </summary>
public sealed class RandomShopManager
{
    public const int Slots = 6, Pool = 5, PoolPosition = 1, AdRefreshesADay = 3, DiamondRefresh = 50, RefreshTask = 15;
    public static readonly TimeSpan RefreshEvery = TimeSpan.FromHours(4);
    public const string Popup = "随机商店弹窗";

    static RandomShopManager? _instance;
    static RandomShopManager() => StaticState.OnReset(() => { _instance = null; OpenPopup = () => { }; });
    public static RandomShopManager Instance => _instance ??= new RandomShopManager();

    /// <summary>Opens "随机商店弹窗"; the shop's views install it.</summary>
    public static Action OpenPopup { get; set; } = () => { };

    readonly List<ArenaRewardItem?> _items = new();
    readonly PrefLitJson<List<BonusItemBase>> _savedItems = new("rsm.si", new List<BonusItemBase>());
    readonly PrefInt _buyCount = new("rsm.bc");
    readonly PrefDateTime _nextRefreshTime = new("rsm.nrt", DateTime.MinValue);
    readonly Dictionary<int, int> _limits = new();
    // Static: the red dot reads the day's ad refreshes without drawing a list.
    static readonly PrefInt _refreshByAdCount = new("rsm.rbac");
    static readonly PrefDateTime _resetRefreshAdCountTime = new("rsm.rract", DateTime.MinValue);

    RandomShopManager()
    {
        // The first row of the pool sets the one limit all six slots share.
        int limit = BonusManager.Instance._luckDraws.FirstOrDefault(r => r.Id == Pool && r.Position == PoolPosition)?.limitCount ?? 0;
        for (int i = 0; i < Slots; i++) _limits[i] = limit;
        Load();
        EnsureList(false);
    }

    /// <summary>A stored list that does not hold six readable items is drawn anew rather than shown half.</summary>
    void Load()
    {
        var saved = _savedItems.Get() ?? new List<BonusItemBase>();
        _items.Clear();
        try
        {
            foreach (var entry in saved) _items.Add(entry == null ? null : new ArenaRewardItem(new BonusResult(entry)));
        }
        catch (FormatException e)
        {
            Log.Error($"随机商店保存的商品无法读取（{_savedItems.key}）：{e.Message}");
            _items.Clear();
        }
        if (_items.Count != Slots) _nextRefreshTime.Set(DateTime.MinValue);
    }

    static DateTime Now => Engine.Time.Now;

    /// <summary>The moment of the current list's draw; a view holding an older one must redraw before it sells.</summary>
    public DateTime DrawStamp { get { EnsureList(false); return _nextRefreshTime.Get(); } }

    public ArenaRewardItem? GetItem(int index)
    {
        EnsureList(false);
        return _items[index];
    }

    /// <summary>(remaining, limit) of a slot; an empty slot has none left.</summary>
    public (int Remaining, int Limit) GetCount(int index)
    {
        EnsureList(false);
        int limit = _limits[index];
        if (limit == 0 || _items[index] == null) return (0, limit);
        return (Math.Max(0, limit - _buyCount.Get(index.ToString())), limit);
    }

    public void MarkBought(int index)
    {
        var key = index.ToString();
        _buyCount.Set(key, _buyCount.Get(key) + 1);
    }

    public DateTime GetRefreshTime() => _nextRefreshTime.Get();

    public DateTime GetAdRefreshTime() => Now.Date.AddDays(1);

    public void GetRefreshCost(out int adRemaining, out int adMax, out Price item, out Price cost) => RefreshCost(out adRemaining, out adMax, out item, out cost);

    static void RefreshCost(out int adRemaining, out int adMax, out Price item, out Price cost)
    {
        // The whole date: the same day of another year is another day.
        var today = Now.Date;
        if (_resetRefreshAdCountTime.Get().Date != today)
        {
            ServerPlayerPrefs.AsOneChange(() =>
            {
                _refreshByAdCount.Set(0);
                _resetRefreshAdCountTime.Set(today);
            });
        }
        adMax = AdRefreshesADay;
        adRemaining = Math.Max(0, AdRefreshesADay - _refreshByAdCount.Get());
        item = new Price(1, BonusType.UpdateKey);
        cost = new Price(DiamondRefresh, BonusType.Diamond);
    }

    /// <summary>Ad refreshes left today, read without writing: the red dot and the shop page ask it every frame.</summary>
    public static int AdRefreshesLeft() =>
        _resetRefreshAdCountTime.Get().Date != Now.Date ? AdRefreshesADay : Math.Max(0, AdRefreshesADay - _refreshByAdCount.Get());

    /// <summary>The ad refresh; false when today's three are used. The draw and its count are one save change.</summary>
    public bool Refresh(Action? done)
    {
        RefreshCost(out int left, out _, out _, out _);
        if (left <= 0) return false;
        PopupManager.Runner.StartCoroutine(ShopManager.Instance.BuyCard(Cards.看广告神秘商店CD刷新, ok =>
        {
            if (!ok) return;
            ServerPlayerPrefs.AsOneChange(() =>
            {
                EnsureList(true);
                _refreshByAdCount.Set(_refreshByAdCount.Get() + 1);
                EconomyServices.AddTaskStage(RefreshTask);
            });
            done?.Invoke();
        }));
        return true;
    }

    /// <summary>The paid refresh with a key or diamonds; the charge and the draw are one save change.</summary>
    public void Refresh(Price cost, Action? done)
    {
        bool refreshed = false;
        void Redraw()
        {
            EconomyServices.AddTaskStage(RefreshTask);
            EnsureList(true);
            refreshed = true;
        }
        ServerPlayerPrefs.AsOneChange(() =>
        {
            if (cost.currency == BonusType.Diamond)
                new PayByDiamondStrategy(cost.number, MoneyMethods.随机商店刷新, Redraw).ExecutePay();
            else if (PlayerAssetsManager.Instance.ChangeFinancial(cost.currency, -cost.number, MoneyMethods.随机商店刷新) >= 0)
                Redraw();
        });
        if (refreshed) done?.Invoke();
    }

    /// <summary>Buys a slot for its diamond price: charge, grant and count are one save change. False (nothing
    /// charged) when the view's list is older than the current one, or the slot is empty or sold out.</summary>
    public bool Buy(int index, DateTime viewStamp, Action<BonusResult>? granted)
    {
        if (DrawStamp != viewStamp) return false;
        var item = _items[index];
        if (item == null) return false;
        var bonus = item._bonus;
        bool paid = false;
        var pay = new PayByDiamondStrategy(bonus.cost?.number ?? 0, MoneyMethods.随机商店消耗钻石, () =>
        {
            BonusManager.Instance.ApplyBonus(bonus, MoneyMethods.神秘商店免费领取1);
            MarkBought(index);
            paid = true;
        }) { CountLeft = () => GetCount(index).Remaining };
        ServerPlayerPrefs.AsOneChange(pay.ExecutePay);
        if (paid) granted?.Invoke(bonus);
        return true;
    }

    public void EnsureList(bool force)
    {
        var now = Now;
        if (!force && now < _nextRefreshTime.Get() && _items.Count == Slots) return;
        ServerPlayerPrefs.AsOneChange(() =>
        {
            _items.Clear();
            var saved = new List<BonusItemBase>();
            bool drawable = Drawable();
            for (int i = 0; i < Slots; i++)
            {
                _buyCount.Set(i.ToString(), 0);
                var drawn = drawable ? BonusManager.Instance.GetBonusItem(Pool, PoolPosition) : null;
                _items.Add(drawn == null ? null : new ArenaRewardItem(drawn));
                var row = drawn?.ToBonus();
                saved.Add(row == null ? null! : new BonusItemBase { Type = row.Type, Content = row.Content, Discount = row.Discount });
            }
            _savedItems.Set(saved);
            _nextRefreshTime.Set(now + RefreshEvery);
        });
    }

    /// <summary>A pool with no row for the level, or only rows of weight 0, sells nothing (the slots stay empty)
    /// rather than the first row at every draw.</summary>
    static bool Drawable()
    {
        var rows = BonusManager.Instance.Candidates(Pool, PoolPosition, Game.Data.ValueControl.GameLevel);
        if (rows.Sum(r => (long)Math.Max(0, r.Weight)) > 0) return true;
        Log.Error(rows.Count == 0
            ? $"商城表奖池 {Pool} 位置 {PoolPosition} 没有适用于当前关卡的行，随机商店暂无商品"
            : $"商城表奖池 {Pool} 位置 {PoolPosition} 的权重全为 0，随机商店暂无商品");
        return false;
    }

    public static bool Unlocked => ValueControl.IsOpen(nameof(ValueControl.RandomShopUnlock));

    public void MainRandomShopClick()
    {
        if (Unlocked) OpenPopup();
    }
}
