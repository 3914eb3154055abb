/*
 * Runs the challenge's result screens in a headless host and checks what they pay, show and load.
 * Each screen test goes through Fixture: Play loads a picked level and ends its battle by calling
 * CompleteGame, and the test then clicks buttons by name and steps frames. The host, save data,
 * CombatValue and ValueControl are shared state, so tests compare gold and diamonds with a
 * baseline read before Play. Rewarded ads and the dial's random source are replaced on the loaded
 * screen, which makes AdPays and NextRoll decide their outcomes. The two dial theories need no
 * battle and use SaveFixture alone.
 */
using System.Collections;
using Engine;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Entity;
using Game.Data;
using Game.Screens.Views;
using Game.Sidemodes;
using Game.Tests.Data.Economy;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using Xunit;

namespace Game.Tests.Sidemodes;

/// <summary>
/// The challenge's result screens headless on the shipped level table: what each pays (once, a kill and restart
/// included), the dial's cycle, the boss chest, the relive at 1.2 strength, and the challenge's own level record.
/// The battle's end is decided directly: the screens are under test, not the fight.
/// </summary>
public class ChallengeResultTests
{
    /// <summary>
    /// Owns the host through Economy, so a test must dispose it. Its setup registers the scenes
    /// before a level can be loaded, and its SceneLoaded handler records each scene name, which
    /// lets tests read the latest destination as Loaded[^1].
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly EconomyFixture Economy = new(shippedTables: true);
        public readonly List<string> Loaded = new();

        public Fixture()
        {
            Engine.Screen.Width = 540; Engine.Screen.Height = 960;
            InputSystem.EnsureRegistered();
            // Twenty frames make a second, so Step(3) is 0.15 seconds of play.
            Host.FrameDelta = 0.05f;
            ChallengeScene.Register();
            SceneManager.Register(UIGameOver.HubScene, _ => { });
            SceneManager.SceneLoaded += s => Loaded.Add(s.Name);
        }

        public Engine.Hosting.HeadlessHost Host => Economy.Host;

        /// <summary>Picks level <paramref name="row"/> as the developer panel's picker does and ends its battle.</summary>
        public UIGameOver Play(int row, bool combat, bool win)
        {
            Load(row, combat);
            End(win);
            return Screen;
        }

        /// <summary>
        /// The screen comes with the scene, so it is looked up after two frames, and the ad and
        /// dial hooks are set on that instance. A later reload brings a new screen without these
        /// hooks; a test that needs them there must set them again.
        /// </summary>
        public void Load(int row, bool combat)
        {
            ChallengePopups.Start(ChallengePopups.Levels().Single(l => l.Gamelevel == row), combat);
            Host.Step(2);
            var screen = Screen;
            if (screen is UIGameOverCombat c) c.WatchAd = Ad;
            screen.GetComponent<UIGameOverCombatRelive>()!.WatchAd = Ad;
            // The lambda reads NextRoll when the dial draws, not here, so a test may change it up
            // to that moment.
            if (screen is UIGameOverCombat { m_DialRotate: { } dial }) dial.Random = new Roll(() => NextRoll);
        }

        /// <summary>
        /// Ends the battle through the same CompleteGame call that the fight uses, then steps one
        /// frame so the result screen can react.
        /// </summary>
        public void End(bool win)
        {
            Root.Battle.UI.CompleteGame(win);
            Host.Step();
        }

        /// <summary>What the dial draws next (0 to 99).</summary>
        public int NextRoll;
        /// <summary>Whether the next rewarded ad pays out.</summary>
        public bool AdPays = true;
        public int AdsShown;

        /// <summary>
        /// Runs as a coroutine: it counts the showing, waits a frame and then reports AdPays as it
        /// stands at that time. Callers must step the host after a click before they look at the
        /// gold.
        /// </summary>
        IEnumerator Ad(Action<bool> done)
        {
            AdsShown++;
            yield return null;
            done(AdPays);
        }

        /// <summary>
        /// Single throws on none or on two, so this also checks that a reload left exactly one root
        /// behind.
        /// </summary>
        public ChallengeRoot Root => GameObject.FindObjectsOfType<ChallengeRoot>().Single();
        public UIGameOver Screen => GameObject.FindObjectsOfType<UIGameOver>().Single();

        /// <summary>
        /// Gives null when no active button has the name, which tests use to prove that a choice is
        /// not on offer. Two active buttons of one name would throw.
        /// </summary>
        public Button? Shown(string name) =>
            GameObject.FindObjectsOfType<Button>().SingleOrDefault(b => b.GameObject.ActiveInHierarchy && b.GameObject.Name == name);

