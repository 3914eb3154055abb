using Assets.Scripts.Expedition;
using Game.Battle;
using Game.Data;
using Hero;
using Statistics;
using Strategy.bonus;

namespace Game.Tests.Heroes;

/// <summary>A new player's road to heroes: fragments from the section rewards, recruited and placed on the hub.</summary>
public class HeroRecruitTests : IDisposable
{
    readonly HeroFixture _h = new(shippedTables: true);

    public void Dispose() => _h.Dispose();

    static void Claim(int level)
    {
        foreach (var e in ExpeditionConfig.GetSection(level, SectionType.Main)!.winreward)
            BonusManager.Instance.ApplyBonus(e.ToBonus(), MoneyMethods.普通领取, 1);
    }

    [Fact]
    public void The_second_guided_battle_pays_the_first_hero_who_fights_from_the_third_level_on()
    {
        ValueControl.GMGameLevel(1);
        Claim(1);
        Assert.Empty(HeroRecruit.OnHubEntered());
        Claim(2);
        ValueControl.GMGameLevel(3);
        Assert.Equal(new[] { 101 }, HeroRecruit.OnHubEntered());
        Assert.True(HeroManager.HasHero(101));
        Assert.Equal(0, HeroManager.GetFragment(101)); // the unlock took its price
        Assert.Equal(new[] { 101 }, HeroManager.GetUpHeros());
        Assert.Empty(HeroRecruit.OnHubEntered()); // nothing twice

        // The hero bar stays empty on the first two levels, whatever the line-up holds.
        Assert.Empty(BattleSetup.FromGame(2, SectionType.Main, seed: 1).PlayerHeroes);
        Assert.Equal(new[] { 101 }, BattleSetup.FromGame(3, SectionType.Main, seed: 1).PlayerHeroes.Select(h => h.HeroId));
    }

    [Fact]
    public void A_hero_recruited_before_its_slot_opens_takes_the_slot_when_it_does()
    {
        ValueControl.GMGameLevel(6);
        HeroManager.SaveFragment(101, 10);
        HeroManager.SaveFragment(102, 12);
        HeroManager.SaveFragment(201, 14); // one short of a rare hero's price
        Assert.Equal(new[] { 101, 102 }, HeroRecruit.OnHubEntered());
        Assert.Equal((2, 14), (HeroManager.GetFragment(102), HeroManager.GetFragment(201)));
        Assert.Equal(new[] { 101 }, HeroManager.GetUpHeros()); // one slot open before level 7
        ValueControl.GMGameLevel(7);
        Assert.Empty(HeroRecruit.OnHubEntered());
        Assert.Equal(new[] { 101, 102 }, HeroManager.GetUpHeros());
    }
}
