namespace Window.Tests;

/// <summary>
/// A boss level of the lane-battle challenge in the real game with the real pointer, from a fresh data folder. No hub
/// screen opens the mode, so the road goes through the developer panel of a developer build (the campaign preset
/// stands in for the first levels): 闯关挑战, the picker's fifth level (a boss level), the boss standing with its bar by
/// the enemy base, the start, the pointer held on the field to send, the boss walking out and casting; then Escape home.
/// </summary>
public class ChallengeBossXTests
{
    const string Gm = "开发者面板", Picker = "闯关选择", Scene = "ChallengeMain", Hub = "merge";

    static bool Logged(XWalk w, string line) => w.Log.Lines.Any(l => l.Contains("challenge: " + line));

    [GLFact(RenderFixture.FontPath)]
    public void A_boss_level_shows_the_boss_with_its_bar_and_the_boss_casts_as_soldiers_are_sent()
    {
        if (!XRoad.Available) return;
        DeveloperPanelXTests.Run("challenge-boss-x", w =>
        {
            var x = w.X;
            w.Tap(Gm, "闯关挑战");
            w.OnTop(Picker);
            w.Tap(Picker, "第5关");
            w.Expect(() => w.Log.Scene == Scene && Logged(w, "level 5 foes 2"), "the pick did not load the boss level");
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("challenge: heroes") && l.EndsWith("boss 1")), "the boss level set up no boss");
            w.Expect(() => Logged(w, "phase Prepare"), "the battle did not prepare");
            Thread.Sleep(800); // the opening zoom
            w.Shot("boss-prepare");

            w.Tap(Scene, "开始出兵");
            w.Expect(() => Logged(w, "phase PlaySend"), "the start button did not begin the sending");
            var (width, height) = x.Size;
            x.Press(width / 2 + width / 8, height * 5 / 8);
            w.Expect(() => Logged(w, "sent 10"), "holding on the field sent no stream", 8);
            Thread.Sleep(1200);
            w.Shot("boss-sending");
            // The boss goes out first and, once it fights, casts on its four-second clock.
            w.Expect(() => Logged(w, "boss cast"), "the boss never cast", 25);
            Thread.Sleep(300);
            w.Shot("boss-cast");
            // The elites among the crowd (every tenth) leap, loose volleys, spin and throw bombs as they fight.
            Thread.Sleep(2500);
            w.Shot("elites");
            x.Release();
            w.Back();
            w.Expect(() => w.Log.Scene == Hub, "Escape did not leave the boss level");
        }, seconds: 90);
    }
}
