using Engine;
using Engine.Input;
using Engine.UI;
using Game.Data;
using Game.Screens;
using Game.Screens.Views;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Screens;

/// <summary>A battle entry that only records where the hub sent the player.</summary>
public sealed class FakeBattle : IBattleEntry
{
    public readonly List<Game.Battle.ExpeditionRun> Runs = new();
    public List<(int Level, SectionType Type)> Entered => Runs.Select(r => (r.Level, r.Type)).ToList();
    public bool IsOpen { get; set; } = true;
    public void Enter(Game.Battle.ExpeditionRun run) => Runs.Add(run);
}

/// <summary>An empty save at a chosen main level, the maze passed, the hub scene registered and a recording battle entry.</summary>
public sealed class HubFixture : IDisposable
{
    public readonly SaveFixture Save = new();
    public readonly FakeBattle Battle = new();
    readonly IBattleEntry _oldEntry;
    readonly Game.Core.IPrefStore _oldStore;
    readonly Func<Entity.Card, Action<bool>, System.Collections.IEnumerator> _oldAds;
    /// <summary>Whether the next rewarded ad is watched to the end; the placements asked for, in order.</summary>
    public bool AdWatched = true;
    public readonly List<string> Ads = new();

    /// <param name="guidesDone">the hub tutorial's steps are all behind the player, so no step dims the hub</param>
    public HubFixture(int level = 3, bool passedCity = true, bool guidesDone = true)
    {
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        ServerPlayerPrefs.SetInt("GameLevel", level);
        if (guidesDone)
            for (int id = 1; id <= 57; id++) ServerPlayerPrefs.SetInt(UI.Guide.GuideManager.KeyOf(id), 1);
        LocalPrefs.SetInt("IsPassCity", passedCity ? 1 : 0);
        _oldEntry = BattleEntry.Current;
        BattleEntry.Current = Battle;
        // The player's save backs the sound settings as it does after a login.
        _oldStore = Game.Core.PrefStore.Current;
        Game.Core.PrefStore.Current = new Game.Core.SavePrefStore();
        _oldAds = HubAds.Show;
        HubAds.Show = (card, done) => { Ads.Add(card.id); done(AdWatched); return Enumerable.Empty<object>().GetEnumerator(); };
        HubScene.Register();
        CityScene.Register();
    }

    public Engine.Hosting.HeadlessHost Host => Save.Host;

    /// <summary>Loads the hub (with what a battle asks of it on return) and lets its first frames run.</summary>
    public MergeUI Open(double seconds = 0.5, Game.Ui.HubReturn? back = null)
    {
        SceneManager.LoadScene(LoadPanelManager.HubScene, back);
        Host.Run(seconds);
        return MergeUI.instance!;
    }

    public PanelMain Map => PanelMain.Instance!;
    public TabGroup Tabs => MergeUI.instance!.tab!;

    /// <summary>The texts of the tips and dialogs open now.</summary>
    public IEnumerable<string> Shown => PopupManager.OpenPopups.SelectMany(p => p.Labels.Select(l => l.Value));

    public void Dispose()
    {
        BattleEntry.Current = _oldEntry;
        Game.Core.PrefStore.Current = _oldStore;
        HubAds.Show = _oldAds;
        TabGroup.autoChooseArena = false;
        MergeUI.EnterHeroPanel = MergeUI.EnterUnifyCountry = false;
        Save.Dispose();
        // The hub looks up icons that are not shipped; a miss cached under another test's sprite loader must not outlive us.
        Resources.ClearCache();
    }
}
