using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Data.Economy;

/// <summary>A small hero table with fragments in the save store, and owned heroes the test sets.</summary>
sealed class FakeHeroes : IHeroStore
{
    public readonly Dictionary<int, HeroInfo> Table = new[]
    {
        new HeroInfo(101, "赵云", 3), new HeroInfo(102, "张飞", 2), new HeroInfo(10, "小兵", 3),
        new HeroInfo(205, "貂蝉", 3), new HeroInfo(206, "孙尚香", 3), new HeroInfo(301, "吕布", 3), new HeroInfo(302, "关羽", 3),
    }.ToDictionary(h => h.HeroId);

    public readonly List<HeroInfo> Owned = new();

    public HeroInfo? GetHero(int heroId) => Table.GetValueOrDefault(heroId);
    public IReadOnlyList<HeroInfo> OwnedHeroes => Owned;
    public int GetFragment(int heroId) => ServerPlayerPrefs.GetInt("HeroFragment" + heroId, 0);
    public void SaveFragment(int heroId, int count) => ServerPlayerPrefs.SetInt("HeroFragment" + heroId, count);

    public void Own(params int[] ids) => Owned.AddRange(ids.Select(id => Table[id]));
}

/// <summary>Two equipment rows (a sword and the enhancement stone) and the pieces created.</summary>
sealed class FakeEquipment : IEquipmentStore
{
    public readonly List<int> Created = new();

    public EquipmentInfo? GetEquipment(int id) => id switch
    {
        2001 => new EquipmentInfo(2001, "青釭剑", 1),
        5001 => new EquipmentInfo(5001, "强化石", 7),
        _ => null,
    };

    public void CreateNewEquipmentOrStone(int id) => Created.Add(id);
}
