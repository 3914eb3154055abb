using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Screens;

namespace Game.Tests.Screens;

/// <summary>The loading bar in front of the hub: the hub is built while the bar climbs and shows when the bar ends.</summary>
public class LoadPanelTests
{
    [Fact]
    public void The_hub_is_built_behind_the_climbing_bar_and_shows_as_soon_as_the_bar_has_ended()
    {
        using var host = new HeadlessHost();
        int? builtAt = null;
        LoadPanelManager? panel = null;
        SceneManager.Register(LoadPanelManager.HubScene, _ =>
        {
            builtAt = panel!.displayProgress;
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
        double start = Time.GameTime;

        Assert.True(host.RunUntil(() => panel.displayProgress >= 100, 400), "the bar never filled");
        Assert.NotNull(builtAt);
        Assert.True(builtAt < 100, $"the hub was built when the bar showed {builtAt} %");
        // The bar is held to three seconds; once they are up the hub replaces it within a frame or two.
        Assert.True(host.RunUntil(() => Time.GameTime - start >= LoadPanelManager.MinimumSeconds, 400));
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == LoadPanelManager.HubScene, 3),
            $"the hub still not shown {Time.GameTime - start:F2} s after the bar began");
        Assert.NotNull(host.Find("主城"));
    }
}
