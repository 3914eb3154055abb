using Game.Core;
using Plugins.PrefUtils.Scripts;

namespace Game.Data;

/// <summary>
/// What the economy asks of features built elsewhere (daily tasks, the bargain activity, the diamond
/// cards, the guide, the hero and equipment stores). Each owner installs its own operation at start-up;
/// until then the defaults keep the counters under the keys those features read.
/// </summary>
public static class EconomyServices
{
    static EconomyServices() => Engine.StaticState.OnReset(ResetForTests);
    /// <summary>Adds one to a daily task's progress ("DailyTaskReward" + id + "Stage").</summary>
    public static Action<int> AddTaskStage { get; set; } = DefaultAddTaskStage;

    /// <summary>Adds to a bargain-activity counter (the type's member name + "ct").</summary>
    public static Action<BargainActivityType, int> AddBargainCount { get; set; } = DefaultAddBargainCount;

    /// <summary>The monthly and lifetime diamond-card privileges.</summary>
    public static Func<bool> HasMonthCard { get; set; } = () => false;
    public static Func<bool> HasLifetimeCard { get; set; } = () => false;

    /// <summary>True while a guide step is showing.</summary>
    public static Func<bool> GuideShowing { get; set; } = () => false;

    /// <summary>The player's heroes and their fragments.</summary>
    public static IHeroStore Heroes { get; set; } = new SaveStoreHeroes();

    /// <summary>The equipment table and the player's equipment stock.</summary>
    public static IEquipmentStore Equipment { get; set; } = new NoEquipment();

    static void DefaultAddTaskStage(int id)
    {
        string key = "DailyTaskReward" + id + "Stage";
        ServerPlayerPrefs.SetInt(key, Saturating.Add(ServerPlayerPrefs.GetInt(key, 0), 1));
    }

    static void DefaultAddBargainCount(BargainActivityType type, int count)
    {
        string key = type + "ct";
        ServerPlayerPrefs.SetInt(key, Saturating.Add(ServerPlayerPrefs.GetInt(key, 0), count));
    }

    internal static void ResetForTests()
    {
        AddTaskStage = DefaultAddTaskStage;
        AddBargainCount = DefaultAddBargainCount;
        HasMonthCard = () => false;
        HasLifetimeCard = () => false;
        GuideShowing = () => false;
        Heroes = new SaveStoreHeroes();
        Equipment = new NoEquipment();
    }
}

/// <summary>One hero row as the reward path reads it.</summary>
public sealed record HeroInfo(int HeroId, string Name, int Rare, string Icon = "");

/// <summary>One equipment row as the reward path reads it.</summary>
public sealed record EquipmentInfo(int EquipId, string Name, int EquipmentType, string Icon = "", int Rare = 1)
{
    /// <summary>Equipment type 7 is the enhancement stone.</summary>
    public bool IsStone => EquipmentType == 7;
}

public interface IHeroStore
{
    /// <summary>The hero table row, or null when no hero has that id.</summary>
    HeroInfo? GetHero(int heroId);
    /// <summary>The player's owned heroes, in the order they were gained.</summary>
    IReadOnlyList<HeroInfo> OwnedHeroes { get; }
    int GetFragment(int heroId);
    void SaveFragment(int heroId, int count);
}

public interface IEquipmentStore
{
    /// <summary>The equipment table row, or null when the id is not in the table.</summary>
    EquipmentInfo? GetEquipment(int equipmentId);
    /// <summary>Grants one piece (or one enhancement stone) of that config id.</summary>
    void CreateNewEquipmentOrStone(int equipmentId);
}

/// <summary>
/// Fragments under "HeroFragment" + id, as the hero store keeps them; knows no hero until the hero
/// table is installed, so a fragment reward is refused rather than granted to a hero that may not exist.
/// </summary>
sealed class SaveStoreHeroes : IHeroStore
{
    public HeroInfo? GetHero(int heroId) => null;
    public IReadOnlyList<HeroInfo> OwnedHeroes => Array.Empty<HeroInfo>();
    public int GetFragment(int heroId) => ServerPlayerPrefs.GetInt("HeroFragment" + heroId, 0);
    public void SaveFragment(int heroId, int count) => ServerPlayerPrefs.SetInt("HeroFragment" + heroId, count);
}

sealed class NoEquipment : IEquipmentStore
{
    public EquipmentInfo? GetEquipment(int equipmentId) => null;
    public void CreateNewEquipmentOrStone(int equipmentId) =>
        throw new InvalidOperationException("装备库尚未就绪，无法发放装备 " + equipmentId);
}

/// <summary>Integer sums that stop at the ends of the range instead of wrapping.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => Clamp((long)a + b);
    public static int Mul(int a, int b) => Clamp((long)a * b);
    public static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
}
