namespace Window.Tests;

/// <summary>
/// The challenge's field effects and HUD widgets in the real game through the X server with the real pointer, from a
/// fresh data folder. No hub screen opens the mode, so the road goes through the developer panel of a developer build
/// (the campaign preset's hub standing in for the first levels): 闯关挑战, the first level. A tip floats in as the
/// level opens; the pointer held on the field streams soldiers down the lane until one takes the pickup on it; the
/// hero skill button pressed with the pointer, once a line-up hero fights, makes the hero cast its ringed blow and starts
/// its countdown; 离开战场 leads back to the hub.
/// </summary>
public class ChallengePickupXTests
{
    const string Hub = "merge", Gm = "开发者面板", Picker = "闯关选择", Scene = "ChallengeMain";

    static bool Logged(XWalk w, string line) => w.Log.Lines.Any(l => l.Contains("challenge: " + line));

    [GLFact(RenderFixture.FontPath)]
    public void A_tip_floats_in_a_pickup_is_taken_and_the_skill_button_is_pressed()
    {
        if (!XRoad.Available) return;
        DeveloperPanelXTests.Run("challenge-pickup", w =>
        {
            var x = w.X;
            w.Tap(Gm, "闯关挑战");
            w.OnTop(Picker);
            w.Tap(Picker, "第1关");
            w.Expect(() => w.Log.Scene == Scene && Logged(w, "phase Prepare"), "the pick did not load the challenge");
            w.Expect(() => Logged(w, "tip row "), "no tip floated in as the level opened");
            Thread.Sleep(2500); // into the screen from the right
            w.Shot("tip");

            w.Tap(Scene, "开始出兵");
            w.Expect(() => Logged(w, "phase PlaySend"), "the start button did not begin the sending");
            var (width, height) = x.Size;
            x.Press(width / 2 + width / 8, height * 5 / 8);
            w.Expect(() => Logged(w, "pickup BuffEffect"), "no soldier took a pickup on the player's lane", 25);
            Thread.Sleep(700);
            w.Shot("pickup");
            x.Release();
            Assert.Contains(w.Log.Lines, l => l.Contains("challenge: pickup BuffEffect") && l.TrimEnd().EndsWith("_Main"));

            var page = Logged(w, "phase PlayCombat") ? Scene + ".PlayCombat" : Scene + ".PlaySend";
            w.Expect(() => w.Log.Buttons.ContainsKey(page), "the battle page listed no buttons");
            var skill = w.Find(page, "技能");
            // Usable once a line-up hero (the preset's) fights on the field; the press makes it cast its blow.
            w.Expect(() => Logged(w, "hero skill ready"), "no line-up hero ever stood ready to cast", 15);
            x.Tap(skill.Centre);
            w.Expect(() => Logged(w, "skill cast"), "the skill button's press cast nothing");
            Assert.DoesNotContain(w.Log.Lines, l => l.Contains("challenge: skill cast heroes 0"));
            w.Expect(() => Logged(w, "hero cast "), "no hero began a cast");
            Thread.Sleep(100);
            w.Shot("hero-cast");
            Thread.Sleep(500);
            w.Shot("skill-countdown");
            // A second press in the countdown casts nothing more.
            x.Tap(skill.Centre);
            Thread.Sleep(400);
            w.Log.Poll();
            Assert.Single(w.Log.Lines, l => l.Contains("challenge: skill cast"));

            w.Tap(page, "离开战场");
            w.Expect(() => w.Log.Scene == Hub, "离开战场 did not lead back to the hub");
        }, seconds: 120);
    }
}
