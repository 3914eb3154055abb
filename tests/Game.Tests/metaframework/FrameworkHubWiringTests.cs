/*
 * Runs the framework on the hub that the game's composition installs, in place of a recording one.
 * The order matters: compose the services, apply the settings, set the factory, then step frames
 * so that the start picks all of them up. After that, a statistic and an ad event are followed
 * through to the analytics adapter supplied by the factory.
 */
using Engine;
using Game.Tests.Ads;
using Plugins.ConsumerFramework.Scripts;
using Plugins.ConsumerFramework.Scripts.Ad;
using QM.Hub;
using QM.Hub.Internal.Ads;
using UI.Guide;

namespace Game.Tests.Metaframework;

/// <summary>The composition gives the framework the game's own hub: its start, its analytics and its ad events.</summary>
public sealed class FrameworkHubWiringTests : IDisposable
{
    readonly HubTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    sealed class Factory(List<object> analytics, object ad) : IAdFactory
    {
        public int Initiated;
        public List<object> GetAnalyticses() => analytics;
        public object? GetAd() => ad;
        public List<object> GetAdReport() => new();
        public void OnInitiated() => Initiated++;
    }

    [Fact]
    public void The_framework_starts_and_reports_through_the_games_hub()
    {
        GameServices.Compose();
        Assert.IsType<FrameworkHubAdapter>(FrameworkHub.Hub);
        _env.UseSettings(HubTestEnv.Settings());
        var analytics = new RecordingAnalytics();
        // The string stands among the adapters to show that an entry of the wrong type is logged
        // by its type name and passed over, while the valid adapter beside it still receives data.
        var factory = new Factory(new List<object> { analytics, "不是统计" }, new FakeAds());
        AdManager.GetInstance().adFactory = factory;
        using (LogExpect.Errors("统计类型不对: String"))
            _env.Host.Step(2);
        Assert.Equal(1, factory.Initiated);
        Assert.Contains(analytics.UserProps, p => p.key == "ad_total" && p.value == "0");

        new GuideStat { guide_id = "1" }.Report();
        Assert.Equal(new[] { "guide_id:1" }, analytics.Last("user_guide"));
        AdEventDefine.RaiseInterstitialShownEvent("i1");
        // The adapter has already received other records, so the test searches for a match; info
        // may be null and is then compared as empty.
        Assert.Contains(analytics.Events, e => e.id == "ad_show" && (e.info ?? []).SequenceEqual(new[] { "ad_type:Interstitial", "code_id:i1", "ad_position:" }));
    }
}
