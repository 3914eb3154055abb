using Engine;
using Entity;
using Game.Data;
using Game.Shop;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy;

namespace Game.Tests.Shop;

/// <summary>Heroes and equipment of the box tests: rarity 2 and 3 heroes, one epic piece.</summary>
sealed class BoxStores : IHeroStore, IEquipmentStore
{
    readonly Dictionary<int, HeroInfo> _heroes = new[]
    {
        new HeroInfo(101, "赵云", 3), new HeroInfo(102, "张飞", 3), new HeroInfo(203, "黄忠", 2), new HeroInfo(204, "马超", 2),
        new HeroInfo(301, "吕布", 1),
    }.ToDictionary(h => h.HeroId);

    public readonly List<int> Created = new();

    public HeroInfo? GetHero(int heroId) => _heroes.GetValueOrDefault(heroId);
    public IReadOnlyList<HeroInfo> OwnedHeroes => Array.Empty<HeroInfo>();
    public int GetFragment(int heroId) => ServerPlayerPrefs.GetInt("HeroFragment" + heroId, 0);
    public void SaveFragment(int heroId, int count) => ServerPlayerPrefs.SetInt("HeroFragment" + heroId, count);

    public EquipmentInfo? GetEquipment(int id) => id switch
    {
        2001 => new EquipmentInfo(2001, "青釭剑", 1, Rare: 1),
        2002 => new EquipmentInfo(2002, "倚天剑", 1, Rare: 2),
        3001 => new EquipmentInfo(3001, "方天画戟", 1, Rare: 3),
        _ => null,
    };

    public void CreateNewEquipmentOrStone(int id) => Created.Add(id);
}

/// <summary>A shop table written per test, the no-ads pass (so an ad claim succeeds at once) and a China-time clock.</summary>
sealed class ShopCellFixture : IDisposable
{
    public const string Header = "type,prop,discount,stage_id,jackpottype,rewardpos,groupprop,num";
    public readonly EconomyFixture F = new();
    public readonly BoxStores Stores = new();

    public ShopCellFixture()
    {
        EconomyServices.Heroes = Stores;
        EconomyServices.Equipment = Stores;
        BypassAdManager.Instance.MarkBought();
    }

    /// <summary>Rows as (type, prop, id, position, weight).</summary>
    public void Shop(params (int Type, string Prop, int Id, int Position, int Weight)[] rows) =>
        F.Table(EconomyFixture.ShopTable, Header, rows.Select(r => $"{r.Type},\"{r.Prop}\",0,\"0,0\",{r.Id},{r.Position},{r.Weight},0").ToArray());

    public static int Balance(BonusType type) => PlayerAssetsManager.Instance.GetFinancial(type);

    public static void Give(BonusType type, int amount) => PlayerAssetsManager.Instance.ChangeFinancial(type, amount, MoneyMethods.GM);

    /// <summary>Presses a cell's ad button and lets the ad routine finish.</summary>
    public void Press(BaseShopGetByPay cell)
    {
        cell.Click();
        F.Host.Step(3);
        cell.Update();
    }

    public void Dispose() => F.Dispose();
}
