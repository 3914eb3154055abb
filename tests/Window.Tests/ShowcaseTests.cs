using Game.Screens;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.MonoGame.Input;
using Engine.UI;
using Microsoft.Xna.Framework.Input;

namespace Window.Tests;

/// <summary>The opening scene driven headless, through the same input entry points the window feeds.</summary>
public class ShowcaseTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public ShowcaseTests(RenderFixture f) { _f = f; }

    static HeadlessHost Host()
    {
        var host = new HeadlessHost(dataDir: Repo.TempDir());
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        ShowcaseScene.Register();
        Game.Battle.Views.ExpeditionScene.Register();
        SceneManager.LoadScene(ShowcaseScene.Name);
        host.Step(2);
        return host;
    }

    [Fact]
    public void Start_button_enters_the_first_main_section_past_the_guided_battles()
    {
        using var host = Host();
        host.Click("StartButton");
        Assert.True(host.RunUntil(() => Game.Battle.ExpeditionSceneMgr.Instance?.Battle != null, 60));
        var battle = Game.Battle.ExpeditionSceneMgr.Instance!.Battle!;
        Assert.Equal((5, Game.Data.SectionType.Main), (battle.Setup.Level, battle.Setup.Type));
        Assert.Equal("main_level5", battle.Setup.Map.name);
    }

    [Fact]
    public void A_dialog_opens_over_the_opening_scene_and_its_button_closes_it()
    {
        using var host = Host();
        Assert.Empty(Engine.UI.PopupManager.OpenPopups);
        UI.Common.DialogUtils.ShowTextDialogWithButton("出征", "第一章即将开放, 敬请期待!", "确定", (Action?)null);
        host.Run(0.5);
        var popup = Assert.Single(Engine.UI.PopupManager.OpenPopups);
        Assert.Equal("出征", popup.Labels[0].Value);
        host.Click(popup.GetButton(0).GameObject);
        host.Run(0.5);
        Assert.Empty(Engine.UI.PopupManager.OpenPopups);
    }

    [GLFact(RenderFixture.FontPath)]
    public void Open_dialog_is_drawn_over_everything_with_the_real_font()
    {
        using var host = Host();
        var font = _f.Renderer.Font!;
        var before = TextMeasurer.Current;
        Engine.MonoGame.Fonts.FontTextMeasurer.Install(font);
        try
        {
            UI.Common.DialogUtils.ShowTextDialogWithButton("出征", "第一章即将开放, 敬请期待!", "确定", (Action?)null);
            host.Run(0.5);
            var list = new Engine.Rendering.DrawList();
            Engine.Rendering.FrameBuilder.Build(list, 540, 960);
            var img = _f.Render(list, 540, 960, save: "showcase-dialog.png");
            // The dialog panel sits in the middle; around it the dimmed scene is darker than the panel.
            var panel = img.At(270, 520);
            var dimmed = img.At(270, 900);
            Assert.True(panel.r + panel.g + panel.b > dimmed.r + dimmed.g + dimmed.b, $"panel {panel} vs dimmed {dimmed}");
            Assert.True(img.CountDiffering(100, 420, 440, 520, (panel.r, panel.g, panel.b)) > 200, "dialog text missing");
        }
        finally { TextMeasurer.Current = before; }
    }

    [Fact]
    public void Toggle_switches_the_sound_and_its_label()
    {
        using var host = Host();
        host.Click("SoundToggle");
        Assert.Equal(0, Audio.MasterVolume);
        Assert.Equal("音效: 关", host.FindText("SoundLabel"));
        host.Click("SoundToggle");
        Assert.Equal(1, Audio.MasterVolume);
    }

    [Fact]
    public void List_holds_fifty_rows_and_only_the_visible_ones_show()
    {
        using var host = Host();
        Assert.NotNull(host.Find("Row50"));
        var texts = host.VisibleTexts();
        Assert.Contains(texts, t => t.StartsWith("第 1 关"));
        Assert.DoesNotContain(texts, t => t.StartsWith("第 50 关"));
    }

    [Theory]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.Enter, Key.Enter)]
    [InlineData(Keys.Escape, Key.Escape)]
    [InlineData(Keys.D7, Key.D7)]
    [InlineData(Keys.LeftShift, Key.LeftShift)]
    [InlineData(Keys.F12, Key.F12)]
    public void Device_keys_map_to_engine_keys(Keys device, Key engine)
    {
        Assert.Equal(engine, EngineInputTarget.Map(device));
    }

    [Theory]
    [InlineData(Keys.None)]
    [InlineData(Keys.VolumeUp)]
    [InlineData(Keys.NumPad5)]
    public void Keys_the_game_does_not_use_are_dropped(Keys device)
    {
        Assert.Null(EngineInputTarget.Map(device));
    }
}
