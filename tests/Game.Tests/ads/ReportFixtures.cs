/*
 * Supplies the surroundings for the report tests: a player whose state is plain fields, a save
 * store in a dictionary, and ReportEnv, which installs both in the static ReportServices.
 * ReportEnv remembers the previous services, optionally starts the hub with a recording analytics
 * adapter, and puts the services back on Dispose. Since those services are shared by the whole
 * process, two environments must not be alive at once in parallel tests.
 */
using QM.Hub;
using Statistics;

namespace Game.Tests.Ads;

/// <summary>A player with scripted state, swapped in for one test.</summary>
public sealed class FakePlayer : DefaultPlayerDataSource
{
    public int Level;
    public int UnifyLevel;
    public readonly Dictionary<int, (string name, int grade, int level)> Heroes = new();
    /// <summary>
    /// Hero ids by slot. GetUpHeroId indexes this array directly, so a slot beyond its length
    /// throws. An id missing from Heroes, such as 0, has no name and level 0.
    /// </summary>
    public int[] LineUp = new int[4];
    public List<int> UnifyHeroes = new();
    public readonly Dictionary<string, (int grade, int level)> Military = new();
    public readonly Dictionary<string, (string type, string title)> Cards = new();
    public readonly Dictionary<string, int> Money = new();

    public override int GameLevel => Level;
    public override int UnifyCountryGameLevel => UnifyLevel;
    public override string UserId => "u-1";
    public override string ServerAreaId => "3";
    public override string PlayerName => "赵云";
    public override int GetFinancial(string currency) => Money.TryGetValue(currency, out var v) ? v : 0;
    public override int GetUpHeroId(int slot) => LineUp[slot];
    public override IReadOnlyList<int> GetUnifyCountryUpHeros() => UnifyHeroes;
    public override (int grade, int level) GetHeroLevel(int heroId) => Heroes.TryGetValue(heroId, out var h) ? (h.grade, h.level) : (0, 0);
    public override string? GetHeroName(int heroId) => Heroes.TryGetValue(heroId, out var h) ? h.name : null;
    public override int GetPlayerAllFightingCapacity() => 1200;
    public override int GetEnemyAllFightingCapacity() => 900;
    /// <summary>
    /// A kind that is not scripted is at grade 0 but level 1, unlike an unknown hero, who has level
    /// 0.
    /// </summary>
    public override (int grade, int level) GetMilitaryLevel(string kind) => Military.TryGetValue(kind, out var m) ? m : (0, 1);
    /// <summary>
    /// One kind has a name that differs from its key, so a test can tell a translated name from the
    /// raw kind.
    /// </summary>
    public override string GetMilitaryName(string kind) => kind == "LancerBarracks" ? "枪兵营" : kind;
    public override (string type, string title)? GetCardById(string cardId) => Cards.TryGetValue(cardId, out var c) ? c : null;
}

/// <summary>An in-memory save store.</summary>
public sealed class MemoryStore : IReportSaveStore
{
    /// <summary>
    /// Numbers are kept as text in the same dictionary, so a value written by SetInt is also
    /// visible to GetString.
    /// </summary>
    public readonly Dictionary<string, string> Data = new();
    public bool HasKey(string key) => Data.ContainsKey(key);
    /// <summary>
    /// Text that does not parse as an integer gives the default, just like a missing key.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Data.TryGetValue(key, out var v) && int.TryParse(v, out var i) ? i : defaultValue;
    public void SetInt(string key, int value) => Data[key] = value.ToString();
    public string GetString(string key, string defaultValue = "") => Data.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => Data[key] = value;
}

/// <summary>A started hub with a recording adapter, a scripted player and a memory save store.</summary>
public sealed class ReportEnv : IDisposable
{
    public readonly HubTestEnv Env = new();
    public readonly FakePlayer Player = new();
    public readonly MemoryStore Store = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly List<string> TrackingEvents = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the previous
    /// services, not the fakes.
    /// </summary>
    readonly IPlayerDataSource _oldPlayer = ReportServices.Player;
    readonly IReportSaveStore _oldStore = ReportServices.Store;
    readonly Action<string> _oldTracking = ReportServices.TrackingEvent;

    public ReportEnv(bool analytics = true)
    {
        ReportServices.Player = Player;
        ReportServices.Store = Store;
        ReportServices.TrackingEvent = TrackingEvents.Add;
        // The fakes are installed first, so code that runs during the hub's start already sees
        // them. Without analytics the hub is not started and Ads stays null.
        if (analytics) Ads = Env.StartWithFake(analytics: new List<IAnalytics> { Analytics });
    }

    public FakeAds? Ads { get; }

    public string?[]? Last(string eventId) => Analytics.Last(eventId);
    /// <summary>
    /// The filter is lazy: it reads Events when enumerated, so a kept result also shows later
    /// records.
    /// </summary>
    public IEnumerable<string?[]?> All(string eventId) => Analytics.Events.Where(e => e.id == eventId).Select(e => e.info);
    /// <summary>
    /// The latest write wins, and a key that was never set gives null.
    /// </summary>
    public string? UserProp(string key) => Analytics.UserProps.LastOrDefault(p => p.key == key).value;

    public void Dispose()
    {
        ReportServices.Player = _oldPlayer;
        ReportServices.Store = _oldStore;
        ReportServices.TrackingEvent = _oldTracking;
        Env.Dispose();
    }
}
