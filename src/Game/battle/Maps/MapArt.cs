namespace Game.Battle.Maps;

/// <summary>
/// The sprite names the battle map draws under its buildings, one set per chapter, as the section
/// tables name them: the background (<c>battle_map</c>) and the road sprite (<c>roadName</c>).
/// <list type="table">
/// <item><term>chapter 1 烽火初燃</term><description>battle_bg_1, road_1: grassland, dirt roads</description></item>
/// <item><term>chapter 2 铁壁边关</term><description>battle_bg_2, road_2: mountain pass, stone roads</description></item>
/// <item><term>chapter 3 江河之争</term><description>battle_bg_3, road_3: river banks, wooden bridges</description></item>
/// <item><term>chapter 4 群雄逐鹿</term><description>battle_bg_4, road_4: central plain, paved roads</description></item>
/// <item><term>chapter 5 一统山河</term><description>battle_bg_5, road_5: snowy highlands, frozen roads</description></item>
/// <item><term>arena</term><description>battle_bg_arena, road_arena: the arena ground</description></item>
/// </list>
/// Branch sections use their chapter's set. The lint checks every section names one of these.
/// </summary>
public static partial class MapArt
{
    public const string ArenaBattleMap = "battle_bg_arena";
    public const string ArenaRoad = "road_arena";
    public const int Chapters = 5;

    public static string BattleMapOf(int chapter) => "battle_bg_" + chapter;
    public static string RoadOf(int chapter) => "road_" + chapter;

    public static IReadOnlyList<string> BattleMaps { get; } =
        Enumerable.Range(1, Chapters).Select(BattleMapOf).Append(ArenaBattleMap).ToArray();

    public static IReadOnlyList<string> RoadNames { get; } =
        Enumerable.Range(1, Chapters).Select(RoadOf).Append(ArenaRoad).ToArray();
}
