using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Screens;

namespace Game.Tests.Screens;

/// <summary>The loading bar in front of the hub: the hub is built while the bar climbs and shows when the bar ends.</summary>
public class LoadPanelTests
{
    /// <summary>The first scene with a bar; the hub's builder takes <paramref name="buildSeconds"/> of real time, as a cold build does.</summary>
    static (LoadPanelManager panel, Func<int?> builtAt) Start(HeadlessHost host, double buildSeconds)
    {
        int? builtAt = null;
        LoadPanelManager? panel = null;
        SceneManager.Register(LoadPanelManager.HubScene, _ =>
        {
            builtAt = panel!.displayProgress;
            host.Clock.RealSeconds += buildSeconds;
            new GameObject("主城");
        });
        SceneManager.Register("first", _ =>
        {
            var bar = GameObject.CreateUI("加载面板");
            bar.SetActive(false);
            panel = bar.AddComponent<LoadPanelManager>();
            panel.LocaSlider = GameObject.CreateUI("进度", bar.Transform).AddComponent<Image>();
        });
        SceneManager.LoadScene("first");
        host.Step();
        panel!.GameObject.SetActive(true);
        return (panel, () => builtAt);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.5)]
    public void The_hub_is_built_behind_the_climbing_bar_and_shows_as_soon_as_the_bar_has_ended(double buildSeconds)
    {
        using var host = new HeadlessHost();
        var (panel, builtAt) = Start(host, buildSeconds);
        double start = Time.RealtimeSinceStartup;

        Assert.True(host.RunUntil(() => panel.displayProgress >= 100, 400), "the bar never filled");
        Assert.NotNull(builtAt());
        Assert.True(builtAt() < 100, $"the hub was built when the bar showed {builtAt()} %");
        // A quick build: the full bar is held to three seconds from its start. A slow one: its frame counts in full, so
        // the bar's hundred frames and the build have passed them and the hub comes at once (it waited for the seconds
        // the game clock, which counts a long frame only in part, had missed).
        if (buildSeconds == 0) Assert.NotEqual(LoadPanelManager.HubScene, SceneManager.ActiveScene.Name);
        Assert.True(host.RunUntil(() => Time.RealtimeSinceStartup - start >= LoadPanelManager.MinimumSeconds, 400));
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == LoadPanelManager.HubScene, 3),
            $"the hub still not shown {Time.RealtimeSinceStartup - start:F2} s after the bar began");
        Assert.NotNull(host.Find("主城"));
    }
}
