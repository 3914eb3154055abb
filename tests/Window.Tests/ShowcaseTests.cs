/*
 * Drives the opening scene without a window: Host builds a fresh game state, and the tests then
 * send clicks, drags and frame steps and read the scene back. Most checks compare object state and
 * label text, while the drawing tests take a screenshot through the shared RenderFixture and
 * sample pixels. The preferences, the screen size, the open popups and the current text measurer
 * are static, so Host resets or sets what the scene starts from, and a test that swaps the
 * measurer puts it back. The key-mapping theories at the end need no host.
 */
using Game.Screens;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.MonoGame.Input;
using Engine.UI;
using Plugins.PrefUtils.Scripts;
using Game.Data;
using Microsoft.Xna.Framework.Input;

namespace Window.Tests;

/// <summary>The opening scene driven headless, through the same input entry points the window feeds.</summary>
public class ShowcaseTests : IClassFixture<RenderFixture>
{
    /// <summary>
    /// xUnit makes one fixture for the class and passes it to each test's new instance, so the
    /// renderer and its font are shared between tests.
    /// </summary>
    readonly RenderFixture _f;
    public ShowcaseTests(RenderFixture f) { _f = f; }

    /// <summary>
    /// The order matters: preferences are cleared before the scene reads them, and both scenes are
    /// registered before the first loads, because the start button leads into the second. The
    /// caller owns the returned host and must dispose it.
    /// </summary>
    static HeadlessHost Host()
    {
        ServerPlayerPrefs.Reset();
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
        // The battle appears some frames after the click, so the test waits for it to exist
        // instead of stepping a fixed number of frames.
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
        // Clicks the button object taken from the open popup, so the test does not depend on an
        // object name inside the dialog.
        host.Click(popup.GetButton(0).GameObject);
        host.Run(0.5);
        Assert.Empty(Engine.UI.PopupManager.OpenPopups);
    }

    [GLFact(RenderFixture.FontPath)]
    public void Open_dialog_is_drawn_over_everything_with_the_real_font()
    {
        using var host = Host();
        var font = _f.Renderer.Font!;
        // The measurer is global. It is kept here and restored in the finally block, so a failed
        // assertion cannot leave the real font's measurements to later tests.
        var before = TextMeasurer.Current;
        // Installed before the dialog is created, so its text is laid out with the same font the
        // renderer draws with.
        Engine.MonoGame.Fonts.FontTextMeasurer.Install(font);
        try
        {
            UI.Common.DialogUtils.ShowTextDialogWithButton("出征", "第一章即将开放, 敬请期待!", "确定", (Action?)null);
            host.Run(0.5);
            var img = _f.Screen("showcase-dialog.png");
            // The dialog panel sits in the middle; around it the dimmed scene is darker than the panel.
            var panel = img.At(270, 520);
            var dimmed = img.At(270, 900);
            Assert.True(panel.r + panel.g + panel.b > dimmed.r + dimmed.g + dimmed.b, $"panel {panel} vs dimmed {dimmed}");
            // The panel pixel sampled above stands for the background; pixels in the region that
            // differ from it count as text, and more than 200 are required.
            Assert.True(img.CountDiffering(100, 420, 440, 520, (panel.r, panel.g, panel.b)) > 200, "dialog text missing");
        }
        finally { TextMeasurer.Current = before; }
    }

    /// <summary>
    /// Looks the knob up afresh on each call, so after the scene is loaded again it reads the new
    /// knob. A missing knob fails the test with a null reference.
    /// </summary>
    static Engine.UI.Image Knob(HeadlessHost host) => host.Find("Knob")!.GetComponent<Engine.UI.Image>()!;

    [Fact]
    public void Sound_switch_slides_its_knob_and_keeps_the_setting_in_the_save()
    {
        using var host = Host();
        Assert.Equal(ShowcaseScene.KnobOn, Knob(host).RectTransform!.AnchoredPosition.X);
        host.Click("SoundToggle");
        Assert.False(ValueControl.SettingsIsPlaySound);
        // The stored value is inverted: 1 means sound off. After a reset nothing is stored, and
        // the scene starts with sound on.
        Assert.Equal(1, ServerPlayerPrefs.GetInt("ppk.st.snd"));
        Assert.Equal("音效: 关", host.FindText("SoundLabel"));
        Assert.True(Knob(host).Enabled, "the knob stays when off");
        Assert.Equal(ShowcaseScene.KnobOff, Knob(host).RectTransform!.AnchoredPosition.X);

        // The next start builds the screen from the saved setting.
        SceneManager.LoadScene(ShowcaseScene.Name);
        host.Step(2);
        Assert.Equal("音效: 关", host.FindText("SoundLabel"));
        Assert.Equal(ShowcaseScene.KnobOff, Knob(host).RectTransform!.AnchoredPosition.X);
        host.Click("SoundToggle");
        Assert.True(ValueControl.SettingsIsPlaySound);
        Assert.Equal(ShowcaseScene.KnobOn, Knob(host).RectTransform!.AnchoredPosition.X);
    }

