/*
 * Checks the hero cards of a battle, from which drop is accepted to cooldown and revival, and the
 * line-up lent to the fourth guided battle. The card tests start a battle through the Battle
 * helper, which also builds the panel whose cards act on that battle's buildings and heroes.
 * Cooldown and revive wait follow battle time, so they move only when a test runs the battle. The
 * start placement already stations the hero on P1, so tests that need a free hero must clear that
 * building first.
 */
using Game.BattleHeroes;
using Game.Battle;
using Game.Data;
using HeroStats = Game.Battle.BattleHero;

namespace Game.Tests.Battle;

/// <summary>The hero bar: which drops a card accepts, its cooldown on battle time, and the revive clock of its state line.</summary>
public class HeroCardTests
{
    /// <summary>
    /// Builds a hero with fixed values; only the id and the cooldown in seconds vary between tests.
    /// The revive test shows that the same cd value also serves as the revive wait.
    /// </summary>
    static global::Hero.HeroPropertyData Hero(int id, float cd = 10) => new(1, id, 100, 100, 100, cd);

    /// <summary>
    /// The heroes passed in become the player's line-up. The battle is started before the panel is
    /// made, so its cards meet heroes that are already placed.
    /// </summary>
    static (ExpeditionBattle b, ExpeditionHeroPanel panel) Battle(params global::Hero.HeroPropertyData[] heroes)
    {
        var setup = BattleSetup.Create(BattleFixture.Section(), BattleFixture.Soldiers(), BattleFixture.Rows(), map: BattleFixture.Map(), ai: BattleFixture.AI(),
            mainLevel: 10, playerHeroes: heroes);
        var b = BattleFixture.Started(setup);
        var panel = new ExpeditionHeroPanel(b, new HeroAIManager(b));
        return (b, panel);
    }

    /// <summary>
    /// Two conditions must hold together: the id is one of the accepted heroes, and the target
    /// belongs to the hero's own camp. Heroes 103 and 204 and id 0 fail even on a friendly
    /// building, while 202 passes for the enemy camp.
    /// </summary>
    [Theory]
    [InlineData(101, BuildBelong.Player, BuildBelong.Player, true)]
    [InlineData(303, BuildBelong.Player, BuildBelong.Player, true)]
    [InlineData(202, BuildBelong.Enemy, BuildBelong.Enemy, true)]
    [InlineData(101, BuildBelong.Enemy, BuildBelong.Player, false)]
    [InlineData(101, BuildBelong.Neutrality, BuildBelong.Player, false)]
    [InlineData(103, BuildBelong.Player, BuildBelong.Player, false)]
    [InlineData(204, BuildBelong.Player, BuildBelong.Player, false)]
    [InlineData(0, BuildBelong.Player, BuildBelong.Player, false)]
    public void Only_the_listed_heroes_may_go_and_only_to_their_own_camp(int hero, BuildBelong target, BuildBelong start, bool can) =>
        Assert.Equal(can, ExpeditionHeroPanel.IsCanExecute(hero, target, start));

