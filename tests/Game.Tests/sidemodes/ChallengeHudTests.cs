/*
 * Drives the challenge skill button and the floating tips frame by frame on a headless host. The
 * button tests make the button through Button or through a full HUD over a battle, then check its
 * cooldown cycle, its usable state and its casts. The tip tests script or seed the random source
 * and check the row, text and timing of each tip. Frame lengths are chosen per test, because the
 * expected counts depend on how many frames fit in a cycle.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.Screens.Views;
using Game.Sidemodes;
using Game.Tests.AutoBattle;
using UI.Hero;
using Xunit;
using Phase = Game.Sidemodes.MainSceneUI.UIState;

namespace Game.Tests.Sidemodes;

/// <summary>The challenge HUD's skill button and floating tips, on a headless host.</summary>
public class ChallengeHudTests
{
    /// <summary>
    /// Hands back a button already stepped once and put in the sending state, so it is usable as
    /// long as no cycle runs.
    /// </summary>
    static UIButtonSkill Button(HeadlessHost host)
    {
        var canvas = GameObject.CreateUI("MainSceneUI").AddComponent<Canvas>();
        var skill = ChallengeHud.Skill(canvas.Transform);
        host.Step();
        skill.SendState();
        return skill;
    }

    /// <summary>
    /// The cycle takes 3 ÷ 0.125 = 24 frames for the skill and 10 ÷ 0.125 = 80 for the cooldown,
    /// and each part hands over on the frame after its count runs out.
    /// </summary>
    [Fact]
    public void A_three_and_ten_cycle_counts_the_skill_up_then_the_cooldown_down_then_frees_the_button()
    {
        // An eighth of a second a frame: the counts land on whole frames.
        using var host = new HeadlessHost { FrameDelta = 0.125f };
        var skill = Button(host);
        Assert.True(skill.Usable);
        skill.SetCDTime(3, 10);
        Assert.True(skill.CDFreeze);
        Assert.False(skill.Usable);
        Assert.Equal("3.0", skill.TextTimeSkillKeep!.Value);
        Assert.False(skill.ReadyLabel!.ActiveSelf);
        var keep = new List<float>();
        for (int i = 0; i < 24; i++) { host.Step(); keep.Add(skill.ImageTimeSkillKeep!.FillAmount); }
        // Equal to its own sorted copy, so the fill never goes back while the skill runs. The
        // cooldown below is checked the same way in descending order.
        Assert.Equal(keep.OrderBy(v => v), keep);
        Assert.Equal(1f, keep[^1], 2);
        Assert.Equal("0.0", skill.TextTimeSkillKeep.Value);
        // The 25th frame switches to the cooldown and already counts towards it: 10 − 0.125 =
        // 9.875, shown as 9.9.
        host.Step();
        Assert.False(skill.ImageTimeSkillKeep!.GameObject.ActiveSelf);
        Assert.True(skill.ImageCD!.GameObject.ActiveSelf);
        Assert.Equal("9.9", skill.TextTimeClock!.Value);
        var cd = new List<float>();
        // With the frame above these make 80, so the ten seconds are used up, yet the button is
        // still frozen. One more frame frees it.
        for (int i = 0; i < 79; i++) { host.Step(); cd.Add(skill.ImageCD.FillAmount); }
        Assert.Equal(cd.OrderByDescending(v => v), cd);
        Assert.True(skill.CDFreeze);
        Assert.False(skill.Usable);
        host.Step();
        Assert.False(skill.CDFreeze);
        Assert.True(skill.Usable);
        Assert.Equal("", skill.TextTimeClock.Value);
        Assert.True(skill.ReadyLabel.ActiveSelf);
        Assert.False(skill.ImageCD.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Even a cycle of no length freezes the button at first; only a host step can free it.
    /// </summary>
    [Fact]
    public void A_zero_cycle_frees_the_button_within_the_next_frame()
    {
        using var host = new HeadlessHost { FrameDelta = 0.02f };
        var skill = Button(host);
        skill.SetCDTime(0, 0);
        Assert.False(skill.Usable);
        host.Step();
        Assert.True(skill.Usable);
        Assert.False(skill.CDFreeze);
    }

    [Fact]
    public void A_press_casts_once_per_cycle_and_a_phase_change_never_frees_a_button_still_cooling()
    {
        using var host = new HeadlessHost { FrameDelta = 0.25f };
        var skill = Button(host);
        int casts = 0;
        skill.Cast += () => casts++;
        skill.Press();
        // The first press starts the cycle, so the second falls in the freeze and casts nothing.
        skill.Press();
        Assert.Equal(1, casts);
        // Sending ends while the skill runs: the fight allows the button, but not before its cooldown is over.
        skill.LookOnState();
        Assert.False(skill.Usable);
        // Long enough for the whole cycle to end, after which the look-on state alone decides and
        // allows the button.
        host.Run(13.6f);
        Assert.True(skill.Usable);
        skill.FreezeState();
        skill.Press();
        Assert.Equal(1, casts);
        // Sets in which phases the button may be used: not while sending, but while looking on.
        // The two calls that follow check each of these in turn.
        skill.InitButtonState(sendState: false, lookOnState: true);
        skill.SendState();
        Assert.False(skill.Usable);
        skill.LookOnState();
        skill.Press();
        Assert.Equal(2, casts);
    }

    [Fact]
    public void Over_a_battle_the_button_shows_only_with_heroes_is_usable_while_one_fights_and_a_press_casts_through_their_triggers()
    {
        using var host = new HeadlessHost { FrameDelta = ChallengeBattle.StepTime };
        var row = GameValue.Empty with { Gamelevel = 1, FoeCount = 1, SoldierLevelArray_A = "1", SoldierSkinArray_A = "1" };
        // Builds the HUD over a battle and moves it to sending without stepping the battle, so no
        // hero has reached the field when the button is returned. The search includes inactive
        // objects because the button is hidden in a battle without heroes.
        UIButtonSkill Hud(ChallengeBattle b)
        {
            var canvas = GameObject.CreateUI("MainSceneUI").AddComponent<Canvas>();
            ChallengeHud.Build(b, canvas.Transform);
            b.UI.SetUIState(Phase.PlaySend);
            host.Step();
            return canvas.GetComponentInChildren<UIButtonSkill>(includeInactive: true)!;
        }
        var alone = new ChallengeBattle(row, 1, ChallengeLevel.PlayerStrength(1), new SeededRandom(7));
        Assert.False(Hud(alone).GameObject.ActiveSelf);

        var b = new ChallengeBattle(row, 1, ChallengeLevel.PlayerStrength(1), new SeededRandom(7),
            new[] { new GameValue.HeroInfo(101, HeroLevel.Create(1, 5)) });
        var hero = b.Heroes.OfType<SoldierHero>().Single(h => h.m_CountryType == CountryType.Human);
        int casts = 0;
        // Listens on the hero rather than the button, so the count rises only if the press gets
        // through to the hero.
        hero.SkillCast += (_, _) => casts++;
        var skill = Hud(b);
        Assert.True(skill.GameObject.ActiveSelf);
        // The hero goes first, but until it stands on the field a press would cast over nothing.
        Assert.False(skill.Usable);
        // A press too early must be without cost: no cast, and no cooldown begun that would block
        // the real one.
        skill.Press();
        Assert.Equal(0, casts);
        Assert.False(skill.CDFreeze);
        // The battle and the host share one step length and advance together, until the hero can
        // cast or ten seconds have passed.
        while (!hero.CanCast && b.Time < 10) { b.Step(hold: true); host.Step(); }
        Assert.True(skill.Usable);
        skill.Press();
        Assert.Equal(1, casts);
        Assert.Equal(Soldier.SoldierState.CombatSkill, hero.CurrentSoldierState);
        Assert.True(skill.CDFreeze);
    }

    /// <summary>
    /// A draw picks row 5 + draw, and a repeat of the last row moves one up: 2, 2 gives 7 then 8. A
    /// repeated 5 gives 10 then 11, so a moved tip can stand one above the drawn range. The 4 after
    /// it gives 9, which needs no move.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2 }, new[] { 7, 8 })]
    [InlineData(new[] { 5, 5, 4 }, new[] { 10, 11, 9 })]
    [InlineData(new[] { 0, 1 }, new[] { 5, 6 })]
    public void Tips_float_in_from_the_right_on_rows_five_to_ten_never_the_same_row_twice_in_a_row(int[] draws, int[] rows)
    {
        using var host = new HeadlessHost();
        var tips = new GameObject("UIPopupTextControl").AddComponent<UIPopupTextControl>();
        tips.Random = new ScriptedDice(draws);
        var made = draws.Select((_, i) => tips.ShowPopupText(tips.PopupContents[i])!).ToList();
        Assert.Equal(rows.Select(r => new Vector2(UIPopupTextControl.EnterX, r * UIPopupTextControl.RowHeight)),
            made.Select(g => g.RectTransform!.AnchoredPosition));
        Assert.All(made, g => Assert.Same(tips.Transform, g.Transform.Parent));
        Assert.Equal(tips.PopupContents.Take(draws.Length), made.Select(g => g.GetComponentInChildren<Text>()!.Value));
    }

    [Fact]
    public void The_tip_routine_floats_the_ten_tips_in_order_eight_seconds_apart_and_each_glides_off_to_the_left()
    {
        using var host = new HeadlessHost { FrameDelta = 0.1f };
        var tips = new GameObject("UIPopupTextControl").AddComponent<UIPopupTextControl>();
        tips.PopupOnStart = true;
        tips.Random = new Engine.Core.SeededRandom(4);
        var shown = new List<(double At, int Row, string Tip)>();
        tips.Shown += (row, tip) => shown.Add((Time.GameTime, row, tip));
        // Ten tips have nine gaps, 9 × 8 = 72 seconds, so 76 covers them all and stops while the
        // last is still on screen.
        host.Run(76f);
        Assert.Equal(tips.PopupContents, shown.Select(s => s.Tip));
        Assert.Equal("当你的士兵不满时，附近的村民会来助阵，你同样可以派遣他们上场战斗", shown[7].Tip);
        // Pairs each tip with the next one. The gap may run slightly over eight seconds, since a
        // tip can only appear on a whole frame of 0.1.
        Assert.All(shown.Zip(shown.Skip(1)), p =>
        {
            Assert.InRange(p.Second.At - p.First.At, 7.95, 8.15);
            Assert.NotEqual(p.First.Row, p.Second.Row);
        });
        // The upper limit is 11 rather than 10 because of the move away from a repeated row.
        Assert.All(shown, s => Assert.InRange(s.Row, 5, 11));
        // The last one is still crossing; the earlier ones have glided away.
        Assert.Single(tips.Transform.Children);
    }
}
