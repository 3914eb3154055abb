using Engine;

namespace Statistics;

/// <summary>
/// The player's save store as the reports use it. Until the game's save store is wired in, values live in the
/// device settings store so that milestones and counters still survive a restart.
/// </summary>
public interface IReportSaveStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
}

/// <summary>The reports' store over the player's save, once logged in.</summary>
public sealed class PrefReportSaveStore : IReportSaveStore
{
    public PrefReportSaveStore(Game.Core.SavePrefStore store) => Store = store;
    public Game.Core.SavePrefStore Store { get; }
    public bool HasKey(string key) => Store.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public void SetString(string key, string value) => Store.SetString(key, value);
}

/// <summary>Game state the reports read; each member answers a safe default until its owner is wired in.</summary>
public interface IPlayerDataSource
{
    int GameLevel { get; }
    int UnifyCountryGameLevel { get; }
    string UserId { get; }
    /// <summary>The server-provided "user_area_id".</summary>
    string ServerAreaId { get; }
    string PlayerName { get; }
    /// <summary>The balance of a currency, by the currency's member name ("Gold", "Diamond", …).</summary>
    int GetFinancial(string currency);
    /// <summary>The hero id in line-up slot 0 to 3, 0 when empty.</summary>
    int GetUpHeroId(int slot);
    /// <summary>The unify-the-country line-up's hero ids.</summary>
    IReadOnlyList<int> GetUnifyCountryUpHeros();
    (int grade, int level) GetHeroLevel(int heroId);
    string? GetHeroName(int heroId);
    int GetPlayerAllFightingCapacity();
    int GetEnemyAllFightingCapacity();
    /// <summary>Level and awakening grade of a soldier or building kind, by the kind's member name.</summary>
    (int grade, int level) GetMilitaryLevel(string kind);
    string GetMilitaryName(string kind);
    /// <summary>The placement card of an id: its type and title, or null when no card has that id.</summary>
    (string type, string title)? GetCardById(string cardId);
}

public sealed class LocalReportSaveStore : IReportSaveStore
{
    public bool HasKey(string key) => LocalPrefs.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => LocalPrefs.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { LocalPrefs.SetInt(key, value); LocalPrefs.Save(); }
    public string GetString(string key, string defaultValue = "") => LocalPrefs.GetString(key, defaultValue);
    public void SetString(string key, string value) { LocalPrefs.SetString(key, value); LocalPrefs.Save(); }
}

/// <summary>Defaults of a new player with nothing set up.</summary>
public class DefaultPlayerDataSource : IPlayerDataSource
{
    public virtual int GameLevel => 0;
    public virtual int UnifyCountryGameLevel => 0;
    public virtual string UserId => "";
    public virtual string ServerAreaId => "";
    public virtual string PlayerName => "";
    public virtual int GetFinancial(string currency) => 0;
    public virtual int GetUpHeroId(int slot) => 0;
    public virtual IReadOnlyList<int> GetUnifyCountryUpHeros() => Array.Empty<int>();
    public virtual (int grade, int level) GetHeroLevel(int heroId) => (0, 0);
    public virtual string? GetHeroName(int heroId) => null;
    public virtual int GetPlayerAllFightingCapacity() => 0;
    public virtual int GetEnemyAllFightingCapacity() => 0;
    public virtual (int grade, int level) GetMilitaryLevel(string kind) => (0, 0);
    public virtual string GetMilitaryName(string kind) => kind;
    public virtual (string type, string title)? GetCardById(string cardId) => null;
}

/// <summary>Where the reports find the save store and the game state; the game sets these at start-up.</summary>
public static class ReportServices
{
    public static IReportSaveStore Store { get; set; } = new LocalReportSaveStore();
    public static IPlayerDataSource Player { get; set; } = new DefaultPlayerDataSource();
    /// <summary>Custom events for the install-tracking SDK (the milestone events).</summary>
    public static Action<string> TrackingEvent { get; set; } = Game.Platform.TrackingIO.TrackingIOSdk.SetEvent;
}
