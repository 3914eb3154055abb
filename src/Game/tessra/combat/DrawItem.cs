/*
 * Sorts the unit kinds of the auto-battle into groups and answers which group a kind falls in. The
 * static constructor runs once, before first use: it calls Init, builds the public lists from the
 * static fields, then reduces the lists to sets of names. The Is tests look only at those sets, so
 * an instance made from text gets the same answer as the static field of that name. Groups may
 * overlap, so a kind can pass several tests.
 */
using Tessra.Scripts.Framework.EnumData;

namespace Tessra.Scripts.PlayLogic.Defend;

/// <summary>
/// The auto-battle's unit kinds by name: buildings, soldiers, heroes (named like the hero constants), the soldier
/// leaders and monsters, terrains. Values made at run time from table text compare equal to these by name.
/// </summary>
public sealed class DrawItem : SimpleStringEnum
{
    string _name = "";
    public override string Name { get => _name; set => _name = value ?? ""; }

    public DrawItem() { }
    public DrawItem(string name) => _name = name ?? "";

    /// <summary>
    /// A kind added here must also go into a list in the static constructor, or it fails the Is
    /// tests and is missing from AllUnits.
    /// </summary>
    public static DrawItem CityHall = null!, Barracks = null!, GoldMine = null!;
    public static DrawItem BallistaTurret = null!, Cannon = null!, FlameTower = null!, IceTower = null!, Springtrap = null!, MineTrap = null!;
    public static DrawItem Fence = null!;
    public static DrawItem Infantry = null!, Mauler = null!, Cavalry = null!, Mephisto = null!, RoyalFortress = null!,
        MillenniumTurtle = null!, BaqiSnake = null!, Siren = null!, GhostShip = null!;
    // Heroes in the order of their ids 301, 201, 302, 205, 102, 101, 303, 104, 202, 304, 203, 308, 103, 209, 309, 204.
    public static DrawItem 孙武 = null!, 白起 = null!, 吴起 = null!, 岳飞 = null!, 廉颇 = null!, 李牧 = null!, 花木兰 = null!, 王翦 = null!,
        韩信 = null!, 秦良玉 = null!, 卫青 = null!, 郭子仪 = null!, 蒙恬 = null!, 戚继光 = null!, 李靖 = null!, 霍去病 = null!;
    // Hero kinds of the catalogue that no table of this game names yet.
    public static DrawItem 诸葛亮 = null!, 关羽 = null!, 张飞 = null!, 赵云 = null!, 马超 = null!, 黄忠 = null!,
        曹操 = null!, 司马懿 = null!, 周瑜 = null!, 陆逊 = null!, 吕布 = null!, 貂蝉 = null!;
    public static DrawItem 盾兵头目 = null!, 枪兵头目 = null!, 骑兵头目 = null!;
    public static DrawItem Platform = null!, Ramp = null!, Bridge = null!, Onsen = null!, Lava = null!, WindZone = null!, Swamp = null!;

    public static readonly IReadOnlyList<DrawItem> Buildings, DefenseBuildings, Paths, Soldiers, Heroes, Bosses, Terrains, AllUnits;
    static readonly HashSet<string> SoldierNames, HeroNames, BossNames, DefenseNames, TerrainNames, PathNames, BuildingNames;

    static DrawItem()
    {
        // Must come first: the lists copy the field values as they stand, and a field still null
        // would make Names throw.
        Init<DrawItem>();
        Buildings = [CityHall, Barracks, GoldMine];
        DefenseBuildings = [BallistaTurret, Cannon, FlameTower, IceTower, Springtrap, MineTrap];
        Paths = [Fence];
        Soldiers = [Infantry, Mauler, Cavalry, Mephisto, RoyalFortress, MillenniumTurtle, BaqiSnake, Siren, GhostShip];
        Heroes = [孙武, 白起, 吴起, 岳飞, 廉颇, 李牧, 花木兰, 王翦, 韩信, 秦良玉, 卫青, 郭子仪, 蒙恬, 戚继光, 李靖, 霍去病,
            诸葛亮, 关羽, 张飞, 赵云, 马超, 黄忠, 曹操, 司马懿, 周瑜, 陆逊, 吕布, 貂蝉];
        // The last six are in Soldiers too, so Mephisto passes both IsBoss and IsSoldier, while
        // 盾兵头目 passes IsBoss alone.
        Bosses = [盾兵头目, 枪兵头目, 骑兵头目, Mephisto, RoyalFortress, MillenniumTurtle, BaqiSnake, Siren, GhostShip];
        Terrains = [Platform, Ramp, Bridge, Onsen, Lava, WindZone, Swamp];
        // Kinds in two lists appear twice: 63 entries for 57 kinds.
        AllUnits = [.. Buildings, .. DefenseBuildings, .. Paths, .. Soldiers, .. Heroes, .. Bosses, .. Terrains];
        SoldierNames = Names(Soldiers);
        HeroNames = Names(Heroes);
        BossNames = Names(Bosses);
        DefenseNames = Names(DefenseBuildings);
        TerrainNames = Names(Terrains);
        PathNames = Names(Paths);
        // Wider than the Buildings list: Cannon passes IsBuilding though Buildings lacks it.
        // DefenseNames must be filled before this line.
        BuildingNames = [.. Names(Buildings), .. DefenseNames];
    }

    /// <summary>
    /// Ordinal matching is case-sensitive: "cannon" is not Cannon.
    /// </summary>
    static HashSet<string> Names(IReadOnlyList<DrawItem> items) => new(items.Select(i => i.Name), StringComparer.Ordinal);

    public static bool IsSoldier(DrawItem? item) => item != null && SoldierNames.Contains(item.Name);
    public static bool IsHero(DrawItem? item) => item != null && HeroNames.Contains(item.Name);
    public static bool IsBoss(DrawItem? item) => item != null && BossNames.Contains(item.Name);
    public static bool IsDefenseBuilding(DrawItem? item) => item != null && DefenseNames.Contains(item.Name);
    public static bool IsTerrain(DrawItem? item) => item != null && TerrainNames.Contains(item.Name);
    public static bool IsPath(DrawItem? item) => item != null && PathNames.Contains(item.Name);
    /// <summary>
    /// Bosses count only through Soldiers: Siren is a troop, 枪兵头目 is not.
    /// </summary>
    public static bool IsTroop(DrawItem? item) => IsHero(item) || IsSoldier(item);
    public static bool IsBuilding(DrawItem? item) => item != null && BuildingNames.Contains(item.Name);
}
