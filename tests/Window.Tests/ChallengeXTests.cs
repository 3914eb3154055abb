namespace Window.Tests;

/// <summary>
/// The lane-battle challenge in the real game through the X server with the real pointer, from a fresh data folder.
/// No hub screen opens the mode, so the road goes through the developer panel of a developer build ("TIEBI_DEVELOPER"),
/// opened by the top bar's level plate on a hub the campaign preset reached (standing in for the first levels): the
/// panel's 闯关挑战, the level picker, the first level; the start button, the pointer held on the field to send, the
/// fight after the clock, the result's button back to the hub. Then the other roads out: a level left by its
/// 离开战场 button while preparing, another by Escape while sending, and the picker put away by Escape.
/// </summary>
public class ChallengeXTests
{
    const string Hub = "merge", Gm = "开发者面板", Picker = "闯关选择", Scene = "ChallengeMain";

    static GameLogProbe.Button OpenPicker(XWalk w)
    {
        w.Expect(() => w.Log.Scene == Hub && w.Log.Find(Hub, "第11关") != null, "the hub never showed its level plate", 30);
        w.PutAwayOpeningPopups();
        w.Tap(Hub, "第11关");
        var entry = w.Find(Gm, "闯关挑战");
        w.Tap(Gm, "闯关挑战");
        w.OnTop(Picker);
        return entry;
    }

    static void Enter(XWalk w, string level)
    {
        w.Tap(Picker, level);
        w.Expect(() => w.Log.Scene == Scene && w.Log.Buttons.ContainsKey(Scene), "the pick did not load the challenge scene");
    }

    static bool Logged(XWalk w, string line, int times = 1) => w.Log.Lines.Count(l => l.Contains("challenge: " + line)) >= times;

    [GLFact(RenderFixture.FontPath)]
    public void A_level_is_picked_sent_by_holding_fought_to_its_result_and_left_by_each_road()
    {
        if (!XRoad.Available) return;
        DeveloperPanelXTests.Run("challenge-x", w =>
        {
            var x = w.X;
            w.Tap(Gm, "闯关挑战");
            w.OnTop(Picker);
            w.Shot("picker");
            Enter(w, "第1关");
            w.Expect(() => Logged(w, "phase Prepare"), "the battle did not prepare");
            Thread.Sleep(800); // the opening zoom
            w.Shot("prepare");

            w.Tap(Scene, "开始出兵");
            w.Expect(() => Logged(w, "phase PlaySend"), "the start button did not begin the sending");
            Assert.False(Logged(w, "sent 10"));
            var (width, height) = x.Size;
            // Held on the field between the player's base and the middle.
            x.Press(width / 2 + width / 8, height * 5 / 8);
            w.Expect(() => Logged(w, "sent 10"), "holding on the field sent no stream", 8);
            Thread.Sleep(1500);
            w.Shot("sending");
            // Held to the end of the clock, as a player sends his whole stock.
            w.Expect(() => Logged(w, "phase PlayCombat"), "the clock did not end the sending", 25);
            x.Release();
            Assert.False(Logged(w, "result "));
            w.Shot("fight");
            w.Expect(() => Logged(w, "result "), "the fight came to no result", 90);
            // A loss offers the relive first (ChallengeResultXTests takes it); given up, the loss shows.
            if (Logged(w, "result lose"))
            {
                w.Expect(() => Logged(w, "screen 复活"), "the loss offered no relive", 10);
                w.Tap(Scene + ".Complete", "放弃");
            }
            w.Expect(() => Logged(w, "screen 继续"), "the result never offered its way on", 15);
            w.Shot("result");
            w.Tap(Scene + ".Complete", "领取");
            w.Expect(() => w.Log.Scene == Hub, "the result's button did not lead back to the hub");

            var entry = OpenPicker(w);
            w.Back();
            w.Expect(() => w.Log.Top != Picker, "Escape did not put the picker away");
            x.Tap(entry.Centre);
            w.OnTop(Picker);
            Enter(w, "第4关");
            w.Expect(() => Logged(w, "level 4 foes 2"), "the fourth level did not set up two foes");
            Thread.Sleep(800);
            w.Shot("two-foes");
            w.Tap(Scene, "离开战场");
            w.Expect(() => w.Log.Scene == Hub, "离开战场 did not lead back to the hub");

            OpenPicker(w);
            Enter(w, "第20关");
            w.Tap(Scene, "开始出兵");
            w.Expect(() => Logged(w, "phase PlaySend", 2), "the last level did not begin sending");
            w.Back();
            w.Expect(() => w.Log.Scene == Hub, "Escape did not leave the battle");
        }, seconds: 150);
    }
}