    [Fact]
    public void Sound_switch_follows_the_save_arriving_after_the_screen()
    {
        using var host = Host();
        Assert.Equal("音效: 开", host.FindText("SoundLabel"));
        // Writes the stored value directly, without the switch or ValueControl, so the label and
        // knob can only follow if the running scene notices the change itself, within the single
        // step below.
        ServerPlayerPrefs.SetInt("ppk.st.snd", 1); // as the downloaded save sets it after the login
        host.Step();
        Assert.Equal("音效: 关", host.FindText("SoundLabel"));
        Assert.Equal(ShowcaseScene.KnobOff, Knob(host).RectTransform!.AnchoredPosition.X);
    }

    [GLFact(RenderFixture.FontPath)]
    public void Switched_off_the_knob_is_drawn_at_the_left_of_its_track()
    {
        using var host = Host();
        host.Click("SoundToggle");
        var img = _f.Screen("showcase-sound-off.png");
        // The track spans screen x 40..100 at y 418..450; off, the knob sits over its left half.
        var left = img.At(56, 434);
        var right = img.At(84, 434);
        // The track's middle is x = 70, so the samples at 56 and 84 lie 14 pixels to either side.
        // Red and blue may each be off by less than 12, which leaves room for blending.
        Assert.True(Math.Abs(left.r - 150) < 12 && Math.Abs(left.b - 182) < 12, $"knob colour at the left: {left}");
        Assert.True(Math.Abs(right.r - 52) < 12 && Math.Abs(right.b - 86) < 12, $"track colour at the right: {right}");
    }

    [Fact]
    public void List_shows_how_to_play_and_nothing_the_player_has_not_got()
    {
        using var host = Host();
        Assert.NotNull(host.Find("Row" + ShowcaseScene.HowToPlay.Length));
        var texts = host.VisibleTexts();
        Assert.Contains(ShowcaseScene.HowToPlay[0], texts);
        Assert.DoesNotContain(ShowcaseScene.HowToPlay[^1], texts); // below the fold until scrolled
        // Collects text components instead of visible texts, so rows scrolled out of view are
        // checked as well.
        var all = host.Find("List")!.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        // The pattern allows one optional space on each side of the number, so both 第5关 and 第 5 关
        // would fail, as would a star.
        Assert.DoesNotContain(all, t => t.Contains('★') || System.Text.RegularExpressions.Regex.IsMatch(t, @"第 ?\d+ ?关"));
        Assert.Empty(GameObject.FindObjectsOfType<ProgressBar>()); // no loading bar with nothing to load
        Assert.Empty(host.Find("List")!.GetComponentsInChildren<Button>()); // rows that do nothing are not buttons
    }

    [Fact]
    public void Dragging_the_list_scrolls_it_to_its_last_row()
    {
        using var host = Host();
        var list = host.Find("List")!;
        var from = HeadlessInput.ScreenCenter(list);
        // One single move of 300 pixels, then a second of running time for the list to come to
        // rest before its visible texts are read.
        host.Drag(from, from - new System.Numerics.Vector2(0, 300), steps: 1);
        host.Run(1);
        Assert.Contains(ShowcaseScene.HowToPlay[^1], host.VisibleTexts());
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
        // The two enumerations name some keys differently, such as Back and Backspace, so the
        // pairs pin the mapping itself and not a match by name.
        Assert.Equal(engine, EngineInputTarget.Map(device));
    }

    [Theory]
    [InlineData(Keys.None)]
    [InlineData(Keys.VolumeUp)]
    [InlineData(Keys.NumPad5)]
    public void Keys_the_game_does_not_use_are_dropped(Keys device)
    {
        // An unmapped key must give null, not a neighbouring key: the keypad's 5 does not stand in
        // for the digit key.
        Assert.Null(EngineInputTarget.Map(device));
    }
}
