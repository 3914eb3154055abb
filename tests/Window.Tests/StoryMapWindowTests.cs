using Engine;
using Engine.Hosting;
using Engine.Input;
using Game.Screens;
using Game.Screens.Views;
using Plugins.PrefUtils.Scripts;
using UI.Plot;

namespace Window.Tests;

/// <summary>
/// The story map walked from the chapter map's entrance with the pointer and drawn by the real renderer: the map,
/// a chapter's biography, its plain claim, and the roads out (its close button, the back key).
/// </summary>
public class StoryMapWindowTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public StoryMapWindowTests(RenderFixture f) { _f = f; }

    Image Shot(string name)
    {
        var img = _f.Screen($"story-map-{name}.png");
        Assert.True(img.CountDiffering(0, 0, 540, 960, img.Dominant(0, 0, 540, 960)) > 20000, $"{name} looks empty");
        return img;
    }

    /// <summary>Share of the rectangle's pixels in the parchment's light colour.</summary>
    static double Parchment(Image img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = img.At(x, y);
                if (r > 180 && g > 160 && b > 120) n++;
            }
        return n / (double)((x1 - x0) * (y1 - y0));
    }

    [GLFact]
    public void The_story_map_opens_from_the_chapter_map_and_a_chapter_reward_is_claimed_once()
    {
        if (!File.Exists(RenderFixture.FontPath)) return;
        using var portrait = _f.Portrait();
        var host = portrait.Host;
        Game.GameServices.Compose();
        ServerPlayerPrefs.SetInt("GameLevel", 26);
        for (int c = 1; c <= 5; c++) ServerPlayerPrefs.SetInt(MainDialoguePlotManager.是否展示过主线剧情 + c, 1);
        for (int id = 1; id <= 57; id++) ServerPlayerPrefs.SetInt(UI.Guide.GuideManager.KeyOf(id), 1);
        Engine.LocalPrefs.SetInt("IsPassCity", 1);
        HubScene.Register();
        CityScene.Register();
        SceneManager.LoadScene(LoadPanelManager.HubScene);
        host.Run(1.0);

        Shot("0-hub");
        var entrance = GameObject.FindObjectOfType<MainPlotButtonManager>()!;
        host.Click(entrance.GameObject);
        host.Run(3.0);
        var map = MainPlotManager.Instance!;
        Assert.True(map.GameObject.ActiveSelf);
        Shot("1-map");

        host.Click(map.mapAreaItems[0].GameObject);
        host.Run(1.0);
        var story = map.story!;
        Assert.True(story.GameObject.ActiveSelf);
        InputSystem.PointerMove(new System.Numerics.Vector2(5, 950));
        host.Run(0.5);
        // The biography's first drawn frame shows its parchment text box: its panel and texts were once drawn with
        // the texture a sprite uploaded in the same frame had left bound (green blocks, black glyph boxes).
        var bio = Shot("2-biography");
        Assert.True(Parchment(bio, 100, 300, 440, 500) > 0.8, "the biography's text box is not drawn in its parchment");
        host.Click(story.button_GetReward!.GameObject);
        host.Run(1.0);
        Assert.False(story.buttonParent!.ActiveSelf);
        Shot("3-claimed");
        host.PressKey(Key.Escape);
        host.Run(0.8);
        Assert.True(Engine.UI.PopupManager.Topmost == null);
        host.PressKey(Key.Escape);
        host.Run(0.5);
        Assert.False(story.GameObject.ActiveSelf);
        Assert.False(map.mapAreaItems[0].redPoint!.ActiveSelf);
        Shot("4-map-claimed");
        host.Click(map.Transform.Find("面板/关闭")!.GameObject);
        host.Run(3.0);
        Assert.False(map.GameObject.ActiveSelf);
        Assert.Null(Application.QuitRequested);
    }
}