        public void Click(string name) => (Shown(name) ?? throw new Xunit.Sdk.XunitException(name + " is not shown")).OnClick.Invoke();

        public void WaitFor(string name) => Assert.True(Host.RunUntil(() => Shown(name) != null, 400), name + " never showed");

        public int Gold => Player.PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold);
        public int Diamonds => Player.PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);

        public void Dispose() => Economy.Dispose();
    }

    /// <summary>
    /// Ignores the bounds it is given and returns the scripted number as it is, so the test must
    /// keep it within the range the caller expects. NextDouble scales it to a fraction: 95 gives
    /// 0.95.
    /// </summary>
    sealed class Roll(Func<int> next) : IRandomSource
    {
        public int Next(int maxExclusive) => next();
        public int Next(int min, int maxExclusive) => next();
        public double NextDouble() => next() / 100.0;
    }

    /// <summary>
    /// Each case is one run of draws from the start of a cycle, rolls on the left and the multiples
    /// shown on the right. The same roll can give different results by position: in the second case
    /// a 0 gives ×1 on spin 6, ×2 on spin 7 and ×3 on spin 11.
    /// </summary>
    [Theory]
    // Rolls: below 60 ×1, 60–84 ×2, 85 and up ×3.
    [InlineData("59 60 84 85", "1 2 2 3")]
    // Six ×1 in a row: spins 7 to 9 are forced to ×2, the tenth is its own, the eleventh ×3, and the cycle starts again.
    [InlineData("0 0 0 0 0 0 0 0 0 0 0 0", "1 1 1 1 1 1 2 2 2 1 3 1")]
    // A ×3 drawn early leaves the eleventh spin to its own draw.
    [InlineData("90 0 0 0 0 0 0 0 0 0 0", "3 1 1 1 1 1 2 2 2 1 1")]
    // Three ×2 before the seventh spin: nothing is forced to ×2.
    [InlineData("70 70 70 0 0 0 0 0 0 0", "2 2 2 1 1 1 1 1 1 1")]
    // A ×3 drawn on a forced spin shows ×2, so the cycle still owes its ×3 on the eleventh.
    [InlineData("0 0 0 0 0 0 90 0 0 0 0", "1 1 1 1 1 1 2 2 2 1 3")]
    public void The_dial_gives_its_draws_forced_to_at_least_three_doubles_and_one_triple_in_each_cycle_of_eleven(string rolls, string multiples)
    {
        using var save = new SaveFixture();
        // Draw keeps its place in the cycle between calls, so order matters. The query is lazy and
        // string.Join runs it once; enumerating it again would draw again and move the cycle on.
        var given = rolls.Split(' ').Select(int.Parse).Select(r => UIDialRotate.Draw(r).Multiple);
        Assert.Equal(multiples, string.Join(" ", given));
    }

    /// <summary>
    /// The sector fixes both the time and the angle. Roll 0 lands on sector 2, so it stops after 2
    /// + 2/12 ≈ 2.17 seconds at 120 degrees; roll 70 lands on sector 0 after 2 seconds at 0
    /// degrees; roll 95 lands on sector 1 after about 2.08 seconds at 60 degrees.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(70, 0, 2)]
    [InlineData(95, 1, 3)]
    public void The_dial_turns_for_two_seconds_and_a_twelfth_a_sector_then_stops_on_its_sector(int roll, int sector, int multiple)
    {
        using var save = new SaveFixture();
        // A sector adds only about 0.083 seconds, so frames must be much shorter than that. At
        // 0.01 the tolerance of 0.03 below is three frames and still tells neighbouring sectors
        // apart.
        save.Host.FrameDelta = 0.01f;
        var dial = new GameObject("转盘").AddComponent<UIDialRotate>();
        dial.wheel = new GameObject("wheel").Transform;
        dial.Random = new Roll(() => roll);
        var called = new List<(int Multiple, double At)>();
        double start = Time.UnscaledTime;
        dial.StartLottery(this, m => called.Add((m, Time.UnscaledTime - start)));
        // Half a second in, the wheel must still be turning and the callback must not have run.
        save.Host.Step(50);
        Assert.Empty(called);
        Assert.True(dial.rotat);
        Assert.True(save.Host.RunUntil(() => called.Count > 0, 400));
        Assert.Equal(multiple, called.Single().Multiple);
        Assert.InRange(called[0].At, 2 + sector / 12.0 - 0.03, 2 + sector / 12.0 + 0.03);
        Assert.Equal(sector * 60f, dial.wheel.LocalRotation);
        // Twenty more frames after the stop would show a callback that fires twice.
        save.Host.Step(20);
        Assert.Single(called);
    }

    [Fact]
    public void A_combat_win_pays_once_spins_the_dial_claims_the_multiplied_gold_once_and_opens_the_next_challenge_level_only()
    {
        using var f = new Fixture();
        // Taken before the battle, because the payment is made as it ends. The main level is kept
        // to prove that a challenge win leaves it alone.
        int gold = f.Gold, diamonds = f.Diamonds, mainLevel = ValueControl.GameLevel;
        f.NextRoll = 95; // ×3
        var screen = (UIGameOverCombat)f.Play(1, combat: true, win: true);
        // Level 1's win: 400 gold and 12 diamonds, paid as the battle ends.
        Assert.Equal((gold + 400, diamonds + 12), (f.Gold, f.Diamonds));
        Assert.Equal(2, ChallengeProgress.Level);
        Assert.Equal(mainLevel, ValueControl.GameLevel);
        // Calls the ending again with both outcomes: the result is already settled, so neither the
        // win's nor the loss's reward is added.
        screen.GameOver(true);
        screen.GameOver(false);
        Assert.Equal((gold + 400, diamonds + 12), (f.Gold, f.Diamonds));
        Assert.Equal(1, screen.ProgressIcons.Count(i => i.ActiveSelf));

        // Checks the order of the reveal: no way on while the dial turns, then the ad claim, then
        // the Next button.
        Assert.True(f.Host.RunUntil(() => screen.m_DialRotate!.rotat, 100));
        Assert.Null(f.Shown(ChallengeResultView.Next));
        f.WaitFor("ButtonAD");
        // The base 400 is already paid, so the claim offers the difference: 400 × 3 − 400 = 800.
        // The next scale shown is one above the drawn multiple.
        Assert.Equal(("3倍领取", "800", "x4"), (screen.ButtonADScale!.Value, screen.RwardScaleNum!.Value, screen.ButtonADNextScale!.Value));
        f.WaitFor(ChallengeResultView.Next);
        Assert.Equal(new[] { "×400", "×12" }, screen.Cells.Select(c => c.TextCount!.Value));

        // An ad that does not pay leaves the claim on offer.
        f.AdPays = false;
        f.Click("ButtonAD");
        f.Host.Step(3);
        Assert.Equal(gold + 400, f.Gold);
        f.AdPays = true;
        f.Click("ButtonAD");
        f.Host.Step(3);
        // 400 from the win and 800 from the claim make 1200, three times the base.
        Assert.Equal(gold + 1200, f.Gold);
        Assert.Null(f.Shown("ButtonAD"));
        // Calls the claim directly, since its button is now hidden. AdsShown stays at 2, the
        // unpaid and the paid ad, so a settled claim does not even start another one.
        screen.StartAD();
        f.Host.Step(3);
        Assert.Equal((gold + 1200, 2), (f.Gold, f.AdsShown));
        // Gives the gold cell time to move from ×400 to the multiplied total before its text is
        // read.
        f.Host.Run(2);
        Assert.Equal("×1200", screen._goldComponent!.TextCount!.Value);

        f.Click(ChallengeResultView.Next);
        f.Host.Step(2);
        Assert.Equal(UIGameOver.HubScene, f.Loaded[^1]);
        Assert.False(CombatValue.IsChallengeScene);
        Assert.Equal((gold + 1200, 2, mainLevel), (f.Gold, ChallengeProgress.Level, ValueControl.GameLevel));

        // A replay of the first level pays again (a new battle) but opens nothing more.
        f.NextRoll = 0;
        // This battle has its own result to settle, so 400 more is paid: 1200 + 400 = 1600. The
        // record already stands at 2 and winning level 1 does not move it.
        f.Play(1, combat: true, win: true);
        Assert.Equal((gold + 1600, 2), (f.Gold, ChallengeProgress.Level));
        // The picker says how far the record reaches.
        ChallengePopups.OpenPicker();
        f.Host.Run(0.5);
        Assert.Contains(GameObject.FindObjectsOfType<Text>(), t => t.Value == "已开启第2关" && t.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The kill is tied to the paid record in one case and to the gold in the other, so a save
    /// split between the two would show up whichever of them is hit.
    /// </summary>
    [Theory]
    [InlineData(ChallengeProgress.PaidKey)]
    [InlineData(Player.PlayerAssetsManager.PrefGold)]
    public void A_kill_while_the_result_pays_leaves_the_rewards_and_their_record_together(string at)
    {
        using var f = new Fixture();
        int gold = f.Gold;
        // Must be armed before Play, because the win is paid inside it.
        var kill = new SaveKill(EconomyFixture.UserId, at);
        f.Play(2, combat: true, win: true);
        // The running game still shows the 500 gold, since the kill affects what reaches the file.
        // The loss becomes visible after Restart has composed the services again.
        Assert.Equal(gold + 500, f.Gold);
        kill.Restart(() => GameServices.Compose());
        // Nothing of the change reached the file: neither the gold nor the record that it was paid.
        Assert.Equal((gold, 1, false), (f.Gold, ChallengeProgress.Level, ChallengeProgress.Paid(1)));
    }

    [Fact]
    public void A_restart_after_the_result_paid_keeps_it_paid_and_a_kill_in_the_multiplied_claim_pays_neither_half()
    {
        using var f = new Fixture();
        int gold = f.Gold;
        f.NextRoll = 70; // ×2
        var screen = (UIGameOverCombat)f.Play(3, combat: true, win: true);
        f.WaitFor("ButtonAD");
        // Armed after the win was paid and before the claim, so the kill can hit the claim alone.
        // Level 3 pays 600 and ×2 adds another 600: memory shows 1200, and the restart falls back
        // to 600.
        var kill = new SaveKill(EconomyFixture.UserId, ChallengeProgress.MultipliedKey);
        f.Click("ButtonAD");
        f.Host.Step(3);
        Assert.Equal(gold + 1200, f.Gold);
        // Kept in a local so the same result can be offered to Settle again after the restart.
        int result = screen.Result;
        kill.Restart(() => GameServices.Compose());
        Assert.Equal((gold + 600, 4, true), (f.Gold, ChallengeProgress.Level, ChallengeProgress.Paid(result)));
        // The result it paid is never paid again.
        Assert.False(ChallengeProgress.Settle(result, screen.GetReward(true).Select(r => r._bonus), 3));
        Assert.Equal(gold + 600, f.Gold);
        // The refused settlement used up no number: the next result is still the one right after
        // the paid one.
        Assert.Equal(result + 1, ChallengeProgress.NextResult);
    }

    [Fact]
    public void A_challenge_loss_offers_the_relive_whose_ad_reloads_the_level_at_1_2_strength_once_a_process()
    {
        using var f = new Fixture();
        int gold = f.Gold;
        // Read while the scale is 1, to be compared with the strength after the relive.
        var before = ChallengeLevel.PlayerStrength(1);
        var screen = (UIGameOverChallenge)f.Play(1, combat: false, win: false);
        Assert.Equal(gold + 120, f.Gold);
        Assert.Equal(1, ChallengeProgress.Level);
        f.WaitFor(ChallengeResultView.ReliveAd);
        // The loss's content waits behind the offer.
        Assert.False(screen.Content!.ActiveSelf);
        // An ad that does not pay leaves the offer up.
        f.AdPays = false;
        f.Click(ChallengeResultView.ReliveAd);
        f.Host.Step(3);
        Assert.NotNull(f.Shown(ChallengeResultView.ReliveAd));
        // Relive being true means the offer is still open. The unpaid ad neither spends it nor
        // raises the scale.
        Assert.Equal((true, 1f), (CombatValue.Relive, CombatValue.Player_MilitaryStrength_Scale));
        f.AdPays = true;
        f.Click(ChallengeResultView.ReliveAd);
        f.Host.Step(3);
        Assert.Equal("ChallengeMain", f.Loaded[^1]);
        // The paid ad spends the offer and sets the scale in one go, and the same level loads
        // again as a challenge scene.
        Assert.False(CombatValue.Relive);
        Assert.Equal(1.2f, CombatValue.Player_MilitaryStrength_Scale);
        // Matching Strength(1.2) shows that the scale reaches the soldiers' blood; the next check
        // rules out that both strengths are simply equal.
        Assert.Equal(ChallengeLevel.Strength(1.2).BloodDefault, ChallengeLevel.PlayerStrength(1).BloodDefault);
        Assert.NotEqual(before.BloodDefault, ChallengeLevel.PlayerStrength(1).BloodDefault);
        Assert.True(CombatValue.IsChallengeScene);

        // The second loss offers no relive: the loss shows with its replay.
        screen = (UIGameOverChallenge)f.Screen;
        f.End(false);
        // The relived battle settles as a result of its own: 120 + 120 = 240.
        Assert.Equal(gold + 240, f.Gold);
        f.WaitFor(ChallengeResultView.Next);
        Assert.Null(f.Shown(ChallengeResultView.ReliveAd));
        Assert.Equal("失败", screen.TextWinFailed!.Value);
        f.Click(ChallengeResultView.Replay);
        f.Host.Step(2);
        Assert.Equal("ChallengeMain", f.Loaded[^1]);
        Assert.Equal(1, ChallengeProgress.Level);
    }

    [Fact]
    public void Giving_up_the_relive_shows_the_loss_and_the_back_key_leaves_for_the_hub_once()
    {
        using var f = new Fixture();
        var screen = (UIGameOverCombat)f.Play(20, combat: true, win: false);
        // Level 20 is the tenth of its group: nine of the group shown as passed, as on a win.
        Assert.Equal(9, screen.ProgressIcons.Count(i => i.ActiveSelf));
        Assert.True(screen.FailedInfo!.ActiveSelf);
        f.WaitFor(ChallengeResultView.GiveUp);
        f.Click(ChallengeResultView.GiveUp);
        f.WaitFor(ChallengeResultView.Next);
        Assert.True(screen.Content!.ActiveSelf);
        Assert.Null(f.Shown("ButtonAD"));
        // Giving up does not spend the relive, unlike the paid ad.
        Assert.True(CombatValue.Relive);
        // Marks where the list stands, so the last check sees the loads caused by the key press
        // and would fail on a second one.
        int loads = f.Loaded.Count;
        InputSystem.KeyDown(Key.Escape);
        f.Host.Step();
        InputSystem.KeyUp(Key.Escape);
        f.Host.Step(3);
        Assert.Equal(new[] { UIGameOver.HubScene }, f.Loaded.Skip(loads));
    }

    [Fact]
    public void A_boss_level_win_opens_its_chest_and_spins_no_dial()
    {
        using var f = new Fixture();
        var screen = (UIGameOverCombat)f.Play(5, combat: true, win: true);
        f.WaitFor(ChallengeResultView.OpenBox);
        Assert.Equal(UIBossBox.BoxText, screen.m_UIBossBox!.FailedInfo!.Value);
        Assert.False(screen.m_DialRotate!.panel!.ActiveSelf);
        Assert.Equal(5, screen.ProgressIcons.Count(i => i.ActiveSelf));
        // Three seconds without a click: the chest does not open by itself, and Next stays hidden
        // until it is opened.
        f.Host.Run(3);
        Assert.Null(f.Shown(ChallengeResultView.Next));
        f.Click(ChallengeResultView.OpenBox);
        f.WaitFor(ChallengeResultView.Next);
        Assert.False(screen.m_UIBossBox.panel!.ActiveSelf);
        Assert.Null(f.Shown("ButtonAD"));
        Assert.Equal(6, ChallengeProgress.Level);
    }

    [Fact]
    public void A_loss_with_the_challenge_record_at_zero_opens_the_first_level_and_leaves_by_itself()
    {
        using var f = new Fixture();
        // Set after the fixture has made its save and before Play, so that the loss finds a record
        // of zero.
        ServerPlayerPrefs.SetInt(ChallengeProgress.LevelKey, 0);
        int mainLevel = ValueControl.GameLevel;
        var screen = (UIGameOverCombat)f.Play(1, combat: true, win: false);
        Assert.Equal(0, screen.ProgressIcons.Count(i => i.ActiveSelf));
        // Instead of rewards and a relive offer this loss shows its own panel. The record moves
        // from 0 to 1 although the battle was lost.
        Assert.True(f.Host.RunUntil(() => screen.ZeroLevelFailed!.ActiveSelf, 100));
        Assert.False(screen.RewardContainer!.GameObject.ActiveSelf);
        Assert.Null(f.Shown(ChallengeResultView.ReliveAd));
        Assert.Equal((1, mainLevel), (ChallengeProgress.Level, ValueControl.GameLevel));
        // Nothing is clicked here, so the screen itself must load the hub.
        Assert.True(f.Host.RunUntil(() => f.Loaded[^1] == UIGameOver.HubScene, 100));
    }
}
