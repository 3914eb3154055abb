using UI.Hero;
namespace Game.Data;

/// <summary>
/// What the tables ask of features that are not part of the configuration layer (the player's
/// main level, the hero table, hero progress, icons). Those features install themselves here;
/// until then the defaults below answer.
/// </summary>
public static class ConfigServices
{
    /// <summary>The player's current main level.</summary>
    public static Func<int> GameLevel { get; set; } = () => 1;

    /// <summary>The hero table as the arena opponents and the skill lookups need it.</summary>
    public static IHeroCatalog Heroes { get; set; } = new NoHeroes();

    /// <summary>An icon sprite by name.</summary>
    public static Func<string, Engine.Sprite?> GetIcon { get; set; } = name => Player.PlayerAssetsManager.Instance.GetIcon(name);

    internal static void ResetHeroesForTests() => Heroes = new NoHeroes();

    sealed class NoHeroes : IHeroCatalog
    {
        public IReadOnlyList<int> GetHeroIdsByRare(int rare) => Array.Empty<int>();
        public IReadOnlyList<int> GetAllEnableHeroIds() => Array.Empty<int>();
        public int? GetSkillId(int heroId) => null;
        public HeroLevel GetLevel(int heroId) => HeroLevel.One;
    }
}

public interface IHeroCatalog
{
    /// <summary>Ids of the enabled heroes of a rarity.</summary>
    IReadOnlyList<int> GetHeroIdsByRare(int rare);
    IReadOnlyList<int> GetAllEnableHeroIds();
    /// <summary>The hero's skill id, or null when the hero table has no such hero.</summary>
    int? GetSkillId(int heroId);
    /// <summary>The player's grade and level of a hero.</summary>
    HeroLevel GetLevel(int heroId);
}
