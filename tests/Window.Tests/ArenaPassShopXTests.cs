namespace Window.Tests;

/// <summary>
/// The arena's season pass and score shop in the real game through the X server, with the pointer and the back key,
/// from a fresh data folder whose new account has the hero preset's line-up ("TIEBI_HERO_PRESET") and one main level
/// past the arena's unlock ("TIEBI_ARENA_PRESET", a save a player reaches by playing; nothing else is preset): the
/// pass's free and ad claims of the season's first level, the score shop refusing a slot the dan score cannot pay;
/// started again on the same folder, both claims are still claimed and the shop shows the same slots.
/// </summary>
public class ArenaPassShopXTests
{
    const string Page = ArenaXTests.Page, Camp = ArenaXTests.Camp;
    const string List = Game.Arena.Views.PvpMatchListView.Template, Rename = Game.Arena.Views.ArenaChangeNameManager.Template;
    const string Pass = Game.Arena.Views.PassCardPopup.Template, Shop = Game.Arena.Views.PvpScoreShopView.Template;
    const string Reward = UI.Bonus.BonusUtils.BonusPopupReward, Tip = "简单文字提示";
    const string Claim = Game.Arena.Views.PassCardItemComponent.FreeButton, AdClaim = Game.Arena.Views.PassCardItemComponent.AdButton;

    /// <summary>The arena's first-visit guide (the name, then the match list) is followed and each popup put away.</summary>
    static void ThroughTheGuide(ArenaXTests.Walk w)
    {
        var camp = w.Find(Page, "营地");
        ArenaXTests.ToMatchList(w);
        w.BackTo(null, "the match list");
        // The page logs its buttons as it slides in: the player goes to the camp and back to the arena.
        w.Log.Buttons.Remove(Camp);
        w.X.Tap(camp.Centre);
        w.Expect(() => w.Log.Buttons.ContainsKey(Camp), "the camp tab never settled");
        w.Log.Texts.Remove(Page);
        w.Tap(Camp, "竞技");
        w.Expect(() => w.Log.Texts.ContainsKey(Page), "the arena tab never settled");
    }

    static bool PassWidget(string label) => label.StartsWith("通行证 ");

    /// <summary>The pass opened from the tab shows the first level's two rewards claimed and no claim button anywhere.</summary>
    static void BothClaimed(ArenaXTests.Walk w, string shot)
    {
        w.Open(PassWidget, "the pass widget", Pass);
        Assert.Equal(2, w.Texts(Pass).Count(t => t == Game.Arena.Views.PassCardItemComponent.ClaimedMark));
        Assert.DoesNotContain(w.Log.Buttons[Pass], b => b.Label is Claim or AdClaim);
        w.Shot(shot);
        w.BackTo(null, "the pass");
    }

    [GLFact(RenderFixture.FontPath)]
    public void The_season_pass_and_the_score_shop_are_played_from_the_arena_tab()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        List<string> slots = new();
        ArenaXTests.Run(data, "arena-pass-a", w =>
        {
            ArenaXTests.ToArenaTab(w);
            ThroughTheGuide(w);
            // The tab's pass widget and shop button sit clear of the rest of the page.
            w.Check(Page);
            w.Shot("tab");
            // The season's first level is open from the first day: its free reward, then its ad reward.
            w.Open(PassWidget, "the pass widget", Pass);
            w.Check(Pass);
            w.Shot("pass");
            // The popup logs its buttons once as it opens; the row stays where it was after the claim.
            var ad = w.Find(Pass, AdClaim);
            w.Tap(Pass, Claim);
            w.OnTop(Reward);
            w.Shot("free-reward");
            w.BackTo(Pass, "the free reward");
            w.X.Tap(ad.Centre);
            w.Expect(() => w.Log.Lines.Any(l => l.StartsWith("[模拟广告] 显示")), "the pass's ad never showed");
            Thread.Sleep(15_800);
            var (width, _) = w.X.Size;
            w.X.Tap(width - width * 150 / 1080, width * 130 / 1080);
            w.OnTop(Reward, 15);
            w.Shot("ad-reward");
            w.BackTo(Pass, "the ad reward");
            w.BackTo(null, "the pass");
            // Opened again: both claimed, nothing else reached yet.
            BothClaimed(w, "pass-claimed");

            // The shop: six slots; with no dan score yet a purchase is refused and the slot keeps its count.
            w.Open(l => l == "积分商店", "the shop button", Shop);
            w.Check(Shop);
            w.Shot("shop");
            slots = w.Texts(Shop);
            Assert.Equal(6, w.Log.Buttons[Shop].Count(b => b.Label == "购买"));
            w.Tap(Shop, "购买");
            w.Expect(() => w.Log.Texts.GetValueOrDefault(Tip)?.Any(t => t.Text == "积分不够") == true, "a purchase without the score was not refused");
            w.Shot("shop-refused");
            w.Expect(() => w.Log.Top == Shop, "the tip did not go by itself", 5);
            w.BackTo(null, "the shop");
        });

        ArenaXTests.Run(data, "arena-pass-b", w =>
        {
            ArenaXTests.ToArenaTab(w);
            // The guide's match-list step comes back until the match list has been used: it is followed again.
            ThroughTheGuide(w);
            BothClaimed(w, "pass-after-restart");
            w.Open(l => l == "积分商店", "the shop button", Shop);
            // The countdown moved on; the slots, their prices and counts are the ones drawn before.
            Assert.Equal(slots.Where(t => !t.EndsWith("后刷新")), w.Texts(Shop).Where(t => !t.EndsWith("后刷新")));
            w.Shot("shop-after-restart");
            w.BackTo(null, "the shop");
        });
    }
}
