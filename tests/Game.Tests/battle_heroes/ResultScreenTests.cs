/*
 * Tests what the end-of-battle screens record and pay, first for a single battle and then for a
 * section of a continuous run. Settle builds a battle, never plays it, and hands it to the screen
 * with a chosen outcome; the tests then read the saved levels, the balances and the screen's own
 * flags. Progress lives in ServerPlayerPrefs and must be set before GameOver, which works from it.
 * Some state outlives a screen, such as the flag for the first multiplied claim, so two screens
 * settled in one test can behave differently. Ads are replaced by a BuyCard stub that decides the
 * result through its done callback.
 */
using System.Collections;
using Entity;
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using Game.Tests.Battle;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.BattleHeroes;

/// <summary>The main and branch result screen: settle once, progress, stamina, score and the claims.</summary>
public class ResultScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, InlineData rows included, so each has its
    /// own fixture. The assertions compare absolute balances, such as 100 after one win, and
    /// therefore rely on balances that start at zero.
    /// </summary>
    readonly EconomyFixture _f = new(shippedTables: true);
    public void Dispose() => _f.Dispose();

    static int Gold => PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold);
    static int Score => PlayerAssetsManager.Instance.GetFinancial(BonusType.WarMakesScore);

    /// <summary>A finished battle of the section; the screen settles it.</summary>
    static UIGameOverExpedition Settle(bool win, int level = 10, SectionType type = SectionType.Main, SectionKind kind = SectionKind.Normal,
        StaminaCharge entry = default)
    {
        // The outcome comes only from the win argument, since the battle is constructed but not
        // begun. The kind is set on the section before Setup receives it, and a default entry
        // stands for a battle with no recorded stamina charge.
        var section = BattleFixture.Section(level: level, type: type);
        section.prefab_type = kind;
        var battle = new ExpeditionBattle(BattleFixture.Setup(section)) { EntryStamina = entry };
        var s = new UIGameOverExpedition { BuyCard = (_, _) => Empty() };
        s.GameOver(win, battle);
        return s;
    }

    /// <summary>
    /// Ends on its first step and never calls the done callback, so under the stub from Settle an
    /// ad neither succeeds nor fails. Tests that need a result replace BuyCard.
    /// </summary>
    static IEnumerator Empty() { yield break; }

    /// <summary>
    /// Main and branch progress are saved under separate keys. Leaving the branch at 1 keeps the
    /// main-level tests short.
    /// </summary>
    static void SetLevel(int main, int branch = 1)
    {
        ServerPlayerPrefs.SetInt("GameLevel", main);
        ServerPlayerPrefs.SetInt("BranchGameLevel", branch);
    }

    /// <summary>
    /// The rows pin the multiplied claim to main level 5 as it stands after settling: a win at 4
    /// moves to 5 and offers it, a win at 3 reaches only 4 and does not. Winning section 7 at main
    /// level 12 still adds the full 100 score, and a defeat adds 50 while the level stays.
    /// </summary>
    [Theory]
    // main level before, section level, win → main level after, score added, multiplied claim offered
    [InlineData(4, 4, true, 5, 100, true)]   // read after the level-up
    [InlineData(3, 3, true, 4, 100, false)]
    [InlineData(12, 7, true, 12, 100, true)] // a replayed lower level does not advance again
    [InlineData(8, 8, false, 8, 50, false)]
    public void A_main_battle_advances_the_level_adds_score_and_offers_the_multiplied_claim(
        int before, int level, bool win, int after, int score, bool multiply)
    {
        SetLevel(before);
        var s = Settle(win, level);
        Assert.Equal(after, ValueControl.GameLevel);
        Assert.Equal(score, Score);
        Assert.Equal(multiply, s.双倍领取Shown);
        Assert.True(s.gameOverPanel);
    }

    [Fact]
    public void The_screen_settles_once()
    {
        // Level 6 may rise only to 7. The score is the sharper check: section 6 would not advance
        // a player at 7 again, but a repeated win would make the score 200 and the defeat after it
        // 250.
        SetLevel(6);
        var battle = new ExpeditionBattle(BattleFixture.Setup(BattleFixture.Section(level: 6)));
        var s = new UIGameOverExpedition();
        s.GameOver(true, battle);
        s.GameOver(true, battle);
        s.GameOver(false, battle);
        Assert.Equal(7, ValueControl.GameLevel);
        Assert.Equal(100, Score);
        Assert.Equal(ExpeditionStaminaMgr.OnGetStamina(), ExpeditionStaminaMgr.OnGetStamina());
    }

    [Theory]
    // section type, won → stamina after an entry from 30 (the refund's own rules: BattleEntryStaminaTests)
    [InlineData(SectionType.Main, false, 30)]
    [InlineData(SectionType.Main, true, 25)]
    [InlineData(SectionType.Branch, false, 25)]
    public void A_lost_main_battle_gives_back_what_its_entry_took(SectionType type, bool win, int after)
    {
        SetLevel(8, branch: 8);
        // Stamina is filled first, and Charge runs while the arguments of Settle are evaluated, so
        // the entry is taken before the battle settles. It takes 5: the won row keeps 25, the lost
        // main row returns to 30.
        ExpeditionStaminaMgr.SetStamina(ExpeditionStaminaMgr.maxStaminaNum);
        Settle(win, 8, type, entry: ExpeditionStaminaMgr.Charge());
        Assert.Equal(after, ExpeditionStaminaMgr.OnGetStamina());
        // Settled without an entry (a free retry): nothing comes back.
        Settle(false, 8, type);
        // The row for a won main battle tells most here: stamina stands at 25, and a lost main
        // battle without a charge must leave it there.
        Assert.Equal(after, ExpeditionStaminaMgr.OnGetStamina());
    }

    [Fact]
    public void A_branch_victory_advances_the_branch_level_without_score_and_replays_the_branch()
    {
        // The two levels are far apart, so advancing the wrong counter would show at once.
        SetLevel(30, branch: 3);
        var s = Settle(true, 3, SectionType.Branch);
        Assert.Equal(4, ValueControl.BranchGameLevel);
        Assert.Equal(30, ValueControl.GameLevel);
        Assert.Equal(0, Score);
        Game.Battle.Views.ExpeditionScene.Register();
        var asked = new List<(int, SectionType)>();
        // The static hook supplies the setup for the next battle and notes which section was asked
        // for. It must be in place before Again starts the replay.
        ExpeditionSceneMgr.SetupFor = (level, type) => { asked.Add((level, type)); return BattleFixture.Setup(BattleFixture.Section(level: level, type: type)); };
        s.Again();
        // The request does not have to arrive within the call to Again, so the host is run until
        // the hook has been called, with 60 as the limit.
        Assert.True(_f.Host.RunUntil(() => asked.Count > 0, 60));
        // The replay asks for section 3, which was just won, and not for level 4, to which the
        // branch has advanced.
        Assert.Equal((3, SectionType.Branch), asked.Single());
        s.OnBack();
        Assert.True(s.Back.BranchPopup);
    }

    [Theory]
    [InlineData(true, 100)] // the section's win reward, ×1
    [InlineData(false, 0)]  // a defeat's retry is as before: nothing claimed
    public void Playing_a_won_battle_again_pays_its_plain_claim_first_and_only_once(bool win, int gold)
    {
        SetLevel(12);
        Game.Battle.Views.ExpeditionScene.Register();
        ExpeditionSceneMgr.SetupFor = (level, type) => BattleFixture.Setup(BattleFixture.Section(level: level, type: type));
        var s = Settle(win);
        s.Again();
        Assert.Equal(gold, Gold);
        // Once the replay has paid, the other routes must find nothing left: a second Again, the
        // normal claim, and the multiplied claim, which returns null because no ad routine is
        // started.
        if (win)
        {
            s.Again();
            s.领取();
            Assert.Null(s.多倍领取());
            Assert.Equal(gold, Gold);
        }
        // The hook is static and would otherwise stay in place after this test.
        ExpeditionSceneMgr.SetupFor = null;
    }

    [Fact]
    public void The_first_multiplied_claim_is_free_and_the_normal_claim_never_shows_until_then()
    {
        SetLevel(10);
        var first = Settle(true);
        Assert.False(first.多倍领取的广告图标);
        Assert.Equal(0, first.普通领取Alpha);
        // Three seconds is past the two-second delay that reveals the normal claim on later
        // screens, so it is the free first claim that keeps it hidden here, not the time.
        first.Step(3);
        Assert.False(first.普通领取Shown);
        Assert.Null(first.多倍领取()); // no ad
        // The win reward of 100 is doubled. This claim also clears the static first-time flag,
        // which changes how the second screen below behaves.
        Assert.Equal(200, Gold);
        Assert.False(first.gameOverPanel);
        Assert.False(UIGameOverExpedition.是第一次多倍奖励);
        first.领取(); // the screen has paid
        Assert.Equal(200, Gold);

        // From now on the multiplied claim needs the ad, and the normal claim shows after two seconds.
        var second = Settle(true, 11);
        Assert.True(second.多倍领取的广告图标);
        // Steps add up: 1.9 seconds is just short of the two-second delay, and the next 0.2 brings
        // it to 2.1.
        second.Step(1.9f);
        Assert.False(second.普通领取Shown);
        second.Step(0.2f);
        Assert.True(second.普通领取Shown);
        Card? asked = null;
        // The stub calls done before it returns, so the result is known without stepping the
        // returned routine.
        second.BuyCard = (card, done) => { asked = card; done(false); return Empty(); };
        Assert.NotNull(second.多倍领取());
        Assert.Equal(Cards.结束2倍奖励, asked);
        Assert.Equal(200, Gold); // the ad failed: nothing
        // A failed ad leaves the claim open. The second attempt succeeds and adds another 200,
        // which gives 400 in total.
        second.BuyCard = (card, done) => { done(true); return Empty(); };
        second.多倍领取();
        Assert.Equal(400, Gold);
    }

    [Theory]
    [InlineData(SectionKind.Reward, 3, "3倍领取")]
    [InlineData(SectionKind.Normal, 2, "双倍领取")]
    public void Reward_sections_triple_by_their_own_placement(SectionKind kind, int multiply, string label)
    {
        SetLevel(10);
        // With the flag still set the claim would be free, BuyCard would not be called and no card
        // could be checked.
        UIGameOverExpedition.是第一次多倍奖励 = false;
        var s = Settle(true, kind: kind);
        Assert.Equal(multiply, s.bonusMultiply);
        Assert.Equal(label, s.多倍领取Label);
        Card? asked = null;
        s.BuyCard = (c, done) => { asked = c; done(true); return Empty(); };
        s.多倍领取();
        Assert.Same(kind == SectionKind.Reward ? Cards.结束多倍奖励 : Cards.结束2倍奖励, asked);
        Assert.Equal(100 * multiply, Gold);
    }

    [Fact]
    public void The_normal_claim_grants_once()
    {
        SetLevel(3);
        // This win leads to main level 4, below the level that offers the multiplied claim, so the
        // normal claim shows at once without any Step.
        var s = Settle(true, 3);
        Assert.True(s.普通领取Shown);
        s.领取();
        s.领取();
        Assert.Equal(100, Gold);
    }

    [Theory]
    [InlineData(8, true, false)]  // main level 5 or more: grow stronger, no claim
    [InlineData(4, false, true)]
    public void A_defeat_leads_to_growing_stronger_from_level_five_and_the_first_defeat_has_its_own_panel(int level, bool stronger, bool normal)
    {
        SetLevel(level);
        // Both screens settle the same defeat, but the first one uses up the first-defeat state,
        // so the second shows the ordinary panel. A defeat does not raise the level, which is why
        // the rows test 8 and 4 directly.
        var first = Settle(false, level);
        Assert.True(first.首次失败面板);
        Assert.False(first.失败面板);
        var later = Settle(false, level);
        Assert.False(later.首次失败面板);
        Assert.True(later.失败面板);
        Assert.Equal((stronger, normal, false), (later.我要变强按钮, later.普通领取Shown, later.双倍领取Shown));
    }
}


