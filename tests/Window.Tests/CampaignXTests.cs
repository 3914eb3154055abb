namespace Window.Tests;

/// <summary>
/// The unify-the-country campaign in the real game through the X server, with the pointer and the back key, from a
/// fresh data folder whose new account stands where the campaign opens ("TIEBI_CAMPAIGN_PRESET"): the hub's entrance,
/// the chapter select, the chapter map, the level detail, the battle fought to its end, the victory popup and its
/// confirm, the campaign reopened and left for the hub; started again on the same folder, the campaign is at the next
/// level. The screens' buttons are found by their texts.
/// </summary>
public class CampaignXTests
{
    const string Hub = "merge", Battle = "TestYaBiao";
    const string Select = "一统天下弹窗", Map = "一统天下二级弹窗", Detail = "一统天下关卡详情界面弹窗", Won = "YTTXWinPop";
    // The first chapter's name, from the level table.
    const string FirstChapter = "第1章";

    sealed class Walk : XWalk
    {
        /// <summary>The popup is on top and its buttons laid out; a sign-in that opened by itself over it is put away first.</summary>
        public new void OnTop(string popup, int seconds = 10) =>
            Expect(() =>
            {
                if (Log.Top == SignIn && Log.Buttons.ContainsKey(SignIn))
                {
                    Log.Buttons.Remove(SignIn);
                    Back();
                }
                return Log.Top == popup && Log.Buttons.ContainsKey(popup);
            }, $"{popup} not on top (top: {Log.Top ?? "none"})", seconds);

        /// <summary>The cloud pass that opens and closes the campaign's screens takes the presses while it covers them.</summary>
        public void AfterClouds() => Expect(() => !Log.Clouds, "the cloud pass never parted", 15);
    }

    static void Run(string data, string prefix, Action<Walk> walk)
    {
        var w = new Walk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(150),
            new Dictionary<string, string?>
            {
                ["TIEBI_ANTI_ADDICTION"] = "0", [Quarry.Scripts.Combat.CampaignPreset.Setting] = "1", [Game.GameStartup.FirstSceneSetting] = null,
            },
            x => { w.X = x; walk(w); });
    }

    /// <summary>The hub is up with its entrance, and the sign-in that opens by itself from level 6 is put away.</summary>
    static void OnTheHub(Walk w)
    {
        w.Expect(() => w.Log.Scene == Hub && w.Log.Find(Hub, "一统天下") != null, "the hub never showed the campaign's entrance", 30);
        w.PutAwaySignIn();
    }

    [GLFact(RenderFixture.FontPath)]
    public void A_campaign_level_is_won_with_the_mouse_from_the_hub_and_the_next_level_waits_after_a_restart()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "campaign-x-a", w =>
        {
            OnTheHub(w);
            w.Shot("hub");

            // The first visit opens the chapter select; the first chapter is the one being played.
            w.Tap(Hub, "一统天下");
            w.OnTop(Select);
            w.AfterClouds();
            w.Shot("chapters");
            w.Tap(Select, l => l.Contains(FirstChapter), FirstChapter);
            w.OnTop(Map);
            w.AfterClouds();
            w.Shot("map");

            w.Tap(Map, "出战");
            w.OnTop(Detail);
            w.Shot("detail");
            w.Tap(Detail, "开战");
            w.Expect(() => w.Log.Scene == Battle, "开战 did not load the battle");
            Thread.Sleep(1500);
            w.Shot("battle-start");
            Thread.Sleep(5000);
            w.Shot("battle-fight");

            // Fought to its end: the traced opening wins the first level.
            w.OnTop(Won, 90);
            w.Shot("won");
            w.Tap(Won, "确定");
            // The claim goes home, and the hub opens the campaign again at the next level.
            w.Expect(() => w.Log.Scene == Hub, "确定 did not go back to the hub", 20);
            w.OnTop(Map, 20);
            w.AfterClouds();
            Assert.True(w.Find(Map, l => l == "出战", "出战").Enabled, "the reopened map does not offer the next fight");
            w.Shot("reopened");
            w.Back();
            w.Expect(() => !w.Log.Popups.Contains(Map), "the back key did not close the map");
            w.Shot("hub-again");
        });
        Assert.Equal("2", Repo.ServerSave(data)["UnifyCountryGameLevel"]);

        Run(data, "campaign-x-b", w =>
        {
            OnTheHub(w);
            Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("开发预设存档已发放"));
            // No longer a first visit: the entrance opens the chapter's map, and its fight is the second level's.
            w.Tap(Hub, "一统天下");
            w.OnTop(Map);
            w.AfterClouds();
            w.Shot("map-restarted");
            w.Tap(Map, "出战");
            w.OnTop(Detail);
            w.Shot("detail-level-2");
            w.Back();
            w.Expect(() => w.Log.Top == Map, "the back key did not close the level detail onto the map");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the map");
        });
    }
}
