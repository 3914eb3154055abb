/*
 * Drives the skill buttons without any view: battle time is advanced with Run, and the clock text,
 * the fill and the counters are read back. HeroSkillBase is tested for its cooldown alone,
 * MainADSkillItem for the cycle of ad, three casts and hiding. The ad and the cast are passed in
 * as delegates, so a test decides how an ad ends and counts the casts.
 */
using Game.BattleHeroes;
using Game.Battle;

namespace Game.Tests.Battle;

/// <summary>Skill buttons: the cooldown clock on battle time and the ad skill's charge of three uses.</summary>
public class SkillButtonTests
{
    static ExpeditionBattle Started(int mainLevel = 10)
    {
        return BattleFixture.Started(BattleSetup.Create(BattleFixture.Section(), BattleFixture.Soldiers(), BattleFixture.Rows(),
            mainLevel: mainLevel, map: BattleFixture.Map(), ai: BattleFixture.AI()));
    }

    /// <summary>
    /// A cooldown of 10 s times 0.8 gives 8 s. After the steps, 7.9, 7, 2, 0.1 and 0 s remain: the
    /// text rounds up to whole seconds and is empty at zero, while the fill is the remainder over
    /// 8, for example 7.9 / 8 = 0.9875.
    /// </summary>
    [Fact]
    public void The_cooldown_counts_down_in_tenths_of_battle_seconds_under_the_blessing_factor()
    {
        var b = Started();
        var s = new HeroSkillBase(b, () => 10) { reduceCDRatio = 0.8f };
        s.StartCalculateCD();
        var seen = new List<(string text, float fill)> { (s.clockText, s.fillAmount) };
        foreach (float dt in new[] { 0.1f, 0.9f, 5f, 1.9f, 0.1f })
        {
            b.Run(dt);
            seen.Add((s.clockText, s.fillAmount));
        }
        Assert.Equal(new[] { "8", "8", "7", "2", "1", "" }, seen.Select(x => x.text));
        Assert.Equal(new[] { 1, 0.9875f, 0.875f, 0.25f, 0.0125f, 0 }, seen.Select(x => x.fill), new RoundedComparer());
        Assert.False(s.IsCd);
        Assert.Equal(1, s.使用次数);
    }

    /// <summary>
    /// No battle time passes here, so StartCalculateCD itself has to finish the cooldown and count
    /// the use.
    /// </summary>
    [Fact]
    public void A_cooldown_of_zero_is_over_at_once_and_counts_its_use_at_a_low_main_level()
    {
        var b = Started(mainLevel: 3);
        var s = new HeroSkillBase(b, () => 0);
        s.StartCalculateCD();
        Assert.False(s.IsCd);
        Assert.Equal(0, s.fillAmount);
        Assert.Equal("", s.clockText);
        Assert.Equal(1, s.使用次数); // the end report counts the cast though no ring lights yet
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_ad_skill_shows_from_main_level_five(int level, bool shown)
    {
        var ad = new MainADSkillItem(Started(level), 5, done => done(true), () => { });
        Assert.Equal(shown, ad.Shown);
    }

    [Fact]
    public void An_ad_gives_three_uses_with_the_cooldown_after_the_first_two_then_the_button_hides()
    {
        var b = Started();
        // Only two answers are queued, so a third request for an ad would throw on the empty
        // queue.
        var answers = new Queue<bool>(new[] { false, true });
        int asked = 0, casts = 0;
        var ad = new MainADSkillItem(b, 5, done => { asked++; done(answers.Dequeue()); }, () => casts++);

        ad.OnAddAdSkillNum();
        Assert.Equal((1, 0, 0), (asked, ad.residueNum, casts)); // a failed ad grants nothing
        Assert.True(ad.AdMarkerShown);
        ad.OnAddAdSkillNum();
        Assert.Equal((2, 3, 0), (asked, ad.residueNum, casts));
        Assert.Equal(1, ad.ADSkillByNum);

        ad.OnAddAdSkillNum();
        Assert.Equal((2, 1), (ad.residueNum, casts));
        Assert.True(ad.IsCd);
        ad.OnAddAdSkillNum(); // taps while cooling do nothing
        Assert.Equal(2, ad.residueNum);
        // Slightly longer than the 5 s cooldown, so that it has surely run out before the next
        // tap.
        b.Run(5.02f);
        ad.OnAddAdSkillNum();
        Assert.Equal((1, 2), (ad.residueNum, casts));
        b.Run(5.02f);
        ad.OnAddAdSkillNum();
        Assert.Equal((0, 3), (ad.residueNum, casts));
        Assert.False(ad.IsCd); // the last use starts no cooldown
        Assert.False(ad.Shown);
        ad.OnAddAdSkillNum();
        Assert.Equal(2, asked); // hidden for the rest of the battle: no second charge
    }

    /// <summary>
    /// Compares with a tolerance of 0.001, since the fills are built up from float steps. The
    /// constant hash keeps values that count as equal from ever having different hashes.
    /// </summary>
    sealed class RoundedComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-3f;
        public int GetHashCode(float obj) => 0;
    }
}
