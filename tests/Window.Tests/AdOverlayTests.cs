/*
 * Plays a simulated rewarded ad in a headless host and checks it from opening to skip. Static
 * state is set first, with the ad's settings and view assigned before the component that runs the
 * game's services is added. The test then asks for an ad, pumps frames and SDK callbacks until a
 * session is active, reads the overlay's labels and pixels, and clicks the close button to see the
 * game resume.
 */
using Game.Screens;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Ads;
using Game.Platform;

namespace Window.Tests;

/// <summary>A simulated rewarded ad over the opening scene, started the way the game starts the hub.</summary>
public class AdOverlayTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public AdOverlayTests(RenderFixture f) { _f = f; }

    [GLFact(RenderFixture.FontPath)]
    public void A_rewarded_ad_covers_the_game_with_its_countdown_and_skipping_gives_the_game_back()
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        ShowcaseScene.Register();
        SceneManager.LoadScene(ShowcaseScene.Name);
        SimulatedPangleMediator.Settings = new SimulatedAdSettings { LoadDelaySeconds = 0.2 };
        SimulatedPangleMediator.View = new UiAdOverlayView();
        new GameObject("应用服务").AddComponent<ApplicationManager>();
        var sdk = SimulatedPangleMediator.Current!;

        var outcomes = new List<bool>();
        DUVez.ShowRewardedVideoAd(0, "窗口测试", (ok, _, _) => outcomes.Add(ok));
        // The condition does the work as well: each poll advances the game 0.1 seconds and lets
        // the SDK's callbacks arrive, so the 0.2 second load delay can elapse.
        Assert.True(host.RunUntilReal(() =>
        {
            host.Run(0.1);
            sdk.WaitCallbacks();
            return sdk.ActiveSession != null;
        }, TimeSpan.FromSeconds(10)), "the ad never opened");
        host.Run(3);
        host.Step(2);
        // The game's time scale is 0 under the ad, so the countdown read next must not depend on
        // scaled time.
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal("12 秒后获得奖励", host.FindText("Countdown"));
        Assert.Equal("跳过", host.Find("CloseButton")!.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value);

        var font = _f.Renderer.Font!;
        // The measurer is static, so the old one is kept and put back in the finally block even
        // when a pixel check fails.
        var before = TextMeasurer.Current;
        Engine.MonoGame.Fonts.FontTextMeasurer.Install(font);
        try
        {
            var img = _f.Screen("rewarded-ad-overlay.png");
            // The backdrop hides the showcase's gold title band; the countdown and the red skip button show.
            var top = img.At(270, 60);
            Assert.True(top.r < 60 && top.g < 60, $"title band shows through: {top}");
            var button = img.At(420, 48);
            Assert.True(button.r > 150 && button.g < 120, $"skip button missing: {button}");
            // The backdrop is sampled left of the countdown; over 200 of the 9,600 pixels in the
            // 240 by 40 box must differ from it.
            var bg = img.At(120, 480);
            Assert.True(img.CountDiffering(150, 460, 390, 500, (bg.r, bg.g, bg.b)) > 200, "countdown text missing");
        }
        finally { TextMeasurer.Current = before; }

        // The overlay takes the tap meant for the game: skipping ends the ad as a failure.
        host.Click("CloseButton");
        sdk.WaitCallbacks();
        host.Step(2);
        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal(new[] { false }, outcomes);
        Assert.Equal(1, Time.TimeScale);
        Assert.Null(sdk.ActiveSession);
    }
}
