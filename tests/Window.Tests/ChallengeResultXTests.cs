namespace Window.Tests;

/// <summary>
/// The challenge's result screen in the real game through the X server with the real pointer, from a fresh data
/// folder. No hub screen opens the mode, so the road goes through the developer panel of a developer build (the
/// top bar's level plate on a hub the campaign preset reached, standing in for the first levels): the picker switched
/// to the combat scene, whose result has the dial; the first level (it sends at once there) held throughout the
/// clock, crashing at the shut gate, and lost; the relive offer's rewarded ad and the level again at 1.2 times the
/// strength, sent as a player does (held while his gate stands open, let go while it is shut) and won. The dial
/// turns and, when it drew more than ×1 (the game's own draw: a ×1 offers no claim), the multiplied claim is taken
/// through its rewarded ad. Then 领取 back to the hub.
/// </summary>
public class ChallengeResultXTests
{
    const string Gm = "开发者面板", Picker = "闯关选择", Scene = "CombatMain", Result = Scene + ".Complete";

    static bool Logged(XWalk w, string line, int times = 1) => w.Log.Lines.Count(l => l.Contains("challenge: " + line)) >= times;

    /// <summary>The level's battle: the pointer held on the field from the start to the end of the clock, then the fight.</summary>
    static bool Fight(XWalk w, int time, bool likeAPlayer)
    {
        w.Expect(() => Logged(w, "phase PlaySend", time), "the first level did not send at once");
        var (width, height) = w.X.Size;
        // As a player sends: held while his gate stands open, let go while it is shut (his wall red); or held throughout.
        bool held = false;
        var end = DateTime.UtcNow.AddSeconds(25);
        while (!Logged(w, "phase PlayCombat", time) && DateTime.UtcNow < end)
        {
            bool open = !likeAPlayer || w.Log.Lines.LastOrDefault(l => l.Contains("challenge: gate ")) is not { } gate || gate.Contains("open");
            if (open && !held) w.X.Press(width / 2 + width / 8, height * 5 / 8);
            if (!open && held) w.X.Release();
            held = open;
            Thread.Sleep(40);
            w.Log.Poll();
        }
        if (held) w.X.Release();
        Assert.True(Logged(w, "phase PlayCombat", time), "the clock did not end the sending");
        w.Expect(() => Logged(w, "result ", time), "the fight came to no result", 90);
        return w.Log.Lines.Last(l => l.Contains("challenge: result ")).Contains("win");
    }

    /// <summary>The whole rewarded ad, then its close button (top right of the window).</summary>
    static void WatchAd(XWalk w, int time)
    {
        w.Expect(() => w.Log.Lines.Count(l => l.StartsWith("[模拟广告] 显示")) >= time, "the ad never showed");
        w.Shot("ad");
        Thread.Sleep(15_800);
        var (width, _) = w.X.Size;
        w.X.Tap(width - width * 150 / 1080, width * 130 / 1080);
        w.Expect(() => w.Log.Lines.Count(l => l.StartsWith("[模拟广告] 关闭")) >= time, "the ad did not close");
    }

    [GLFact(RenderFixture.FontPath)]
    public void A_combat_level_is_fought_to_its_result_the_dial_turns_its_claim_is_taken_and_the_hub_comes_back()
    {
        if (!XRoad.Available) return;
        DeveloperPanelXTests.Run("challenge-result-x", w =>
        {
            var x = w.X;
            w.Tap(Gm, "闯关挑战");
            w.OnTop(Picker);
            // The picker's scene switch: the combat scene's result has the dial.
            var scene = w.Find(Picker, "场景：挑战");
            x.Tap(scene.Centre);
            Thread.Sleep(500);
            w.Shot("picker-combat");
            w.Tap(Picker, "第1关");
            w.Expect(() => w.Log.Scene == Scene, "the pick did not load the combat scene");
            // Held throughout, crashing at the shut gate: the first level is lost.
            bool won = Fight(w, 1, likeAPlayer: false);
            int ads = 0;
            if (!won)
            {
                w.Expect(() => Logged(w, "screen 复活"), "the loss offered no relive", 10);
                // The relive: its rewarded ad, then the level again at 1.2 times the strength.
                w.Shot("relive");
                w.Tap(Result, "看广告复活");
                WatchAd(w, ++ads);
                w.Expect(() => w.Log.Lines.Count(l => l.Contains("scene: " + Scene)) >= 2, "the relive did not reload the level");
                won = Fight(w, 2, likeAPlayer: true);
                // Once a process: a second loss shows itself with no offer.
                if (!won) w.Expect(() => Logged(w, "screen 结算"), "the second loss showed no result", 10);
            }
            if (won)
            {
                w.Expect(() => Logged(w, "screen 结算"), "the win showed no result", 10);
                Thread.Sleep(900); // the dial turning
                w.Shot("dial");
                w.Expect(() => Logged(w, "screen 转盘"), "the dial never stopped", 10);
                w.Shot("dial-stopped");
                if (!Logged(w, "screen 转盘×1"))
                {
                    w.Tap(Result, l => l.EndsWith("倍领取"), "the multiplied claim");
                    WatchAd(w, ++ads);
                    w.Expect(() => Logged(w, "screen 翻倍"), "the ad did not pay the multiplied gold", 10);
                    Thread.Sleep(1500); // the gold counting up
                    w.Shot("claimed");
                }
            }
            w.Expect(() => Logged(w, "screen 继续"), "the result never offered its way on", 15);
            w.Shot("result");
            w.Tap(Result, "领取");
            w.Expect(() => w.Log.Scene == "merge", "领取 did not lead back to the hub");
            w.Shot("hub");
        }, seconds: 200);
    }
}