    [Fact]
    public void A_drop_on_an_own_building_stations_the_hero_at_full_hit_points_and_starts_the_cooldown()
    {
        var (b, panel) = Battle(Hero(101, cd: 4));
        var card = Assert.Single(panel.Cards);
        var mine = b.PlayerHeroes[0];
        b.Build("P1").ClearHeroFromBuild(); // off the field: the start placement put it on P1
        // Lowered so that the refill to Ce on stationing becomes visible.
        mine.currentHp = 1;
        var n1 = b.Build("N1");

        Assert.False(card.DragChooseUnitExecute(b.Build("E1")));
        Assert.False(card.DragChooseUnitExecute(n1));
        Assert.False(card.IsCd); // a refused drop starts no cooldown
        // Turns the building that just refused the hero into the player's, so only its owner
        // differs between the refused and the accepted drop.
        n1.ResetBuildInfo(BuildBelong.Player, 20, 1);
        Assert.True(card.DragChooseUnitExecute(n1));

        Assert.Contains(mine, n1.OnGetBuildHero()!.heroPropertyDatas);
        Assert.Equal(mine.Ce, mine.currentHp);
        Assert.Same(card, n1.currentHeroCastItem);
        // Two refusals and one accepted drop leave the count at 1, so only drops that succeed are
        // counted.
        Assert.Equal(1, panel.GetHeroExecuteTimes());
        Assert.Equal(1, card.fillAmount, 3);
        b.Run(1);
        // One of four seconds has passed, so 1 - 1 / 4 = 0.75 of the shade remains. The next run
        // reaches 4.02 s, just past the end.
        Assert.Equal(0.75f, card.fillAmount, 2);
        b.Run(3.02f);
        Assert.False(card.IsCd);
        Assert.Equal(0, card.fillAmount);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "stationed", "武将已出战" },
        { "marching", "武将已出战" },
        { "reviving", "武将重伤中" },
        { "cooling", "冷却中" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void A_card_never_stations_a_hero_that_already_fights_waits_to_revive_or_cools_down(string where, string reason)
    {
        var (b, panel) = Battle(Hero(101, cd: 4));
        var card = panel.Cards[0];
        var p1 = b.Build("P1");
        var mine = b.PlayerHeroes[0];
        Assert.True(p1.haveHero);
        // The "stationed" row needs no case, since the start placement already put the hero on P1.
        switch (where)
        {
            case "marching":
                b.Build("N1").ResetBuildInfo(BuildBelong.Player, 20, 1);
                // The order takes the hero out of P1 as a unit on the road. It no longer sits in a
                // building but still counts as fighting, hence the same refusal text as when
                // stationed.
                Assert.True(b.Paths.SetBuildPos(BuildBelong.Player, OperationType.Move, p1, b.Build("N1"), true));
                Assert.Contains(b.Units, u => u is HeroPathFindingMgr);
                break;
            case "reviving":
                Fell(p1);
                break;
            case "cooling":
                // The hero leaves the field first; otherwise the refusal would name the fight
                // instead of the cooldown.
                p1.ClearHeroFromBuild();
                card.StartCalculateCD();
                break;
        }
        // A marker value: an accepted drop would refill it, so finding 3 afterwards proves the
        // refusal touched nothing. The reviving row is left out of that check.
        mine.currentHp = 3;
        int uses = panel.GetHeroExecuteTimes();
        Assert.Equal(reason, card.Refusal(p1));
        Assert.False(card.DragChooseUnitExecute(p1));
        Assert.Equal(uses, panel.GetHeroExecuteTimes());
        if (where != "reviving") Assert.Equal(3, mine.currentHp);
    }

    /// <summary>
    /// Makes the stationed hero fall by a hit far above its hit points. The hit is passed by
    /// reference and so needs a variable; the building must hold a hero beforehand.
    /// </summary>
    static void Fell(BuildBaseMgr b)
    {
        float hit = 1e6f;
        b.TryHeroCapabilityInvincible(ref hit);
        Assert.False(b.haveHero);
    }

    [Fact]
    public void A_cooldown_of_zero_shows_no_shade()
    {
        // With a total of 0 the remaining share would be 0 / 0, so the card must report no shade
        // and no running cooldown instead.
        var (b, panel) = Battle(Hero(101, cd: 0));
        panel.Cards[0].StartCalculateCD();
        Assert.Equal(0, panel.Cards[0].fillAmount);
        Assert.False(panel.Cards[0].IsCd);
    }

    [Fact]
    public void A_taken_building_restarts_the_cooldown_of_the_card_that_stationed_its_hero()
    {
        var (b, panel) = Battle(Hero(101, cd: 4));
        var card = panel.Cards[0];
        var p1 = b.Build("P1");
        p1.ClearHeroFromBuild();
        // The hero has to arrive by the card, because the building remembers the card that
        // stationed it and CancelHero restarts the cooldown of that one.
        Assert.True(card.DragChooseUnitExecute(p1));
        b.Run(4.1f);
        Assert.False(card.IsCd);
        p1.CancelHero();
        Assert.True(card.IsCd);
    }

    [Fact]
    public void The_revive_clock_counts_whole_seconds_down_from_the_decimal_wait_and_then_the_hero_is_back_in_battle()
    {
        var (b, panel) = Battle(Hero(101, cd: 7.5f));
        var state = panel.dic_HeroCard[101];
        Assert.Equal(HeroState.Battle, state.heroState);
        var p1 = b.Build("P1");
        Fell(p1);

        Assert.Equal(HeroState.Revive, state.heroState);
        var texts = new List<string> { state.clockText };
        var fills = new List<float> { state.fillAmount };
        for (int i = 0; i < 8; i++)
        {
            b.Run(1);
            texts.Add(state.clockText);
            fills.Add(state.fillAmount);
        }
        // The full wait shows its decimal, later values drop it: after 1 s 6.5 is left and reads
        // "6". After 7 s the remaining 0.5 would read 0 and is shown as empty text.
        Assert.Equal(new[] { "7.5", "6", "5", "4", "3", "2", "1", "", "" }, texts);
        // At 7 s the text is already empty but half a second of waiting is left, so the shade must
        // still be there; at 8 s it is gone.
        Assert.True(fills[7] > 0);
        Assert.Equal(0, fills[8]);
        Assert.Equal(HeroState.Battle, state.heroState); // revived at 7.5 s
        Assert.Equal(("重伤", "FF4B4B"), HeroStateCard.StateLine(HeroState.Revive));
    }
}

/// <summary>The line-up a battle takes: the fourth guided battle lends hero 302, at grade 5 level 5, in front.</summary>
public class GuideLineUpTests
{
    [Fact]
    public void The_fourth_guided_battle_lends_hero_302_at_grade_5_level_5_and_no_other_battle_does()
    {
        using var f = new Game.Tests.Heroes.HeroFixture();
        ValueControl.GMGameLevel(ValueControl.FourthGuideLevel);
        // Puts the player's own hero in the first slot, so the lent one must push it back rather
        // than replace it.
        Hero.HeroManager.SetUpHeroId(101, 0);
        // Both the level and the main section type must match; a branch section with the same
        // number, or the next main level, lends nothing.
        Assert.True(BattleSetup.IsFourthGuide(ValueControl.FourthGuideLevel, SectionType.Main));
        Assert.False(BattleSetup.IsFourthGuide(ValueControl.FourthGuideLevel, SectionType.Branch));
        Assert.False(BattleSetup.IsFourthGuide(ValueControl.FourthGuideLevel + 1, SectionType.Main));

        var guided = BattleSetup.LineUpHeroes(fourthGuide: true);
        Assert.Equal(new[] { 302, 101 }, guided.Select(h => h.HeroId));
        var lent = Hero.HeroConfig.GetHeroPropertyData(302, BattleSetup.GuideHeroLevel, true)!;
        Assert.Equal(lent.Level, guided[0].Level);
        Hero.HeroManager.GetLevel(302, out var own, out _);
        // Without this difference the equality above could also hold for the player's own hero 302
        // and would prove nothing about the loan.
        Assert.NotEqual(Hero.HeroConfig.GetHeroPropertyData(302, own, true)!.Level, guided[0].Level); // not the player's own level
        Assert.Equal(new[] { 101 }, BattleSetup.LineUpHeroes(fourthGuide: false).Select(h => h.HeroId));

        // Once its tutorial is done, level 4 is a battle like any other.
        ExpeditionManager.PlayerFourExpeditionFight = false;
        // The same arguments returned true above; only this flag changed. It is cleared last
        // because the earlier checks depend on the tutorial still being open.
        Assert.False(BattleSetup.IsFourthGuide(ValueControl.FourthGuideLevel, SectionType.Main));
    }
}
