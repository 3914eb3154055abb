using Game.Battle;
using Game.Data;
using Game.Tests.Battle;

namespace Game.Tests.BattleHeroes;

/// <summary>What a building receives from each skill effect, for casts of either camp, and how timed states overlap.</summary>
public class SkillEffectTests
{
    // Level 2: no computer decisions, so only the effect changes the buildings. P1 holds 30 soldiers of 10 (its limit),
    // E1 10 of 12 (its limit): neither grows nor decays.
    static ExpeditionBattle Battle() => BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(level: 2)));

    static readonly Dictionary<string, Action<BuildBaseMgr>> Effects = new()
    {
        ["救死扶伤 3"] = b => b.skillMgr.救死扶伤(3),
        ["兴国安邦 2"] = b => b.skillMgr.兴国安邦(2),
        ["无双一击 2 from Enemy"] = b => b.skillMgr.无双一击(2, BuildBelong.Enemy),
        ["无双一击 2 from Player"] = b => b.skillMgr.无双一击(2, BuildBelong.Player),
        ["青龙偃月 3 from Enemy"] = b => b.skillMgr.青龙偃月(3, BuildBelong.Enemy),
        ["青龙偃月 3 from Player"] = b => b.skillMgr.青龙偃月(3, BuildBelong.Player),
        ["火攻 5 s, 5"] = b => b.skillMgr.火攻(5, 5, BuildBelong.Player),
        ["悲歌 1"] = b => b.skillMgr.悲歌(1, 1.7f, 6, BuildBelong.Enemy),
        ["ThunderResult 25"] = b => b.skillMgr.ThunderResult(25),
        ["残暴 40"] = b => b.skillMgr.残暴(40),
        ["美丽冻人 5 s, 7"] = b => b.skillMgr.美丽冻人(5, 7),
        ["UltimateSkill 2"] = b => b.skillMgr.UltimateSkill(2),
        ["江东霸主"] = b => b.skillMgr.江东霸主(),
    };

    public static TheoryData<string, string, float, float, int> Cases => new()
    {
        // effect, building, seconds after the cast, its strength change, its level after
        { "救死扶伤 3", "P1", 0.14f, 20, 3 },   // two hits of 10 by 0.1 s
        { "救死扶伤 3", "P1", 0.2f, 30, 3 },
        { "救死扶伤 3", "E1", 0.2f, 36, 1 },    // the building's own camp and its own soldier: 12
        { "兴国安邦 2", "E1", 0.2f, 24, 2 },     // a level up at once (under construction) and two hits of 12
        { "兴国安邦 2", "P1", 0.2f, 20, 3 },     // at the top level: no level, the hits still land
        { "无双一击 2 from Enemy", "P1", 0.2f, -20, 3 },
        { "无双一击 2 from Player", "P1", 0.2f, 20, 3 }, // from the building's own camp the hits reinforce
        { "无双一击 2 from Player", "E1", 0.2f, -24, 1 },
        { "青龙偃月 3 from Enemy", "P1", 0.2f, -30, 3 },
        { "青龙偃月 3 from Player", "E1", 0.2f, -36, 1 },
        { "火攻 5 s, 5", "E1", 0.4f, 0, 1 },       // the first tick after 0.5 s
        { "火攻 5 s, 5", "E1", 2.6f, -30, 1 },     // five ticks of 12 × 5 / 10
        { "火攻 5 s, 5", "E1", 5.2f, -60, 1 },     // ten ticks in all
        { "悲歌 1", "P1", 0.01f, -10, 3 },         // at once
        { "ThunderResult 25", "E1", 0.25f, 0, 1 },
        { "ThunderResult 25", "E1", 0.35f, -25, 1 },
        { "残暴 40", "P1", 0.01f, -40, 3 },
        { "美丽冻人 5 s, 7", "E1", 0.01f, -7, 1 },
        { "UltimateSkill 2", "E1", 1.02f, 0, 1 },  // a second of lead-in
        { "UltimateSkill 2", "E1", 1.12f, -20, 1 }, // hits of one player infantry soldier, 10
        { "江东霸主", "P1", 1.9f, 0, 3 },
        { "江东霸主", "P1", 2.1f, 0, 2 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_skill_effect_changes_its_building_by_its_numbers(string effect, string build, float seconds, float change, int levelAfter)
    {
        var b = Battle();
        var target = b.Build(build);
        float before = target.GetPower(true);
        Effects[effect](target);
        b.Run(seconds);
        Assert.Equal(change, target.GetPower(true) - before, 3);
        Assert.Equal(levelAfter, target.startLevel);
    }

    [Fact]
    public void A_burn_stops_growth_and_a_tick_that_neutralises_ends_it_at_once()
    {
        var b = Battle();
        var e1 = b.Build("E1");
        // Ticks of 14.4 on 120 (a growth wait already under way at the cast may still add one soldier).
        e1.skillMgr.火攻(5, 12, BuildBelong.Player);
        Assert.False(e1.skillMgr.isCanRecover);
        Assert.True(e1.skillMgr.IsShown("火攻"));
        (bool recover, bool shown)? atCapture = null;
        b.Captured += (x, _) => atCapture ??= (x.skillMgr.isCanRecover, x.skillMgr.IsShown("火攻"));
        b.Run(5.1f);
        Assert.Equal(BuildBelong.Neutrality, e1.m_Type);
        Assert.Equal((true, false), atCapture);
    }

    [Fact]
    public void A_curse_stronger_than_the_garrison_leaves_the_building_in_its_camp()
    {
        var b = Battle();
        var e1 = b.Build("E1");
        e1.skillMgr.悲歌(50, 1.7f, 6, BuildBelong.Player); // 600 on 120, never neutralising
        Assert.Equal(BuildBelong.Enemy, e1.m_Type);
        Assert.Equal(1.7f, e1.skillMgr.curseRatio, 4);
    }

    [Fact]
    public void The_shield_passes_the_excess_of_a_hostile_hit_and_leaves_reinforcement_alone()
    {
        var b = Battle();
        var p1 = b.Build("P1");
        p1.skillMgr.怜香惜玉(1, 3, BuildBelong.Player); // p 10 × 1
        float start = p1.buildHp;
        p1.OnApplyDamage(BuildBelong.Player, 4, null);
        Assert.Equal(10, p1.skillMgr.invincibleShield);
        p1.OnApplyDamage(BuildBelong.Enemy, 15, null);
        Assert.Equal(start + 4 - 5, p1.buildHp, 3);
        p1.OnApplyDamage(BuildBelong.Enemy, 3, null);
        Assert.Equal(start + 4 - 8, p1.buildHp, 3);
        Assert.True(p1.skillMgr.isInvincible);
        b.Run(3.05f);
        Assert.False(p1.skillMgr.isInvincible);
    }

    [Fact]
    public void Troops_arriving_at_an_empty_city_deal_nothing_while_its_own_troops_reinforce()
    {
        var b = Battle();
        var p1 = b.Build("P1");
        p1.skillMgr.空城计(4);
        float start = p1.buildHp;
        p1.OnApplyDamage(BuildBelong.Enemy, 1000, null);
        p1.OnSkillDamage(1000, true, null);
        Assert.Equal(BuildBelong.Player, p1.m_Type);
        p1.OnApplyDamage(BuildBelong.Player, 10, null);
        Assert.Equal(start + 10, p1.buildHp, 3);
    }

    static readonly Dictionary<string, (Action<BuildBaseMgr, float> cast, Func<BuildBaseMgr, bool> on)> Timed = new()
    {
        ["shield"] = ((b, s) => b.skillMgr.怜香惜玉(1, s, BuildBelong.Player), b => b.skillMgr.isInvincible),
        ["freeze"] = ((b, s) => b.skillMgr.美丽冻人(s, 0), b => b.skillMgr.isFrozen),
        ["empty city"] = ((b, s) => b.skillMgr.空城计(s), b => b.skillMgr.isEmptyCityState),
        ["no limit"] = ((b, s) => b.skillMgr.白衣渡江(50, s, BuildBelong.Player), b => b.skillMgr.noRestrict),
        ["growth stop"] = ((b, s) => b.skillMgr.火攻(s, 0, BuildBelong.Player), b => !b.skillMgr.isCanRecover),
    };

    [Theory]
    [InlineData("shield")]
    [InlineData("freeze")]
    [InlineData("empty city")]
    [InlineData("no limit")]
    [InlineData("growth stop")]
    public void Of_two_overlapping_casts_the_state_lasts_until_the_later_ends(string state)
    {
        var b = Battle();
        var p1 = b.Build("P1");
        var (cast, on) = Timed[state];
        cast(p1, 5);
        b.Run(3);
        cast(p1, 5);
        b.Run(2.5f); // the first has ended
        Assert.True(on(p1));
        b.Run(3);    // and the second
        Assert.False(on(p1));
    }

    [Fact]
    public void Two_curses_three_seconds_apart_multiply_the_growth_interval_and_unwind_exactly()
    {
        var b = Battle();
        var p1 = b.Build("P1");
        var seen = new List<float>();
        p1.skillMgr.悲歌(0, 1.7f, 6, BuildBelong.Enemy);
        b.Run(3);
        p1.skillMgr.悲歌(0, 1.7f, 6, BuildBelong.Enemy);
        b.Run(1); seen.Add(p1.skillMgr.curseRatio);
        b.Run(3); seen.Add(p1.skillMgr.curseRatio);
        b.Run(3); seen.Add(p1.skillMgr.curseRatio);
        Assert.Equal(new[] { 2.89f, 1.7f, 1f }, seen.Select(x => MathF.Round(x, 4)));
        Assert.False(p1.skillMgr.IsShown("悲歌"));
    }

    [Fact]
    public void A_no_limit_cast_of_zero_leaves_the_growth_interval_alone()
    {
        var b = Battle();
        var p1 = b.Build("P1");
        p1.skillMgr.白衣渡江(0, 2, BuildBelong.Player);
        Assert.Equal(1, p1.skillMgr.curseRatio);
        b.Run(2.1f);
        Assert.Equal(1, p1.skillMgr.curseRatio);
        Assert.True(float.IsFinite(p1.GrowthInterval));
    }

    [Fact]
    public void A_drain_takes_a_fifth_of_the_garrison_and_says_so()
    {
        var b = Battle();
        var p1 = b.Build("P1");
        var tips = new List<string>();
        b.Tip += (_, text, _) => tips.Add(text);
        float got = p1.skillMgr.残暴充能(20);
        Assert.Equal(60, got, 3);
        Assert.Equal(240, p1.buildHp, 3);
        Assert.Equal(24, p1.SoldierNum);
        Assert.Equal(new[] { "战力减少-60" }, tips);
    }

    [Fact]
    public void Hits_after_a_capture_neither_damage_nor_reinforce_the_new_owner()
    {
        var b = Battle();
        var e1 = b.Build("E1");
        // The enemy keeps a building, so the capture does not end the battle.
        b.Build("N1").ResetBuildInfo(BuildBelong.Enemy, 50, 1);
        e1.buildHp = 20;
        e1.SoldierNum = 2;
        e1.skillMgr.无双一击(6, BuildBelong.Player);
        b.Run(0.4f);
        Assert.Equal(BuildBelong.Player, e1.m_Type);
        Assert.Equal(4, e1.buildHp, 3); // the third hit of 12 took it with 4 over
    }
}
