using System.Globalization;
using Assets.Scripts.Arena;
using Engine;
using Entity;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;

namespace Game.Arena;

/// <summary>
/// The arena score shop "竞技场积分商店": six slots drawn from the shop table's jackpot 18 once per arena season, each
/// with its purchase limit, paid in dan score. The draw, its season and the purchase counts are kept in the save store.
/// </summary>
public sealed class PvpScoreShopManager : SingletonBase<PvpScoreShopManager>
{
    public const int JackpotId = 18, SlotCount = 6;
    public const string SlotsKey = "pssm.si", SeasonKey = "pssm.lset", CountKey = "pssm.bc";
    public const string SoldOutTip = "已经买完了", NotEnoughTip = "积分不够", NoItemTip = "该商品暂不可购买";

    /// <summary>How a purchase ended.</summary>
    public enum BuyResult { Bought, SoldOut, NotEnoughScore, NoItem, Failed }

    static PvpScoreShopManager? _made;
    static PvpScoreShopManager() => StaticState.OnReset(() =>
    {
        if (_made != null && Alive(_made)) GameObject.DestroyImmediate(_made.GameObject);
        _made = null;
    });

    readonly PrefJson<List<BonusItemBase?>> _savedItems = new(SlotsKey, new List<BonusItemBase?>());
    // The season's end as a UTC instant, so a device set to another zone is still in the same season.
    readonly PrefDateTime _lastSessionEndTime = new(SeasonKey, DateTime.MinValue);
    readonly PrefInt _buyCount = new(CountKey, 0);

    readonly List<ArenaRewardItem?> _items = new();
    readonly Dictionary<int, int> _limits = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        _made = this;
        for (int i = 0; i < SlotCount; i++)
            _limits[i] = BonusManager.Instance.GetShopRow(JackpotId, i + 1)?.limitCount ?? 0;
        Load();
    }

    void Load()
    {
        _items.Clear();
        foreach (var record in _savedItems.Get() ?? new List<BonusItemBase?>())
            _items.Add(record == null ? null : new ArenaRewardItem(new BonusResult(record)));
    }

    static string Slot(int index) => index.ToString(CultureInfo.InvariantCulture);

    static void Require(int index)
    {
        if (index < 0 || index >= SlotCount) throw new ArgumentOutOfRangeException(nameof(index), index, "积分商店只有 0 到 5 号商品");
    }

    /// <summary>Draws the six slots again when the arena season changed since the last draw (or the kept draw is unreadable).</summary>
    public void EnsureList()
    {
        var season = PVPArenaManager.Instance.NowSessionEndUtc;
        bool sameSeason = _lastSessionEndTime.Get() == season;
        if (sameSeason && _items.Count == SlotCount) return;
        // A kept draw that does not read back is drawn again; the season's purchase counts stay, so no limit is bought twice.
        if (sameSeason) Log.Error($"积分商店记录 {SlotsKey} 无法读取（{_items.Count} 个商品），重新抽取，本赛季的购买次数保留");
        var records = new List<BonusItemBase?>();
        _items.Clear();
        for (int i = 0; i < SlotCount; i++)
        {
            var drawn = BonusManager.Instance.GetBonusItem(JackpotId, i + 1);
            if (drawn == null) Log.Error($"商城表没有奖池 {JackpotId} 第 {i + 1} 位可抽的商品，该格空着");
            // Read back from its record, as after a restart: a fragment slot then holds the one hero it drew.
            var record = drawn?._bonusItemBase?.Copy();
            records.Add(record);
            _items.Add(record == null ? null : new ArenaRewardItem(new BonusResult(record)));
        }
        ServerPlayerPrefs.AsOneChange(() =>
        {
            if (!sameSeason)
                for (int i = 0; i < SlotCount; i++) _buyCount.Set(Slot(i), 0);
            _savedItems.Set(records);
            _lastSessionEndTime.Set(season);
        });
    }

    /// <summary>The slot's reward and price, or null for a slot the table left empty.</summary>
    public ArenaRewardItem? GetItem(int index)
    {
        Require(index);
        EnsureList();
        return _items[index];
    }

    /// <summary>(remaining, limit); (0, 0) for a slot without a limit.</summary>
    public (int remaining, int limit) GetCount(int index)
    {
        Require(index);
        EnsureList();
        int limit = _limits[index];
        return limit == 0 ? (0, 0) : (Math.Max(0, limit - _buyCount.Get(Slot(index))), limit);
    }

    public void MarkBought(int index)
    {
        Require(index);
        _buyCount.Set(Slot(index), _buyCount.Get(Slot(index)) + 1);
    }

    /// <summary>The price in dan score of a slot's reward.</summary>
    public static int PriceOf(ArenaRewardItem item) => item._bonus.cost?.number ?? 0;

    /// <summary>
    /// Buys a slot: the dan score paid, the reward granted and the purchase counted are one save change, so a kill
    /// never pays without granting or grants twice; a sold-out slot or a too-small score changes nothing.
    /// </summary>
    public BuyResult Buy(int index)
    {
        var item = GetItem(index);
        if (item == null) return BuyResult.NoItem;
        var (remaining, limit) = GetCount(index);
        if (limit >= 1 && remaining <= 0) return BuyResult.SoldOut;
        if (item._bonus.cost is { } cost && cost.number > 0 && cost.currency != BonusType.DanScore)
        {
            Log.Error($"积分商店第 {index} 号商品的价格不是段位积分: {cost}");
            return BuyResult.NoItem;
        }
        int price = PriceOf(item);
        try
        {
            return ServerPlayerPrefs.AsOneChange(() =>
            {
                if (PlayerAssetsManager.Instance.ChangeFinancial(BonusType.DanScore, -price, MoneyMethods.积分商店) < 0)
                    return BuyResult.NotEnoughScore;
                BonusManager.Instance.ApplyBonus(item.ToBonus(), MoneyMethods.积分商店, 1);
                MarkBought(index);
                return BuyResult.Bought;
            });
        }
        catch (RewardException e)
        {
            Log.Error($"积分商店第 {index} 号商品无法发放: {e.Message}");
            return BuyResult.Failed;
        }
    }
}
