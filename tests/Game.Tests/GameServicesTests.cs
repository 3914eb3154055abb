using Engine.Hosting;
using Game.Core;
using Game.Data;
using Game.Platform;
using Statistics;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.EventManger;

namespace Game.Tests;

public class GameServicesTests
{
    /// <summary>Which implementation fills each hook, and how many damage listeners there are.</summary>
    static string Wiring() => string.Join(" | ",
        ConfigServices.GameLevel.Method.Name, ReportServices.Player.GetType().Name, SoundControl.Settings.GetType().Name,
        ADS_Manager.Feedback.GetType().Name, SimulatedPangleMediator.View.GetType().Name, PrefStore.Current.GetType().Name,
        EventManager.Instance.GetHandlers(TessraEvents.event_PersonTakeDamage).Count);

    [Fact]
    public void Composing_and_resetting_the_services_gives_the_same_wiring_every_time()
    {
        using var host = new HeadlessHost(dataDir: Directory.CreateTempSubdirectory("tiebi-services-").FullName);
        var fresh = Wiring();
        GameServices.Compose();
        var composed = Wiring();
        Assert.NotEqual(fresh, composed);

        GameServices.Reset();
        Assert.Equal(fresh, Wiring());
        GameServices.Compose();
        GameServices.Compose();
        Assert.Equal(composed, Wiring());

        // A new loop starts from the stand-alone wiring as a new process does.
        using var next = new HeadlessHost();
        Assert.Equal(fresh, Wiring());
    }
}