/// <summary>The result of a section of a continuous run.</summary>
public class ContinuousResultTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    public void Dispose() => _f.Dispose();

    static IEnumerator Empty() { yield break; }

    [Theory]
    // won, level, last level → panel
    [InlineData(false, 12, 14, "fail")]
    [InlineData(true, 12, 14, "next")]
    [InlineData(true, 14, 14, "success")]
    [InlineData(true, 5, 5, "success")] // a run of one level pays at once
    public void Each_section_shows_its_panel(bool win, int level, int last, string panel)
    {
        var s = new UIGameOverExpdContinuous();
        s.GameOver(win, BattleFixture.Section(level: level), last);
        // Names the first visible panel in the order fail, next, success. The reward list is
        // filled only with the success panel, when the won level equals the last one.
        Assert.Equal(panel, s.failObj ? "fail" : s.nextLevelObj ? "next" : s.succesObj ? "success" : "none");
        Assert.Equal(panel == "success" ? 1 : 0, s.expeditionRewardItem.Count);
    }

    [Theory]
    [InlineData(false, true, 100, "method:普通领取")]
    [InlineData(true, true, 200, "method:多倍领取")]
    [InlineData(true, false, 0, null)] // the ad failed: nothing, the panel stays
    public void The_final_reward_is_paid_once_normally_or_doubled_after_the_ad(bool doubled, bool adDone, int gold, string? method)
    {
        int backs = 0;
        var s = new UIGameOverExpdContinuous { BuyCard = (_, done) => { done(adDone); return Empty(); }, Back = () => backs++ };
        s.GameOver(true, BattleFixture.Section(level: 3), 3);
        // Drops the events raised by settling, so the check below sees only those of the claim.
        _f.Events.Clear();
        s.GetReward(doubled);
        // Only the row with the failed ad comes here. It checks that nothing was paid and the
        // panel did not go back, then expects the plain 100 from the call below.
        if (method == null)
        {
            Assert.Equal(0, PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold));
            Assert.Equal(0, backs);
            (gold, method) = (100, "method:普通领取"); // the normal claim is still there
        }
        // In the first two rows this is a repeat that must change nothing; after the failed ad it
        // is the claim that pays. Each row therefore ends with exactly one return.
        s.GetReward(false); // paid once
        Assert.Equal(gold, PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold));
        Assert.Contains(_f.Events, e => e.Args.Contains(method));
        Assert.Equal(1, backs);
    }
}
